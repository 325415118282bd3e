/*
 * Tests the shell through which the service layer reaches the engine: posting to the main thread,
 * delaying work and hearing of scene changes. Posted and delayed work goes forward as the host is
 * stepped, so each test sets up, steps and then compares.
 */
using Qel.Core.Vorn;
using Qel.Zentrel;
using Qel.Zentrel.Utils;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine.Service;

public sealed class VornServiceShellTests : VornTestBase
{
    [Fact]
    public void Posts_from_a_worker_run_on_the_main_thread_and_the_thread_test_follows_it()
    {
        IServiceShell shell = new VornServiceShell(Host, seed: 3);
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        // Starts as true so that the check passes only if the worker really ran and read false.
        var workerSawMain = true;
        OnWorker(() =>
        {
            workerSawMain = shell.IsMainThread;
            shell.Post(() => ranOn = Environment.CurrentManagedThreadId);
        });
        Assert.False(workerSawMain);
        Assert.True(shell.IsMainThread);
        Assert.Equal(-1, ranOn);
        Host.Step();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Retry_delays_count_unscaled_time_and_a_cancelled_one_never_runs()
    {
        IServiceShell shell = new VornServiceShell(Host);
        using var cts = new CancellationTokenSource();
        var ran = new List<string>();
        shell.DelayUnscaled(0.5f, () => ran.Add("kept"), CancellationToken.None);
        shell.DelayUnscaled(0.5f, () => ran.Add("cancelled"), cts.Token);
        // Game time is stopped, so the delay can only end by unscaled time.
        Clock.Scale = 0;
        // 0.4 s is short of 0.5 s; the two later steps reach 0.6 s, after the cancellation.
        Host.StepFrames(4, 0.1f);
        Assert.Empty(ran);
        cts.Cancel();
        Host.StepFrames(2, 0.1f);
        Assert.Equal(new[] { "kept" }, ran);
    }

    [Fact]
    public void Scene_changes_reach_the_transport_by_name()
    {
        var shell = new VornServiceShell(Host);
        var seen = new List<string>();
        shell.OnActiveSceneChanged += seen.Add;
        Host.Scenes.Register("Town", _ => { });
        Host.Scenes.Load("Town");
        Host.StepFrames(3);
        // One entry after three steps: the change is reported once, not per frame.
        Assert.Equal(new[] { "Town" }, seen);
        Assert.True(VornThread.IsInitialized); // the dispatcher survives the load
    }
}
