using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Rendering;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The camera that follows the player, the animation values, the emotes menu and keys, riding and spawning.</summary>
public sealed class PlayerViewTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static CameraFollow Camera(Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject("Camera");
        o.Add<Camera>();
        o.Xform.Position = position;
        o.Xform.LookAt(lookAt);
        var follow = o.Add<CameraFollow>();
        SharedObjectManager.SetSharedObject(CameraFollow.MainCameraName, o);
        return follow;
    }

    [Fact]
    public void The_camera_keeps_its_offset_clamped_follows_smoothly_and_stops_in_front_of_a_wall()
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var follow = Camera(new Vector3(0, 6, -20), new Vector3(0, 1, 0)); // 20.9 away: beyond the largest zoom
        host.StepFrames(120);
        Assert.True(follow.Initialized);
        var offset = follow.Xform.Position - player.Xform.Position;
        Assert.Equal(follow.MaxZoom, offset.Length(), 1);
        Assert.True(offset.Z < 0 && offset.Y > 0); // same direction as placed

        // Following: the camera keeps the offset while the player runs, so the player stays in view.
        host.Injected.KeyDown(Key.Right);
        host.StepFrames(30);
        Assert.True(player.Xform.Position.X > 2);
        Assert.True(Vector3.Distance(offset, follow.Xform.Position - player.Xform.Position) < 0.01f);
        host.Injected.KeyUp(Key.Right);
        host.StepFrames(30);

        // A wall behind the player: the camera stands in front of it, never behind it.
        var p = player.Xform.Position;
        PlayerMovementTests.Box("Wall", p + new Vector3(0, 2, -4), new Vector3(10, 6, 0.4f));
        host.StepFrames(2);
        Assert.True(follow.Blocked);
        Assert.True(follow.Xform.Position.Z > p.Z - 4 + 0.2f, $"camera at {follow.Xform.Position} behind the wall");
        Assert.True(follow.CurrentDistance < 4.5f);

        // A framing cuts at once with speed 0, and the way back glides from there.
        var stage = new SceneObject("Stage");
        stage.Xform.Position = new Vector3(30, 10, 30);
        var target = stage.Add<CameraTarget>();
        target.TransitionSpeed = 0;
        follow.SetTarget(target);
        host.Step();
        Assert.Equal(stage.Xform.Position, follow.Xform.Position);
        follow.UnsetTarget(target);
        host.Step();
        var away = Vector3.Distance(follow.Xform.Position, stage.Xform.Position);
        Assert.InRange(away, 0.1f, 6f); // gliding back from the stage, not cut
        host.StepFrames(240);
        Assert.True(follow.Blocked); // back behind the player, still in front of the wall
        Assert.True(follow.Xform.Position.Z > p.Z - 4 + 0.2f);
    }

    [Fact]
    public void A_post_the_player_stands_against_does_not_pull_the_camera_into_her_head_but_one_between_them_does()
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var follow = Camera(new Vector3(0, 6, -20), new Vector3(0, 1, 0));
        host.StepFrames(120);
        var clear = follow.CurrentDistance;
        var p = player.Xform.Position;
        var head = p + new Vector3(0, follow.LookHeight, 0);

        // Beside the head, touching the camera's ball but not on the line to the camera.
        PlayerMovementTests.Box("Post beside", head + new Vector3(0.5f, 0, 0), new Vector3(0.4f, 3, 0.4f));
        host.StepFrames(2);
        Assert.False(follow.Blocked, $"camera pulled to {follow.CurrentDistance} by a post beside the head");
        Assert.Equal(clear, follow.CurrentDistance, 2);

        // On the line behind her (the one beside still there): the camera stops in front of it.
        PlayerMovementTests.Box("Post behind", head + new Vector3(0, 0, -2f), new Vector3(0.4f, 3, 0.4f));
        host.StepFrames(2);
        Assert.True(follow.Blocked);
        Assert.InRange(follow.CurrentDistance, 0.5f, 2f);
    }

    // Backed against a wall (the school yard's, a house's in the town): the camera does not push into
    // her head but rises over her, on her side of the wall, looking down at her.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_wall_right_behind_her_lifts_the_camera_over_her_head_and_keeps_her_in_the_picture(float behind)
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var follow = Camera(new Vector3(0, 6, -20), new Vector3(0, 1, 0));
        host.StepFrames(120);
        var p = player.Xform.Position;
        var head = p + new Vector3(0, follow.LookHeight, 0);
        PlayerMovementTests.Box("Wall", new Vector3(p.X, 2, p.Z - behind - 0.2f), new Vector3(10, 4, 0.4f));
        host.StepFrames(120);

        Assert.True(follow.Lifted, $"camera pushed to {follow.CurrentDistance} from her head");
        var at = follow.Xform.Position;
        Assert.True(Vector3.Distance(at, head) >= follow.MinClearDistance, $"camera at {at}, {Vector3.Distance(at, head)} from her head");
        Assert.True(at.Z > p.Z - behind, $"camera at {at} behind the wall");
        var seen = follow.Object.Get<Velmora.Engine.Camera>()!.WorldToViewport(head);
        Assert.True(seen.Z > 0 && seen.X is > 0.2f and < 0.8f && seen.Y is > 0.1f and < 0.9f, $"her head shows at {seen} of the view");
    }

    // A post at her shoulder, a little behind her, that the camera's ball grazes within its own width of
    // her head once it sets off: a stop there would put the camera inside her head as surely as one at
    // the start. The line to the camera passes it by, so the camera stays where it was.
    [Theory]
    [InlineData(0.45f)]
    [InlineData(-0.45f)]
    public void A_post_at_her_shoulder_behind_her_does_not_pull_the_camera_into_her_head(float side)
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var follow = Camera(new Vector3(0, 6, -20), new Vector3(0, 1, 0));
        host.StepFrames(120);
        var clear = follow.CurrentDistance;
        var head = player.Xform.Position + new Vector3(0, follow.LookHeight, 0);

        PlayerMovementTests.Box("Post at the shoulder", head + new Vector3(side, 0, -0.6f), new Vector3(0.4f, 3, 0.4f));
        host.StepFrames(2);
        Assert.False(follow.Blocked, $"camera pulled to {follow.CurrentDistance} by a post at her shoulder");
        Assert.Equal(clear, follow.CurrentDistance, 2);
    }

    [Fact]
    public void Speed_comes_from_the_distance_moved_a_sharp_turn_does_not_lean_and_riding_freezes_the_values()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var o = new SceneObject("Walker");
        var speed = o.Add<CharacterAnimationSpeedController>();
        var animator = o.Add<CharacterAnimator>();
        host.Step();
        for (var i = 0; i < 60; i++)
        {
            o.Xform.Position += new Vector3(4f / 60, 0, 0);
            host.Step();
        }

        Assert.Equal(1f, speed.Speed, 2);
        Assert.True(speed.IsMoving);
        Assert.Equal(1f, animator.Speed, 1);
        Assert.True(animator.Moving);
        host.StepFrames(120);
        Assert.Equal(0f, speed.AnimationSpeed); // exactly, once below the threshold
        Assert.False(animator.Moving);

        // A snap of 90 degrees in one frame leans nothing; a gentle turn does.
        animator.ResetState();
        o.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.StepFrames(240);
        Assert.Equal(0.5f, animator.Angle, 2);
        for (var i = 0; i < 30; i++)
        {
            o.Xform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3 * MathF.PI / 180);
            host.Step();
        }
        Assert.NotEqual(0.5f, animator.Angle, 2);
        Assert.True(CharacterAnimator.SignedTurn(Vector3.UnitZ, Vector3.UnitX) != 0);

        // A riding pose freezes speed and movement at rest until it ends.
        animator.MovementType = CharacterAnimator.CharacterMovementType.RidingSitRelax;
        Assert.Equal(0, animator.Speed);
        for (var i = 0; i < 20; i++)
        {
            o.Xform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.Equal(0, animator.Speed);
        Assert.False(animator.Moving);
    }

    [Fact]
    public void The_local_player_is_tired_at_zero_energy_until_some_is_given_back()
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var animator = player.Object.Get<CharacterAnimator>()!;
        animator.Step(1 / 60f, 0);
        Assert.True(animator.Tired);
        animator.Step(1 / 60f, 0);
        Assert.True(animator.Tired);
        animator.Step(1 / 60f, 12);
        Assert.False(animator.Tired);
    }

    [Fact]
    public void Emotes_play_from_the_menu_and_the_number_keys_and_a_hidden_slot_plays_nothing()
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var canvas = new SceneObject("Hud").Add<UiRoot>();
        var panel = EmotesPanel.Build(canvas.Object);
        host.StepFrames(5);
        var display = player.AvatarDisplay!;
        Assert.NotNull(display.Model);
        var defaults = ItemCatalogueTests.Shipped.Value.DefaultEmotes;
        for (var i = 0; i < 6; i++) Assert.Equal(defaults[i]!.ItemType, panel.EmoteAt(i));

        // The menu's button plays its emote and closes the menu.
        panel.Open();
        panel.OnEmoteButton(1);
        Assert.Equal(defaults[1]!.ItemType, display.PlayingEmote!.ItemType);
        Assert.False(panel.IsOpen);
        Assert.Equal(1, panel.Played);

        // The emote ends by itself and the avatar goes back to idle.
        Assert.True(host.RunUntil(() => display.PlayingEmote == null, 300));

        // Key 3 plays the third; once that slot is emptied its button hides and the key does nothing.
        host.PressKey(Key.D3);
        host.StepFrames(2);
        Assert.Equal(2, panel.Played);
        Assert.Equal(defaults[2]!.ItemType, display.PlayingEmote?.ItemType);
        Assert.True(host.RunUntil(() => display.PlayingEmote == null, 300));
        player.Inventory!.UnEquipEmote(2);
        Assert.False(panel.IsButtonShown(2));
        host.PressKey(Key.D3);
        host.StepFrames(2);
        Assert.Equal(2, panel.Played);
        Assert.Null(display.PlayingEmote);

        // With input switched off (a window open) the keys play nothing.
        player.DisableInput(true, "Window");
        host.PressKey(Key.D1);
        host.StepFrames(2);
        Assert.Equal(2, panel.Played);
    }

    // The shipped duzavizs loaded, a ground and the local player on it; with the game's mount rig or without.
    private static (TestHost Host, DuzavizAssetManager Manager, SceneObject Object, LocalPlayer Player) RidingWorld(bool mountRig)
    {
        var host = new TestHost(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        if (mountRig) host.Services.Add<IMountRig>(new Qel.Duzaviz.Battle.BattleMountRig());
        var manager = new SceneObject("Duzavizs").Add<DuzavizAssetManager>();
        Assert.True(host.RunUntil(() => manager.World != null, 300));
        PlayerMovementTests.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var o = LocalPlayerFactory.Build();
        host.StepFrames(3);
        return (host, manager, o, o.Get<LocalPlayer>()!);
    }

    [Fact]
    public void Riding_sits_the_avatar_on_the_mount_gives_its_speed_and_hiding_or_getting_off_walks_again()
    {
        var (host, manager, o, player) = RidingWorld(mountRig: false);
        using var _ = host;
        var ride = player.RideController!;
        var movement = player.Movement!;
        var animator = o.Get<CharacterAnimator>()!;
        var species = manager.World!.Content.AllSpecies.First(s => s != null)!.SpeciesID;
        var changes = 0;
        ride.OnRidingDuzavizInstanceChanged += () => changes++;

        player.SetRidingDuzaviz(new RiddenDuzaviz(species, 0, null));
        player.SetRidingDuzaviz(new RiddenDuzaviz(species, 0, null)); // the same again loads nothing
        Assert.Equal(1, changes);
        Assert.NotNull(ride.Instance);
        Assert.Equal(DuzavizRideController.RidingMaxSpeed, movement.CurrentMaxSpeed);
        Assert.True(animator.IsRiding);
        host.StepFrames(2);
        var avatar = player.AvatarDisplay!.Model!.Root;
        Assert.True(avatar.Xform.LocalPosition.Y > 0.2f, "The avatar sits on the mount's back.");

        // Another variation keeps the model.
        var model = ride.Instance;
        player.SetRidingDuzaviz(new RiddenDuzaviz(species, 1, null));
        Assert.Same(model, ride.Instance);

        // Two hide tokens: releasing one keeps it away, the second brings it back.
        ride.SetHideRidingDuzaviz(true, "Portrait");
        ride.SetHideRidingDuzaviz(true, "Gondola");
        Assert.Null(ride.Instance);
        Assert.False(animator.IsRiding);
        ride.SetHideRidingDuzaviz(false, "Portrait");
        Assert.Null(ride.Instance);
        ride.SetHideRidingDuzaviz(false, "Gondola");
        Assert.NotNull(ride.Instance);

        player.SetRidingDuzaviz(null);
        Assert.Null(ride.Instance);
        Assert.False(animator.IsRiding);
        Assert.Equal(CharacterMovement.DefaultWalkSpeed, movement.CurrentMaxSpeed);
        host.Step();
        Assert.Equal(Vector3.Zero, player.AvatarDisplay!.Model!.Root.Xform.LocalPosition);
    }

    [Fact]
    public void A_ridden_duzaviz_walks_at_its_riders_pace_with_its_trail_streaming_and_stands_when_the_rider_stops()
    {
        var (host, manager, o, player) = RidingWorld(mountRig: true);
        using var _ = host;
        var content = manager.World!.Content;
        var species = content.AllSpecies.First(s => s != null)!.SpeciesID;
        var trail = content.Trails[0].ID;

        player.SetRidingDuzaviz(new RiddenDuzaviz(species, 0, trail));
        var ride = player.RideController!;
        var mount = Assert.IsType<Qel.Duzaviz.Battle.DuzavizAnimator>(ride.MountAnimator);
        Assert.True(mount.IsBeingRidden);
        Assert.NotNull(ride.Trail);
        host.StepFrames(5);
        var machine = mount.Machine!;
        Assert.True(machine.GetBool("Mounted"));
        Assert.Equal(Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState.Idle, mount.TargetState);

        // Carried east at riding pace: the mount walks, quicker than a walk, and the trail streams.
        var speed = o.Get<CharacterAnimationSpeedController>()!;
        for (var i = 0; i < 30; i++)
        {
            o.Xform.Position += new Vector3(DuzavizRideController.RidingMaxSpeed / 60f, 0, 0);
            host.Step();
        }

        Assert.Equal(Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState.Walk, mount.TargetState);
        Assert.Equal(speed.AnimationSpeed, machine.GetFloat("Speed"), 3);
        Assert.True(machine.GetFloat("Speed") > 1.5f, "Riding pace is quicker than a walk.");
        Assert.True(mount.IsMoving);
        Assert.Contains(ride.Trail!.Renderers, r => r.Object.IsActive);

        // Standing still: the mount stands and the trail goes quiet.
        host.StepFrames(40);
        Assert.Equal(Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState.Idle, mount.TargetState);
        Assert.DoesNotContain(ride.Trail!.Renderers, r => r.Object.IsActive);

        // Another trail of the same mount swaps the trail; getting off takes both away.
        var old = ride.Trail;
        player.SetRidingDuzaviz(new RiddenDuzaviz(species, 0, content.Trails[1].ID));
        Assert.NotSame(old, ride.Trail);
        player.SetRidingDuzaviz(null);
        Assert.Null(ride.MountAnimator);
        Assert.Null(ride.Trail);
        Assert.False(mount.IsBeingRidden);
    }

    [Fact]
    public void The_spawner_builds_the_player_at_the_default_point_once_and_later_moves_it_by_key_in_any_case()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        PlayerMovementTests.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        SpawnPoint Point(string key, Vector3 at, bool isDefault = false)
        {
            var p = new SceneObject("Point " + key);
            p.Xform.Position = at;
            p.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            var s = p.Add<SpawnPoint>();
            s.Key = key;
            s.IsDefault = isDefault;
            return s;
        }

        Point("spawner", new Vector3(2, 0, 3), isDefault: true);
        var door = Point("ShopDoor", new Vector3(-6, 0, 8));
        Assert.Same(door, SpawnPoint.Get("shopdoor"));
        Assert.Equal(SpawnPoint.GetDefault(), SpawnPoint.Get("nowhere"));

        var once = 0;
        var every = 0;
        LocalPlayerSpawner.RegisterOnLocalPlayerSpawnedOneShot(_ => once++);
        LocalPlayerSpawner.RegisterOnLocalPlayerSpawned(_ => every++);
        var spawner = new SceneObject("Spawner").Add<LocalPlayerSpawner>();
        host.Step();
        var player = spawner.SpawnedPlayer!;
        Assert.Equal(new Vector3(2, 0, 3), player.Xform.Position);
        Assert.True(Vector3.Dot(player.Xform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Same(player, LocalPlayer.GetSharedObject());
        Assert.Equal((1, 1), (once, every));

        LocalPlayerSpawner.SpawnToKey = "SHOPDOOR";
        spawner.SpawnOrMovePlayerToSpawnPoint();
        Assert.Same(player, spawner.SpawnedPlayer);
        Assert.Equal(new Vector3(-6, 0, 8), player.Xform.Position);
        Assert.Equal((1, 1), (once, every));
        Assert.Null(LocalPlayerSpawner.SpawnToKey);

        // A key no point has: the default point; and the key is consumed either way.
        LocalPlayerSpawner.SpawnToKey = "Moon";
        spawner.SpawnOrMovePlayerToSpawnPoint();
        Assert.Equal(new Vector3(2, 0, 3), player.Xform.Position);
        Assert.Null(LocalPlayerSpawner.SpawnToKey);

        // Off the edge of the world: the fall ends back at the arrival point.
        player.Warp(new Vector3(200, 0, 0), Quaternion.Identity);
        var lowest = 0f;
        Assert.True(host.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, player.Xform.Position.Y);
            return Flat(player.Xform.Position, new Vector3(2, 0, 3)) < 0.01f;
        }, 900), "still falling at " + player.Xform.Position);
        Assert.InRange(lowest, LocalPlayer.FallLimit - 5, LocalPlayer.FallLimit);

        // Asked after the spawn, the player is handed over at once.
        LocalPlayer? handed = null;
        LocalPlayerSpawner.GetSpawnedLocalPlayer(p => handed = p);
        Assert.Same(player, handed);
    }
}
