using BenchmarkDotNet.Running;

namespace Velmora.Ui.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Velmora.Ui.Bench -- --filter '*' [--job short]
    private static void Main(string[] args)
    {
        // A shared machine's load moves every figure; it is printed beside them.
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        Console.WriteLine($"load average at the end: {LoadAverage()}");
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
