using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>The start-up world's scene change: the spawn key it passes on, the outside-the-camp flag it raises, and the spawn points it is matched against.</summary>
public sealed class SceneChangeTests : VornTestBase
{
    public SceneChangeTests()
    {
        foreach (var scene in new[] { VelmoraScene.RuvaroDiviVived, VelmoraScene.Academy, VelmoraScene.TollardWelcomeScene, VelmoraScene.HouseInteriorScene })
            Host.Scenes.Register(scene.ToString(), _ => { });
    }

    [Theory]
    [InlineData(new[] { VelmoraScene.TollardWelcomeScene }, false)]
    [InlineData(new[] { VelmoraScene.RuvaroDiviVived }, true)]
    [InlineData(new[] { VelmoraScene.Academy }, true)]
    [InlineData(new[] { VelmoraScene.HouseInteriorScene }, true)]
    // Once outside the camp, going back into it keeps the flag.
    [InlineData(new[] { VelmoraScene.TollardWelcomeScene, VelmoraScene.RuvaroDiviVived, VelmoraScene.TollardWelcomeScene }, true)]
    public void Entering_a_town_or_school_scene_marks_the_player_as_having_been_outside_the_camp(VelmoraScene[] scenes, bool visited)
    {
        Assert.False(PlatformConnection.HasVisitedNonTollardScene);
        foreach (var scene in scenes)
        {
            var entered = false;
            StartUpWorld.Of(Host).EnterScene(scene, "Door", () => entered = true);
            StepUntil(() => entered);
            Assert.Equal(scene, LoadingManager.ActiveScene);
        }

        Assert.Equal(visited, PlatformConnection.HasVisitedNonTollardScene);
        Assert.Equal("Door", SpawnPoints.SpawnToKey);
    }

    [Fact]
    public void A_spawn_point_joins_the_run_of_its_own_scene_whichever_run_is_current()
    {
        var point = new Velmora.Engine.SceneObject("Door").Add<SpawnPoint>();
        point.Key = "door";
        point.Object.SetActive(false);
        using var other = new Velmora.Engine.TestHost();
        other.MakeCurrent();
        // Enabled while another game runs on this thread (as parallel games do).
        point.Object.SetActive(true);
        Host.MakeCurrent();
        Assert.Same(point, SpawnPointSet.Of(Host).Find("door"));
        Assert.Null(SpawnPointSet.Of(other).Find("door"));
        Assert.Same(point, SpawnPoint.Get("door"));
    }
}
