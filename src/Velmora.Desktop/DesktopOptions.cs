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
          --dev                development build
          --frames N           stop after N frames
          --screenshot PATH    save the last frame as PNG
          --device-id ID       use this device id instead of the stored one
          --verbose            print the whole log on the console (it always goes to the profile's log file)
          --help               show this text

        A "velmora:" link opens the game with it; given while the same profile already runs, the
        link goes to that game and this start ends.

        """;

    private static readonly HashSet<string> s_withValue = new(StringComparer.Ordinal) { "--profile", "--frames", "--screenshot", "--device-id", "--scene", ServiceSettings.Option };
    private static readonly HashSet<string> s_flags = new(StringComparer.Ordinal) { "--dev", "--verbose" };

    public HostOptions Host { get; init; } = new();

    public string? ServiceHost { get; init; }

    public string? DeepLink { get; init; }

    public bool Help { get; init; }

    /// <summary>Every log line on the console too, not only warnings, errors and status lines.</summary>
    public bool Verbose { get; init; }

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
        if (host.StartScene is { } scene && !sceneNames.Contains(scene))
            throw new ArgumentException($"No scene named \"{scene}\". Scenes: {string.Join(", ", sceneNames)}.");
        return new DesktopOptions
        {
            Host = host,
            ServiceHost = ServiceSettings.ResolveHost(args, serviceHostVariable),
            DeepLink = link,
            Verbose = args.Contains("--verbose"),
        };
    }
}
