using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Velmora.Core.Bench;

internal static class Program
{
    // "--pairs" runs the interleaved comparison against MessagePack (quick and fair under load);
    // "--profile SHAPE OP [SECONDS] [--after-others]" runs ours alone for a sampling profiler;
    // "--short" runs one short in-process job; anything else goes to the switcher.
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--pairs")
        {
            InterleavedPairs.Run(args.Length > 1 ? args[1] : null);
            return;
        }
        if (args.Length > 2 && args[0] == "--profile")
        {
            var afterOthers = args.Contains("--after-others");
            var rest = args.Skip(3).Where(a => a != "--after-others").ToArray();
            InterleavedPairs.Profile(args[1], args[2], rest.Length > 0 ? double.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 10, afterOthers);
            return;
        }
        if (args.Length > 0 && args[0] == "--short")
        {
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance))
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "velmora-core-bench"));
            BenchmarkRunner.Run([typeof(SerializerBenchmarks<BenchRecord>), typeof(SerializerBenchmarks<BenchSlots>), typeof(SerializerBenchmarks<BenchProfile>), typeof(SerializerBenchmarks<BenchStructs>), typeof(SerializerBenchmarks<BenchStrings>), typeof(SerializerBenchmarks<BenchScores>), typeof(VarintBenchmarks)], config);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
