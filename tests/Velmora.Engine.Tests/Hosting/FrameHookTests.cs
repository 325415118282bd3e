/*
 * Checks that host hooks run at the place their FramePhase names, whatever order they were added
 * in, and that a throwing hook is logged while the rest of the frame goes on.
 */
namespace Velmora.Engine.Tests.Hosting;

public class FrameHookTests
{
    [Fact]
    public void Hooks_run_at_their_place_in_the_frame_and_a_failing_one_does_not_stop_it()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = new SceneObject().Add<Probe>();
        p.Log = log;
        // Lets Started happen before the log is cleared; the short frames keep fixed steps out of
        // the comparison.
        host.StepFrames(1, 0.005f);
        log.Clear();
        host.AddFrameHook(FramePhase.Layout, () => log.Add("layout"));
        host.AddFrameHook(FramePhase.Update, () => log.Add("update"));
        host.AddFrameHook(FramePhase.Input, () => log.Add("input"));
        host.AddFrameHook(FramePhase.Input, () => throw new InvalidOperationException("hook broke"));
        host.AddOverlay(() => log.Add("overlay"));
        host.Step(0.005f);
        Assert.Equal(new[] { "input", "p.Tick", "update", "p.LateTick", "layout", "overlay" }, log);
        Assert.Contains(host.Errors, e => e.Contains("hook broke"));
    }
}
