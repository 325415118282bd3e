namespace Velmora.LocalService.Endpoints;

/// <summary>
/// The game's own tables the service decides with (the item catalogue, the merchants, the
/// appearance options, the duzaviz content): built into the service, so a service started alone
/// from its build output has them, and taken from the content folder instead when that folder
/// holds its own copy (a school's own catalogue, a test's small one).
/// </summary>
internal static class ShippedTables
{
    public const string Items = "avatar/items.json";
    public const string Merchants = "avatar/merchants.json";
    public const string Appearance = "avatar/appearance.json";
    public const string Duzavizs = "duzavizs/duzavizs.json";
    public const string HouseStyle = "world/house-style.json";

    /// <summary>
    /// The bytes a face of each wall type's piece takes in a house text, by the wall type's id, from
    /// the house's content ("wall" 3, the other pieces 4, an open wall none); none for an unknown id.
    /// </summary>
    public static Func<byte, int?> HouseFaceBytes(string houseStyleJson)
    {
        var sizes = new Dictionary<byte, int>();
        foreach (var type in Newtonsoft.Json.Linq.JObject.Parse(houseStyleJson)["wallTypes"] as Newtonsoft.Json.Linq.JArray ?? [])
        {
            if (type.Value<int?>("id") is not { } id || id is < 0 or > 255) continue;
            var piece = type.Value<string>("piece");
            sizes[(byte)id] = piece is null ? 0 : string.Equals(piece, "wall", StringComparison.OrdinalIgnoreCase) ? 3 : 4;
        }

        return id => sizes.TryGetValue(id, out var n) ? n : null;
    }

    /// <summary>The table's text from <paramref name="folder"/> when it holds the file, else the copy built into the service.</summary>
    public static string Read(string? folder, string table)
    {
        if (folder is not null)
        {
            var file = Path.Combine(folder, table);
            if (File.Exists(file)) return File.ReadAllText(file);
        }

        return Builtin(table);
    }

    /// <summary>Whether <paramref name="folder"/> holds its own copy of every one of <paramref name="tables"/>.</summary>
    public static bool Holds(string? folder, params string[] tables) =>
        folder is not null && tables.All(t => File.Exists(Path.Combine(folder, t)));

    public static string Builtin(string table)
    {
        using var stream = typeof(ShippedTables).Assembly.GetManifestResourceStream("Velmora.LocalService.Tables." + table.Replace('/', '.'))
            ?? throw new InvalidOperationException("The service was built without its table " + table);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
