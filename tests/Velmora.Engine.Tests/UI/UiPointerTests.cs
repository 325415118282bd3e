/*
 * Checks how mouse and touch input is routed to UI receivers: event order, pointer ids, clicks
 * against drags, and handlers that throw. Tests place panels or buttons, step a frame so they have
 * rectangles to hit, then inject input through the fixture or its host. Recorder components log
 * each event as a name and a pointer id, where the left button is -1, the right is -2 and a touch
 * keeps its own id.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiPointerTests
{
    [Fact]
    public void A_click_gives_enter_down_up_click_to_the_receiver()
    {
        using var f = new UiFixture();
        var rec = UiBuild.Panel(f.R, "Target", 100, 100, 100, 100, Color.White).Object.Add<Recorder>();
        f.Frame();
        f.Click(new Vector2(150, 150));
        Assert.Equal(["enter -1", "down -1", "up -1", "click -1"], rec.Events);
        f.Host.Injected.MoveMouse(new Vector2(500, 500));
        f.Frame();
        Assert.Equal("exit -1", rec.Events[^1]);
    }

    [Fact]
    public void Press_drag_release_gives_no_click_and_the_pane_takes_the_drag()
    {
        using var f = new UiFixture();
        var pane = UiBuild.Scroll(f.R, 0, 0, 300, 200);
        var clicks = 0;
        for (var i = 0; i < 20; i++)
        {
            // The rows together are far taller than the 200-high pane, so there is something to
            // scroll.
            var b = UiBuild.Button(pane.Content!.Object, $"Row {i}", 0, 0, 280, 40);
            b.Object.Add<UiSizeHint>().PreferredHeight = 40;
            b.Clicked += () => clicks++;
        }
        f.Frame(2);
        Assert.Equal(1f, pane.VerticalNormalized);
        // Screen y grows downwards, so this drags the content up by 50 of every 100 pixels' worth
        // of view; the normalized position starts at 1, the top, and must fall.
        f.Host.Drag(new Vector2(100, 150), new Vector2(100, 50), frames: 5);
        f.Host.StepFrames(8);
        Assert.Equal(0, clicks);
        Assert.True(pane.VerticalNormalized < 1f);
        Assert.False(pane.IsDragging);

        // A short press and release on a row still clicks it.
        f.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_second_pointer_does_not_steal_a_drag()
    {
        using var f = new UiFixture();
        var rec = UiBuild.Panel(f.R, "Pad", 0, 0, 400, 400, Color.White).Object.Add<Recorder>();
        // Leaves press events out of the log, so only the drag sequence is compared.
        rec.Mask = PointerEvents.Dragging;
        f.Frame();
        f.Touch(0, new Vector2(50, 50), true);
        // Moving 40 pixels begins the drag and reports its first step. Touch 1 then moves 60 but
        // logs nothing, since touch 0 holds the drag, and the final lift ends it without another
        // drag event.
        f.Touch(0, new Vector2(50, 90), true);
        f.Touch(1, new Vector2(200, 200), true);
        f.Touch(1, new Vector2(200, 260), true);
        f.Touch(1, new Vector2(200, 300), false);
        f.Touch(0, new Vector2(50, 120), true);
        f.Touch(0, new Vector2(50, 120), false);
        Assert.Equal(["begin 0", "drag 0", "drag 0", "end 0"], rec.Events);
    }

    [Fact]
    public void Right_button_and_touch_ids_reach_receivers_with_their_ids()
    {
        using var f = new UiFixture();
        var rec = UiBuild.Panel(f.R, "Target", 0, 0, 100, 100, Color.White).Object.Add<Recorder>();
        // Limits the log to down, up and click, as the pointer's arrival would otherwise add enter
        // events.
        rec.Mask = PointerEvents.Press;
        f.Frame();
        f.Host.Click(new Vector2(10, 10), MouseButton.Right);
        f.Host.StepFrames(3);
        f.Touch(3, new Vector2(20, 20), true);
        f.Touch(3, new Vector2(20, 20), false);
        Assert.Equal(["down -2", "up -2", "click -2", "down 3", "up 3", "click 3"], rec.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_routing_goes_on()
    {
        using var f = new UiFixture();
        var b = UiBuild.Button(f.R, "Bad", 0, 0, 100, 100);
        b.Clicked += () => throw new InvalidOperationException("boom");
        var ok = UiBuild.Button(f.R, "Good", 200, 0, 100, 100);
        var clicks = 0;
        ok.Clicked += () => clicks++;
        f.Frame();
        // The exception must not escape the frame: it ends up in the host's errors, and the second
        // button still gets its click.
        f.Click(new Vector2(50, 50));
        f.Click(new Vector2(250, 50));
        Assert.Equal(1, clicks);
        Assert.Contains(f.Host.Errors, e => e.Contains("boom"));
    }
}
