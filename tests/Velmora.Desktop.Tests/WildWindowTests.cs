using System.Numerics;
using Qel.App;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Wild duzavizs in a real window, driven by real keys through the window system: a signed-in
/// player with a squad walks south into a difficulty zone's meadow, into the den the town placed a
/// wild duzaviz in; the duzaviz is alerted, runs at the player and the wild battle starts.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WildWindowTests : WorldWalkTest
{
    public WildWindowTests()
        : base("wild")
    {
    }

    private static WildDuzavizsManager Manager() => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<WildDuzavizsManager>(WildDuzavizsManager.SharedName)!;

    [Fact]
    public void A_player_walks_into_a_den_and_its_wild_duzaviz_alerts_runs_at_them_and_starts_a_battle()
    {
        SignInToTown("roamer", "meadow-walk-3", "wild");
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var local = TownBattleButton.LocalPlayerCollection()!;
        var world = DuzavizAssetManager.Find()!.World!;
        while (local.GetSquadSize() < 2) local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));

        Until(() => Manager() is { IsInitialized: true }, "the wild duzavizs placed");
        Assert.True(Manager().SpawnPoints.Any(p => p.SpawnInitialized), "No den of " + Manager().SpawnPoints.Count + " was chosen (" + Manager().SpawnCount + " placed; zones " + string.Join(",", Manager().SpawnPoints.Select(p => p.DifficultyZone?.Number + "/" + (p.Duzaviz?.DuzavizID.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + "/" + p.Object.IsActive)) + ").");
        var den = Manager().SpawnPoints.Single(p => p.SpawnInitialized);
        Assert.Equal(1, Manager().SpawnCount);
        Assert.NotNull(den.DifficultyZone);
        var level = den.Duzaviz!.Level;
        Assert.InRange(level, den.DifficultyZone!.MinDuzavizLevelFloor, den.DifficultyZone.MinDuzavizLevelCeil);
        Shot("1-town");

        // Out along the road, down beside the meadow, round to the den's south side, then north into
        // its circle with the camera behind the player, so the duzaviz is in front of them.
        var centre = den.Xform.Position;
        var edge = den.SpawnSphereRadius + 3;
        WalkTo(x: centre.X + MathF.CopySign(den.SpawnSphereRadius + 5, centre.X), what: "the road beside the meadow");
        WalkTo(z: centre.Z - edge, what: "the meadow south of the den");
        WalkTo(x: centre.X, what: "the den's south side");
        Until(() => den.SpawnedObject?.Model != null, "the wild duzaviz in view");
        Paced(10);
        Shot("2-at-the-meadow-edge");
        var controller = den.SpawnedObject!;
        Hold(Up, () => controller.IsAlerted, "the den's circle");
        Paced(20);
        Assert.True(controller.AlertedIndicator!.IsActive, "The alerted duzaviz shows no mark.");
        Shot("3-alerted");
        Until(() => controller.IsHoldingPlayer || controller.BattleHasBeenLaunched, "the duzaviz running at the player");
        Paced(4);
        Shot("4-running-at-the-player");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible, "the wild battle");
        Paced(60);
        Shot("5-wild-battle");
        Assert.False(Qel.Avatar.CharacterInput.HoldsToken(WildDuzavizController.InteractionToken), "The player stayed held after the battle began.");
    }
}
