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
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    // Which of two would count would depend on the reader, and a check could read one
                    // while the store keeps the other. The request's own members bind to its record
                    // ignoring case, so there "Data" and "data" are the same member too.
                    if (result.ContainsKey(name) || (topLevel is not null && topLevel.Exists(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))))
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
    private static JValue Number(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt64(out var whole)) return new JValue(whole);
        var span = reader.ValueSpan;
        if (span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            return new JValue(BigInteger.Parse(Encoding.UTF8.GetString(span), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }

        if (reader.TryGetDecimal(out var fraction)) return new JValue(fraction);
        throw new BadRequestBodyException();
    }
}
