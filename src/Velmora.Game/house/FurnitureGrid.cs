using System.Numerics;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Core.Vorn;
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

    /// <summary>The floor point under the middle of cell (x, y), from the room's middle.</summary>
    public Vector3 CellCentre(int x, int y) => new(Origin.X + (x + 0.5f) * CellSize, 0, Origin.Y + (y + 0.5f) * CellSize);

    /// <summary>The cell under a floor point given from the room's middle.</summary>
    public (int X, int Y) CellAt(Vector3 local) => ((int)MathF.Floor((local.X - Origin.X) / CellSize), (int)MathF.Floor((local.Z - Origin.Y) / CellSize));

    /// <summary>The kept cells one by one.</summary>
    public IEnumerable<Vector2Short> KeptCells() =>
        from k in Kept from x in Enumerable.Range(k.X, k.Width) from y in Enumerable.Range(k.Y, k.Height) select new Vector2Short((short)x, (short)y);
}
