/*
 * Builds a card once, hidden, and reuses it for each invitation. Show sets the text and starts a
 * countdown that Tick runs down, while a button press or the countdown's end puts the card away
 * through Hide. The component sits on the canvas root and only the card below it is switched on
 * and off. Callers learn of the child's choice through the two events.
 */
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.VevodUvez;

/// <summary>
/// The small card that tells a child elsewhere in the town that a hunt is starting: Join takes them
/// to the truck and into the hunt, the cross closes it; it closes by itself after 30 seconds.
/// </summary>
public sealed class VevodUvezInvitation : Component
{
    public const float ShowFor = 30f;

    private SceneObject _panel = null!;
    private UiLabel _text = null!;
    /// <summary>
    /// Seconds until the card closes itself; zero or less means no countdown is running.
    /// </summary>
    private float _left;

    public event Action? Accepted;

    /// <summary>
    /// Raised by the close button only: neither the countdown's end nor a direct call to Hide
    /// raises it.
    /// </summary>
    public event Action? Dismissed;

    public bool IsShown => _panel.IsActive;

    public string Text => _text.Text;

    public SceneObject JoinButton { get; private set; } = null!;

    public SceneObject CloseButton { get; private set; } = null!;

    public static VevodUvezInvitation Build(SceneObject parent)
    {
        var root = ShellArt.Root(new SceneObject("Hunt invitation", parent), "HuntInvitationCanvas", 6);
        var invitation = root.Object.Add<VevodUvezInvitation>();
        var panel = new SceneObject("Hunt invitation card", root.Object);
        var rect = panel.Add<UiRect>();
        // Both anchors and the pivot sit at the middle of the bottom edge, so the offset lifts the
        // card 250 units above it.
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector3(0, 250, 0);
        rect.ExtraSize = new Vector2(520, 170);
        ShellArt.Card(panel, UiTheme.Current.Cream, Color.FromHex("#E8553F"), 4);
        var pizza = ShellArt.Centered(panel, "Pizza", -200, 24, 70, 70).Add<UiImage>();
        pizza.Sprite = ShellArt.DotOf(panel.Host);
        pizza.Color = Color.FromHex("#F5C542");
        invitation._text = ShellArt.Text(ShellArt.Centered(panel, "Text", 40, 30, 400, 70), "", 28, UiTheme.Current.Ink, wrap: true);
        invitation.JoinButton = ShellArt.Centered(panel, "HuntInvitationJoin", -70, -46, 200, 60);
        var (join, _) = ShellArt.Button(invitation.JoinButton, "Join", UiTheme.Current.Leaf);
        join.Clicked += () =>
        {
            // Hiding comes first, so a handler finds IsShown false and may call Show again without
            // the card being closed after it.
            invitation.Hide();
            invitation.Accepted?.Invoke();
        };
        invitation.CloseButton = ShellArt.Centered(panel, "HuntInvitationClose", 150, -46, 160, 60);
        var (close, _) = ShellArt.Button(invitation.CloseButton, "Not now", UiTheme.Current.Night);
        close.Clicked += () =>
        {
            invitation.Hide();
            invitation.Dismissed?.Invoke();
        };
        invitation._panel = panel;
        panel.SetActive(false);
        return invitation;
    }

    /// <summary>Shows the card; with <paramref name="startSeconds"/> it says how soon the hunt starts.</summary>
    public void Show(float? startSeconds)
    {
        // A fraction is rounded up, so 4.2 reads as 5s; null gives the text without a number.
        _text.Text = startSeconds is { } s
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "There's a game starting in {0}s!", (int)MathF.Ceiling(s))
            : "There's a game starting soon!";
        _panel.SetActive(true);
        // A repeated Show restarts the full time.
        _left = ShowFor;
    }

    public void Hide()
    {
        _left = 0;
        _panel.SetActive(false);
    }

    protected override void Tick()
    {
        if (_left <= 0) return;
        _left -= Clock.Delta;
        if (_left <= 0) Hide();
    }
}
