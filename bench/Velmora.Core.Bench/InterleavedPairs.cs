using System.Diagnostics;
using System.Globalization;
using MessagePack;
using Qel.Core;
using Qel.Serialization;

namespace Velmora.Core.Bench;

/// <summary>
/// A quick fair comparison on a loaded machine: for each shape and operation, batches of ours and
/// of MessagePack's alternate many times, and the median of the per-pair ratios is reported, so a
/// burst of load from elsewhere hits both sides of a pair alike.
/// </summary>
internal static class InterleavedPairs
{
    private const int Pairs = 41;
    private static readonly TimeSpan BatchTime = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public static void Run()
    {
        Console.WriteLine($"load average: {LoadAverage()}");
        // Proof that the baseline runs on generated formatters, not on ones built by reflection at run time.
        Console.WriteLine($"MessagePack {typeof(MessagePackSerializer).Assembly.GetName().Version}, formatter {MessagePackSerializerOptions.Standard.Resolver.GetFormatter<BenchRecord>()?.GetType().FullName}");
        Console.WriteLine("shape         op      ours ns   msgpack ns   ratio (median of pairs)");
        Measure<BenchRecord>("20 structs");
        Measure<BenchStructs>("200 structs");
        Measure<BenchSlots>("200 slots");
        Measure<BenchProfile>("16 strings");
        Measure<BenchStrings>("100 strings");
        Console.WriteLine($"load average: {LoadAverage()}");
    }

    private static void Measure<T>(string shape)
        where T : class
    {
        var record = Samples.Of<T>();
        var buffer = new ByteBuffer(1024);
        byte[] TaggedEncode()
        {
            buffer.Clear();
            BinarySerializer.Serialize(record, buffer);
            return buffer.ToByteArray();
        }
        byte[] tagged = TaggedEncode();
        byte[] msgpack = MessagePackSerializer.Serialize(record);
        Report(shape, "encode", () => TaggedEncode(), () => MessagePackSerializer.Serialize(record));
        Report(shape, "decode", () => BinarySerializer.DeSerialize<T>(tagged), () => MessagePackSerializer.Deserialize<T>(msgpack));
    }

    private static void Report(string shape, string op, Func<object> ours, Func<object> theirs)
    {
        // Warm both up past the JIT's tiers, then size the batches so one batch takes about BatchTime.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            Time(ours, 100);
            Time(theirs, 100);
        }
        int n = 1;
        while (Time(ours, n) < BatchTime.TotalMilliseconds * 1e6)
            n *= 2;
        var ratios = new double[Pairs];
        var oursNs = new double[Pairs];
        var theirsNs = new double[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            // Alternate which side goes first, so neither always follows the other.
            double a, b;
            if (i % 2 == 0)
            {
                a = Time(ours, n);
                b = Time(theirs, n);
            }
            else
            {
                b = Time(theirs, n);
                a = Time(ours, n);
            }
            oursNs[i] = a / n;
            theirsNs[i] = b / n;
            ratios[i] = a / b;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-13} {1,-6} {2,9:F0} {3,12:F0} {4,9:F2}",
            shape, op, Median(oursNs), Median(theirsNs), Median(ratios)));
    }

    private static double Time(Func<object> action, int n)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
            GC.KeepAlive(action());
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6;
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
