using BenchmarkDotNet.Running;

namespace Velmora.Ui.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Velmora.Ui.Bench -- --filter '*' [--job short]
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
