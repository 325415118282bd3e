namespace Velmora.Engine.Web;

/// <summary>
/// A web view for tests and headless runs: pages are scripts written in C#, keyed by address. A load
/// raises Started at once and Finished (or Failed for an unknown address) on the next delivery;
/// evaluated scripts are recorded and handed to the page, which may answer with messages.
/// </summary>
public sealed class ScriptedWebView : IWebView
{
    private readonly Dictionary<string, IScriptedPage> _pages = new(StringComparer.Ordinal);
    private readonly Queue<Action> _pending = new();
    private readonly MainThreadInbox? _inbox;
    private IScriptedPage? _page;
    private bool _disposed;

    /// <summary>With an inbox, events wait for the frame's inbox step; without one, for <see cref="Deliver"/>.</summary>
    public ScriptedWebView(MainThreadInbox? inbox = null) => _inbox = inbox;

    public List<string> Scripts { get; } = new();

    public List<string> Loads { get; } = new();

    public bool Visible { get; set; }

    public WebMargins Margins { get; private set; }

    public string? UserAgent { get; set; }

    /// <summary>
    /// While set, setting <see cref="Transparent"/> to <see cref="FailingTransparency"/> throws it, as a
    /// page process that went away while its view was being set up.
    /// </summary>
    public Exception? SetUpFailure { get; set; }

    public bool FailingTransparency { get; set; }

    public bool Transparent
    {
        get => _transparent;
        set
        {
            if (SetUpFailure is { } failure && value == FailingTransparency) throw failure;
            _transparent = value;
        }
    }

    private bool _transparent;

    public bool IsDisposed => _disposed;

    public string? Url { get; private set; }

    public event Action<string>? Started;

    public event Action<string>? Finished;

    public event Action<string, string>? Failed;

    public event Action<string, int>? HttpFailed;

    public event Action<string>? Message;

    /// <summary>Serves <paramref name="page"/> at an address (prefix match on the part before '?').</summary>
    public void AddPage(string address, IScriptedPage page) => _pages[address] = page;

    public void SetMargins(WebMargins margins) => Margins = margins;

    public void Load(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Loads.Add(url);
        Url = url;
        Started?.Invoke(url);
        var key = url.Split('?', 2)[0];
        _page = _pages.TryGetValue(key, out var p) ? p : null;
        var page = _page;
        Later(() =>
        {
            if (Url != url) return;
            if (page is null) Failed?.Invoke(url, "No page is served at this address.");
            else if (page.HttpStatus is { } status and >= 400) HttpFailed?.Invoke(url, status);
            else
            {
                Finished?.Invoke(url);
                page.Loaded(this);
            }
        });
    }

    public void Evaluate(string script, Action<string?>? result = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Scripts.Add(script);
        var page = _page;
        // The page runs the script whether or not the caller wants its result.
        Later(() =>
        {
            var answer = page?.Evaluate(this, script);
            result?.Invoke(answer);
        });
    }

    /// <summary>The page (or a test) posts a message; it arrives on the next delivery.</summary>
    public void Post(string message) => Later(() => Message?.Invoke(message));

    /// <summary>Raises what is waiting (used when no inbox was given).</summary>
    public void Deliver()
    {
        var n = _pending.Count;
        for (var i = 0; i < n; i++) _pending.Dequeue()();
    }

    private void Later(Action a)
    {
        if (_disposed) return;
        if (_inbox is not null) _inbox.Post(() => { if (!_disposed) a(); });
        else _pending.Enqueue(a);
    }

    public void Dispose()
    {
        _disposed = true;
        _pending.Clear();
    }
}

/// <summary>A page of the scripted web view.</summary>
public interface IScriptedPage
{
    /// <summary>A status of 400 and up makes loads report an HTTP failure.</summary>
    int? HttpStatus => null;

    void Loaded(ScriptedWebView view) { }

    /// <summary>Answers a script; may post messages through the view.</summary>
    string? Evaluate(ScriptedWebView view, string script);
}
