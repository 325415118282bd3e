using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Engine.Web;

/// <summary>
/// Plays the child's part on the service's Google stand-in page in any web view (the scripted one or
/// a real browser): once the identity page has loaded, it types the e-mail address into the page's
/// form and submits it. The page then reloads with "?done=1" and hands its one-time code to the game
/// when asked, so the game's own sign-in flow runs to the end. Start the game's flow (the login
/// screen's Google button, or the browser bridge) on the same view after attaching.
/// </summary>
public sealed class IdentityPagePlayer : IDisposable
{
    public const string IdentityPath = "/google_sso_identity";

    private readonly IWebView _view;
    private readonly string _page;
    private readonly string _email;

    private IdentityPagePlayer(IWebView view, string serviceAddress, string email)
    {
        _view = view;
        _page = serviceAddress.TrimEnd('/') + IdentityPath;
        _email = email;
        _view.Finished += OnFinished;
    }

    /// <summary>How many times the form was submitted.</summary>
    public int Submissions { get; private set; }

    /// <summary>Fills in and submits the sign-in form whenever <paramref name="view"/> finishes loading the identity page of <paramref name="serviceAddress"/>.</summary>
    public static IdentityPagePlayer Attach(IWebView view, string serviceAddress, string email = "kid@example.org")
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(serviceAddress);
        return new IdentityPagePlayer(view, serviceAddress, email);
    }

    /// <summary>The script a player's typing and pressing "Continue" amounts to.</summary>
    public static string SubmitScript(string email) =>
        "document.getElementById('email').value = " + JsonSerializer.Serialize(email) + "; document.getElementById('form').requestSubmit();";

    public void Dispose() => _view.Finished -= OnFinished;

    private void OnFinished(string url)
    {
        if (!string.Equals(url, _page, StringComparison.Ordinal))
        {
            return;
        }

        Submissions++;
        _view.Evaluate(SubmitScript(_email));
    }
}

/// <summary>
/// The service's identity page ("/google_sso_identity") as a page of <see cref="ScriptedWebView"/>:
/// a submitted form asks the real service for a one-time code (as the page's own script does) and
/// reloads with "?done=1"; <c>window.getGoogleCode()</c> then posts {type: "GoogleOnSignIn", data: code}.
/// A refused code request posts "SSOError" as the page does.
/// </summary>
public sealed partial class ScriptedIdentityPage : IScriptedPage
{
    private readonly string _serviceAddress;
    private string? _code;

    public ScriptedIdentityPage(string serviceAddress) => _serviceAddress = serviceAddress.TrimEnd('/');

    /// <summary>The page's address on the service.</summary>
    public string Address => _serviceAddress + IdentityPagePlayer.IdentityPath;

    /// <summary>The codes the service handed out, in order.</summary>
    public List<string> Codes { get; } = new();

    public string? Evaluate(ScriptedWebView view, string script)
    {
        if (script.Contains("requestSubmit", StringComparison.Ordinal))
        {
            var email = EmailValue().Match(script) is { Success: true } m ? JsonSerializer.Deserialize<string>(m.Groups[1].Value) : null;
            _code = RequestCode(email ?? "");
            if (_code is null)
            {
                view.Post("{\"type\":\"SSOError\",\"data\":\"Google sign in failed.\"}");
            }
            else
            {
                Codes.Add(_code);
                view.Load(Address + "?done=1");
            }

            return null;
        }

        if (script.Contains("window.getGoogleCode()", StringComparison.Ordinal) && _code is { } code)
        {
            _code = null;
            view.Post(JsonSerializer.Serialize(new { type = "GoogleOnSignIn", data = code }));
        }

        return null;
    }

    private string? RequestCode(string email)
    {
        using var http = new HttpClient();
        using var body = new StringContent(JsonSerializer.Serialize(new { email }), Encoding.UTF8, "application/json");
        using var reply = http.PostAsync(Address + "/code", body).GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode)
        {
            return null;
        }

        using var json = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return json.RootElement.GetProperty("code").GetString();
    }

    [GeneratedRegex("value = (\"(?:[^\"\\\\]|\\\\.)*\")")]
    private static partial Regex EmailValue();
}
