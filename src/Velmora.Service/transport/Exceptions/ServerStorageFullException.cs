namespace Qel.Zentrel;

/// <summary>
/// The service refused a write because its disk is full (HTTP 507): nothing was saved, and sending it
/// again will not help until room is made, so it is never retried.
/// </summary>
public class ServerStorageFullException : ApiException
{
    public const int Status = 507;

    public ServerStorageFullException(string url)
        : base("The service's disk is full; nothing was saved for " + url)
    {
    }
}
