using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velmora.LocalService.Http;

/// <summary>
/// The service listens on loopback, yet a web page in a browser on the same machine can still reach
/// it: by naming its own host that resolves to 127.0.0.1 (DNS rebinding) or by posting across
/// origins. So a request is served only when its Host names loopback and its Origin, when sent, is
/// a loopback page (the service's own pages); everything else gets 403 before any handler runs.
/// </summary>
public static class RequestOrigin
{
    public static Func<HttpContext, RequestDelegate, Task> Guard(ILogger logger) => (http, next) =>
    {
        if (!IsLoopbackHost(http.Request.Host) || !IsAllowedOrigin(http.Request.Headers.Origin.ToString()))
        {
            logger.RefusedOrigin();
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }

        return next(http);
    };

    /// <summary>
    /// Whether a Host header names loopback. The game's own form ("127.0.0.1" or "localhost", with
    /// or without a port) is read where it lies; any other form goes the whole way.
    /// </summary>
    public static bool IsLoopbackHost(HostString host)
    {
        var text = host.Value.AsSpan();
        var name = text.IndexOf(':') is var colon and >= 0 ? text[..colon] : text;
        return name.SequenceEqual("127.0.0.1") || name.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IsLoopbackName(host.Host);
    }

    public static bool IsLoopbackName(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>No Origin (the game's own client sends none), or an http origin on a loopback host.</summary>
    public static bool IsAllowedOrigin(string origin)
    {
        if (origin.Length == 0)
        {
            return true;
        }

        return Uri.TryCreate(origin, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttp
            && uri.AbsolutePath == "/"
            && IsLoopbackName(uri.Host);
    }

    /// <summary>No Origin, or exactly this service's own: http on a loopback name and the port it listens on.</summary>
    public static bool IsOwnOrigin(string origin, int port) =>
        origin.Length == 0 || IsAllowedOrigin(origin) && Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Port == port;
}
