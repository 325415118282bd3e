using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;

namespace Velmora.Engine.Tests.UI;

public class UiFrameAllocationTests
{
    // Counts this thread's allocations over many frames rather than timing anything; unoptimised
    // code allocates at least as much as optimised code, so the count holds however the JIT runs.
    [Fact]
    public void A_steady_gallery_frame_allocates_nothing_with_a_text_field_focused_or_not()
    {
        using var host = new TestHost();
        WidgetScenes.Build("gallery");
        // Long enough for every blink and animation to have shown each state once, so the lists
        // they fill have reached their steady size.
        host.StepFrames(120);
        var ui = host.Ui;
        Assert.True(ui.DrawList.Commands.Count > 100);
        Assert.Equal(0, LeastAllocatedOver30Frames(host));

        // A focused text field takes the keys every frame.
        var field = ui.Navigation.OfType<UiTextField>().First();
        ui.Focus.Set(field);
        host.StepFrames(120);
        Assert.Same(field, ui.Focus.Current);
        Assert.Equal(0, LeastAllocatedOver30Frames(host));
    }

    // The least of three runs of 30 frames: anything a frame allocates shows in every run, while a
    // one-off of the runtime's own on this thread (a tier-up under a loaded machine) cannot fail it.
    private static long LeastAllocatedOver30Frames(TestHost host)
    {
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(30);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
