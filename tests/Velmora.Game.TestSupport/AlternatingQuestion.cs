/*
 * Answers a recharge question inside the AskQuestion call itself, starting with a right answer,
 * and tallies the right ones until they are consumed.
 */
using Qel.Duzaviz.Battle;

namespace Velmora.Game.TestSupport;

/// <summary>Answers right, then wrong, in turn, at once.</summary>
public sealed class AlternatingQuestion : IRechargeQuestion
{
    private int _asked;

    private int _right;

    public bool? LastAnsweredCorrectly { get; private set; } = true;

    public void AskQuestion(Action<bool> onAnswered)
    {
        bool right = _asked++ % 2 == 0;
        LastAnsweredCorrectly = right;
        if (right)
            _right++;
        onAnswered(right);
    }

    public int ConsumeQuestionsAnsweredCorrectly()
    {
        // Reading empties the tally, so a right answer is counted once.
        int right = _right;
        _right = 0;
        return right;
    }
}
