using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Velmora.Core.Bench;

internal static class Program
{
    // "--short" runs one short in-process job (a quick comparison); anything else goes to the switcher.
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--short")
        {
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance))
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "velmora-core-bench"));
            BenchmarkRunner.Run([typeof(SerializerBenchmarks), typeof(VarintBenchmarks)], config);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
