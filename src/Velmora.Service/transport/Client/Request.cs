namespace Qel.Zentrel.Client;

/// <summary>One HTTP request as the executor hands it to the network layer.</summary>
public class Request
{
    public Request(string url, byte[]? requestData, HttpMethod method)
    {
        Url = url;
        RequestData = requestData;
        Method = method;
        Version = NetworkBase.RequestVersion();
    }

    public ConcurrentRequestBehavior ConcurrentRequestBehavior { get; set; } = ConcurrentRequestBehavior.ALLOW;
    public string Url { get; set; }
    public byte[]? RequestData { get; set; }
    public HttpMethod Method { get; set; }
    public ContentType ContentType { get; set; } = ContentType.JSON;
    public AcceptedContent[] AcceptedContents { get; set; } = { AcceptedContent.JsonType() };
    public List<Header> Headers { get; set; } = new();

    /// <summary>Process-wide request counter value taken at construction.</summary>
    public long Version { get; set; }

    /// <summary>
    /// Which record this request writes or reads at its URL. A newer request supersedes a pending
    /// retry only when both name the same URL and the same record key; several records share one
    /// URL (every per-user state save), so callers that post different records to one URL set it.
    /// Null means the URL itself is the record.
    /// </summary>
    public string? RecordKey { get; set; }
}
