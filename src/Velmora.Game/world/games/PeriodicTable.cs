/*
 * Holds the data of the 118 elements and works out their place on the printed table. Texts, names
 * and symbols come from JSON through PeriodicTableConcepts.Parse, while electron shells and masses
 * are static arrays indexed by atomic number minus one. Parse is the way to get a
 * PeriodicTableConcepts, because the constructor is private and relies on its checks: element n
 * must sit at index n - 1 and symbols must be unique. ChemicalElement stores only the JSON fields
 * and looks up shells, mass and nucleon count in the static arrays on each read.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using Newtonsoft.Json;

namespace Qel.Overworld;

/// <summary>One element: the public facts, and a short text for children written for the exhibit.</summary>
public sealed class ChemicalElement
{
    /// <summary>
    /// Also the key to the static arrays: Shells, AtomicMass and NucleonCount throw while it is
    /// outside 1 to 118, as on a new instance where it is 0. Required.Always makes a missing or
    /// null field fail the reading.
    /// </summary>
    [JsonProperty("number", Required = Required.Always)] public int Number { get; set; }
    [JsonProperty("symbol", Required = Required.Always)] public string Symbol { get; set; } = "";
    [JsonProperty("name", Required = Required.Always)] public string ElementName { get; set; } = "";
    [JsonProperty("description", Required = Required.Always)] public string Description { get; set; } = "";
    [JsonProperty("uses", Required = Required.Always)] public List<string> HowWeUseIt { get; set; } = [];
    [JsonProperty("trivia", Required = Required.Always)] public string Trivia { get; set; } = "";

    public string NameAndSymbol => ElementName + " (" + Symbol + ")";

    /// <summary>
    /// For helium this gives "2. Helium (He)".
    /// </summary>
    public string Title => string.Format(CultureInfo.InvariantCulture, "{0}. {1} ({2})", Number, ElementName, Symbol);

    /// <summary>Electrons in each shell, innermost first.</summary>
    public IReadOnlyList<int> Shells => PeriodicTableConcepts.ElectronsConfigurations[Number - 1];

    public float AtomicMass => PeriodicTableConcepts.AtomicMasses[Number - 1];

    /// <summary>Protons and neutrons together: the mass rounded to a whole number.</summary>
    public int NucleonCount => PeriodicTableConcepts.GetNucleusParticleCount(Number);
}

/// <summary>
/// The 118 elements of the exhibit, read from the shipped table and checked: every number from 1
/// to 118 once in order, symbols and names unique, every text present and two uses each.
/// </summary>
public sealed class PeriodicTableConcepts
{
    /// <summary>
    /// Parse does not open this path; it only puts it in front of its error messages.
    /// </summary>
    public const string Address = "world/elements.json";
    /// <summary>
    /// The shell and mass arrays must keep exactly this many entries, in atomic-number order.
    /// </summary>
    public const int Count = 118;

    /// <summary>
    /// Atomic numbers, not array indexes; 118 is not in the list.
    /// </summary>
    public static readonly ImmutableArray<int> NobleGasses = [2, 10, 18, 36, 54, 86];

    /// <summary>Electrons per shell, by element number, as periodic-table references print them.</summary>
    public static readonly ImmutableArray<ImmutableArray<int>> ElectronsConfigurations = Shells(
        "1;2;2 1;2 2;2 3;2 4;2 5;2 6;2 7;2 8;" +
        "2 8 1;2 8 2;2 8 3;2 8 4;2 8 5;2 8 6;2 8 7;2 8 8;2 8 8 1;2 8 8 2;" +
        "2 8 9 2;2 8 10 2;2 8 11 2;2 8 13 1;2 8 13 2;2 8 14 2;2 8 15 2;2 8 16 2;2 8 18 1;2 8 18 2;" +
        "2 8 18 3;2 8 18 4;2 8 18 5;2 8 18 6;2 8 18 7;2 8 18 8;2 8 18 8 1;2 8 18 8 2;2 8 18 9 2;2 8 18 10 2;" +
        "2 8 18 12 1;2 8 18 13 1;2 8 18 13 2;2 8 18 15 1;2 8 18 16 1;2 8 18 18;2 8 18 18 1;2 8 18 18 2;2 8 18 18 3;2 8 18 18 4;" +
        "2 8 18 18 5;2 8 18 18 6;2 8 18 18 7;2 8 18 18 8;2 8 18 18 8 1;2 8 18 18 8 2;2 8 18 18 9 2;2 8 18 19 9 2;2 8 18 21 8 2;2 8 18 22 8 2;" +
        "2 8 18 23 8 2;2 8 18 24 8 2;2 8 18 25 8 2;2 8 18 25 9 2;2 8 18 27 8 2;2 8 18 28 8 2;2 8 18 29 8 2;2 8 18 30 8 2;2 8 18 31 8 2;2 8 18 32 8 2;" +
        "2 8 18 32 9 2;2 8 18 32 10 2;2 8 18 32 11 2;2 8 18 32 12 2;2 8 18 32 13 2;2 8 18 32 14 2;2 8 18 32 15 2;2 8 18 32 17 1;2 8 18 32 18 1;2 8 18 32 18 2;" +
        "2 8 18 32 18 3;2 8 18 32 18 4;2 8 18 32 18 5;2 8 18 32 18 6;2 8 18 32 18 7;2 8 18 32 18 8;2 8 18 32 18 8 1;2 8 18 32 18 8 2;2 8 18 32 18 9 2;2 8 18 32 18 10 2;" +
        "2 8 18 32 20 9 2;2 8 18 32 21 9 2;2 8 18 32 22 9 2;2 8 18 32 24 8 2;2 8 18 32 25 8 2;2 8 18 32 25 9 2;2 8 18 32 27 8 2;2 8 18 32 28 8 2;2 8 18 32 29 8 2;2 8 18 32 30 8 2;" +
        "2 8 18 32 31 8 2;2 8 18 32 32 8 2;2 8 18 32 32 8 3;2 8 18 32 32 10 2;2 8 18 32 32 11 2;2 8 18 32 32 12 2;2 8 18 32 32 13 2;2 8 18 32 32 14 2;2 8 18 32 32 15 2;2 8 18 32 32 16 2;" +
        "2 8 18 32 32 17 2;2 8 18 32 32 18 2;2 8 18 32 32 18 3;2 8 18 32 32 18 4;2 8 18 32 32 18 5;2 8 18 32 32 18 6;2 8 18 32 32 18 7;2 8 18 32 32 18 8");

    /// <summary>Standard atomic weights (abridged), or a whole mass number where there is none.</summary>
    public static readonly ImmutableArray<float> AtomicMasses =
    [
        1.008f, 4.0026f, 6.94f, 9.0122f, 10.81f, 12.011f, 14.007f, 15.999f, 18.998f, 20.18f,
        22.99f, 24.305f, 26.982f, 28.085f, 30.974f, 32.06f, 35.45f, 39.95f, 39.098f, 40.078f,
        44.956f, 47.867f, 50.942f, 51.996f, 54.938f, 55.845f, 58.933f, 58.693f, 63.546f, 65.38f,
        69.723f, 72.63f, 74.922f, 78.971f, 79.904f, 83.798f, 85.468f, 87.62f, 88.906f, 91.224f,
        92.906f, 95.95f, 97f, 101.07f, 102.91f, 106.42f, 107.87f, 112.41f, 114.82f, 118.71f,
        121.76f, 127.6f, 126.9f, 131.29f, 132.91f, 137.33f, 138.91f, 140.12f, 140.91f, 144.24f,
        145f, 150.36f, 151.96f, 157.25f, 158.93f, 162.5f, 164.93f, 167.26f, 168.93f, 173.05f,
        174.97f, 178.49f, 180.95f, 183.84f, 186.21f, 190.23f, 192.22f, 195.08f, 196.97f, 200.59f,
        204.38f, 207.2f, 208.98f, 209f, 210f, 222f, 223f, 226f, 227f, 232.04f,
        231.04f, 238.03f, 237f, 244f, 243f, 247f, 247f, 251f, 252f, 257f,
        258f, 259f, 266f, 267f, 268f, 269f, 270f, 269f, 278f, 281f,
        282f, 285f, 286f, 289f, 290f, 293f, 294f, 294f,
    ];

    /// <summary>
    /// The root object of the JSON. Parse rejects unknown members, so "elements" is the only
    /// property allowed there.
    /// </summary>
    private sealed class TableRecord
    {
        [JsonProperty("elements", Required = Required.Always)] public List<ChemicalElement> Elements { get; set; } = [];
    }

    /// <summary>
    /// Element n is at index n - 1, which Parse has checked; GetElement depends on it.
    /// </summary>
    private readonly ImmutableArray<ChemicalElement> _elements;
    /// <summary>
    /// Keys compare by ordinal, so case counts: "He" is found, "HE" is not.
    /// </summary>
    private readonly FrozenDictionary<string, ChemicalElement> _bySymbol;

    private PeriodicTableConcepts(IEnumerable<ChemicalElement> elements)
    {
        _elements = [.. elements];
        _bySymbol = _elements.ToFrozenDictionary(e => e.Symbol, StringComparer.Ordinal);
    }

    public int ElementCount => _elements.Length;

    /// <summary>
    /// Callers cannot change the list, but the elements are shared and have setters, so treat them
    /// as read-only.
    /// </summary>
    public IReadOnlyList<ChemicalElement> Elements => _elements;

    /// <summary>
    /// Gives null outside the table, where the static lookups by number would throw.
    /// </summary>
    public ChemicalElement? GetElement(int number) => number >= 1 && number <= _elements.Length ? _elements[number - 1] : null;

    public ChemicalElement? GetElementBySymbol(string symbol) => _bySymbol.GetValueOrDefault(symbol);

    /// <summary>
    /// 35.45 gives 35 and 63.546 gives 64. ToEven matters only for an exact half: element 66, at
    /// 162.5, gives 162. Numbers outside 1 to 118 throw.
    /// </summary>
    public static int GetNucleusParticleCount(int elementNumber) => (int)MathF.Round(AtomicMasses[elementNumber - 1], MidpointRounding.ToEven);

    /// <summary>Reads and checks the table; throws <see cref="InvalidDataException"/> listing every fault.</summary>
    public static PeriodicTableConcepts Parse(string json, string address = Address)
    {
        TableRecord record;
        try
        {
            // Error turns a misspelt or extra property into a failure instead of silently dropping
            // it. The table nests four levels deep, well within MaxDepth. Empty text or a bare
            // "null" deserializes to null, and the exception thrown for that passes the catch
            // below, which takes only JsonException.
            record = JsonConvert.DeserializeObject<TableRecord>(json, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error, TypeNameHandling = TypeNameHandling.None, MaxDepth = 8 })
                ?? throw new InvalidDataException(address + ": empty file");
        }
        catch (JsonException e)
        {
            // Callers get one exception type for malformed JSON and for faulty content; the inner
            // exception keeps the detail.
            throw new InvalidDataException(address + ": " + e.Message, e);
        }
        // Faults are gathered rather than thrown one by one, so a single run reports them all. A
        // wrong count does not stop the checks on the elements that are there.
        var faults = new List<string>();
        if (record.Elements.Count != Count) faults.Add(record.Elements.Count + " elements, not " + Count);
        var symbols = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < record.Elements.Count; i++)
        {
            var e = record.Elements[i];
            var what = "element " + (i + 1);
            // Comparing with the position catches gaps, repeats and wrong order in one test.
            if (e.Number != i + 1) faults.Add(what + ": numbered " + e.Number);
            // One capital, then at most one small letter: "H" and "He" pass, "HE" and "Uue" do
            // not. The length is tested first so that an empty symbol never reaches Symbol[0].
            if (e.Symbol.Length is < 1 or > 2 || !char.IsUpper(e.Symbol[0]) || e.Symbol.Skip(1).Any(c => !char.IsLower(c))) faults.Add(what + ": symbol \"" + e.Symbol + "\"");
            if (!symbols.Add(e.Symbol)) faults.Add(what + ": symbol " + e.Symbol + " twice");
            // A blank name stops at the first test and is not added to the set.
            if (string.IsNullOrWhiteSpace(e.ElementName) || !names.Add(e.ElementName)) faults.Add(what + ": name missing or twice");
            if (string.IsNullOrWhiteSpace(e.Description) || string.IsNullOrWhiteSpace(e.Trivia)) faults.Add(what + ": a text is missing");
            if (e.HowWeUseIt.Count != 2 || e.HowWeUseIt.Any(string.IsNullOrWhiteSpace)) faults.Add(what + ": needs two uses");
        }
        if (faults.Count > 0) throw new InvalidDataException(address + ":\n" + string.Join("\n", faults));
        return new PeriodicTableConcepts(record.Elements);
    }

    /// <summary>Where each element sits on the printed table: period row 1-7 and group column 1-18, with the two f-block rows below as rows 9 and 10.</summary>
    public static (int Row, int Column) Position(int number)
    {
        // The two f-block rows go first, because the column formula for periods 6 and 7 leaves
        // them out. Both run from column 3 to 17: 57 gives (9, 3) and 103 gives (10, 17).
        if (number is >= 57 and <= 71) return (9, number - 57 + 3);
        if (number is >= 89 and <= 103) return (10, number - 89 + 3);
        // The first atomic number of each period. The closing 119 ends the search for period 7, so
        // 118 stops there; a larger number would run past the array. Callers must pass 1 to 118.
        int[] periodStarts = [1, 3, 11, 19, 37, 55, 87, 119];
        var period = 1;
        while (number >= periodStarts[period]) period++;
        // Zero-based place within the period: iron, 26, is in period 4, which starts at 19, so its
        // index is 7.
        var index = number - periodStarts[period - 1];
        // Short periods jump the empty middle: carbon has index 3 in period 2 and lands in column
        // 14. Periods 4 and 5 fill all 18 columns, so iron's index 7 gives column 8. In periods 6
        // and 7 the 14 extra places are taken off: element 72 has index 17 and lands in column 4.
        var column = period switch
        {
            1 => index == 0 ? 1 : 18,
            2 or 3 => index < 2 ? index + 1 : index + 11,
            4 or 5 => index + 1,
            _ => index < 2 ? index + 1 : index < 3 ? 3 : index - 14 + 1,
        };
        return (period, column);
    }

    /// <summary>
    /// Semicolons part the elements and single spaces the shells, so "2 8 1" becomes [2, 8, 1]. It
    /// runs while the static fields are set up: a stray separator leaves an empty piece that
    /// int.Parse rejects, and the whole type then fails to load.
    /// </summary>
    private static ImmutableArray<ImmutableArray<int>> Shells(string text) =>
        [.. text.Split(';').Select(e => e.Split(' ').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToImmutableArray())];
}
