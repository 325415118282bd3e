using System.Numerics;
using Qel.Avatar;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The other players of the town scene, by user id. A player's record is made by the first message
/// heard from them while there is room, and only newer news is taken: a movement with a higher
/// revision, a look with a higher revision (or another look under the same one). The character is
/// made once both a place and a look are known, so nobody walks about in the catalogue's defaults;
/// a player whose look has not come is asked for it, at most every few seconds. At most
/// <see cref="VisibleLimit"/> characters are drawn; the others wait hidden and one of them is shown
/// when a shown one goes. Every two seconds the registry lets go of those who left (a later message
/// does not bring them back before that), who fell silent, who went inactive out of view, or who
/// stayed out of view too long. A click on a character opens that player's profile.
/// </summary>
public sealed class RemotePlayers : Component
{
    /// <summary>How close to a character a click must pass, across, to pick it (metres).</summary>
    public const float PickRadius = 0.6f;

    /// <summary>The most other players a scene holds; a newcomer beyond them is not shown (nobody is evicted for one).</summary>
    public const int Limit = 32;

    /// <summary>The most characters drawn at once by default: a busy town stays smooth, the rest wait hidden.</summary>
    public const int DefaultVisibleLimit = 16;

    /// <summary>A player not heard from at all for this long has gone without leaving (even a standing one speaks every 3 s).</summary>
    public const float SilentAfter = 10f;

    /// <summary>A character out of the camera's view this long is let go; it comes back with its next message.</summary>
    public const float OutOfViewSeconds = 20f;

    /// <summary>How often the players who went are looked for.</summary>
    public const float CleanUpSeconds = 2f;

    /// <summary>How long a look asked for is waited for before it is asked again.</summary>
    public const float LookAskSeconds = 5f;

    private sealed class Record(long userId)
    {
        public readonly long UserId = userId;
        public PlayerMovement? Movement;
        public InventoryModel? Inventory;
        public PlayerDataModel? Data;
        public RemotePlayer? Player;
        public double HeardAt;
        public double LookAskedAt = double.NegativeInfinity;
        public bool Marked;
        public bool LeftArea;
        public bool Inactive;
        public double? InactiveAt;
        public bool Visible = true;
        public double? InvisibleAt;
        public bool Hidden;
        public bool SeenWalking;
        public bool DisableHeightWarp;
        public RiddenDuzaviz? Riding;
        public bool Scripted;
    }

    // In the order they were made, so a clean-up pass and the choice among hidden players are steady.
    private readonly List<long> _order = [];
    private readonly Dictionary<long, Record> _records = [];
    private readonly Dictionary<long, RemotePlayer> _players = [];
    private readonly HashSet<long> _inactiveRemoved = [];
    private readonly HashSet<string> _disabledBy = new(StringComparer.Ordinal);
    private readonly Action<Vector2> _clicked;
    private readonly Action<long> _inactive;
    private Qel.Avatar.CharacterInput? _input;
    private double _now;
    private int _shown;

    public RemotePlayers()
    {
        _clicked = OnClick;
        _inactive = OnInactive;
    }

    /// <summary>The most characters drawn at once; the others wait hidden until one of the shown goes.</summary>
    public int VisibleLimit { get; set; } = DefaultVisibleLimit;

    /// <summary>When set, no newcomer is recorded at all once <see cref="VisibleLimit"/> characters are drawn.</summary>
    public bool HardCap { get; set; }

    /// <summary>When set, the hidden player shown when a place frees is the one farthest from the local player (popping in far away is less jarring); else the first.</summary>
    public bool ShowFarthestFirst { get; set; } = true;

    /// <summary>
    /// How long an inactive character in view is kept, in seconds; negative keeps it while it is in
    /// view. A child standing still sends keep-alives that are not active, so the town keeps them:
    /// a friend does not vanish from beside a child for standing still.
    /// </summary>
    public float RemoveVisibleInactiveAfter { get; set; } = -1;

    protected override void Started() => Every(CleanUpSeconds, CleanUp);

    /// <summary>The characters made so far, hidden ones among them.</summary>
    public IReadOnlyDictionary<long, RemotePlayer> Players => _players;

    /// <summary>Every player recorded, with or without a character yet.</summary>
    public IReadOnlyCollection<long> Recorded => _order;

    /// <summary>How many characters are drawn now.</summary>
    public int ShownCount => _shown;

    /// <summary>Whether <paramref name="userId"/>'s character waits hidden for a place among the drawn.</summary>
    public bool IsHidden(long userId) => _records.TryGetValue(userId, out var r) && r.Hidden;

    /// <summary>Raised with a player's id and true when its profile opens, and false when it closes.</summary>
    public event Action<long, bool>? ProfileToggled;

    /// <summary>Asks the town game for a player's data; the town game fills it in at composition.</summary>
    public event Action<long, RemotePlayerDataRequestType>? DataRequested;

    /// <summary>Asks the town game for a player's look, with the movement last heard from them.</summary>
    public event Action<long, PlayerMovement?>? LookRequested;

    /// <summary>The player who joined as the town game tells it: none while the scene is full of others (nobody is evicted for a newcomer) or until their look is known.</summary>
    public RemotePlayer? TryJoin(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data) =>
        Join(userId, inventory, movement, data);

    /// <summary>A player joined the area (an active message): recorded, and their character made once place and look are known.</summary>
    public RemotePlayer? Join(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data) =>
        Update(userId, inventory, movement, data, active: true);

    /// <summary>A player moved; <paramref name="active"/> is false for a standing child's keep-alive.</summary>
    public void Move(long userId, PlayerMovement movement, bool active = true, bool disableHeightWarp = false)
    {
        ArgumentNullException.ThrowIfNull(movement);
        Update(userId, null, movement, null, active, disableHeightWarp);
    }

    /// <summary>
    /// What another child rides, as their moves tell it (none: on foot). The duzaviz comes from
    /// another computer, so an id the catalogue does not know leaves the child on foot.
    /// </summary>
    public void Ride(long userId, RiddenDuzaviz? riding)
    {
        if (!_records.TryGetValue(userId, out var record) || record.Riding == riding) return;
        record.Riding = riding;
        if (record.Player is { } player && player.IsAlive()) Mount(player, riding);
    }

    private static void Mount(RemotePlayer player, RiddenDuzaviz? riding)
    {
        if (riding is null && player.Object.Get<DuzavizRideController>() is null) return;
        player.Object.GetOrAdd<DuzavizRideController>().SetRidingDuzaviz(riding);
    }

    /// <summary>A player's look changed.</summary>
    public void Dress(long userId, InventoryModel inventory, PlayerMovement? movement = null)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        Update(userId, inventory, movement, null, active: false);
    }

    /// <summary>The town game says the player left the area: they go at the next clean-up, whatever they send meanwhile.</summary>
    public void Leave(long userId)
    {
        if (!_records.TryGetValue(userId, out var record)) return;
        record.Marked = true;
        record.LeftArea = true;
    }

    /// <summary>The player was heard from another area: gone at the next clean-up unless heard here again first.</summary>
    public void Elsewhere(long userId)
    {
        if (_records.TryGetValue(userId, out var record)) record.Marked = true;
    }

    public void Data(long userId, PlayerDataModel? data)
    {
        if (!_records.TryGetValue(userId, out var record) || data is null) return;
        // Older news is not taken; the same revision may still fill in what the record lacks.
        if ((record.Data?.Revision ?? 0) > data.Revision) return;
        record.Data = data;
        record.Player?.DataListener?.UpdateData(data, userId);
    }

    /// <summary>Another child played an emote: their character plays it, standing, until they move on.</summary>
    public void Animate(long userId, ItemType emote)
    {
        if (!_records.TryGetValue(userId, out var record) || record.Hidden || record.Player is not { } player || !player.IsAlive()) return;
        record.HeardAt = _now;
        player.PlayEmote(emote);
    }

    /// <summary>Another child's look changed to <paramref name="revision"/>: asked for at once when an older one is worn here.</summary>
    public void LookRevised(long userId, int revision, PlayerMovement? movement)
    {
        if (!_records.TryGetValue(userId, out var record) || (record.Inventory?.Revision ?? 0) >= revision) return;
        record.HeardAt = _now;
        record.LookAskedAt = _now;
        LookRequested?.Invoke(userId, movement ?? record.Movement);
    }

    /// <summary>Shows another player's hold or throw on their avatar (checked there: it comes from another computer).</summary>
    public void Throw(long userId, int type, float force, Vector3? direction, bool holding)
    {
        if (_players.TryGetValue(userId, out var player) && player.IsAlive() && !Qel.Overworld.PhysicsInteract.ReplayRemote(player.Object, type, force, direction, holding))
            Log.Warning("[Town] Another player's throw could not be shown.");
    }

    /// <summary>While any holder holds it, nobody else is recorded or shown (every record goes at once).</summary>
    public void DisableRemotePlayers(bool disable, string holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!disable)
        {
            _disabledBy.Remove(holder);
            return;
        }

        _disabledBy.Add(holder);
        RemoveAll();
    }

    /// <summary>
    /// Hands a player's character to a game that stages it (the quiz show walks its contestants to
    /// their spots): what the player reports no longer moves it, and it is kept while held however
    /// quiet the player is, until they leave the area. None while the player has no character yet.
    /// </summary>
    public RemotePlayer? TakeOver(long userId)
    {
        if (!_records.TryGetValue(userId, out var record) || record.Player is not { } player || !player.IsAlive()) return null;
        record.Scripted = true;
        player.HeldByScript = true;
        return player;
    }

    /// <summary>Gives a held character back: the player's reports move it again.</summary>
    public void HandBack(long userId)
    {
        if (!_records.TryGetValue(userId, out var record)) return;
        record.Scripted = false;
        record.HeardAt = _now;
        if (record.Player is { } player && player.IsAlive()) player.HeldByScript = false;
    }

    /// <summary>Lets go of every player at once and forgets who was removed for inactivity.</summary>
    public void RemoveAll()
    {
        _inactiveRemoved.Clear();
        foreach (var id in _order.ToList()) Remove(id);
    }

    private RemotePlayer? Update(long userId, InventoryModel? inventory, PlayerMovement? movement, PlayerDataModel? data, bool active, bool? disableHeightWarp = null)
    {
        // A player let go for inactivity comes back only with an active message.
        if (_inactiveRemoved.Contains(userId))
        {
            if (!active) return null;
            _inactiveRemoved.Remove(userId);
        }

        if (!_records.TryGetValue(userId, out var record))
        {
            if (_disabledBy.Count > 0 || _records.Count >= Limit || (HardCap && _shown >= VisibleLimit))
            {
                if (_records.Count >= Limit) Log.Info("[Town] The scene is full of players; another one is not shown.");
                return null;
            }

            record = new Record(userId);
            _records[userId] = record;
            _order.Add(userId);
        }
        else if (active)
        {
            record.Player?.ResetActiveTimer();
            record.Inactive = false;
            record.InactiveAt = null;
            if (!record.LeftArea) record.Marked = false;
        }

        record.HeardAt = _now;
        if (disableHeightWarp is { } flag) record.DisableHeightWarp = flag;
        var moved = movement?.Pos is not null && (record.Movement is not { } had || had.Revision < movement.Revision);
        if (moved) record.Movement = movement;
        var dressed = inventory?.Encoded is { Length: > 0 }
            && (record.Inventory is not { } worn || worn.Revision < inventory.Revision || (worn.Revision == inventory.Revision && worn.Encoded != inventory.Encoded));
        if (dressed) record.Inventory = inventory;
        var informed = data is not null && (record.Data?.Revision ?? 0) <= data.Revision;
        if (informed) record.Data = data;

        if (record.Player is not { } player)
        {
            if (record.Movement is not null && record.Inventory is not null) return Spawn(record);
            AskLook(record, movement);
            return null;
        }

        if (!player.IsAlive()) return null;
        if (moved && !record.Scripted)
        {
            if (!record.SeenWalking && record.Movement!.Speed > 0)
            {
                record.SeenWalking = true;
                Log.Info("[Town] Another player is walking here.");
            }

            if (record.Hidden) Place(player, record.Movement!);
            else player.MoveTo(record.Movement!, active, record.Visible, record.DisableHeightWarp);
        }

        if (dressed) player.Dress(record.Inventory);
        if (informed) player.DataListener?.UpdateData(record.Data, userId);
        return player;
    }

    // A look that has not come is asked for again only after a while; the answer dresses and spawns them.
    private void AskLook(Record record, PlayerMovement? movement)
    {
        if (record.Inventory is not null || _now - record.LookAskedAt < LookAskSeconds) return;
        record.LookAskedAt = _now;
        LookRequested?.Invoke(record.UserId, movement ?? record.Movement);
    }

    private static void Place(RemotePlayer player, PlayerMovement movement)
    {
        if (movement.Pos is { } pos && float.IsFinite(pos.x) && float.IsFinite(pos.y) && float.IsFinite(pos.z))
            player.Xform.Position = new Vector3(pos.x, pos.y, pos.z);
    }

    private RemotePlayer Spawn(Record record)
    {
        var player = Build(record.UserId);
        record.Player = player;
        _players[record.UserId] = player;
        Place(player, record.Movement!);
        player.MoveTo(record.Movement!);
        player.OnInactive += _inactive;
        player.Dress(record.Inventory);
        player.DataListener!.UpdateData(record.Data, record.UserId);
        if (record.Riding is { } riding) Mount(player, riding);
        if (_shown < VisibleLimit) _shown++;
        else Hide(record);
        return player;
    }

    // Over the limit the character waits as a record with its object switched off: not drawn, not moved, not picked.
    private static void Hide(Record record)
    {
        record.Hidden = true;
        record.Player!.Object.SetActive(false);
    }

    private void OnInactive(long userId)
    {
        if (!_records.TryGetValue(userId, out var record)) return;
        record.Inactive = true;
        record.InactiveAt = _now;
    }

    // Let go of in registry order after the pass: those who left or were heard elsewhere, the silent,
    // the inactive out of view (or in view past the set time), and those out of view too long.
    private void CleanUp()
    {
        var going = new List<(long Id, string Why)>();
        foreach (var id in _order)
        {
            var r = _records[id];
            if (_viewing.Contains(id) || (r.Scripted && !r.LeftArea)) continue;
            if (r.Marked) going.Add((id, r.LeftArea ? "left" : "elsewhere"));
            else if (_now - r.HeardAt > SilentAfter) going.Add((id, "silent"));
            else if (r.Player is null) continue;
            else if (r.Inactive && (!r.Visible || (RemoveVisibleInactiveAfter >= 0 && _now - (r.InactiveAt ?? 0) >= RemoveVisibleInactiveAfter))) going.Add((id, "inactive"));
            else if (r.InvisibleAt is { } since && _now - since > OutOfViewSeconds) going.Add((id, "unseen"));
        }

        foreach (var (id, why) in going)
        {
            if (_records[id].Inactive) _inactiveRemoved.Add(id);
            Log.Info(why switch
            {
                "left" or "elsewhere" => "[Town] A player left this area.",
                "silent" => "[Town] A player went silent and was removed.",
                _ => "[Town] A player out of sight was let go.",
            });
            Remove(id);
        }
    }

    /// <summary>Lets go of one player at once; a hidden player takes a freed place among the drawn.</summary>
    public void Remove(long userId)
    {
        if (!_records.Remove(userId, out var record)) return;
        _order.Remove(userId);
        _players.Remove(userId);
        if (record.Player is not { } player) return;
        player.OnInactive -= _inactive;
        if (!record.Hidden) _shown = Math.Max(0, _shown - 1);
        if (player.IsAlive()) player.Object.Destroy();
        ShowHidden();
    }

    private void ShowHidden()
    {
        if (_shown >= VisibleLimit) return;
        var me = LocalPlayer.GetSharedObject()?.Xform.Position;
        Record? chosen = null;
        var farthest = float.MinValue;
        foreach (var id in _order)
        {
            var r = _records[id];
            if (!r.Hidden || r.Player is not { } p || !p.IsAlive()) continue;
            if (!ShowFarthestFirst || me is null)
            {
                chosen = r;
                break;
            }

            var d = Vector3.DistanceSquared(p.Xform.Position, me.Value);
            if (d > farthest)
            {
                farthest = d;
                chosen = r;
            }
        }

        if (chosen is null) return;
        chosen.Hidden = false;
        _shown++;
        chosen.Player!.Object.SetActive(true);
    }

    /// <summary>Whether the camera sees a character at <paramref name="feet"/>: its middle inside the view, with a margin.</summary>
    public static bool InView(Camera? camera, Vector3 feet)
    {
        if (camera is null) return true;
        var v = camera.WorldToViewport(feet + new Vector3(0, 0.9f, 0));
        return v.Z > 0 && v.X > -0.1f && v.X < 1.1f && v.Y > -0.1f && v.Y < 1.1f;
    }

    private void WatchView()
    {
        var camera = SharedObjectManager.Find<Camera>(Object.Host, CameraFollow.MainCameraName);
        foreach (var r in _records.Values)
        {
            if (r.Player is not { } p || r.Hidden || !p.IsAlive()) continue;
            var visible = InView(camera, p.Xform.Position);
            if (visible == r.Visible) continue;
            r.Visible = visible;
            r.InvisibleAt = visible ? null : _now;
        }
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
        WatchView();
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
            if (!player.IsAlive() || !player.Object.IsActiveInTree || RemotePlayer.AreHiddenIn(Object.Host)) continue;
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
        if (PopupManager.Of(Object.Host) is { HasOpenPopup: true } || SharedObjectManager.Of(Object.Host).GetSharedObject<Camera>(CameraFollow.MainCameraName) is not { } camera) return;
        if (Pick(camera.ScreenToRay(screen)) is { } player) OpenProfile(player);
    }

    /// <summary>Opens the player's profile; the character stands still while it is open.</summary>
    public void OpenProfile(RemotePlayer player)
    {
        var id = player.UserId;
        player.DataListener?.RequestData();
        Viewing(id, true);
        var location = new PlayerLocation { UpdatedAt = DateTime.UtcNow, Scene = (int)LoadingManagerScene(), Pos = new Vec3(player.Xform.Position.X, player.Xform.Position.Y, player.Xform.Position.Z) };
        if (PopupManager.Of(Object.Host)?.ShowPlayerProfile(new PlayerArgument(id, player.DisplayName), false, () => Viewing(id, false), null, null, location) is null)
            Viewing(id, false);
    }

    // The players whose profile is open: their movement is set aside meanwhile, so their silence is
    // not theirs and they are not removed for it; heard anew when the profile closes.
    private readonly HashSet<long> _viewing = [];

    private void Viewing(long id, bool open)
    {
        if (open) _viewing.Add(id);
        else _viewing.Remove(id);
        if (_records.TryGetValue(id, out var record))
        {
            record.HeardAt = _now;
            record.Player?.ResetActiveTimer();
        }

        ProfileToggled?.Invoke(id, open);
    }

    private static Qel.App.VelmoraScene LoadingManagerScene() => Qel.App.LoadingManager.ActiveScene;
}

