using System.Numerics;
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using static Velmora.Game.Tests.Multiplayer.RemoteArrivals;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>
/// Another child's sparse reports turned into motion: a climb or a drop jumps at once, a far-off
/// character jumps only where nobody sees it, the body turns smoothly, easing catches up faster
/// when farther behind, and a child silent for a while is reported inactive once per silence.
/// </summary>
public sealed class RemoteMotionTests : VornTestBase
{
    private static RemotePlayer Other(Vector3 at)
    {
        var player = new SceneObject("Other").Add<RemotePlayer>();
        player.UserId = 12;
        player.Xform.Position = at;
        return player;
    }

    [Theory]
    [InlineData(0, -0.6f, 0, true, false, true)]   // a drop of more than a step: jumps even in view
    [InlineData(0, -0.6f, 0, true, true, false)]   // unless the sender asked not to jump on height
    [InlineData(0, -0.4f, 0, true, false, false)]  // a small step down is eased
    [InlineData(4, 0, 0, false, false, true)]      // four metres off where nobody sees: jumps
    [InlineData(4, 0, 0, true, false, false)]      // the same in view: eased there
    [InlineData(13, 0, 0, true, false, true)]      // across the town: jumps even in view
    public void A_report_far_enough_off_jumps_the_character_there(float dx, float dy, float dz, bool visible, bool noHeightWarp, bool jumps)
    {
        var other = Other(Vector3.Zero);
        var to = new Vector3(dx, dy, dz);
        other.MoveTo(At(to), isActive: true, isVisible: visible, disableHeightWarp: noHeightWarp);
        Assert.Equal(jumps, other.Xform.Position == to);
    }

    [Fact]
    public void The_body_turns_smoothly_toward_a_way_a_share_at_a_time_and_all_the_way_from_a_whole_step()
    {
        var east = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var north = Quaternion.Identity;
        static float Degrees(Quaternion a, Quaternion b) => 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * 180 / MathF.PI;
        Assert.Equal(45f, Degrees(north, RemotePlayer.SmoothRotation(north, Vector3.UnitX, 0.5f)), 1);
        Assert.Equal(0f, Degrees(east, RemotePlayer.SmoothRotation(north, Vector3.UnitX, 1.5f)), 1);
        // Only the flat part of the way counts: a way up and east is east.
        Assert.Equal(0f, Degrees(east, RemotePlayer.SmoothRotation(north, new Vector3(1, 5, 0), 1)), 1);
        Assert.Equal(north, RemotePlayer.SmoothRotation(north, Vector3.UnitY, 1));
    }

    [Fact]
    public void Easing_takes_longer_steps_when_farther_behind_and_never_passes_the_aim()
    {
        var near = RemotePlayer.EaseToward(Vector3.Zero, new Vector3(1, 0, 0), 2, 0.1f);
        var far = RemotePlayer.EaseToward(Vector3.Zero, new Vector3(9, 0, 0), 2, 0.1f);
        Assert.True(far.Step > near.Step);
        Assert.False(far.Reached);
        var past = RemotePlayer.EaseToward(Vector3.Zero, new Vector3(0.05f, 0, 0), 2, 1);
        Assert.Equal(new Vector3(0.05f, 0, 0), past.At);
        Assert.True(RemotePlayer.EaseToward(Vector3.Zero, new Vector3(0.005f, 0, 0), 2, 0.1f).Reached);
    }

    [Fact]
    public void A_walk_reported_once_a_second_ends_on_the_last_report_facing_the_way_the_child_faces()
    {
        var other = Other(Vector3.Zero);
        for (int s = 1; s <= 4; s++)
        {
            other.MoveTo(At(new Vector3(s * 4, 0, 0), revision: s, speed: 4));
            Host.StepFrames(10, 0.1f);
        }

        other.MoveTo(new Qel.TownGame.Messages.PlayerMovement(5, "5", new Qel.Zentrel.Models.Vec3(16, 0, 0), new Qel.Zentrel.Models.Vec3(0, 0, -1), 0));
        Host.StepFrames(60, 0.1f);
        Assert.True(Vector3.Distance(other.Xform.Position, new Vector3(16, 0, 0)) < 0.01f, "ended at " + other.Xform.Position);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, other.Xform.Rotation), -Vector3.UnitZ) > 0.95f);
    }

    [Fact]
    public void A_child_silent_for_a_while_is_reported_inactive_once_until_heard_active_again()
    {
        var other = Other(Vector3.Zero);
        var told = new List<long>();
        other.OnInactive += told.Add;
        other.MoveTo(At(Vector3.Zero));
        Host.StepFrames(150, 0.1f);
        Assert.Equal([12L], told);
        // A keep-alive that is not active does not make the child active again.
        other.MoveTo(At(Vector3.Zero, revision: 2), isActive: false);
        Host.StepFrames(10, 0.1f);
        Assert.True(other.IsInactive);
        other.MoveTo(At(Vector3.One, revision: 3), isActive: true);
        Assert.False(other.IsInactive);
        Host.StepFrames(150, 0.1f);
        Assert.Equal([12L, 12L], told);
    }
}

/// <summary>A place that tells the local player's moves more often, and a game that asks its own pace.</summary>
public sealed class MovementSyncOverrideTests : VornTestBase
{
    private static (PlayerMovementSync Sync, global::Velmora.Engine.Physics.Shape Body) LocalPlayerBody()
    {
        var player = new SceneObject("LocalPlayer") { Tag = Qel.Overworld.InteractionBase.PlayerTag };
        var body = player.Add<global::Velmora.Engine.Physics.BoxShape>();
        return (player.Add<PlayerMovementSync>(), body);
    }

    [Fact]
    public void Inside_the_place_moves_are_told_at_its_pace_and_leaving_or_its_going_restores_the_town_s()
    {
        var (sync, body) = LocalPlayerBody();
        var place = new SceneObject("Field").Add<MovementSyncOverride>();
        global::Velmora.Engine.Physics.ITriggerListener listener = place;
        listener.TriggerEntered(body);
        Assert.Equal(0.1f, sync.Rule.ChangeIntervalOverride);
        listener.TriggerExited(body);
        Assert.Equal(0f, sync.Rule.ChangeIntervalOverride);

        listener.TriggerEntered(body);
        place.Object.DestroyNow();
        Assert.Equal(0f, sync.Rule.ChangeIntervalOverride);

        // Something else passing through changes nothing.
        var ball = new SceneObject("Snowball").Add<global::Velmora.Engine.Physics.BoxShape>();
        var other = new SceneObject("Field 2").Add<MovementSyncOverride>();
        ((global::Velmora.Engine.Physics.ITriggerListener)other).TriggerEntered(ball);
        Assert.Equal(0f, sync.Rule.ChangeIntervalOverride);
    }

    [Fact]
    public void A_game_s_pace_only_ever_shortens_the_check_and_its_end_gives_the_town_s_back()
    {
        var (sync, _) = LocalPlayerBody();
        sync.SetSendMode(true, 0.03f);
        Assert.Equal(0.03f, sync.CheckInterval);
        sync.SetSendMode(true, 1f);
        Assert.Equal(0.03f, sync.CheckInterval);
        sync.ClearSendMode();
        Assert.Equal(PlayerMovementSync.Interval, sync.CheckInterval);
    }

    // What the sender tells the town game, move by move.
    private sealed class ToldMoves : Qel.TownGameBridge.ITownPresence
    {
        public List<(bool Active, bool NoHeightJumps)> Moves { get; } = [];

        public void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold) =>
            Moves.Add((isMovementActive, disableYWarpThreshold));

        public void PlayAnimation(Qel.Zentrel.Models.Inventory.ItemType item) { }

        public void HoldPhysicsObject(Qel.TownGameBridge.PhysicsObjectType item, bool holding) { }

        public void MovePhysicsObject(Qel.TownGameBridge.PhysicsObjectType item, float force, Vector3 spawnRot, bool holding) { }

        public void RequestRemotePlayerPosition(long remoteUserId, string area, Qel.Zentrel.Models.Vec3 position) { }

        public void SubmitRemotePlayerDataRequest(long remotePlayerId, Qel.TownGame.Messages.RemotePlayerDataRequestType type) { }
    }

    [Fact]
    public void A_child_standing_in_the_quiz_studio_stays_active_and_a_place_asking_for_no_height_jumps_says_so_in_the_moves_while_inside()
    {
        var told = new ToldMoves();
        Qel.TownGameBridge.TownGameInterface.Present(Host, told);
        var (sync, body) = LocalPlayerBody();
        Host.StepFrames(150, 0.1f);
        Assert.False(told.Moves[^1].Active);

        var place = new SceneObject("Ramp").Add<MovementSyncOverride>();
        place.DisableYWarpThreshold = true;
        global::Velmora.Engine.Physics.ITriggerListener listener = place;
        listener.TriggerEntered(body);
        sync.Xform.Position += new Vector3(2, 1, 0);
        Host.StepFrames(20, 0.1f);
        Assert.True(told.Moves[^1].NoHeightJumps);
        listener.TriggerExited(body);
        sync.Xform.Position += new Vector3(2, 0, 0);
        Host.StepFrames(20, 0.1f);
        Assert.False(told.Moves[^1].NoHeightJumps);

        // In the studio, standing on a spot for as long is still playing.
        Host.Scenes.Register(nameof(Qel.App.VelmoraScene.RorezedaScene), _ => { });
        var entered = false;
        Qel.App.LoadingManager.LoadSceneAsync(Qel.App.VelmoraScene.RorezedaScene, () => entered = true);
        StepUntil(() => entered);
        Qel.TownGameBridge.TownGameInterface.Present(Host, told);
        LocalPlayerBody();
        Host.StepFrames(150, 0.1f);
        Assert.True(told.Moves[^1].Active);
    }
}
