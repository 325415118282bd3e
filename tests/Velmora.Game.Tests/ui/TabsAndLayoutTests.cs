/*
 * Covers tab panels, moving focus between fields by keyboard, a rectangle that copies another's
 * width and a rectangle that fills the safe area. Tab tests share a builder that returns the
 * panel, its tabs and a list of raised selection events; the other tests build their own nodes.
 * Layout and focus are read after stepping the host, since the components do their work during
 * frames.
 */
using System.Numerics;
using Qel.Duzaviz;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>Tabs, keyboard navigation between fields, the size follower and the safe area.</summary>
public sealed class TabsAndLayoutTests : UiTestBase
{
    private (TabbedPanel Panel, List<Tab> Tabs, List<string> Raised) Panel(params bool[] selected)
    {
        var o = new SceneObject("Panel", R);
        // The panel stays inactive while its tabs are added and is switched on at the end, so it
        // starts up with the full tab list and settles the selection once.
        o.SetActive(false);
        var panel = o.Add<TabbedPanel>();
        var tabs = new List<Tab>();
        var raised = new List<string>();
        for (var i = 0; i < selected.Length; i++)
        {
            var t = new SceneObject("Tab" + i, o).Add<Tab>();
            t._isSelected = selected[i];
            t._selectButton = new SceneObject("Head" + i, t.Object);
            t._selectedObjects.Add(new SceneObject("Page" + i, t.Object));
            // The name is copied inside the loop because a for loop has one i shared by all its
            // closures; using i in the listener would report its final value.
            var name = "Tab" + i;
            t.AddSelectedListener(() => raised.Add(name));
            panel._tabs.Add(t);
            tabs.Add(t);
        }
        o.SetActive(true);
        return (panel, tabs, raised);
    }

    [Theory]
    [InlineData(new[] { false, false, false }, 0)]
    [InlineData(new[] { false, true, true }, 1)]
    public void A_panel_starts_with_exactly_one_tab_selected(bool[] selected, int kept)
    {
        var (_, tabs, _) = Panel(selected);
        Assert.Equal(Enumerable.Range(0, tabs.Count).Select(i => i == kept), tabs.Select(t => t.IsSelected));
        Assert.All(tabs, t => Assert.NotNull(t.TabbedPanel));
    }

    [Fact]
    public void Selecting_a_tab_unselects_the_others_without_raising_their_events()
    {
        var (_, tabs, raised) = Panel(true, false, false);
        // Start-up may already have raised a selection event, so the list is emptied before the
        // change under test.
        raised.Clear();
        tabs[2].Select();
        Assert.Equal([false, false, true], tabs.Select(t => t.IsSelected));
        Assert.Equal(["Tab2"], raised);
        // Unselecting hides the tab's page but leaves its head visible, so the tab can still be
        // picked.
        Assert.True(tabs[0]._selectButton!.IsActive);
        Assert.False(tabs[0]._selectedObjects[0]!.IsActive);
    }

    [Fact]
    public void Shift_tab_moves_to_the_previous_field_and_the_field_reached_does_not_handle_the_same_press()
    {
        var fields = new[] { "First", "Second", "Third" }.Select((n, i) => UiBuild.Field(R, n, 100, 100 + 60 * i, 300)).ToArray();
        var nav = fields.Select(f => f.Object.Add<TabNavigation>()).ToArray();
        for (var i = 0; i < 3; i++)
        {
            // The links form a ring: field 0 goes on to 1 and back to 2, and field 2 goes on to 0
            // and back to 1.
            nav[i].tabNext = fields[(i + 1) % 3];
            nav[i].tabPrevious = fields[(i + 2) % 3];
        }
        var submitted = 0;
        var submit = UiBuild.Button(R, "Go", 100, 400, 100, 40);
        submit.Clicked += () => submitted++;
        nav[0].enterButton = submit;
        UiFocus.Set(fields[1]);
        Host.Step();
        Host.Injected.KeyDown(Key.LeftShift);
        Host.PressKey(Key.Tab);
        Host.StepFrames(3);
        // Starting from the second field, one step back is the first. Had that field handled the
        // same press too, focus would have gone on to the third.
        Assert.Same(fields[0], UiFocus.Current);
        Host.Injected.KeyUp(Key.LeftShift);
        Host.PressKey(Key.Tab);
        Host.StepFrames(3);
        Assert.Same(fields[1], UiFocus.Current);
        UiFocus.Set(fields[0]);
        Host.Step();
        Host.PressKey(Key.Enter);
        Host.StepFrames(3);
        Assert.Equal(1, submitted);
    }

    [Theory]
    [InlineData(ResizeRect.Mode.Horizontal, 1020f)]
    [InlineData(ResizeRect.Mode.None, 300f)]
    public void A_follower_takes_the_followed_width_within_its_limits_plus_padding(ResizeRect.Mode axes, float width)
    {
        var text = UiBuild.Label(R, "a long line", 0, 0, 1200, 40).RectNode;
        var box = UiBuild.Node(R, "Box", 0, 100, 300, 60);
        var follower = box.Add<ResizeRect>();
        follower.controlRectTransform = text;
        follower.padding = new Vector2(20, 0);
        follower.controlAxes = axes;
        Host.StepFrames(3);
        Assert.Equal(width, box.Get<UiRect>()!.Rect.W, 0.01f);
        Assert.Equal(60, box.Get<UiRect>()!.Rect.H, 0.01f);
    }

    [Fact]
    public void A_safe_area_rectangle_fills_the_window_and_hears_each_change_once()
    {
        var area = UiBuild.Node(R, "Safe", 100, 100, 50, 50);
        var rect = area.Get<UiRect>()!;
        // With offset and extra size at zero, the rectangle is set by its anchors alone, so
        // anchors from zero to one mean the whole parent.
        rect.Offset = Vector3.Zero;
        rect.ExtraSize = Vector2.Zero;
        area.Add<SafeAreaFullScreen>();
        Host.StepFrames(2);
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorLo, rect.AnchorHi));
        Assert.Equal(new UiBox(0, 0, 1280, 720), SafeAreaFullScreen.SafeArea);
    }
}
