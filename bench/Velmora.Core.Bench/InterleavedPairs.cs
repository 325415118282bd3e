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

    /// <summary>Every shape, or those whose name contains <paramref name="only"/>.</summary>
    public static void Run(string? only = null)
    {
        Only = only;
        Console.WriteLine($"load average: {LoadAverage()}");
        // Proof that the baseline runs on generated formatters, not on ones built by reflection at run time.
        Console.WriteLine($"MessagePack {typeof(MessagePackSerializer).Assembly.GetName().Version}, formatter {MessagePackSerializerOptions.Standard.Resolver.GetFormatter<BenchRecord>()?.GetType().FullName}");
        Console.WriteLine("shape         op      ours ns   msgpack ns   ratio (median of pairs)");
        Measure<BenchRecord>("20 structs");
        Measure<BenchStructs>("200 structs");
        Measure<BenchSlots>("200 slots");
        Measure<BenchProfile>("16 strings");
        Measure<BenchStrings>("100 strings");
        Measure<BenchScores>("int lists");
        Console.WriteLine($"load average: {LoadAverage()}");
    }

    private static string? Only;

    /// <summary>
    /// Ours alone on one shape and operation for <paramref name="seconds"/>, for a sampling profiler;
    /// with <paramref name="afterOthers"/> the other shapes run a second each first, so the compiler
    /// shares and inlines code as it does in the full comparison, where the shapes run in turn.
    /// </summary>
    public static void Profile(string shape, string op, double seconds, bool afterOthers)
    {
        Action run = shape switch
        {
            "20 structs" => () => Loop<BenchRecord>(op, seconds),
            "200 structs" => () => Loop<BenchStructs>(op, seconds),
            "200 slots" => () => Loop<BenchSlots>(op, seconds),
            "16 strings" => () => Loop<BenchProfile>(op, seconds),
            "100 strings" => () => Loop<BenchStrings>(op, seconds),
            "int lists" => () => Loop<BenchScores>(op, seconds),
            _ => throw new ArgumentException("No shape " + shape),
        };
        if (afterOthers)
        {
            foreach (var other in new[] { "encode", "decode" })
            {
                Loop<BenchRecord>(other, 1);
                Loop<BenchStructs>(other, 1);
                Loop<BenchSlots>(other, 1);
                Loop<BenchProfile>(other, 1);
                Loop<BenchStrings>(other, 1);
                Loop<BenchScores>(other, 1);
            }
        }
        run();
    }

    private static void Loop<T>(string op, double seconds)
        where T : class
    {
        var record = Samples.Of<T>();
        var buffer = new ByteBuffer(1024);
        BinarySerializer.Serialize(record, buffer);
        byte[] tagged = buffer.ToByteArray();
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1000; i++)
            {
                if (op == "encode")
                {
                    buffer.Clear();
                    BinarySerializer.Serialize(record, buffer);
                    GC.KeepAlive(buffer.ToByteArray());
                }
                else
                {
                    GC.KeepAlive(BinarySerializer.DeSerialize<T>(tagged));
                }
            }
            n += 1000;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F0} ns per {1}", clock.Elapsed.TotalMilliseconds * 1e6 / n, op));
    }

    private static void Measure<T>(string shape)
        where T : class
    {
        if (Only != null && !shape.Contains(Only, StringComparison.Ordinal))
            return;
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
