/*
 * Holds the request and response data for joining, leaving, closing and finding lobbies and for
 * adding a player to a game session. These are plain property bags without logic or a ReadWrite
 * order, unlike the town messages.
 */
using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models;

public class JoinLobbyRequest
{
    public string? ApiRequirement { get; set; }
    public string? GameType { get; set; }
    public string? Grouping { get; set; }
}

public class LeaveLobbyRequest
{
    public string? ApiRequirement { get; set; }
    public Guid LobbyId { get; set; }
}

public class CloseLobbyRequest
{
    /// <summary>
    /// Applies unless a value is assigned; the join and leave requests have no such default and
    /// start with null.
    /// </summary>
    public string? ApiRequirement { get; set; } = "0.0.1";
    public Guid LobbyId { get; set; }
}

public class FindLobbyRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? GameType { get; set; }
    public string? Grouping { get; set; }
    public Guid? LobbyId { get; set; }
}

public class FindLobbyResponse
{
    public Guid? Id { get; set; }
    public Guid? GameId { get; set; }
    public string? GameType { get; set; }
    public string? Grouping { get; set; }
    public DateTime CloseAt { get; set; }
    public bool IsClosed { get; set; }
    public int MemberCount { get; set; }
    /// <summary>Seconds the lobby stays open.</summary>
    public int OpenForSec { get; set; }
    /// <summary>
    /// Kept as untyped JSON and may be null, as may UserIds, so check both before use.
    /// </summary>
    public JObject? Data { get; set; }
    public List<long>? UserIds { get; set; }
}

public class AddPlayerToGameSessionRequest
{
    public string? GameSessionId { get; set; }
}

public class AddPlayerToGameSessionResponse
{
    public bool Success { get; set; }
}
