using System.Net;

namespace Velmora.Engine.WebView;

/// <summary>
/// Which addresses a web view may open or fetch: https anywhere, plain http only to this machine (the
/// local service), and the browser's own inline kinds for what pages make themselves. Anything else
/// (files, other schemes, plain http across the network) is refused before it leaves.
/// </summary>
public static class PageAddresses
{
    /// <summary>Whether a page may be loaded from <paramref name="url"/>; <paramref name="reason"/> says why not.</summary>
    public static bool MayLoad(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"\"{url}\" is not a web address.";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            reason = "";
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (IsThisMachine(uri))
            {
                reason = "";
                return true;
            }
            reason = $"Plain http is only allowed to this machine, not to {uri.Host}; use https.";
            return false;
        }
        reason = $"Only http and https addresses are shown, not {uri.Scheme}.";
        return false;
    }

    /// <summary>
    /// Whether a request a page makes may go out: what <see cref="MayLoad"/> allows, plus data, blob
    /// and about:blank, which the browser answers itself.
    /// </summary>
    public static bool MayFetch(string? url) =>
        MayLoad(url, out _)
        || url is not null && (url.StartsWith("data:", StringComparison.OrdinalIgnoreCase)
            || url.StartsWith("blob:", StringComparison.OrdinalIgnoreCase)
            || url.Equals("about:blank", StringComparison.OrdinalIgnoreCase));

    private static bool IsThisMachine(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.IdnHost.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
