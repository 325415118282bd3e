using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The house the house interior shows: the player's own, or a buddy's named by the run's
/// <see cref="HouseOwner"/> before the scene loaded. Its style and furniture grid are read from the
/// content, the house built in the scene (walls, windows, the door, every built room).
/// The own house comes from the service (held behind the loading token "WaitingForLocalHouse") and
/// is saved after every change; nothing can be placed before it arrived, and a stored house that
/// cannot be read is never saved over. A save that fails stays owed and is tried again (after 2, 4,
/// 8 ... 30 s); a change made while signed out waits for the next session. Once every model of the
/// house has arrived, furniture that no longer fits goes back to the backpack.
/// A buddy's house is shown as they shared it, never saved nor edited, and kept current: once a
/// second the town game is asked for the owner's house, and a changed one is fetched with the
/// buddy's details and shown, the player put on a free spot if a piece now stands where they stand.
/// </summary>
public sealed class HouseInteriorController : HouseController, IRoomFurniture
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    public const float LongestRetryDelay = 30f;

    /// <summary>How often a visited house's owner is asked about their house, in seconds.</summary>
    public const float RemotePollInterval = 1f;

    private readonly List<SceneObject> _models = new();
    private readonly List<(InventoryPlacedItems Items, Action<int, ItemType, byte> OnItem, Action<int> OnRemoved)> _watched = new();
    private bool _applying;
    private bool _saving;
    private bool _redraw;
    private bool _encodeFaultLogged;
    private int _failures;
    private double _retryAt;
    private string? _stored;
    private bool _storedArrived;
    private bool _transferPending;
    private bool _owed;
    private string? _owedText;
    private HouseCustomizationController? _design;
    private OwedHouse? _owedHouse;
    // Where the scene's own pieces stand: new furniture keeps clear, a piece the child already put there stays.
    private HashSet<Qel.Core.Vorn.Vector2Short> _kept = new();
    private bool _warpPending;
    private bool _fetchingRemote;
    private string? _ownerHouseRevision;
    private bool _reloading;
    private LocalInventory? _backpackSaves;
    private Action<Qel.ClientBridges.Models.Message, TownMessage>? _onTownMessage;

    /// <summary>Whose house this is: the signed-in player's own, or the visited buddy's.</summary>
    public long? OwnerUserId { get; private set; }

    /// <summary>A buddy's house, shown read-only; false for the player's own.</summary>
    public bool IsVisit { get; private set; }

    /// <summary>Whether a changed own house may be saved now (never for a visited house).</summary>
    public bool AllowSaving { get; set; } = true;

    /// <summary>The house text shown now.</summary>
    public string? ShownEncoding { get; private set; }

    /// <summary>How many times the house was set from a text (the first load counts).</summary>
    public int SetCount { get; private set; }

    /// <summary>Each room's furniture rules, in room order, once the house and its grid are here.</summary>
    public IReadOnlyList<FurniturePlacementController>? Rooms { get; private set; }

    public House? House { get; private set; }

    public HouseView? View { get; private set; }

    /// <summary>The entrance room's television, once the house stands.</summary>
    public TVScreenFlicker? Television { get; private set; }

    public FurnitureGrid? Grid { get; private set; }

    /// <summary>The player's own stored house has arrived and was read: furniture can be placed.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The house (own or visited) has been set from its text and stands.</summary>
    public bool Shown { get; private set; }

    /// <summary>The stored house could not be read; it is left as it is on the service.</summary>
    public bool Unreadable { get; private set; }

    public IReadOnlyList<SceneObject> Models => _models;

    public event Action? Changed;

    /// <summary>Told after a refused save brought the house and the backpack back to what the service holds.</summary>
    public event Action? Reloaded;

    public const string ReloadedTitle = "Put back";

    public const string ReloadedBody = "Your house and backpack went back to how they were last saved.";

    /// <summary>The player's house in the scenes now, or none outside the house.</summary>
    public static HouseInteriorController? Find() => Scenes.FindAll<HouseInteriorController>().FirstOrDefault(h => h.IsAlive());

    /// <summary>The player's house in <paramref name="host"/>'s scenes now, or none outside the house.</summary>
    public static HouseInteriorController? Find(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scenes.FindAll<HouseInteriorController>().FirstOrDefault(h => h.IsAlive());
    }

    public static HouseInteriorController Build(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var house = o.Add<HouseInteriorController>();
        o.Add<HouseCustomizationController>();
        return house;
    }

    protected override void Started()
    {
        // Kept now: a component being destroyed no longer reaches its object.
        _design = Object.Get<HouseCustomizationController>();
        _owedHouse = OwedHouse.Of(Object.Host);
        _calls ??= PlatformConnection.GatewayOf(Object.Host);
        LoadContent(FurnitureGrid.Address, json =>
        {
            Grid = FurnitureGrid.Parse(json ?? throw new InvalidDataException("The furniture grid \"" + FurnitureGrid.Address + "\" could not be loaded."));
            MakeRooms();
            _redraw = true;
        });
        LoadStyle(style =>
        {
            House = House.Create(new SceneObject("House model", Object), style);
            View = HouseView.Build(new SceneObject("House building", Object), House, inside: true);
            // The entrance room's television, by its right wall near the door.
            Television = TVScreenFlicker.Build(Object, House.RoomCentre(House.EntranceRoomIndex) + new Vector3(6.1f, 0, 2.8f), -90);
            foreach (var room in Enumerable.Range(0, House.RoomCount).Select(House.GetRoom)) Watch(room.PlacedItems);
            MakeRooms();
            if (_storedArrived) Apply();
        });
        ChooseHouse();
    }

    // The owner was named before the scene loaded, so the choice is made at once and never changes.
    private void ChooseHouse()
    {
        var owner = HouseOwner.Of(Object.Host);
        OwnerUserId = owner.OwnerUserId;
        IsVisit = !owner.IsOwnHouse;
        if (IsVisit)
        {
            AllowSaving = false;
            Arrive(owner.OwnerHouseEncoding);
            _onTownMessage = OnTownMessage;
            Calls.SubscribeToTownGameV2Updates(_onTownMessage);
            Run(PollOwner());
            return;
        }

        // A change the last house scene could not save (signed out, or its save failed) is shown in place
        // of the stored house, once that arrived (its revision is the one the next save follows).
        _owedText = _owedHouse!.Take(OwnerUserId);
        InitHouse();
    }

    private System.Collections.IEnumerator PollOwner()
    {
        while (this.IsAlive())
        {
            if (OwnerUserId is { } owner) PlatformConnection.RequestRemotePlayerData(owner, RemotePlayerDataRequestType.House);
            yield return Wait.Seconds(RemotePollInterval);
        }
    }

    // The town game's answer about the owner: a house text other than the one shown means the owner
    // changed it; the house itself comes with the buddy's details, which the service shares only with
    // buddies of an open house.
    private void OnTownMessage(Qel.ClientBridges.Models.Message bridge, TownMessage message)
    {
        if (!this.IsAlive() || !IsVisit || _fetchingRemote || message is not UpdatePlayerDataMessage update) return;
        // The shared data names the house's revision: a new one means the owner saved a change.
        if (update.UserId != OwnerUserId || update.PlayerData?.HouseEncoded is not { Length: > 0 } told || told == _ownerHouseRevision) return;
        var owner = OwnerUserId.Value;
        _ownerHouseRevision = told;
        _fetchingRemote = true;
        Calls.GetBuddyPlayerDetails(owner, new ReferenceCallback<Qel.Zentrel.Models.PlayerDetails.GetBuddyPlayerDetailResponse?>(this, reply =>
        {
            _fetchingRemote = false;
            if (reply?.House?.Encoded is { Length: > 0 } encoding) UpdateRemoteHouseEncoding(owner, encoding);
        }), e =>
        {
            _fetchingRemote = false;
            _ownerHouseRevision = null;
            Log.Warning("[House] The visited house could not be brought up to date: " + e);
        });
    }

    /// <summary>
    /// The visited owner's latest house text: shown when it is another than the one standing, the
    /// player put somewhere safe afterwards. Ignored for the own house and for anyone but the owner.
    /// </summary>
    public bool UpdateRemoteHouseEncoding(long ownerUserId, string? houseEncoding)
    {
        if (!IsVisit || ownerUserId != OwnerUserId || string.IsNullOrEmpty(houseEncoding) || houseEncoding == ShownEncoding || House == null) return false;
        _applying = true;
        try
        {
            if (!House.SetHouse(houseEncoding)) return false;
        }
        finally
        {
            _applying = false;
        }

        ShownEncoding = houseEncoding;
        SetCount++;
        SyncRooms();
        _redraw = true;
        _warpPending = true;
        Changed?.Invoke();
        return true;
    }

    private void Watch(InventoryPlacedItems items)
    {
        Action<int, ItemType, byte> onItem = (_, _, _) => OnFurnitureChanged();
        Action<int> onRemoved = _ => OnFurnitureChanged();
        items.AddListener(onItem, notifyNow: false);
        items.OnItemRemovedListeners += onRemoved;
        _watched.Add((items, onItem, onRemoved));
    }

    protected override void SetLocalHouse(HouseModel? model) => Arrive(model?.Encoded);

    private void Arrive(string? encoding)
    {
        if (_storedArrived) return;
        _storedArrived = true;
        // Owed even when the cached house shows it: the cache takes a save's text before the service answers.
        _owed = _owedText is not null;
        _stored = _owedText ?? encoding;
        _owedText = null;
        if (House != null) Apply();
    }

    private void Apply()
    {
        if (House == null || Shown || Unreadable) return;
        _applying = true;
        try
        {
            // An unreadable text is logged by the house and leaves it as built; it is never saved over.
            if (!House.SetHouse(_stored))
            {
                Unreadable = true;
                return;
            }
        }
        finally
        {
            _applying = false;
        }

        ShownEncoding = _stored;
        SetCount++;
        Shown = true;
        if (_owed) House.IsDirty = true;
        Loaded = !IsVisit;
        // Misplaced furniture goes back to the backpack only once every model has arrived, so a
        // piece still loading never counts as in the way of another.
        _transferPending = !IsVisit;
        SyncRooms();
        _redraw = true;
        Changed?.Invoke();
    }

    // Every built room's models are here (a room not built shows none, and keeps no furniture anyway).
    private bool ModelsArrived => Rooms != null && Rooms.Where(r => r.Room.IsActive).All(r => r.AllModelsArrived);

    private void MakeRooms()
    {
        if (House == null || Grid == null || Rooms != null) return;
        _kept = Grid.KeptCells().ToHashSet();
        Rooms = FurniturePlacementController.ForHouse(House, (short)Grid.Columns, (short)Grid.Rows);
        SyncRooms();
    }

    private void SyncRooms()
    {
        if (Rooms == null) return;
        foreach (var room in Rooms)
        {
            room.Sync();
            room.UpdateOffLimitsCellsByNeighborWalls();
        }
    }

    /// <summary>
    /// Sends every piece that no longer fits back to the backpack: rooms in order, each room's pieces
    /// from the last to the first (a room not built keeps none); the house is changed when any went.
    /// Not before every model has arrived, nor for a visited house.
    /// </summary>
    public bool TransferInvalidFurniture(Inventory? backpack)
    {
        if (IsVisit || House == null || Rooms == null || backpack == null || !ModelsArrived) return false;
        var moved = false;
        foreach (var room in Rooms)
        {
            for (var i = room.PlacedFurnitureCount - 1; i >= 0; i--)
            {
                if (room.IsFurniturePlacementValid(i)) continue;
                var item = room.GetPlacedItem(i);
                room.Room.PlacedItems.RemovePlacedItem(i);
                room.Sync();
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Transferring invalid house item to backpack: {0}, {1}, {2}, {3}", item.Item, item.GridX, item.GridY, item.Rotation));
                if (item.Item != ItemType.EMPTY) backpack.AddItemToBackpack(item.Item, 1);
                moved = true;
            }
        }

        if (moved) House.IsDirty = true;
        return moved;
    }

    /// <summary>
    /// Puts <paramref name="player"/> on the nearest cell free of colliders when a piece stands where
    /// they stand (or they are outside every built room); the arrival point when no cell is free.
    /// </summary>
    public bool WarpPlayerToSafePosition(Qel.Avatar.LocalPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (House == null || Grid == null || Rooms == null) return false;
        var at = player.Xform.Position;
        var nearest = Enumerable.Range(0, House.RoomCount).MinBy(r => Vector3.DistanceSquared(House.RoomCentre(r), at));
        if (House.GetRoom(nearest).IsActive && !Rooms.Any(r => r.Room.IsActive && StandsIn(r, at))) return false;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var room in Rooms.Where(r => r.Room.IsActive))
        {
            var centre = House.RoomCentre(room.Room.Index);
            var (p, d) = room.FindTheClosestColliderFreeCellPosition(at, (cx, cy) => centre + Grid.CellCentre(cx, cy));
            if (p is { } found && d < bestDistance) (best, bestDistance) = (found, d);
        }

        if (best is { } spot) player.Warp(spot with { Y = at.Y }, player.Xform.Rotation);
        else Qel.Avatar.LocalPlayerSpawner.WarpToDefaultSpawnPoint(player);
        return true;
    }

    // Whether a piece of this room with a collider stands on the cell under the point.
    private bool StandsIn(FurniturePlacementController room, Vector3 at)
    {
        var (x, y) = Grid!.CellAt(at - House!.RoomCentre(room.Room.Index));
        return room.HasFurnitureWithCollidersIn(x, y);
    }

    private void OnFurnitureChanged()
    {
        _redraw = true;
        if (!_applying && Loaded && House != null) House.IsDirty = true;
        Changed?.Invoke();
    }

    /// <summary>The rooms or walls changed (a floor plan applied): the furniture's rules and models follow.</summary>
    public void OnPlanChanged()
    {
        _redraw = true;
        Changed?.Invoke();
    }

    public int ItemCount => House?.CurrentRoom.PlacedItems.ItemCount ?? 0;

    public ItemType GetItem(int index) => House?.CurrentRoom.PlacedItems.GetPlacedItem(index).Item ?? ItemType.EMPTY;

    /// <summary>Puts one <paramref name="item"/> in the first free place of the current room; false before the house arrived or when no place is free.</summary>
    public bool Place(ItemType item)
    {
        if (!Loaded || House == null || Rooms == null) return false;
        if (Rooms[House.CurrentRoom.Index].FindFreePlace(item, _kept) is not { } place) return false;
        House.CurrentRoom.PlacedItems.AddPlacedItem(place);
        return true;
    }

    public bool Remove(int index)
    {
        if (!Loaded || House == null || index < 0 || index >= House.CurrentRoom.PlacedItems.ItemCount) return false;
        House.CurrentRoom.PlacedItems.RemovePlacedItem(index);
        return true;
    }

    protected override void Tick()
    {
        // The room the player walks into becomes the current room: the backpack's House tab shows its furniture.
        // While designing, the room shown is the one the child chose, wherever they stand.
        if (_design is { CurrentMode: not EditMode.None }) return;
        if (House != null && Qel.Avatar.LocalPlayer.GetSharedObject() is { } player && player.IsAlive() && House.FollowTo(player.Xform.Position))
            Changed?.Invoke();
    }

    protected override void LateTick()
    {
        if (Loaded) BackpackSaves();
        if (_redraw && Grid != null) Redraw();
        if (_transferPending && Rooms != null && ModelsArrived && Qel.Avatar.LocalPlayer.GetSharedObject() is { } owner)
        {
            _transferPending = false;
            TransferInvalidFurniture(owner.Inventory);
        }

        if (_warpPending && Qel.Avatar.LocalPlayer.GetSharedObject() is { } visitor)
        {
            _warpPending = false;
            WarpPlayerToSafePosition(visitor);
        }

        CheckAndSaveIfNeeded();
    }

    // A visited house is never saved; a change made while signed out stays owed until a session is back.
    private void CheckAndSaveIfNeeded() => SaveIfOwed(AllowSaving && Clock.RealNow >= _retryAt);

    /// <summary>
    /// Sends the own house now when it holds a change, even while a design holds saving back (the
    /// design's save button): a kept design is on the service before the child can sign out.
    /// </summary>
    /// <param name="settled">Hears true once the house is on the service (or there was nothing to
    /// send), false when the save failed or was refused.</param>
    public void SaveNow(Action<bool>? settled = null)
    {
        if (!SaveIfOwed(true, settled)) settled?.Invoke(true);
    }

    // Whether a save went out; <paramref name="settled"/> hears its outcome then.
    private bool SaveIfOwed(bool allowed, Action<bool>? settled = null)
    {
        if (IsVisit || !allowed || !Calls.HasLoggedIn()) return false;
        if (House is not { IsDirty: true } house || _saving || !Loaded) return false;
        if (TryEncode(house) is not { } text) return false;
        house.IsDirty = false;
        _saving = true;
        Calls.SaveHouse(text, House.EncodingVersion, _ =>
        {
            _saving = false;
            _failures = 0;
            settled?.Invoke(true);
        }, e =>
        {
            Log.Error("[House] " + e);
            _saving = false;
            if (!this.IsAlive()) return;
            house.IsDirty = true;
            Backoff();
            settled?.Invoke(false);
        }, ReloadFromService);
        return true;
    }

    /// <summary>
    /// The service refused a save and named what it holds (a piece in both the house and the
    /// backpack, or one never owned): sending the same again could only be refused again, so the
    /// house and the backpack both show the service's records again, nothing of either left owed,
    /// and the child is told.
    /// </summary>
    public void ReloadFromService()
    {
        if (_reloading || !this.IsAlive() || IsVisit || House == null || !Loaded) return;
        _reloading = true;
        try
        {
            var records = PlatformConnection.RecordsOf(Object.Host);
            var encoding = records.House?.Encoded;
            _applying = true;
            try
            {
                House.SetHouse(encoding);
            }
            finally
            {
                _applying = false;
            }

            House.IsDirty = false;
            ShownEncoding = encoding;
            SetCount++;
            _failures = 0;
            _retryAt = 0;
            // The backpack's changes the service has not confirmed go with the refused house.
            records.RevertInventoryToConfirmed();
            BackpackSaves()?.Restore();
            SyncRooms();
            _redraw = true;
            Reloaded?.Invoke();
            Changed?.Invoke();
            Qel.Velmora.UI.PopupManager.Of(Object.Host)?.ShowMessage(ReloadedTitle, ReloadedBody, null, launchFromMouse: false);
        }
        finally
        {
            _reloading = false;
        }
    }

    // The backpack's saves: a refused one reloads the house too, the two being counted together.
    private LocalInventory? BackpackSaves()
    {
        if (_backpackSaves is { } kept && kept.IsAlive()) return kept;
        _backpackSaves = IsVisit ? null : StartUpWorld.LocalPlayerOf(Object.Host)?.Get<LocalInventory>();
        if (_backpackSaves is not null) _backpackSaves.Restored += ReloadFromService;
        return _backpackSaves;
    }

    // A house that cannot be written stays owed and is tried again later, logged the first time only.
    private string? TryEncode(House house)
    {
        try
        {
            var text = house.Encode();
            _encodeFaultLogged = false;
            return text;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException)
        {
            HouseMaterials.LogOnce(ref _encodeFaultLogged, "[House] The house could not be written, so it is not saved yet: " + e.Message);
            Backoff();
            return null;
        }
    }

    private void Backoff()
    {
        _failures++;
        _retryAt = Clock.RealNow + Math.Min(Math.Pow(2, _failures), LongestRetryDelay);
    }

    // Every built room's furniture, each piece a simple model over its footprint, turned as it is placed.
    private void Redraw()
    {
        _redraw = false;
        foreach (var model in _models) model.Destroy();
        _models.Clear();
        if (House == null || Grid == null || !Shown) return;
        SyncRooms();
        for (var r = 0; r < House.RoomCount; r++)
        {
            var room = House.GetRoom(r);
            if (!room.IsActive) continue;
            var placed = room.PlacedItems;
            for (var i = 0; i < placed.ItemCount; i++)
            {
                var item = placed.GetPlacedItem(i);
                if (item.Item == ItemType.EMPTY) continue;
                var model = FurnitureModels.Build(Object, item, Grid, House.RoomCentre(r));
                _models.Add(model);
                if (Rooms != null && i < Rooms[r].PlacedFurnitureCount) Rooms[r].GetPlacedFurniture(i).ModelArrived(item.Item, new HouseFurniture(!HouseFurniture.IsFlat(item.Item), model));
            }
        }
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        if (_onTownMessage is not null) Calls.UnsubscribeToTownGameUpdates(_onTownMessage);
        if (House == null) return;
        // A design still open ends first: what it did not save is put back.
        if (_design is { CurrentMode: EditMode.Interior or EditMode.Exterior } design) design.ExitInteriorOrExteriorEditMode();
        // A change still owed goes now, whatever the retry wait said; one that cannot go is kept for
        // the next house scene of this player.
        if (!IsVisit && AllowSaving && House.IsDirty && Loaded && !_saving && TryEncode(House) is { } text)
        {
            var owed = _owedHouse!;
            var owner = OwnerUserId;
            if (!Calls.HasLoggedIn()) owed.Keep(owner, text);
            else Calls.SaveHouse(text, House.EncodingVersion, null, e =>
            {
                Log.Error("[House] " + e);
                owed.Keep(owner, text);
            });
        }

        if (_backpackSaves is not null) _backpackSaves.Restored -= ReloadFromService;
        foreach (var (items, onItem, onRemoved) in _watched)
        {
            items.RemoveListener(onItem);
            items.OnItemRemovedListeners -= onRemoved;
        }
    }
}

/// <summary>
/// The own house's text a house scene ended without saving (signed out, or its last save failed):
/// the run keeps it, so the next house scene of the same player (or, for a house built while nobody
/// was signed in, of whoever signs in) shows it and saves it.
/// </summary>
public sealed class OwedHouse
{
    private long? _owner;
    private string? _encoding;

    public static OwedHouse Of(GameHost host) => GameContext.For(host).Get<OwedHouse>();

    public bool IsOwed => _encoding is not null;

    public void Keep(long? owner, string encoding)
    {
        _owner = owner;
        _encoding = encoding;
    }

    /// <summary>The owed text for <paramref name="owner"/>, handed over once; another player's stays kept for them.</summary>
    public string? Take(long? owner)
    {
        if (_encoding is not { } text || (_owner is not null && _owner != owner)) return null;
        _encoding = null;
        _owner = null;
        return text;
    }
}
