/*
 * Drives the drag-and-click base class with injected touches and mouse moves and checks which
 * handlers run, in what order, and how many drags are counted as running. Most tests place a Heard
 * widget, move pointers over it through the base fixture's helpers, then compare the widget's
 * event list with the expected strings. The drag count belongs to the host, so tests read it first
 * and compare against that starting value. The last tests use the same pointer streams on two
 * ready-made widgets, a tap-or-rollover handler and a button that does not click after a drag.
 */
using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>Synthetic pointer streams through the engine's routing into the pointer base.</summary>
public sealed class PointerBaseTests : UiTestBase
{
    [Fact]
    public void Only_one_drag_runs_at_a_time_and_a_new_one_starts_after_it_ends()
    {
        var a = Widget<Heard>("A", 100, 0);
        var b = Widget<Heard>("B", 400, 0);
        var before = DragAndClickBase.CurrentDragCount(Host);
        StartDrag(0, 150, 50);
        Assert.Equal(before + 1, DragAndClickBase.CurrentDragCount(Host));
        // Pointer 0 still holds the single allowed drag, so b is refused although it is another
        // widget and another pointer. The same start succeeds further down, once pointer 0 has
        // lifted.
        StartDrag(1, 450, 50);
        Assert.DoesNotContain("begin 1", b.Events);
        Lift(1, 490, 90);
        Lift(0, 190, 90);
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
        StartDrag(1, 450, 50);
        Assert.Contains("begin 1", b.Events);
        Lift(1, 490, 90);
        Assert.Contains("end 1", b.Events);
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
        Assert.Contains("end 0", a.Events);
    }

    [Fact]
    public void A_run_starts_with_the_builds_pointer_settings_owned_by_the_interface_not_the_gateway()
    {
        using var other = new Velmora.Engine.TestHost();
        var settings = Qel.Duzaviz.UserInputSettings.Of(Host);
        Assert.Equal(1, settings.MaxConcurrentDragCount);
        Assert.Equal([Qel.Duzaviz.PointerIdentifier.LeftClick, Qel.Duzaviz.PointerIdentifier.FirstTouch, Qel.Duzaviz.PointerIdentifier.SecondTouch], settings.AllowedDragPointerIds);
        Assert.Equal(settings.AllowedDragPointerIds, settings.AllowedClickPointerIds);
        Assert.Null(Qel.Velmora.Platform.PlatformConnection.Instance);
        // A second host was created above, so the fixture's own host is made current again before
        // the test ends.
        Host.MakeCurrent();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_widget_logs_its_pointer_decisions_by_name_only_while_its_runs_developer_switch_is_on(bool verbose)
    {
        // The switch is read from this host's game context, so setting it affects this run and not
        // a global setting.
        Qel.Core.Vorn.GameContext.For(Host).Get<Qel.Core.Vorn.DeveloperSwitches>().VerbosePointerLogging = verbose;
        Widget<Heard>("A", 100, 0);
        StartDrag(0, 150, 50);
        Lift(0, 190, 90);
        // One comparison covers both cases: the line must be present when the switch is on and
        // absent when it is off. The message carries the object's name, here A.
        Assert.Equal(verbose, Logger.Has("info", "[UI] A - DragAndClickBase - OnBeginDrag - Tracking new drag pointer id: 0"));
    }

    [Fact]
    public void A_pointer_not_listed_gets_no_drag_or_press_while_its_hover_still_arrives()
    {
        var a = Widget<Heard>("A", 100, 0);
        StartDrag(3, 150, 50);
        Lift(3, 190, 90);
        // The full list is compared, so a stray down, begin or click from pointer 3 would fail the
        // test as surely as a missing enter or exit.
        Assert.Equal(["enter 3", "exit 3"], a.Events);
    }

    [Fact]
    public void Press_drag_and_release_on_one_component_never_clicks_and_gives_the_count_back()
    {
        // The widget spans x 100 to 300 and y 0 to 200, so every touch up to (220, 120) stays on
        // it. The release therefore lands on the pressed component, and the drag is what
        // suppresses the click.
        var a = Widget<Heard>("A", 100, 0, 200, 200);
        var before = DragAndClickBase.CurrentDragCount(Host);
        Touch(0, 150, 50);
        Touch(0, 180, 80);
        Touch(0, 220, 120);
        Lift(0, 220, 120);
        // Distinct drops repeated drag events but keeps first appearances in order. That pins the
        // sequence: up arrives before end, and exit comes last.
        Assert.Equal(["down 0", "enter 0", "begin 0", "drag 0", "up 0", "end 0", "exit 0"], a.Events.Distinct());
        Assert.DoesNotContain(a.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
    }

    [Fact]
    public void A_second_finger_on_a_pressed_component_is_ignored_until_the_first_lifts()
    {
        var a = Widget<Heard>("A", 100, 0, 200, 200);
        Touch(0, 150, 50);
        Touch(1, 160, 60);
        Assert.DoesNotContain("down 1", a.Events);
        Lift(1, 160, 60);
        Assert.DoesNotContain("up 1", a.Events);
        Lift(0, 150, 50);
        // The same finger is accepted now because the first one has lifted, which shows that the
        // earlier refusal depended on the held press and not on the pointer id.
        Touch(1, 160, 60);
        Assert.Contains("down 1", a.Events);
        Lift(1, 160, 60);
    }

    [Fact]
    public void A_component_that_is_not_interactable_hears_nothing_but_the_direct_entries_still_reach_its_handlers()
    {
        var a = Widget<Heard>("A", 100, 0);
        a.IsInteractable = false;
        StartDrag(0, 150, 50);
        Lift(0, 190, 90);
        Assert.Empty(a.Events);
        // The list is still empty here, so the three entries asserted below can come only from the
        // direct calls, which do not go through the interactable check.
        var p = Host.Ui.Pointer(0);
        a.CallOnPointerDown(p);
        a.CallOnBeginDrag(p);
        a.CallOnPointerExit(p);
        Assert.Equal(["down 0", "begin 0", "exit 0"], a.Events);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("not interactable")]
    public void A_component_that_goes_away_mid_drag_gives_back_its_drag_and_its_press(string how)
    {
        var a = Widget<Heard>("A", 100, 0);
        var b = Widget<Heard>("B", 400, 0);
        var before = DragAndClickBase.CurrentDragCount(Host);
        StartDrag(0, 150, 50);
        Assert.Equal(before + 1, DragAndClickBase.CurrentDragCount(Host));
        switch (how)
        {
            case "destroy": a.Object.Destroy(); break;
            case "disable": a.IsEnabled = false; break;
            default: a.IsInteractable = false; break;
        }
        // The count is read after one step but before the finger lifts, so the drag must be given
        // back by the component going away and not by the later release.
        Host.Step();
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
        Assert.False(DragAndClickBase.IsPointerDown(Host, 0));
        Lift(0, 190, 90);
        // The late lift must not give the same drag back twice, which would take the count below
        // its starting value.
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
        // The limit of one is free again for another component.
        StartDrag(1, 450, 50);
        Assert.Contains("begin 1", b.Events);
        Lift(1, 490, 90);
    }

    [Fact]
    public void A_tap_shows_what_a_rollover_shows_and_leaves_it_shown_while_the_mouse_hides_it_on_leaving()
    {
        var handler = Widget<TapOrRolloverHandler>("Icon", 100, 0);
        var shown = new List<string>();
        handler.Set(() => shown.Add("show"), () => shown.Add("hide"));
        Touch(0, 150, 50);
        Lift(0, 150, 50);
        Assert.Equal(["show"], shown);
        Host.Injected.MoveMouse(new Vector2(150, 50));
        Host.Step();
        Host.Injected.MoveMouse(new Vector2(500, 500));
        Host.Step();
        // The first show is from the tap, which added no hide when the finger lifted. The second
        // show and the hide come from the mouse entering and leaving.
        Assert.Equal(["show", "show", "hide"], shown);
    }

    [Fact]
    public void A_no_click_on_drag_button_clicks_on_a_release_and_not_after_a_drag()
    {
        var button = Widget<NoClickOnDragButton>("Button", 100, 0, 200, 200);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        Touch(0, 150, 50);
        Lift(0, 150, 50);
        Assert.Equal(1, clicks);
        Touch(0, 150, 50);
        // The finger moves 70 units on both axes yet stays inside the 200 by 200 button, so a
        // missing click is due to the drag and not to leaving the button.
        Touch(0, 220, 120);
        Lift(0, 220, 120);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Records the handlers in the order the base class calls them, as a word and the pointer id,
    /// for example "begin 0". Handlers that the base class holds back leave no entry, so an absent
    /// string is evidence too.
    /// </summary>
    internal sealed class Heard : DragAndClickBase
    {
        public List<string> Events { get; } = new();

        protected override void OnBeginDrag(PointerInfo e) => Events.Add($"begin {e.PointerId}");

        protected override void OnDrag(PointerInfo e) => Events.Add($"drag {e.PointerId}");

        protected override void OnEndDrag(PointerInfo e) => Events.Add($"end {e.PointerId}");

        protected override void OnPointerEnter(PointerInfo e) => Events.Add($"enter {e.PointerId}");

        protected override void OnPointerExit(PointerInfo e) => Events.Add($"exit {e.PointerId}");

        protected override void OnPointerClick(PointerInfo e) => Events.Add($"click {e.PointerId}");

        protected override void OnPointerDown(PointerInfo e) => Events.Add($"down {e.PointerId}");

        protected override void OnPointerUp(PointerInfo e) => Events.Add($"up {e.PointerId}");
    }
}
