namespace Qel.Zentrel.Client;

/// <summary>HTTP methods the network layer can send.</summary>
public enum HttpMethod
{
    POST = 0,
    GET = 1,
    PUT = 2,
    DELETE = 3,
    OPTIONS = 4,
}
