/*
 * Times writing and reading 7-bit encoded integers through one shared buffer, which setup leaves
 * filled with longs for the read benchmark to decode.
 */
using BenchmarkDotNet.Attributes;
using Qel.Core;

namespace Velmora.Core.Bench;

/// <summary>Varint throughput: 1000 mixed-width values per operation.</summary>
[MemoryDiagnoser]
public class VarintBenchmarks
{
    private const int N = 1000;
    private readonly long[] _values = new long[N];
    /// <summary>
    /// A 64-bit value in 7-bit groups needs at most 10 bytes (64 / 7 rounded up), so a full pass
    /// fits.
    /// </summary>
    private readonly ByteBuffer _buffer = new(N * 10);

    [GlobalSetup]
    public void Setup()
    {
        ulong x = 88172645463325252UL;
        for (int i = 0; i < N; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
            // The shift of 0 to 59 varies the encoded length: a shift of 59 leaves at most 5
            // significant bits, one of 0 all 64, possibly negative.
            _values[i] = (long)(x >> (int)(x % 60));
        }
        WriteLongs();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int WriteLongs()
    {
        _buffer.Clear();
        foreach (var v in _values)
            _buffer.Write7BitEncodedLong(v);
        return _buffer.Length;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long ReadLongs()
    {
        // Rewinds so that each invocation decodes the same N values.
        _buffer.ResetCursor();
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += _buffer.Read7BitEncodedLong();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int WriteInts()
    {
        _buffer.Clear();
        foreach (var v in _values)
            _buffer.Write7BitEncodedInt((int)v);
        return _buffer.Length;
    }
}
