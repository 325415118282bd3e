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
    private byte[]? _body;
    private readonly int _length;
    private byte[]? _exact;

    /// <summary>A call whose body is the first <paramref name="length"/> bytes of <paramref name="body"/>, lent until <see cref="ReleaseBody"/>.</summary>
    internal ServiceCall(HttpContext http, string path, byte[] body, int length, SessionRow? session, string? expiredSessionId = null)
    {
        ExpiredSessionId = expiredSessionId;
        Http = http;
        Path = path;
        _body = body;
        _length = length;
        Session = session;
        IsBinary = http.Request.ContentType?.StartsWith(BinaryContentType, StringComparison.OrdinalIgnoreCase) == true;
    }

    /// <summary>The body is in the binary form.</summary>
    public bool IsBinary { get; }

    /// <summary>The caller lists the binary form first among the replies it accepts (read when asked: few operations have one).</summary>
    public bool WantsBinary => _wantsBinary ??= FirstAccepted(Http.Request.Headers.Accept.ToString()).Equals(BinaryContentType, StringComparison.OrdinalIgnoreCase);

    /// <summary>The body's bytes in an array of their own (made when first asked for).</summary>
    public byte[] BodyBytes => _exact ??= BodySpan.ToArray();

    /// <summary>The body's bytes where they were read.</summary>
    internal ReadOnlySpan<byte> BodySpan => Lent().AsSpan(0, _length);

    /// <summary>The array holding the body, from its first byte.</summary>
    private byte[] Lent() => _body ?? throw new InvalidOperationException("The call has been answered; its body is gone.");

    /// <summary>The call is answered: its lent array goes back to its owner, and the body can no longer be read.</summary>
    internal void ReleaseBody()
    {
        _body = null;
        _exact = null;
        if (_members is { } members)
        {
            _members = null;
            members.Clear();
            if (members.Capacity <= KeptMembers)
            {
                t_members = members;
            }
        }
    }

    // The list of a body's top-level members is kept per thread between calls (a usual body's fits
    // in its first size); a call lends it until it is answered.
    private const int KeptMembers = 64;

    [ThreadStatic]
    private static List<RequestJson.Member>? t_members;

    private static List<RequestJson.Member> MemberList()
    {
        var members = t_members ?? new List<RequestJson.Member>(8);
        t_members = null;
        return members;
    }

    public HttpContext Http { get; }

    public string Path { get; }

    public string BodyText => _text ??= System.Text.Encoding.UTF8.GetString(BodySpan);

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

        if (FlatRecords.TryRead<T>(BodySpan, members, out var record))
        {
            return record;
        }

        using var reader = new BodyMembersReader(Lent(), members, names);
        return ServiceJson.Serializer.Deserialize<T>(reader) ?? new T();
    }

    /// <summary>The body as a JSON object; an empty or non-object body gives an empty object.</summary>
    public JObject BodyObject()
    {
        if (_object is not null)
        {
            return _object;
        }

        var members = MemberList();
        var parsed = RequestJson.Parse(BodySpan, members) as JObject ?? [];
        _members = members;
        _object = parsed;
        return parsed;
    }

    /// <summary>The body's top-level members (none when it is not an object), checked as the tree would be.</summary>
    private List<RequestJson.Member> Members()
    {
        if (_members is null)
        {
            var members = MemberList();
            RequestJson.Check(BodySpan, members);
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
                return System.Text.Encoding.UTF8.GetString(Lent(), member.Start, member.Length);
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
