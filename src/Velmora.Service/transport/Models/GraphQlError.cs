/*
 * Carries one error entry of a reply; GraphQlResponse.SetSuccess joins the text forms of the
 * entries and may take the first one's Message.
 */
namespace Qel.Zentrel.Models;

/// <summary>One error of a GraphQL-style reply.</summary>
public class GraphQlError
{
    public string? Code { get; set; }
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string[]? Path { get; set; }
    public GraphQlErrorLocation[]? Locations { get; set; }

    /// <summary>
    /// Null fields print as empty text, so a lone Code of "x" gives "code: x, error: , message: ".
    /// </summary>
    public override string ToString() => "code: " + Code + ", error: " + Error + ", message: " + Message;
}
