namespace Qel.Zentrel;

/// <summary>
/// A request waiting to be retried gave way to a newer request for the same record; the newer one
/// carries the caller's latest data, so the older one is not sent again.
/// </summary>
public class RequestSupersededException : ApiException
{
    public RequestSupersededException(string url)
        : base("A newer request for the same record replaced this one: " + url)
    {
    }
}
