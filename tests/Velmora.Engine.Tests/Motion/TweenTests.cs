/*
 * Checks tweens on a TestHost whose steps are given in seconds, so that each expected value can be
 * worked out by hand. Tweens write into locals or move an Xform, and the assertions read those
 * after the steps. Covered are easing, ping-pong loops, time scale, and cancelling beside a tween
 * that throws.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Motion;

public class TweenTests
{
    [Theory]
    [InlineData(0.0f, 0.0f, 0.0f)]
    [InlineData(0.5f, 0.5f, 0.75f)]
    [InlineData(1.0f, 1.0f, 1.0f)]
    [InlineData(3.0f, 1.0f, 1.0f)] // a long frame ends exactly at the end, never past it
    public void Values_follow_the_ease_of_elapsed_time(float elapsed, float linear, float outQuad)
    {
        using var host = new TestHost();
        // Starts outside 0..1, so a callback that is never called fails even the row for 0.
        float a = -1, b = -1;
        Tween.Value(0, 1, 1f, v => a = v);
        // Half way, OutQuad gives 1 - (1 - 0.5)² = 0.75 where the linear tween gives 0.5.
        Tween.Value(0, 1, 1f, v => b = v).Ease(Easing.OutQuad);
        host.Step(0); // first step at t = 0
        host.Step(Math.Min(elapsed, 0.25f));
        // Feeds the rest in steps of at most 0.25 s: 3.0 becomes twelve steps. The 1e-6 keeps a
        // rounding remainder from adding one more.
        for (var left = elapsed - 0.25f; left > 1e-6f; left -= 0.25f) host.Step(Math.Min(left, 0.25f));
        Assert.Equal(linear, a, 3);
        Assert.Equal(outQuad, b, 3);
    }

    [Fact]
    public void Ping_pong_loops_come_back_and_report_each_loop_then_complete_once()
    {
        using var host = new TestHost();
        var x = new SceneObject().Xform;
        int loops = 0, done = 0;
        Tween.Move(x, new Vector3(10, 0, 0), 1f).Loops(2, LoopMode.PingPong).OnLoopComplete(() => loops++).OnComplete(() => done++);
        host.StepFrames(6, 0.25f); // 1.5 s: half way back
        Assert.Equal(5f, x.Position.X, 3);
        Assert.Equal(1, loops);
        // Now at 2.5 s, past the end of both one-second loops, so a second completion would show
        // here.
        host.StepFrames(4, 0.25f);
        Assert.Equal(0f, x.Position.X, 3);
        Assert.Equal(1, done);
        Assert.False(Tween.IsTweening(x));
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var host = new TestHost();
        float scaled = 0, real = 0;
        Clock.Scale = 0;
        Tween.Value(0, 1, 1f, v => scaled = v);
        Tween.Value(0, 1, 1f, v => real = v).Unscaled();
        host.StepFrames(8, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Cancel_by_id_or_target_with_or_without_completing_and_a_throwing_tween_spares_the_rest()
    {
        using var host = new TestHost();
        var x = new SceneObject().Xform;
        var completed = false;
        float kept = 0;
        Tween.Move(x, new Vector3(4, 0, 0), 1f).OnComplete(() => completed = true);
        Tween.Value(0, 1, 1f, _ => throw new InvalidOperationException("tween broke"));
        Tween.Value(0, 1, 1f, v => kept = v).WithId("fade");
        host.Step(0.25f);
        // Only the Move targets x, hence 1. It was a quarter of the way and jumps to its end,
        // running OnComplete.
        Assert.Equal(1, Tween.Cancel(x, complete: true));
        Assert.Equal(4f, x.Position.X, 3);
        Assert.True(completed);
        host.Step(0.25f);
        Assert.Equal(0.5f, kept, 3);
        Assert.Equal(1, Tween.Cancel("fade"));
        host.Step(0.25f);
        Assert.Equal(0.5f, kept, 3);
        Assert.Contains(host.Errors, e => e.Contains("tween broke"));
        // Only 0.75 s have passed, so the throwing tween cannot have run out: it was dropped for
        // its error.
        Assert.Equal(0, host.Tweens.Count);
    }
}
