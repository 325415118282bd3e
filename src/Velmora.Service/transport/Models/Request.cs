namespace Qel.Zentrel.Models;

/// <summary>
/// Common base of service request records. <see cref="ApiRequirement"/> names the version of the
/// service contract the request is written for ("0.0.1", "0.1" or "0.2").
/// </summary>
public class Request
{
    /// <summary>The service contract version this request is written for.</summary>
    public string? ApiRequirement { get; set; }
}
