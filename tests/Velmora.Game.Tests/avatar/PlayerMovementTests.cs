/*
 * Runs the local player against simple box scenery and checks where it ends up, how fast it goes
 * and which way it faces. World builds the host, ground and player, and other test classes use it
 * too; Box adds obstacles and Hold presses a key for a time. Time passes only when a test steps
 * the host, so input is injected first, frames are stepped, and the state is read afterwards.
 * Walks to a target end when MovementTarget becomes null, whether by arriving or by giving up, so
 * position checks tell the two apart.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Avatar;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The local player walking with the engine's mover on a manual clock: keys, targets, slopes, steps and walls.</summary>
public sealed class PlayerMovementTests
{
    /// <summary>
    /// The ground box is 1 thick and centred at -0.5, so its top lies at y = 0 and reaches 40 out
    /// from the origin. Spawned is called by hand because no spawner object exists here, and two
    /// frames run before the player is handed over. The caller disposes the host.
    /// </summary>
    internal static (TestHost Host, LocalPlayer Player) World(Vector3? at = null)
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var o = LocalPlayerFactory.Build();
        o.Xform.Position = at ?? Vector3.Zero;
        LocalPlayerSpawner.Spawned(o.Get<LocalPlayer>()!);
        host.StepFrames(2);
        return (host, o.Get<LocalPlayer>()!);
    }

    /// <summary>
    /// Position is the box's centre and size its full extent: a wall of height 2 standing on the
    /// ground needs its centre at y = 1.
    /// </summary>
    internal static SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Xform.Position = center;
        o.Xform.Rotation = rotation ?? Quaternion.Identity;
        o.Add<BoxShape>().Size = size;
        return o;
    }

    /// <summary>
    /// Counts 60 frames to the second, dropping any fraction: 2.5 seconds is 150 frames. No frame
    /// runs after the key is released, so callers see the player as it was while still pushing.
    /// </summary>
    private static void Hold(TestHost host, Key key, float seconds)
    {
        host.Injected.KeyDown(key);
        host.StepFrames((int)(seconds * 60));
        host.Injected.KeyUp(key);
    }

    [Fact]
    public void Keys_accelerate_from_rest_to_the_walking_speed_along_the_view_and_stop_again_when_let_go()
    {
        var (host, player) = World();
        using var _ = host;
        var movement = player.Movement!;
        host.Injected.KeyDown(Key.Right);
        host.StepFrames(3);
        var early = movement.CurrentVelocity.Length();
        Assert.InRange(early, 0.01f, CharacterMovement.DefaultWalkSpeed * 0.8f); // eased in, not at full speed at once
        host.StepFrames(60);
        Assert.Equal(CharacterMovement.DefaultWalkSpeed, movement.CurrentVelocity.X, 1);
        // 63 frames at 6 units a second would cover 6.3; the lower bound leaves room for the
        // easing in.
        Assert.InRange(player.Xform.Position.X, 4f, 6.5f);
        Assert.Equal(0, player.Xform.Position.Z, 2);
        Assert.True(Vector3.Dot(player.Xform.Forward, Vector3.UnitX) > 0.99f); // faces the way it runs
        Assert.True(player.Movement!.Mover!.Grounded);
        host.Injected.KeyUp(Key.Right);
        host.StepFrames(60);
        Assert.True(movement.CurrentVelocity.Length() < 0.05f);
        var stopped = player.Xform.Position;
        host.StepFrames(10);
        // Exact equality on purpose: the player must be fully at rest, not creeping.
        Assert.Equal(stopped, player.Xform.Position);

        // Up goes away from the view (the default view looks along +z); diagonals are no faster.
        host.Injected.KeyDown(Key.W);
        host.Injected.KeyDown(Key.A);
        host.StepFrames(60);
        // Two full axes added together would give about 8.5, so the upper bound shows the diagonal
        // is held to walking speed.
        Assert.InRange(movement.CurrentVelocity.Length(), 5.5f, 6.05f);
        Assert.True(movement.CurrentVelocity.Z > 0 && movement.CurrentVelocity.X < 0);
    }

    [Theory]
    [InlineData(0.3f, true)]   // a kerb is stepped up
    [InlineData(0.7f, false)]  // a knee-high wall is not
    public void Steps_up_to_the_ledge_height_are_climbed_and_higher_ones_stop_the_player(float height, bool climbs)
    {
        var (host, player) = World();
        using var _ = host;
        Box("Step", new Vector3(12, height / 2, 0), new Vector3(20, height, 6)); // from x = 2 on
        // Two seconds of walking reach far beyond x = 2, so a player still short of it was stopped
        // by the step.
        Hold(host, Key.Right, 2);
        if (climbs)
        {
            Assert.Equal(height, player.Xform.Position.Y, 1);
            Assert.True(player.Xform.Position.X > 2.5f);
        }
        else
        {
            Assert.Equal(0, player.Xform.Position.Y, 1);
            // The body's centre halts one radius before the face at x = 2, with 0.05 of tolerance.
            Assert.InRange(player.Xform.Position.X, 1.5f, 2f - LocalPlayerFactory.Radius + 0.05f);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Gentle_slopes_are_walked_up_and_steep_ones_are_not(float degrees, bool walks)
    {
        var (host, player) = World();
        using var _ = host;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        // A long ramp rising toward +x, its low edge under the player's path at x = 2.
        var half = 6f;
        // The centre is lowered by half the ramp's thickness, which sets the low end of its top
        // face just under the ground: about 0.02 at 25 degrees and 0.13 at 60. Without that, the
        // edge would form a small step and the test would measure stepping rather than slope.
        var center = new Vector3(2 + half * MathF.Cos(degrees * MathF.PI / 180), half * MathF.Sin(degrees * MathF.PI / 180) - 0.25f, 0);
        Box("Ramp", center, new Vector3(2 * half, 0.5f, 6), tilt);
        Hold(host, Key.Right, 2.5f);
        if (walks) Assert.True(player.Xform.Position.Y > 1.5f, $"stayed at {player.Xform.Position}");
        else Assert.True(player.Xform.Position.Y < 0.6f, $"climbed to {player.Xform.Position}");
    }

    [Fact]
    public void A_walk_to_a_target_behind_a_wall_searches_once_follows_the_detour_and_arrives_facing_the_way()
    {
        var (host, player) = World();
        using var _ = host;
        // Covers x from 2.75 to 3.25 and z from -1.5 to 1.5, straight across the line to the
        // target but short enough to walk round.
        Box("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 3));
        var movement = player.Movement!;
        player.MoveTowardsTarget(new Vector3(7, 0, 0));
        // The look-ahead ray meets the wall a step before it; the search plans the way round.
        Assert.True(host.RunUntil(() => movement.CurrentPath.Count > 0, 60));
        // Still in front of the wall's near face: the detour was planned before contact.
        Assert.True(player.Xform.Position.X < 2.5f);
        Assert.InRange(movement.LastSearchNodes, 2, 156);
        Assert.True(host.RunUntil(() => movement.MovementTarget == null, 600));
        Assert.InRange(Vector3.Distance(player.Xform.Position with { Y = 0 }, new Vector3(7, 0, 0)), 0, 0.35f);

        // Boxed in: no few steps see the goal, so the walk is dropped and the player stands.
        Box("Cage N", new Vector3(7, 1, 3), new Vector3(8, 2, 0.5f));
        // The four walls close round the player, who stands near x = 7. Inner faces are at x =
        // 4.75 and 10.25 and at z = 2.75 and -2.75, and the long sides overlap the short ones, so
        // no corner is open.
        Box("Cage S", new Vector3(7, 1, -3), new Vector3(8, 2, 0.5f));
        Box("Cage E", new Vector3(10.5f, 1, 0), new Vector3(0.5f, 2, 6));
        Box("Cage W", new Vector3(4.5f, 1, 0), new Vector3(0.5f, 2, 6));
        player.MoveTowardsTarget(new Vector3(-10, 0, 0));
        Assert.True(host.RunUntil(() => movement.MovementTarget == null, 300));
        Assert.InRange(movement.LastSearchNodes, 1, 156);
        Assert.InRange(player.Xform.Position.X, 4.5f, 10.5f);
    }

    /// <summary>
    /// At 0.2 seconds a frame a player at 6 units a second moves 1.2 at once and can land beyond
    /// the target. Turning back towards the spot at that moment would leave it facing -x, which the
    /// dot product would catch.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void A_walk_ends_facing_the_way_walked_even_when_long_frames_carry_the_child_past_the_spot(float dt)
    {
        var (host, player) = World();
        using var _ = host;
        var movement = player.Movement!;
        player.MoveTowardsTarget(new Vector3(3, 0, 0));
        Assert.True(host.RunUntil(() => movement.MovementTarget == null, 600, dt));
        // Height is dropped before normalising, so only the heading on the ground counts.
        var facing = player.Xform.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), Vector3.UnitX) > 0.9f, $"faces {facing} after a walk along +x at {dt} s a frame");
    }

    [Fact]
    public void A_stick_push_cancels_a_walk_and_a_player_held_against_a_wall_gives_up_its_target()
    {
        var (host, player) = World();
        using var _ = host;
        var movement = player.Movement!;
        player.MoveTowardsTarget(new Vector3(0, 0, 10));
        host.StepFrames(5);
        host.Injected.KeyDown(Key.Left);
        // A single frame of stick input is enough to drop the walk.
        host.Step();
        Assert.Null(movement.MovementTarget);
        host.Injected.KeyUp(Key.Left);

        // A wall too wide to go round: the ray search finds no detour or the stall check ends it.
        Box("Long wall", new Vector3(0, 1, 4), new Vector3(60, 2, 0.5f));
        player.MoveTowardsTarget(new Vector3(0, 0, 10));
        Assert.True(host.RunUntil(() => movement.MovementTarget == null, 300));
        // The wall's middle is at z = 4, so this shows the walk was given up on the near side and
        // did not end by arriving.
        Assert.True(player.Xform.Position.Z < 4);

        // A warp keeps nothing moving.
        player.Warp(new Vector3(-5, 0, -5), Quaternion.Identity);
        // Read without stepping a frame: the warp itself clears the velocity and sets the exact
        // position.
        Assert.Equal(Vector3.Zero, movement.CurrentVelocity);
        Assert.Equal(new Vector3(-5, 0, -5), player.Xform.Position);
    }

    /// <summary>
    /// Input is disabled twice under one name and enabled once, and it works again, so repeats
    /// under the same name do not add up. The Up key stays down throughout, which lets the axis
    /// return without a new press.
    /// </summary>
    [Fact]
    public void Switching_input_off_stops_the_stick_and_drops_a_walk_and_the_potion_adds_speed()
    {
        var (host, player) = World();
        using var _ = host;
        var movement = player.Movement!;
        player.MoveTowardsTarget(new Vector3(0, 0, 10));
        host.Injected.KeyDown(Key.Up);
        player.DisableInput(true, "Test");
        player.DisableInput(true, "Test");
        host.StepFrames(5);
        Assert.Null(movement.MovementTarget);
        Assert.Equal(Vector2.Zero, player.Input!.HorizontalAndVerticalAxis);
        player.DisableInput(false, "Test");
        host.StepFrames(2);
        Assert.True(player.Input.HorizontalAndVerticalAxis.Y > 0.99f);

        float? heard = null;
        movement.OnCurrentMaxSpeedChanged += s => heard = s;
        // The increase is added to the walking speed, 6 + 2 = 8. The event and the property agree
        // at once, before any frame runs.
        player.SetFasterRunningSpeedIncrease(2);
        Assert.Equal(8f, heard);
        Assert.Equal(8f, movement.CurrentMaxSpeed);
    }

    [Fact]
    public void Under_a_play_tests_control_fed_touches_steer_and_the_windows_own_pointer_does_not()
    {
        var (host, player) = World();
        using var _ = host;
        var input = player.Input!;
        var centre = host.ScreenSize / 2;
        input.EnableAIMovementControl(true);
        // The window's pointer is pressed and dragged up: ignored while the play test drives.
        host.Drag(centre, centre - new Vector2(0, 300), frames: 30);
        host.StepFrames(20);
        // The drag would have steered upwards, so an absent touch and a zero axis show that the
        // pointer was not picked up.
        Assert.Null(input.Touch);
        Assert.Equal(Vector2.Zero, input.HorizontalAndVerticalAxis);

        // The play test's own touch, dragged to the right of the centre, steers right for as long as it is held.
        Assert.True(input.TouchMovement(CharacterInput.TouchPhase.Began, centre, 7));
        Assert.True(input.TouchMovement(CharacterInput.TouchPhase.Moved, centre + new Vector2(400, 0), 7));
        // No further touch calls are made during these frames, so the steering has to last from
        // the held touch alone.
        host.StepFrames(20);
        Assert.True(input.HorizontalAndVerticalAxis.X > 0.9f, "a fed touch steers");
        // The stationary phase is refused but does not end the touch, as the Ended call after it
        // is still accepted.
        Assert.False(input.TouchMovement(CharacterInput.TouchPhase.Stationary, centre, 7));
        Assert.True(input.TouchMovement(CharacterInput.TouchPhase.Ended, centre + new Vector2(400, 0), 7));
        host.StepFrames(2);
        Assert.Null(input.Touch);
        Assert.Equal(Vector2.Zero, input.HorizontalAndVerticalAxis);
    }
}
