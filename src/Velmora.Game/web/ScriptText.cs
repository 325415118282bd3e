using System.Text.Encodings.Web;
using System.Text.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Web;

/// <summary>
/// Values put into a script for a page. Every value is written as a JSON literal that also cannot
/// end a script element or a string early: quotes, backslashes, "&lt;", "&gt;", "&amp;", line breaks and
/// anything outside ASCII come out as escapes. A page's input name or a typed text therefore stays
/// one value, whatever it holds.
/// </summary>
public static class ScriptText
{
    private static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.Default };

    private static readonly JsonSerializerSettings s_tokens = new() { StringEscapeHandling = StringEscapeHandling.EscapeHtml, Formatting = Formatting.None };

    /// <summary>A JSON string literal ("null" for null).</summary>
    public static string Literal(string? value) => System.Text.Json.JsonSerializer.Serialize(value, s_options);

    /// <summary>A JSON value (an object, array, number or string), escaped the same way.</summary>
    public static string Json(JToken? value) => value is null ? "null" : JsonConvert.SerializeObject(value, s_tokens);

    /// <summary>A record as JSON with its own member names, escaped the same way.</summary>
    public static string Json(object? value) => JsonConvert.SerializeObject(value, s_tokens);
}
