/*
 * Drives PopupManager's static calls against a real hub in the first class and with no hub at all
 * in the second. The base constructor builds the hub and steps one frame, so the tests start with
 * Hub in place; passing withHub: false leaves it null. Tests open popups, advance the simulated
 * clock with Host.Step or Wait, then read card offsets, the hub's child list and its InputBlocker.
 * Child order under the hub's rect stands for stacking order, the last child being on top. Where
 * no hub exists, a show call has to log an error under its entry's name instead of throwing.
 */
using System.Numerics;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The hub's placement, stacking, blocker and closing of everything.</summary>
public sealed class PopupHubTests : PopupTestBase
{
    private static readonly Message Question = new("Go on?", "Are you sure?");

    [Fact]
    public void A_popup_launched_from_the_pointer_starts_under_it_in_hub_coordinates_and_moves_to_the_anchor()
    {
        var pointer = new Vector2(200, 150);
        // The injected move is followed by a frame step, so the pointer is already there when the
        // popup is launched.
        Host.Injected.MoveMouse(pointer);
        Host.Step(Dt);
        Assert.True(Hub!.Rect!.ScreenToLocal(pointer, out var expected));
        // Guards the test itself: a start point near the middle could not be told from the anchor,
        // which is zero, and the later check for movement would prove nothing.
        Assert.True(expected.X < -100 && expected.Y > 50, $"the pointer is up and left of the middle: {expected}");

        var content = PopupManager.ShowMessagePopup(Question, null, launchFromMouse: true)!;
        var card = Card(content.Object);
        // Compared to one decimal place, before any frame is stepped, so this is the start of the
        // movement and not a point along it.
        Assert.Equal(expected.X, card.Offset.X, 1);
        Assert.Equal(expected.Y, card.Offset.Y, 1);
        // 0.3 s is 30 frames, longer than the 0.2 s transition, so the card has come to rest.
        Wait(0.3);
        Assert.Equal(Vector2.Zero, Offset(card));

        // The object is kept before the dismissal so that its liveness can still be asked once the
        // popup is gone.
        var o = content.Object;
        content.Dismiss();
        Wait(0.3);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Without_pointer_launch_start_and_target_are_both_the_anchor()
    {
        var content = PopupManager.ShowMessagePopup(Question, null, launchFromMouse: false)!;
        // Checked before and after one frame: the first shows the start is the anchor, the second
        // that the opening animation does not move the card off it.
        Assert.Equal(Vector2.Zero, Offset(Card(content.Object)));
        Host.Step(Dt);
        Assert.Equal(Vector2.Zero, Offset(Card(content.Object)));
    }

    [Fact]
    public void Later_popups_stack_above_earlier_ones_and_the_blocker_stays_above_all()
    {
        var first = PopupManager.ShowMessagePopup(Question, null)!;
        PopupManager.BlockAllInput(true);
        // The second request comes from the same default owner and must add neither a second
        // blocker nor a second hold. One release further down is enough to remove it.
        PopupManager.BlockAllInput(true);
        var blocker = Hub!.InputBlocker!;
        // Opened while the blocker is already up, so the hub has to place this popup below the
        // blocker and not simply append it.
        var second = PopupManager.ShowMessagePopup(Question, null)!;
        var hub = Hub!.Rect!.Xform;

        // Two popups and one blocker; a blocker made per request would give four.
        Assert.Equal(3, hub.ChildCount);
        Assert.Same(first.Object, hub.Child(0).Object);
        Assert.Same(second.Object, hub.Child(1).Object);
        Assert.Same(blocker, hub.Child(2).Object);

        PopupManager.BlockAllInput(false);
        Assert.Null(Hub!.InputBlocker);
        // No frame is stepped since the release, so the blocker is destroyed within the call
        // itself.
        Assert.False(blocker.IsAlive());
        // A release with nothing held must leave the two popups alone.
        PopupManager.BlockAllInput(false);
        Assert.Equal(2, hub.ChildCount);
    }

    [Fact]
    public void The_blocker_is_held_per_owner_so_one_release_does_not_unblock_another()
    {
        PopupManager.BlockAllInput(true, "battle");
        PopupManager.BlockAllInput(true, "camp");
        // Owners are held as a set, not counted: "camp" asks twice and is let go by a single
        // release, leaving only "battle".
        PopupManager.BlockAllInput(true, "camp");
        PopupManager.BlockAllInput(false, "camp");
        Assert.NotNull(Hub!.InputBlocker);
        // No popup is open here, so a blocker alone makes IsShowing true.
        Assert.True(PopupManager.IsShowing);
        // Releasing an owner that never blocked must not free the hold of "battle".
        PopupManager.BlockAllInput(false, "nobody");
        Assert.NotNull(Hub!.InputBlocker);
        PopupManager.BlockAllInput(false, "battle");
        Assert.Null(Hub!.InputBlocker);
        Assert.Equal(0, Hub!.InputBlockOwnerCount);
    }

    [Fact]
    public void The_blocker_takes_the_click_meant_for_a_popup_below_it()
    {
        var confirmed = 0;
        PopupManager.ShowConfirmationPopup(Question, () => confirmed++, null, launchFromMouse: false);
        // The popup is fetched as the hub's first child, which holds because nothing else has been
        // opened. The wait that follows lets the card reach full size before its button is
        // clicked.
        var content = Hub!.Rect!.Xform.Child(0).Object.Get<MessagePopup>()!;
        Wait(0.3);
        PopupManager.BlockAllInput(true);
        // Click sends a touch at the button's screen position rather than calling the button, so
        // whatever lies on top there receives it.
        Click(content.AffirmativeButton!);
        Assert.Equal(0, confirmed);

        PopupManager.BlockAllInput(false);
        Click(content.AffirmativeButton!);
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void Dismiss_all_closes_every_popup_and_runs_no_button_action()
    {
        // Every button handler adds to the same counter, so a single zero rules them all out; the
        // plain window's dismissal callback is counted apart.
        var actions = 0;
        var dismissed = 0;
        PopupManager.ShowConfirmationPopup(Question, () => actions++, () => actions++);
        PopupManager.ShowMessagePopup(Question, () => actions++);
        PopupManager.ShowInputPopup("Name", "", "Your name", _ => actions++);
        var window = PopupManager.SpawnPrefab(PopupViews.Window)!.Get<Popup>()!;
        window.Show(Vector2.Zero, Vector2.Zero, 0.2f, () => dismissed++, false);
        Wait(0.3);

        PopupManager.DismissAll();
        // Read before any frame passes: the window's dismissal callback runs inside DismissAll,
        // while the button handlers stay silent. The objects themselves need the closing
        // transition, hence the wait before IsShowing is read.
        Assert.Equal(0, actions);
        Assert.Equal(1, dismissed);
        Wait(0.3);
        Assert.False(PopupManager.IsShowing);
    }

    [Fact]
    public void A_second_hub_warns_and_stays_inert()
    {
        var second = PopupManager.Build(new SceneObject("MorePopups"));
        Assert.True(Logger.Has("warning", "More than one PopupManager has spawned in the scene and that should not happen!"));
        var content = PopupManager.ShowMessagePopup(Question, null)!;
        // The popup must land under the first hub although the second was built later.
        Assert.Same(Hub!.Object, content.Object.Parent);
        second.Object.Parent!.DestroyNow();
        // The inert one's end leaves the run's hub in its place.
        Assert.Same(Hub, PopupManager.Of(Host));
        Assert.True(PopupManager.Exists);
    }

    [Fact]
    public void After_the_hub_goes_with_its_scene_a_show_request_logs_and_opens_nothing()
    {
        // Destroying the parent takes the hub with it at once. The base Cleanup checks that the
        // parent is alive, so it does not destroy it twice.
        Hub!.Object.Parent!.DestroyNow();
        Assert.False(PopupManager.Exists);
        Assert.Null(PopupManager.Of(Host));
        Assert.Null(PopupManager.ShowMessagePopup(Question, null));
        Assert.True(Logger.Has("error", "You are trying to use the ShowMessagePopup before the PopupManager exists"));
    }
}

/// <summary>Every static entry without a hub.</summary>
public sealed class PopupHubAbsentTests : PopupTestBase
{
    public PopupHubAbsentTests()
        : base(withHub: false)
    {
    }

    /// <summary>
    /// Pairs the name expected in the log with the call to make. The lambdas run only when the
    /// theory invokes them, and those that wrap Assert.Null also check that the call returns null.
    /// </summary>
    public static TheoryData<string, Action> Entries()
    {
        var m = new Message("T", "B {0}");
        return new TheoryData<string, Action>
        {
            { "ShowMessagePopup", () => PopupManager.ShowMessagePopup(m, "x", null) },
            { "ShowVelmoraNotYetImplementedPopup", () => PopupManager.ShowVelmoraNotYetImplementedPopup(null) },
            { "ShowConfirmationPopup", () => PopupManager.ShowConfirmationPopup(m, "a", "b", null, null) },
            { "ShowQuestionPopup", () => PopupManager.ShowQuestionPopup(m, "Yes", null, "No", null) },
            { "ShowInputPopup", () => PopupManager.ShowInputPopup("T", "", "", null) },
            { "ShowConfirmDeletePopup", () => PopupManager.ShowConfirmDeletePopup("T", "B") },
            { "BlockAllInput", () => PopupManager.BlockAllInput(true) },
            { "SpawnPrefab", () => PopupManager.SpawnPrefab(PopupViews.Window) },
            // A delegating entry names the entry it calls.
            { "ShowCoinItemTitleDuzavizRewardPopup", () => PopupManager.ShowDuzavizRewardPopup(new Qel.Duzaviz.Simulation.Duzaviz(), null) },
            { "ShowCoinItemTitleDuzavizRewardPopup", () => PopupManager.ShowItemRewardPopup((Qel.Zentrel.Models.Inventory.ItemType)0x1001, null) },
            { "ShowDuzavizEggRewardPopup", () => PopupManager.ShowDuzavizEggRewardPopup(new Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData(1), null) },
            { "ShowDuzavizCollectionDisplay", () => PopupManager.ShowDuzavizCollectionDisplay(null) },
            { "ShowMinigamePopup", () => PopupManager.ShowMinigamePopup("T", "B", (string?)null, null, null) },
            { "ShowEnergyEmptyPopup", () => PopupManager.ShowEnergyEmptyPopup(m, null, null) },
            { "ShowMerchantPopup", () => PopupManager.ShowMerchantPopup(null, null) },
            { "ShowVevodUvezSummaryPopup", () => PopupManager.ShowVevodUvezSummaryPopup([], null) },
            { "ShowFeedDuzavizPopup", () => Assert.Null(PopupManager.ShowFeedDuzavizPopup((Qel.Zentrel.Models.Inventory.ItemType)0x1001, null)) },
            { "ShowPlayerProfilePopup", () => Assert.Null(PopupManager.ShowPlayerProfilePopup(new PlayerArgument(1, "A"), true, null, null, null, null)) },
            { "ShowFloorPlanEditorPopup", () => Assert.Null(PopupManager.ShowFloorPlanEditorPopup(new HouseCustomizationArgument(""))) },
            { "ShowAssignmentActivityVelmoraTimedDisplay", () => Assert.Null(PopupManager.ShowAssignmentActivityVelmoraTimedDisplay(null)) },
        };
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_logs_its_own_name_and_opens_nothing(string name, Action entry)
    {
        entry();
        Assert.True(Logger.Has("error", "You are trying to use the " + name + " before the PopupManager exists"));
    }

    [Fact]
    public void The_queries_answer_quietly()
    {
        // Comparing the line count catches a log line of any level or wording. The transition time
        // must also be readable here, so it cannot depend on a hub.
        var before = Logger.Lines.Count;
        Assert.False(PopupManager.Exists);
        Assert.False(PopupManager.IsShowing);
        Assert.Equal(0.2f, PopupManager.PopupTransitionTime);
        PopupManager.DismissAll();
        Assert.Equal(before, Logger.Lines.Count);
    }
}
