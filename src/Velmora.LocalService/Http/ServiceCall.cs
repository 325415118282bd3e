using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Http;

/// <summary>One operation call: its path, its body text and the caller's session, when there is one.</summary>
public sealed class ServiceCall
{
    public const string BinaryContentType = "application/qel-bin";

    private JObject? _object;
    private List<RequestJson.Member>? _members;
    private bool? _wantsBinary;
    private string? _text;

    internal ServiceCall(HttpContext http, string path, byte[] body, SessionRow? session, string? expiredSessionId = null)
    {
        ExpiredSessionId = expiredSessionId;
        Http = http;
        Path = path;
        BodyBytes = body;
        Session = session;
        IsBinary = http.Request.ContentType?.StartsWith(BinaryContentType, StringComparison.OrdinalIgnoreCase) == true;
    }

    /// <summary>The body is in the binary form.</summary>
    public bool IsBinary { get; }

    /// <summary>The caller lists the binary form first among the replies it accepts (read when asked: few operations have one).</summary>
    public bool WantsBinary => _wantsBinary ??= FirstAccepted(Http.Request.Headers.Accept.ToString()).Equals(BinaryContentType, StringComparison.OrdinalIgnoreCase);

    public byte[] BodyBytes { get; }

    public HttpContext Http { get; }

    public string Path { get; }

    public string BodyText => _text ??= System.Text.Encoding.UTF8.GetString(BodyBytes);

    public SessionRow? Session { get; }

    /// <summary>The public id of the expired session the request carried, if any.</summary>
    public string? ExpiredSessionId { get; }

    /// <summary>The signed-in user; only valid on operations that require a session.</summary>
    public long UserId => Session?.UserId ?? throw new InvalidOperationException("This operation has no session.");

    /// <summary>
    /// The body read as the given record; an empty or non-object body gives a default record. Only the
    /// members the record has are read, straight from the bytes with the values a tree would hold
    /// (the whole body is still checked first), so a large member the handler reads another way, such
    /// as a kept record, costs nothing more, and no tree is built.
    /// </summary>
    public T Body<T>() where T : new()
    {
        if (_object is not null)
        {
            return _object.ToObject<T>(ServiceJson.Serializer) ?? new T();
        }

        var members = Members();
        var names = RecordMembers.Of(typeof(T));
        if (names is null)
        {
            return BodyObject().ToObject<T>(ServiceJson.Serializer) ?? new T();
        }

        using var reader = new BodyMembersReader(BodyBytes, members, names);
        return ServiceJson.Serializer.Deserialize<T>(reader) ?? new T();
    }

    /// <summary>The body as a JSON object; an empty or non-object body gives an empty object.</summary>
    public JObject BodyObject()
    {
        if (_object is not null)
        {
            return _object;
        }

        var members = new List<RequestJson.Member>();
        var parsed = RequestJson.Parse(BodyBytes, members) as JObject ?? [];
        _members = members;
        _object = parsed;
        return parsed;
    }

    /// <summary>The body's top-level members (none when it is not an object), checked as the tree would be.</summary>
    private List<RequestJson.Member> Members()
    {
        if (_members is null)
        {
            var members = new List<RequestJson.Member>();
            RequestJson.Check(BodyBytes, members);
            _members = members;
        }

        return _members;
    }

    /// <summary>Where a top-level member (name compared without regard to case) lies in the body; null when absent.</summary>
    internal RequestJson.Member? MemberPlace(string name)
    {
        foreach (var member in Members())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return member;
            }
        }

        return null;
    }

    private static string FirstAccepted(string accept)
    {
        var first = accept.Split(',')[0];
        var end = first.IndexOf(';');
        return (end >= 0 ? first[..end] : first).Trim();
    }

    /// <summary>
    /// The exact text of a top-level member (name compared without regard to case), as the client
    /// wrote it; null when the member is absent or the body is not an object.
    /// </summary>
    public string? RawMember(string name)
    {
        // The strict check first: a body with a repeated member is refused before any part of it is kept.
        foreach (var member in Members())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return System.Text.Encoding.UTF8.GetString(BodyBytes, member.Start, member.Length);
            }
        }

        return null;
    }
}

/// <summary>The body is not JSON; the router answers with a refusal.</summary>
public sealed class BadRequestBodyException : Exception
{
    public BadRequestBodyException() : base("The request body is not valid JSON.") { }
}
