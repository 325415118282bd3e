using System.Collections.Concurrent;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.LocalService.Games;

/// <summary>
/// The running quiz-show games, by game id. "Find or create" joins the newest game still in
/// GAME_START, else starts one; each game's state follows from its start time on the service's
/// clock (see <see cref="QuizShowSteps"/>). Games live for the service's run.
/// </summary>
public sealed class QuizShowGames
{
    private readonly ConcurrentDictionary<Guid, Game> _games = new();
    private readonly TimeProvider _clock;
    private readonly object _gate = new();

    public sealed record Game(Guid Id, DateTimeOffset StartedAt, RorezedaConfig Config, long[] QuestionIds, int[][] ChanceChoices);

    public QuizShowGames(TimeProvider clock, RorezedaConfig? config = null)
    {
        _clock = clock;
        Config = config ?? new RorezedaConfig();
    }

    /// <summary>The configuration new games get.</summary>
    public RorezedaConfig Config { get; set; }

    public Game FindOrCreate()
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            var open = _games.Values.Where(g => Step(g, now).State == GameState.GAME_START).OrderByDescending(g => g.StartedAt).FirstOrDefault();
            if (open is not null)
            {
                return open;
            }

            return Create();
        }
    }

    /// <summary>Starts a new game now.</summary>
    public Game Create()
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            var id = Guid.NewGuid();
            var seed = BitConverter.ToUInt32(id.ToByteArray(), 0);
            var rounds = Config.rounds.Count;
            var game = new Game(id, now, Config,
                Enumerable.Range(0, rounds).Select(r => 1_000_000L + seed % 100_000 * 10 + r).ToArray(),
                Enumerable.Range(0, rounds).Select(r => new[] { (int)((seed >> (r % 24)) % 3) }).ToArray());
            _games[id] = game;
            return game;
        }
    }

    public Game? Find(Guid id) => _games.TryGetValue(id, out var game) ? game : null;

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
