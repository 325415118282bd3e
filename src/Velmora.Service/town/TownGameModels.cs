namespace Qel.TownGame.Models;

/// <summary>Constants of the town game.</summary>
public static class TownGameConstants
{
    /// <summary>The handler type of town-game client nodes.</summary>
    public const string ClientTownGameRefTypeId = "clnt_twn_gm_hndlr";
}

public class StartTownGameRequest
{
    public string? ApiRequirement { get; set; }
    public long UserId { get; set; }
    public Guid DeviceId { get; set; }
}

/// <summary>Reply data of the town-game start: the client's own node and the server nodes by message key.</summary>
public class StartTownGameResponseData
{
    /// <summary>The node that stands for this client; its type id is the handler type of the client's messages.</summary>
    public Qel.ClientBridges.Models.NodeRef? TownGameClientRef { get; set; }
    public List<ServerNodeRefMap>? ServerNodeRefMaps { get; set; }
    /// <summary>The server node for every key not listed in a map.</summary>
    public Qel.ClientBridges.Models.NodeRef? DefaultServerNodeRef { get; set; }
    public long UserId { get; set; }
    public long AssignmentId { get; set; }
    public long VelmoraGameId { get; set; }
    public Guid ClientUUID { get; set; }
}

public class ServerNodeRefMap
{
    public Qel.ClientBridges.Models.NodeRef? ServerNodeRef { get; set; }
    /// <summary>The message keys that go to this node.</summary>
    public List<string>? TownMessageKeys { get; set; }
}
