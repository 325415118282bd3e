using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Qel.Zentrel;

/// <summary>
/// JSON reader of reply bodies: names matched exactly, then without regard to case; unknown members
/// ignored; numbers and strings converted to the member's type; type names never honoured.
/// </summary>
public class JexonDeserializer : IDeserializer
{
    internal static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new DefaultContractResolver(),
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        // Opaque JSON (per-user state, configs, annotations) is stored and sent back as it came:
        // letting the reader turn date-like strings into dates would rewrite them on the way out.
        // Typed date members still read their text as dates.
        DateParseHandling = DateParseHandling.None,
    };

    /// <summary>The same rules as an object mapper, for turning already-parsed JSON into records and back.</summary>
    public static readonly JsonSerializer Mapper = JsonSerializer.Create(Settings);

    public T FromBytes<T>(byte[] bytes) => FromString<T>(Encoding.UTF8.GetString(bytes));

    public T FromString<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings)!;
}
