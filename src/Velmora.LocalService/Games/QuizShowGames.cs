using Newtonsoft.Json;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Games;

/// <summary>
/// The running quiz-show games, by game id. "Find or create" joins the newest game still in
/// GAME_START, else starts one; each game's state follows from its start time on the service's
/// clock (see <see cref="QuizShowSteps"/>). A game is fixed once made, so it is kept in the store
/// as it is (a day unused at most), with the id of the newest one, which a process replaces only
/// from the value it read: the players of every service process on the store meet in one game.
/// </summary>
public sealed class QuizShowGames
{
    private const string Table = "quiz_games";
    private const string NewestKey = "newest";
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(1);
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };
    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;

    public sealed record Game(Guid Id, DateTimeOffset StartedAt, RorezedaConfig Config, long[] QuestionIds, int[][] ChanceChoices);

    public QuizShowGames(IServiceStore store, TimeProvider clock, RorezedaConfig? config = null)
    {
        _store = store;
        _clock = clock;
        Config = config ?? new RorezedaConfig();
    }

    /// <summary>The configuration new games of this process get.</summary>
    public RorezedaConfig Config { get; set; }

    public Game FindOrCreate()
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var now = _clock.GetUtcNow();
            var newest = _store.TouchEntry(Table, NewestKey, now, KeptFor);
            if (newest is not null && Find(Guid.Parse(newest)) is { } open && Step(open, now).State == GameState.GAME_START)
            {
                return open;
            }

            // Made, then named the newest only if no other process named one meanwhile; else that one is joined.
            var made = Make(now);
            var id = made.Id.ToString("N");
            if (newest is null ? _store.AddEntry(Table, NewestKey, 0, id, now, KeptFor) : _store.ReplaceEntry(Table, NewestKey, newest, id, now))
            {
                return made;
            }
        }

        throw new InvalidOperationException("The newest quiz game kept changing.");
    }

    /// <summary>Starts a new game now; it is the newest, which "find or create" joins while it waits to begin.</summary>
    public Game Create()
    {
        var now = _clock.GetUtcNow();
        var game = Make(now);
        var id = game.Id.ToString("N");
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var newest = _store.TouchEntry(Table, NewestKey, now, KeptFor);
            if ((newest is not null && Find(Guid.Parse(newest)) is { } other && other.StartedAt > game.StartedAt)
                || (newest is null ? _store.AddEntry(Table, NewestKey, 0, id, now, KeptFor) : _store.ReplaceEntry(Table, NewestKey, newest, id, now)))
            {
                break;
            }
        }

        return game;
    }

    private Game Make(DateTimeOffset now)
    {
        var id = Guid.NewGuid();
        var seed = BitConverter.ToUInt32(id.ToByteArray(), 0);
        var config = Config;
        var rounds = config.rounds.Count;
        var game = new Game(id, now, config,
            Enumerable.Range(0, rounds).Select(r => 1_000_000L + seed % 100_000 * 10 + r).ToArray(),
            Enumerable.Range(0, rounds).Select(r => new[] { (int)((seed >> (r % 24)) % 3) }).ToArray());
        _store.AddEntry(Table, id.ToString("N"), 0, JsonConvert.SerializeObject(game, Settings), now, KeptFor);
        return game;
    }

    public Game? Find(Guid id) =>
        _store.TouchEntry(Table, id.ToString("N"), _clock.GetUtcNow(), KeptFor) is { } text ? JsonConvert.DeserializeObject<Game>(text, Settings) : null;

    public QuizShowSteps.CourseStep Step(Game game, DateTimeOffset now) => QuizShowSteps.At(game.Config, (now - game.StartedAt).TotalSeconds);

    /// <summary>The start-state reply of a game: its whole course plus where it stands now.</summary>
    public GetRorezedaGameStateStartResponse StartState(Game game)
    {
        var step = Step(game, _clock.GetUtcNow());
        var types = game.Config.rounds.Select(r => r.type).ToArray();
        return new GetRorezedaGameStateStartResponse
        {
            Revision = step.Revision,
            Version = 1,
            Round = step.Round,
            Timer = step.TimeLeft,
            State = step.State,
            Config = game.Config,
            RoundTypes = types,
            QuestionRounds = types.Select((t, r) => (t, r)).Where(x => x.t == RoundType.QUESTION)
                .Select(x => new QuestionRound { Round = x.r, QuestionId = game.QuestionIds[x.r] }).ToArray(),
            ChanceRounds = types.Select((t, r) => (t, r)).Where(x => x.t == RoundType.CHANCE)
                .Select(x => new ChanceRound { Round = x.r, ChoiceIndexes = game.ChanceChoices[x.r] }).ToArray(),
        };
    }
}
