/*
 * Covers the queues that carry work to the main thread: per-phase, delayed, frame-targeted and
 * persistent actions, and coroutines. Tests queue work through the static VornThread, then step
 * the host, whose dispatcher drains the queues, and compare what ran and in which order. The base
 * constructor initialises the dispatcher before each test. Queued work needs a step to run, while
 * a coroutine or a zero frame delay started on the main thread begins at once.
 */
using System.Collections;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class VornThreadTests : VornTestBase
{
    /// <summary>
    /// Records the order in which marked actions ran. It has no lock, as the actions run on the
    /// main thread, and xUnit makes a new instance for each test.
    /// </summary>
    private readonly List<string> _ran = new();

    private Action Mark(string name) => () => _ran.Add(name);

    [Fact]
    public void Dispatcher_object_exists_once_and_survives_scene_loads()
    {
        Assert.True(VornThread.IsInitialized);
        Assert.True(GameContext.Current.Scheduler.Dispatcher!.Object.Scene.IsPersistent);
        var second = new SceneObject("Second").Add<VornThreadComponent>();
        var runs = 0;
        var delayed = 0;
        VornThread.ExecuteInUpdate(() => runs++);
        // One 0.02 s step leaves 0.01 s of this delay; counted down by both components it would
        // lose 0.04 s and run too early.
        VornThread.ExecuteDelayedUpdate(() => delayed++, 0.03f);
        Host.Step(0.02f);
        Assert.Equal(1, runs);
        Assert.Equal(0, delayed); // reduced once, not by both components
        Assert.False(second.IsAlive());
        Assert.True(VornThread.IsInitialized);

        // Being initialised requires an enabled dispatcher, not just an existing one.
        GameContext.Current.Scheduler.Dispatcher!.IsEnabled = false;
        Assert.False(VornThread.IsInitialized);
    }

    [Fact]
    public void Update_late_and_fixed_queues_run_once_in_their_own_phase()
    {
        var phases = new List<string>();
        VornThread.ExecuteInUpdate(() => phases.Add("update:" + Host.Time.InFixedStep));
        VornThread.ExecuteInLateUpdate(() => phases.Add("late"));
        VornThread.ExecuteInFixedUpdate(() => phases.Add("fixed:" + Host.Time.InFixedStep));
        Host.Step(0.02f);
        // A second step would add repeated entries if a queue kept its work after running it.
        Host.Step(0.02f);
        Assert.Equal(new[] { "fixed:True", "update:False", "late" }, phases);
    }

    [Fact]
    public void Work_queued_by_a_running_action_waits_for_the_next_frame()
    {
        VornThread.ExecuteInUpdate(() =>
        {
            _ran.Add("first");
            // Queued while the batch is being run, so it belongs to the next batch; otherwise an
            // action that requeues itself could hold a frame forever.
            VornThread.ExecuteInUpdate(Mark("queued-inside"));
        });
        Host.Step();
        Assert.Equal(new[] { "first" }, _ran);
        Host.Step();
        Assert.Equal(new[] { "first", "queued-inside" }, _ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_its_batch_and_later_drains_still_run()
    {
        VornThread.ExecuteInUpdate(Mark("a"));
        VornThread.ExecuteInUpdate(() => throw new InvalidOperationException("boom"));
        VornThread.ExecuteInUpdate(Mark("b"));
        // A delay of 0 is due in the same step but in a later drain, so it shows that the
        // exception did not end the update.
        VornThread.ExecuteDelayedUpdate(Mark("delayed"), 0);
        Host.Step();
        Assert.Equal(new[] { "a", "b", "delayed" }, _ran);
        Assert.True(Logger.Has("exception", "boom"));
    }

    [Fact]
    public void Persistent_actions_run_every_update_until_removed_and_duplicates_assert()
    {
        var count = 0;
        Action tick = () => count++;
        VornThread.RegisterUpdate(tick);
        // The duplicate is refused with an assert entry, so three frames count 3 and not 6.
        VornThread.RegisterUpdate(tick);
        Assert.Equal(1, Logger.Count("assert"));
        Host.StepFrames(3);
        VornThread.UnregisterUpdate(tick);
        Host.StepFrames(2);
        Assert.Equal(3, count);
        // Removing an action that is no longer registered also logs an assert, the second one.
        VornThread.UnregisterUpdate(tick);
        Assert.Equal(2, Logger.Count("assert"));
    }

    [Fact]
    public void At_time_scale_zero_scaled_delays_never_come_due_while_unscaled_ones_do()
    {
        Clock.Scale = 0;
        VornThread.ExecuteDelayedUpdate(Mark("scaled"), 0.5f);
        VornThread.ExecuteUnscaledTimeDelayedUpdate(Mark("unscaled"), 0.5f);
        // 6 s of unscaled time pass, far beyond 0.5 s, while scaled time stands still.
        Host.StepFrames(60, 0.1f);
        Assert.Equal(new[] { "unscaled" }, _ran);
        Clock.Scale = 1;
        // The scaled delay still has its full 0.5 s to go, which 0.6 s of running time covers.
        Host.StepFrames(6, 0.1f);
        Assert.Equal(new[] { "unscaled", "scaled" }, _ran);
    }

    [Fact]
    public void Equal_delays_run_in_queue_order_and_not_before_they_are_due()
    {
        VornThread.ExecuteDelayedUpdate(Mark("one"), 0.25f);
        VornThread.ExecuteDelayedUpdate(Mark("two"), 0.25f);
        // 0.2 s is short of 0.25 s; the third step reaches 0.3 s and both fall due together.
        Host.StepFrames(2, 0.1f);
        Assert.Empty(_ran);
        Host.Step(0.1f);
        Assert.Equal(new[] { "one", "two" }, _ran);
    }

    [Fact]
    public void A_cancelled_delay_is_skipped_while_the_other_due_entries_run()
    {
        using var cts = new CancellationTokenSource();
        VornThread.ExecuteUnscaledTimeCancelableDelayedUpdate(Mark("a"), 0.1f, CancellationToken.None);
        VornThread.ExecuteUnscaledTimeCancelableDelayedUpdate(Mark("cancelled"), 0.1f, cts.Token);
        VornThread.ExecuteUnscaledTimeCancelableDelayedUpdate(Mark("b"), 0.1f, CancellationToken.None);
        // Cancelled after queueing but before it is due, and placed between two live entries so
        // that skipping it must not disturb its neighbours.
        cts.Cancel();
        Host.StepFrames(2, 0.1f);
        Assert.Equal(new[] { "a", "b" }, _ran);
    }

    [Fact]
    public void Frame_delays_run_in_exactly_their_target_frame()
    {
        var frames = new List<long>();
        var queuedIn = GameContext.For(Host).Scheduler.FrameCount;
        VornThread.ExecuteInNextUpdate(() => frames.Add(Clock.Frame));
        VornThread.ExecuteFrameDelayedUpdate(() => frames.Add(Clock.Frame), 3);
        // Queued from inside frame N's update: N + 1.
        VornThread.ExecuteInUpdate(() => VornThread.ExecuteInNextUpdate(() => frames.Add(Clock.Frame * 100)));
        Host.StepFrames(5);
        // The factor 100 marks the nested entry: if queuedIn is 0, the list reads 1, 200, 3. Work
        // queued in frame 1's update therefore ran in frame 2.
        Assert.Equal(new[] { queuedIn + 1, (queuedIn + 2) * 100, queuedIn + 3 }, frames);
    }

    [Fact]
    public void Frame_delay_zero_runs_at_once_on_the_main_thread_and_next_update_from_a_worker()
    {
        VornThread.ExecuteFrameDelayedUpdate(Mark("main"), 0);
        // No step was needed: on the main thread a zero delay calls the action directly, whereas
        // the worker's waits for the step below.
        Assert.Equal(new[] { "main" }, _ran);
        OnWorker(() => VornThread.ExecuteFrameDelayedUpdate(Mark("worker"), 0));
        Assert.Single(_ran);
        Host.Step();
        Assert.Equal(new[] { "main", "worker" }, _ran);
    }

    [Fact]
    public void Work_queued_from_many_worker_threads_runs_exactly_once_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var counts = new int[8 * 1000];
        var offMain = 0;
        // Threads of their own, not the pool's: a pool thread that last stepped another test's game
        // (the game's tests run in parallel) still names that host, and the facade would queue there.
        var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // A local per pass gives each closure its own slot; capturing i would share the
                // loop's one variable.
                var slot = t * 1000 + i;
                VornThread.ExecuteInUpdate(() =>
                {
                    // Plain increments are enough while the actions run on one thread; offMain
                    // reports if that stops being true.
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    counts[slot]++;
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All 8000 actions are queued before the single step that must drain them.
        workers.ForEach(w => w.Join());
        Host.Step();
        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void The_frame_counter_is_readable_from_a_worker_thread()
    {
        Host.StepFrames(7);
        long seen = 0;
        // Looked up on the main thread and captured, so the worker tests just the counter read.
        var scheduler = GameContext.For(Host).Scheduler;
        OnWorker(() => seen = scheduler.FrameCount);
        Assert.Equal(Host.Time.Frame, seen);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void Init_discards_work_queued_before_it()
    {
        VornThread.ExecuteInUpdate(Mark("old"));
        VornThread.ExecuteDelayedUpdate(Mark("old-delayed"), 0);
        // The base constructor has already initialised once; this repeat call must empty both the
        // plain and the delayed queue.
        VornThread.InitVornThread();
        Host.Step();
        Assert.Empty(_ran);
    }

    /// <summary>
    /// An iterator, so calling it adds nothing to the list; the first entry appears when the
    /// routine is first advanced.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ran.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void Routines_resume_once_a_frame_and_stop_on_request()
    {
        var routine = Steps("r", 10);
        VornThread.ExecuteCoroutine(routine);
        // The first part ran inside ExecuteCoroutine; each step then resumes the routine once.
        Assert.Equal(new[] { "r0" }, _ran);
        Host.StepFrames(2);
        Assert.Equal(new[] { "r0", "r1", "r2" }, _ran);
        // Stopping needs the same enumerator object that was started, hence the local variable.
        VornThread.StopExecutingCoroutine(routine);
        Host.StepFrames(3);
        Assert.Equal(3, _ran.Count);
    }

    [Fact]
    public void A_routine_queued_from_a_worker_starts_in_the_next_update()
    {
        OnWorker(() => VornThread.ExecuteCoroutine(Steps("w", 2)));
        // OnWorker has joined its thread, so the empty list means the routine was queued, not
        // started there.
        Assert.Empty(_ran);
        Host.Step();
        Assert.Equal(new[] { "w0" }, _ran);
    }

    [Fact]
    public void Queued_work_waits_while_no_dispatcher_runs_and_a_passed_frame_target_still_runs()
    {
        var dispatcher = GameContext.Current.Scheduler.Dispatcher!;
        dispatcher.IsEnabled = false;
        Assert.False(VornThread.IsInitialized);
        VornThread.ExecuteInUpdate(Mark("waiting"));
        VornThread.ExecuteInNextUpdate(Mark("frame"));
        // These frames pass the target of the next-update action, which must still run later: a
        // target counts as due once reached or passed, not only on an exact match.
        Host.StepFrames(3);
        Assert.Empty(_ran);
        dispatcher.IsEnabled = true;
        Host.Step();
        Assert.Equal(new[] { "waiting", "frame" }, _ran);
    }
}
