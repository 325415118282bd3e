/*
 * Checks singletons that belong to a scene or to a host's run. The constructor registers two
 * scenes that each build an AdventureHUD; the tests load them through Load, then find the displays
 * with Of for a host or SceneSingletons.In for a single scene. Unloading a scene, or replacing it
 * by a single load, must take its display away.
 */
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Overworld;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class SceneSingletonsTests : VornTestBase
{
    public SceneSingletonsTests()
    {
        foreach (var name in new[] { "Town", "House" })
            Host.Scenes.Register(name, _ => new SceneObject("HUD").Add<AdventureHUD>());
    }

    /// <summary>
    /// Steps two frames after the request, so that callers look only once the switch is through.
    /// </summary>
    private void Load(string name, LoadMode mode = LoadMode.Single)
    {
        Host.Scenes.Load(name, mode);
        Host.StepFrames(2);
    }

    [Fact]
    public void A_scene_s_display_is_found_through_its_host_and_goes_with_its_scene_while_a_kept_one_stays()
    {
        var kept = new SceneObject("Culling").Add<Qel.Rendering.CullingGroupManager>();
        // Must come before the first load, or the object would go with the scene it was made in.
        Host.Scenes.KeepAcrossLoads(kept.Object);
        Load("Town");
        var town = AdventureHUD.Of(Host)!;
        Assert.Equal("Town", town.Object.Scene.Name);

        // The class-wide calls reach this display.
        AdventureHUD.SetDisabled(true, "cut scene", animate: false);
        Assert.True(AdventureHUD.IsDisabled);

        Load("House");
        var house = AdventureHUD.Of(Host)!;
        Assert.False(town.IsAlive());
        Assert.NotSame(town, house);
        Assert.False(AdventureHUD.IsDisabled); // the new scene's display holds no token of the old one's
        Assert.Same(kept, Qel.Rendering.CullingGroupManager.Of(Host));

        // Another host's run never sees this one's.
        using var other = new TestHost();
        Assert.Null(AdventureHUD.Of(other));
        Assert.Null(Qel.Rendering.CullingGroupManager.Of(other));
        Host.MakeCurrent();
    }

    [Fact]
    public void Two_loaded_scenes_have_one_each_the_active_one_s_first_and_a_second_in_one_scene_removes_itself()
    {
        Load("Town");
        Load("House", LoadMode.Additive);
        var town = SceneSingletons.In<AdventureHUD>(Host, Host.Scenes.Find("Town")!)!;
        var house = SceneSingletons.In<AdventureHUD>(Host, Host.Scenes.Find("House")!)!;
        Assert.NotSame(town, house);
        // The test does not assume which scene is active after an additive load; it derives the
        // expected display from Scenes.Active.
        Assert.Same(Host.Scenes.Active == town.Object.Scene ? town : house, AdventureHUD.Of(Host));

        Host.Scenes.Unload("House");
        Host.StepFrames(2);
        Assert.Same(town, AdventureHUD.Of(Host));

        var first = new SceneObject("Menu").Add<DuzavizHUD>();
        var second = new SceneObject("Menu again").Add<DuzavizHUD>();
        // The second menu removes itself by the end of this step, and the earlier one stays the
        // scene's own.
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, DuzavizHUD.Of(Host));
    }
}
