using System.Numerics;
using Qel.Avatar;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Another player seen in the town: dressed from the inventory the town game sends, walking to
/// each position it reports (smoothly, in the direction of travel, so the walk animation plays).
/// Who the player is and whether the others are drawn are declared with the avatar, where the
/// profiles and the tutorial read them.
/// </summary>
public sealed partial class RemotePlayer : Component
{
    /// <summary>A reported position farther than this is jumped to rather than walked to.</summary>
    public const float WarpDistance = 12f;

    private Vector3? _target;
    private float _speed = CharacterMovement.DefaultWalkSpeed;

    /// <summary>How many reported moves this player has made, for the town's status.</summary>
    public int MovesReceived { get; private set; }

    public Vector3? Target => _target;

    public void MoveTo(PlayerMovement movement)
    {
        if (movement.Pos is not { } pos) return;
        var to = new Vector3(pos.x, pos.y, pos.z);
        MovesReceived++;
        if (Vector3.Distance(to, Xform.Position) > WarpDistance) Xform.Position = to;
        _target = to;
        if (movement.Speed > 0.1f) _speed = movement.Speed;
    }

    public void Dress(InventoryModel? model)
    {
        if (Inventory is not { } inventory || model?.Encoded is not { Length: > 0 } encoded || encoded == inventory.Encode()) return;
        try
        {
            inventory.SetInventory(encoded, model.Version);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            // A peer's look that cannot be read leaves the avatar as it was.
            Log.Warning("[Town] Another player's look could not be read: " + e.Message);
        }
    }

    protected override void Tick()
    {
        if (_target is not { } target) return;
        var at = Xform.Position;
        var flat = new Vector3(target.X - at.X, 0, target.Z - at.Z);
        var gap = Vector3.Distance(at, target);
        if (gap < 0.01f)
        {
            _target = null;
            return;
        }

        // A little faster than the sender walks, so the character keeps up with the reports.
        var step = MathF.Min(gap, _speed * 1.15f * Clock.Delta);
        Xform.Position = at + (target - at) / gap * step;
        if (flat.LengthSquared() > 0.0001f) Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }
}

/// <summary>
/// The other players of the town scene, by user id: made when the town game says a player joined,
/// moved, dressed and removed as it reports. A click on one of them opens that player's profile.
/// </summary>
public sealed class RemotePlayers : Component
{
    /// <summary>How close to a character a click must pass, across, to pick it (metres).</summary>
    public const float PickRadius = 0.6f;

    private readonly Dictionary<long, RemotePlayer> _players = [];
    private readonly Action<Vector2> _clicked;
    private Qel.Avatar.CharacterInput? _input;

    public RemotePlayers() => _clicked = OnClick;

    public IReadOnlyDictionary<long, RemotePlayer> Players => _players;

    /// <summary>Raised with a player's id and true when its profile opens, and false when it closes.</summary>
    public event Action<long, bool>? ProfileToggled;

    /// <summary>Asks the town game for a player's data; the town game fills it in at composition.</summary>
    public event Action<long, RemotePlayerDataRequestType>? DataRequested;

    public RemotePlayer Join(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data)
    {
        if (!_players.TryGetValue(userId, out var player) || !player.IsAlive())
        {
            player = Build(userId);
            _players[userId] = player;
            if (movement?.Pos is { } pos) player.Xform.Position = new Vector3(pos.x, pos.y, pos.z);
            if (inventory is null) Log.Info("[Town] A player joined without a look; the default look stands in.");
        }

        player.Dress(inventory);
        player.DataListener!.UpdateData(data, userId);
        return player;
    }

    public void Move(long userId, PlayerMovement movement)
    {
        if (!_players.TryGetValue(userId, out var player) || !player.IsAlive()) return;
        if (player.MovesReceived == 0) Log.Info("[Town] Another player is walking here.");
        player.MoveTo(movement);
    }

    public void Leave(long userId)
    {
        if (_players.Remove(userId, out var player) && player.IsAlive()) player.Object.Destroy();
    }

    public void Dress(long userId, InventoryModel inventory)
    {
        if (_players.TryGetValue(userId, out var player) && player.IsAlive()) player.Dress(inventory);
    }

    /// <summary>Shows another player's hold or throw on their avatar (checked there: it comes from another computer).</summary>
    public void Throw(long userId, int type, float force, Vector3? direction, bool holding)
    {
        if (_players.TryGetValue(userId, out var player) && player.IsAlive() && !Qel.Overworld.PhysicsInteract.ReplayRemote(player.Object, type, force, direction, holding))
            Log.Warning("[Town] Another player's throw could not be shown.");
    }

    public void Data(long userId, PlayerDataModel? data)
    {
        if (_players.TryGetValue(userId, out var player) && player.IsAlive()) player.DataListener!.UpdateData(data, userId);
    }

    private RemotePlayer Build(long userId)
    {
        var o = new SceneObject("RemotePlayer", Object);
        o.SetActive(false);
        o.Add<Inventory>();
        o.Add<AvatarDisplay>();
        o.Add<AvatarNameDisplay>();
        // Every child in the town wears a name tag, the others as well as this one.
        o.Add<AvatarNameLabel>();
        o.Add<AvatarInventoryBinding>();
        o.Add<CharacterAnimationSpeedController>();
        o.Add<CharacterAnimator>();
        var player = o.Add<RemotePlayer>();
        player.UserId = userId;
        var host = Object.Host;
        player.DataListener = new RemotePlayerDataListener(() => PlayerLevelController.Of(host)?.Settings, (id, type) => DataRequested?.Invoke(id, type), () => Clock.RealNow);
        o.SetActive(true);
        // Until the town game sends a look, the player wears the catalogue's defaults.
        o.Get<Inventory>()!.SetInventory((InventoryModel?)null);
        return player;
    }

    protected override void Tick()
    {
        if (_input != null && _input.IsAlive()) return;
        _input = LocalPlayer.GetSharedObject()?.Input;
        if (_input != null) _input.OnTouchOrClickAndReleasedOverWorld += _clicked;
    }

    protected override void Destroyed()
    {
        if (_input != null) _input.OnTouchOrClickAndReleasedOverWorld -= _clicked;
    }

    /// <summary>The player whose upright body the ray passes nearest, within <see cref="PickRadius"/>; none otherwise.</summary>
    public RemotePlayer? Pick(Ray ray)
    {
        RemotePlayer? best = null;
        var bestAlong = float.MaxValue;
        foreach (var player in _players.Values)
        {
            if (!player.IsAlive() || RemotePlayer.AreHiddenIn(Object.Host)) continue;
            var body = player.Xform.Position + new Vector3(0, 0.9f, 0);
            var along = Vector3.Dot(body - ray.Origin, ray.Direction);
            if (along <= 0) continue;
            var across = Vector3.Distance(ray.Origin + ray.Direction * along, body);
            if (across < PickRadius && along < bestAlong)
            {
                best = player;
                bestAlong = along;
            }
        }

        return best;
    }

    private void OnClick(Vector2 screen)
    {
        if (PopupManager.IsShowing || SharedObjectManager.GetSharedObject<Camera>(CameraFollow.MainCameraName) is not { } camera) return;
        if (Pick(camera.ScreenToRay(screen)) is { } player) OpenProfile(player);
    }

    /// <summary>Opens the player's profile; the character stands still while it is open.</summary>
    public void OpenProfile(RemotePlayer player)
    {
        var id = player.UserId;
        player.DataListener?.RequestData();
        ProfileToggled?.Invoke(id, true);
        var location = new PlayerLocation { UpdatedAt = DateTime.UtcNow, Scene = (int)LoadingManagerScene(), Pos = new Vec3(player.Xform.Position.X, player.Xform.Position.Y, player.Xform.Position.Z) };
        if (PopupManager.ShowPlayerProfilePopup(new PlayerArgument(id, player.DisplayName), false, () => ProfileToggled?.Invoke(id, false), null, null, location) is null)
            ProfileToggled?.Invoke(id, false);
    }

    private static Qel.App.VelmoraScene LoadingManagerScene() => Qel.App.LoadingManager.ActiveScene;
}

/// <summary>
/// Sends the local player's movement to the town game: ten times a second while it moves, once
/// more when it stops, so the others see it stand where it stood, and now and then while it stands.
/// </summary>
public sealed class PlayerMovementSync : Component
{
    public const float Interval = 0.1f;

    private float _due;
    private Vector3 _lastSent = new(float.NaN);
    private bool _wasMoving;
    private float _still;

    /// <summary>A player standing still says where it stands this often, so late joiners and a join sent before the spawn find it.</summary>
    public const float StillInterval = 2f;

    protected override void Tick()
    {
        _due -= Clock.RealDelta;
        _still += Clock.RealDelta;
        if (_due > 0) return;
        _due = Interval;
        var at = Xform.Position;
        var moved = !(Vector3.DistanceSquared(at, _lastSent) < 0.0004f);
        if (!moved && !_wasMoving && _still < StillInterval) return;
        _still = 0;
        var speed = Object.Get<CharacterMovement>()?.CurrentMaxSpeed ?? CharacterMovement.DefaultWalkSpeed;
        PlatformConnection.TranslatePlayer(at, Xform.Forward, moved ? speed : 0, true, null, null, false);
        _lastSent = at;
        _wasMoving = moved;
    }
}
