/*
 * Builds the announcement window: the shared frame supplies a switched-off root and its card, the
 * content component receives its labels, list and two row factories, and only then is the root
 * switched on.
 */
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Velmora.UI;

public static partial class PopupViews
{
    /// <summary>The announcement list: a title, the date and version line, rows of news and "Ok".</summary>
    public static SceneObject WhatsNewPopup(SceneObject parent)
    {
        var (root, card) = Frame(parent, "WhatsNewPopup", 900, 620);
        var content = root.Add<WhatsNewPopup>();
        content.TitleText = Text(Centered(card, "Title", 0, 255, 840, 56), "", 40, Night);
        content.DateAndVersionText = Text(Centered(card, "DateAndVersion", 0, 212, 840, 32), "", 24, Sea);
        var list = Centered(card, "Items", 0, -10, 820, 380);
        var column = list.Add<UiLayoutGroup>();
        column.Kind = UiLayoutKind.Column;
        // At their preferred height of 110, three rows take 3 × 110 + 2 × 12 = 354 of the list's
        // 380 units.
        column.Spacing = 12;
        column.StretchAcross = true;
        content.ItemParent = list;
        content.ReleasePrefab = p => NewsRow(p, Sky);
        content.EventPrefab = p => NewsRow(p, Sun);
        var ok = BoxButton(Centered(card, "Ok", 0, -260, 300, 70), "Ok", Leaf);
        ok.OnClick.Add(content.Dismiss);
        root.SetActive(true);
        return root;
    }

    private static SceneObject NewsRow(SceneObject parent, Color rim)
    {
        var row = new SceneObject("NewsRow", parent);
        // Switched off before its parts are added, so the item's creation step runs once they are
        // set; the row is returned in that state, and whoever calls the factory has to switch it
        // on.
        row.SetActive(false);
        row.Add<UiRect>();
        row.Add<UiSizeHint>().PreferredHeight = 110;
        Card(row, Color.White, rim, 3);
        var item = row.Add<WhatsNewItem>();
        item.Title = Text(Centered(row, "Title", 0, 28, 780, 40), "", 30, Night, TextAlign.Left);
        item.Body = Text(Centered(row, "Body", 0, -18, 780, 56), "", 24, Ink, TextAlign.Left, wrap: true);
        return row;
    }
}
