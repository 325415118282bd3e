using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The command line, checked in full before anything starts: the engine's options, the service host,
/// a "velmora:" link and --help. Anything else is refused.
/// </summary>
internal sealed record DesktopOptions
{
    public const string Usage = """
        Usage: velmora [options] ['velmora://open?...']

          --profile NAME       separate settings and local data (letters, digits, '-', '_')
          --service-host URL   use a running service (else VELMORA_SERVICE_HOST, else the game starts its own)
          --scene NAME         open one scene directly, without signing in
          --dev                development build (the debug window opens with F1)
          --playtest NAME      with --dev: run that play test against the service and exit with its result
          --frames N           stop after N frames
          --screenshot PATH    save the last frame as PNG
          --device-id ID       use this device id instead of the stored one
          --verbose            print the whole log on the console (it always goes to the profile's log file)
          --help               show this text

        A "velmora:" link opens the game with it; given while the same profile already runs, the
        link goes to that game and this start ends.

        """;

    private static readonly HashSet<string> s_withValue = new(StringComparer.Ordinal) { "--profile", "--frames", "--screenshot", "--device-id", "--scene", "--playtest", ServiceSettings.Option };
    private static readonly HashSet<string> s_flags = new(StringComparer.Ordinal) { "--dev", "--verbose" };

    public HostOptions Host { get; init; } = new();

    public string? ServiceHost { get; init; }

    public string? DeepLink { get; init; }

    public bool Help { get; init; }

    /// <summary>The play test to run (<c>--playtest NAME</c>, development builds only); the program ends with its result.</summary>
    public string? PlayTest { get; init; }

    /// <summary>Every log line on the console too, not only warnings, errors and status lines.</summary>
    public bool Verbose { get; init; }

    private static string? ValueOf(IReadOnlyList<string> args, string option)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == option) return args[i + 1];
        return null;
    }

    /// <summary>Reads <paramref name="args"/>; throws <see cref="ArgumentException"/> with a message for the user on anything wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, string? serviceHostVariable, IReadOnlyCollection<string> sceneNames)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? link = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h") return new DesktopOptions { Help = true };
            if (s_withValue.Contains(a))
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                i++;
                continue;
            }
            if (s_flags.Contains(a)) continue;
            if (DeepLinkChannel.IsLink(a))
            {
                if (link is not null) throw new ArgumentException("Give at most one velmora: link.");
                link = a;
                continue;
            }
            throw new ArgumentException($"Unknown option \"{a}\".");
        }

        var host = HostOptions.FromArgs(args, new HostOptions { Mode = HostMode.Window });
        var playTest = ValueOf(args, "--playtest");
        if (playTest is not null)
        {
            if (!host.IsDevelopment) throw new ArgumentException("--playtest needs --dev: play tests run only in a development build.");
            // A play test signs in a stand-in of its own: it keeps to a profile of its own unless given one.
            if (!args.Contains("--profile")) host = host with { Profile = "playtest" };
        }

        if (host.StartScene is { } scene && !sceneNames.Contains(scene))
            throw new ArgumentException($"No scene named \"{scene}\". Scenes: {string.Join(", ", sceneNames)}.");
        return new DesktopOptions
        {
            Host = host,
            ServiceHost = ServiceSettings.ResolveHost(args, serviceHostVariable),
            DeepLink = link,
            PlayTest = playTest,
            Verbose = args.Contains("--verbose"),
        };
    }
}
