using System.Numerics;
using Qel.Avatar;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Riding with a trail in a real window, by real clicks and keys: the duzavizs screen's Ride button
/// opens the trails, a trail is chosen, and the player rides its leader through the town, the mount
/// walking at the rider's pace with the trail streaming; standing still it stands; then the player
/// rides onto the frozen pond and slides. Screens are saved under artifacts/screenshots/avatar-ride.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarRideWindowTests : WorldWalkTest
{
    public AvatarRideWindowTests()
        : base("avatar-ride")
    {
    }

    [Fact]
    public void The_player_picks_a_trail_rides_its_duzaviz_at_a_walking_pace_and_slides_across_the_frozen_pond()
    {
        var host = SignInToTown("rider", "ride-trail-9", "avatar-ride");
        Until(() => DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var collection = DuzavizCollectionDisplay.LocalCollection()!;
        var world = DuzavizAssetManager.Find()!.World!;
        collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(world.Content.GetSpeciesDef(4)!, 5, 5, 11));
        Paced(10);

        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu");
        Paced(20);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Collection).Center);
        Until(() => host.Scenes.FindAll<DuzavizCollectionDisplay>().Any(s => s.IsEnabledInTree && s.Buttons.ContainsKey("Ride")), "the duzavizs screen");
        var screen = host.Scenes.FindAll<DuzavizCollectionDisplay>().Single(s => s.IsEnabledInTree);
        var leader = collection.GetSquadDuzaviz(0)!;
        screen.Select(leader.DuzavizID, leader.CollectionID);
        Paced(30);
        RealClickAt(screen.Buttons["Ride"].ScreenRect.Center);
        var trails = screen.TrailPopup!;
        Until(() => trails.IsOpen && trails.Slots.Count > 0, "the trails");
        Paced(20);
        RealClickAt(trails.Slots[0].Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(5);
        Shot("1-trail-chosen");
        Assert.Equal(world.Content.GetTrailAssetByIndex(0).ID, trails.ChosenTrail);
        var go = trails.Object.FindAllInChildren<UiButton>().First(b => b.Object.Name == "Ride" && b.IsEnabledInTree);
        RealClickAt(go.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => collection.RidingDuzavizID == leader.DuzavizID, "the ride");

        // Back in the town the leader carries the player, the trail on it.
        var ride = Player.Get<DuzavizRideController>()!;
        Until(() => ride.Instance != null, "the mount");
        // The duzavizs screen closes by its own X.
        var close = screen.Object.FindInParents<Qel.Velmora.UI.PopupWindowSeam>()!.Object.FindAllInChildren<Qel.Velmora.UI.VelmoraButton>().First(b => b.Object.Name == "Close" && b.IsEnabledInTree);
        RealClickAt(close.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the town again");

        var mount = Assert.IsType<DuzavizAnimator>(ride.MountAnimator);
        Assert.NotNull(ride.Trail);
        Paced(30);
        Assert.True(mount.Machine!.GetBool("Mounted"));
        var start = At;
        Hold(Down, () => At.Z <= start.Z - 3f, "a ride south");
        Assert.Equal(DuzavizAnimator.AnimationState.Walk, mount.TargetState);
        Assert.True(mount.Machine.GetFloat("Speed") > 1.2f, "The mount does not keep up with its rider's pace.");
        Assert.Contains(ride.Trail!.Renderers, r => r.Object.IsActive);
        Shot("2-riding-with-the-trail");
        var turn = At;
        Hold(Right, () => At.X >= turn.X + 3f, "a ride east, the trail streaming behind");
        Shot("2b-riding-east-with-the-trail");
        Paced(60);
        Assert.Equal(DuzavizAnimator.AnimationState.Idle, mount.TargetState);
        Shot("3-standing");

        // Back west to the middle, then south onto the frozen pond: the grip goes and the player slides.
        var pond = host.Scenes.FindAll<CharacterMovementOverride>().Single();
        Hold(Left, () => At.X <= pond.Xform.Position.X + 0.5f, "the middle of the town");
        // The grip is read while the player is on the ice: at riding pace a busy frame may carry it across.
        var movement = Player.Get<CharacterMovement>()!;
        float? grip = null;
        Hold(Down, () =>
        {
            if (pond.CharactersInRange.Count == 1) grip ??= movement.GroundFriction;
            return grip != null && At.Z <= pond.Xform.Position.Z + 1.5f;
        }, "the frozen pond");
        Assert.Equal(0.2f, grip);
        Shot("4-on-the-frozen-pond");
    }
}
