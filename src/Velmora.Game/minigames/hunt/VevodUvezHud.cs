/*
 * Builds the hunt's on-screen panels once and then only changes their text, colour and visibility
 * as the game calls in. Build creates the component and fills its fields, so it has to run before
 * the other members are used. The setters write straight into the labels, and the read-only
 * properties read the same labels back, so what is displayed is the only record of the state. Two
 * effects run on time: the setters start a countdown and Tick runs it down, hiding the
 * announcement and scaling the status line.
 */
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.VevodUvez;

/// <summary>
/// The hunt's heads-up display at the top of the screen: the header (the round), the status line,
/// the clock, a Leave button; below it the news of the hunt one line at a time, the counters of the
/// round's ingredients (a dot of the ingredient's colour, its name and the team's count), and the
/// round's big announcement.
/// </summary>
public sealed class VevodUvezHud : Component
{
    /// <summary>
    /// Sets the length of the slot array, the width of the row and the bounds of the loops; entries
    /// past this count in a list given to SetWidgets are not shown.
    /// </summary>
    public const int Slots = 5;
    private const float SlotWidth = 168;

    private SceneObject _root = null!;
    private UiLabel _header = null!;
    private UiLabel _status = null!;
    private UiLabel _timer = null!;
    private SceneObject _notice = null!;
    private UiLabel _noticeText = null!;
    private SceneObject _announce = null!;
    private UiLabel _announceText = null!;
    private UiLabel _debugText = null!;
    private SceneObject _debugStart = null!;
    private Action? _onDebugStart;
    /// <summary>
    /// The index is the ingredient kind, whatever place the box has on screen. Whether a slot is in
    /// use is held only by its box being active.
    /// </summary>
    private readonly (SceneObject Box, UiImage Dot, UiLabel Label, UiLabel Counter)[] _slots = new (SceneObject, UiImage, UiLabel, UiLabel)[Slots];
    /// <summary>
    /// Seconds the announcement still has to stay up; zero or less means no countdown is running.
    /// </summary>
    private float _announceLeft;
    /// <summary>
    /// Seconds left of the status line's pop, from 0.5 down to 0.
    /// </summary>
    private float _punch;

    public bool Hidden
    {
        get => !_root.IsActive;
        set => _root.SetActive(!value);
    }

    public string Header => _header.Text;

    public string Status => _status.Text;

    /// <summary>
    /// Tests the label's place in the tree and not just its own switch, unlike the notice and the
    /// announcement below.
    /// </summary>
    public string ClockText => _timer.Object.IsActiveInTree ? _timer.Text : "";

    public string? Notification => _notice.IsActive ? _noticeText.Text : null;

    public string? Announcement => _announce.IsActive ? _announceText.Text : null;

    /// <summary>The label and counter of slot <paramref name="i"/>, none for an empty slot.</summary>
    public (string Label, string Counter)? Widget(int i) => _slots[i].Box.IsActive ? (_slots[i].Label.Text, _slots[i].Counter.Text) : null;

    public SceneObject LeaveButton { get; private set; } = null!;

    public static VevodUvezHud Build(SceneObject parent, Action onClose)
    {
        var root = ShellArt.Root(new SceneObject("Hunt HUD", parent), "HuntCanvas", 5);
        var hud = root.Object.Add<VevodUvezHud>();
        hud._root = root.Object;
        var card = new SceneObject("Hunt card", root.Object);
        var rect = card.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // A little right of the middle, so the energy bar at the top left stays in full view.
        rect.Offset = new Vector3(40, -16, 0);
        rect.ExtraSize = new Vector2(600, 130);
        ShellArt.Card(card, UiTheme.Current.Cream, Color.FromHex("#E8553F"), 4);
        hud._header = ShellArt.Text(ShellArt.Centered(card, "Header", -90, 38, 360, 44), "", 32, UiTheme.Current.Night);
        hud._status = ShellArt.Text(ShellArt.Centered(card, "Status", -90, -20, 380, 72), "", 24, UiTheme.Current.Ink, wrap: true);
        hud._timer = ShellArt.Text(ShellArt.Centered(card, "Clock", 160, 38, 140, 44), "", 30, UiTheme.Current.Night);
        hud.LeaveButton = ShellArt.Centered(card, "HuntLeaveButton", 200, -24, 150, 56);
        var (leave, _) = ShellArt.Button(hud.LeaveButton, "Leave", UiTheme.Current.Berry);
        leave.Clicked += onClose;

        hud._notice = new SceneObject("Hunt notice", root.Object);
        var noticeRect = hud._notice.Add<UiRect>();
        noticeRect.AnchorLo = noticeRect.AnchorHi = new Vector2(0.5f, 1);
        noticeRect.Pivot = new Vector2(0.5f, 1);
        // The card above starts 16 down and is 130 high, so it ends at 146; starting at 156 leaves
        // a gap of 10. Moving or resizing the card means changing this too.
        noticeRect.Offset = new Vector3(40, -156, 0);
        noticeRect.ExtraSize = new Vector2(480, 56);
        ShellArt.Card(hud._notice, Color.FromHex("#FFD166"), Color.FromHex("#E0A82E"), 3);
        hud._noticeText = ShellArt.Text(hud._notice, "", 28, UiTheme.Current.Ink);
        hud._notice.SetActive(false);

        var row = new SceneObject("Hunt ingredients", root.Object);
        var rowRect = row.Add<UiRect>();
        rowRect.AnchorLo = rowRect.AnchorHi = new Vector2(0.5f, 0);
        rowRect.Pivot = new Vector2(0.5f, 0);
        rowRect.Offset = new Vector3(0, 150, 0);
        rowRect.ExtraSize = new Vector2(Slots * SlotWidth, 84);
        for (var i = 0; i < Slots; i++)
        {
            // The box is 12 narrower than its slot, 156 of 168, which leaves the gap between
            // neighbours.
            var box = ShellArt.Centered(row, "Ingredient " + i, 0, 0, SlotWidth - 12, 80);
            ShellArt.Card(box, UiTheme.Current.Cream, UiTheme.Current.Gold, 3);
            var dot = ShellArt.Centered(box, "Dot", -62, 0, 40, 40).Add<UiImage>();
            dot.Sprite = ShellArt.DotOf(box.Host);
            var label = ShellArt.Text(ShellArt.Centered(box, "Name", 18, 16, 130, 34), "", 22, UiTheme.Current.Ink);
            var counter = ShellArt.Text(ShellArt.Centered(box, "Count", 18, -18, 130, 34), "", 26, UiTheme.Current.Night);
            // Slots start empty and stay out of sight until SetWidgets gives them a kind.
            box.SetActive(false);
            hud._slots[i] = (box, dot, label, counter);
        }

        hud._announce = ShellArt.Centered(root.Object, "Round announcement", 0, 60, 420, 130);
        ShellArt.Card(hud._announce, Color.FromHex("#E8553F"), Color.FromHex("#B5523B"), 4);
        hud._announceText = ShellArt.Text(hud._announce, "", 64, Color.White);
        hud._announce.SetActive(false);

        var debug = new SceneObject("Hunt debug", root.Object);
        var debugRect = debug.Add<UiRect>();
        debugRect.AnchorLo = debugRect.AnchorHi = new Vector2(1, 0);
        debugRect.Pivot = new Vector2(1, 0);
        debugRect.Offset = new Vector3(-16, 16, 0);
        debugRect.ExtraSize = new Vector2(420, 40);
        hud._debugText = ShellArt.Text(debug, "", 16, UiTheme.Current.Night, TextAlign.Right);
        hud._debugText.Object.SetActive(false);
        hud._debugStart = ShellArt.Centered(root.Object, "HuntDebugStart", 420, 240, 200, 56);
        var (start, _) = ShellArt.Button(hud._debugStart, "Start now", UiTheme.Current.Sea);
        // Looks the callback up at the moment of the click, so the latest one passed to
        // ShowDebugStart runs. The button is hidden after the callback, so it ends up hidden even
        // if the callback asks to show it.
        start.Clicked += () =>
        {
            hud._onDebugStart?.Invoke();
            hud._debugStart.SetActive(false);
        };
        hud._debugStart.SetActive(false);
        return hud;
    }

    public void Show() => Hidden = false;

    public void Hide() => Hidden = true;

    public void SetHeader(string text) => _header.Text = text;

    /// <summary>A new status line pops a little, so the child notices it changed.</summary>
    public void SetStatus(string text)
    {
        // Callers may repeat the same text as often as they like: without this return each repeat
        // would restart the pop.
        if (_status.Text == text) return;
        _status.Text = text;
        _punch = 0.5f;
    }

    public void ShowTimer(bool show) => _timer.Object.SetActive(show);

    public void SetClock(int seconds)
    {
        _timer.Text = VevodUvezRules.Plain(VevodUvezRules.ClockText(seconds));
        _timer.Color = VevodUvezRules.ClockIsRed(seconds) ? Color.FromHex("#D7263D") : UiTheme.Current.Night;
    }

    public void ShowNotification(string? text)
    {
        // Null takes the notice down; its old text stays in the label, but Notification reports
        // null while the notice is inactive.
        _notice.SetActive(text is not null);
        if (text is not null) _noticeText.Text = text;
    }

    /// <summary>One slot per entry of the round's needs (empty where nothing of that kind is needed), so slot i is kind i.</summary>
    public void SetWidgets(IReadOnlyList<(string Name, Color Colour, int Need)?> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        for (var i = 0; i < Slots; i++)
        {
            // This is a copy of the tuple, but it holds references, so the writes below reach the
            // real labels and box.
            var slot = _slots[i];
            if (i < kinds.Count && kinds[i] is { } kind)
            {
                slot.Dot.Color = kind.Colour;
                slot.Label.Text = kind.Name;
                // Each new set of needs starts its count at zero, so a need of 3 reads "0/3" until
                // SetWidget replaces it.
                slot.Counter.Text = "0/" + kind.Need.ToString(System.Globalization.CultureInfo.InvariantCulture);
                slot.Box.SetActive(true);
            }
            else
            {
                slot.Box.SetActive(false);
            }
        }

        // The counters shown stand side by side in the middle, in kind order, clear of the buttons at the sides.
        var shown = _slots.Where(s => s.Box.IsActive).ToList();
        // Runs after the loop above because it depends on which boxes that loop left active.
        for (var k = 0; k < shown.Count; k++)
        {
            var rect = shown[k].Box.Get<UiRect>()!;
            // Centres the group on zero: three boxes land at -168, 0 and 168, two at -84 and 84.
            // Dividing by 2f keeps the half step that whole-number division would drop for an even
            // count.
            rect.Offset = new Vector3((k - (shown.Count - 1) / 2f) * SlotWidth, 0, 0);
        }
    }

    public void SetWidget(int i, string label, string counter)
    {
        // An index out of range or a slot with no ingredient is ignored, so an update cannot bring
        // back a box that SetWidgets hid.
        if (i < 0 || i >= Slots || !_slots[i].Box.IsActive) return;
        _slots[i].Label.Text = label;
        _slots[i].Counter.Text = counter;
    }

    public void AnnounceRound(int roundIndex)
    {
        // The index counts from zero, so 0 is shown as "Round 1".
        _announceText.Text = "Round " + (roundIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _announce.SetActive(true);
        // Set afresh on each call, so a new announcement gets its full 1.5 seconds even if the
        // last one is still up.
        _announceLeft = 1.5f;
    }

    public void ShowDebug(bool show, string text)
    {
        _debugText.Object.SetActive(show);
        _debugText.Text = text;
    }

    public void ShowDebugStart(bool show, Action onStart)
    {
        // Stored even when the visibility does not change, so repeated calls can swap the callback
        // while the button stays up.
        _onDebugStart = onStart;
        if (_debugStart.IsActive != show) _debugStart.SetActive(show);
    }

    protected override void Tick()
    {
        var dt = Clock.Delta;
        if (_announceLeft > 0)
        {
            _announceLeft -= dt;
            if (_announceLeft <= 0) _announce.SetActive(false);
        }

        if (_punch > 0)
        {
            // Stopping at exactly 0 makes the last step give a scale of 1. A negative rest would
            // leave the text slightly shrunk, since this branch does not run again until the next
            // pop.
            _punch = Math.Max(0, _punch - dt);
            // Half a sine wave over the 0.5 seconds: scale 1 at the start, 1.25 with 0.25 seconds
            // left, and back to 1 at the end. The 0.5 has to match the value SetStatus puts in
            // _punch.
            var s = 1 + 0.25f * MathF.Sin(_punch / 0.5f * MathF.PI);
            _status.Object.Xform.LocalScale = new Vector3(s, s, 1);
        }
    }
}
