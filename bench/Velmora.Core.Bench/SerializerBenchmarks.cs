using BenchmarkDotNet.Attributes;
using MessagePack;
using Qel.Core;
using Qel.Serialization;

namespace Velmora.Core.Bench;

/// <summary>Tagged serializer against MessagePack on one record, both giving a fresh byte array.</summary>
[MemoryDiagnoser]
public class SerializerBenchmarks
{
    private readonly BenchRecord _record = BenchRecord.Sample();
    private readonly ByteBuffer _buffer = new(1024);
    private byte[] _tagged = [];
    private byte[] _msgpack = [];

    [GlobalSetup]
    public void Setup()
    {
        _tagged = TaggedEncode();
        _msgpack = MessagePackEncode();
    }

    [Benchmark]
    public byte[] TaggedEncode()
    {
        _buffer.Clear();
        BinarySerializer.Serialize(_record, _buffer);
        return _buffer.ToByteArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] MessagePackEncode() => MessagePackSerializer.Serialize(_record);

    [Benchmark]
    public BenchRecord TaggedDecode() => BinarySerializer.DeSerialize<BenchRecord>(_tagged);

    [Benchmark]
    public BenchRecord MessagePackDecode() => MessagePackSerializer.Deserialize<BenchRecord>(_msgpack);
}
