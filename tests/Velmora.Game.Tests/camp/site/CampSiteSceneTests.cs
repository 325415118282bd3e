using System.Numerics;
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.Practice;
using Qel.Tollard.Site;
using Qel.Tollard.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>The camp site built from the shipped scene file on a headless host: the child's own avatar in the seat, on the spawn points and at the practice games' stand.</summary>
public sealed class CampSiteSceneTests
{
    private static (TestHost Host, CampSiteScene Site) Site(bool returning)
    {
        var host = new TestHost(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        host.MakeCurrent();
        CampPracticeExtras.Install(host);
        if (returning) CampSiteReturn.Of(host).ReturnFromPracticeGame();
        var root = new SceneObject("Camp");
        var hud = TollardHUD.Build(root, () => { });
        var steps = root.Add<TollardSceneSteps>();
        steps.Scene = VelmoraScene.TollardSiteScene;
        var site = CampSiteScene.Build(root, CampScenesData.Load(host), steps, hud);
        host.StepFrames(3);
        return (host, site);
    }

    private static bool Near(Vector3 a, Vector3 b, float within = 0.05f) => Vector3.Distance(a, b) < within;

    [Fact]
    public void The_child_lands_seated_beside_the_pilot_without_the_ridden_duzaviz_and_climbs_out_onto_the_spawn_point()
    {
        var (host, site) = Site(returning: false);
        using var _ = host;
        host.RunUntil(() => site.Site!.History.Count > 0, 900);
        var player = site.Player!;
        Assert.Same(player.Object, Qel.Velmora.Platform.StartUpWorld.LocalPlayerOf(host));
        Assert.Equal(CampSiteState.SCENE_INTRO, site.Site!.CurrentState);
        host.StepFrames(5);
        Assert.True(site.IsChildSeated);
        Assert.True(Near(player.Xform.Position, site.CopilotAttachment!.Position), "The child sits at " + player.Xform.Position);
        Assert.Same(site.PilotAttachment, site.Pilot!.Xform.Parent);
        Assert.True(player.RideController!.ContainsHideRidingDuzavizToken(CampSiteScene.RideHideToken));
        Assert.Contains(TollardSite.InputToken, CharacterInput.Of(host).DisableTokens);
        // The seat moves with the helicopter's body (its hop, its shake): the child goes along.
        site.Helicopter!.AnimationRoot!.Xform.LocalPosition += new Vector3(0, 0.4f, 0);
        host.StepFrames(2);
        Assert.True(Near(player.Xform.Position, site.CopilotAttachment.Position));

        // The landing's end: both climb out, the child onto the spawn point with the duzaviz back.
        Assert.True(host.RunUntil(() => !site.IsChildSeated, 600));
        Assert.True(host.RunUntil(() => site.PlayerAvatar!.IsDone, 120));
        Assert.True(Near(player.Xform.Position, site.PlayerSpawnPoint!.Position), "The child stands at " + player.Xform.Position);
        Assert.False(player.RideController.ContainsHideRidingDuzavizToken(CampSiteScene.RideHideToken));
        Assert.NotSame(site.PilotAttachment, site.Pilot.Xform.Parent);
        // Until the site lets the child explore, the input stays held.
        Assert.Contains(TollardSite.InputToken, CharacterInput.Of(host).DisableTokens);
    }

    [Fact]
    public void A_child_back_from_a_practice_game_explores_from_the_practice_spot_off_the_stands_mat_and_walking_onto_it_opens_the_games()
    {
        var (host, site) = Site(returning: true);
        using var _ = host;
        host.RunUntil(() => site.Site!.History.Count > 0, 900);
        host.StepFrames(10);
        var player = site.Player!;
        Assert.Equal([CampSiteState.EXPLORE_STEP], site.Site!.History);
        Assert.True(Near(player.Xform.Position, site.PracticeGameSpawnPoint!.Xform.Position), "The child stands at " + player.Xform.Position);
        Assert.DoesNotContain(TollardSite.InputToken, CharacterInput.Of(host).DisableTokens);
        // The stand waits at the end of the trail, and the way back from a game does not land on its mat.
        var trigger = site.PracticeSpot!.FindInChildren<PracticeGamesTrigger>()!;
        Assert.Null(trigger.List);
        var mat = trigger.Object.Get<BoxShape>()!;
        Assert.True(mat.TriggerOnly);

        player.Warp(site.PracticeSpot.Xform.Position, Quaternion.Identity);
        host.StepFrames(5);
        Assert.NotNull(trigger.List);
        Assert.Contains(PracticeGamesTrigger.InputToken, CharacterInput.Of(host).DisableTokens);
    }

    [Fact]
    public void Leaving_the_site_gives_back_every_hold_it_took_on_the_childs_input_and_duzaviz()
    {
        var (host, site) = Site(returning: false);
        using var _ = host;
        host.RunUntil(() => site.IsChildSeated, 900);
        var ride = site.Player!.RideController!;
        site.Object.Parent!.Destroy();
        host.StepFrames(2);
        Assert.DoesNotContain(TollardSite.InputToken, CharacterInput.Of(host).DisableTokens);
        Assert.False(ride.IsAlive() && ride.ContainsHideRidingDuzavizToken(CampSiteScene.RideHideToken));
    }
}
