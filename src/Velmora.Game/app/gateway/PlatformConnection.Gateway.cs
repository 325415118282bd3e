using Qel.Core.Vorn;
using Velmora.Engine;
using RootApi = Qel.Zentrel.Client.Api;
using ServiceCallback = Qel.Zentrel.Client.ReferenceCallback;

namespace Qel.Velmora.Platform;

// The gateway as one run sees it. Code that has a host asks GatewayOf(host) and calls it; the
// class-wide calls are thin forwards to the asking thread's one, for code that has no host to ask.
// (Of(host) answers the run's gateway object itself, which exists only while the session lives.)
public sealed partial class PlatformConnection
{
    /// <summary>The gateway of <paramref name="host"/>'s run: every call and session value of that run, whichever run the thread names.</summary>
    public static Gateway GatewayOf(GameHost host) => GatewayIn(GameContext.For(host));

    /// <summary>The gateway of the run <paramref name="run"/> names (for code that keeps its run rather than a host).</summary>
    public static Gateway GatewayIn(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var state = run.Get<RunState>();
        return state.Gateway ??= new Gateway(run);
    }

    // The asking thread's run, behind the class-wide calls.
    private static Gateway ThreadGateway => GatewayIn(GameContext.Current);

    /// <summary>
    /// One run's gateway: its calls go to that run's root client and session, and answer as the
    /// class-wide calls do there (before the session, after sign-out, with no gateway object at all).
    /// </summary>
    public sealed partial class Gateway
    {
        private readonly GameContext _run;

        internal Gateway(GameContext run) => _run = run;

        // The run's live gateway object, or null before its creation and after its destruction.
        private PlatformConnection? Live => In(_run);

        private RunState Run => _run.Get<RunState>();

        private Side Side => SideOf(_run);

        private ProgressRunState ProgressRun => _run.Get<ProgressRunState>();

        private AccountRunState AccountRun => _run.Get<AccountRunState>();

        /// <summary>The run's coin balance, the one value every display of coins binds to.</summary>
        public CoinBalance Coins => _run.Get<CoinBalance>();

        /// <summary>The run's session events.</summary>
        public SessionEvents Events => EventsIn(_run);

        /// <summary>The run's learning menu, certificate and classroom calls.</summary>
        public LearningCalls Learning => new(_run);

        /// <summary>The run's teacher, class and assignment calls.</summary>
        public ClassCalls Classes => new(_run);

        /// <summary>The run's house and backpack records.</summary>
        public RecordCalls Records => new(_run);

        /// <summary>Whether the run's child has entered a scene outside the maths camp.</summary>
        public bool HasVisitedNonTollardScene => Run.HasVisitedNonTollardScene;

        private bool Admits(CallGate gate) => Lets(Side, gate);

        private bool Call(CallVariant variant, CallErrorSink onError, Action<RootApi, Action<Exception>> call) => CallOn(Side, variant, onError, call);

        private bool Call(CallVariant variant, Action<string>? onError, Action<RootApi, Action<Exception>> call) => Call(variant, CallErrorSink.Text(onError), call);

        private bool Call(CallVariant variant, Action<Exception>? onError, Action<RootApi, Action<Exception>> call) => Call(variant, CallErrorSink.Failure(onError), call);

        // A service completion that runs while the run's gateway object exists.
        private Qel.Zentrel.Client.ReferenceCallback<T> OnGateway<T>(Action<T> step) => ServiceCallbacks.Owned(Live, step);

        private ServiceCallback OnGateway(Action step) => ServiceCallbacks.Owned(Live, step);
    }
}
