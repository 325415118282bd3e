namespace Velmora.Engine.WebView;

/// <summary>
/// The one list of where the game's web views may go: pages load, frames load and requests go out
/// only to an origin on it, and a page's message reaches the game only from a frame whose own origin
/// is on it. The game fills it with its hosts (the authentication host, the service host, the player
/// site, the configured game domains); an empty list allows nothing. Entries are origins
/// ("https://host", "https://host:8443", "http://127.0.0.1:5380": plain http only to this machine)
/// or a domain with its subdomains, over https only ("https://*.example.org"). Any thread.
/// </summary>
public sealed class WebAllowList
{
    /// <summary>What the player is told when a page outside the list is asked for.</summary>
    public const string RefusedMessage = "This page is not part of the game, so it cannot be opened here.";

    private readonly object _gate = new();
    private readonly HashSet<string> _origins = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _domains = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The entries, as they are matched (origins without a path, domains as "https://*.domain").</summary>
    public IReadOnlyList<string> Entries
    {
        get
        {
            lock (_gate) return [.. _origins.Order(StringComparer.Ordinal), .. _domains.Order(StringComparer.Ordinal).Select(d => "https://*." + d)];
        }
    }

    /// <summary>Adds an origin (any address of it: the path is dropped) or "https://*.domain"; refuses anything else.</summary>
    public void Add(string address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        const string wildcard = "https://*.";
        if (address.StartsWith(wildcard, StringComparison.OrdinalIgnoreCase))
        {
            var domain = address[wildcard.Length..].TrimEnd('/');
            if (domain.Length == 0 || Uri.CheckHostName(domain) != UriHostNameType.Dns || !domain.Contains('.', StringComparison.Ordinal))
                throw new ArgumentException($"\"{address}\" names no domain.", nameof(address));
            lock (_gate) _domains.Add(domain.ToLowerInvariant());
            return;
        }
        if (!PageAddresses.MayLoad(address, out var reason)) throw new ArgumentException(reason, nameof(address));
        var origin = Origin(new Uri(address));
        lock (_gate) _origins.Add(origin);
    }

    /// <summary>Whether a page or request at <paramref name="url"/> is on the list.</summary>
    public bool Allows(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && Allows(uri);

    /// <summary>
    /// Whether a frame of the origin <paramref name="origin"/> (as the browser names it, e.g.
    /// "http://127.0.0.1:5380") may message the game; opaque origins ("null") never may.
    /// </summary>
    public bool AllowsOrigin(string? origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && Allows(uri);

    private bool Allows(Uri uri)
    {
        var origin = Origin(uri);
        var host = uri.IdnHost.ToLowerInvariant();
        lock (_gate)
        {
            if (_origins.Contains(origin)) return true;
            if (uri.Scheme != Uri.UriSchemeHttps || !uri.IsDefaultPort) return false;
            foreach (var domain in _domains)
                if (host == domain || host.EndsWith("." + domain, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string Origin(Uri uri) => $"{uri.Scheme}://{uri.IdnHost.ToLowerInvariant()}:{uri.Port}";
}
