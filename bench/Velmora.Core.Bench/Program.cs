using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Velmora.Core.Bench;

internal static class Program
{
    // "--pairs" runs the interleaved comparison against MessagePack (quick and fair under load);
    // "--short" runs one short in-process job; anything else goes to the switcher.
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--pairs")
        {
            InterleavedPairs.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--short")
        {
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance))
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "velmora-core-bench"));
            BenchmarkRunner.Run([typeof(SerializerBenchmarks<BenchRecord>), typeof(SerializerBenchmarks<BenchSlots>), typeof(SerializerBenchmarks<BenchProfile>), typeof(SerializerBenchmarks<BenchStructs>), typeof(SerializerBenchmarks<BenchStrings>), typeof(VarintBenchmarks)], config);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
