namespace Velmora.Engine.Web;

/// <summary>Left, top, right and bottom insets of a web view from the window's edges, in pixels.</summary>
public readonly record struct WebMargins(int Left, int Top, int Right, int Bottom);

/// <summary>
/// A web page shown over the game. Every event is raised on the main thread (through the host's
/// inbox when the page works elsewhere).
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Starts loading an address; <see cref="Started"/> then <see cref="Finished"/> or <see cref="Failed"/> follow.</summary>
    void Load(string url);

    /// <summary>Runs script in the page; the result (or null) comes back through the callback.</summary>
    void Evaluate(string script, Action<string?>? result = null);

    bool Visible { get; set; }

    void SetMargins(WebMargins margins);

    WebMargins Margins { get; }

    string? UserAgent { get; set; }

    bool Transparent { get; set; }

    /// <summary>
    /// Gives the view's browser an HTTP-only cookie for a site the view may open (the session a site's
    /// own pages sign in with); views that keep no cookies ignore it, and a site off the allow-list gets none.
    /// </summary>
    void SetCookie(string url, string name, string value)
    {
    }

    /// <summary>The address of the last load.</summary>
    string? Url { get; }

    event Action<string>? Started;

    event Action<string>? Finished;

    /// <summary>The address and the reason.</summary>
    event Action<string, string>? Failed;

    /// <summary>The address and the HTTP status code.</summary>
    event Action<string, int>? HttpFailed;

    /// <summary>A message the page posted (text as the page sent it).</summary>
    event Action<string>? Message;
}
