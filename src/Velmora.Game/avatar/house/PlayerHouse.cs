using System.Numerics;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The furniture grid of the house interior ("world/house-furniture.json"): where cell (0, 0)'s
/// corner lies on the floor, the cell size, the grid's columns and rows, and the cells the room's own
/// pieces (the bed, the table, the nests, the way in from the door) keep, where nothing new is put.
/// </summary>
public sealed class FurnitureGrid
{
    public const string Address = "world/house-furniture.json";

    private sealed class Record
    {
        [JsonProperty("origin", Required = Required.Always)] public float[] Origin { get; set; } = [];
        [JsonProperty("cellSize", Required = Required.Always)] public float CellSize { get; set; }
        [JsonProperty("columns", Required = Required.Always)] public int Columns { get; set; }
        [JsonProperty("rows", Required = Required.Always)] public int Rows { get; set; }
        [JsonProperty("kept")] public List<int[]> Kept { get; set; } = [];
    }

    public Vector2 Origin { get; private init; }
    public float CellSize { get; private init; } = 1;
    public int Columns { get; private init; }
    public int Rows { get; private init; }
    public IReadOnlyList<RectShort> Kept { get; private init; } = [];

    /// <summary>Reads and checks the grid; throws <see cref="InvalidDataException"/> naming each fault.</summary>
    public static FurnitureGrid Parse(string json)
    {
        Record? r;
        try
        {
            r = JsonConvert.DeserializeObject<Record>(json, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error, TypeNameHandling = TypeNameHandling.None, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The furniture grid \"" + Address + "\" cannot be read: " + e.Message);
        }

        var faults = new List<string>();
        if (r == null) throw new InvalidDataException("The furniture grid \"" + Address + "\" is empty.");
        if (r.Origin.Length != 2 || r.Origin.Any(v => !float.IsFinite(v))) faults.Add("the origin is not two numbers");
        if (!(r.CellSize > 0 && r.CellSize <= 4)) faults.Add("the cell size is not above 0 and at most 4");
        if (r.Columns is < 1 or > 64 || r.Rows is < 1 or > 64) faults.Add("the columns and rows are not 1 to 64");
        var kept = new List<RectShort>();
        foreach (var k in r.Kept)
        {
            if (k.Length != 4 || k[2] < 1 || k[3] < 1 || k[0] < 0 || k[1] < 0 || k[0] + k[2] > r.Columns || k[1] + k[3] > r.Rows)
                faults.Add("the kept cells [" + string.Join(", ", k) + "] are not a rectangle inside the grid");
            else kept.Add(new RectShort((short)k[0], (short)k[1], (short)k[2], (short)k[3]));
        }

        if (faults.Count > 0) throw new InvalidDataException("The furniture grid \"" + Address + "\" has faults: " + string.Join("; ", faults) + ".");
        return new FurnitureGrid { Origin = new Vector2(r.Origin[0], r.Origin[1]), CellSize = r.CellSize, Columns = r.Columns, Rows = r.Rows, Kept = kept };
    }

    /// <summary>The floor point under the middle of a footprint.</summary>
    public Vector3 Centre(RectShort footprint) => new(
        Origin.X + (footprint.X + footprint.Width / 2f) * CellSize, 0, Origin.Y + (footprint.Y + footprint.Height / 2f) * CellSize);

    /// <summary>
    /// The first place, from the back row forward and from the left, where <paramref name="item"/>
    /// lies inside the grid clear of the kept cells and of every item already placed; none when the room is full.
    /// </summary>
    public PlacedItem? FreePlace(ItemType item, InventoryPlacedItems placed)
    {
        ArgumentNullException.ThrowIfNull(placed);
        for (var y = Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < Columns; x++)
            {
                var candidate = new PlacedItem(item, (short)x, (short)y, ItemRotations.CW_0);
                var f = candidate.GetFootprint();
                if (f.X + f.Width > Columns || f.Y < 0) continue;
                if (Kept.Any(k => Overlap(k, f))) continue;
                if (Enumerable.Range(0, placed.ItemCount).Any(i => placed.GetPlacedItem(i).Item != ItemType.EMPTY && Overlap(placed.GetPlacedItem(i).GetFootprint(), f))) continue;
                return candidate;
            }
        }

        return null;
    }

    private static bool Overlap(RectShort a, RectShort b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>
/// The player's own house in the house interior: loaded from the service when the scene starts and
/// saved after every change of its rooms' furniture. Nothing can be placed before the stored house
/// has arrived, and a stored house this build cannot read is never saved over. A save that fails
/// stays owed and is tried again (after 2, 4, 8 ... 30 s). The current room's furniture stands on
/// the floor as simple models.
/// </summary>
public sealed class PlayerHouse : Component
{
    public const float LongestRetryDelay = 30f;

    private readonly List<SceneObject> _models = new();
    private Action<int, ItemType, byte>? _onItem;
    private Action<int>? _onRemoved;
    private bool _applying;
    private bool _saving;
    private bool _redraw;
    private int _failures;
    private double _retryAt;
    private AsyncOperationHandle<string>? _gridHandle;

    public House? House { get; private set; }

    public FurnitureGrid? Grid { get; private set; }

    /// <summary>The stored house has arrived and was read: furniture can be placed.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The stored house could not be read; it is left as it is on the service.</summary>
    public bool Unreadable { get; private set; }

    public IReadOnlyList<SceneObject> Models => _models;

    /// <summary>The player's house in the scenes now, or none outside the house.</summary>
    public static PlayerHouse? Find() => Scenes.FindAll<PlayerHouse>().FirstOrDefault(h => h.IsAlive());

    public static PlayerHouse Build(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var house = o.Add<PlayerHouse>();
        house.House = o.Add<House>();
        return house;
    }

    protected override void Started()
    {
        if (House == null) return;
        _onItem = (_, _, _) => Changed();
        _onRemoved = _ => Changed();
        House.CurrentRoom.PlacedItems.AddListener(_onItem, notifyNow: false);
        House.CurrentRoom.PlacedItems.OnItemRemovedListeners += _onRemoved;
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
        PlatformConnection.LoadHouse(House.EncodingVersion, new ReferenceCallback<HouseModel?>(this, OnLoaded), e => Log.Error("[House] The house would not load: " + e));
    }

    private void OnLoaded(HouseModel? model)
    {
        if (House == null || Loaded) return;
        _applying = true;
        try
        {
            House.SetHouse(model);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            Unreadable = true;
            Log.Error("[House] The stored house could not be read, so it is kept as it is: " + e.Message);
            return;
        }
        finally
        {
            _applying = false;
        }

        Loaded = true;
        _redraw = true;
    }

    private void Changed()
    {
        _redraw = true;
        if (!_applying && Loaded && House != null) House.IsDirty = true;
    }

    /// <summary>Puts one <paramref name="item"/> in the first free place of the current room; false before the house arrived or when no place is free.</summary>
    public bool Place(ItemType item)
    {
        if (!Loaded || House == null || Grid == null) return false;
        if (Grid.FreePlace(item, House.CurrentRoom.PlacedItems) is not { } place) return false;
        House.CurrentRoom.PlacedItems.AddPlacedItem(place);
        return true;
    }

    protected override void LateTick()
    {
        if (_redraw && Grid != null) Redraw();
        if (House is not { IsDirty: true } house || _saving || !Loaded || Clock.RealNow < _retryAt) return;
        house.IsDirty = false;
        _saving = true;
        PlatformConnection.SaveHouse(house.Encode(), House.EncodingVersion, _ =>
        {
            _saving = false;
            _failures = 0;
        }, e =>
        {
            Log.Error("[House] " + e);
            _saving = false;
            if (!this.IsAlive()) return;
            house.IsDirty = true;
            _failures++;
            _retryAt = Clock.RealNow + Math.Min(Math.Pow(2, _failures), LongestRetryDelay);
        });
    }

    // The room's furniture, each piece a simple model over its footprint, turned as it is placed.
    private void Redraw()
    {
        _redraw = false;
        foreach (var model in _models) model.Destroy();
        _models.Clear();
        if (House == null || Grid == null || !Loaded) return;
        var placed = House.CurrentRoom.PlacedItems;
        for (var i = 0; i < placed.ItemCount; i++)
        {
            var item = placed.GetPlacedItem(i);
            if (item.Item == ItemType.EMPTY) continue;
            _models.Add(FurnitureModels.Build(Object, item, Grid));
        }
    }

    protected override void Destroyed()
    {
        AddressableHelpers.Release(_gridHandle);
        _gridHandle = null;
        if (House == null || _onItem == null) return;
        // A change still owed goes now, whatever the retry wait said.
        if (House.IsDirty && Loaded && !_saving) PlatformConnection.SaveHouse(House.Encode(), House.EncodingVersion, null, e => Log.Error("[House] " + e));
        House.CurrentRoom.PlacedItems.RemoveListener(_onItem);
        House.CurrentRoom.PlacedItems.OnItemRemovedListeners -= _onRemoved;
    }
}

/// <summary>The furniture's models, made of simple shapes in the item's colour: a chair, a stool and a flower pot have their own shapes, other pieces are a block with a lighter top.</summary>
public static class FurnitureModels
{
    private static readonly Color Wood = Color.FromHex("#C98B4F");

    public static SceneObject Build(SceneObject parent, PlacedItem item, FurnitureGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var asset = InventoryAssetManager.GetInventoryAsset(item.Item);
        var footprint = item.GetFootprint();
        var root = new SceneObject("Furniture " + (asset?.Title ?? "item"), parent);
        root.Xform.Position = grid.Centre(footprint);
        root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -item.RotationAngle * MathF.PI / 180f);
        var colour = asset?.Tint ?? Wood;
        var (wide, deep) = ((int)item.Rotation % 2 == 1 ? footprint.Height : footprint.Width, (int)item.Rotation % 2 == 1 ? footprint.Width : footprint.Height);
        var w = wide * grid.CellSize * 0.8f;
        var d = deep * grid.CellSize * 0.8f;
        if (asset?.Model == "pot")
        {
            Part(root, "Pot", new Vector3(0, 0.22f, 0), new Vector3(0.45f, 0.44f, 0.45f), colour, Primitives.Cylinder);
            Part(root, "Leaves", new Vector3(0, 0.62f, 0), new Vector3(0.5f, 0.4f, 0.5f), Color.FromHex("#4CAF50"), Primitives.Sphere);
            foreach (var (x, z) in new[] { (-0.12f, 0.05f), (0.14f, -0.06f), (0f, 0.14f) })
                Part(root, "Flower", new Vector3(x, 0.86f, z), new Vector3(0.16f, 0.16f, 0.16f), Color.FromHex("#FFD54F"), Primitives.Sphere);
            return root;
        }

        if (asset?.Model == "stool")
        {
            Part(root, "Seat", new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.1f, 0.6f), colour, Primitives.Cylinder);
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                Part(root, "Leg", new Vector3(x * 0.18f, 0.22f, z * 0.18f), new Vector3(0.08f, 0.45f, 0.08f), Color.Lerp(colour, Color.Black, 0.2f));
            return root;
        }

        if (asset?.Model == "chair")
        {
            Part(root, "Seat", new Vector3(0, 0.45f, 0), new Vector3(w, 0.14f, d), colour);
            Part(root, "Back", new Vector3(0, 0.9f, d * 0.42f), new Vector3(w, 0.8f, 0.14f), colour);
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                Part(root, "Leg", new Vector3(x * w * 0.4f, 0.2f, z * d * 0.4f), new Vector3(0.1f, 0.4f, 0.1f), Wood);
            return root;
        }

        Part(root, "Block", new Vector3(0, 0.3f, 0), new Vector3(w, 0.6f, d), colour);
        Part(root, "Top", new Vector3(0, 0.63f, 0), new Vector3(w * 0.9f, 0.06f, d * 0.9f), Color.Lerp(colour, Color.White, 0.35f));
        return root;
    }

    private static void Part(SceneObject root, string name, Vector3 at, Vector3 size, Color colour, Mesh? mesh = null)
    {
        var o = new SceneObject(name, root);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = mesh ?? Primitives.Cube;
        view.Material = new Material { Color = colour };
    }
}
