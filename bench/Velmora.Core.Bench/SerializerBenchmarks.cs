using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Qel.Core;
using Qel.Serialization;

namespace Velmora.Core.Bench;

/// <summary>
/// Tagged serializer against MessagePack (3.x, with the formatters its source generator writes at build time), one record shape per instance, both giving a fresh byte
/// array on encoding and a fresh record on decoding. Each operation has MessagePack's own figure as
/// its baseline, so the ratios read "our time / MessagePack's time" for encode and decode apart.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[GenericTypeArguments(typeof(BenchRecord))]
[GenericTypeArguments(typeof(BenchSlots))]
[GenericTypeArguments(typeof(BenchProfile))]
[GenericTypeArguments(typeof(BenchStructs))]
[GenericTypeArguments(typeof(BenchStrings))]
[GenericTypeArguments(typeof(BenchScores))]
public class SerializerBenchmarks<T>
    where T : class
{
    private readonly T _record = Samples.Of<T>();
    private readonly ByteBuffer _buffer = new(1024);
    private byte[] _tagged = [];
    private byte[] _msgpack = [];

    [GlobalSetup]
    public void Setup()
    {
        _tagged = TaggedEncode();
        _msgpack = MessagePackEncode();
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] TaggedEncode()
    {
        _buffer.Clear();
        BinarySerializer.Serialize(_record, _buffer);
        return _buffer.ToByteArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] MessagePackEncode() => MessagePackSerializer.Serialize(_record);

    [Benchmark, BenchmarkCategory("Decode")]
    public T TaggedDecode() => BinarySerializer.DeSerialize<T>(_tagged);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public T MessagePackDecode() => MessagePackSerializer.Deserialize<T>(_msgpack);
}

/// <summary>The sample record of each benchmarked shape.</summary>
internal static class Samples
{
    public static T Of<T>()
        where T : class
    {
        object sample = typeof(T) == typeof(BenchRecord) ? BenchRecord.Sample()
            : typeof(T) == typeof(BenchSlots) ? BenchSlots.Sample()
            : typeof(T) == typeof(BenchProfile) ? BenchProfile.Sample()
            : typeof(T) == typeof(BenchStructs) ? BenchStructs.Sample()
            : typeof(T) == typeof(BenchStrings) ? BenchStrings.Sample()
            : typeof(T) == typeof(BenchScores) ? BenchScores.Sample()
            : throw new ArgumentException("No sample for " + typeof(T).Name);
        return (T)sample;
    }
}
