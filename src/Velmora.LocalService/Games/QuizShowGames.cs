using Newtonsoft.Json;
using System.Globalization;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Games;

/// <summary>
/// The running quiz-show games, by game id. "Find or create" joins the newest game still in
/// GAME_START, else starts one; each game's state follows from its start time on the service's
/// clock (see <see cref="QuizShowSteps"/>). A game is fixed once made, so it is kept in the store
/// as it is (unused, as long as a saved game may be continued), with the id of the newest one, which a process replaces only
/// from the value it read: the players of every service process on the store meet in one game.
/// </summary>
public sealed class QuizShowGames
{
    private const string Table = "quiz_games";
    private const string NewestKey = "newest";
    // As long as a saved game may be continued.
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(Qel.Rorezeda.RorezedaRules.ContinueDays);
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };
    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;

    /// <summary>A game: when it began, its config, each round's question seed and each round's trap spot (0-3).</summary>
    public sealed record Game(Guid Id, DateTimeOffset StartedAt, RorezedaConfig Config, uint[] QuestionSeeds, int[][] ChanceChoices);

    /// <summary>The question keys a game keys its questions by: the grades.</summary>
    public static readonly string[] GradeKeys = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>The grade of questions asked under a key that is no grade.</summary>
    public const int DefaultGrade = 4;

    public QuizShowGames(IServiceStore store, TimeProvider clock, RorezedaConfig? config = null)
    {
        _store = store;
        _clock = clock;
        Config = config ?? new RorezedaConfig();
        Scores = new QuizShowScores(store, clock);
    }

    /// <summary>What each player's answers in each game were graded.</summary>
    public QuizShowScores Scores { get; }

    /// <summary>
    /// The question of a round for a question key: the bank's question of that grade for the round's
    /// seed (a key that is no grade, an assignment's, gets the middle grade's); none in a chance round.
    /// </summary>
    public static long? QuestionId(Game game, int round, string? key)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.QuestionSeeds is null || round < 0 || round >= game.QuestionSeeds.Length || round >= game.Config.rounds.Count || game.Config.rounds[round].type != RoundType.QUESTION)
        {
            return null;
        }

        var grade = int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g is >= 1 and <= 8 ? g : DefaultGrade;
        return QuestionBank.QuizQuestionId(grade, game.QuestionSeeds[round]);
    }

    /// <summary>
    /// The key a player's questions are asked under: the one the game sent, else the player's own
    /// grade as the service keeps it (1-8), so a child who names no key still meets their grade's questions.
    /// </summary>
    public string KeyFor(long userId, string? key) =>
        !string.IsNullOrEmpty(key) ? key : Math.Clamp(QuestionBank.GradeNumber(_store.GetPlayer(userId)?.GradeLevel), 1, 8).ToString(CultureInfo.InvariantCulture);

    /// <summary>The trap spot of a chance round, -1 in a question round.</summary>
    public static int TrapSpot(Game game, int round)
    {
        ArgumentNullException.ThrowIfNull(game);
        return round >= 0 && round < game.Config.rounds.Count && game.ChanceChoices is not null && round < game.ChanceChoices.Length && game.Config.rounds[round].type == RoundType.CHANCE
            ? game.ChanceChoices[round][0]
            : -1;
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
        // Each round its own seed, mixed from the game's, so every trap spot of the four is as likely.
        var seeds = Enumerable.Range(0, rounds).Select(r => Mix(seed + (uint)r * 0x9E3779B9u)).ToArray();
        var game = new Game(id, now, config, seeds, seeds.Select(s => new[] { (int)(Mix(s ^ 0x85EBCA6Bu) % 4) }).ToArray());
        _store.AddEntry(Table, id.ToString("N"), 0, JsonConvert.SerializeObject(game, Settings), now, KeptFor);
        return game;
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        return x ^ (x >> 16);
    }

    public Game? Find(Guid id) =>
        _store.TouchEntry(Table, id.ToString("N"), _clock.GetUtcNow(), KeptFor) is { } text ? JsonConvert.DeserializeObject<Game>(text, Settings) : null;

    /// <summary>Whether the game still waits for its players (it is in GAME_START now).</summary>
    public bool IsWaiting(Game game) => Step(game, _clock.GetUtcNow()).State == GameState.GAME_START;

    /// <summary>Where the game's course stands now.</summary>
    public QuizShowSteps.CourseStep StepNow(Game game) => Step(game, _clock.GetUtcNow());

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
                .Select(x => new QuestionRound
                {
                    Round = x.r,
                    QuestionId = QuestionId(game, x.r, null),
                    KeyedQuestionIds = GradeKeys.ToDictionary(k => k, k => QuestionId(game, x.r, k)),
                }).ToArray(),
            ChanceRounds = types.Select((t, r) => (t, r)).Where(x => x.t == RoundType.CHANCE)
                .Select(x => new ChanceRound { Round = x.r, ChoiceIndexes = game.ChanceChoices[x.r] }).ToArray(),
        };
    }
}
