namespace Qel.Zentrel.Client;

/// <summary>Body encodings of requests and replies.</summary>
public enum ContentType
{
    UNKNOWN = 0,
    JSON = 1,
    MSGPACK = 2,
    HTML = 3,
    QEL_BIN = 4,
}
