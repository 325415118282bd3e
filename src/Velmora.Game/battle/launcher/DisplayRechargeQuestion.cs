using Qel.Core;
using Qel.Core.Vorn;
using Qel.Web;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// A recharge's maths question on the session's question display (found under "QuestionDisplay").
/// The display answers at once when it cannot show a question, so a battle never waits on it; should
/// the display itself be missing, the recharge counts as a wrong answer with a warning.
/// </summary>
public sealed class DisplayRechargeQuestion : IRechargeQuestion
{
    /// <summary>How long a recharge waits for the display to have a question ready.</summary>
    public const float WaitForQuestionSeconds = 10f;

    private static QuestionDisplayRecovery? Asker => SharedObjectManager.GetSharedObject<QuestionDisplayRecovery>(QuestionDisplayRecovery.SharedKey);

    public void AskQuestion(Action<bool> onAnswered)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        if (Asker is not { } asker)
        {
            Log.Warning("[BattleManager] No question display for a recharge; it counts as a wrong answer.");
            onAnswered(false);
            return;
        }
        asker.AskAndWait(outcome =>
        {
            _lastRight = outcome.Correct;
            onAnswered(outcome.Correct);
        }, WaitForQuestionSeconds);
    }

    private bool _lastRight = true;

    public bool? LastAnsweredCorrectly => Asker == null ? null : _lastRight;

    public int ConsumeQuestionsAnsweredCorrectly() => Asker?.ConsumeQuestionsAnsweredCorrectly() ?? 0;

    public void HideQuestion() => Asker?.HideQuestion();
}
