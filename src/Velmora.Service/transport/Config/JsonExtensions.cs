using Newtonsoft.Json.Linq;

namespace Qel.Zentrel;

/// <summary>Helpers on parsed JSON values.</summary>
public static class JsonExtensions
{
    /// <summary>True for an absent value, JSON null, an empty array or object, or the empty string.</summary>
    public static bool IsNullOrEmpty(this JToken? token) =>
        token == null
        || token.Type == JTokenType.Null
        || token.Type == JTokenType.Undefined
        || (token.Type == JTokenType.Array && !token.HasValues)
        || (token.Type == JTokenType.Object && !token.HasValues)
        || (token.Type == JTokenType.String && token.ToString() == string.Empty);
}
