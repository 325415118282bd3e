using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// A request waiting to be sent again after a server error or a lost connection. It is cancelled by
/// sign-out, by a newer request for the same record, and, for GETs and a few question calls, by a
/// change of scene; a cancelled request never calls back.
/// </summary>
[SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The source has no timer and no wait handle is ever taken from it, so it holds nothing to release; a retry ends by cancelling it.")]
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public sealed class Retry
{
    /// <summary>Requests whose retries end when the player leaves the scene that asked for them.</summary>
    public static readonly string[] CancelOnSceneChange = { "/zentrel/duzaviz/ask_challenge_question" };

    /// <summary>Requests that are never retried: they run on their own schedules.</summary>
    public static readonly string[] DenylistedForRetry =
    {
        "/client_bridge/locate_client_bridge",
        "/zentrel/velmora/on_heartbeat",
        "/zentrel/velmora/start",
    };

    private readonly IServiceShell _shell;
    private readonly Action<Retry>? _onCancelled;
    private readonly CancellationTokenSource cancellationTokenSource = new();
    private bool _subscribed;

    public int attempt;
    public Request? request;
    public Action<Response>? callback;
    public Action<Exception>? onError;
    public readonly CancellationToken cancelationToken;
    public readonly bool cancelOnSceneChange;
    public readonly string Url;

    public Retry(IServiceShell shell, Request request, Action<Response> callback, Action<Exception>? onError, Action<Retry>? onCancelled = null)
    {
        _shell = shell;
        _onCancelled = onCancelled;
        this.request = request;
        this.callback = callback;
        this.onError = onError;
        Url = request.Url;
        cancelationToken = cancellationTokenSource.Token;
        cancelationToken.Register(() => Log.Info(string.Format(CultureInfo.InvariantCulture, "[Retry] Request canceled: {0} - Attempt: {1}", Url, attempt)));
        cancelOnSceneChange = IsListed(Url, CancelOnSceneChange) || request.Method == HttpMethod.GET;
        if (cancelOnSceneChange)
        {
            _shell.OnActiveSceneChanged += OnSceneChanged;
        }

        _shell.OnLoggedOut += OnLoggedOut;
        _subscribed = true;
    }

    public bool IsCancelled => cancelationToken.IsCancellationRequested;

    /// <summary>True when <paramref name="url"/> contains one of <paramref name="list"/>'s entries.</summary>
    public static bool IsListed(string url, string[] list) => list.Any(entry => url.Contains(entry, StringComparison.Ordinal));

    public void Cancel(string reason)
    {
        if (IsCancelled)
        {
            return;
        }

        Log.Info("[Retry] Cancelling " + Url + ": " + reason);
        cancellationTokenSource.Cancel();
        request = null;
        callback = null;
        onError = null;
        Unsubscribe();
        _onCancelled?.Invoke(this);
    }

    /// <summary>Ends the retry without a cancellation (it succeeded or gave up).</summary>
    internal void Finish() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        if (cancelOnSceneChange)
        {
            _shell.OnActiveSceneChanged -= OnSceneChanged;
        }

        _shell.OnLoggedOut -= OnLoggedOut;
    }

    private void OnSceneChanged(string sceneName) => Cancel("Scene changed to: " + sceneName);

    private void OnLoggedOut() => Cancel("User logged out");
}
