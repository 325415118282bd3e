/*
 * Opens the announcement popup through PopupManager with a made-up alert and reads its rows back
 * from the hub. The caller's action and a replaced SaveSeen write into one list, which shows the
 * order in which closing runs them.
 */
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The announcement list's rows, the seen marks and the empty alert.</summary>
public sealed class WhatsNewPopupTests : PopupTestBase
{
    private static GameAlertData Alert(AlertType type, int items) => new()
    {
        id = "a7", title = "New!", subTitle = "June", Type = type,
        items = [.. Enumerable.Range(0, items).Select(i => new GameAlertItemData { title = "Item " + i, body = "Body " + i })],
    };

    private readonly List<(bool Release, string Id)> _saved = [];

    private WhatsNewPopup? Open(GameAlertData alert, Action? onDismiss)
    {
        PopupManager.ShowWhatsNewPopup(alert, false, onDismiss);
        // Gives null when no popup content was opened.
        return Hub!.Rect!.Object.FindInChildren<WhatsNewPopup>();
    }

    [Fact]
    public void An_alert_without_items_opens_nothing_calls_nobody_and_leaves_no_copy()
    {
        var calls = 0;
        Open(Alert(AlertType.RELEASE, 0), () => calls++);
        // Steps and waits first, so that a late popup or callback would still be caught.
        Host.Step(Dt);
        Wait(0.3);
        Assert.Equal(0, calls);
        Assert.False(PopupManager.IsShowing);
    }

    [Theory]
    [InlineData(AlertType.EVENT, false)]
    [InlineData(AlertType.RELEASE, true)]
    public void Each_item_gets_a_row_and_closing_runs_the_callers_action_then_marks_the_alert_seen(AlertType type, bool release)
    {
        var order = new List<string>();
        var content = Open(Alert(type, 3), () => order.Add("caller"))!;
        // Stands in for the real save and reports success at once, so the order, the saved pair
        // and the log line can be checked right after Dismiss without waiting.
        content.SaveSeen = (r, id, done, _) =>
        {
            order.Add("save");
            _saved.Add((r, id));
            done(true);
        };
        var rows = content.ItemParent!.FindAllInChildren<WhatsNewItem>();
        Assert.Equal(["Item 0", "Item 1", "Item 2"], rows.Select(r => r.Title!.Text));
        Assert.Equal("June", content.DateAndVersionText!.Text);
        content.Dismiss();
        Assert.Equal(["caller", "save"], order);
        Assert.Equal([(release, "a7")], _saved);
        Assert.True(Logger.Has("info", (release ? "Game Release viewed " : "Game Event viewed ") + "a7"));
    }
}
