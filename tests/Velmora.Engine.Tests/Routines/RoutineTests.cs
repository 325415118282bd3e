/*
 * Checks routines, which are enumerators a component runs frame by frame, and the timed calls made
 * with After and Every. Make supplies a host and a bare component; a test starts its routines,
 * advances time with Step or StepFrames, and reads a log or counters to see how far they got. Run
 * itself carries a routine to its first yield, so counts and logs already hold one entry before
 * any Step.
 */
using System.Collections;

namespace Velmora.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Component;

    /// <summary>
    /// The host is handed over undisposed, so each test takes it into a using variable of its own.
    /// </summary>
    private static (TestHost Host, Runner Runner) Make()
    {
        var host = new TestHost();
        var r = new SceneObject("runner").Add<Runner>();
        return (host, r);
    }

    private static IEnumerator Mark(List<string> log, object? wait, string name)
    {
        log.Add(name + ".begin");
        yield return wait;
        log.Add(name + ".end");
    }

    [Fact]
    public void At_time_scale_zero_a_scaled_wait_never_ends_but_a_real_time_wait_does()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        Clock.Scale = 0f;
        r.Run(Mark(log, Wait.Seconds(0.5), "scaled"));
        r.Run(Mark(log, Wait.RealSeconds(0.5), "real"));
        // Sixty frames of 0.1 are 6 seconds of real time, while scaled time has not moved at all.
        host.StepFrames(60, 0.1f);
        Assert.Contains("real.end", log);
        Assert.DoesNotContain("scaled.end", log);

        Clock.Scale = 1f;
        // Six frames give 0.6 seconds, one frame more than the wait of 0.5, so rounding in the sum
        // cannot decide the result.
        host.StepFrames(6, 0.1f);
        Assert.Contains("scaled.end", log);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_null_waits_one_frame()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        r.Run(Mark(log, null, "a"));
        Assert.Equal(new[] { "a.begin" }, log);
        host.Step();
        Assert.Equal(new[] { "a.begin", "a.end" }, log);
    }

    [Fact]
    public void Waits_for_frames_conditions_nested_routines_and_tasks()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        var flag = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Outer()
        {
            yield return Wait.Frames(3);
            log.Add("frames");
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return Mark(log, null, "nested");
            log.Add("after-nested");
            yield return Wait.For(tcs.Task);
            log.Add("task");
        }
        r.Run(Outer());
        host.StepFrames(2);
        // Two frames are too few for a wait of three; the next two take the routine past it and
        // leave it held by the flag.
        Assert.Empty(log);
        host.StepFrames(2);
        Assert.Equal(new[] { "frames" }, log);
        flag = true;
        host.StepFrames(3);
        Assert.Equal(new[] { "frames", "until", "nested.begin", "nested.end", "after-nested" }, log);
        tcs.SetResult();
        host.Step();
        Assert.Equal("task", log[^1]);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var (host, r) = Make();
        using var _ = host;
        var counts = new int[3];
        IEnumerator Count(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
        var a = r.Run(Count(0));
        r.Run(Count(1));
        host.Step();
        r.Stop(a);
        host.Step();
        // One count comes from Run and one from the first Step. The other routine goes on to 3 in
        // the second Step.
        Assert.Equal(2, counts[0]);
        Assert.Equal(3, counts[1]);
        r.StopRoutines();
        host.Step();
        Assert.Equal(3, counts[1]);

        var c = r.Run(Count(2));
        r.Object.SetActive(false);
        host.StepFrames(3);
        // The only count is the one made inside Run, since the object was switched off before a
        // frame could pass.
        Assert.Equal(1, counts[2]);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Scheduled_calls_fire_on_scaled_time_and_can_be_cancelled()
    {
        var (host, r) = Make();
        using var _ = host;
        int after = 0, every = 0;
        r.After(0.5f, () => after++);
        r.Every(0.25f, () => every++);
        host.StepFrames(10, 0.1f); // 1.0 s
        Assert.Equal(1, after);
        // Calls fall due at 0.25, 0.5, 0.75 and 1.0. Frames land on 0.3, 0.5, 0.8 and 1.0, so
        // lateness must not carry over: timing anew from each call would give 0.3, 0.6 and 0.9,
        // only three.
        Assert.Equal(4, every);
        r.CancelScheduled();
        host.StepFrames(10, 0.1f);
        Assert.Equal(4, every);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Bad()
        {
            // Yielding first makes the exception arise while the host is stepping, not inside Run.
            // StepFrames must then return normally, with the error in the host's list.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var routine = r.Run(Bad());
        host.StepFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Contains(host.Errors, e => e.Contains("routine broke"));
    }
}
