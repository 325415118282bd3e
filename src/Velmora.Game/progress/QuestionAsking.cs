namespace Qel.Adventure;

/// <summary>The result of one ask: right or wrong, and whether it was decided without the player (no question ready, a grading failure, the time-out).</summary>
public readonly record struct QuestionOutcome(bool Correct, bool Forced);

/// <summary>The result of one ask with the indices (in the question's answer list) of the chosen and of the right answer; none for a typed question or an ask answered without a question.</summary>
public delegate void QuestionSelectionCallback(QuestionOutcome outcome, int? selectedIndex, int? correctIndex);

/// <summary>Where the session's question asker is found.</summary>
public static class QuestionAsking
{
    /// <summary>The shared-object key of the session's <see cref="IQuestionAsker"/> (the question display of the web activities).</summary>
    public const string SharedKey = "QuestionDisplay";

    /// <summary>The session's question asker in <paramref name="host"/>'s run, or none while there is no question display.</summary>
    public static IQuestionAsker? AskerOf(global::Velmora.Engine.GameHost host) => Qel.Core.Vorn.SharedObjectManager.Find<IQuestionAsker>(host, SharedKey);
}

/// <summary>Asks the player a maths question (the battle's recharge, the energy bar, practice).</summary>
public interface IQuestionAsker
{
    /// <summary>Shows a question when one is ready; <paramref name="done"/> is called once with right or wrong and whether it was forced.</summary>
    void Ask(Action<QuestionOutcome> done);

    /// <summary>As <see cref="Ask(Action{QuestionOutcome})"/>, waiting up to <paramref name="timeout"/> seconds for a question first.</summary>
    void AskAndWait(Action<QuestionOutcome> done, float timeout);

    /// <summary>As <see cref="Ask(Action{QuestionOutcome})"/>, with the answer indices; <paramref name="nextQuestionId"/> is the question loaded after this one.</summary>
    void Ask(QuestionSelectionCallback done, long? nextQuestionId = null);

    /// <summary>Asks exactly the question <paramref name="questionId"/> (shown as soon as it is loaded; answered without it after a few seconds).</summary>
    void Ask(long questionId, QuestionSelectionCallback done, long? nextQuestionId = null);

    /// <summary>Loads <paramref name="questionId"/> as the next question shown, and <paramref name="nextQuestionId"/> after it.</summary>
    void PreloadQuestion(long questionId, long? nextQuestionId = null);

    /// <summary>Greys out some wrong answers of the choice question loaded (a helping aid).</summary>
    void RemoveWrongAnswers();

    /// <summary>Leaves room under the question at the bottom of the window (for the asker's own countdown).</summary>
    void SetQuestionDisplayBottomMargin(int bottom);

    /// <summary>A question is on screen.</summary>
    bool IsShowingQuestion { get; }

    /// <summary>Hides the question on screen (the asker's own time ran out); its asker then gets false, not forced.</summary>
    void HideQuestion();

    /// <summary>Right answers since the last call (which resets the count).</summary>
    int ConsumeQuestionsAnsweredCorrectly();

    /// <summary>Raised for every answered question: right or wrong, and whether it was forced.</summary>
    event Action<bool, bool>? OnPersistentAnswerResult;

    /// <summary>Raised for every answer that refills the energy bar: right or wrong.</summary>
    event Action<bool>? EnergyCredited;
}
