using System.Diagnostics;
using System.Globalization;

namespace Velmora.Engine.Bench;

/// <summary>
/// Every frame and physics load in one run, round after round, each round taking one batch of each
/// load in a rotated order, so a burst of load from elsewhere on a shared machine falls on all of
/// them alike. Prints the median time per operation over the rounds, the bytes allocated per
/// operation on this thread (over all the timed batches) and the load average before and after.
/// </summary>
internal static class Interleaved
{
    private static readonly TimeSpan BatchTime = TimeSpan.FromMilliseconds(20);

    /// <param name="only">When given, only the loads whose names contain it.</param>
    /// <param name="against">When given, the folder of another build of this bench: its loads take turns with this build's.</param>
    public static void Run(int rounds, string? only, string? against = null)
    {
        Console.WriteLine($"load average: {LoadAverage()}; {Environment.ProcessorCount} cores, {rounds} rounds");
        var frames = new List<(int Objects, bool Drawn)>();
        foreach (var objects in new[] { 1000, 10_000 })
            foreach (var drawn in new[] { false, true }) frames.Add((objects, drawn));
        var cases = new List<(string Name, Action Run, Action Current)>();
        foreach (var (objects, drawn) in frames)
        {
            var host = FrameBench.Scene(objects, drawn);
            cases.Add((OtherBuild.FrameName(objects, drawn), () => host.Step(1f / 60f), host.MakeCurrent));
        }
        var physics = new PhysicsBench();
        physics.Setup();
        foreach (var (name, run) in physics.Cases()) cases.Add((name, run, () => { }));
        if (only is not null) cases.RemoveAll(c => !c.Name.Contains(only, StringComparison.Ordinal));
        var mine = cases.Count;
        if (against is not null)
        {
            // The other build's loads sit after this build's, one for each of this build's names.
            var other = OtherBuild.Cases(against, frames);
            foreach (var c in cases.ToArray())
                cases.Add(other.Find(o => o.Name == c.Name) is { Run: not null } found ? found : throw new InvalidOperationException($"The other build has no load \"{c.Name}\"."));
        }

        // Warm up past the JIT's tiers, then size each load's batch to about BatchTime.
        var sizes = new int[cases.Count];
        for (var c = 0; c < cases.Count; c++)
        {
            cases[c].Current();
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1)) cases[c].Run();
            var n = 1;
            while (Time(cases[c].Run, n, out _) < BatchTime.TotalMilliseconds * 1e6) n *= 2;
            sizes[c] = n;
        }

        var ns = new double[cases.Count][];
        var bytes = new long[cases.Count];
        var ops = new long[cases.Count];
        for (var c = 0; c < cases.Count; c++) ns[c] = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < cases.Count; k++)
            {
                // Against another build, each load's two batches run back to back (which goes first
                // alternating by round), so the two sides of each round's ratio share the machine's moment.
                var c = against is null ? (k + r) % cases.Count : ((k / 2 + r) % mine) + ((k + r) % 2 == 0 ? 0 : mine);
                cases[c].Current();
                ns[c][r] = Time(cases[c].Run, sizes[c], out var allocated) / sizes[c];
                bytes[c] += allocated;
                ops[c] += sizes[c];
            }
        }

        if (against is null)
        {
            Console.WriteLine("load                                          median us/op   min us/op   B/op");
            for (var c = 0; c < cases.Count; c++)
            {
                var sorted = ns[c].Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{cases[c].Name,-45} {sorted[sorted.Length / 2] / 1000,12:F1} {sorted[0] / 1000,11:F1} {(double)bytes[c] / ops[c],6:F1}"));
            }
        }
        else
        {
            // The ratio is the median of each round's ratio: the two builds' batches of a round ran side by side.
            Console.WriteLine("load                                          other: median   min   B/op   this: median   min   B/op   this/other");
            for (var c = 0; c < mine; c++)
            {
                var o = c + mine;
                var ratio = Median(ns[c].Zip(ns[o], (a, b) => a / b));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{cases[c].Name,-45} {Median(ns[o]) / 1000,13:F1} {ns[o].Min() / 1000,7:F1} {(double)bytes[o] / ops[o],6:F1} {Median(ns[c]) / 1000,14:F1} {ns[c].Min() / 1000,7:F1} {(double)bytes[c] / ops[c],6:F1} {ratio,12:F2}"));
            }
        }
        Console.WriteLine($"load average: {LoadAverage()}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static double Time(Action action, int n, out long allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) action();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
