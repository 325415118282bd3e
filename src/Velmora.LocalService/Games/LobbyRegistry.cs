namespace Velmora.LocalService.Games;

/// <summary>
/// Lobby membership: one open lobby per (game type, grouping), both opaque texts; a user is in
/// at most one lobby of a game type. Shared by the lobby operations and the town node's lobby
/// notices; kept in memory (a lobby lasts minutes).
/// </summary>
public sealed class LobbyRegistry
{
    public const int MaxKeyLength = 128;

    private readonly Dictionary<Guid, Lobby> _lobbies = new();
    private readonly Dictionary<(string GameType, string Grouping), Guid> _open = new();
    private readonly object _gate = new();

    public sealed record Snapshot(Guid Id, string GameType, string Grouping, IReadOnlyList<long> Members);

    private sealed class Lobby(Guid id, string gameType, string grouping)
    {
        public Guid Id { get; } = id;
        public string GameType { get; } = gameType;
        public string Grouping { get; } = grouping;
        public List<long> Members { get; } = [];
    }

    /// <summary>Puts the user in the open lobby of that game type and grouping (leaving any other of the game type).</summary>
    public Snapshot Join(long userId, string gameType, string grouping)
    {
        lock (_gate)
        {
            foreach (var other in _lobbies.Values.Where(l => l.GameType == gameType && l.Members.Contains(userId)).ToList())
            {
                Remove(other, userId);
            }

            if (!_open.TryGetValue((gameType, grouping), out var id))
            {
                id = Guid.NewGuid();
                _lobbies[id] = new Lobby(id, gameType, grouping);
                _open[(gameType, grouping)] = id;
            }

            var lobby = _lobbies[id];
            lobby.Members.Add(userId);
            return Copy(lobby);
        }
    }

    /// <summary>False when the user was not in that lobby.</summary>
    public bool Leave(long userId, Guid lobbyId)
    {
        lock (_gate)
        {
            return _lobbies.TryGetValue(lobbyId, out var lobby) && Remove(lobby, userId);
        }
    }

    /// <summary>Takes the user out of every lobby (sign-out, disconnect).</summary>
    public void LeaveAll(long userId)
    {
        lock (_gate)
        {
            foreach (var lobby in _lobbies.Values.Where(l => l.Members.Contains(userId)).ToList())
            {
                Remove(lobby, userId);
            }
        }
    }

    public Snapshot? Find(Guid lobbyId)
    {
        lock (_gate)
        {
            return _lobbies.TryGetValue(lobbyId, out var lobby) ? Copy(lobby) : null;
        }
    }

    public Snapshot? FindOpen(string gameType, string grouping)
    {
        lock (_gate)
        {
            return _open.TryGetValue((gameType, grouping), out var id) ? Copy(_lobbies[id]) : null;
        }
    }

    /// <summary>The lobbies the user is in.</summary>
    public IReadOnlyList<Snapshot> Of(long userId)
    {
        lock (_gate)
        {
            return _lobbies.Values.Where(l => l.Members.Contains(userId)).Select(Copy).ToList();
        }
    }

    private bool Remove(Lobby lobby, long userId)
    {
        if (!lobby.Members.Remove(userId))
        {
            return false;
        }

        if (lobby.Members.Count == 0)
        {
            _lobbies.Remove(lobby.Id);
            _open.Remove((lobby.GameType, lobby.Grouping));
        }

        return true;
    }

    private static Snapshot Copy(Lobby lobby) => new(lobby.Id, lobby.GameType, lobby.Grouping, lobby.Members.ToArray());
}
