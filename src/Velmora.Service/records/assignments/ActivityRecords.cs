/*
 * Carries the start and the completion of one player activity. The completion request names its
 * activity by PlayerActivityId, which the start reply also holds.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models;

/// <summary>The context of an activity record; travels by its name.</summary>
public enum ActivityContext
{
    assignment = -1,
    none = 0,
    arcade = 1,
    fluency = 2,
    academy = 3,
}

/// <summary>Starts one player activity.</summary>
public class CreateActivityRequest
{
    private string? _type;

    public string? ApiRequirement { get; set; }

    /// <summary>
    /// Virtual so that a derived request can supply its own type text; this base only stores what
    /// is set.
    /// </summary>
    public virtual string? Type
    {
        get => _type;
        set => _type = value;
    }

    public JObject? Data { get; set; }

    /// <summary>
    /// The enum names are wire text, so renaming a member changes the JSON; left unset, this goes
    /// out as "none".
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public ActivityContext Context { get; set; }
}

public class CreateActivityResponseData
{
    public long PlayerActivityId { get; set; }
    public Guid ClientUUID { get; set; }
}

public class ActivityCompleteRequest
{
    public string? ApiRequirement { get; set; }
    public long PlayerActivityId { get; set; }
    public JObject? Data { get; set; }
}

public class ActivityCompleteResponseData
{
}
