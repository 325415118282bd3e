using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.App;

/// <summary>
/// Reads the shell's small records (client configuration, alerts, seen alerts) from JSON by their
/// field names. Members the text lacks keep the record's own defaults; a text that is not such a
/// record is refused with a <see cref="FormatException"/> naming the record.
/// </summary>
internal static class RecordJson
{
    // Made for each read: a serializer kept in a static would be one mutable object every run shares.
    private static JsonSerializer Serializer => JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    });

    public static T Read<T>(string? json)
        where T : new()
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return new T();
        }

        try
        {
            return Read<T>(JToken.Parse(json));
        }
        catch (JsonException e)
        {
            throw new FormatException($"The {typeof(T).Name} record could not be read: {e.Message}", e);
        }
    }

    public static T Read<T>(JToken? json)
        where T : new()
    {
        if (json == null || json.Type == JTokenType.Null)
        {
            return new T();
        }

        if (json.Type != JTokenType.Object)
        {
            throw new FormatException($"The {typeof(T).Name} record is not a JSON object.");
        }

        try
        {
            return json.ToObject<T>(Serializer) ?? new T();
        }
        catch (JsonException e)
        {
            throw new FormatException($"The {typeof(T).Name} record could not be read: {e.Message}", e);
        }
    }
}
