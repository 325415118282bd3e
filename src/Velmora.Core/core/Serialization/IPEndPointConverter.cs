using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Serialization;

/// <summary>An end point as {"Address": text, "Port": number}; these two names are never camel-cased.</summary>
public sealed class IPEndPointConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(IPEndPoint);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        var endPoint = (IPEndPoint)value;
        writer.WriteStartObject();
        writer.WritePropertyName("Address");
        serializer.Serialize(writer, endPoint.Address);
        writer.WritePropertyName("Port");
        writer.WriteValue(endPoint.Port);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return null;
        var jo = JObject.Load(reader);
        var address = jo["Address"]?.ToObject<IPAddress>(serializer)
            ?? throw new JsonSerializationException("IPEndPoint needs an \"Address\"");
        var port = jo["Port"]?.Value<int>() ?? throw new JsonSerializationException("IPEndPoint needs a \"Port\"");
        return new IPEndPoint(address, port);
    }
}
