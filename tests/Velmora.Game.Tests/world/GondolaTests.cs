/*
 * Tests avatars moved by script, first alone and then as part of the gondola ride. The first class
 * builds a bare floor and a walker, starts an action and steps the host until the returned wait,
 * or a callback, says it is done. The second runs the ride in the real scenes, where boarding
 * takes the controls away, the scene changes midway and a second controller in the new scene
 * finishes the arrival. What matters there is that holds taken in one scene are given back in the
 * next.
 */
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>Walking, turning, warping and seating an avatar by script, each wait ending when the avatar is done.</summary>
public sealed class ScriptedAvatarTests : VornTestBase
{
    /// <summary>
    /// Fifty steps a second; the frame counts below are turned into seconds with it.
    /// </summary>
    private const float Dt = 1 / 50f;

    /// <summary>
    /// The ground is a unit box scaled to 100 by 1 by 100 and centred at -0.5, so its top lies at
    /// height 0, where the walkers start. One step is run before the avatar is handed out.
    /// </summary>
    private ScriptedAvatarBehavior Avatar(Vector3 at)
    {
        var ground = new SceneObject("Ground");
        ground.Xform.Position = new Vector3(0, -0.5f, 0);
        ground.Xform.LocalScale = new Vector3(100, 1, 100);
        ground.Add<BoxShape>().Size = Vector3.One;
        var o = new SceneObject("Walker");
        o.Xform.Position = at;
        var avatar = ScriptedAvatarBehavior.GetOrAdd(o)!;
        Host.Step(Dt);
        return avatar;
    }

    [Fact]
    public void A_walk_arrives_at_its_point_and_a_blocked_walk_is_placed_on_it_when_its_time_runs_out()
    {
        var free = Avatar(Vector3.Zero);
        Assert.NotNull(free.Controller);
        Assert.Equal((50f, 0.5f, 2f), (free.Controller!.MaxSlope, free.Controller.Radius, free.Controller.Height));
        // Three units at 2 a second take about 1.5 s, or 75 frames, well inside the 200 allowed
        // below.
        var wait = free.WalkTo(new Vector3(0, 0, 3), 2);
        Assert.False(wait.IsDone);
        Assert.True(Host.RunUntil(() => wait.IsDone, 200, Dt));
        // Height is left out, because only the place on the ground is asked for.
        Assert.True(Vector3.Distance(free.Xform.Position with { Y = 0 }, new Vector3(0, 0, 3)) < 0.05f, "The walk ended at " + free.Xform.Position);

        // A wall in the way: 3 units at 2 a second may take 2.25 s before the avatar is put there.
        var wall = new SceneObject("Wall");
        wall.Xform.Position = new Vector3(0, 1, 5);
        // With its depth of 0.4 the wall fills z from 4.8 to 5.2, between the avatar at 3 and its
        // target at 6, and it is 6 wide, so walking straight on cannot succeed.
        wall.Xform.LocalScale = new Vector3(6, 2, 0.4f);
        wall.Add<BoxShape>().Size = Vector3.One;
        Host.Step(Dt);
        var blocked = free.WalkTo(new Vector3(0, 0, 6), 2);
        var frames = 0;
        // The limit of 400 frames, 8 s, keeps a wait that never ends from hanging the test.
        while (!blocked.IsDone && frames < 400)
        {
            Host.Step(Dt);
            frames++;
        }
        Assert.True(blocked.IsDone);
        // 2.25 s is one and a half times the 1.5 s the way should take, or about 113 frames; the
        // range leaves room for a few frames either way.
        Assert.InRange(frames * Dt, 2.0f, 2.4f);
        Assert.True(Vector3.Distance(free.Xform.Position with { Y = 0 }, new Vector3(0, 0, 6)) < 0.05f, "The blocked walk ended at " + free.Xform.Position);
    }

    [Fact]
    public void A_turn_behind_takes_half_a_second_an_empty_walk_is_done_at_once_and_a_seat_carries_the_avatar()
    {
        var avatar = Avatar(Vector3.Zero);
        // The avatar starts out facing positive z, so this point is right behind it and asks for a
        // half turn.
        var turn = avatar.LookAt(new Vector3(0, 0, -5));
        var frames = 0;
        while (!turn.IsDone && frames < 100)
        {
            Host.Step(Dt);
            frames++;
        }
        Assert.InRange(frames * Dt, 0.45f, 0.6f);
        // Both vectors have length 1, so the product is the cosine of the angle between them;
        // 0.999 allows under 3 degrees.
        Assert.True(Vector3.Dot(avatar.Xform.Forward, -Vector3.UnitZ) > 0.999f);

        // A path without points has nowhere to go, yet its wait must still finish, or a script
        // waiting on it would be stuck.
        var empty = avatar.WalkPath(Array.Empty<Vector3>(), 3);
        Host.Step(Dt);
        Assert.True(empty.IsDone);

        var seat = new SceneObject("Seat");
        seat.Xform.Position = new Vector3(2, 1, 0);
        var boarded = false;
        avatar.Board(seat.Xform, true, false, () => boarded = true);
        Assert.True(Host.RunUntil(() => boarded, 60, Dt));
        // The seat moves after boarding, and the avatar must be exactly on it one step later,
        // height included.
        seat.Xform.Position = new Vector3(10, 5, 0);
        Host.Step(Dt);
        Assert.Equal(seat.Xform.Position, avatar.Xform.Position);
        avatar.Warp(new Vector3(0, 0, 1));
        // Moving the seat again after the warp shows whether the avatar is still tied to it: if
        // so, it would end up near x = 20.
        seat.Xform.Position = new Vector3(20, 5, 0);
        Host.Step(Dt);
        Assert.True(Vector3.Distance(avatar.Xform.Position with { Y = 0 }, new Vector3(0, 0, 1)) < 0.05f, "A warp did not end the seat.");
    }
}

/// <summary>The gondola ride from the town to the academy: boarded, carried across, walked out and given the controls back.</summary>
public sealed class GondolaTests : WorldFixture
{
    [Fact]
    public void Riding_the_gondola_to_the_academy_holds_the_controls_until_the_walk_out_and_gives_every_hold_back()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var station = Host.Scenes.FindAll<GondolaController>().Single();
        Assert.True(station.GondolaTrigger!.Object.IsActive, "Without a ride the gondola's door is not there at once.");
        // Puts the player just short of the gondola's door, so holding Up walks into it.
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(new Vector3(-32, 0.05f, 17), Quaternion.Identity);
        Hold(Key.Up, () => PopupManager.IsShowing);
        ClickButton("Affirmative");
        // Both have to hold at the same time: the gondola's own hold on the input and the avatar
        // tied to the seat.
        Assert.True(Host.RunUntil(() => CharacterInput.Of(Host).DisableTokens.Contains(GondolaController.Token) && ScriptedAvatarBehavior.GetOrAdd(Player)!.IsBoarded, 120, Dt),
            "The player did not board.");
        // This world builds no avatar (no item catalogue), so the display's own record of the seat is asked.
        bool Seated() => Player.Get<Qel.Adventure.AvatarDisplay>()!.IsSitting;
        Assert.True(Seated(), "The player stands on the gondola's seat");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.Academy, 900, Dt), "The gondola did not reach the academy.");

        // The controller found in the town belonged to the scene just left, so the academy's own
        // has to be looked up.
        var arrival = Host.Scenes.FindAll<GondolaController>().Single();
        Assert.True(Host.RunUntil(() => arrival.IsArriving, 60, Dt));
        Assert.True(Seated(), "The player rides in standing.");
        Assert.False(arrival.GondolaTrigger!.Object.IsActive, "The door showed while the ride came in.");
        Assert.True(CharacterInput.Of(Host).IsLocalInputDisabled);
        // The ride counts as over as soon as the arrival runs, while the input is still held for
        // the walk out.
        Assert.False(GondolaController.RideOf(Host).IsBeingRidden);
        Assert.True(Host.RunUntil(() => !arrival.IsArriving, 600, Dt), "The walk out never ended.");

        Assert.True(arrival.GondolaTrigger.Object.IsActive);
        Assert.False(CharacterInput.Of(Host).IsLocalInputDisabled, "Input still held by [" + string.Join(", ", CharacterInput.Of(Host).DisableTokens) + "]");
        var ride = Player.Get<Qel.Avatar.DuzavizRideController>()!;
        // The mount is hidden under two tokens, the avatar script's and the gondola's, and one
        // left behind would be enough to keep it hidden.
        Assert.False(ride.ContainsHideRidingDuzavizToken(ScriptedAvatarBehavior.RideHideToken) || ride.ContainsHideRidingDuzavizToken(GondolaController.Token), "The mount stays hidden after the ride.");
        Assert.True(Player.Get<Qel.Avatar.CharacterMovement>()!.IsEnabled);
        Assert.False(Seated(), "The player walked out still seated.");
        Assert.True(Flat(Player.Xform.Position, new Vector3(-10, 0, 5)) < 0.3f, "The player walked out to " + Player.Xform.Position);
        // And walks again on the keys.
        var before = Player.Xform.Position;
        // Shows that the controls really work, beyond the flags checked above: the player must
        // gain one unit of z on the key within 200 frames.
        Hold(Key.Up, () => Player.Xform.Position.Z > before.Z + 1, 200);
    }

    [Fact]
    public void A_ride_that_leads_to_a_scene_without_a_gondola_still_gives_the_controls_back()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var station = Host.Scenes.FindAll<GondolaController>().Single();
        // Sends the ride to the house, where no gondola controller is waiting to run the arrival
        // and free the player there.
        station.GondolaTrigger!.Destination = VelmoraScene.HouseInteriorScene;
        station.GondolaTrigger.SpawnKey = SpawnPoints.DefaultKey;
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(new Vector3(-32, 0.05f, 17), Quaternion.Identity);
        Hold(Key.Up, () => PopupManager.IsShowing);
        ClickButton("Affirmative");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.HouseInteriorScene, 900, Dt));
        // Without an arrival the ride has to drop its holds by itself, within 60 frames of the
        // scene becoming active.
        Assert.True(Host.RunUntil(() => !CharacterInput.Of(Host).IsLocalInputDisabled, 60, Dt), "Input still held by [" + string.Join(", ", CharacterInput.Of(Host).DisableTokens) + "]");
        Assert.False(GondolaController.RideOf(Host).IsBeingRidden);
    }
}
