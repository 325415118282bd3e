using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Everything the game keeps for one run: the scheduler, the logger and each subsystem's own state.
/// One context belongs to one engine host (attached to <see cref="GameHost.Services"/> and disposed
/// with it), so two hosts in one process, as parallel tests have, never share game state. The
/// game's static entry points are thin forwards to <see cref="Current"/>.
/// </summary>
public sealed class GameContext : IDisposable
{
    // The context of the logical flow that made it, so work that left the main thread (a worker, an
    // HTTP continuation) still finds its own run; the main thread reads its host's first.
    private static readonly AsyncLocal<GameContext?> s_flow = new();

    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _states = new();
    private readonly List<IDisposable> _owned = new();
    private ILogger? _logger;
    private bool _disposed;

    static GameContext() => Log.UseScope(ContextLogScope.Instance);

    private GameContext(GameHost? host)
    {
        Host = host;
        Scheduler = new VornScheduler(this);
    }

    /// <summary>The host this context runs on; null only for a context made where no host runs yet.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>The game's one main-thread scheduler (behind <see cref="VornThread"/>).</summary>
    public VornScheduler Scheduler { get; }

    /// <summary>This run's logger (behind <see cref="Log"/>); null writes to the process's fallback.</summary>
    public ILogger? Logger
    {
        get => _logger;
        set => _logger = value;
    }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Whether this thread is running this context's host now (its frames, or code it called): work
    /// for the run may then go at once instead of through the host's inbox. The one place outside the
    /// context's own lookups that asks the engine which host the thread runs.
    /// </summary>
    public bool RunsOnThisThread => Host is { } host && ReferenceEquals(EngineContext.Current, host);

    /// <summary>
    /// The context of the code that asks: the one of the host running on this thread, else the one of
    /// this logical flow. With neither there is no run to answer for, and a fresh empty context would
    /// only hide that the caller runs outside the game (its state lost the moment a host starts), so
    /// the ask fails, naming what was asked for; <see cref="Find"/> answers null instead.
    /// </summary>
    public static GameContext Current
    {
        get
        {
            // A thread keeps naming the last host whose frames it ran (a pool thread an async test
            // stepped a game on); once that host is gone its run is over, and work arriving on that
            // thread belongs to the flow that sent it, not to a fresh context of the dead host.
            var host = EngineContext.Current;
            if (host is { IsDisposed: false }) return For(host);
            var flow = s_flow.Value;
            if (flow != null && !flow._disposed) return flow;
            throw new InvalidOperationException(
                "No game run on this thread or flow: make the game's host first, or ask GameContext.For(host).");
        }
    }

    /// <summary>The context of this thread's host or flow, without making one.</summary>
    public static GameContext? Find()
    {
        var host = EngineContext.Current;
        if (host is { IsDisposed: false }) return host.Services.Get<GameContext>();
        var flow = s_flow.Value;
        return flow is { _disposed: false } ? flow : null;
    }

    /// <summary>The context of <paramref name="host"/>, made the first time (taking over this flow's unbound one).</summary>
    public static GameContext For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.Services.Get<GameContext>();
        if (existing != null) return existing;
        return host.Services.GetOrAdd(() =>
        {
            var flow = s_flow.Value;
            GameContext ctx;
            if (flow is { Host: null, _disposed: false })
            {
                flow.Host = host;
                ctx = flow;
            }
            else
            {
                ctx = new GameContext(host);
            }
            s_flow.Value = ctx;
            return ctx;
        });
    }

    /// <summary>The state of type <typeparamref name="T"/> that this run keeps, made on first use. Safe on any thread.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_gate)
        {
            if (_states.TryGetValue(typeof(T), out var o)) return (T)o;
            var made = new T();
            _states[typeof(T)] = made;
            if (made is IDisposable d) _owned.Add(d);
            return made;
        }
    }

    /// <summary>
    /// The seam of type <typeparamref name="T"/> on this run's host services (what the game, or a
    /// test, put there), else this run's own default, made by <paramref name="fallback"/> the first
    /// time and never shared with another run.
    /// </summary>
    public T Seam<T>(Func<T> fallback) where T : class
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (Host is { IsDisposed: false } host && host.Services.Get<T>() is { } put) return Bound(put);
        lock (_gate)
        {
            if (_states.TryGetValue(typeof(T), out var o)) return Bound((T)o);
        }
        var made = fallback();
        lock (_gate)
        {
            if (_states.TryGetValue(typeof(T), out var o)) return Bound((T)o);
            _states[typeof(T)] = made;
            if (made is IDisposable d) _owned.Add(d);
            return Bound(made);
        }
    }

    // A seam that answers from its run learns its host the first time it is handed out by a run that
    // has one (a flow's context made before its host learns it later).
    private T Bound<T>(T seam)
    {
        if (seam is RunSeam bound) bound.BindTo(Host);
        return seam;
    }

    /// <summary>The state of type <typeparamref name="T"/> if this run has made it.</summary>
    public T? Peek<T>() where T : class
    {
        lock (_gate) return _states.TryGetValue(typeof(T), out var o) ? (T)o : null;
    }

    /// <summary>Ends the run's state: disposable states are disposed, newest first.</summary>
    public void Dispose()
    {
        List<IDisposable> owned;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            owned = new List<IDisposable>(_owned);
            _owned.Clear();
        }
        Scheduler.Dispose();
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try
            {
                owned[i].Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class ContextLogScope : ILogScope
    {
        public static readonly ContextLogScope Instance = new();

        public ILogger? Current => Find()?._logger;

        public bool TryInstall(ILogger logger)
        {
            var ctx = Find();
            if (ctx == null) return false;
            ctx._logger = logger;
            return true;
        }
    }
}
