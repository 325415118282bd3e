using System.Net;
using Qel.Zentrel.Client;

namespace Qel.Velmora.Platform;

// The session as the game's own pages need it: a page of the service that calls the service itself
// (the assignment page) signs in with the same cookies the game's requests carry.
public sealed partial class PlatformConnection
{
    public static IReadOnlyList<Cookie> ServiceCookiesFor(string url) => ThreadGateway.ServiceCookiesFor(url);

    public sealed partial class Gateway
    {
        /// <summary>The cookies the service set for <paramref name="url"/>'s site, for a web view showing that site's pages.</summary>
        public IReadOnlyList<Cookie> ServiceCookiesFor(string url) =>
            Live?._config?.Network is ICookieSource source && Uri.TryCreate(url, UriKind.Absolute, out var uri)
                ? source.Cookies.GetCookies(uri).Cast<Cookie>().Where(c => !c.Expired).ToList()
                : [];
    }
}
