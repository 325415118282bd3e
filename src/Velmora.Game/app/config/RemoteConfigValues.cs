using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Duzaviz;

/// <summary>
/// One run's remote configuration read by key, reached as <c>RemoteConfigManager.Of(host)</c>: every
/// read names its default, which applies while the key is missing, of another type, or nothing has
/// been fetched yet.
/// </summary>
public sealed class RemoteConfigValues(IRemoteConfigService service)
{
    private readonly IRemoteConfigService _service = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>True once the service holds a configuration.</summary>
    public bool ConfigRetrieved => _service.ConfigRetrieved;

    public bool GetBool(string key, bool defaultValue) =>
        Lookup(key) is { Type: JTokenType.Boolean } v ? (bool)v : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        Whole(Lookup(key)) is { } n && n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;

    public long GetLong(string key, long defaultValue) => Whole(Lookup(key)) ?? defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Lookup(key) is { Type: JTokenType.Integer or JTokenType.Float } v && float.IsFinite((float)v) ? (float)v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Lookup(key) is { Type: JTokenType.String } v ? (string)v! : defaultValue;

    /// <summary>The value as JSON text (a text value as it is); callers parse it themselves.</summary>
    public string? GetJson(string key, string? defaultValue) => Lookup(key) switch
    {
        null => defaultValue,
        { Type: JTokenType.String } v => (string?)v,
        var v => v.ToString(Formatting.None),
    };

    public bool HasKey(string key) => _service.TryGetValue(key, out _);

    private JToken? Lookup(string key) =>
        _service.TryGetValue(key, out var value) && value.Type != JTokenType.Null ? value : null;

    // A whole number: an integer, or a float with nothing after the point, within the 64-bit range.
    private static long? Whole(JToken? v) => v?.Type switch
    {
        JTokenType.Integer when v is JValue { Value: long l } => l,
        JTokenType.Integer when v is JValue { Value: int i } => i,
        JTokenType.Float when (double)v is var d && double.IsFinite(d) && Math.Floor(d) == d && d is >= long.MinValue and < long.MaxValue => (long)d,
        _ => null,
    };
}
