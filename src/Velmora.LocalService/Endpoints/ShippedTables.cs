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
