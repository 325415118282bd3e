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
    // Read-only from its creation, so no caller can change how another run's scripts are escaped.
    private static readonly JsonSerializerOptions s_options = Locked(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Default });

    private static JsonSerializerOptions Locked(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // Made for each use: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Tokens => new() { StringEscapeHandling = StringEscapeHandling.EscapeHtml, Formatting = Formatting.None };

    /// <summary>A JSON string literal ("null" for null).</summary>
    public static string Literal(string? value) => System.Text.Json.JsonSerializer.Serialize(value, s_options);

    /// <summary>A JSON value (an object, array, number or string), escaped the same way.</summary>
    public static string Json(JToken? value) => value is null ? "null" : JsonConvert.SerializeObject(value, Tokens);

    /// <summary>A record as JSON with its own member names, escaped the same way.</summary>
    public static string Json(object? value) => JsonConvert.SerializeObject(value, Tokens);
}
