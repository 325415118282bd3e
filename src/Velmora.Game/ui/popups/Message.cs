namespace Qel.UI;

/// <summary>
/// A popup's texts: a title, a body that may be a format pattern with "{0}" to "{2}" filled by the
/// show entry, and optionally the address of a recorded reading of the body.
/// </summary>
public sealed record Message
{
    public Message(string title, string body)
        : this(title, body, "")
    {
    }

    public Message(string title, string body, string bodyTextToSpeechURL)
    {
        Title = title ?? "";
        Body = body ?? "";
        BodyTextToSpeechURL = bodyTextToSpeechURL ?? "";
    }

    public string Title { get; }

    public string Body { get; }

    public string BodyTextToSpeechURL { get; }
}
