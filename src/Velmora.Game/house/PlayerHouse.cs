using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The player's own house in the house interior: its style and furniture grid read from the content,
/// the house loaded from the service's stored text and built in the scene (walls, windows, the door,
/// every built room), saved after every change. Nothing can be placed before the stored house has
/// arrived, and a stored house that cannot be read is never saved over. A save that fails stays owed
/// and is tried again (after 2, 4, 8 ... 30 s); a house that cannot be written is logged once. Every
/// built room's furniture stands on its floor as simple models; the current room follows the player.
/// </summary>
public sealed class PlayerHouse : Component, IRoomFurniture
{
    public const float LongestRetryDelay = 30f;

    private readonly List<SceneObject> _models = new();
    private readonly List<(InventoryPlacedItems Items, Action<int, ItemType, byte> OnItem, Action<int> OnRemoved)> _watched = new();
    private bool _applying;
    private bool _saving;
    private bool _redraw;
    private bool _encodeFaultLogged;
    private int _failures;
    private double _retryAt;
    private AsyncOperationHandle<string>? _gridHandle;
    private AsyncOperationHandle<string>? _styleHandle;
    private HouseModel? _stored;
    private bool _storedArrived;

    public House? House { get; private set; }

    public HouseView? View { get; private set; }

    public FurnitureGrid? Grid { get; private set; }

    /// <summary>The stored house has arrived and was read: furniture can be placed.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The stored house could not be read; it is left as it is on the service.</summary>
    public bool Unreadable { get; private set; }

    public IReadOnlyList<SceneObject> Models => _models;

    public event Action? Changed;

    /// <summary>The player's house in the scenes now, or none outside the house.</summary>
    public static PlayerHouse? Find() => Scenes.FindAll<PlayerHouse>().FirstOrDefault(h => h.IsAlive());

    public static PlayerHouse Build(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.Add<PlayerHouse>();
    }

    protected override void Started()
    {
        _gridHandle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>(FurnitureGrid.Address), json =>
        {
            if (!this.IsAlive()) return;
            try
            {
                Grid = FurnitureGrid.Parse(json ?? throw new InvalidDataException("The furniture grid \"" + FurnitureGrid.Address + "\" could not be loaded."));
                _redraw = true;
            }
            catch (InvalidDataException e)
            {
                Qel.App.DamagedContent.Refuse("[House] " + e.Message);
            }
        });
        _styleHandle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>(HouseStyle.Address), json =>
        {
            if (!this.IsAlive() || json == null) return;
            try
            {
                var style = HouseStyle.Parse(json, InventoryAssetManager.AllItems);
                House = House.Create(new SceneObject("House model", Object), style);
                View = HouseView.Build(new SceneObject("House building", Object), House, inside: true);
                foreach (var room in Enumerable.Range(0, House.RoomCount).Select(House.GetRoom)) Watch(room.PlacedItems);
                if (_storedArrived) Apply();
            }
            catch (InvalidDataException e)
            {
                Qel.App.DamagedContent.Refuse("[House] " + e.Message);
            }
        });
        PlatformConnection.LoadHouse(House.EncodingVersion, new ReferenceCallback<HouseModel?>(this, OnLoaded), e => Log.Error("[House] The house would not load: " + e));
    }

    private void Watch(InventoryPlacedItems items)
    {
        Action<int, ItemType, byte> onItem = (_, _, _) => OnFurnitureChanged();
        Action<int> onRemoved = _ => OnFurnitureChanged();
        items.AddListener(onItem, notifyNow: false);
        items.OnItemRemovedListeners += onRemoved;
        _watched.Add((items, onItem, onRemoved));
    }

    private void OnLoaded(HouseModel? model)
    {
        if (_storedArrived) return;
        _storedArrived = true;
        _stored = model;
        if (House != null) Apply();
    }

    private void Apply()
    {
        if (House == null || Loaded || Unreadable) return;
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

        Loaded = true;
        _redraw = true;
        Changed?.Invoke();
    }

    private void OnFurnitureChanged()
    {
        _redraw = true;
        if (!_applying && Loaded && House != null) House.IsDirty = true;
        Changed?.Invoke();
    }

    public int ItemCount => House?.CurrentRoom.PlacedItems.ItemCount ?? 0;

    public ItemType GetItem(int index) => House?.CurrentRoom.PlacedItems.GetPlacedItem(index).Item ?? ItemType.EMPTY;

    /// <summary>Puts one <paramref name="item"/> in the first free place of the current room; false before the house arrived or when no place is free.</summary>
    public bool Place(ItemType item)
    {
        if (!Loaded || House == null || Grid == null) return false;
        if (Grid.FreePlace(item, House.CurrentRoom.PlacedItems) is not { } place) return false;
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
        if (House != null && Qel.Avatar.LocalPlayer.GetSharedObject() is { } player && player.IsAlive() && House.FollowTo(player.Xform.Position))
            Changed?.Invoke();
    }

    protected override void LateTick()
    {
        if (_redraw && Grid != null) Redraw();
        if (House is not { IsDirty: true } house || _saving || !Loaded || Clock.RealNow < _retryAt) return;
        if (TryEncode(house) is not { } text) return;
        house.IsDirty = false;
        _saving = true;
        PlatformConnection.SaveHouse(text, House.EncodingVersion, _ =>
        {
            _saving = false;
            _failures = 0;
        }, e =>
        {
            Log.Error("[House] " + e);
            _saving = false;
            if (!this.IsAlive()) return;
            house.IsDirty = true;
            Backoff();
        });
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
        if (House == null || Grid == null || !Loaded) return;
        for (var r = 0; r < House.RoomCount; r++)
        {
            var room = House.GetRoom(r);
            if (!room.IsActive) continue;
            var placed = room.PlacedItems;
            for (var i = 0; i < placed.ItemCount; i++)
            {
                var item = placed.GetPlacedItem(i);
                if (item.Item == ItemType.EMPTY) continue;
                _models.Add(FurnitureModels.Build(Object, item, Grid, House.RoomCentre(r)));
            }
        }
    }

    protected override void Destroyed()
    {
        AddressableHelpers.Release(_gridHandle);
        AddressableHelpers.Release(_styleHandle);
        _gridHandle = _styleHandle = null;
        if (House == null) return;
        // A change still owed goes now, whatever the retry wait said.
        if (House.IsDirty && Loaded && !_saving && TryEncode(House) is { } text) PlatformConnection.SaveHouse(text, House.EncodingVersion, null, e => Log.Error("[House] " + e));
        foreach (var (items, onItem, onRemoved) in _watched)
        {
            items.RemoveListener(onItem);
            items.OnItemRemovedListeners -= onRemoved;
        }
    }
}
