using System.Numerics;
using Qel.Adventure;
using Qel.Avatar;
using Qel.Duzaviz;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The player's own character in a real window, driven only by real keys and clicks: it walks from
/// the arrival point across the square by the arrow keys and by a click on the ground to the home sign, plays
/// an emote from the number keys and from the emotes menu, and mounts its leading duzaviz with the
/// ride button, then rides. Each screen is saved under artifacts/screenshots/player.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PlayerWindowTests : WorldWalkTest
{
    private const ulong One = 0x31;

    /// <summary>The home sign beside the path to the player's house.</summary>
    private static readonly Vector3 HomeSign = new(-13, 0, 7.5f);

    public PlayerWindowTests()
        : base("player")
    {
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_player_walks_by_keys_and_a_click_to_the_home_sign_plays_emotes_and_rides_its_duzaviz()
    {
        var host = SignInToTown("mover", "player-walk-7", "player");
        var player = Player.Get<LocalPlayer>()!;
        var start = At;
        Assert.True(Flat(start, Qel.App.SpawnPoint.GetDefault()!.Xform.Position) < 0.1f, "The player did not arrive at the town's default point.");
        Shot("1-arrived");

        // Across the square by the arrow keys, toward the garden path; the feet sound on the town's grass.
        AvatarFootstepManager Steps() => player.AvatarDisplay!.Model!.Root.Get<AvatarFootstepManager>()!;
        var stepsAtRest = Steps().StepsPlayed;
        Paced(30);
        Assert.Equal(stepsAtRest, Steps().StepsPlayed);
        // A star floats on the way west: walking through it picks it up.
        var star = host.Scenes.FindAll<Qel.Overworld.Doodad>().Single(d => Flat(d.Xform.Position, new Vector3(-5, 0, -5.5f)) < 0.5f);
        var walkClock = System.Diagnostics.Stopwatch.StartNew();
        Hold(Left, () => At.X <= -9f, "the square's west side");
        Assert.True(star.IsPickedUp && !star.IsAlive(), "The star on the way was not picked up.");
        var walked = walkClock.Elapsed.TotalSeconds;
        var stepped = Steps().StepsPlayed - stepsAtRest;
        Assert.True(stepped >= 3 && stepped <= walked * 6 + 2, $"{stepped} footsteps in {walked:0.0} s of walking.");
        Assert.Equal(AvatarFootstepManager.Material.Grass, Steps().LastStepMaterial);
        Shot("2-walking");
        Hold(Up, () => At.Z >= 1.5f, "the garden path");
        Paced(40);

        // A click on the ground before the home sign walks the player there.
        ClickWalkTo(new Vector3(-12.8f, 0, 5.4f), "the clicked spot before the home sign");
        Assert.NotNull(Player.Get<ClickToWalk>()!.LastTarget);
        Assert.True(Flat(At, HomeSign) < 2.5f, "The player stopped at " + At + ", not by the home sign.");
        Paced(20);
        Shot("3-at-the-home-sign");

        // Key 1 plays the first emote; the menu's second button plays another.
        var display = player.AvatarDisplay!;
        var panel = host.Scenes.FindAll<EmotesPanel>().Single();
        var heard = new List<Qel.Zentrel.Models.Inventory.ItemType>();
        display.EmoteStarted += e => heard.Add(e.ItemType);
        Tap(One);
        Until(() => heard.Count == 1, "the emote of key 1");
        Assert.Equal(panel.EmoteAt(0), heard[0]);
        Until(() => display.Model!.Animator.StateInfo() is { Name: AvatarModelFactory.EmoteState, NormalizedTime: > 0.35f }, "the wave's raised arm");
        Assert.Equal("Wave", display.Model!.Animator.CurrentClip().Name);
        Shot("5-emote-from-key-1");
        Until(() => display.PlayingEmote == null, "the end of the emote");
        RealClick("EmotesPanel");
        Paced(10);
        Assert.True(panel.IsOpen, "The emotes menu did not open.");
        Shot("6-emotes-menu");
        RealClick("Emote2");
        Until(() => heard.Count == 2, "the emote of the menu's second button");
        Assert.Equal(panel.EmoteAt(1), heard[1]);
        Assert.False(panel.IsOpen);
        Paced(6);
        Shot("7-emote-from-the-menu");
        Until(() => display.PlayingEmote == null, "the end of the second emote");

        // The player's first duzaviz joins the squad, and the ride button mounts it.
        var world = DuzavizAssetManager.Find()!.World!;
        var collection = Qel.Core.Vorn.SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName)!;
        var species = world.Content.AllSpecies.First(s => s != null && s.Stage == 0)!.SpeciesID;
        collection.AddDuzavizToCollection(world.Content.CreateRandomDuzaviz(species, 5, world.BattleUtil, world.Random));
        Paced(5);
        RealClick("RideButton");
        Until(() => player.RideController!.Instance != null, "the mount");
        Paced(30);
        Assert.True(Player.Get<CharacterAnimator>()!.IsRiding);
        Assert.Equal(DuzavizRideController.RidingMaxSpeed, player.Movement!.CurrentMaxSpeed);
        Shot("8-riding");
        var before = At;
        Hold(Right, () => At.X >= before.X + 6, "a ride east");
        Shot("9-riding-east");
        RealClick("RideButton");
        Until(() => player.RideController!.Instance == null, "getting off");
        Paced(20);
        Shot("10-off-again");
    }
}
