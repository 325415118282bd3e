using Newtonsoft.Json;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>The kinds of piece a wall type builds on a face.</summary>
public enum WallPieceKind
{
    /// <summary>A plain wall: its paint, a base board and a crown moulding.</summary>
    Wall,

    /// <summary>A wall with two windows and their frames.</summary>
    Windowed,

    /// <summary>The entrance wall with the front door and its frame.</summary>
    Door,
}

/// <summary>
/// A wall type the house's text may name by its id. Its template says which piece it builds and the
/// materials a new piece starts with; a type without a template is an open wall (no piece at all).
/// The ids stay the same for every stored house, so they are content, never renumbered.
/// </summary>
public sealed class WallType
{
    public WallType(byte id, string name, WallPieceTemplate? prefab)
    {
        ID = id;
        Name = name;
        Prefab = prefab;
    }

    public byte ID { get; }

    public string Name { get; }

    /// <summary>The piece this type builds; none for an open wall.</summary>
    public WallPieceTemplate? Prefab { get; }

    public override string ToString() => Name;
}

/// <summary>What a wall type builds: the piece's kind and the first materials of the piece and its trims.</summary>
public sealed record WallPieceTemplate(WallPieceKind Kind, ItemType Wall, ItemType BaseTrim, ItemType CrownTrim, ItemType Trim);

/// <summary>
/// The house's content ("world/house-style.json"): the room's size, the wall types with their stable
/// ids, the entrance's wall types, the five roof pieces with the offset a sloped one moves by when
/// turned, and the exterior style (the outside walls', the roof's, the door's, a new floor's and the
/// corner boards' materials). Every material names a house material of the item table.
/// </summary>
public sealed class HouseStyle
{
    public const string Address = "world/house-style.json";

    public float RoomWidth { get; private init; } = 14;
    public float RoomDepth { get; private init; } = 12;
    public float WallHeight { get; private init; } = 4.5f;
    public float WallThickness { get; private init; } = 0.3f;
    public IReadOnlyList<WallType> WallTypes { get; private init; } = [];
    public WallType ExteriorWallWithDoor { get; private init; } = null!;
    public WallType SolidWall { get; private init; } = null!;

    /// <summary>The offset each roof piece kind moves by when it is turned, by kind.</summary>
    public IReadOnlyDictionary<RoofPieceType, float> RoofOffsets { get; private init; } = new Dictionary<RoofPieceType, float>();

    public ItemType DefaultExteriorWallMaterial { get; private init; }
    public ItemType DefaultRoofMaterial { get; private init; }
    public ItemType DoorMaterial { get; private init; }
    public ItemType FloorMaterial { get; private init; }
    public ItemType CornerMaterial { get; private init; }

    public WallType? WallType(byte id) => WallTypes.FirstOrDefault(t => t.ID == id);

    private sealed class Record
    {
        [JsonProperty("room", Required = Required.Always)] public RoomRecord Room { get; set; } = new();
        [JsonProperty("wallTypes", Required = Required.Always)] public List<WallTypeRecord> WallTypes { get; set; } = [];
        [JsonProperty("entranceWall", Required = Required.Always)] public int EntranceWall { get; set; }
        [JsonProperty("entranceSides", Required = Required.Always)] public int EntranceSides { get; set; }
        [JsonProperty("roofPieces", Required = Required.Always)] public List<RoofRecord> RoofPieces { get; set; } = [];
        [JsonProperty("exterior", Required = Required.Always)] public ExteriorRecord Exterior { get; set; } = new();
    }

    private sealed class RoomRecord
    {
        [JsonProperty("width", Required = Required.Always)] public float Width { get; set; }
        [JsonProperty("depth", Required = Required.Always)] public float Depth { get; set; }
        [JsonProperty("wallHeight", Required = Required.Always)] public float WallHeight { get; set; }
        [JsonProperty("wallThickness", Required = Required.Always)] public float WallThickness { get; set; }
    }

    private sealed class WallTypeRecord
    {
        [JsonProperty("id", Required = Required.Always)] public int Id { get; set; }
        [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
        [JsonProperty("piece")] public string? Piece { get; set; }
        [JsonProperty("wall")] public string? Wall { get; set; }
        [JsonProperty("base")] public string? Base { get; set; }
        [JsonProperty("crown")] public string? Crown { get; set; }
        [JsonProperty("trim")] public string? Trim { get; set; }
    }

    private sealed class RoofRecord
    {
        [JsonProperty("kind", Required = Required.Always)] public string Kind { get; set; } = "";
        [JsonProperty("offset", Required = Required.Always)] public float Offset { get; set; }
    }

    private sealed class ExteriorRecord
    {
        [JsonProperty("wall", Required = Required.Always)] public string Wall { get; set; } = "";
        [JsonProperty("roof", Required = Required.Always)] public string Roof { get; set; } = "";
        [JsonProperty("door", Required = Required.Always)] public string Door { get; set; } = "";
        [JsonProperty("floor", Required = Required.Always)] public string Floor { get; set; } = "";
        [JsonProperty("corner", Required = Required.Always)] public string Corner { get; set; } = "";
    }

    /// <summary>
    /// Reads and checks the style against the item table <paramref name="items"/>: every material a
    /// house material, ids unique, the entrance's types a door and a plain wall, each roof kind once.
    /// Throws <see cref="InvalidDataException"/> naming each fault.
    /// </summary>
    public static HouseStyle Parse(string json, InventoryAssetDataCollection? items)
    {
        Record? r;
        try
        {
            r = JsonConvert.DeserializeObject<Record>(json, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error, TypeNameHandling = TypeNameHandling.None, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The house style \"" + Address + "\" cannot be read: " + e.Message);
        }

        if (r == null) throw new InvalidDataException("The house style \"" + Address + "\" is empty.");
        var faults = new List<string>();

        ItemType Material(string? text, string what)
        {
            if (text == null)
            {
                faults.Add(what + " has no material");
                return ItemType.EMPTY;
            }

            if (!text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || !ushort.TryParse(text.AsSpan(2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var code))
            {
                faults.Add(what + " names \"" + text + "\", which is not a 16-bit hexadecimal code");
                return ItemType.EMPTY;
            }

            var item = (ItemType)code;
            if (items?.GetInventoryAsset(item) is not HouseMaterialAssetData) faults.Add(what + " names " + text + ", which is no house material of the item table");
            return item;
        }

        var room = r.Room;
        if (!(room.Width is > 2 and <= 40) || !(room.Depth is > 2 and <= 40)) faults.Add("the room is not 2 to 40 wide and deep");
        if (!(room.WallHeight is > 1 and <= 10)) faults.Add("the wall height is not above 1 and at most 10");
        if (!(room.WallThickness is > 0 and < 1)) faults.Add("the wall thickness is not above 0 and below 1");

        var types = new List<WallType>();
        foreach (var t in r.WallTypes)
        {
            if (t.Id is < 1 or > 255) faults.Add("the wall type \"" + t.Name + "\" has the id " + t.Id + ", which is not 1 to 255");
            else if (types.Any(o => o.ID == t.Id)) faults.Add("the wall type id " + t.Id + " appears twice");
            WallPieceTemplate? template = null;
            if (t.Piece != null)
            {
                if (!Enum.TryParse<WallPieceKind>(t.Piece, ignoreCase: true, out var kind) || int.TryParse(t.Piece, out _))
                    faults.Add("the wall type \"" + t.Name + "\" builds the unknown piece \"" + t.Piece + "\"");
                var what = "the wall type \"" + t.Name + "\"";
                template = new WallPieceTemplate(kind, Material(t.Wall, what + "'s wall"), Material(t.Base, what + "'s base trim"), Material(t.Crown, what + "'s crown trim"),
                    kind == WallPieceKind.Wall ? ItemType.EMPTY : Material(t.Trim, what + "'s frame"));
            }
            else if (t.Wall != null || t.Base != null || t.Crown != null || t.Trim != null)
                faults.Add("the wall type \"" + t.Name + "\" is open but names materials");

            types.Add(new WallType((byte)Math.Clamp(t.Id, 0, 255), t.Name, template));
        }

        var door = types.FirstOrDefault(t => t.ID == r.EntranceWall);
        var solid = types.FirstOrDefault(t => t.ID == r.EntranceSides);
        if (door?.Prefab?.Kind != WallPieceKind.Door) faults.Add("the entrance wall " + r.EntranceWall + " is no wall type with a door");
        if (solid?.Prefab?.Kind != WallPieceKind.Wall) faults.Add("the entrance's side walls " + r.EntranceSides + " are no plain wall type");

        var offsets = new Dictionary<RoofPieceType, float>();
        foreach (var p in r.RoofPieces)
        {
            if (!Enum.TryParse<RoofPieceType>(p.Kind, ignoreCase: false, out var kind) || int.TryParse(p.Kind, out _)) faults.Add("the roof piece \"" + p.Kind + "\" is of no known kind");
            else if (!offsets.TryAdd(kind, p.Offset)) faults.Add("the roof piece \"" + p.Kind + "\" appears twice");
            if (!(p.Offset is >= 0 and <= 20)) faults.Add("the roof piece \"" + p.Kind + "\" has an offset that is not 0 to 20");
        }

        foreach (var kind in Enum.GetValues<RoofPieceType>())
            if (!offsets.ContainsKey(kind)) faults.Add("the roof piece " + kind + " is missing");

        var style = new HouseStyle
        {
            RoomWidth = room.Width,
            RoomDepth = room.Depth,
            WallHeight = room.WallHeight,
            WallThickness = room.WallThickness,
            WallTypes = types,
            ExteriorWallWithDoor = door!,
            SolidWall = solid!,
            RoofOffsets = offsets,
            DefaultExteriorWallMaterial = Material(r.Exterior.Wall, "the exterior wall"),
            DefaultRoofMaterial = Material(r.Exterior.Roof, "the roof"),
            DoorMaterial = Material(r.Exterior.Door, "the door"),
            FloorMaterial = Material(r.Exterior.Floor, "a new floor"),
            CornerMaterial = Material(r.Exterior.Corner, "the corner boards"),
        };
        if (faults.Count > 0) throw new InvalidDataException("The house style \"" + Address + "\" has faults: " + string.Join("; ", faults) + ".");
        return style;
    }
}
