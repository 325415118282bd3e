namespace Qel.Zentrel.Client;

/// <summary>One HTTP reply.</summary>
public class Response
{
    public short StatusCode { get; set; }
    public byte[]? Body { get; set; }
    public ContentType ContentType { get; set; }
    public List<Header> Headers { get; set; } = new();

    /// <summary>The reply's Content-Type text when it names none of the known MIME types; null otherwise.</summary>
    public string? UnknownContentType { get; set; }

    /// <summary>First value of a reply header, names compared without regard to case.</summary>
    public string? GetHeader(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase))?.Value;
}
