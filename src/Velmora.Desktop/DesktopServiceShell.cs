using System.Collections.Concurrent;
using Qel.Zentrel;

namespace Velmora.Desktop;

/// <summary>
/// The service transport's shell for the desktop window: replies posted from any thread and due
/// retries run on the main thread from a frame hook (<see cref="RunPending"/>); time is real time.
/// No one is signed in while the boot scene shows.
/// </summary>
internal sealed class DesktopServiceShell : IServiceShell
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly List<(DateTime Due, Action Action, CancellationToken Token)> _delays = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private int _posts;

    public DesktopServiceShell(string deviceId, string authenticationHost)
    {
        DeviceId = deviceId;
        AuthenticationHost = authenticationHost;
    }

    public string DeviceId { get; }
    public string? DeepLinkAuthToken => null;
    public string AuthenticationHost { get; }
    public long? AssignmentId { get; set; }
    public bool LoggedIn { get; set; }
    public DateTime UtcNow => DateTime.UtcNow;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>How many actions were posted so far (the boot check waits for the ping's answer this way).</summary>
    public int Posts => Volatile.Read(ref _posts);

    public event Action? OnLoggedOut;
    public event Action<string>? OnActiveSceneChanged;

    public bool HasLoggedIn() => LoggedIn;

    // Retry jitter only; nothing has to repeat.
    public double NextRandom() => Random.Shared.NextDouble();

    public void BeginNetworkConnectivityCheck()
    {
    }

    public void EndNetworkConnectivityCheck()
    {
    }

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        Interlocked.Increment(ref _posts);
    }

    public void DelayUnscaled(float seconds, Action action, CancellationToken token)
    {
        lock (_delays)
        {
            _delays.Add((UtcNow.AddSeconds(seconds), action, token));
        }
    }

    /// <summary>Runs what was posted and the delays that are due; main thread only.</summary>
    public void RunPending()
    {
        var due = new List<Action>();
        lock (_delays)
        {
            var now = UtcNow;
            _delays.RemoveAll(d => d.Token.IsCancellationRequested);
            foreach (var d in _delays.Where(d => d.Due <= now).OrderBy(d => d.Due).ToList())
            {
                _delays.Remove(d);
                due.Add(d.Action);
            }
        }

        foreach (var action in due)
        {
            action();
        }

        int count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var posted))
        {
            posted();
        }
    }

    public void RaiseLoggedOut() => OnLoggedOut?.Invoke();

    public void RaiseSceneChanged(string name) => OnActiveSceneChanged?.Invoke(name);
}
