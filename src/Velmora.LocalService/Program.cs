using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService;

/// <summary>
/// Runs the local service alone: --port N (default 5380), --data PATH, --content PATH,
/// --no-first-visit (new accounts skip the character creator and the tutorial), and for a
/// service of several processes --store CONNECTION (PostgreSQL; or VELMORA_STORE) and --redis
/// CONFIGURATION (or VELMORA_REDIS) and --redis-prefix NAME (or VELMORA_REDIS_PREFIX; by default the
/// database's name) naming the deployment's channels on it, with --public-address URL (or VELMORA_PUBLIC_ADDRESS) the
/// address of the load balancer in front of them, which every link the service hands out names. Ctrl+C
/// (SIGINT) and SIGTERM stop it and close the database; a second service on the same database, a
/// damaged database, a data folder that cannot be written or a busy port ends with one line on the error stream and exit code 2.
/// </summary>
internal static class Program
{
    private const int DefaultPort = 5380;
    private const int StartFailed = 2;
    private const string StoreVariable = "VELMORA_STORE";
    private const string RedisVariable = "VELMORA_REDIS";
    private const string PublicAddressVariable = "VELMORA_PUBLIC_ADDRESS";
    private const string RedisPrefixVariable = "VELMORA_REDIS_PREFIX";

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    private static async Task<int> Main(string[] args)
    {
        if (args is ["teacher", .. var teacherArgs])
        {
            return await TeacherCommand.RunAsync(teacherArgs, Console.Out, Console.Error).ConfigureAwait(false);
        }

        if (args is ["parent", .. var parentArgs])
        {
            return await ParentCommand.RunAsync(parentArgs, Console.Out, Console.Error).ConfigureAwait(false);
        }

        var options = new LocalServiceOptions
        {
            Port = DefaultPort,
            StoreConnectionString = NonEmpty(Environment.GetEnvironmentVariable(StoreVariable)),
            RedisConfiguration = NonEmpty(Environment.GetEnvironmentVariable(RedisVariable)),
            PublicAddress = NonEmpty(Environment.GetEnvironmentVariable(PublicAddressVariable)),
            RedisChannelPrefix = NonEmpty(Environment.GetEnvironmentVariable(RedisPrefixVariable)),
            // A child signing up for the first time meets the creator and the tutorial, as in the game's own service.
            FirstVisitTutorial = true,
        };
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
                case "--store" when !string.IsNullOrWhiteSpace(value):
                    options.StoreConnectionString = value;
                    i++;
                    break;
                case "--redis" when !string.IsNullOrWhiteSpace(value):
                    options.RedisConfiguration = value;
                    i++;
                    break;
                case "--redis-prefix" when !string.IsNullOrWhiteSpace(value):
                    options.RedisChannelPrefix = value;
                    i++;
                    break;
                case "--public-address" when !string.IsNullOrWhiteSpace(value):
                    options.PublicAddress = value;
                    i++;
                    break;
                case "--no-first-visit":
                    options.FirstVisitTutorial = false;
                    break;
                case "--development":
                    options.EnvironmentName = "Development";
                    break;
                case "--help" or "-h":
                    Console.WriteLine("Usage: Velmora.LocalService [--port N] [--data DATABASE_FILE] [--content FOLDER] [--no-first-visit] [--store POSTGRESQL_CONNECTION] [--redis REDIS_CONFIGURATION] [--redis-prefix NAME] [--public-address URL]");
                    Console.WriteLine("  --content FOLDER   served content; its avatar/items.json and avatar/merchants.json replace the built-in catalogue and prices");
                    Console.WriteLine("  --no-first-visit   new accounts start in the town with the tutorial done (scripted and test set-ups)");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                    return StartFailed;
            }
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            // The process does not end at once: the host stops below and closes the database first.
            context.Cancel = true;
            stop.TrySetResult();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        LocalServiceHost host;
        try
        {
            host = await LocalServiceHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DatabaseInUseException or DataUnusableException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return StartFailed;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.GetBaseException() is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
        {
            Console.Error.WriteLine($"Port {options.Port.ToString(CultureInfo.InvariantCulture)} is already in use.");
            return StartFailed;
        }

        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"Velmora local service listening on {host.BaseAddress}");
            await stop.Task.ConfigureAwait(false);
        }

        Console.WriteLine("Velmora local service stopped.");
        return 0;
    }
}
