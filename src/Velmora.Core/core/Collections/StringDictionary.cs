/*
 * Keeps all values as text in one dictionary, which the typed setters write and the typed getters
 * parse back. Numbers use the invariant culture both ways, so stored text reads the same under any
 * device setting. Getters return the fallback for a missing key or text that does not parse, and
 * leave the map unchanged.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Qel.Core;

/// <summary>String-to-string map with typed accessors; the raw map is what gets stored.</summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public sealed class StringDictionary
{
    private readonly Dictionary<string, string> _data;

    public StringDictionary() => _data = new Dictionary<string, string>();

    /// <summary>A copy of <paramref name="data"/>; later changes to it do not show.</summary>
    public StringDictionary(Dictionary<string, string>? data) =>
        _data = data != null ? new Dictionary<string, string>(data) : new Dictionary<string, string>();

    /// <summary>The map itself, not a copy.</summary>
    public Dictionary<string, string> RawData => _data;

    public bool ContainsKey(string key) => _data.ContainsKey(key);

    public void SetString(string key, string value) => _data[key] = value;

    public void SetInt(string key, int value) => _data[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetBool(string key, bool value) => _data[key] = value ? "True" : "False";

    public string? GetString(string key, string? fallback) => _data.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Text such as "1.5", or a number outside the int range, gives the fallback just as a missing
    /// key does.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        _data.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>
    /// Parsing ignores case, so "true" reads like the "True" that SetBool writes; "1" gives the
    /// fallback.
    /// </summary>
    public bool GetBool(string key, bool fallback) =>
        _data.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : fallback;
}
