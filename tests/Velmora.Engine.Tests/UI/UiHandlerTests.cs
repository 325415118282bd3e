/*
 * Checks that input routing and layout survive callbacks that alter or break what is being walked.
 * Changer runs an action from inside a pointer enter, while a Recorder on the same object shows
 * what is still delivered afterwards. Each test also reads the host's error list, which must be
 * empty for the pointer handlers and must hold the message of the listener that throws.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Handlers and listeners that change what the UI is walking while it calls them.</summary>
public class UiHandlerTests
{
    [Theory]
    // what the first receiver does on enter -> what the second hears of the hover and the click
    [InlineData("add component", "enter -1,down -1,up -1,click -1")]
    [InlineData("disable the other", "")]
    [InlineData("destroy the object", "")]
    public void A_handler_that_changes_its_object_leaves_the_routing_whole(string change, string heard)
    {
        using var f = new UiFixture();
        var target = UiBuild.Panel(f.R, "Target", 100, 100, 200, 200, Color.White).Object;
        // The order matters: the changer is added first and so hears the enter before the recorder
        // does.
        var changer = target.Add<Changer>();
        var other = target.Add<Recorder>();
        changer.OnEnter = change switch
        {
            "add component" => () => target.Add<TickCounter>(),
            "disable the other" => () => other.IsEnabled = false,
            _ => () => target.DestroyNow(),
        };
        var clicks = 0;
        var beside = UiBuild.Button(f.R, "Beside", 400, 100, 100, 100);
        beside.Clicked += () => clicks++;
        f.Frame();

        f.Click(new Vector2(150, 150));
        // After disabling or destroying, the recorder misses even the enter that was being
        // delivered, so receivers are checked again before each call.
        Assert.Equal(heard, string.Join(",", other.Events));
        Assert.Empty(f.Host.Errors);
        // The input step went on after the handler: a later click elsewhere still lands.
        f.Click(new Vector2(450, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_touch_handler_that_sets_another_touch_leaves_the_step_whole()
    {
        using var f = new UiFixture();
        var target = UiBuild.Panel(f.R, "Target", 100, 100, 200, 200, Color.White).Object;
        // Touch 1 is set while the enter of touch 0 is still being delivered.
        target.Add<Changer>().OnEnter = () => f.Ui.SetTouch(1, new Vector2(160, 160), true);
        var heard = target.Add<Recorder>();
        f.Frame();
        f.Touch(0, new Vector2(150, 150), true);
        f.Frame();
        // The recorder gets its own enter for touch 0 before anything of touch 1, so the new touch
        // does not cut into the running delivery.
        Assert.Equal(["down 0", "enter 0", "down 1", "enter 1"], heard.Events);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void A_size_listener_that_throws_is_logged_and_the_layout_goes_on()
    {
        using var f = new UiFixture();
        var first = UiBuild.Panel(f.R, "First", 0, 0, 100, 100, Color.White).RectNode;
        var second = UiBuild.Panel(f.R, "Second", 200, 0, 100, 100, Color.White).RectNode;
        first.SizeChanged += _ => throw new InvalidOperationException("listener broke");
        f.Frame();
        // Both panels change size in the same frame, so the second one's width of 50 shows that
        // layout went on past the throw.
        first.Place(0, 0, 150, 100);
        second.Place(200, 0, 50, 50);
        f.Frame();
        Assert.Equal(50, second.Rect.W);
        Assert.Contains(f.Host.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    private sealed class Changer : Component, IPointerReceiver
    {
        public Action? OnEnter { get; set; }

        public PointerEvents Accepts => PointerEvents.Enter;

        public void PointerEnter(PointerInfo p)
        {
            // The action is cleared before it runs, so it happens once even if it leads to another
            // enter, as the second touch does.
            var change = OnEnter;
            OnEnter = null;
            change?.Invoke();
        }
    }
}
