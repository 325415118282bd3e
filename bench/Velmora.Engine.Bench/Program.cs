using BenchmarkDotNet.Running;

namespace Velmora.Engine.Bench;

internal static class Program
{
    // "--pairs [rounds] [word]" runs the frame and physics loads interleaved (quick and fair on a loaded machine);
    // anything else goes to BenchmarkDotNet's switcher:
    // dotnet run -c Release --project bench/Velmora.Engine.Bench -- --filter '*' [--job short]
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--pairs")
        {
            Interleaved.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21, args.Length > 2 ? args[2] : null);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
