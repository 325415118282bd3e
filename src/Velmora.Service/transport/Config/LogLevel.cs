namespace Qel.Zentrel.Client;

/// <summary>Levels of the service client's logger.</summary>
public enum LogLevel
{
    TRACE = 0,
    DEBUG = 1,
    INFO = 2,
    WARN = 3,
    ERROR = 4,
    CRITICAL = 5,
    NONE = 6,
}
