using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Velmora.UI;

/// <summary>
/// The game's popup looks: a veil that darkens the game and takes its clicks, and a rimmed card that
/// grows in from the anchor. Sizes are in the 1280×720 reference units of the popup canvas, so the
/// cards keep their proportions in any window; texts are large enough for young readers.
/// </summary>
public static partial class PopupViews
{
    /// <summary>Above the game's interface, below the loading overlay and the critical message.</summary>
    public const int CanvasDrawOrder = 900;

    /// <summary>The reference width of the popups' canvas: the widest window and a margin.</summary>
    public const float ContentWidth = 1180;

    /// <summary>The smallest button of a popup, in layout units; 48 pixels or more at the smallest window.</summary>
    public const float SmallestTarget = 72;

    private static readonly Color Veil = UiTheme.Current.Scrim;

    /// <summary>A transparent full-screen cover that catches every pointer.</summary>
    public static SceneObject FullscreenBlocker(SceneObject parent)
    {
        var o = new SceneObject("FullscreenBlocker", parent);
        o.Add<UiRect>().Stretch();
        o.Add<UiImage>().Color = new Color(0, 0, 0, 0.001f);
        return o;
    }

    /// <summary>A message or question: title, wrapped body, "Ok" and "Cancel".</summary>
    public static SceneObject MessagePopup(SceneObject parent)
    {
        var root = MessageLike<MessagePopup>(parent, "MessagePopup", 720, 400, out _);
        root.SetActive(true);
        return root;
    }

    /// <summary>The out-of-energy message: its words above the energy bar (bolt, track, fill), then the buttons.</summary>
    public static SceneObject EnergyEmptyPopup(SceneObject parent)
    {
        var root = MessageLike<EnergyEmptyPopup>(parent, "EnergyEmptyPopup", 720, 460, out var card, body: 60, bodyHeight: 150);
        var content = root.Get<EnergyEmptyPopup>()!;
        var theme = UiTheme.Current;
        var bar = Centered(card, "Energy", 0, -70, 520, 64);
        Card(bar, theme.Night, theme.Sun, 4, shadow: false);
        var icon = Centered(bar, "Icon", -222, 0, 48, 48);
        content.EnergyIcon = icon.Add<UiImage>();
        content.EnergyIcon.Sprite = DotOf(icon.Host);
        content.EnergyIcon.Color = global::Qel.Velmora.UI.EnergyEmptyPopup.EmptyIconColor;
        content.EnergyIcon.HitTarget = false;
        Text(icon, "E", 30, theme.Night).HitTarget = false;
        var track = Centered(bar, "Track", 30, 0, 440, 40);
        Card(track, new Color(1, 1, 1, 0.18f), new Color(1, 1, 1, 0.35f), 2, 12, shadow: false);
        var fill = new SceneObject("Fill", track);
        fill.Add<UiRect>().Insets(5, 5, 5, 5);
        content.EnergyFillImage = fill.Add<UiImage>();
        content.EnergyFillImage.Color = theme.Leaf;
        content.EnergyFillImage.Fill = UiFill.Bar;
        content.EnergyFillImage.FillRatio = 0;
        content.EnergyFillImage.HitTarget = false;
        content.DividerParent = track;
        root.SetActive(true);
        return root;
    }

    /// <summary>A title, one entry line, "Ok" and "Cancel".</summary>
    public static SceneObject InputPopup(SceneObject parent)
    {
        var (root, card) = Frame(parent, "InputPopup", 720, 340);
        var content = root.Add<InputPopup>();
        content.TitleText = Text(Centered(card, "Title", 0, 110, 660, 60), "", 40, Night);
        content.Input = Field(Centered(card, "Input", 0, 10, 560, 72), "", TextFieldKind.Standard, 64);
        AddButtons(card, content, -110);
        root.SetActive(true);
        return root;
    }

    /// <summary>The account deletion: a longer body above an entry for the confirming word.</summary>
    public static SceneObject ConfirmDeletePopup(SceneObject parent)
    {
        var root = MessageLike<PlayerConfirmDeletePopup>(parent, "ConfirmDeletePopup", 900, 680, out var card, body: 60, bodyHeight: 360);
        DeletionContent(root).BodyText!.Size = 24;
        var content = DeletionContent(root);
        content.ConfirmInput = Field(Centered(card, "ConfirmInput", 0, -180, 420, 64), "delete", TextFieldKind.Standard, 32);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// A titled window whose content area another part of the game fills: the seam of the windows
    /// whose contents come with their own screens (collections, inventories, help sheets, maps).
    /// </summary>
    public static SceneObject Window(SceneObject parent)
    {
        var (root, card) = Frame(parent, "Window", 1000, 600);
        var window = root.Get<Popup>()!;
        var title = Text(Centered(card, "Title", 0, 255, 900, 60), "", 40, Night);
        var area = Centered(card, "Content", 0, -20, 920, 460);
        var close = BoxButton(Centered(card, "Close", 446, 246, SmallestTarget, SmallestTarget), "X", Berry);
        var seam = root.Add<PopupWindowSeam>();
        seam.TitleText = title;
        seam.ContentArea = area;
        close.OnClick.Add(window.Dismiss);
        return root;
    }

    private static PlayerConfirmDeletePopup DeletionContent(SceneObject root) => root.Get<PlayerConfirmDeletePopup>()!;

    // The window starts switched off, so the content's creation step runs once its parts are set;
    // the caller switches it on.
    private static SceneObject MessageLike<T>(SceneObject parent, string name, float w, float h, out SceneObject card, float body = 10, float bodyHeight = 0) where T : MessagePopup, new()
    {
        if (bodyHeight <= 0) bodyHeight = h - 220;
        (var root, card) = Frame(parent, name, w, h);
        var content = root.Add<T>();
        content.TitleText = Text(Centered(card, "Title", 0, h / 2 - 60, w - 60, 60), "", 40, Night);
        content.BodyText = Text(Centered(card, "Body", 0, body, w - 80, bodyHeight), "", 28, Ink, TextAlign.Center, wrap: true);
        AddButtons(card, content, -h / 2 + 70);
        return root;
    }

    // The window is made before its content, so the content's creation step finds it with its parts set.
    private static (SceneObject Root, SceneObject Card) Frame(SceneObject parent, string name, float w, float h)
    {
        var root = new SceneObject(name, parent);
        root.SetActive(false);
        var rootRect = root.Add<UiRect>();
        rootRect.Stretch();
        var scrim = new SceneObject("Scrim", root);
        scrim.Add<UiRect>().Stretch();
        scrim.Add<UiImage>().Color = Veil;
        var scrimGroup = scrim.Add<UiGroup>();
        var card = Centered(root, "Card", 0, 0, w, h);
        Card(card, Cream, Night, 4);
        var window = root.Add<Popup>();
        window.TransformToAnimate = card.Get<UiRect>();
        window.ScrimAlpha = scrimGroup;
        return (root, card);
    }

    private static void AddButtons(SceneObject card, AffirmationPopup content, float y)
    {
        var row = Centered(card, "Buttons", 0, y, 600, 76);
        var layout = row.Add<UiLayoutGroup>();
        layout.Kind = UiLayoutKind.Row;
        layout.Spacing = 28;
        layout.StretchAcross = true;
        layout.ExpandAlong = true;
        content.AffirmativeButton = RowButton(row, "Affirmative", Leaf);
        // "Cancel" is the safe way out: a calm colour, never the warning red.
        content.NegativeButton = RowButton(row, "Negative", Sky);
    }

    private static VelmoraButton RowButton(SceneObject row, string name, Color colour)
    {
        var box = new SceneObject(name, row);
        box.Add<UiRect>();
        box.Add<UiSizeHint>().FlexibleWidth = 1;
        return BoxButton(box, "", colour);
    }

    /// <summary>The standard button on a coloured card with a white caption.</summary>
    public static VelmoraButton BoxButton(SceneObject box, string text, Color colour)
    {
        Card(box, colour, Color.Lerp(colour, Color.Black, 0.25f), 3, UiTheme.Current.ControlRadius);
        box.Add<ProcedurallyAnimatingWidget>();
        var button = box.Add<VelmoraButton>();
        // A small squash and darkening under the finger, a little spring on release.
        button.DownMagnitude = 0.93f;
        button.DownDuration = 0.08f;
        button.UpMagnitude = 1.05f;
        button.UpDuration = 0.2f;
        button.DarkenOnPressPercentage = 0.85f;
        button.Label = Text(box, text, 28, Color.White);
        return button;
    }
}
