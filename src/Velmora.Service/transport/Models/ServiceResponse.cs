using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

/// <summary>The one envelope every service reply comes in, as JSON or in the binary form.</summary>
/// <typeparam name="T">The operation's reply data.</typeparam>
public class ServiceResponse<T>
{
    /// <summary>The operation succeeded.</summary>
    public bool Success { get; set; }

    /// <summary>The service's version text.</summary>
    public string? Version { get; set; }

    /// <summary>The service's error code, when it failed.</summary>
    public string? Error { get; set; }

    /// <summary>The service's message, used in failure texts.</summary>
    public string? Message { get; set; }

    /// <summary>The operation's reply data.</summary>
    public T? Data { get; set; }

    /// <summary>
    /// Not part of any wire form: the executor stamps the version of the request this reply answers,
    /// so callers can drop replies of superseded requests.
    /// </summary>
    [JsonIgnore]
    public long requestVersion;
}
