using System.Collections.Concurrent;

namespace Qel.Zentrel;

/// <summary>
/// A headless <see cref="IServiceShell"/>: a manual clock, a main-thread queue drained by
/// <see cref="RunPending"/>, and settable identity and login state. The thread that creates it is
/// its main thread. Also the timer factory whose timers tick on <see cref="Advance"/>.
/// </summary>
public sealed class ManualServiceShell : IServiceShell, ITimerFactory
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private readonly List<(DateTime Due, long Seq, Action Action, CancellationToken Token)> _delays = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly Random _random;
    private long _seq;

    public ManualServiceShell(int seed = 1, DateTime? start = null)
    {
        _random = new Random(seed);
        UtcNow = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public string DeviceId { get; set; } = "00000000-0000-0000-0000-000000000000";
    public string? DeepLinkAuthToken { get; set; }
    public string AuthenticationHost { get; set; } = string.Empty;
    public bool LoggedIn { get; set; }
    public long? AssignmentId { get; set; }
    public DateTime UtcNow { get; private set; }

    /// <summary>When set, <see cref="NextRandom"/> returns it instead of a seeded random number.</summary>
    public double? FixedRandom { get; set; }

    public int ConnectivityCheckBegun { get; private set; }
    public int ConnectivityCheckEnded { get; private set; }
    public bool IsConnectivityCheckRunning { get; private set; }

    /// <summary>Every action that ran off the main thread would show here; tests assert it stays 0.</summary>
    public int OffMainThreadCalls { get; private set; }

    public event Action? OnLoggedOut;
    public event Action<string>? OnActiveSceneChanged;

    public bool HasLoggedIn() => LoggedIn;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public double NextRandom() => FixedRandom ?? _random.NextDouble();

    public void BeginNetworkConnectivityCheck()
    {
        if (!IsConnectivityCheckRunning)
        {
            IsConnectivityCheckRunning = true;
            ConnectivityCheckBegun++;
        }
    }

    public void EndNetworkConnectivityCheck()
    {
        if (IsConnectivityCheckRunning)
        {
            IsConnectivityCheckRunning = false;
            ConnectivityCheckEnded++;
        }
    }

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Release();
    }

    public void DelayUnscaled(float seconds, Action action, CancellationToken token)
    {
        lock (_delays)
        {
            _delays.Add((UtcNow.AddSeconds(seconds), _seq++, action, token));
        }
    }

    /// <summary>Delays that are due in the future and not cancelled, soonest first.</summary>
    public IReadOnlyList<TimeSpan> PendingDelays()
    {
        lock (_delays)
        {
            return _delays.Where(d => !d.Token.IsCancellationRequested).OrderBy(d => d.Due).Select(d => d.Due - UtcNow).ToList();
        }
    }

    /// <summary>Runs every queued main-thread action; returns how many ran.</summary>
    public int RunPending()
    {
        int count = 0;
        while (_queue.TryDequeue(out var action))
        {
            if (!IsMainThread)
            {
                OffMainThreadCalls++;
            }

            action();
            count++;
        }

        return count;
    }

    /// <summary>
    /// Drains the queue until <paramref name="condition"/> holds, waiting for posts from other threads
    /// (real network replies) up to <paramref name="timeout"/>. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            RunPending();
            if (condition())
            {
                return true;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            // Block the main thread until another thread posts (a real network reply) or a short slice passes.
            _posted.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>Moves the clock forward, running due delays and timer ticks in time order on the calling thread.</summary>
    public void Advance(TimeSpan span)
    {
        var end = UtcNow + span;
        while (true)
        {
            RunPending();
            (DateTime Due, long Seq, Action Action, CancellationToken Token)? next = null;
            lock (_delays)
            {
                _delays.RemoveAll(d => d.Token.IsCancellationRequested);
                var due = _delays.Where(d => d.Due <= end).OrderBy(d => d.Due).ThenBy(d => d.Seq).ToList();
                if (due.Count > 0)
                {
                    next = due[0];
                }
            }

            var timer = _timers.Where(t => t.Enabled && t.NextDue <= end).OrderBy(t => t.NextDue).FirstOrDefault();
            if (next == null && timer == null)
            {
                break;
            }

            if (timer != null && (next == null || timer.NextDue < next.Value.Due))
            {
                UtcNow = timer.NextDue;
                timer.Fire();
                continue;
            }

            lock (_delays)
            {
                _delays.Remove(next!.Value);
            }

            UtcNow = next!.Value.Due;
            next.Value.Action();
        }

        UtcNow = end;
        RunPending();
    }

    public void RaiseLoggedOut() => OnLoggedOut?.Invoke();

    public void RaiseSceneChanged(string sceneName) => OnActiveSceneChanged?.Invoke(sceneName);

    public ITimer CreateTimer(Qel.Zentrel.Utils.IDisposableContainer dc, Action<IDisposable>? onDisposing, bool enabled)
    {
        var timer = new ManualTimer(this);
        _timers.Add(timer);
        dc.AddDisposable(timer, d =>
        {
            _timers.Remove(timer);
            onDisposing?.Invoke(d);
        });
        timer.SetEnabled(enabled);
        return timer;
    }

    /// <summary>A timer ticking on the shell's manual clock.</summary>
    public sealed class ManualTimer : ITimer, IDisposable
    {
        private readonly ManualServiceShell _shell;
        private float _intervalMs = 1000;
        private bool _autoReset;

        internal ManualTimer(ManualServiceShell shell)
        {
            _shell = shell;
        }

        public event Action? OnComplete;

        public bool Enabled { get; private set; }
        internal DateTime NextDue { get; private set; }

        public void SetEnabled(bool enabled)
        {
            if (enabled && !Enabled)
            {
                NextDue = _shell.UtcNow.AddMilliseconds(_intervalMs);
            }

            Enabled = enabled;
        }

        public void SetAutoReset(bool autoReset) => _autoReset = autoReset;

        public void SetIntervalMs(float intervalMs)
        {
            _intervalMs = intervalMs;
            NextDue = _shell.UtcNow.AddMilliseconds(intervalMs);
        }

        internal void Fire()
        {
            if (_autoReset)
            {
                NextDue = NextDue.AddMilliseconds(_intervalMs);
            }
            else
            {
                Enabled = false;
            }

            OnComplete?.Invoke();
        }

        public void Dispose()
        {
            Enabled = false;
            OnComplete = null;
        }
    }
}
