namespace Velmora.Engine.Web;

/// <summary>
/// A host's web views for tests (<see cref="Velmora.Engine.HostOptions.WebViews"/>): each view asked for is
/// <see cref="Next"/> (a fresh scripted view when none is given), or the asking fails as a browser
/// that cannot start does (<see cref="Failure"/>), or the host says it cannot show pages (<see cref="Unavailable"/>).
/// </summary>
public sealed class ScriptedWebViews(MainThreadInbox inbox) : IWebViewProvider
{
    public string? Unavailable { get; set; }

    /// <summary>While set, <see cref="Create"/> throws it.</summary>
    public Exception? Failure { get; set; }

    /// <summary>The view handed out by every <see cref="Create"/> from now on; null makes a fresh one each time.</summary>
    public ScriptedWebView? Next { get; set; }

    /// <summary>How many views were handed out.</summary>
    public int Created { get; private set; }

    public IWebView Create()
    {
        if (Failure is { } failure) throw failure;
        Created++;
        return Next ?? new ScriptedWebView(inbox);
    }

    public void Dispose()
    {
    }
}
