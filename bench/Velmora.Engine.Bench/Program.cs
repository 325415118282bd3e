using BenchmarkDotNet.Running;

namespace Velmora.Engine.Bench;

internal static class Program
{
    // "--pairs [rounds] [word] [--against FOLDER]" runs the frame and physics loads interleaved (quick and fair on
    // a loaded machine), with another build's loads (FOLDER holds its Velmora.Engine.Bench.dll) taking turns;
    // "--window [frames]" times the frame scene really drawn in a window (under Xvfb);
    // anything else goes to BenchmarkDotNet's switcher:
    // dotnet run -c Release --project bench/Velmora.Engine.Bench -- --filter '*' [--job short]
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--pairs")
        {
            var against = Array.IndexOf(args, "--against");
            var folder = against > 0 && against + 1 < args.Length ? args[against + 1] : null;
            var rest = against > 0 ? args[..against] : args;
            Interleaved.Run(rest.Length > 1 ? int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 21, rest.Length > 2 ? rest[2] : null, folder);
            return;
        }
        if (args.Length > 0 && args[0] == "--window")
        {
            Environment.ExitCode = WindowFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
