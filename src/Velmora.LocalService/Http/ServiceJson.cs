using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Velmora.LocalService.Http;

/// <summary>
/// The JSON rules of the wire: member names as declared, nulls written, dates in round-trip ISO
/// form, and opaque text read without turning date-like strings into dates (so stored records come
/// back exactly as they were sent).
/// </summary>
internal static class ServiceJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Include,
        DateParseHandling = DateParseHandling.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        FloatParseHandling = FloatParseHandling.Decimal,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Formatting = Formatting.None,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static JToken ToToken(object? value) => value is null ? JValue.CreateNull() : JToken.FromObject(value, Serializer);

    public static T? Read<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    // A request naming one member twice is refused: which of the two counts would otherwise depend
    // on the reader, and a check could read one while the store keeps the other.
    private static readonly JsonLoadSettings StrictLoad = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    /// <summary>Parses opaque JSON text without reinterpreting any of its values.</summary>
    public static JToken Parse(string text) => Parse(text, null);

    /// <summary>As <see cref="Parse(string)"/>, refusing an object that names a member twice (request bodies).</summary>
    public static JToken ParseStrict(string text) => Parse(text, StrictLoad);

    private static JToken Parse(string text, JsonLoadSettings? settings)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Decimal,
        };
        var token = JToken.ReadFrom(reader, settings);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
        {
            throw new JsonReaderException("Additional text after the JSON value.");
        }

        return token;
    }
}

/// <summary>
/// The member names a request record is read from, so a body's other members need no tree; null for
/// a type read some other way (a converter, extra members kept or refused, not a plain object), which
/// is then read from the whole body.
/// </summary>
internal static class RecordMembers
{
    private static readonly ConcurrentDictionary<Type, HashSet<string>?> Names = new();

    public static HashSet<string>? Of(Type type) => Names.GetOrAdd(type, static t =>
    {
        if (ServiceJson.Serializer.ContractResolver.ResolveContract(t) is not JsonObjectContract contract
            || contract.Converter is not null
            || contract.ExtensionDataSetter is not null
            || contract.MissingMemberHandling is not null
            || ServiceJson.Serializer.Converters.Count > 0)
        {
            return null;
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in contract.Properties)
        {
            if (property.PropertyName is { } name) names.Add(name);
        }

        foreach (var parameter in contract.CreatorParameters)
        {
            if (parameter.PropertyName is { } name) names.Add(name);
        }

        return names;
    });
}
