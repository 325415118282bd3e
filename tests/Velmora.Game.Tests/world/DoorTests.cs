/*
 * Walks the player into doors with held keys and follows what comes of it. A door shows a popup,
 * Affirmative starts the scene change, and the new scene places the player by spawn key. The scene
 * change and the settling after it take frames, so positions are read only after RunUntil and some
 * extra steps. Other tests here hold a door back, cancel it, or ask for a spawn key that does not
 * exist.
 */
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>Walking into a door asks, and confirming changes the scene and stands the player on the door's spawn key.</summary>
public sealed class DoorTests : WorldFixture
{
    [Fact]
    public void Through_the_house_door_and_back_the_player_arrives_at_each_doors_spawn_point()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        Assert.True(Flat(Player.Xform.Position, new Vector3(0, 0, -5.5f)) < 0.1f, "The player did not start at the town's default point.");
        // The house door lies straight up from x = -16, so the player lines up with it first and
        // then walks in.
        Hold(Key.Left, () => Player.Xform.Position.X <= -16);
        Hold(Key.Up, () => PopupManager.IsShowing);
        var door = Host.Scenes.FindAll<DoorTrigger>().Single(d => d.Destination == VelmoraScene.HouseInteriorScene);
        ClickButton("Affirmative");
        // The trip is counted on confirming, before the new scene is there.
        Assert.Equal(1, door.Trips);
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.HouseInteriorScene, 600, Dt));
        // The player lands close to the front door inside. These frames also give that door time
        // to ask wrongly, which the check on the popup below would catch.
        Host.StepFrames(40, Dt);
        Assert.True(Flat(Player.Xform.Position, new Vector3(0, 0, -3.6f)) < 0.1f, "Inside, the player stands at " + Player.Xform.Position);
        Assert.False(PopupManager.IsShowing, "The front door fired where the player landed.");

        Hold(Key.Down, () => PopupManager.IsShowing);
        ClickButton("Affirmative");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, 600, Dt));
        Host.StepFrames(40, Dt);
        Assert.True(Flat(Player.Xform.Position, new Vector3(-16, 0, 8.2f)) < 0.1f, "Back in town the player stands at " + Player.Xform.Position);
    }

    [Fact]
    public void A_door_waits_while_interactions_are_off_or_triggers_are_ignored_asks_once_it_can_and_not_again_after_a_cancel()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var door = Host.Scenes.FindAll<DoorTrigger>().Single(d => d.Destination == VelmoraScene.HouseInteriorScene);
        Hold(Key.Left, () => Player.Xform.Position.X <= -16);
        InteractionBase.DisablePlayerInteraction(true, "Test");
        // Releases the input under the same token, so the player can still walk while interactions
        // stay off.
        CharacterInput.DisableLocalInput(false, "Test");
        Hold(Key.Up, () => Player.Xform.Position.Z >= 9.9f);
        Host.StepFrames(20, Dt);
        Assert.False(PopupManager.IsShowing, "A door asked while interactions were off.");
        // The player has not moved since walking in, so the door must notice that it may ask now,
        // not only the moment of entering.
        InteractionBase.DisablePlayerInteraction(false, "Test");
        Host.StepFrames(5, Dt);
        Assert.True(PopupManager.IsShowing, "The door did not ask once interactions came back.");
        ClickButton("Negative");
        // After a cancel the player still stands in the doorway, and these frames show that
        // staying there does not ask again.
        Host.StepFrames(60, Dt);
        Assert.False(PopupManager.IsShowing, "The door asked again while the player stood in it.");

        // Leaving the door makes it ready to ask again; without this step the silence below would
        // prove nothing.
        Hold(Key.Down, () => Player.Xform.Position.Z <= 6f);
        TriggerManager.IgnoreTriggers(200);
        Hold(Key.Up, () => Player.Xform.Position.Z >= 9.9f);
        Host.StepFrames(20, Dt);
        Assert.False(PopupManager.IsShowing, "A door asked while triggers were ignored.");
        // Once more the player is already inside when the block ends, so the door has to ask
        // without a new entry.
        Assert.True(Host.RunUntil(() => PopupManager.IsShowing, 300, Dt), "The door did not ask once triggers were heard again.");
        ClickButton("Negative");
        Host.StepFrames(60, Dt);
        // Two popups were cancelled, and neither may count as a trip.
        Assert.Equal(0, door.Trips);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
    }

    [Fact]
    public void An_unknown_spawn_key_lands_on_the_default_point_with_a_warning()
    {
        // The key is set before Open because the scene reads it while placing the player. It is
        // cleared even when no point matches, so it cannot affect the next scene.
        SpawnPoints.SpawnToKey = "NoSuchPoint";
        Open(VelmoraScene.Academy);
        Assert.True(Flat(Player.Xform.Position, new Vector3(0, 0, -8)) < 0.1f);
        Assert.True(Logger.Has("warning", "No spawn point \"NoSuchPoint\""));
        Assert.Null(SpawnPoints.SpawnToKey);
    }
}
