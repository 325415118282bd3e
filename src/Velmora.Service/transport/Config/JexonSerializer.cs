using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Qel.Zentrel;

/// <summary>
/// JSON writer of request bodies: member names as declared (or as a record fixes them), nulls and
/// defaults written, enumerations as numbers unless a member says otherwise, no type names.
/// </summary>
public class JexonSerializer : ISerializer
{
    internal static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new DefaultContractResolver(),
        TypeNameHandling = TypeNameHandling.None,
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
    };

    public byte[] ToBytes<T>(T data) => new UTF8Encoding(false).GetBytes(JsonConvert.SerializeObject(data, typeof(T), Settings));
}
