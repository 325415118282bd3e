/*
 * Builds slots on a test canvas, drags them with injected touches and checks the highlight, the
 * floating display, the drop result and the clean-up. The constructor registers a drag root under
 * the name the handler looks up and makes an inactive template for the floating display; Slot then
 * builds sources and targets that refer to that template. A drag passes through the handler's
 * per-pointer state, and its end is written to the static TestSlot.Drops list, which the tests
 * read. Bin stands for a drop area that is not a slot.
 */
using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>Slot drag-and-drop driven by synthetic touches: targets, drops, scrolling and slots that go away.</summary>
public sealed class SlotDragTests : UiTestBase
{
    private readonly UiRect _dragRoot;
    private readonly SceneObject _template;

    public SlotDragTests()
    {
        // The list is static and outlives a test instance, while xUnit constructs the class anew
        // for each test, so drops left by an earlier test are cleared here.
        TestSlot.Drops.Clear();
        _dragRoot = UiBuild.Node(R, "DragRoot", 0, 0, 1280, 720).GetOrAdd<UiRect>();
        // Handlers find the drag root by this shared name, so it has to be registered before a
        // drag starts. Cleanup removes the same entry.
        SharedObjectManager.SetSharedObject(SlotDragHandler<TestSlot>.DragRootName, _dragRoot);
        _template = new SceneObject("DragDisplay");
        _template.SetActive(false);
        var image = _template.Add<UiImage>();
        _template.Add<TestSlot>()._eventCatcher = image;
    }

    protected override void Cleanup()
    {
        // Removed before the base clean-up runs, so the shared entry does not outlast the scene
        // objects it refers to.
        SharedObjectManager.RemoveSharedObject(SlotDragHandler<TestSlot>.DragRootName, _dragRoot);
        base.Cleanup();
    }

    private TestSlot Slot(string name, float x, float y, float w = 100, float h = 100, SceneObject? parent = null, bool empty = false)
    {
        var panel = UiBuild.Panel(parent ?? R, name, x, y, w, h, Color.White);
        var gray = panel.Object.Add<Grayscale>();
        gray._greyscale = "grey";
        var slot = panel.Object.Add<TestSlot>();
        slot._eventCatcher = panel;
        slot._grayscale = gray;
        slot._dragPrefab = _template.Get<TestSlot>();
        slot.Empty = empty;
        // The drag root must stay on top of the slots, as it does in the scenes.
        _dragRoot.Xform.SiblingIndex = R.Xform.ChildCount - 1;
        Host.Step();
        return slot;
    }

    /// <summary>
    /// Names come back in argument order and not in the order of selection, so an expected list
    /// follows the order of the call.
    /// </summary>
    private static List<string> Selected(params TestSlot[] slots) => slots.Where(s => s.IsSelected).Select(s => s.Object.Name).ToList();

    [Fact]
    public void A_slot_inside_the_target_takes_the_highlight_and_gives_it_back_and_the_drop_goes_to_the_last_target()
    {
        var a = Slot("A", 100, 100);
        var b = Slot("B", 400, 100, 300, 300);
        // C is placed relative to B, so it covers x 500 to 600 and y 200 to 300 on screen. The
        // touch at (550, 250) is therefore over both and C wins, while (450, 150) and (650, 350)
        // are over B alone.
        var c = Slot("C", 100, 100, 100, 100, parent: b.Object);
        Touch(0, 150, 150);
        Touch(0, 180, 180);
        var display = SlotDragHandler<TestSlot>.GetDragItem(0);
        Assert.NotNull(display);
        // The floating display is one and a half times the 100 by 100 slot, while the source
        // itself turns grey until the drop.
        Assert.Equal(new Vector2(150, 150), display!.Object.Get<UiRect>()!.ExtraSize);
        Assert.Equal("grey", a.Object.Get<UiImage>()!.Material);
        Touch(0, 450, 150);
        Assert.Equal(["B"], Selected(a, b, c));
        Host.Step();
        var under = display.Object.Get<UiRect>()!.ScreenRect;
        // The display follows the finger by its centre, so the middle of its screen rectangle is
        // compared with the last touch.
        Assert.Equal(new Vector2(450, 150), new Vector2(under.X + under.W / 2, under.Y + under.H / 2));
        Touch(0, 550, 250);
        Assert.Equal(["C"], Selected(a, b, c));
        Touch(0, 650, 350);
        Assert.Equal(["B"], Selected(a, b, c));
        Lift(0, 650, 350);
        Assert.Equal(["A -> B"], TestSlot.Drops);
        Assert.Empty(Selected(a, b, c));
        Assert.Null(SlotDragHandler<TestSlot>.GetDragItem(0));
        // After the drop the source must look and behave as before: no grey material left, and
        // able to receive pointers again for the next drag.
        Assert.Null(a.Object.Get<UiImage>()!.Material);
        Assert.True(a.Object.Get<UiImage>()!.HitTarget);
    }

    [Fact]
    public void A_drop_outside_every_slot_or_over_another_drop_area_has_no_target_and_the_source_is_never_its_own_target()
    {
        var a = Slot("A", 100, 100);
        var bin = UiBuild.Panel(R, "Bin", 800, 100, 100, 100, Color.White).Object.Add<Bin>();
        Host.Step();
        Touch(0, 150, 150);
        Touch(0, 180, 180);
        Touch(0, 900, 500);
        // The finger returns to the slot it started from, which must not light up as a target.
        Touch(0, 150, 150);
        Assert.False(a.IsSelected);
        Lift(0, 1000, 600);
        Touch(0, 150, 150);
        Touch(0, 180, 180);
        Touch(0, 850, 150);
        Lift(0, 850, 150);
        Assert.Equal(["A -> none (other: False)", "A -> none (other: True)"], TestSlot.Drops);
        // The flag was still true inside the end-drag callback, as the recorded text shows, and is
        // cleared by the time the lift has been handled.
        Assert.False(SlotDragHandler<TestSlot>.HasOtherTarget(0));
        Assert.NotNull(bin);
    }

    [Fact]
    public void Dragging_an_empty_slot_scrolls_its_list_and_makes_no_display()
    {
        var pane = UiBuild.Scroll(R, 100, 100, 300, 300);
        // The slot sits at the pane's top left, so the touch at (150, 150) is on the slot. The
        // drag reaches the pane because the slot is empty.
        var empty = Slot("Empty", 0, 0, 100, 100, parent: pane.Content!.Object, empty: true);
        Touch(0, 150, 150);
        Touch(0, 160, 190);
        Assert.True(pane.IsDragging);
        Assert.Null(SlotDragHandler<TestSlot>.GetDragItem(0));
        Lift(0, 160, 190);
        Assert.False(pane.IsDragging);
        Assert.Empty(TestSlot.Drops);
        Assert.NotNull(empty);
    }

    [Fact]
    public void Destroying_a_slot_mid_drag_takes_its_floating_display_and_drag_while_other_drags_go_on()
    {
        // The starting limit is one drag, so it is raised to let two pointers drag at once.
        Settings.MaxConcurrentDragCount = 2;
        var a = Slot("A", 100, 100);
        var b = Slot("B", 400, 100);
        var c = Slot("C", 700, 100);
        var before = DragAndClickBase.CurrentDragCount(Host);
        Touch(0, 150, 150);
        Touch(0, 180, 180);
        Touch(1, 450, 150);
        Touch(1, 480, 180);
        var first = SlotDragHandler<TestSlot>.GetDragItem(0)!;
        a.Object.Destroy();
        Host.Step();
        Assert.False(first.IsAlive());
        Assert.True(SlotDragHandler<TestSlot>.HasDragItem(1));
        Assert.Equal(before + 1, DragAndClickBase.CurrentDragCount(Host));
        // Lifting the finger whose slot has gone must add no drop and must not lower the count
        // again; the list below holds the other drag alone.
        Lift(0, 180, 180);
        Touch(1, 750, 150);
        Lift(1, 750, 150);
        Assert.Equal(["B -> C"], TestSlot.Drops);
        Assert.Equal(before, DragAndClickBase.CurrentDragCount(Host));
        // No floating display may stay behind under the drag root, neither the destroyed slot's
        // nor the dropped one's.
        Assert.Equal(0, _dragRoot.Xform.ChildCount);
    }

    internal sealed class TestSlot : SlotDragHandler<TestSlot>
    {
        public static List<string> Drops { get; } = new();

        public bool Empty { get; set; }

        public override bool IsEmpty => Empty;

        protected override void OnSlotBeginDrag(TestSlot dragDisplay, PointerInfo eventData) { }

        /// <summary>
        /// Writes "A -&gt; B" for a drop on a slot. Without a target slot it also records whether
        /// another drop area was under the pointer, as in "A -&gt; none (other: True)", reading
        /// that flag while the drag is still ending.
        /// </summary>
        protected override void OnSlotEndDrag(TestSlot sourceSlot, TestSlot? targetSlot, PointerInfo eventData) =>
            Drops.Add($"{sourceSlot.Object.Name} -> {targetSlot?.Object.Name ?? "none"}" + (targetSlot is null ? $" (other: {HasOtherTarget(eventData.PointerId)})" : ""));
    }

    internal sealed class Bin : SlotDragOtherTarget
    {
        /// <summary>
        /// Passes the pointer's arrival to the handler state for TestSlot. That state is kept per
        /// slot type, so a bin serving another slot type would have to call that type's handler.
        /// </summary>
        protected override void OnDragPointerEnter(PointerInfo eventData) => SlotDragHandler<TestSlot>.OnOtherTargetPointerEnter(this, eventData);

        protected override void OnDragPointerExit(PointerInfo eventData) => SlotDragHandler<TestSlot>.OnOtherTargetPointerExit(this, eventData);
    }
}
