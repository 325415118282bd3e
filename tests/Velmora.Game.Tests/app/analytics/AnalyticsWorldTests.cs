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
}
