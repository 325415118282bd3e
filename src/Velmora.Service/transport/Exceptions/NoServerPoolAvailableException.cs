namespace Qel.Zentrel;

/// <summary>The service has no pool for this client version: the game must be updated.</summary>
public class NoServerPoolAvailableException : Exception
{
    public NoServerPoolAvailableException(string? message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
