using BenchmarkDotNet.Running;

namespace Velmora.Engine.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Velmora.Engine.Bench -- --filter '*' [--job short]
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
