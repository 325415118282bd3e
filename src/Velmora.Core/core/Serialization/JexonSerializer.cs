using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Qel.Serialization;

/// <summary>
/// Default JSON codec of the registries: camel-case member names (explicit names and dictionary
/// keys kept), no type names, the address converters; compact UTF-8 without byte-order mark.
/// </summary>
public sealed class JexonSerializer : ISerializer
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly JsonSerializerSettings settings = CreateSettings();

    public JsonSerializerSettings Settings => settings;

    public static JsonSerializerSettings CreateSettings() => new()
    {
        ContractResolver = new DefaultContractResolver
        {
            NamingStrategy = new CamelCaseNamingStrategy { ProcessDictionaryKeys = false, OverrideSpecifiedNames = false },
        },
        TypeNameHandling = TypeNameHandling.None,
        Formatting = Formatting.None,
        Converters = { new IPAddressConverter(), new IPEndPointConverter() },
    };

    public byte[] Serialize<T>(T data) => Utf8.GetBytes(JsonConvert.SerializeObject(data, typeof(T), settings));
}
