/*
 * Checks the frame loop: how elapsed time becomes fixed steps, what the clock reports, and how
 * work and wakes from other threads enter a frame through the inbox. Each test drives its own
 * TestHost by hand, so a frame happens only when Step, StepFrames or RunUntil is called. Within a
 * frame the inbox is drained before the Update phase, and overlays run after both. OnOtherThread
 * joins its thread, which keeps the cross-thread cases in a fixed order.
 */
namespace Velmora.Engine.Tests.Time;

public class FrameLoopTests
{
    /// <summary>
    /// A fixed step lasts 0.02 s, so 0.1 s gives exactly 5. The stall cut to 0.25 s would hold 12.5
    /// steps, and the cap still allows only 5.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)] // 2.5 steps: two now, half a step carried
    [InlineData(0.1f, 5)]
    [InlineData(2.0f, 5)]  // a 2 s stall is cut to 0.25 s and capped at 5 steps
    public void Fixed_steps_come_from_a_capped_accumulator(float dt, int expected)
    {
        using var host = new TestHost();
        var p = new SceneObject().Add<Probe>();
        host.Step(dt);
        Assert.Equal(expected, p.FixedTicks);
    }

    [Fact]
    public void After_a_stall_the_excess_is_dropped_not_carried()
    {
        using var host = new TestHost();
        var p = new SceneObject().Add<Probe>();
        host.Step(2.0f);
        Assert.Equal(5, p.FixedTicks);
        host.Step(0.01f); // had the excess been kept, this frame would catch up many steps
        Assert.Equal(5, p.FixedTicks);
        // Two frames of 0.01 s make one step of 0.02 s. The first ran none, so not even half a
        // step was left over from the stall.
        host.Step(0.01f);
        Assert.Equal(6, p.FixedTicks);
    }

    [Fact]
    public void Clock_clamps_scales_and_counts_frames()
    {
        using var host = new TestHost();
        host.Step(1.0f);
        Assert.Equal(0.25f, host.Time.RealDelta, 5);
        Assert.Equal(0.25f, host.Time.Delta, 5);
        Clock.Scale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(0.05f, host.Time.Delta, 5);
        // Scaled time adds the clamped deltas: 0.25 + 0.1 × 0.5 = 0.3. RealNow adds the full frame
        // times, 1.0 + 0.1 = 1.1, although RealDelta is clamped.
        Assert.Equal(0.3, host.Time.Now, 5);
        Assert.Equal(1.1, host.Time.RealNow, 5);
        Assert.Equal(2, host.Time.Frame);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.Scale = -1);
    }

    [Fact]
    public void Frame_count_is_readable_from_another_thread()
    {
        using var host = new TestHost();
        host.StepFrames(7);
        long seen = 0;
        OnOtherThread(() => seen = host.Time.Frame);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void Inbox_runs_posted_work_on_the_frame_and_only_what_was_queued_before_the_drain()
    {
        using var host = new TestHost();
        var ran = new List<int>();
        host.Inbox.Post(() =>
        {
            ran.Add(1);
            host.Inbox.Post(() => ran.Add(2)); // posted during the drain: next frame
        });
        // The helper joins its thread, so 3 is queued after 1 and before the step, which fixes the
        // expected order.
        OnOtherThread(() => host.Inbox.Post(() => ran.Add(3)));
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        host.Step();
        Assert.Equal(new[] { 1, 3, 2 }, ran);
    }

    [Fact]
    public void A_wake_after_the_inbox_is_drained_is_seen_as_the_frame_draws_and_the_next_drain_clears_it()
    {
        using var host = new TestHost();
        var seenAtDraw = new List<bool>();
        // The overlay records the flag at draw time, after the drain and the Update hooks of the
        // same frame.
        host.AddOverlay(() => seenAtDraw.Add(host.Inbox.Woken));
        var wakeInFrame = false;
        host.AddFrameHook(FramePhase.Update, () =>
        {
            if (wakeInFrame) OnOtherThread(host.Inbox.Wake);
        });
        // Before the frame: its drain serves it, so nothing is left to hurry for.
        OnOtherThread(host.Inbox.Wake);
        host.Step();
        wakeInFrame = true;
        host.Step();
        wakeInFrame = false;
        host.Step();
        Assert.Equal([false, true, false], seenAtDraw);
    }

    [Fact]
    public void The_pacing_wait_ends_at_a_wake_from_another_thread_and_at_once_for_one_since_the_last_drain()
    {
        using var host = new TestHost();
        // With no wake pending the wait runs out its time and returns false.
        Assert.False(host.Inbox.WaitForWake(TimeSpan.FromMilliseconds(5)));
        var waker = new Thread(() =>
        {
            Thread.Sleep(20);
            host.Inbox.Wake();
        });
        waker.Start();
        // Only the wake ends this wait: its time would not run out before the test's.
        Assert.True(host.Inbox.WaitForWake(TimeSpan.FromMinutes(5)));
        waker.Join();
        // A wait does not use up the wake: both calls return true at once, even with zero time.
        // Only the drain in the next step clears it.
        Assert.True(host.Inbox.WaitForWake(TimeSpan.Zero));
        Assert.True(host.Inbox.WaitForWake(TimeSpan.FromMinutes(5)));
        host.Step();
        Assert.False(host.Inbox.WaitForWake(TimeSpan.FromMilliseconds(1)));
    }

    [Fact]
    public void An_awaited_continuation_inside_a_frame_returns_through_the_inbox()
    {
        using var host = new TestHost();
        var thread = -1;
        var done = false;
        // With this option SetResult does not run the continuation inline on the other thread, so
        // done is still false right after it.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var starter = new SceneObject().Add<Probe>();
        starter.OnTick = self =>
        {
            // The method starts inside a tick, so its await captures the context that is current
            // during a frame. The check on the first tick keeps it from starting again.
            if (self.Ticks == 1) _ = Continue();
        };
        async Task Continue()
        {
            await tcs.Task;
            thread = Environment.CurrentManagedThreadId;
            done = true;
        }
        host.Step();
        OnOtherThread(tcs.SetResult);
        Assert.False(done);
        Assert.True(host.RunUntil(() => done, 10));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// Returns only after the action has finished, so callers can read what it wrote without
    /// further locking.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }
}
