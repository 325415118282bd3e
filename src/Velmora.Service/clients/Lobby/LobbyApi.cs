/*
 * Asks the service to let the player into a lobby or out of it, one request per call. Join and
 * Leave fill in a request and give AreaRequest.Execute the path, the failure text and a handler
 * that passes on the reply's data. The only state that changes is the disposed flag.
 */
using Qel.TownGame.Models;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client.Lobby;

/// <summary>Enters and leaves a lobby; news about it arrives as town-game messages.</summary>
public sealed class Api : IDisposable
{
    private readonly IServiceInterface _serviceInterface;
    private bool _isDisposed;

    public Api(IServiceInterface serviceInterface)
    {
        _serviceInterface = serviceInterface;
    }

    public bool IsDisposed => _isDisposed;

    public void Join(string gameType, string grouping, ReferenceCallback<AckResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, JoinLobbyRequest>(_serviceInterface, "/zentrel/lobby/join", new JoinLobbyRequest { ApiRequirement = "0.0.1", GameType = gameType, Grouping = grouping },
            "Join Lobby failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// Needs the lobby's id, which Join does not take: Join goes by game type and grouping.
    /// </summary>
    public void Leave(Guid lobbyId, ReferenceCallback<AckResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, LeaveLobbyRequest>(_serviceInterface, "/zentrel/lobby/leave", new LeaveLobbyRequest { ApiRequirement = "0.0.1", LobbyId = lobbyId },
            "Leave Lobby failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void Dispose() => _isDisposed = true;
}
