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
}
