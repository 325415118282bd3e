using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Qel.Serialization;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// The collection record's text forms. The local form (fields only) is the deep copy, the change
/// fingerprint and the battle hand-over; the service form adds, after the fields, the read-only values
/// the service receives and this client never reads back. Reading matches names without regard to
/// case, ignores unknown members and leaves a missing member (or a null one) at its default.
/// </summary>
public static class DuzavizJson
{
    // The members each record type is written with: the resolvers only cache what reflection finds,
    // the same in every run, and are safe on any thread. The settings and serializers around them are
    // made for each use, so no run holds a settings object another could change.
    private static readonly FieldsResolver LocalFields = new(serviceForm: false);
    private static readonly FieldsResolver ServiceFields = new(serviceForm: true);

    private static JsonSerializerSettings LocalSettings => new()
    {
        ContractResolver = LocalFields,
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
    };

    private static JsonSerializerSettings ReadSettings => new()
    {
        ContractResolver = LocalFields,
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 32,
    };

    private static JsonSerializer ServiceSerializer => JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = ServiceFields,
        TypeNameHandling = TypeNameHandling.None,
    });

    private static JsonSerializer Reader => JsonSerializer.Create(ReadSettings);

    /// <summary>The local JSON text: the same member names as the service form, fields only.</summary>
    public static string ToLocal(object? record) => JsonConvert.SerializeObject(record, LocalSettings);

    /// <summary>Reads a local or service text; null for a text that holds no record ("null" or empty).</summary>
    public static T? FromLocal<T>(string text) where T : class => JsonConvert.DeserializeObject<T>(text, ReadSettings);

    /// <summary>The record as the service stores it, with the read-only values after the fields.</summary>
    public static JObject ToService(DuzavizCollectionData record) => JObject.FromObject(record, ServiceSerializer);

    /// <summary>A record from the service's JSON object; null for none.</summary>
    public static DuzavizCollectionData? FromService(JObject? json) => json?.ToObject<DuzavizCollectionData>(Reader);

    /// <summary>A deep copy through the local text.</summary>
    public static T Copy<T>(T record) where T : class => FromLocal<T>(ToLocal(record))!;

    /// <summary>The player-against-player squad: the tagged binary form of the container.</summary>
    public static byte[] ToPvPBytes(DuzavizContainer container)
    {
        var buffer = new Qel.Core.ByteBuffer(256);
        BinarySerializer.Serialize(container, buffer);
        return buffer.ToByteArray();
    }

    public static DuzavizContainer FromPvPBytes(byte[] bytes) => BinarySerializer.DeSerialize<DuzavizContainer>(bytes);

    /// <summary>A copy of one duzaviz through its tagged binary form: personality, birth time and sessions are not carried.</summary>
    public static Simulation.Duzaviz CloneBinary(Simulation.Duzaviz duzaviz)
    {
        var buffer = new Qel.Core.ByteBuffer(128);
        BinarySerializer.Serialize(duzaviz, buffer);
        buffer.ResetCursor();
        return BinarySerializer.DeSerialize<Simulation.Duzaviz>(buffer);
    }

    // Public instance fields in declaration order (the stored member order); in the service form the
    // read-only values of each record follow its fields.
    private sealed class FieldsResolver(bool serviceForm) : DefaultContractResolver
    {
        private static string[] ReadOnlyValues(Type type) =>
            type == typeof(Simulation.Duzaviz) ? ["Power", "Defense", "Speed", "InnerPower", "InnerDefense", "InnerSpeed", "XPNext", "XPBase", "CurrentXPLimit"]
            : type == typeof(DuzavizStats) ? ["Total"]
            : type == typeof(DuzavizToCheckOut) ? ["HasNewMoves"]
            : [];

        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
        {
            var result = new List<JsonProperty>();
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
            {
                var property = CreateProperty(field, memberSerialization);
                property.Readable = true;
                property.Writable = true;
                result.Add(property);
            }

            if (serviceForm)
            {
                foreach (var name in ReadOnlyValues(type))
                {
                    var member = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!;
                    var property = CreateProperty(member, memberSerialization);
                    property.Writable = false;
                    result.Add(property);
                }
            }

            return result;
        }
    }
}

/// <summary>The active squad of the service's collection record, encoded for other players.</summary>
public sealed class ActiveSquadEncoder : Qel.Velmora.Platform.IActiveSquadEncoder
{
    public string? EncodeActiveSquad(JObject collection) =>
        DuzavizJson.FromService(collection) is { } record ? record.GetActiveSquadDisplayData().Encode() : null;
}
