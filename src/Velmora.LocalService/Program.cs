using System.Globalization;

namespace Velmora.LocalService;

/// <summary>Runs the local service alone: --port N (default 5380), --data PATH, --content PATH.</summary>
internal static class Program
{
    private const int DefaultPort = 5380;

    private static async Task<int> Main(string[] args)
    {
        var options = new LocalServiceOptions { Port = DefaultPort };
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535:
                    options.Port = port;
                    i++;
                    break;
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    options.DatabasePath = value;
                    i++;
                    break;
                case "--content" when !string.IsNullOrWhiteSpace(value):
                    options.ContentPath = value;
                    i++;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("Usage: Velmora.LocalService [--port N] [--data DATABASE_FILE] [--content FOLDER]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                    return 2;
            }
        }

        await using var host = await LocalServiceHost.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Velmora local service listening on {host.BaseAddress}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
