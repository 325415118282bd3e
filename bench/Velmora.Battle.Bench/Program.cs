/*
 * Chooses from the first argument how the battles are timed, and runs that one way. The quick path
 * times recorded battles itself through BattleScripts, the short one hands BattleBenchmarks to
 * BenchmarkDotNet, and the whole one passes control to WholeBattles. The log is silenced before
 * the choice, so it is quiet for whatever this process then plays.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Qel.Core;

namespace Velmora.Battle.Bench;

internal static class Program
{
    // "--quick" times the battles with a stopwatch (a figure in seconds); "--whole [n]" plays n whole
    // battles through the game's driver and views, frame by frame; "--short" runs one short
    // in-process BenchmarkDotNet job; anything else goes to the switcher.
    private static void Main(string[] args)
    {
        // The battles log their refused requests; the figures are about the rules, not the console.
        Log.Initialize(new SilentLogger());
        if (args.Length > 0 && args[0] == "--quick")
        {
            Quick();
            return;
        }
        if (args.Length > 0 && args[0] == "--whole")
        {
            WholeBattles.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
            return;
        }
        if (args.Length > 0 && args[0] == "--short")
        {
            // The in-process toolchain runs the benchmark inside this process, so the silent
            // logger set above still applies while it is measured.
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance))
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "velmora-battle-bench"));
            BenchmarkRunner.Run<BattleBenchmarks>(config);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Quick()
    {
        var scripts = new BattleScripts(600);
        scripts.Run(scripts.MakeSpecs()); // warm-up
        const int rounds = 10;
        long events = 0, bytes = 0, ticks = 0;
        for (int r = 0; r < rounds; r++)
        {
            // New set-ups each round, built before the byte count and the clock start so their
            // cost stays out of both.
            var specs = scripts.MakeSpecs();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            events += scripts.Run(specs);
            ticks += watch.ElapsedTicks;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The ticks are in Stopwatch units, not TimeSpan's, so Frequency turns them into seconds:
        // at 1,000,000,000 a second, 2,500,000,000 ticks give 2.5.
        double seconds = (double)ticks / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{events} events in {seconds:F3} s: {events / seconds:N0} events/s, {(double)bytes / events:F0} bytes allocated per event; {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
    }

    /// <summary>
    /// Keeps the first three fields, so "0.52 0.58 0.59 1/467 1234" gives "0.52 0.58 0.59"; a
    /// missing file is an IOException and gives "unknown".
    /// </summary>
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

    internal sealed class SilentLogger : ILogger
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
        public void Assert(string message) { }
        public void Exception(Exception exception) { }
    }
}
