using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;

namespace Velmora.Service.Tests.Records;

/// <summary>The service's own body codecs, so fixtures check what really goes on the wire.</summary>
internal static class Json
{
    private static readonly JexonSerializer Writer = new();
    private static readonly JexonDeserializer Reader = new();

    public static string Write<T>(T value) => Encoding.UTF8.GetString(Writer.ToBytes(value));

    public static T Read<T>(string text) => Reader.FromString<T>(text);

    public static JObject Object<T>(T value) => JObject.Parse(Write(value));

    /// <summary>The member names of the written object, in order.</summary>
    public static string[] Names<T>(T value) => Object(value).Properties().Select(p => p.Name).ToArray();

    /// <summary>Writes, reads back and writes again: the two texts must match.</summary>
    public static T RoundTrip<T>(T value)
    {
        string text = Write(value);
        T read = Read<T>(text);
        Assert.Equal(text, Write(read));
        return read;
    }
}
