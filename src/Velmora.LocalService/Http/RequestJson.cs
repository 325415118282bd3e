using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Http;

/// <summary>
/// Reads a request body once, straight from its bytes: the JSON tree the handlers read, built with
/// the wire's rules (no member named twice in one object, dates left as text, fractions as decimals),
/// and where each top-level member's value lies in the body, so a record the service keeps verbatim
/// is cut from the bytes the client sent instead of being parsed a second time.
/// </summary>
internal static class RequestJson
{
    // Plain JSON only: a comment inside a kept record would be stored and sent back with it.
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 64 };

    /// <summary>Where one top-level member's value lies in the body.</summary>
    public readonly record struct Member(string Name, int Start, int Length);

    /// <summary>
    /// The body's value, and (when it is an object) its top-level members in order. An empty or
    /// blank body is an empty object. Throws <see cref="BadRequestBodyException"/> on anything that is
    /// not one JSON value, and on an object naming a member twice.
    /// </summary>
    public static JToken Parse(ReadOnlySpan<byte> utf8, List<Member> members)
    {
        // A byte-order mark is no part of the text; the members' places still count from the body's start.
        var offset = utf8.StartsWith("\uFEFF"u8) ? 3 : 0;
        utf8 = utf8[offset..];
        if (IsBlank(utf8)) return new JObject();
        try
        {
            var reader = new Utf8JsonReader(utf8, Options);
            if (!reader.Read()) return new JObject();
            var root = ReadValue(ref reader, members, offset);
            // Only blanks may follow the value; the reader throws on anything else.
            while (reader.Read())
            {
            }

            return root;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or text that is no valid Unicode (a lone surrogate escape, broken UTF-8).
            throw new BadRequestBodyException();
        }
    }

    // Compared one by one while a body has few members, through a set of their names once it has many,
    // so a body of many thousands of members costs time in proportion to its size, not its square.
    private const int LinearMembers = 16;

    private static bool NamedIgnoringCase(List<Member> members, string name, ref HashSet<string>? seen)
    {
        if (seen is null)
        {
            foreach (var member in members)
            {
                if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
            }

            if (members.Count < LinearMembers) return false;
            seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var member in members)
            {
                seen.Add(member.Name);
            }
        }

        return !seen.Add(name);
    }

    /// <summary>
    /// Checks the body as <see cref="Parse"/> does (one JSON value, valid text, no member named twice
    /// in any object, every number of a readable form) and lists its top-level members, without
    /// building the tree; a record is then read from the members' bytes (see <see cref="BodyMembersReader"/>).
    /// </summary>
    public static void Check(ReadOnlySpan<byte> utf8, List<Member> members)
    {
        var offset = utf8.StartsWith("\uFEFF"u8) ? 3 : 0;
        var body = utf8[offset..];
        if (IsBlank(body)) return;
        // The lists of names are kept per thread between bodies (a usual body's fit in their first size).
        var places = t_places ?? [];
        var sets = t_sets ?? [];
        t_places = null;
        t_sets = null;
        try
        {
            var reader = new Utf8JsonReader(body, Options);
            if (!reader.Read()) return;
            var names = new NameChecker(body, places, sets);
            CheckValue(ref reader, ref names, members, offset);
            while (reader.Read())
            {
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BadRequestBodyException();
        }
        finally
        {
            places.Clear();
            sets.Clear();
            if (places.Capacity <= KeptPlaces)
            {
                t_places = places;
                t_sets = sets;
            }
        }
    }

    private const int KeptPlaces = 1024;

    [ThreadStatic]
    private static List<(int Start, int Length, bool Escaped)>? t_places;

    [ThreadStatic]
    private static List<HashSet<string>?>? t_sets;

    /// <summary>Whether a member <see cref="Check"/> listed holds an object.</summary>
    public static bool IsObject(ReadOnlySpan<byte> utf8, Member member) =>
        member.Length > 0 && utf8[member.Start] == (byte)'{';

    /// <summary>
    /// A member of the object a checked top-level member holds, read as the tree would hold it, found
    /// as the tree's look-up without regard to case finds it: the member of exactly that name, else
    /// the first whose name differs only in case; null when there is none.
    /// </summary>
    public static JToken? ObjectMember(ReadOnlySpan<byte> utf8, Member holder, string name)
    {
        var value = utf8.Slice(holder.Start, holder.Length);
        var reader = new Utf8JsonReader(value, Options);
        reader.Read();
        long found = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var exact = reader.ValueTextEquals(name);
            if (exact || (found < 0 && string.Equals(reader.GetString(), name, StringComparison.OrdinalIgnoreCase)))
            {
                reader.Read();
                found = reader.TokenStartIndex;
                if (exact) break;
            }
            else
            {
                reader.Read();
            }

            reader.Skip();
        }

        if (found < 0) return null;
        var at = new Utf8JsonReader(value[(int)found..], Options);
        at.Read();
        return ReadValue(ref at, null);
    }

    private static void CheckValue(ref Utf8JsonReader reader, ref NameChecker names, List<Member>? topLevel, int offset = 0)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var mark = names.Open();
                HashSet<string>? seen = null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? name = null;
                    if (topLevel is not null)
                    {
                        name = MemberName(ref reader);
                        if (NamedIgnoringCase(topLevel, name, ref seen)) throw new BadRequestBodyException();
                    }
                    else
                    {
                        CheckText(ref reader);
                    }

                    names.Add(ref reader, mark);
                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    CheckValue(ref reader, ref names, null);
                    if (name is not null) topLevel!.Add(new Member(name, offset + start, (int)reader.BytesConsumed - start));
                }

                names.Close(mark);
                return;
            }

            case JsonTokenType.StartArray:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    CheckValue(ref reader, ref names, null);
                }

                return;
            case JsonTokenType.String:
                CheckText(ref reader);
                return;
            case JsonTokenType.Number:
                if (!reader.TryGetInt64(out _) && reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0 && !reader.TryGetDecimal(out _))
                {
                    throw new BadRequestBodyException();
                }

                return;
            case JsonTokenType.True:
            case JsonTokenType.False:
            case JsonTokenType.Null:
                return;
            default:
                throw new BadRequestBodyException();
        }
    }

    // A request's top-level names repeat from call to call ("Key", "Version", ...): a small table each
    // thread keeps gives the same text again for the same plain ASCII bytes, so they cost no new texts.
    private const int KeptNames = 64;
    private const int LongestKeptName = 40;

    [ThreadStatic]
    private static string?[]? t_names;

    private static string MemberName(ref Utf8JsonReader reader)
    {
        var bytes = reader.ValueSpan;
        if (reader.ValueIsEscaped || bytes.Length > LongestKeptName) return reader.GetString()!;
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var slot = (int)((uint)hash.ToHashCode() % KeptNames);
        var table = t_names ??= new string?[KeptNames];
        if (table[slot] is { } known && System.Text.Ascii.Equals(bytes, known)) return known;
        var name = reader.GetString()!;
        table[slot] = name;
        return name;
    }

    // The same text checks as reading a text or a name: broken UTF-8, or an escape that is no valid
    // Unicode (a lone surrogate); plain text is checked where it lies, escaped text is read.
    private static void CheckText(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped) _ = reader.GetString();
        else if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) throw new BadRequestBodyException();
    }

    /// <summary>
    /// The member names of the objects open on the way down, as places in the body, so a repeated
    /// name is found without a text made of every name: plain names compare as bytes, escaped ones
    /// (rare) by their text. An object with many members keeps its names in a set instead, so a
    /// large body costs time in proportion to its size.
    /// </summary>
    private ref struct NameChecker
    {
        private const int Linear = 16;
        private readonly ReadOnlySpan<byte> _body;
        private readonly List<(int Start, int Length, bool Escaped)> _names;
        private readonly List<HashSet<string>?> _sets;

        public NameChecker(ReadOnlySpan<byte> body, List<(int Start, int Length, bool Escaped)> names, List<HashSet<string>?> sets)
        {
            _body = body;
            _names = names;
            _sets = sets;
        }

        public readonly int Open()
        {
            _sets.Add(null);
            return _names.Count;
        }

        public readonly void Close(int mark)
        {
            _names.RemoveRange(mark, _names.Count - mark);
            _sets.RemoveAt(_sets.Count - 1);
        }

        public readonly void Add(ref Utf8JsonReader reader, int mark)
        {
            var names = _names;
            var start = (int)reader.TokenStartIndex + 1;
            var length = reader.ValueSpan.Length;
            var escaped = reader.ValueIsEscaped;
            var level = _sets.Count - 1;
            if (_sets[level] is { } set)
            {
                if (!set.Add(reader.GetString()!)) throw new BadRequestBodyException();
                return;
            }

            for (var i = mark; i < names.Count; i++)
            {
                var (otherStart, otherLength, otherEscaped) = names[i];
                var same = !escaped && !otherEscaped
                    ? _body.Slice(otherStart, otherLength).SequenceEqual(reader.ValueSpan)
                    : string.Equals(Text(otherStart, otherLength, otherEscaped), reader.GetString(), StringComparison.Ordinal);
                if (same) throw new BadRequestBodyException();
            }

            names.Add((start, length, escaped));
            if (names.Count - mark >= Linear)
            {
                // Many members: from here on a set of their texts.
                set = new HashSet<string>(StringComparer.Ordinal);
                for (var i = mark; i < names.Count; i++)
                {
                    set.Add(Text(names[i].Start, names[i].Length, names[i].Escaped));
                }

                _sets[level] = set;
            }
        }

        private readonly string Text(int start, int length, bool escaped)
        {
            if (!escaped) return System.Text.Encoding.UTF8.GetString(_body.Slice(start, length));
            // An escaped name is read again from its quotes.
            var reader = new Utf8JsonReader(_body.Slice(start - 1, length + 2), Options);
            reader.Read();
            return reader.GetString()!;
        }
    }

    private static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        foreach (var b in utf8)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        }

        return true;
    }

    private static JToken ReadValue(ref Utf8JsonReader reader, List<Member>? topLevel, int offset = 0)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var result = new JObject();
                HashSet<string>? seen = null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    // Which of two would count would depend on the reader, and a check could read one
                    // while the store keeps the other. The request's own members bind to its record
                    // ignoring case, so there "Data" and "data" are the same member too.
                    if (result.ContainsKey(name) || (topLevel is not null && NamedIgnoringCase(topLevel, name, ref seen)))
                    {
                        throw new BadRequestBodyException();
                    }

                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    result.Add(name, ReadValue(ref reader, null));
                    topLevel?.Add(new Member(name, offset + start, (int)reader.BytesConsumed - start));
                }

                return result;
            }

            case JsonTokenType.StartArray:
            {
                var result = new JArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    result.Add(ReadValue(ref reader, null));
                }

                return result;
            }

            case JsonTokenType.String:
                return new JValue(reader.GetString());
            case JsonTokenType.Number:
                return Number(ref reader);
            case JsonTokenType.True:
                return new JValue(true);
            case JsonTokenType.False:
                return new JValue(false);
            case JsonTokenType.Null:
                return JValue.CreateNull();
            default:
                throw new BadRequestBodyException();
        }
    }

    // Whole numbers as 64-bit integers (larger ones as big integers), fractions as decimals: the
    // forms the service's record types and its own checks expect.
    private static JValue Number(ref Utf8JsonReader reader) => new(NumberValue(ref reader));

    /// <summary>A number as a 64-bit or big integer (<see cref="JTokenType.Integer"/>) or a decimal (<see cref="JTokenType.Float"/>).</summary>
    internal static object NumberValue(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt64(out var whole)) return whole;
        var span = reader.ValueSpan;
        if (span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            return BigInteger.Parse(Encoding.UTF8.GetString(span), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }

        if (reader.TryGetDecimal(out var fraction)) return fraction;
        throw new BadRequestBodyException();
    }
}

/// <summary>
/// Reads a checked body's top-level members of the given names to a record's deserializer straight
/// from the bytes, with the tokens and values the body's tree would give (whole numbers as 64-bit or
/// big integers, fractions as decimals, texts as they are), so no tree is built on the way.
/// </summary>
internal sealed class BodyMembersReader : Newtonsoft.Json.JsonReader
{
    private readonly byte[] _body;
    private readonly List<RequestJson.Member> _members;
    private readonly HashSet<string> _names;
    private int _member = -1;
    private int _at;
    private int _end;
    private JsonReaderState _state;
    private bool _started;
    private bool _done;

    public BodyMembersReader(byte[] body, List<RequestJson.Member> members, HashSet<string> names)
    {
        _body = body;
        _members = members;
        _names = names;
    }

    public override bool Read()
    {
        if (_done) return false;
        if (!_started)
        {
            _started = true;
            SetToken(Newtonsoft.Json.JsonToken.StartObject);
            return true;
        }

        // Within a member's value: the next token of it, else the next member named.
        if (_at < _end)
        {
            var reader = new Utf8JsonReader(_body.AsSpan(_at, _end - _at), isFinalBlock: true, _state);
            reader.Read();
            Take(ref reader);
            return true;
        }

        while (++_member < _members.Count)
        {
            var member = _members[_member];
            if (!_names.Contains(member.Name)) continue;
            _at = member.Start;
            _end = member.Start + member.Length;
            _state = default;
            SetToken(Newtonsoft.Json.JsonToken.PropertyName, member.Name);
            return true;
        }

        _done = true;
        SetToken(Newtonsoft.Json.JsonToken.EndObject);
        return true;
    }

    private void Take(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                SetToken(Newtonsoft.Json.JsonToken.StartObject);
                break;
            case JsonTokenType.EndObject:
                SetToken(Newtonsoft.Json.JsonToken.EndObject);
                break;
            case JsonTokenType.StartArray:
                SetToken(Newtonsoft.Json.JsonToken.StartArray);
                break;
            case JsonTokenType.EndArray:
                SetToken(Newtonsoft.Json.JsonToken.EndArray);
                break;
            case JsonTokenType.PropertyName:
                SetToken(Newtonsoft.Json.JsonToken.PropertyName, reader.GetString());
                break;
            case JsonTokenType.String:
                SetToken(Newtonsoft.Json.JsonToken.String, reader.GetString());
                break;
            case JsonTokenType.Number:
                var number = RequestJson.NumberValue(ref reader);
                SetToken(number is decimal ? Newtonsoft.Json.JsonToken.Float : Newtonsoft.Json.JsonToken.Integer, number);
                break;
            case JsonTokenType.True:
                SetToken(Newtonsoft.Json.JsonToken.Boolean, true);
                break;
            case JsonTokenType.False:
                SetToken(Newtonsoft.Json.JsonToken.Boolean, false);
                break;
            default:
                SetToken(Newtonsoft.Json.JsonToken.Null);
                break;
        }

        _at += (int)reader.BytesConsumed;
        _state = reader.CurrentState;
    }
}
