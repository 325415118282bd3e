using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models;

/// <summary>Body of the service initialisation (pool revision).</summary>
public class GetPoolRevisionIdByClientRequest
{
    public string? ApiRequirement { get; set; }
    public string? ClientName { get; set; }
    public string? ClientVersion { get; set; }
    public string? ClientPlatform { get; set; }
    public string? ClientUserAgent { get; set; }
}

public class GetPoolRevisionIdByClientResponseData
{
    public string? PoolRevisionId { get; set; }
}

/// <summary>Body of the session start.</summary>
public class StartVelmoraRequest
{
    public string? ApiRequirement { get; set; }
    public bool? EnableClientBridge { get; set; }
    public bool IncludeUserData { get; set; }
    public string? Timezone { get; set; }
    public List<string>? AdditionalDataKeys { get; set; }

    /// <summary>The device's local time; left out of the JSON while it holds the zero value.</summary>
    [JsonProperty(DefaultValueHandling = DefaultValueHandling.Ignore)]
    public DateTimeOffset DateTimeOffset { get; set; }

    public bool UseFluencyFocusListV2 { get; set; }
    public string? DeviceId { get; set; }
}

/// <summary>Reply data of the session start.</summary>
public class StartVelmoraResponseData
{
    public long UserId { get; set; }
    public long VelmoraGameId { get; set; }
    public bool UseClientBridge { get; set; }
    public string? PopupTitle { get; set; }
    public string? PopupMessage { get; set; }
    public long AssignmentId { get; set; }
    /// <summary>The client configuration, kept as a JSON object for its owner to read.</summary>
    public JObject? Config { get; set; }
    /// <summary>The keyed start records, dispatched by their "key".</summary>
    public JArray? StartData { get; set; }
}

public class VelmoraHeartbeatRequest
{
    public string? ApiRequirement { get; set; }
    public long PlayerActivityId { get; set; }
    public uint RawClientRuntimeMS { get; set; }
    public Guid ClientUUID { get; set; }
    public PlayerLocation? Location { get; set; }
}

public class VelmoraHeartbeatResponseData
{
}
