using Qel.App;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Velmora.UI;

public static partial class PopupViews
{
    /// <summary>
    /// The options window: the account on the left (name, id, grade, subject, focus, parent e-mail,
    /// log out, delete) and the device switches on the right.
    /// </summary>
    public static SceneObject OptionsPopup(SceneObject parent)
    {
        var (root, card) = Frame(parent, "OptionsPopup", 1100, 640);
        var window = root.Get<Popup>()!;
        Text(Centered(card, "Heading", 0, 280, 900, 56), "Options", 42, Night);
        BoxButton(Centered(card, "Close", 501, 271, SmallestTarget, SmallestTarget), "X", Berry).OnClick.Add(window.Dismiss);

        var player = root.Add<PlayerOptionsPopup>();
        var left = Centered(card, "Account", -270, -20, 520, 540);
        player.AccountName = Text(Centered(left, "AccountName", 0, 250, 500, 44), "", 32, Ink);
        player.UserId = Text(Centered(left, "UserId", 0, 210, 500, 34), "", 26, Color.FromHex("#5A6275"));
        (player.GradeSelector, player.GradeArrowSelector, player.LockGradeSelector) = ChoiceRow(left, "Grade", 148);
        // Nine grades in one column would run past the window's bottom edge; three short lines fit below the row.
        player.GradeSelector.Columns = 3;
        (player.SubjectSelector, player.SubjectArrowSelector, player.LockSubjectSelector) = ChoiceRow(left, "Subject", 68);
        var focus = Centered(left, "FocusSection", 0, -12, 500, SmallestTarget);
        player.TollardSelectObj = focus;
        (player.TollardFocusSelector, player.FocusArrowSelector, player.LockFocusSelector) = ChoiceRow(focus, "Focus", 0);
        focus.SetActive(false);
        player.ParentEmailButton = BoxButton(Centered(left, "ParentEmail", 0, -97, 420, SmallestTarget), "Parent E-mail", Sky);
        player.LogoutButton = BoxButton(Centered(left, "Logout", 0, -175, 420, SmallestTarget), "Log Out", Night);
        var delete = Centered(left, "DeleteSection", 0, -253, 420, SmallestTarget);
        player.DeleteUserObj = delete;
        player.DeleteUserButton = BoxButton(delete, "Delete Account", Berry);

        var device = root.Add<GameOptionsPopup>();
        var right = Centered(card, "Device", 280, -20, 460, 540);
        (device.SoundOption, device.SoundsToggle) = SwitchRow(right, "Sounds", 190);
        (device.MusicOption, device.MusicToggle) = SwitchRow(right, "Music", 105);
        (device.AutoTextToSpeechOption, device.AutoTextToSpeechToggle) = SwitchRow(right, "Read Aloud", 20);
        (device.FullScreenOption, device.FullScreenToggle) = SwitchRow(right, "Full Screen", -65);
        (device.FullResolutionOption, device.FullResolutionToggle) = SwitchRow(right, "Full Resolution", -150);
        SizeRow(right, -235);
        root.Add<EscapeCloses>().Window = window;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Escape closes what is on top: an open choice list first, then the options window itself,
    /// while no other window stands over it. A press from before the window opened is not its own.
    /// </summary>
    private sealed class EscapeCloses : Component
    {
        private bool _armed;

        public Popup? Window { get; set; }

        protected override void Tick()
        {
            if (!_armed)
            {
                _armed = true;
                return;
            }

            if (!Keys.Pressed(Key.Escape) || Window is not { HasBeenDismissed: false } window) return;
            if (Object.FindAllInChildren<UiDropdown>().FirstOrDefault(d => d.IsOpen) is { } list)
            {
                list.Close();
                return;
            }

            if (Object.Parent is { } hub && hub.Xform.Child(hub.Xform.ChildCount - 1).Object == Object) window.Dismiss();
        }
    }

    private static (UiDropdown, SceneObject, SceneObject) ChoiceRow(SceneObject parent, string name, float y)
    {
        var row = Centered(parent, name, 0, y, 500, SmallestTarget);
        Text(Centered(row, "Label", -170, 0, 150, 56), name, 28, Ink, TextAlign.Left);
        var box = Centered(row, "Choice", 80, 0, 320, SmallestTarget);
        Card(box, UiTheme.Current.Field, UiTheme.Current.Border, 3, UiTheme.Current.ControlRadius, shadow: false);
        var dropdown = box.Add<UiDropdown>();
        dropdown.RowHeight = SmallestTarget;
        dropdown.FontSize = 26;
        var caption = Text(box, "", 26, Ink, TextAlign.Left);
        caption.Rich = true;
        caption.Object.Get<UiRect>()!.Insets(14, 0, 44, 0);
        dropdown.Caption = caption;
        // The open arrow and the lock are drawn shapes, so no glyph is missing from the face.
        var arrow = Centered(box, "Arrow", 135, 0, 26, 26);
        arrow.Add<UiArrowMark>().Color = Night;
        var padlock = Centered(box, "Lock", 135, 0, 20, 24);
        var block = padlock.Add<UiImage>();
        block.Color = UiTheme.Current.InkSoft;
        block.HitTarget = false;
        return (dropdown, arrow, padlock);
    }

    // How big buttons and windows are drawn: each press goes to the next size (small, normal, large).
    private static void SizeRow(SceneObject parent, float y)
    {
        var row = Centered(parent, "Size", 0, y, 440, SmallestTarget);
        Text(Centered(row, "Label", -95, 0, 250, 60), "Size", 28, Ink, TextAlign.Left);
        var host = parent.Host;
        var button = BoxButton(Centered(row, "SizeChoice", 140, 0, 140, SmallestTarget), GameOptions.UiSizeOf(host).ToString(), Sky);
        button.OnClick.Add(() =>
        {
            GameOptions.Of(host)?.SetUiSize((UiSize)(((int)GameOptions.UiSizeOf(host) + 1) % 3));
            button.SetText(GameOptions.UiSizeOf(host).ToString());
        });
        row.Add<SizeCaption>().Button = button;
    }

    /// <summary>Shows the size in force each time the options open.</summary>
    private sealed class SizeCaption : Component
    {
        public VelmoraButton? Button { get; set; }

        protected override void Enabled() => Button?.SetText(GameOptions.UiSizeOf(Object.Host).ToString());
    }

    private static (SceneObject, Toggle) SwitchRow(SceneObject parent, string name, float y)
    {
        var row = Centered(parent, name, 0, y, 440, SmallestTarget);
        Text(Centered(row, "Label", -95, 0, 250, 60), name, 28, Ink, TextAlign.Left);
        var box = Centered(row, "Switch", 140, 0, 140, SmallestTarget);
        var button = BoxButton(box, "Off", UiTheme.Current.InkSoft);
        var toggle = box.Add<Toggle>();
        toggle._toggleButton = button;
        toggle.OnLabel = "On";
        toggle.OffLabel = "Off";
        button.OnClick.Add(toggle.ToggleState);
        // The caption follows the state at once; the switch's own slide repaints the face where it has one.
        var face = box.Get<UiImage>()!;
        var off = face.Color;
        toggle.OnStateChange.Add(on =>
        {
            button.SetText(on ? "On" : "Off");
            face.Color = on ? Leaf : off;
        });
        return (row, toggle);
    }
}
