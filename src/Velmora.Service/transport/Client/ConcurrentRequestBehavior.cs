namespace Qel.Zentrel.Client;

/// <summary>How concurrent requests to one URL behave; only ALLOW is in use.</summary>
public enum ConcurrentRequestBehavior
{
    NONE = 0,
    ALLOW = 1,
    HOLD = 2,
    CANCEL = 3,
}
