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
    };

    public T FromBytes<T>(byte[] bytes) => FromString<T>(Encoding.UTF8.GetString(bytes));

    public T FromString<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings)!;
}
