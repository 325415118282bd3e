using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// The session's events reached through a run, for code that has a host.
public sealed partial class PlatformConnection
{
    /// <summary>
    /// The session's events of one run. Code that has a host subscribes here (<see cref="EventsOf"/>,
    /// or <see cref="EventsIn"/> with the context it keeps) and removes its handler from the same run,
    /// so a handler never lands in, or stays behind in, another run's list whichever run the thread
    /// names at the time. The class's static events are the facades over the asking thread's run for
    /// code that has no host; both reach the same lists.
    /// </summary>
    public sealed class SessionEvents
    {
        private readonly GameContext _run;

        internal SessionEvents(GameContext run) => _run = run;

        private RunState State => _run.Get<RunState>();

        /// <summary>The game session started (after sign-in).</summary>
        public event Action? OnVelmoraStarted { add => State.OnVelmoraStarted += value; remove => State.OnVelmoraStarted -= value; }

        /// <summary>The session is about to end: what must still be sent goes now.</summary>
        public event Action? OnPreLoggedOut { add => State.OnPreLoggedOut += value; remove => State.OnPreLoggedOut -= value; }

        /// <summary>The session ended.</summary>
        public event Action? OnLoggedOut { add => State.OnLoggedOut += value; remove => State.OnLoggedOut -= value; }

        /// <summary>The gateway is being torn down.</summary>
        public event Action? OnDestroyed { add => State.OnDestroyed += value; remove => State.OnDestroyed -= value; }

        /// <summary>The parent records changed.</summary>
        public event Action? OnParentDataChanged
        {
            add => _run.Get<AccountRunState>().OnParentDataChanged += value;
            remove => _run.Get<AccountRunState>().OnParentDataChanged -= value;
        }

        /// <summary>A confirmed coin adjustment, with the requested change (not the new balance).</summary>
        public event Action<int>? OnCoinsAdjusted
        {
            add => _run.Get<ProgressRunState>().OnCoinsAdjusted += value;
            remove => _run.Get<ProgressRunState>().OnCoinsAdjusted -= value;
        }

        /// <summary>A confirmed level change (also one that changed nothing).</summary>
        public event Action? OnPlayerLevelChanged
        {
            add => _run.Get<ProgressRunState>().OnPlayerLevelChanged += value;
            remove => _run.Get<ProgressRunState>().OnPlayerLevelChanged -= value;
        }

        /// <summary>How many handlers the run's session events hold in all.</summary>
        internal int HandlerCount
        {
            get
            {
                var s = State;
                var progress = _run.Get<ProgressRunState>();
                Delegate?[] all = [s.OnVelmoraStarted, s.OnPreLoggedOut, s.OnLoggedOut, s.OnDestroyed, _run.Get<AccountRunState>().OnParentDataChanged, progress.OnCoinsAdjusted, progress.OnPlayerLevelChanged];
                return all.Sum(d => d?.GetInvocationList().Length ?? 0);
            }
        }
    }

    // Each run's one view, made on first use.
    private sealed class EventsState
    {
        public SessionEvents? Events;
    }

    /// <summary>The session events of <paramref name="host"/>'s run.</summary>
    public static SessionEvents EventsOf(GameHost host) => GatewayOf(host).Events;

    /// <summary>The session events of the run <paramref name="run"/> names (a context its caller keeps).</summary>
    public static SessionEvents EventsIn(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var state = run.Get<EventsState>();
        return state.Events ??= new SessionEvents(run);
    }
}
