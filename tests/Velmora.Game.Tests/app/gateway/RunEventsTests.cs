/*
 * Counts the handlers attached to a run's events to show that listeners subscribe to, and leave,
 * the right run. Two hosts share the thread, and MakeCurrent decides which run the static events
 * reach, while EventsOf names a host's run directly. Handlers gives the total that the listener
 * test compares before creation and after destruction.
 */
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Adventure;
using Qel.Web;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>
/// The session's, the scenes' and the progress stores' events belong to a run: a listener hears its
/// own run's and, removed while another run is the thread's, leaves nothing behind in its own.
/// </summary>
public sealed class RunEventsTests : VornTestBase
{
    // Every handler held by a run's events.
    private static int Handlers(GameHost host)
    {
        var run = GameContext.For(host);
        var scenes = run.Get<SceneEvents>();
        var achievements = run.Get<AchievementsManager.RunEvents>();
        var missions = run.Get<DailyMissionManager.RunEvents>();
        var stats = run.Get<PlayerStatsManager.RunEvents>();
        var config = run.Get<RemoteConfigManager.RunEvents>();
        // An event missing from this list would let a leftover handler go unnoticed, so a new
        // event of a run belongs here too.
        Delegate?[] all =
        [
            scenes.PostSceneChange, scenes.PostSceneChangeOneShot,
            scenes.SceneLoadFailed, achievements.Completed, achievements.Collected, missions.Progress, missions.Completed,
            missions.Collected, stats.Started, stats.Changed, config.Updated,
        ];
        // A delegate with no listener is null and counts as 0; one with two subscriptions has an
        // invocation list of two. The session's events report their own count.
        return PlatformConnection.EventsIn(run).HandlerCount + all.Sum(d => d?.GetInvocationList().Length ?? 0);
    }

    [Theory]
    [InlineData(typeof(GameOptions))]
    [InlineData(typeof(RemoteConfigManager))]
    [InlineData(typeof(QuestionDisplayRecovery))]
    [InlineData(typeof(DailyMissionHud))]
    [InlineData(typeof(AchievementsDisplay))]
    public void A_listener_taken_down_while_another_run_is_the_thread_s_leaves_nothing_in_its_own_run(Type kind)
    {
        // The total is compared with this starting value and not with zero, so handlers the host
        // already has do not matter.
        var before = Handlers(Host);
        var listener = new SceneObject(kind.Name).Add(kind);
        if (listener is AchievementsDisplay window) window.Show();
        Host.Step();
        // Without this check a listener that subscribes to nothing would pass the comparison at
        // the end.
        Assert.True(Handlers(Host) > before, kind.Name + " listens to nothing of its run");

        using var other = new TestHost();
        other.MakeCurrent();
        // Removing a handler from an event that lacks it does nothing and raises no error, so an
        // unsubscription sent to the current run would show up just as a leftover in the
        // listener's own run.
        listener.Object.DestroyNow();
        Host.MakeCurrent();

        Assert.Equal(before, Handlers(Host));
        Assert.Equal(0, Handlers(other));
    }

    [Fact]
    public void The_static_events_are_the_thread_s_run_s_own_and_a_logout_reaches_only_its_run_s_listeners()
    {
        var heard = new List<string>();
        // A named local function can be removed later, since two delegates made from it compare
        // equal.
        void Mine() => heard.Add("mine");
        PlatformConnection.OnLoggedOut += Mine;
        LoadingManager.OnPostSceneChange += _ => heard.Add("scene");
        using var other = new TestHost();
        PlatformConnection.EventsOf(other).OnLoggedOut += () => heard.Add("theirs");
        Host.MakeCurrent();

        Assert.Same(PlatformConnection.EventsOf(Host), PlatformConnection.EventsIn(GameContext.Current));
        // The scene listener is kept by another object and the other run's listener by that run,
        // so neither is in this count.
        Assert.Equal(1, PlatformConnection.EventsOf(Host).HandlerCount);
        Assert.NotNull(LoadingManager.EventsOf(Host).PostSceneChange);
        Assert.Null(LoadingManager.EventsOf(other).PostSceneChange);

        PlatformConnection.TriggerOnLoggedOut();
        Assert.Equal(["mine"], heard);

        // Added through the facade, removed through the run's events: the same list.
        PlatformConnection.EventsOf(Host).OnLoggedOut -= Mine;
        Assert.Equal(0, PlatformConnection.EventsOf(Host).HandlerCount);
        Assert.Equal(1, PlatformConnection.EventsOf(other).HandlerCount);
    }
}
