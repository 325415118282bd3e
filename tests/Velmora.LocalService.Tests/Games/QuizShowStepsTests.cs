using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Games;

namespace Velmora.LocalService.Tests.Games;

/// <summary>The quiz course's revisions: a client keeps only newer messages and plays alone after 7 s without one, so a second later is always newer.</summary>
public sealed class QuizShowStepsTests
{
    [Fact]
    public void Every_message_sent_later_in_the_course_is_newer_also_within_a_state_longer_than_the_silence_a_client_waits()
    {
        var config = new RorezedaConfig();
        var (last, state) = (0u, GameState.NONE);
        var revisionsInFirstQuestion = new HashSet<uint>();
        for (var t = 0.0; t < 400 && state != GameState.COMPLETE; t += 1)
        {
            var step = QuizShowSteps.At(config, t);
            Assert.True(step.Revision > last, $"At {t} s the revision {step.Revision} is not newer than {last}.");
            (last, state) = (step.Revision, step.State);
            if (step is { State: GameState.ASK_QUESTION, Round: 0 }) revisionsInFirstQuestion.Add(step.Revision);
        }

        Assert.Equal(GameState.COMPLETE, state);
        // The default question waits 10 s: its messages keep a client from taking the silence for a lost host.
        Assert.Equal((int)config.questionTimer, revisionsInFirstQuestion.Count);
        Assert.Contains(revisionsInFirstQuestion, r => Qel.Rorezeda.RorezedaMessageFilter.SilenceCheckDue(r));
    }
}
