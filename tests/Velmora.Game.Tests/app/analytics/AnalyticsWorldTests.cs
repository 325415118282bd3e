using System.Numerics;
using Qel.Avatar;
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The running game's analytics seam (no test world) reads the real local player.</summary>
public sealed class AnalyticsWorldTests : VornTestBase
{
    [Fact]
    public void Records_are_stamped_with_the_spawned_local_players_position_and_none_before_it()
    {
        var world = AnalyticsWorld.Of(Host);
        Assert.Equal(typeof(AnalyticsWorld), world.GetType());
        Assert.Null(world.LocalPlayerPosition);

        var avatar = new SceneObject("Avatar");
        avatar.Xform.Position = new Vector3(3, 0, -2);
        LocalPlayerSpawner.Spawned(avatar.Add<LocalPlayer>());
        Assert.Equal(new Vector3(3, 0, -2), world.LocalPlayerPosition);

        avatar.Xform.Position = new Vector3(4, 1, 0);
        Assert.Equal(new Vector3(4, 1, 0), world.LocalPlayerPosition);
    }

    // The plain worlds answer from the run that found them, also on a thread that runs no host (an
    // upload's or a save's continuation): the run's calendar clock and its profile's parking folder,
    // not the system's clock and no folder at all.
    [Fact]
    public async Task The_plain_worlds_answer_from_their_own_runs_host_on_any_thread()
    {
        var morning = new DateTime(2026, 3, 2, 9, 30, 0);
        Host.ManualWallClock.SetLocal(morning);
        var progress = Qel.Adventure.ProgressWorld.Of(Host);
        var analytics = AnalyticsWorld.Of(Qel.Core.Vorn.GameContext.For(Host));
        var (now, folder) = await Task.Run(() => (progress.LocalNow, analytics.ParkingFolder));
        Assert.Equal(morning, now.DateTime);
        Assert.Equal(Path.Combine(Path.GetDirectoryName(Host.Settings.FilePath)!, "analytics"), folder);
    }
}
