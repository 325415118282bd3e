/*
 * Builds the card of a progress list and its details panel, and animates both on real time.
 * ProgressCellView.Build creates the card's objects once and returns handles, with most texts
 * empty, for the owner to fill and switch. CellMotion and ProgressDetails keep their state in
 * timers: -1 means idle, and 0 or more is the seconds elapsed, advanced in Tick. Each runs the
 * caller's action once its closing motion has ended, after clearing its own state.
 */
using System.Numerics;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The parts a progress cell or details panel is drawn with: a rounded card, a title, a level line,
/// a progress bar with its numbers, a pulsing "Claim!" badge and a "Done!" mark, each switched on
/// or off by the cell. Laid out for big targets: the whole card is the button.
/// </summary>
public sealed class ProgressCellView
{
    public required SceneObject Root { get; init; }
    public required UiButton Button { get; init; }
    public required UiLabel TitleText { get; init; }
    public required UiLabel LevelText { get; init; }
    public required SceneObject ProgressRoot { get; init; }
    public required UiImage ProgressBar { get; init; }
    public required UiLabel ProgressText { get; init; }
    public required SceneObject ClaimRoot { get; init; }
    public required SceneObject CompletedRoot { get; init; }
    public required UiLabel CompletedText { get; init; }
    public required UiLabel NoteText { get; init; }
    public required UiImage Ribbon { get; init; }

    /// <summary>
    /// Coordinates are offsets from the card's centre. Progress, claim, done and note all sit at
    /// (10, -h / 4 + 2), for h = 120 at y = -28, and are all left switched on, so the owner must
    /// hide those that do not apply or they overlap.
    /// </summary>
    public static ProgressCellView Build(SceneObject parent, string name, float x, float y, float w, float h, Color ribbon)
    {
        var theme = UiTheme.Current;
        var root = ShellArt.Centered(parent, name, x, y, w, h);
        var face = ShellArt.Card(root, Color.White, ribbon, 4, 22);
        var button = root.Add<UiButton>();
        button.Target = face;
        // The stripe is 16 wide and centred 14 from the left edge, so it covers 6 to 22 units
        // inside the card.
        var stripe = ShellArt.Centered(root, "Ribbon", -w / 2 + 14, 0, 16, h - 24);
        var ribbonImage = ShellArt.Card(stripe, ribbon, ribbon, 0, 8, shadow: false);
        var title = ShellArt.Text(ShellArt.Centered(root, "Title", 10, h / 4, w - 60, h / 2 - 6), "", 28, theme.Night, global::Velmora.Engine.Text.TextAlign.Left);
        var level = ShellArt.Text(ShellArt.Centered(root, "Level", w / 2 - 80, h / 4, 140, h / 2 - 6), "", 20, theme.InkSoft, global::Velmora.Engine.Text.TextAlign.Right);
        var progress = ShellArt.Centered(root, "Progress", 10, -h / 4 + 2, w - 60, 34);
        ShellArt.Card(progress, new Color(0.85f, 0.88f, 0.92f, 1), new Color(0.7f, 0.74f, 0.8f, 1), 2, 14, shadow: false);
        var barBox = new SceneObject("Bar", progress);
        barBox.Add<UiRect>().Insets(4, 4, 4, 4);
        var bar = barBox.Add<UiImage>();
        bar.Color = theme.Leaf;
        bar.Fill = UiFill.Bar;
        var progressText = ShellArt.Text(progress, "", 22, theme.Night);
        var claim = ShellArt.Centered(root, "Claim", 10, -h / 4 + 2, 200, 44);
        ShellArt.Card(claim, theme.Gold, Color.Lerp(theme.Gold, Color.Black, 0.25f), 3, 20, shadow: false);
        ShellArt.Text(claim, "Claim!", 28, Color.White);
        var done = ShellArt.Centered(root, "Done", 10, -h / 4 + 2, 200, 44);
        var doneText = ShellArt.Text(done, "Done!", 28, theme.Leaf);
        var note = ShellArt.Text(ShellArt.Centered(root, "Note", 10, -h / 4 + 2, w - 60, 44), "", 22, theme.Sea);
        return new ProgressCellView
        {
            Root = root, Button = button, TitleText = title, LevelText = level, ProgressRoot = progress, ProgressBar = bar, ProgressText = progressText,
            ClaimRoot = claim, CompletedRoot = done, CompletedText = doneText, NoteText = note, Ribbon = ribbonImage,
        };
    }
}

/// <summary>
/// The pulse of a claim badge (a punch to 1.1 over 0.75 s, repeated) and the collect motion: the
/// cell punches to 1.1 and the badge shrinks away over half a second, then the collect runs.
/// </summary>
public sealed class CellMotion : Component
{
    public const float CollectSeconds = 0.5f;

    private float _pulse = -1, _collect = -1;
    /// <summary>
    /// Non-null only while a collect is running; Tick clears it before calling it.
    /// </summary>
    private Action? _onCollected;

    public SceneObject? Cell { get; set; }

    public SceneObject? Badge { get; set; }

    public bool IsCollecting => _collect >= 0;

    /// <summary>
    /// Restarts the pulse from its beginning or stops it. The scale is reset either way, so
    /// stopping in mid-swing does not leave the badge enlarged.
    /// </summary>
    public void Pulse(bool on)
    {
        _pulse = on ? 0 : -1;
        if (Badge is { } b) b.Xform.LocalScale = Vector3.One;
    }

    public void Collect(Action onCollected)
    {
        _onCollected = onCollected;
        _collect = 0;
        // Both motions write the badge's scale, so the pulse has to stop before the collect takes
        // over.
        _pulse = -1;
    }

    protected override void Tick()
    {
        var dt = Clock.RealDelta;
        if (_pulse >= 0 && Badge is { } b)
        {
            // The remainder carries the overshoot into the next round: 0.74 + 0.03 becomes 0.02,
            // not 0.
            _pulse = (_pulse + dt) % 0.75f;
            var k = _pulse / 0.75f;
            // One sine wave that fades out: k = 0.25 gives 1.075, k = 0.75 gives 0.975. It is 1 at
            // both ends, so the repeat shows no jump.
            var s = 1 + 0.1f * MathF.Sin(k * MathF.PI * 2) * (1 - k);
            b.Xform.LocalScale = new Vector3(s, s, 1);
        }

        if (_collect < 0) return;
        _collect += dt;
        var t = Math.Min(_collect / CollectSeconds, 1);
        if (Cell is { } c)
        {
            // Half a sine wave: 1 at the start, 1.1 at t = 0.5 and back to 1 at the end.
            var p = 1 + 0.1f * MathF.Sin(t * MathF.PI);
            c.Xform.LocalScale = new Vector3(p, p, 1);
        }

        if (Badge is { } badge)
        {
            const float c1 = 1.70158f, c3 = c1 + 1;
            // Swells before it shrinks: about 1.09 at t = 0.5, then 0 at t = 1. Max keeps rounding
            // from giving a negative scale, which would mirror the badge.
            var s = Math.Max(0, 1 - (c3 * t * t * t - c1 * t * t));
            badge.Xform.LocalScale = new Vector3(s, s, 1);
        }

        if (t < 1) return;
        _collect = -1;
        if (Cell is { } cell) cell.Xform.LocalScale = Vector3.One;
        if (Badge is { } bb)
        {
            // Hidden first, then set back to full size, so the badge is not stuck at scale 0 when
            // it is next switched on.
            bb.SetActive(false);
            bb.Xform.LocalScale = Vector3.One;
        }

        // Taken and cleared before the call, so the action may start another Collect without its
        // new callback being wiped.
        var done = _onCollected;
        _onCollected = null;
        done?.Invoke();
    }
}

/// <summary>
/// A details panel over a list: it grows in over a quarter second on a dimmed backdrop, answers
/// presses once grown, and on closing shrinks away over half a second before its action runs and
/// it goes.
/// </summary>
public sealed class ProgressDetails : Component
{
    /// <summary>
    /// At most one of these runs at a time, since Dismiss stops the growth. Both at -1 means the
    /// panel is open and answers presses.
    /// </summary>
    private float _grow = -1, _shrink = -1;
    private Action? _onDismiss;
    private UiImage? _fade;

    public SceneObject? AnimationRoot { get; set; }

    public UiLabel? TitleText { get; set; }

    public UiLabel? DescriptionText { get; set; }

    public UiLabel? ExtraText { get; set; }

    public UiLabel? RewardText { get; set; }

    public UiLabel? ButtonText { get; set; }

    /// <summary>Reads the title and description aloud.</summary>
    public Qel.Audio.TextToSpeechControl? ReadAloud { get; set; }

    public UiRect? ButtonRect { get; set; }

    /// <summary>Whether presses are answered (after growing in, before closing).</summary>
    public bool IsInteractive => _grow < 0 && _shrink < 0;

    public bool IsDismissing => _shrink >= 0;

    /// <summary>A panel under <paramref name="parent"/> (stretched over it) with one big button.</summary>
    public static ProgressDetails Build(SceneObject parent, Action<ProgressDetails> onButton)
    {
        var theme = UiTheme.Current;
        var o = new SceneObject("Details", parent);
        o.Add<UiRect>().Stretch(-40);
        var fade = o.Add<UiImage>();
        fade.Color = new Color(theme.Night.R, theme.Night.G, theme.Night.B, 0);
        var details = o.Add<ProgressDetails>();
        details._fade = fade;
        var panel = ShellArt.Centered(o, "Panel", 0, 0, 680, 420);
        ShellArt.Card(panel, theme.Cream, theme.Night, 4);
        details.AnimationRoot = panel;
        details.TitleText = ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 160, 620, 56), "", 38, theme.Night);
        details.DescriptionText = ShellArt.Text(ShellArt.Centered(panel, "Description", 0, 80, 620, 90), "", 28, theme.Ink, wrap: true);
        details.ExtraText = ShellArt.Text(ShellArt.Centered(panel, "Progress", 0, 5, 620, 44), "", 26, theme.Sea);
        details.RewardText = ShellArt.Text(ShellArt.Centered(panel, "Reward", 0, -55, 620, 44), "", 28, theme.Night);
        var button = ShellArt.Centered(panel, "Button", 0, -150, 260, 72);
        details.ButtonRect = button.Get<UiRect>();
        var (b, caption) = ShellArt.Button(button, "OK", theme.Leaf);
        details.ButtonText = caption;
        b.Clicked += () =>
        {
            // Drops presses while the panel grows or shrinks, so a quick second press cannot
            // trigger the action again during closing.
            if (details.IsInteractive) onButton(details);
        };
        details.ReadAloud = Qel.Audio.TextToSpeechControl.Build(panel, -280, 160, ownAudio: true);
        details.ReadAloud.AllowAutoPlay = false;
        // A lambda, so the texts are read when speech asks for them; they are still empty at this
        // point.
        details.ReadAloud.TextSource = () => details.TitleText!.Text + ". " + details.DescriptionText!.Text;
        // Starts at nothing, so the panel does not flash at full size before the first Tick.
        panel.Xform.LocalScale = new Vector3(0, 0, 1);
        details._grow = 0;
        return details;
    }

    /// <summary>Closes once: shrinks away, then runs <paramref name="onDismiss"/> and goes.</summary>
    public void Dismiss(Action? onDismiss)
    {
        // The first call wins: the action of a later call during the shrink is dropped.
        if (_shrink >= 0) return;
        _onDismiss = onDismiss;
        _grow = -1;
        _shrink = 0;
    }

    protected override void Tick()
    {
        var dt = Clock.RealDelta;
        if (_grow >= 0)
        {
            _grow += dt;
            var t = Math.Min(_grow / 0.25f, 1);
            const float c1 = 1.70158f, c3 = c1 + 1;
            // Overshoots and settles: 0 at t = 0, about 1.09 at t = 0.5 and 1 at t = 1.
            var s = 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            Scale(s);
            // The backdrop reaches its 0.9 opacity after 0.2 s, just before the panel finishes at
            // 0.25 s.
            SetFade(0.9f * Math.Min(_grow / 0.2f, 1));
            if (t >= 1)
            {
                // Going back to -1 is what makes IsInteractive true.
                _grow = -1;
                Scale(1);
            }
        }

        if (_shrink < 0) return;
        _shrink += dt;
        var k = Math.Min(_shrink / 0.5f, 1);
        const float b1 = 1.70158f, b3 = b1 + 1;
        Scale(Math.Max(0, 1 - (b3 * k * k * k - b1 * k * k)));
        // Runs on its own shorter clock: the backdrop is clear after 0.2 s while the panel shrinks
        // for 0.5 s.
        SetFade(0.9f * Math.Max(0, 1 - _shrink / 0.2f));
        if (k < 1) return;
        _shrink = -1;
        var done = _onDismiss;
        _onDismiss = null;
        // Comes before the action, so the action must not count on this panel any more. The action
        // was copied to a local above and still runs.
        Object.Destroy();
        done?.Invoke();
    }

    private void Scale(float s)
    {
        if (AnimationRoot is { } r) r.Xform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>
    /// Changes only the alpha; the tint chosen in Build stays.
    /// </summary>
    private void SetFade(float alpha)
    {
        if (_fade is { } f) f.Color = new Color(f.Color.R, f.Color.G, f.Color.B, alpha);
    }
}
