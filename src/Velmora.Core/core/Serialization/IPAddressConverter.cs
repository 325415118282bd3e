using System.Net;
using Newtonsoft.Json;

namespace Qel.Serialization;

/// <summary>An address as its usual text ("10.0.0.1", or the standard IPv6 form).</summary>
public sealed class IPAddressConverter : JsonConverter
{
    // Derived types count too: the runtime's shared addresses (loopback, any) are a read-only
    // subclass, and reflecting over their members fails.
    public override bool CanConvert(Type objectType) => typeof(IPAddress).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value == null)
            writer.WriteNull();
        else
            writer.WriteValue(((IPAddress)value).ToString());
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return null;
        var text = reader.TokenType == JsonToken.String ? (string)reader.Value! : Convert.ToString(reader.Value, System.Globalization.CultureInfo.InvariantCulture);
        return IPAddress.Parse(text ?? "");
    }
}
