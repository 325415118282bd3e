/*
 * Checks easing curves and the life of tweens: delay, loops, cancelling, retargeting, chains and
 * destroyed targets. Tweens are started through static calls while a TestHost exists, and they
 * advance only when that host steps. The frame clock caps a step at 0.25 s, so most tests move in
 * quarter seconds and a one-second tween takes four steps. Expected values follow from elapsed
 * time over duration, so changing a step count changes the numbers checked after it.
 */
using System.Numerics;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Cases come from the enum itself, so a newly added name is tested without editing a list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<SwivraType>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_or_returns(SwivraType ease)
    {
        Assert.Equal(0f, Ease.Apply(ease, 0), 4);
        // Eases for which Returns is true come back to their start, so they must end at 0 instead
        // of 1.
        Assert.Equal(Ease.Returns(ease) ? 0f : 1f, Ease.Apply(ease, 1), 4);
        Assert.True(float.IsFinite(Ease.Apply(ease, 0.5f)));
    }

    [Fact]
    public void There_are_exactly_the_39_easing_names()
    {
        Assert.Equal(39, Enum.GetValues<SwivraType>().Length);
        // The casts pin the numeric values too. Inserting or reordering names would fail here even
        // if the count were corrected.
        Assert.Equal(38, (int)SwivraType.animationCurve);
        Assert.Equal(34, (int)SwivraType.punch);
    }

    /// <summary>
    /// The numbers follow from each formula at 0.5: quadratic in is 0.5² = 0.25, quintic out is 1 −
    /// 0.5⁵ = 0.96875, and exponential in is 2⁻⁵ = 0.03125. Back goes below zero before it rises,
    /// and notUsed acts as linear.
    /// </summary>
    [Theory]
    [InlineData(SwivraType.linear, 0.5f)]
    [InlineData(SwivraType.notUsed, 0.5f)]
    [InlineData(SwivraType.easeInQuad, 0.25f)]
    [InlineData(SwivraType.easeOutQuad, 0.75f)]
    [InlineData(SwivraType.easeInOutQuad, 0.5f)]
    [InlineData(SwivraType.easeInCubic, 0.125f)]
    [InlineData(SwivraType.easeOutCubic, 0.875f)]
    [InlineData(SwivraType.easeInQuart, 0.0625f)]
    [InlineData(SwivraType.easeOutQuint, 0.96875f)]
    [InlineData(SwivraType.easeOutSine, 0.70711f)]
    [InlineData(SwivraType.easeInOutSine, 0.5f)]
    [InlineData(SwivraType.easeInExpo, 0.03125f)]
    [InlineData(SwivraType.easeOutCirc, 0.86603f)]
    [InlineData(SwivraType.easeOutBounce, 0.76563f)]
    [InlineData(SwivraType.easeInBack, -0.0877f)]
    [InlineData(SwivraType.punch, 0f)]
    public void Eases_at_the_midpoint(SwivraType ease, float expected) => Assert.Equal(expected, Ease.Apply(ease, 0.5f), 3);

    [Fact]
    public void A_value_is_a_function_of_clock_time_with_its_delay()
    {
        using var host = new TestHost();
        var seen = new List<float>();
        var done = 0;
        // With the delay, the value runs from 0.5 s to 1.5 s. At 1.0 s it is halfway, 5, and at
        // 1.25 s it is 7.5. The last steps reach 2.0 s, past the end, and completion must still
        // have run only once.
        Tween.Value(0, 10, 1, seen.Add).Delay(0.5f).OnComplete(() => done++);
        host.Step(0.25f);
        host.Step(0.25f);
        // DefaultIfEmpty lets this hold whether or not the update callback runs during the delay.
        Assert.Equal(0f, seen.DefaultIfEmpty(0).Last());
        host.StepFrames(2, 0.25f);
        Assert.Equal(5f, seen[^1], 3);
        host.Step(0.25f);
        Assert.Equal(7.5f, seen[^1], 3);
        host.StepFrames(3, 0.25f);
        Assert.Equal(10f, seen[^1], 3);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// An even number of ping-pong passes ends back at the start, 0, and an odd number at the far
    /// end, 1. The last pass counts as a loop completion as well as ending the tween.
    /// </summary>
    [Theory]
    // loops, kind -> loop completions, final value
    [InlineData(3, LoopKind.Restart, 3, 1f)]
    [InlineData(2, LoopKind.PingPong, 2, 0f)]
    [InlineData(3, LoopKind.PingPong, 3, 1f)]
    [InlineData(1, LoopKind.Clamp, 1, 1f)]
    public void Loops_count_passes_and_ping_pong_ends_where_the_passes_say(int loops, LoopKind kind, int passes, float end)
    {
        using var host = new TestHost();
        var value = -1f;
        int loopDone = 0, done = 0;
        Tween.Value(0, 1, 1, v => value = v).Loops(loops, kind).OnLoopComplete(() => loopDone++).OnComplete(() => done++);
        // Each pass takes four steps. The two extra ones would expose a second completion or a
        // value that moves after the end.
        host.StepFrames(4 * loops + 2, 0.25f);
        Assert.Equal(passes, loopDone);
        Assert.Equal(1, done);
        Assert.Equal(end, value, 3);
    }

    [Fact]
    public void Ping_pong_comes_back_on_the_second_pass()
    {
        using var host = new TestHost();
        var value = -1f;
        Tween.Value(0, 8, 1, v => value = v).Loops(-1, LoopKind.PingPong);
        // The frame clock caps a step at 0.25 s, so time moves in quarter steps: 1.25 s in all.
        host.StepFrames(5, 0.25f);
        // The second pass is a quarter done at 1.25 s, so the value has come back from 8 to 6.
        Assert.Equal(6f, value, 3);
    }

    [Fact]
    public void Endless_loops_end_after_set_loop_count()
    {
        using var host = new TestHost();
        var loops = 0;
        var t = Tween.Value(0, 1, 1, _ => { }).Loops(-1).OnLoopComplete(() => loops++);
        host.StepFrames(10, 0.25f);
        Assert.True(Tween.IsRunning(t.Id));
        // After 2.5 s two passes are complete and the third is half done. A count of 1 lets the
        // current pass finish and then ends the tween, so the total is 3.
        Tween.SetLoopCount(t.Id, 1);
        host.StepFrames(8, 0.25f);
        Assert.False(Tween.IsRunning(t.Id));
        Assert.Equal(3, loops);
    }

    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Cancel_with_and_without_completion(bool complete, float value, int completions)
    {
        using var host = new TestHost();
        var v = 0f;
        var done = 0;
        var t = Tween.Value(0, 10, 1, x => v = x).OnComplete(() => done++);
        host.Step(0.25f);
        // Without completion the value stays where a quarter of the run left it, 2.5. With
        // completion it jumps to 10 and the callback runs once. The steps that follow show that
        // neither changes later.
        Assert.Equal(1, Tween.Cancel(t.Id, complete));
        host.StepFrames(8, 0.25f);
        Assert.Equal(value, v, 3);
        Assert.Equal(completions, done);
        Assert.False(Tween.IsRunning(t.Id));
    }

    [Fact]
    public void Cancel_by_object_matches_tweens_on_its_parts()
    {
        using var host = new TestHost();
        var o = new SceneObject("Panel");
        var rect = o.Add<UiRect>();
        var group = o.Add<UiGroup>();
        Tween.Offset(rect, new Vector3(100, 0, 0), 1);
        Tween.Alpha(group, 0, 1);
        var other = Tween.Value(0, 1, 1, _ => { });
        host.Step(0.25f);
        Assert.True(Tween.IsAnimating(rect));
        // The tweens target two components, yet cancelling by their object finds both and returns
        // 2. The value tween has no target and keeps running.
        Assert.Equal(2, Tween.Cancel(o));
        Assert.False(Tween.IsAnimating(o));
        Assert.True(Tween.IsRunning(other.Id));
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var host = new TestHost();
        host.Step();
        Clock.Scale = 0;
        float scaled = 0, unscaled = 0;
        Tween.Value(0, 1, 1, v => scaled = v);
        Tween.Value(0, 1, 1, v => unscaled = v).Unscaled();
        // Half a second of real time passes in these two steps, so the unscaled tween is halfway
        // while the scaled one has not moved.
        host.StepFrames(2, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        using var host = new TestHost();
        var good = 0f;
        var goodDone = false;
        // Both messages are expected in the log, so a throwing update must not keep the tween from
        // reaching its completion callback.
        Tween.Value(0, 1, 0.5f, _ => throw new InvalidOperationException("bad update")).OnComplete(() => throw new InvalidOperationException("bad end"));
        Tween.Value(0, 1, 0.5f, v => good = v).OnComplete(() => goodDone = true);
        host.StepFrames(4, 0.25f);
        Assert.Equal(1f, good);
        Assert.True(goodDone);
        Assert.Contains(host.Errors, e => e.Contains("bad update"));
        Assert.Contains(host.Errors, e => e.Contains("bad end"));
    }

    [Fact]
    public void Targets_move_and_chains_run_in_order()
    {
        using var host = new TestHost();
        var o = new SceneObject("Thing");
        var log = new List<string>();
        // Each Then takes a function, so its tween is made only when the chain reaches it. Half a
        // second in, the move is halfway to 4. The remaining 2 s, made of 0.5 of move, 0.5 of wait
        // and 1 of scaling, fit well within the later 20 steps.
        new TweenChain()
            .Then(() => Tween.MoveLocalX(o.Xform, 4, 1).OnComplete(() => log.Add("moved")))
            .Wait(0.5f)
            .Then(() => Tween.Scale(o.Xform, 2, 1).OnComplete(() => log.Add("scaled")))
            .OnComplete(() => log.Add("done"))
            .Start();
        host.StepFrames(2, 0.25f);
        Assert.Equal(2f, o.Xform.LocalPosition.X, 3);
        host.StepFrames(20, 0.25f);
        Assert.Equal(["moved", "scaled", "done"], log);
        Assert.Equal(new Vector3(2), o.Xform.LocalScale);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_without_errors()
    {
        using var host = new TestHost();
        var o = new SceneObject("Doomed");
        var done = 0;
        var t = Tween.MoveLocalX(o.Xform, 5, 1).OnComplete(() => done++);
        host.Step(0.25f);
        // Destroying the target ends the tween without completing it: OnComplete does not run and
        // no error is logged.
        o.DestroyNow();
        host.StepFrames(6, 0.25f);
        Assert.False(Tween.IsRunning(t.Id));
        Assert.Equal(0, done);
        Assert.Empty(host.Errors);
    }
}

public class TweenEndsTests
{
    [Fact]
    public void The_end_of_a_running_tween_can_move()
    {
        using var host = new TestHost();
        var v = 0f;
        var t = Tween.Value(0, 10, 1, x => v = x);
        host.StepFrames(2, 0.25f);
        Assert.Equal(5f, v, 3);
        // A new end keeps the progress already made. At 0.75 s the value is 0.75 × 20 = 15,
        // measured from the old start of 0 and not from the current 5.
        t.SetTo(20f);
        host.Step(0.25f);
        Assert.Equal(15f, v, 3);
        host.StepFrames(3, 0.25f);
        Assert.Equal(20f, v, 3);

        var o = new SceneObject("Box");
        // SetFrom replaces the start that would come from the object's own position. Halfway from
        // 2 to 4 is 3, where a start at 0 would give 2.
        Tween.MoveLocal(o.Xform, new System.Numerics.Vector3(4, 0, 0), 1).SetFrom(new System.Numerics.Vector3(2, 0, 0));
        host.StepFrames(2, 0.25f);
        Assert.Equal(3f, o.Xform.LocalPosition.X, 3);
    }
}
