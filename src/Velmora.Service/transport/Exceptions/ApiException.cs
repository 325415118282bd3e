namespace Qel.Zentrel;

/// <summary>A failure of a service call.</summary>
public class ApiException : Exception
{
    public ApiException(string? message, Exception? innerException = null)
        : base(message, innerException)
    {
    }

    /// <summary>The service's error code of a refusal (such as "stale_revision"); none for other failures.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// The refusal carried the service's stored record, and the client's cache now holds it in place
    /// of the refused one: the caller reloads from the cache rather than sending the same again.
    /// </summary>
    public bool Restored { get; init; }
}
