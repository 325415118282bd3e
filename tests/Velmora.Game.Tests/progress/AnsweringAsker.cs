using Qel.Adventure;

namespace Velmora.Game.Tests.Progress;

/// <summary>An asker whose questions wait until the test answers them, right or wrong (forced when no question was ready).</summary>
internal sealed class AnsweringAsker : ScriptedAsker
{
    public Action<QuestionOutcome>? Pending { get; private set; }

    /// <summary>Right answers not yet handed in.</summary>
    public int Right { get; set; }

    public override bool IsShowingQuestion => Pending is not null;

    public override void Ask(Action<QuestionOutcome> done) => Pending = done;

    public override void AskAndWait(Action<QuestionOutcome> done, float timeout) => Pending = done;

    public override void HideQuestion() => Pending = null;

    public override int ConsumeQuestionsAnsweredCorrectly()
    {
        var n = Right;
        Right = 0;
        return n;
    }

    public void Answer(bool correct, bool forced = false)
    {
        var done = Pending!;
        Pending = null;
        if (correct) Right++;
        RaiseAnswered(correct);
        Credit(correct);
        done(new QuestionOutcome(correct, forced));
    }
}
