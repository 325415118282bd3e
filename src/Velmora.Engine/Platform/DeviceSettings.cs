using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Stored key/value settings of one profile (int, float, string), in one JSON file written atomically.
/// A file that cannot be read is moved aside (never deleted) with a warning, and a fresh one begins.
/// Changes reach the disk on <see cref="Save"/>.
/// </summary>
public sealed class DeviceSettings
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public DeviceSettings(string filePath)
    {
        FilePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved on load, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    public bool IsDirty { get; private set; }

    public bool Has(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        Clear(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Only finite numbers can be stored.");
        Clear(key);
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Clear(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public void Delete(string key)
    {
        if (Clear(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Why the settings could not be written the last time they were saved (a read-only or full
    /// disk), or null while they reach the disk. They stay in memory meanwhile.
    /// </summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised once, the first time the settings cannot be written, with the reason.</summary>
    public event Action<string>? CannotKeep;

    /// <summary>
    /// Writes the file: a temporary beside it, then a rename, so a crash leaves the old or the new file.
    /// A disk that refuses the write leaves the settings in memory and the old file as it was: false,
    /// with <see cref="SaveError"/> saying why (logged once per run, not on every save).
    /// </summary>
    public bool Save()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var root = new JsonObject
            {
                ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            WriteOwnerOnly(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            var first = SaveError is null;
            SaveError = ex.Message;
            if (first)
            {
                EngineLog.Error($"Settings cannot be kept: {ex.Message}. They stay in memory until the game closes.");
                CannotKeep?.Invoke(ex.Message);
            }
            return false;
        }
        IsDirty = false;
        SaveError = null;
        return true;
    }

    // A half-written temporary on a full disk is removed, so it holds no space.
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    // The file holds the device id and the player's choices: readable by its owner only, whatever
    // the umask (the rename keeps the temporary's mode).
    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A file left open to others (by an older version) is closed to them when it is read.
    private void Tighten()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(FilePath);
        if ((mode & ~(OwnerOnly | UnixFileMode.UserExecute)) == 0) return;
        File.SetUnixFileMode(FilePath, OwnerOnly);
        EngineLog.Warning($"Settings file {FilePath} could be read by other users; it is now its owner's only.");
    }

    private bool Clear(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var a = _ints.Remove(key);
        var b = _floats.Remove(key);
        var c = _strings.Remove(key);
        return a || b || c;
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> map, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var key in map.Keys.Order(StringComparer.Ordinal)) o[key] = make(map[key]);
        return o;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            Tighten();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Settings file {FilePath} is open to other users and could not be closed to them: {ex.Message}");
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("The settings file does not hold an object.");
            ReadSection(node, "ints", v => _ints[v.Key] = v.Value.GetValue<int>());
            ReadSection(node, "floats", v => _floats[v.Key] = (float)v.Value.GetValue<double>());
            ReadSection(node, "strings", v => _strings[v.Key] = v.Value.GetValue<string>());
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or System.Text.DecoderFallbackException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            try
            {
                DamagedCopy = MoveAside();
            }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be written keeps the damaged file where it is; nothing overwrites it.
                EngineLog.Warning($"Settings file {FilePath} could not be read ({ex.Message}) nor moved aside ({moveFailed.Message}); fresh settings begin in memory.");
                return;
            }
            EngineLog.Warning($"Settings file {FilePath} could not be read ({ex.Message}); it was kept as {DamagedCopy} and fresh settings begin.");
            Save();
        }
    }

    private static void ReadSection(JsonObject root, string name, Action<KeyValuePair<string, JsonNode>> read)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"\"{name}\" is not an object.");
        foreach (var pair in section)
        {
            if (pair.Value is null) throw new JsonException($"\"{name}.{pair.Key}\" is null.");
            read(new KeyValuePair<string, JsonNode>(pair.Key, pair.Value));
        }
    }

    private string MoveAside()
    {
        for (var i = 1; ; i++)
        {
            var target = FilePath + ".damaged-" + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target)) continue;
            File.Move(FilePath, target);
            return target;
        }
    }
}
