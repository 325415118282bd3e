using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.LocalService.Games;

/// <summary>
/// The quiz show's fixed course, derived from the time since the game started: GAME_START, then
/// per round of the ladder ROUND_START, the pre-ask and ask states of its kind, the pre-reveal of
/// its kind, REVEAL_ANSWER and RISK_OR_REWARD; then COMPLETE. ROUND_END is never entered (the
/// client treats the next ROUND_START as the round's end). The revision rises with every second of
/// the course, within a state as from one state to the next: a client takes only a newer message than
/// the last, and hears nothing for a while as its host gone silent, so a state that lasts longer than
/// that silence must still bring newer messages. Each state begins on a multiple of ten, where the
/// clients look for contestants gone silent.
/// </summary>
public static class QuizShowSteps
{
    public readonly record struct CourseStep(GameState State, int Round, float TimeLeft, uint Revision);

    /// <summary>Every state of the course in order, with its round (0-based).</summary>
    public static IEnumerable<(GameState State, int Round)> Course(RorezedaConfig config)
    {
        yield return (GameState.GAME_START, 0);
        for (var round = 0; round < config.rounds.Count; round++)
        {
            var question = config.rounds[round].type == RoundType.QUESTION;
            yield return (GameState.ROUND_START, round);
            yield return (question ? GameState.PRE_ASK_QUESTION : GameState.PRE_ASK_CHANCE, round);
            yield return (question ? GameState.ASK_QUESTION : GameState.ASK_CHANCE, round);
            yield return (question ? GameState.PRE_REVEAL_QUESTION_ANSWER : GameState.PRE_REVEAL_CHANCE_ANSWER, round);
            yield return (GameState.REVEAL_ANSWER, round);
            yield return (GameState.RISK_OR_REWARD, round);
        }
    }

    /// <summary>The state <paramref name="elapsedSeconds"/> after the start; COMPLETE (timer 0) once the course has run.</summary>
    /// <summary>Revisions a state spans: one a second, so up to almost three hours a state.</summary>
    public const uint RevisionsPerState = 10_000;

    public static CourseStep At(RorezedaConfig config, double elapsedSeconds)
    {
        var left = Math.Max(0, elapsedSeconds);
        uint index = 0;
        var lastRound = 0;
        foreach (var (state, round) in Course(config))
        {
            index++;
            lastRound = round;
            var length = config.GetTimerFromState(state);
            if (left < length)
            {
                var within = (uint)Math.Min(RevisionsPerState - 1, Math.Floor(left));
                return new CourseStep(state, round, (float)(length - left), index * RevisionsPerState + within);
            }

            left -= length;
        }

        return new CourseStep(GameState.COMPLETE, lastRound, 0, (index + 1) * RevisionsPerState);
    }
}
