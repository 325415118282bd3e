using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Qel.TownGameBridge;

/// <summary>
/// The text of a game's payloads: a JSON object whose first property "$type" names the payload type
/// ("Qel.PvP.PingMsg, Qel"), then its fields. A payload comes from another player's game, so only
/// the names of one game's own types and the keep-alive are read, the text and its nesting are
/// bounded, and anything else reads as nothing.
/// </summary>
public sealed class PvPPayloads
{
    /// <summary>Longer than a whole battle state in Base64; a longer text is refused unread.</summary>
    public const int MaxLength = 64 * 1024;

    private const string Assembly = "Qel";
    private readonly JsonSerializerSettings _settings;

    /// <param name="types">Each payload type with its name on the wire (without the assembly).</param>
    public PvPPayloads(params (string WireName, Type Type)[] types)
    {
        var binder = new Binder([("Qel.PvP.PingMsg", typeof(PingMsg)), .. types]);
        _settings = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.Auto,
            SerializationBinder = binder,
            MaxDepth = 8,
            MissingMemberHandling = MissingMemberHandling.Ignore,
        };
    }

    public string Write(object payload) => JsonConvert.SerializeObject(payload, typeof(object), _settings);

    /// <summary>The payload, or none when the text is not one of this game's payloads.</summary>
    public object? Read(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return null;
        try
        {
            var read = JsonConvert.DeserializeObject<object>(text, _settings);
            // An object without a type name reads as a plain JSON object: not a payload.
            return read is Newtonsoft.Json.Linq.JToken ? null : read;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private sealed class Binder(IReadOnlyList<(string WireName, Type Type)> types) : ISerializationBinder
    {
        public Type BindToType(string? assemblyName, string typeName)
        {
            foreach (var (name, type) in types)
            {
                if (assemblyName == Assembly && string.Equals(name, typeName, StringComparison.Ordinal)) return type;
            }

            throw new JsonSerializationException("Not a payload of this game: " + typeName);
        }

        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            foreach (var (name, type) in types)
            {
                if (type == serializedType)
                {
                    assemblyName = Assembly;
                    typeName = name;
                    return;
                }
            }

            // Not a payload type (a field's value, which carries no type name): named as the serializer would.
            assemblyName = null;
            typeName = serializedType.FullName;
        }
    }
}
