using Newtonsoft.Json;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Games;

/// <summary>
/// Lobby membership: one open lobby per (game type, grouping), both opaque texts; a user is in
/// at most one lobby of a game type. Shared by the lobby operations and the town node's lobby
/// notices. The lobbies are one entry of the store (a lobby lasts minutes and holds a few players),
/// changed only from the value read, so every service process on the store sees the same lobbies
/// and two changes at once on different processes never lose one.
/// </summary>
public sealed class LobbyRegistry(IServiceStore store, TimeProvider clock)
{
    public const int MaxKeyLength = 128;

    private const string Table = "lobbies";
    private const string Key = "all";
    private const string GamesTable = "lobby_games";
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(1);
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };

    public sealed record Snapshot(Guid Id, string GameType, string Grouping, IReadOnlyList<long> Members);

    private sealed class Lobby
    {
        public Guid Id { get; set; }
        public string GameType { get; set; } = "";
        public string Grouping { get; set; } = "";
        public List<long> Members { get; set; } = [];
    }

    /// <summary>
    /// Puts the user in the open lobby of that game type and grouping (leaving any other of the game
    /// type). A lobby <paramref name="isOpen"/> says no to (its game has begun) takes nobody new: a new
    /// lobby of the grouping opens beside it.
    /// </summary>
    public Snapshot Join(long userId, string gameType, string grouping, Func<Snapshot, bool>? isOpen = null) => Change(lobbies =>
    {
        foreach (var other in lobbies.Where(l => l.GameType == gameType && l.Members.Contains(userId)).ToList())
        {
            Remove(lobbies, other, userId);
        }

        var lobby = lobbies.LastOrDefault(l => l.GameType == gameType && l.Grouping == grouping && (isOpen is null || isOpen(Copy(l))));
        if (lobby is null)
        {
            lobby = new Lobby { Id = Guid.NewGuid(), GameType = gameType, Grouping = grouping };
            lobbies.Add(lobby);
        }

        lobby.Members.Add(userId);
        return Copy(lobby);
    });

    /// <summary>False when the user was not in that lobby.</summary>
    public bool Leave(long userId, Guid lobbyId) =>
        Change(lobbies => lobbies.FirstOrDefault(l => l.Id == lobbyId) is { } lobby && Remove(lobbies, lobby, userId));

    /// <summary>Takes the user out of every lobby (sign-out, disconnect).</summary>
    public void LeaveAll(long userId) => Change(lobbies =>
    {
        foreach (var lobby in lobbies.Where(l => l.Members.Contains(userId)).ToList())
        {
            Remove(lobbies, lobby, userId);
        }

        return true;
    });

    public Snapshot? Find(Guid lobbyId) => Read().FirstOrDefault(l => l.Id == lobbyId) is { } lobby ? Copy(lobby) : null;

    /// <summary>The newest lobby of that game type and grouping (the one newcomers join).</summary>
    public Snapshot? FindOpen(string gameType, string grouping) =>
        Read().LastOrDefault(l => l.GameType == gameType && l.Grouping == grouping) is { } lobby ? Copy(lobby) : null;

    /// <summary>
    /// The game of a lobby of the given kind: the one made first, on whichever process; <paramref name="make"/>
    /// is called for a lobby that has none yet (a loser of a race forgets what it made).
    /// </summary>
    public Guid GameOf(Guid lobbyId, string kind, Func<Guid> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        var key = kind + "/" + lobbyId.ToString("N");
        var now = clock.GetUtcNow();
        if (store.TouchEntry(GamesTable, key, now, KeptFor) is { } known)
        {
            return Guid.Parse(known);
        }

        var made = make().ToString("N");
        store.AddEntry(GamesTable, key, 0, made, now, KeptFor);
        return Guid.Parse(store.TouchEntry(GamesTable, key, now, KeptFor) ?? made);
    }

    /// <summary>The lobbies the user is in.</summary>
    public IReadOnlyList<Snapshot> Of(long userId) => [.. Read().Where(l => l.Members.Contains(userId)).Select(Copy)];

    private List<Lobby> Read() =>
        store.TouchEntry(Table, Key, clock.GetUtcNow(), KeptFor) is { } text ? JsonConvert.DeserializeObject<List<Lobby>>(text, Settings) ?? [] : [];

    // Read, change, and write back only if nobody wrote meanwhile; else again from the newer value.
    private T Change<T>(Func<List<Lobby>, T> change)
    {
        for (var attempt = 0; attempt < 1_000; attempt++)
        {
            var now = clock.GetUtcNow();
            var seen = store.TouchEntry(Table, Key, now, KeptFor);
            var lobbies = seen is null ? [] : JsonConvert.DeserializeObject<List<Lobby>>(seen, Settings) ?? [];
            var result = change(lobbies);
            var text = JsonConvert.SerializeObject(lobbies, Settings);
            if (text == (seen ?? "[]")
                || (seen is null ? store.AddEntry(Table, Key, 0, text, now, KeptFor) : store.ReplaceEntry(Table, Key, seen, text, now)))
            {
                return result;
            }
        }

        throw new InvalidOperationException("The lobbies kept changing under this change.");
    }

    private static bool Remove(List<Lobby> lobbies, Lobby lobby, long userId)
    {
        if (!lobby.Members.Remove(userId))
        {
            return false;
        }

        if (lobby.Members.Count == 0)
        {
            lobbies.Remove(lobby);
        }

        return true;
    }

    private static Snapshot Copy(Lobby lobby) => new(lobby.Id, lobby.GameType, lobby.Grouping, lobby.Members.ToArray());
}
