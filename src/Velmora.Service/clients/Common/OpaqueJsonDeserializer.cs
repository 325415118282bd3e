using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Qel.Zentrel.Client;

/// <summary>
/// Reads replies whose data the game stores opaquely (per-user state, free JSON objects): like the
/// shared JSON reader, but strings that look like dates stay strings, so a record read and written
/// back is unchanged.
/// </summary>
public sealed class OpaqueJsonDeserializer : IDeserializer
{
    public static readonly OpaqueJsonDeserializer Instance = new();

    public static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new DefaultContractResolver(),
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
    };

    /// <summary>The object mapping used to turn opaque JSON into records (names matched without regard to case).</summary>
    public static readonly JsonSerializer Mapper = JsonSerializer.Create(Settings);

    public T FromBytes<T>(byte[] bytes) => JsonConvert.DeserializeObject<T>(Encoding.UTF8.GetString(bytes), Settings)!;
}
