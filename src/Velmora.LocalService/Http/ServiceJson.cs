using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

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

    /// <summary>Parses opaque JSON text without reinterpreting any of its values.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Decimal,
        };
        return JToken.ReadFrom(reader);
    }
}
