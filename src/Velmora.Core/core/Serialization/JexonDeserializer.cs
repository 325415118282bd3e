using System.Text;
using Newtonsoft.Json;

namespace Qel.Serialization;

/// <summary>Default JSON reader of the registries: dates converted to UTC, type names never honoured.</summary>
public sealed class JexonDeserializer : IDeserializer
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly JsonSerializerSettings settings = CreateSettings();

    public JsonSerializerSettings Settings => settings;

    public static JsonSerializerSettings CreateSettings() => new()
    {
        TypeNameHandling = TypeNameHandling.None,
        // "$type" and friends are plain members to this reader.
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        Converters = { new IPAddressConverter(), new IPEndPointConverter() },
    };

    public T Deserialize<T>(byte[] bytes) => JsonConvert.DeserializeObject<T>(Utf8.GetString(bytes), settings)!;

    /// <summary>The same mapping from text.</summary>
    public T FromString<T>(string json) => JsonConvert.DeserializeObject<T>(json, settings)!;
}
