using Newtonsoft.Json.Linq;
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
/// own) is written to the store, where the award ledger finds it as the source "hunt:GAMEID", and
/// the duzaviz the player brought to the hunt is given its experience in the stored collection, once.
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

    /// <summary>
    /// What one player earned in one hunt: the coins, the deliveries that bound its experience, and
    /// what their duzaviz took, with the revision the collection was stored under after it.
    /// </summary>
    public sealed record Result(int Coins, int Delivered, int CompletedRounds, HuntDuzavizGain? Duzaviz = null, long CollectionRevision = 0);

    private sealed class Entry(VevodUvezGame game)
    {
        public VevodUvezGame Game { get; } = game;
        public DateTimeOffset? FinishedAt { get; set; }

        /// <summary>Each player's duzaviz as it was when they joined (none for a player without one).</summary>
        public Dictionary<long, long?> Duzavizs { get; } = [];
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

            if (!entry.Duzavizs.ContainsKey(userId))
            {
                entry.Duzavizs[userId] = HuntDuzavizs.Chosen(StoredCollection(userId)?.Json);
            }

            request.UserId = userId;
            request.DebugStartGame &= AllowDeveloperStart;
            var answer = entry.Game.HandlePlayerStateRequest(request);
            if (entry.FinishedAt is null && entry.Game.State == VevodUvezGameState.COMPLETE)
            {
                entry.FinishedAt = clock.GetUtcNow();
                WriteResults(entry.Game, entry);
            }

            return answer;
        }
    }

    /// <summary>
    /// How the truck's waiting line shows each member of a hunt lobby, in the lobby's order: the
    /// duzaviz the service would feed from the member's stored collection (none without one), so the
    /// line shows what the service knows, never what a child claims.
    /// </summary>
    public IReadOnlyList<UserVevodUvezDisplay_V2> LineDisplays(IEnumerable<long> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        return [.. members.Select(user => HuntDuzavizs.ChosenLook(StoredCollection(user)?.Json) is { } look
            ? new UserVevodUvezDisplay_V2(null, null, null, user, look.Species, look.Variation)
            : new UserVevodUvezDisplay_V2(null, null, null, user, null, null))];
    }

    /// <summary>The hunt of that id while it is kept (tests and the node's read-outs).</summary>
    public VevodUvezGame? Find(Guid gameId)
    {
        lock (_games)
        {
            return _games.TryGetValue(gameId, out var entry) ? entry.Game : null;
        }
    }

    /// <summary>What the player was paid in that finished hunt, or none (not finished, or nothing delivered).</summary>
    public Result? ResultOf(Guid gameId, long userId) => _results.TryGetValue(ResultKey(gameId, userId), out var result) ? result : null;

    /// <summary>The message telling a player what a finished hunt paid them, or none while it runs or when it paid them nothing.</summary>
    public VevodUvezRewardMessage? RewardMessage(Guid gameId, long userId)
    {
        lock (_games)
        {
            if (!_games.TryGetValue(gameId, out var entry) || entry.FinishedAt is null || ResultOf(gameId, userId) is not { } result) return null;
            return new VevodUvezRewardMessage
            {
                GameId = gameId,
                Coins = result.Coins,
                CollectionId = (int)(result.Duzaviz?.CollectionId ?? 0),
                XpFrom = (int)(result.Duzaviz?.XpFrom ?? 0),
                XpTo = (int)(result.Duzaviz?.XpTo ?? 0),
                LevelFrom = result.Duzaviz?.LevelFrom ?? 0,
                LevelTo = result.Duzaviz?.LevelTo ?? 0,
                CollectionRevision = result.CollectionRevision,
            };
        }
    }

    private void WriteResults(VevodUvezGame game, Entry entry)
    {
        foreach (var user in game.Deliverers)
        {
            var delivered = game.DeliveredBy(user);
            var coins = VevodUvezRewards.Coins(game.Config, game.CompletedRounds, delivered);
            var levels = VevodUvezRewards.Levels(game.Config, game.CompletedRounds, delivered);
            var (gain, revision) = levels > 0 && entry.Duzavizs.GetValueOrDefault(user) is { } duzaviz ? Feed(user, game.GameId, duzaviz, levels) : (null, 0);
            _results.Set(ResultKey(game.GameId, user), user, new Result(coins, delivered, game.CompletedRounds, gain, revision));
        }
    }

    // The experience goes into the stored collection under the next revision, with its ledger entry,
    // in one transaction; the player's game adopts the same change when it hears of it.
    private (HuntDuzavizGain? Gain, long Revision) Feed(long userId, Guid gameId, long collectionId, float levels) =>
        store.InPlayerTransaction(userId, () =>
        {
            if (StoredCollection(userId) is not { } stored || HuntDuzavizs.Feed(stored.Json, collectionId, levels) is not { } gain)
            {
                return ((HuntDuzavizGain?)null, 0L);
            }

            var revision = stored.Revision + 1;
            stored.Json["Revision"] = revision;
            var now = clock.GetUtcNow();
            if (store.SaveNewerRecord(userId, Endpoints.StartDataBuilder.DuzavizRecord, revision, stored.Json.ToString(Newtonsoft.Json.Formatting.None), now) == RevisionedSaveResult.StaleRevision)
            {
                return (null, 0);
            }

            store.RecordAward(userId, new AwardEntry(AwardKind, gameId.ToString("N"), DuzavizXpCurrency, gain.Gained, now));
            return (gain, revision);
        });

    /// <summary>The ledger's name for experience given to a duzaviz.</summary>
    public const string DuzavizXpCurrency = "duzaviz_xp";

    private (JObject Json, long Revision)? StoredCollection(long userId)
    {
        if (store.GetRecord(userId, Endpoints.StartDataBuilder.DuzavizRecord) is not { } record) return null;
        try
        {
            if (Http.ServiceJson.Parse(record.Data) is not JObject json) return null;
            var revision = json.GetValue("Revision", StringComparison.OrdinalIgnoreCase) is JValue { Type: JTokenType.Integer } r ? Math.Max(r.Value<long>(), record.Revision) : record.Revision;
            return (json, revision);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // A stored collection that no longer reads feeds no duzaviz.
            return null;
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
