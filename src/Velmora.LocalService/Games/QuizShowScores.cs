using System.Globalization;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Games;

/// <summary>
/// How the service graded each player's answers in each quiz game: per round, whether the answer
/// was right (a question round: the bank's right choice of the question asked for the player's key;
/// a chance round: any spot but the trap). A round's verdict is its first one, so an answer cannot be
/// tried again once its verdict is known. What a game pays is the rung the graded rounds reach, once.
/// </summary>
public sealed class QuizShowScores
{
    /// <summary>The award source kind of a quiz game's prize ("quiz:GAMEID").</summary>
    public const string AwardKind = "quiz";

    // As long as the game itself: a continued game is paid from the verdicts of its first sitting too.
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(RorezedaRules.ContinueDays);
    private readonly StoredTable<Dictionary<int, bool>> _cards;
    // The players who play a game with the others (the service steps it), so their answers count only while the course asks.
    private readonly StoredTable<bool> _together;
    private readonly IServiceStore _store;

    internal QuizShowScores(IServiceStore store, TimeProvider clock)
    {
        _store = store;
        _cards = new(store, "quiz_scores", clock, KeptFor, 16);
        _together = new(store, "quiz_together", clock, KeptFor, 16);
    }

    /// <summary>A graded answer: whether it was right, and the right spot of a question round (the trap spot of a chance round).</summary>
    public readonly record struct Verdict(bool IsCorrect, int Spot);

    /// <summary>Grades an answer for a round of the game (its first verdict stands); null for a round the game has not or an answer off the four spots.</summary>
    public Verdict? Record(long userId, QuizShowGames.Game game, int round, int answerIndex, string? questionKey)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (Grade(game, round, answerIndex, questionKey) is not { } verdict)
        {
            return null;
        }

        var key = Key(userId, game.Id);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var known = _cards.TryGetValue(key, out var card);
            if (known && card.TryGetValue(round, out var first))
            {
                return verdict with { IsCorrect = first };
            }

            var changed = known ? new Dictionary<int, bool>(card) : [];
            changed[round] = verdict.IsCorrect;
            if (known ? _cards.TryReplace(key, card, changed) : _cards.TryAdd(key, userId, changed))
            {
                // Counted once, by the caller whose verdict was kept.
                if (StatsFor(game, known ? card : null, round, verdict.IsCorrect) is { } stats) _store.AddQuizStats(userId, stats);
                return verdict;
            }
        }

        return null;
    }

    /// <summary>
    /// Grades an answer heard from a player of a game of several, only while the service's course asks
    /// that round (its asking state or the build-up after it): no answer then means no right answer.
    /// </summary>
    public Verdict? RecordWhileAsked(long userId, QuizShowGames.Game game, QuizShowSteps.CourseStep step, int round, int answerIndex, string? questionKey)
    {
        var asking = step.State is GameState.ASK_QUESTION or GameState.PRE_REVEAL_QUESTION_ANSWER or GameState.ASK_CHANCE or GameState.PRE_REVEAL_CHANCE_ANSWER;
        // A chance round's spot may change while it asks; the spot held when the build-up begins counts.
        if (!asking || step.Round != round || (step.State == GameState.ASK_CHANCE))
        {
            return null;
        }

        return Record(userId, game, round, answerIndex, questionKey);
    }

    /// <summary>
    /// An answer sent straight to the service (solo play's way): graded at any time in a game the
    /// player plays alone, but only while the course asks that round in a game the player plays
    /// with the others, so a round already revealed to them cannot be answered afterwards.
    /// </summary>
    public Verdict? RecordAnswer(long userId, QuizShowGames.Game game, QuizShowSteps.CourseStep step, int round, int answerIndex, string? questionKey) =>
        _together.TryGetValue(Key(userId, game.Id), out _)
            ? RecordWhileAsked(userId, game, step, round, answerIndex, questionKey)
            : Record(userId, game, round, answerIndex, questionKey);

    /// <summary>The player plays the game with the others from now on: the service's course decides when they may answer.</summary>
    public void PlaysTogether(long userId, QuizShowGames.Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var key = Key(userId, game.Id);
        if (!_together.TryGetValue(key, out _)) _together.Set(key, userId, true);
    }

    /// <summary>
    /// The player leaves the game of several (to play on alone, or gone silent): every round the
    /// course has revealed while they played along keeps the verdict it had, and one they did not
    /// answer in time counts as wrong; the rounds still to come they may answer alone.
    /// </summary>
    public void LeavesTogether(long userId, QuizShowGames.Game game, QuizShowSteps.CourseStep step)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!_together.TryTake(Key(userId, game.Id), out _)) return;
        var revealed = step.State is GameState.REVEAL_ANSWER or GameState.RISK_OR_REWARD or GameState.ROUND_END or GameState.COMPLETE ? step.Round : step.Round - 1;
        revealed = Math.Min(revealed, game.Config.rounds.Count - 1);
        if (revealed < 0) return;
        var key = Key(userId, game.Id);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var known = _cards.TryGetValue(key, out var card);
            var changed = known ? new Dictionary<int, bool>(card) : [];
            for (var r = 0; r <= revealed; r++) changed.TryAdd(r, false);
            if (known ? _cards.TryReplace(key, card, changed) : _cards.TryAdd(key, userId, changed)) return;
        }
    }

    /// <summary>The rounds the player's answers in that game were graded right.</summary>
    public IReadOnlySet<int> Survived(long userId, Guid gameId) =>
        _cards.TryGetValue(Key(userId, gameId), out var card) ? card.Where(r => r.Value).Select(r => r.Key).ToHashSet() : new HashSet<int>();

    /// <summary>
    /// The award source "quiz:GAMEID": a game of the service the player answered in, paying the rung
    /// its graded rounds reach (nothing before a right answer in round 0) and experience for its right
    /// question answers; the ledger pays it once.
    /// </summary>
    public void RegisterAwardSource(AwardLedger ledger, QuizShowGames games)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        ArgumentNullException.ThrowIfNull(games);
        ledger.Register(AwardKind, new AwardBudget(2 * 10_000, 0, 0, 2_000), (userId, id) =>
        {
            if (!Guid.TryParse(id, out var gameId) || games.Find(gameId) is not { } game || !_cards.TryGetValue(Key(userId, gameId), out _))
            {
                return null;
            }

            var survived = Survived(userId, gameId);
            var rightQuestions = survived.Count(r => QuizShowGames.TrapSpot(game, r) < 0);
            var coins = RorezedaRules.PrizeCap(game.Config.rounds, survived);
            return new AwardSourceCheck(new AwardBudget(coins, 0, 0, AwardRules.XpBoost * rightQuestions * AwardRules.XpPerRightAnswer), gameId.ToString("N"));
        });
    }

    /// <summary>
    /// What a newly graded round adds to the player's statistics, from the verdicts the game held before
    /// it: the first verdict of a game begins a game played; the rest counts only while the player is
    /// still standing (every round before it graded right), so a round answered after a fall, or out of
    /// turn, counts for nothing. Reaching the last round makes a finalist, surviving it a game won.
    /// </summary>
    public static QuizStatsChange? StatsFor(QuizShowGames.Game game, IReadOnlyDictionary<int, bool>? before, int round, bool right)
    {
        ArgumentNullException.ThrowIfNull(game);
        var played = before is null or { Count: 0 } ? 1 : 0;
        var standing = Enumerable.Range(0, round).All(r => before is not null && before.TryGetValue(r, out var earlier) && earlier);
        if (!standing) return played > 0 ? new QuizStatsChange(played, 0, 0, 0, 0, 0, null) : null;
        var last = round == game.Config.rounds.Count - 1;
        var chance = QuizShowGames.TrapSpot(game, round) >= 0;
        return new QuizStatsChange(played, last && right ? 1 : 0, last ? 1 : 0, round + 1,
            !chance && right ? 1 : 0, !chance && !right ? 1 : 0, chance ? right : null);
    }

    /// <summary>The player's statistics over every game, as the service counted them.</summary>
    public QuizStatsRow Stats(long userId) => _store.GetQuizStats(userId);

    /// <summary>What the service has paid the player for that game, in coins.</summary>
    public long PaidCoins(long userId, Guid gameId) => _store.AwardTotal(userId, AwardKind, gameId.ToString("N"), AwardLedger.Coins, null, gainsOnly: true);

    private static Verdict? Grade(QuizShowGames.Game game, int round, int answerIndex, string? questionKey)
    {
        if (answerIndex is < 0 or > 3 || round < 0 || round >= game.Config.rounds.Count)
        {
            return null;
        }

        var trap = QuizShowGames.TrapSpot(game, round);
        if (trap >= 0)
        {
            return new Verdict(answerIndex != trap, trap);
        }

        return QuizShowGames.QuestionId(game, round, questionKey) is { } id && QuestionBank.Quiz(id) is { } question
            ? new Verdict(answerIndex == question.CorrectIndex, question.CorrectIndex)
            : null;
    }

    private static string Key(long userId, Guid gameId) => userId.ToString(CultureInfo.InvariantCulture) + "/" + gameId.ToString("N");
}
