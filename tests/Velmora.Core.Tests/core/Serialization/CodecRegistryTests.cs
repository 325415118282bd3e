using System.Net;
using System.Text;
using Newtonsoft.Json;
using Qel.Serialization;

namespace Velmora.Core.Tests.core.Serialization;

public class CodecRegistryTests
{
    public class Record
    {
        public string? UserId { get; set; }
        public IPAddress? Address { get; set; }
        public int ID;
        public string? URLPath;
        [JsonProperty("Explicit_Name")] public int Named;
        public Dictionary<string, int> Scores = new() { ["KeepMe"] = 1 };
        public DateTime When;
    }

    public class Derived : Record
    {
    }

    private sealed class Fixed(string tag) : ISerializer, IDeserializer
    {
        public byte[] Serialize<T>(T data) => Encoding.UTF8.GetBytes(tag);

        public T Deserialize<T>(byte[] bytes) => (T)(object)new Record { UserId = tag };
    }

    [Fact]
    public void Camel_case_keeps_explicit_names_and_dictionary_keys_and_writes_addresses_as_text()
    {
        var json = Encoding.UTF8.GetString(new JexonSerializer().Serialize(new Record { UserId = "u", Address = IPAddress.Parse("10.0.0.1"), When = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc) }));
        Assert.Equal("{\"id\":0,\"urlPath\":null,\"Explicit_Name\":0,\"scores\":{\"KeepMe\":1},\"when\":\"2020-01-02T03:04:05Z\",\"userId\":\"u\",\"address\":\"10.0.0.1\"}", json);
    }

    [Fact]
    public void End_point_is_written_with_exact_member_names_and_reads_back_equal()
    {
        var endPoint = new IPEndPoint(IPAddress.Parse("10.0.0.1"), 8080);
        var bytes = new JexonSerializer().Serialize(endPoint);
        Assert.Equal("{\"Address\":\"10.0.0.1\",\"Port\":8080}", Encoding.UTF8.GetString(bytes));
        Assert.Equal(endPoint, new JexonDeserializer().Deserialize<IPEndPoint>(bytes));
        var v6 = new IPEndPoint(IPAddress.IPv6Loopback, 1);
        Assert.Equal(v6, new JexonDeserializer().Deserialize<IPEndPoint>(new JexonSerializer().Serialize(v6)));
        Assert.Throws<FormatException>(() => new JexonDeserializer().FromString<IPAddress>("\"not an address\""));
    }

    [Fact]
    public void Reader_converts_dates_to_utc_and_ignores_type_names()
    {
        var read = new JexonDeserializer().FromString<Record>("{\"$type\":\"System.IO.FileInfo, System.IO\",\"when\":\"2020-01-02T05:00:00+02:00\",\"userId\":\"x\"}");
        Assert.Equal(new DateTime(2020, 1, 2, 3, 0, 0, DateTimeKind.Utc), read.When);
        Assert.Equal(DateTimeKind.Utc, read.When.Kind);
        Assert.Equal("x", read.UserId);
        Assert.IsType<Record>(read);
    }

    [Fact]
    public void Registries_use_the_exact_type_then_the_default()
    {
        var map = new Dictionary<Type, ISerializer> { [typeof(Record)] = new Fixed("bin") };
        var withDefault = new SerializerService(new Fixed("json"), map);
        Assert.Equal("bin", Encoding.UTF8.GetString(withDefault.Serialize(new Record())!));
        Assert.Equal("json", Encoding.UTF8.GetString(withDefault.Serialize(new Derived())!));
        // The type named at the call decides, not the object's own type.
        Assert.Equal("bin", Encoding.UTF8.GetString(withDefault.Serialize<Record>(new Derived())!));
        Assert.Null(new SerializerService(null, map).Serialize(new Derived()));
        Assert.Null(new SerializerService(null, null).Serialize(1));

        var dmap = new Dictionary<Type, IDeserializer> { [typeof(Record)] = new Fixed("bin") };
        var readers = new DeserializerService(new JexonDeserializer(), dmap);
        Assert.True(readers.CanDeserialize(typeof(Record)));
        Assert.False(readers.CanDeserialize(typeof(Derived)));
        Assert.Equal("bin", readers.Deserialize<Record>([])!.UserId);
        Assert.Equal("j", readers.Deserialize<Derived>(Encoding.UTF8.GetBytes("{\"userId\":\"j\"}"))!.UserId);
        Assert.Null(new DeserializerService(null, null).Deserialize<Record>([1]));
        Assert.Equal(0, new DeserializerService(null, null).Deserialize<int>([1]));
    }
}
