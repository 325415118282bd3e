/*
 * Checks the battle's action timer, stepped by hand with seconds, from idle through a single start
 * and added time to running out.
 */
using Qel.Duzaviz.Battle;

namespace Velmora.Game.Tests.Battle;

public sealed class ActionTimerTests
{
    [Fact]
    public void The_timer_starts_once_gives_a_question_more_time_and_runs_out_once()
    {
        var timer = new ActionTimer { TimeOutLimit = 10, RechargeExtra = 30 };
        Assert.Null(timer.Step(1));
        Assert.Equal(float.MaxValue, timer.Remaining);

        timer.Start();
        // Four of ten seconds are gone, so the step returns the fraction left, 6 / 10.
        Assert.Equal(0.6f, timer.Step(4)!.Value, 3);
        // The other player's second choice does not start the time again.
        timer.Start();
        Assert.Equal(6, timer.Remaining, 3);
        timer.AddRechargeTime();
        Assert.Equal(36, timer.Remaining, 3);

        Assert.NotNull(timer.Step(36));
        Assert.Null(timer.Step(0.5f));
        Assert.False(timer.Running);
        Assert.Null(timer.Step(1));
    }
}
