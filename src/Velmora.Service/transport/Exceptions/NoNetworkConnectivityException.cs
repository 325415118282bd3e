namespace Qel.Zentrel;

/// <summary>The service could not be reached; always carries the fixed text shown to the player.</summary>
public class NoNetworkConnectivityException : ApiException
{
    public const string FixedMessage = "No Network Connectivity\n\nLog in when reconnected";

    public NoNetworkConnectivityException(string? message = null, Exception? innerException = null)
        : base(FixedMessage, innerException)
    {
    }
}
