using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Games;

/// <summary>
/// The running ingredient hunts, by game id, each decided by its own rules object one request at a
/// time. A hunt is made only for a player who is in the lobby that names it, so nobody can make
/// hunts by sending made-up ids; a finished one is dropped a while after its end. When a hunt ends,
/// each player's reward (coins of the last completed round for a player with deliveries of their
/// own) is written to the store, where the award ledger finds it as the source "hunt:GAMEID".
/// The hunts themselves live in this process: the players of one hunt meet on the process that
/// holds its lobby's first player.
/// </summary>
public sealed class HuntGames(IServiceStore store, TimeProvider clock)
{
    public const string GameType = "pizza_hunt";
    public const string AwardKind = "hunt";
    private const string ResultsTable = "hunt_results";
    private static readonly TimeSpan ResultsKeptFor = TimeSpan.FromDays(1);
    private static readonly TimeSpan FinishedKeptFor = TimeSpan.FromMinutes(2);
    public const int MaxGames = 256;

    private readonly Dictionary<Guid, Entry> _games = [];

    /// <summary>
    /// Whether a request's developer start (a hunt started with fewer than four players) is honoured;
    /// off, the flag is ignored, so no child can start a hunt alone.
    /// </summary>
    public bool AllowDeveloperStart { get; init; }
    private readonly StoredTable<Result> _results = new(store, ResultsTable, clock, ResultsKeptFor, 16);

    /// <summary>What one player earned in one hunt: the coins, and the deliveries that bound its experience.</summary>
    public sealed record Result(int Coins, int Delivered, int CompletedRounds);

    private sealed class Entry(VevodUvezGame game)
    {
        public VevodUvezGame Game { get; } = game;
        public DateTimeOffset? FinishedAt { get; set; }
    }

    /// <summary>
    /// The hunt's answer to one player's state (the user id is the connection's); null when there is
    /// no such hunt for this player. <paramref name="mayMake"/> says whether the player is in the
    /// lobby that names the game, the only way a hunt is made.
    /// </summary>
    public TownMessage? Handle(long userId, VevodUvezPlayerStateRequest request, Func<bool> mayMake)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(mayMake);
        lock (_games)
        {
            Sweep();
            if (!_games.TryGetValue(request.GameId, out var entry))
            {
                if (request.Remove || _games.Count >= MaxGames || !mayMake())
                {
                    return null;
                }

                var game = new VevodUvezGame(clock, _ => { });
                game.Init(request.GameId);
                entry = new Entry(game);
                _games[request.GameId] = entry;
            }
            else if (!entry.Game.Players.ContainsKey(userId) && entry.Game.DeliveredBy(userId) == 0 && !mayMake())
            {
                return null;
            }

            request.UserId = userId;
            request.DebugStartGame &= AllowDeveloperStart;
            var answer = entry.Game.HandlePlayerStateRequest(request);
            if (entry.FinishedAt is null && entry.Game.State == VevodUvezGameState.COMPLETE)
            {
                entry.FinishedAt = clock.GetUtcNow();
                WriteResults(entry.Game);
            }

            return answer;
        }
    }

    /// <summary>The hunt of that id while it is kept (tests and the node's read-outs).</summary>
    public VevodUvezGame? Find(Guid gameId)
    {
        lock (_games)
        {
            return _games.TryGetValue(gameId, out var entry) ? entry.Game : null;
        }
    }

    private void WriteResults(VevodUvezGame game)
    {
        foreach (var user in game.Deliverers)
        {
            var delivered = game.DeliveredBy(user);
            var coins = VevodUvezRewards.Coins(game.Config, game.CompletedRounds, delivered);
            _results.Set(ResultKey(game.GameId, user), user, new Result(coins, delivered, game.CompletedRounds));
        }
    }

    private void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (id, entry) in _games.Where(g => g.Value.FinishedAt is { } at && now - at > FinishedKeptFor).ToList())
        {
            _games.Remove(id);
        }
    }

    private static string ResultKey(Guid gameId, long userId) => gameId.ToString("N") + "/" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The award source "hunt:GAMEID": a finished hunt in which the player delivered, paying the
    /// coins the service worked out, and the coins and experience of at most one right answer per delivery, once.
    /// </summary>
    public static void RegisterAwardSources(AwardLedger ledger, IServiceStore store, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        var results = new StoredTable<Result>(store, ResultsTable, clock, ResultsKeptFor, 16);
        ledger.Register(AwardKind, new AwardBudget(5_000, 0, 0, 3_000), (userId, id) =>
            Guid.TryParse(id, out var gameId) && results.TryGetValue(ResultKey(gameId, userId), out var result) && result.Delivered > 0
                ? new AwardSourceCheck(new AwardBudget(result.Coins + AwardRules.CoinsPerRightAnswer * result.Delivered, 0, 0, AwardRules.XpBoost * AwardRules.XpPerRightAnswer * result.Delivered), gameId.ToString("N"))
                : null);
    }
}
