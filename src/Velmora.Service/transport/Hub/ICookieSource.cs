using System.Net;

namespace Qel.Zentrel.Client;

/// <summary>A network layer whose cookie store the hub connections share, so the hub carries the session.</summary>
public interface ICookieSource
{
    CookieContainer Cookies { get; }
}
