using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.App;

/// <summary>
/// Builds the critical message: a dark veil over the whole window that takes every click, and a
/// card with the title, the message and up to two buttons side by side.
/// </summary>
public static class CriticalMessagePopupView
{
    /// <summary>Above everything, the loading overlay included.</summary>
    public const int DrawOrder = 2000;

    public static void Build(CriticalMessagePopup popup)
    {
        // The card is 720 wide: a narrow window scales it by its height, keeping its buttons big.
        var canvas = ShellArt.Root(popup.Object, "CriticalCanvas", DrawOrder, contentWidth: 860);
        var veil = new SceneObject("Veil", canvas.Object);
        veil.Add<UiRect>().Stretch();
        veil.Add<UiImage>().Color = new Color(0.02f, 0.03f, 0.08f, 0.7f);

        var card = Centered(canvas.Object, "Card", 0, 0, 720, 400);
        Card(card, Cream, Night, 4);
        popup.TitleLabel = Text(Centered(card, "Title", 0, 140, 660, 60), "", 40, Night);
        var message = Text(Centered(card, "Message", 0, 20, 640, 170), "", 28, Ink, TextAlign.Center, wrap: true);
        popup.MessageLabel = message;

        var buttons = Centered(card, "Buttons", 0, -130, 640, 72);
        var row = buttons.Add<UiLayoutGroup>();
        row.Kind = UiLayoutKind.Row;
        row.Spacing = 24;
        row.StretchAcross = true;
        row.ExpandAlong = true;
        (popup.ConfirmButton, popup.ConfirmLabel) = RowButton(buttons, "Confirm", Leaf);
        (popup.CancelButton, popup.CancelLabel) = RowButton(buttons, "Cancel", Berry);
        popup.Canvas = canvas.Object;
    }

    private static (UiButton, UiLabel) RowButton(SceneObject row, string name, Color colour)
    {
        var box = new SceneObject(name, row);
        box.Add<UiRect>();
        box.Add<UiSizeHint>().FlexibleWidth = 1;
        return Button(box, "", colour);
    }
}
