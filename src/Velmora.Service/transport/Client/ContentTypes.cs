namespace Qel.Zentrel.Client;

/// <summary>The MIME table of the content types, both ways.</summary>
public static class ContentTypes
{
    public static string? ContentTypeToString(ContentType contentType) => contentType switch
    {
        ContentType.JSON => "application/json",
        ContentType.MSGPACK => "application/msgpack",
        ContentType.HTML => "text/html",
        ContentType.QEL_BIN => "application/qel-bin",
        _ => null,
    };

    /// <summary>The content type of a MIME text (parameters after ";" ignored, case-insensitive); UNKNOWN when none matches.</summary>
    public static ContentType LookupContentType(string? mime)
    {
        if (mime == null)
        {
            return ContentType.UNKNOWN;
        }

        int semicolon = mime.IndexOf(';');
        string type = (semicolon >= 0 ? mime[..semicolon] : mime).Trim().ToLowerInvariant();
        return type switch
        {
            "application/json" => ContentType.JSON,
            "application/msgpack" => ContentType.MSGPACK,
            "text/html" => ContentType.HTML,
            "application/qel-bin" => ContentType.QEL_BIN,
            _ => ContentType.UNKNOWN,
        };
    }
}
