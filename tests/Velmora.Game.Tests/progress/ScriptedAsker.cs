using Qel.Adventure;

namespace Velmora.Game.Tests.Progress;

/// <summary>
/// What the tests' question askers share: the asks for one question or with answer indices go
/// through the test's own plain ask (no indices), and the display's layout and aids do nothing.
/// </summary>
internal abstract class ScriptedAsker : IQuestionAsker
{
    public abstract bool IsShowingQuestion { get; }

    public event Action<bool, bool>? OnPersistentAnswerResult;

    public event Action<bool>? EnergyCredited;

    public abstract void Ask(Action<QuestionOutcome> done);

    public abstract void AskAndWait(Action<QuestionOutcome> done, float timeout);

    public abstract void HideQuestion();

    public abstract int ConsumeQuestionsAnsweredCorrectly();

    public void Ask(QuestionSelectionCallback done, long? nextQuestionId = null) => Ask(outcome => done(outcome, null, null));

    public void Ask(long questionId, QuestionSelectionCallback done, long? nextQuestionId = null) => Ask(done, nextQuestionId);

    public void PreloadQuestion(long questionId, long? nextQuestionId = null)
    {
    }

    public void RemoveWrongAnswers()
    {
    }

    public void SetQuestionDisplayBottomMargin(int bottom)
    {
    }

    /// <summary>Raises the answer event every answer raises.</summary>
    protected void RaiseAnswered(bool correct) => OnPersistentAnswerResult?.Invoke(correct, false);

    /// <summary>Raises the energy bar's refill, as the question display does for an answer.</summary>
    public void Credit(bool correct) => EnergyCredited?.Invoke(correct);
}
