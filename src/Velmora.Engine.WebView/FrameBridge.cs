using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using PuppeteerSharp;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.WebView;

/// <summary>
/// How a page's messages reach the game: one binding of the browser, called through
/// <c>window.Vorn.call(text)</c>. The browser names the script context each call came from, and each
/// context is known with its frame's own origin, so a message is delivered only from a frame whose
/// origin is on the allow-list (an iframe of another origin inside an allowed page is not that page)
/// and only up to <see cref="MaxMessageBytes"/>; everything else is dropped with a log line.
/// </summary>
internal sealed class FrameBridge
{
    /// <summary>The largest message delivered, in bytes of UTF-8.</summary>
    public const int MaxMessageBytes = 1 << 20;

    // The raw binding is taken out of the page's reach at once, so a page can only send what the
    // wrapper makes of its text: JSON the browser driver also reads (and ignores) without failing.
    internal const string Script =
        "(() => { if (window.Vorn && window.Vorn.call) return; const post = window." + PageSession.BridgeFunction + "; if (typeof post !== 'function') return; " +
        "try { delete window." + PageSession.BridgeFunction + "; } catch (e) { } " +
        "window.Vorn = { call: function (message) { post(JSON.stringify({ type: 'vorn', text: String(message) })); } }; })();";

    private readonly ConcurrentDictionary<int, string> _contexts = new();
    private readonly WebAllowList _allowed;
    private readonly Action<string> _deliver;

    private FrameBridge(WebAllowList allowed, Action<string> deliver)
    {
        _allowed = allowed;
        _deliver = deliver;
    }

    /// <summary>Adds the binding and its script to <paramref name="page"/>; accepted messages go to <paramref name="deliver"/> (any thread).</summary>
    public static async Task InstallAsync(IPage page, WebAllowList allowed, Action<string> deliver)
    {
        var bridge = new FrameBridge(allowed, deliver);
        page.Client.MessageReceived += (_, e) => bridge.OnMessage(e.MessageID, e.MessageData);
        await page.Client.SendAsync("Runtime.addBinding", new { name = PageSession.BridgeFunction }).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(Script).ConfigureAwait(false);
    }

    private void OnMessage(string id, JsonElement data)
    {
        switch (id)
        {
            case "Runtime.executionContextCreated" when data.TryGetProperty("context", out var context)
                && context.TryGetProperty("id", out var contextId) && context.TryGetProperty("origin", out var origin):
                _contexts[contextId.GetInt32()] = origin.GetString() ?? "";
                break;
            case "Runtime.executionContextDestroyed" when data.TryGetProperty("executionContextId", out var gone):
                _contexts.TryRemove(gone.GetInt32(), out _);
                break;
            case "Runtime.executionContextsCleared":
                _contexts.Clear();
                break;
            case "Runtime.bindingCalled" when data.TryGetProperty("name", out var name) && name.GetString() == PageSession.BridgeFunction:
                Called(data);
                break;
        }
    }

    private void Called(JsonElement data)
    {
        var from = data.TryGetProperty("executionContextId", out var contextId) && _contexts.TryGetValue(contextId.GetInt32(), out var known) ? known : null;
        if (!_allowed.AllowsOrigin(from))
        {
            EngineLog.Warning($"A web page message from a frame of {(string.IsNullOrEmpty(from) ? "an unknown origin" : from)} was dropped: that origin is not on the web view's allow-list.");
            return;
        }
        var payload = data.TryGetProperty("payload", out var p) ? p.GetString() : null;
        // The wrapper's JSON escapes at most a few bytes per character; anything far longer is refused unread.
        if (payload is null || payload.Length > MaxMessageBytes * 6)
        {
            Refused(payload?.Length ?? 0);
            return;
        }
        string? text;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            text = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException)
        {
            text = null;
        }
        if (text is null)
        {
            EngineLog.Warning("A web page message that did not come through the page bridge was dropped.");
            return;
        }
        if (Encoding.UTF8.GetByteCount(text) > MaxMessageBytes)
        {
            Refused(Encoding.UTF8.GetByteCount(text));
            return;
        }
        _deliver(text);
    }

    private static void Refused(int size) =>
        EngineLog.Warning($"A web page message of {size} bytes was dropped: messages are at most {MaxMessageBytes} bytes.");
}
