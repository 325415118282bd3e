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

    /// <summary>
    /// The share of the reported speed the path is predicted with after a message, the same share the
    /// sender's own check uses, so what it tolerates is what the others show.
    /// </summary>
    public const float PredictionWeight = 1f;

    /// <summary>How long after a message the path is predicted.</summary>
    public const float PredictionSeconds = 2f;

    /// <summary>Closer than this to its aim the character stands on it.</summary>
    public const float SnapThreshold = 0.01f;

    private Vector3? _target;
    private Vector3 _direction;
    private float _elapsed;
    private float _speed = CharacterMovement.DefaultWalkSpeed;
    private float _reportedSpeed;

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
        _elapsed = 0;
        _reportedSpeed = float.IsFinite(movement.Speed) ? Math.Clamp(movement.Speed, 0, 50) : 0;
        _direction = movement.Dir is { } d && new Vector3(d.x, 0, d.z) is var flat && flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        if (_reportedSpeed > 0.1f) _speed = _reportedSpeed;
    }

    /// <summary>Where the character heads now: the reported place, ahead along the reported direction for a while after the message.</summary>
    public Vector3? Aim => _target is { } target
        ? target + _direction * (_reportedSpeed * PredictionWeight * MathF.Min(_elapsed, PredictionSeconds))
        : null;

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
        _elapsed += Clock.Delta;
        if (Aim is not { } target) return;
        var at = Xform.Position;
        var flat = new Vector3(target.X - at.X, 0, target.Z - at.Z);
        var gap = Vector3.Distance(at, target);
        if (gap < SnapThreshold)
        {
            Xform.Position = target;
            if (_reportedSpeed == 0 || _elapsed >= PredictionSeconds) _target = null;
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

    /// <summary>The most other players a scene holds; a newcomer beyond them is not shown (nobody is evicted for one).</summary>
    public const int Limit = 32;

    /// <summary>A player not heard from for this long has gone without leaving (even a standing one speaks every 3 s).</summary>
    public const float SilentAfter = 10f;

    /// <summary>How often the silent players are looked for.</summary>
    public const float CleanUpSeconds = 2f;

    private readonly Dictionary<long, RemotePlayer> _players = [];
    private readonly Dictionary<long, double> _heard = [];
    private readonly Action<Vector2> _clicked;
    private Qel.Avatar.CharacterInput? _input;
    private double _now;

    public RemotePlayers() => _clicked = OnClick;

    protected override void Started() => Every(CleanUpSeconds, CleanUp);

    private void Heard(long userId) => _heard[userId] = _now;

    // Players gone silent are removed; one who speaks again is made again when the town game next says they joined.
    private void CleanUp()
    {
        foreach (var (id, at) in _heard.ToList())
        {
            if (_now - at <= SilentAfter || _viewing.Contains(id)) continue;
            Log.Info("[Town] A player went silent and was removed.");
            Leave(id);
        }
    }

    public IReadOnlyDictionary<long, RemotePlayer> Players => _players;

    /// <summary>Raised with a player's id and true when its profile opens, and false when it closes.</summary>
    public event Action<long, bool>? ProfileToggled;

    /// <summary>Asks the town game for a player's data; the town game fills it in at composition.</summary>
    public event Action<long, RemotePlayerDataRequestType>? DataRequested;

    /// <summary>The player who joined as the town game tells it: none when the scene is full of others (nobody is evicted for a newcomer).</summary>
    public RemotePlayer? TryJoin(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data)
    {
        if (_players.Count >= Limit && !_players.ContainsKey(userId))
        {
            Log.Info("[Town] The scene is full of players; another one is not shown.");
            return null;
        }

        return Join(userId, inventory, movement, data);
    }

    /// <summary>The player who joined, made the first time.</summary>
    public RemotePlayer Join(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data)
    {
        Heard(userId);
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
        Heard(userId);
        if (player.MovesReceived == 0) Log.Info("[Town] Another player is walking here.");
        player.MoveTo(movement);
    }

    public void Leave(long userId)
    {
        _heard.Remove(userId);
        if (!_players.Remove(userId, out var player) || !player.IsAlive()) return;
        player.Object.Destroy();
        Log.Info("[Town] A player left this area.");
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
        // Another child out of sight costs nothing until they are first seen.
        o.Add<AvatarDisplay>().InitializeWhenOffscreen = false;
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
        _now += Clock.RealDelta;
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
        Viewing(id, true);
        var location = new PlayerLocation { UpdatedAt = DateTime.UtcNow, Scene = (int)LoadingManagerScene(), Pos = new Vec3(player.Xform.Position.X, player.Xform.Position.Y, player.Xform.Position.Z) };
        if (PopupManager.ShowPlayerProfilePopup(new PlayerArgument(id, player.DisplayName), false, () => Viewing(id, false), null, null, location) is null)
            Viewing(id, false);
    }

    // The players whose profile is open: their movement is set aside meanwhile, so their silence is
    // not theirs and they are not removed for it; heard anew when the profile closes.
    private readonly HashSet<long> _viewing = [];

    private void Viewing(long id, bool open)
    {
        if (open) _viewing.Add(id);
        else _viewing.Remove(id);
        if (_heard.ContainsKey(id)) Heard(id);
        ProfileToggled?.Invoke(id, open);
    }

    private static Qel.App.VelmoraScene LoadingManagerScene() => Qel.App.LoadingManager.ActiveScene;
}

/// <summary>
/// When the local player's movement is sent: often while it moves, rarely while it stands, at once
/// when it stops or when it leaves the straight line the others predict from the last message
/// (the same prediction they make), and never more often than a floor. Times are seconds on one
/// clock; the rule keeps what the last message said.
/// </summary>
public sealed class MovementSendRule
{
    /// <summary>The longest time between two messages.</summary>
    public const float Ceiling = 3;

    /// <summary>The shortest time between two messages sent because the position changed.</summary>
    public const float ChangeInterval = 1;

    /// <summary>How far the real position may drift from the others' prediction before a message goes.</summary>
    public const float DriftThreshold = 1;

    /// <summary>The shortest time between two messages.</summary>
    public const float Floor = 0.05f;

    public const float SpeedDeadZone = 0.03f;

    /// <summary>After this long without movement, messages say the player is not active.</summary>
    public const float StillInactiveAfter = 10;

    public const float MinAxisDelta = 0.001f;

    private double _lastSentTime = double.NegativeInfinity;
    private double _lastMovedTime;

    public Vector3 LastSentPosition { get; private set; } = new(float.NaN);

    public Vector3 LastSentDirection { get; private set; }

    public float LastSentSpeed { get; private set; }

    /// <summary>A shorter change interval while the player stands in an override volume (0: none).</summary>
    public float ChangeIntervalOverride { get; set; }

    /// <summary>The cap of the reported speed: none until the local player sets it.</summary>
    public float MaxSpeed { get; set; } = float.PositiveInfinity;

    /// <summary>Whether a message goes now for a player at <paramref name="position"/> measured at <paramref name="speed"/>; <paramref name="alwaysActive"/> counts a standing player as active (a popup is open).</summary>
    public (bool Send, bool Active, float Speed) Decide(double now, Vector3 position, Vector3 previous, float speed, bool alwaysActive)
    {
        var delta = position - previous;
        if (MathF.Abs(delta.X) > MinAxisDelta || MathF.Abs(delta.Y) > MinAxisDelta || MathF.Abs(delta.Z) > MinAxisDelta) _lastMovedTime = now;
        speed = MathF.Min(speed, MaxSpeed);
        if (speed < SpeedDeadZone) speed = 0;
        var since = now - _lastSentTime;
        if (since < Floor) return (false, false, speed);
        bool send;
        if (since > Ceiling)
        {
            if (alwaysActive) _lastMovedTime = now;
            send = true;
        }
        else
        {
            var interval = ChangeIntervalOverride > 0 ? ChangeIntervalOverride : ChangeInterval;
            var changed = !(Vector3.DistanceSquared(position, LastSentPosition) <= 3 * MinAxisDelta * MinAxisDelta);
            var stopped = speed == 0 && LastSentSpeed >= SpeedDeadZone;
            send = (since > interval && changed) || stopped || Vector3.DistanceSquared(Predicted(now), position) > DriftThreshold * DriftThreshold;
        }

        if (!send) return (false, false, speed);
        LastSentPosition = position;
        LastSentSpeed = speed;
        _lastSentTime = now;
        return (true, now - _lastMovedTime < StillInactiveAfter, speed);
    }

    /// <summary>Keeps the direction the last message said (the others predict along it).</summary>
    public void Sent(Vector3 direction) => LastSentDirection = direction;

    /// <summary>Where the others predict the player from the last message, as <see cref="RemotePlayer"/> does.</summary>
    public Vector3 Predicted(double now) =>
        float.IsNaN(LastSentPosition.X) ? LastSentPosition
            : LastSentPosition + LastSentDirection * LastSentSpeed * RemotePlayer.PredictionWeight * (float)Math.Min(now - _lastSentTime, RemotePlayer.PredictionSeconds);
}

/// <summary>
/// Sends the local player's movement to the town game by <see cref="MovementSendRule"/>, checking
/// twenty times a second: about once a second while it walks straight, once more when it stops,
/// at once when it turns away from its line, and every three seconds while it stands.
/// </summary>
public sealed class PlayerMovementSync : Component
{
    public const float Interval = 0.05f;

    private readonly MovementSendRule _rule = new();
    private Vector3 _last = new(float.NaN);
    private double _now;
    private float _due;

    public MovementSendRule Rule => _rule;

    /// <summary>How many messages this sender has sent.</summary>
    public int Sent { get; private set; }

    protected override void Tick()
    {
        var dt = Clock.RealDelta;
        _now += dt;
        var at = Xform.Position;
        var measured = float.IsNaN(_last.X) ? 0 : Vector3.Distance(at, _last) / MathF.Max(dt, 1e-5f);
        var previous = float.IsNaN(_last.X) ? at : _last;
        _last = at;
        _due -= dt;
        if (_due > 0) return;
        _due = Interval;
        if (Object.Get<CharacterMovement>() is { } movement) _rule.MaxSpeed = movement.CurrentMaxSpeed;
        var (send, active, speed) = _rule.Decide(_now, at, previous, measured, PopupManager.IsShowing);
        if (!send) return;
        var forward = speed > 0 && at != previous ? Vector3.Normalize(at - previous) : Xform.Forward;
        _rule.Sent(forward);
        Sent++;
        PlatformConnection.TranslatePlayer(at, forward, speed, active, null, null, false);
    }
}
