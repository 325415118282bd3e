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
        host.StepFrames(10);
        var ui = host.Ui;
        Assert.True(ui.DrawList.Commands.Count > 100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A focused text field takes the keys every frame.
        var field = ui.Navigation.OfType<UiTextField>().First();
        ui.Focus.Set(field);
        host.StepFrames(10);
        Assert.Same(field, ui.Focus.Current);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
