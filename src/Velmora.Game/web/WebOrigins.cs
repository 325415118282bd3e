namespace Qel.Web;

/// <summary>
/// The sites whose pages may talk to the game: the authentication host, the service host, the
/// player site and, for web minigames, the configured game domains. A page elsewhere (reached by a
/// link or a redirect inside the web view) gets no message function and its messages are dropped,
/// so it cannot trigger the game's listeners. An origin is the scheme, host and port of an address;
/// only http and https count.
/// </summary>
public sealed class WebOrigins
{
    private readonly HashSet<string> _origins = new(StringComparer.Ordinal);

    public WebOrigins(IEnumerable<string?> sites)
    {
        ArgumentNullException.ThrowIfNull(sites);
        foreach (var site in sites)
        {
            if (OriginOf(site) is { } origin)
            {
                _origins.Add(origin);
            }
        }
    }

    /// <summary>The list for the game's pages: every site the web activities load from.</summary>
    public static WebOrigins ForGame(string? authenticationHost, string? serviceHost = null, string? playerSite = null, IEnumerable<string?>? gameDomains = null) =>
        new(new[] { authenticationHost, serviceHost, playerSite }.Concat(gameDomains ?? []));

    /// <summary>The allowed origins ("scheme://host:port", lower case), for logs and the web view's own rule.</summary>
    public IReadOnlyCollection<string> Origins => _origins;

    /// <summary>Whether the page at <paramref name="url"/> belongs to one of the allowed sites.</summary>
    public bool Allows(string? url) => OriginOf(url) is { } origin && _origins.Contains(origin);

    /// <summary>"scheme://host:port" of an absolute http or https address without user information; null for anything else.</summary>
    public static string? OriginOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.UserInfo) || uri.Host.Length == 0)
        {
            return null;
        }

        return uri.Scheme + "://" + uri.Host.ToLowerInvariant() + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
