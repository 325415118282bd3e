/*
 * Checks that game state belongs to one host's context and lives exactly as long as that host.
 * Creating a TestHost makes it the current run, MakeCurrent switches back to an earlier one, and
 * static members such as PlatformConnection and Log act on whichever run is current. The tests set
 * something in one run, then look for it from another host, from a worker thread or after
 * disposal. Services placed on a host and the run's HTTP client follow the same rule.
 */
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

/// <summary>One context per host: state, logger and scheduler never cross between runs.</summary>
public sealed class GameContextTests
{
    [Fact]
    public void Two_hosts_on_one_thread_keep_their_own_state_logger_and_scheduler()
    {
        using var first = new TestHost();
        var firstLog = new CapturingLogger();
        GameContext.Current.Logger = firstLog;
        PlatformConnection.AutoLoginUsername = "ana";
        VornThread.InitVornThread();

        // Creating the second host makes it current, so the logger, the login name and the queued
        // work below belong to it until MakeCurrent is called.
        using var second = new TestHost();
        var secondLog = new CapturingLogger();
        GameContext.Current.Logger = secondLog;
        Assert.Null(PlatformConnection.AutoLoginUsername);
        VornThread.InitVornThread();
        var ran = new List<string>();
        VornThread.ExecuteInUpdate(() => ran.Add("second"));
        Log.Info("to the second");

        first.MakeCurrent();
        Assert.Equal("ana", PlatformConnection.AutoLoginUsername);
        VornThread.ExecuteInUpdate(() => ran.Add("first"));
        Log.Info("to the first");
        // The second host's action was queued earlier, yet stepping the first runs only its own;
        // the other waits for its host's step.
        first.Step();
        Assert.Equal(["first"], ran);
        second.Step();
        Assert.Equal(["first", "second"], ran);

        Assert.True(firstLog.Has("info", "to the first") && !firstLog.Has("info", "to the second"));
        Assert.True(secondLog.Has("info", "to the second") && !secondLog.Has("info", "to the first"));
        Assert.NotSame(GameContext.For(first), GameContext.For(second));
    }

    [Fact]
    public void Work_on_a_thread_the_game_started_finds_its_own_run()
    {
        using var host = new TestHost();
        ThreadUtils.Initialize();
        VornThread.InitVornThread();
        var mine = GameContext.Current;
        GameContext? seen = null;
        var done = false;
        var worker = new Thread(() =>
        {
            // The worker never makes a host current itself, yet it must see the run of the thread
            // that started it.
            seen = GameContext.Current;
            VornThread.ExecuteInUpdate(() => done = true);
        });
        worker.Start();
        // Joining before the checks makes sure the worker has written seen and queued its action,
        // which runs only in the step below.
        worker.Join();
        Assert.Same(mine, seen);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Without_a_run_the_context_is_refused_instead_of_made_empty_and_a_runs_state_ends_with_its_host()
    {
        // Before any host a fresh context would take the state and hand it to whichever host came next;
        // the caller is told instead, and the quiet lookup answers null.
        var refused = Assert.Throws<InvalidOperationException>(() => PlatformConnection.AutoLoginUsername = "before");
        Assert.Contains("No game run", refused.Message, StringComparison.Ordinal);
        Assert.Null(GameContext.Find());
        GameContext ctx;
        using (var host = new TestHost())
        {
            Assert.Null(PlatformConnection.AutoLoginUsername);
            PlatformConnection.AutoLoginUsername = "during";
            // Kept beyond the using block so that the context can be examined after its host is
            // gone.
            ctx = GameContext.For(host);
            Assert.False(ctx.IsDisposed);
        }
        Assert.True(ctx.IsDisposed);
        Assert.Throws<InvalidOperationException>(() => GameContext.Current);
        // The new run must not show the value "during" that was set in the ended one.
        using var next = new TestHost();
        Assert.Null(PlatformConnection.AutoLoginUsername);
    }

    [Fact]
    public void Each_run_has_its_own_http_client_and_it_is_closed_when_the_run_ends()
    {
        HttpClient earlier;
        using (var host = new TestHost())
        {
            earlier = GameContext.For(host).Get<GameHttp>().Client;
            // Declared inside the block, so this host is disposed before the outer one; both
            // clients are open when they are compared.
            using var next = new TestHost();
            Assert.NotSame(earlier, GameContext.For(next).Get<GameHttp>().Client);
        }
        // A client left open after its run would keep that run's sockets for the rest of the process.
        Assert.Throws<ObjectDisposedException>(() => earlier.CancelPendingRequests());
    }

    [Fact]
    public void A_seam_on_one_hosts_services_is_that_runs_alone_and_ends_with_it_and_its_defaults_are_its_own()
    {
        using var first = new TestHost();
        var plain = StartUpWorld.Of(first);
        // The default is made once per run and then returned again on later calls.
        Assert.Same(plain, StartUpWorld.Of(first));
        var own = new OwnWorld();
        var service = new DisposableConfig();
        // Put there after the run made its default: the host's own wins from then on.
        first.Services.Add<StartUpWorld>(own);
        first.Services.Add<Qel.Duzaviz.IRemoteConfigService>(service);
        GameContext.For(first).Get<DeveloperSwitches>().HideLoadingScreen = true;
        Assert.NotSame(plain, StartUpWorld.Of(first));
        Assert.Same(own, StartUpWorld.Of(first));
        Assert.Same(service, Qel.Duzaviz.RemoteConfigManager.ServiceOf(first));
        // The static property reads the current run's switches, which is why it is true here and
        // false once the second host exists.
        Assert.True(Qel.App.LoadingScreen.DebugHideLoadingScreen);

        using (var second = new TestHost())
        {
            // Compares the exact type, because an OwnWorld leaking over from the first host would
            // also pass as a StartUpWorld.
            Assert.Equal(typeof(StartUpWorld), StartUpWorld.Of(second).GetType());
            Assert.NotSame(plain, StartUpWorld.Of(second));
            Assert.IsType<Qel.Duzaviz.ServiceRemoteConfig>(Qel.Duzaviz.RemoteConfigManager.ServiceOf(second));
            Assert.False(Qel.App.LoadingScreen.DebugHideLoadingScreen);
        }

        first.MakeCurrent();
        Assert.Same(own, StartUpWorld.Of(first));
        // Ending the second run must leave the first one's service open; it closes only with its
        // own host.
        Assert.False(service.Disposed);
        // The using declaration disposes this host again when the method ends, so a repeated
        // Dispose has to be harmless.
        first.Dispose();
        Assert.True(service.Disposed);
    }

    private sealed class OwnWorld : StartUpWorld
    {
    }

    private sealed class DisposableConfig : Qel.Duzaviz.IRemoteConfigService, IDisposable
    {
        public bool Disposed { get; private set; }

        public bool ConfigRetrieved => false;

        /// <summary>
        /// Empty accessors discard subscribers: this service never reports a finished fetch.
        /// </summary>
        public event Action<Qel.Duzaviz.RemoteConfigFetchStatus, Newtonsoft.Json.Linq.JToken?>? FetchCompleted { add { } remove { } }

        public void SetCustomUserId(string userId)
        {
        }

        public void Fetch(Qel.Duzaviz.RemoteConfigUserAttributes user, Qel.Duzaviz.RemoteConfigAppAttributes app)
        {
        }

        public bool TryGetValue(string key, out Newtonsoft.Json.Linq.JToken value)
        {
            // The out value may not be null, so a miss returns a JSON null token along with false.
            value = Newtonsoft.Json.Linq.JValue.CreateNull();
            return false;
        }

        public void Dispose() => Disposed = true;
    }
}
