namespace Velmora.Engine.Web;

/// <summary>
/// Makes the web views of one host (<see cref="GameHost.WebViews"/>). The host disposes it when it
/// ends, which closes whatever browser it started.
/// </summary>
public interface IWebViewProvider : IDisposable
{
    /// <summary>
    /// Null when web views can show pages here; otherwise a sentence saying why not and what to install,
    /// for a button that needs a page to show instead of opening a view that can only fail.
    /// </summary>
    string? Unavailable { get; }

    /// <summary>A new, hidden web view (main thread).</summary>
    IWebView Create();

    /// <summary>
    /// Lets the views open pages of an origin ("https://host", "http://127.0.0.1:5380") or of a
    /// domain with its subdomains ("https://*.example.org"), and take messages from its frames; a
    /// view goes nowhere else. Providers that show no pages ignore it.
    /// </summary>
    void AllowOrigin(string address) { }
}

/// <summary>
/// The provider of a run that cannot show pages (headless hosts, or no browser installed): each view
/// it makes fails every load with <see cref="Unavailable"/> as the reason.
/// </summary>
public sealed class NoWebViews : IWebViewProvider
{
    public const string HeadlessReason = "This run shows no web pages.";

    private readonly MainThreadInbox _inbox;

    public NoWebViews(MainThreadInbox inbox, string reason)
    {
        _inbox = inbox ?? throw new ArgumentNullException(nameof(inbox));
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Unavailable = reason;
    }

    public string? Unavailable { get; }

    public IWebView Create() => new UnavailableWebView(_inbox, Unavailable!);

    public void Dispose()
    {
    }
}

/// <summary>A web view that cannot show pages: every load raises Started, then Failed with the reason, on the main thread.</summary>
public sealed class UnavailableWebView : IWebView
{
    private readonly MainThreadInbox _inbox;
    private readonly string _reason;
    private bool _disposed;

    public UnavailableWebView(MainThreadInbox inbox, string reason)
    {
        _inbox = inbox ?? throw new ArgumentNullException(nameof(inbox));
        _reason = reason ?? throw new ArgumentNullException(nameof(reason));
    }

    public bool Visible { get; set; }

    public WebMargins Margins { get; private set; }

    public string? UserAgent { get; set; }

    public bool Transparent { get; set; }

    public string? Url { get; private set; }

    public event Action<string>? Started;

    // Nothing loads, so nothing finishes, answers with an HTTP status or posts.
    public event Action<string>? Finished { add { } remove { } }

    public event Action<string, string>? Failed;

    public event Action<string, int>? HttpFailed { add { } remove { } }

    public event Action<string>? Message { add { } remove { } }

    public void Load(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Started?.Invoke(url);
        _inbox.Post(() =>
        {
            if (!_disposed && Url == url) Failed?.Invoke(url, _reason);
        });
    }

    public void Evaluate(string script, Action<string?>? result = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (result is not null) _inbox.Post(() => { if (!_disposed) result(null); });
    }

    public void SetMargins(WebMargins margins) => Margins = margins;

    public void Dispose() => _disposed = true;
}
