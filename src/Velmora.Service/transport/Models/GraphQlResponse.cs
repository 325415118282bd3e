using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

/// <summary>GraphQL-style reply envelope of the model set.</summary>
public class GraphQlResponse<T>
{
    public bool Success { get; set; }
    public string? Version { get; set; }
    public GraphQlError[]? Errors { get; set; }
    public string? Error { get; set; }
    public string? Message { get; set; }
    public T? Data { get; set; }

    /// <summary>Not part of the wire form: the version of the request this reply answers.</summary>
    [JsonIgnore]
    public long requestVersion;

    /// <summary>
    /// Derives <see cref="Success"/> from the absence of errors; on failure joins the errors' text
    /// forms into <see cref="Error"/> and takes the first error's message when it has one.
    /// </summary>
    public void SetSuccess()
    {
        Success = Errors == null;
        if (Success)
        {
            return;
        }

        Error = string.Join(", ", Errors!.Select(e => e?.ToString() ?? string.Empty));
        if (Errors!.Length > 0 && !string.IsNullOrEmpty(Errors[0]?.Message))
        {
            Message = Errors[0].Message;
        }
    }
}
