namespace Qel.Zentrel;

/// <summary>An HTTP-level failure of a service call (a bad status or a transport failure).</summary>
public class HttpRequestException : ApiException
{
    public HttpRequestException(string? message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
