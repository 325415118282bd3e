namespace Velmora.Desktop;

/// <summary>
/// Where the game finds its service: "--service-host URL", else the VELMORA_SERVICE_HOST variable,
/// else nowhere, and the game starts its own local service.
/// </summary>
internal static class ServiceSettings
{
    public const string Option = "--service-host";
    public const string EnvironmentVariable = "VELMORA_SERVICE_HOST";

    /// <summary>The configured service address without a trailing "/", or null when none is set.</summary>
    public static string? ResolveHost(IReadOnlyList<string> args, string? environmentValue)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{Option} needs a value.");
                return Validate(args[i + 1], Option);
            }
        }

        return string.IsNullOrWhiteSpace(environmentValue) ? null : Validate(environmentValue.Trim(), EnvironmentVariable);
    }

    private static string Validate(string value, string source)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"{source} needs an http or https address such as http://127.0.0.1:5380, not \"{value}\".");
        // Session cookies must not travel in the clear to another machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException($"{source}: plain http is allowed only to this machine; use https for \"{uri.Host}\".");
        return value.TrimEnd('/');
    }
}
