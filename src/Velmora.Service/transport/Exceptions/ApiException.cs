namespace Qel.Zentrel;

/// <summary>A failure of a service call.</summary>
public class ApiException : Exception
{
    public ApiException(string? message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
