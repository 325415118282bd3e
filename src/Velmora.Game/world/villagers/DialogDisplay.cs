using System.Numerics;
using Qel.App;
using Qel.Audio;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Rendering;
using Qel.Velmora.UI;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using Qel.Velmora.Platform;

namespace Qel.Villagers;

/// <summary>
/// The one panel in which characters speak: claimed for a talk (the player is walked or put on the
/// talking spot first), it shows the speaker's name and types each line out with a soft ticking,
/// offers Next or two answers, hands the line to its speech button and can show the line in the
/// other language. Any key finishes the typing, and a second key goes on from a statement; clicks
/// act only through the buttons.
/// </summary>
public sealed class DialogDisplay : Component
{
    public const float CharacterSeconds = 0.02f;

    private Action? _onClaimed;
    private Action<int>? _promptCallback;
    private Action? _continueCallback;
    private string _text = "";
    private TypewriterText? _typewriter;
    private Tween? _walk;
    private long _lineFrame = -1;

    // The speaker's plate grows from its left edge for a long name, up to the advice's place; the
    // line's words shrink a little when a long line would not fit its box.
    private const float PlateLeft = -470, PlateWidth = 280, PlateMaxWidth = 430, NameSize = 30, LineSize = 32, SmallestLineSize = 22;
    private bool _lineFitted;

    public SceneObject? Panel { get; set; }
    public UiLabel? NameLabel { get; set; }
    public UiRect? NamePlate { get; set; }
    public UiLabel? LineLabel { get; set; }
    public UiLabel? ConfirmLabel { get; set; }
    public UiLabel? CancelLabel { get; set; }
    public SceneObject? PromptRoot { get; set; }
    public SceneObject? ContinueRoot { get; set; }
    public SoundPlayer? TypingSound { get; set; }

    /// <summary>Types each line out on <see cref="LineLabel"/>; its end shows the line's buttons.</summary>
    public TypewriterText? Typewriter
    {
        get => _typewriter;
        set
        {
            if (_typewriter is not null) _typewriter.Finished -= StopTyping;
            _typewriter = value;
            if (value is null) return;
            value.InitialDelay = CharacterSeconds;
            value.CharacterAdvanceTime = CharacterSeconds;
            // Typed from the panel's own frame, so a line goes on typing whatever covers the label.
            value.ManualUpdate = true;
            value.KeepsPace = true;
            value.Finished += StopTyping;
        }
    }
    public TextToSpeechControl? Speech { get; set; }
    public UiLabel? AdviceTitle { get; set; }
    public UiLabel? AdviceSubtitle { get; set; }
    public SceneObject? AdviceSafe { get; set; }
    public SceneObject? AdviceWarning { get; set; }
    public SceneObject? AdviceDanger { get; set; }

    public float MinDistanceToRepositionPlayer { get; set; } = 0.1f;
    public float MaxDistanceToTweenPlayerPosition { get; set; } = 10f;
    public float MaxPlayerPositionTweenDuration { get; set; } = 1f;
    public float PlayerPositionTweenSpeed { get; set; } = 5f;

    /// <summary>The panel serving <paramref name="host"/>'s scene, or none.</summary>
    public static DialogDisplay? Of(GameHost host) => SceneSingletons.Find<DialogDisplay>(host);

    // The class-wide calls are the talks' entry points; they reach the running host's panel.
    private static DialogDisplay? Active => GameContext.Current.Host is { IsDisposed: false } host ? Of(host) : null;

    public bool IsTyping { get; private set; }

    public bool IsOpen => Panel is { IsActive: true };

    public string Text => _text;

    public string ShownText => LineLabel?.Text is { } t && LineLabel.VisibleLimit < t.Length ? t[..LineLabel.VisibleLimit] : LineLabel?.Text ?? "";

    public Language DisplayedLanguage { get; private set; }

    /// <summary>How long the last walk to the talking spot takes (0 when the player was put there or already stood there).</summary>
    public float LastWalkSeconds { get; private set; }

    protected override void Enabled() => SceneSingletons.Of(Object.Host).Claim(this);

    protected override void Disabled() => SceneSingletons.Of(Object.Host).Release(this);

    /// <summary>The framing the talk moved the camera to, or none.</summary>
    public CameraTarget? Framing { get; private set; }

    public static void BeginDialog(string speaker, Advice? advice, Xform? playerSpot, Xform? cameraSpot, bool forceWarpPlayer, Action onComplete) =>
        Active?.Begin(speaker, advice, playerSpot, cameraSpot, forceWarpPlayer, onComplete);

    /// <summary>Opens this panel for a talk: the camera framed on <paramref name="cameraSpot"/> and the player brought to <paramref name="playerSpot"/>.</summary>
    public void Begin(string speaker, Advice? advice, Xform? playerSpot, Xform? cameraSpot, bool forceWarpPlayer, Action onComplete)
    {
        Frame(cameraSpot);
        Claim(speaker, advice, playerSpot, forceWarpPlayer, onComplete);
    }

    /// <summary>Moves the camera to another framing while the talk runs (an offered duzaviz, say); none goes back to following the player.</summary>
    public static void UpdateCamera(Xform? cameraSpot) => Active?.Frame(cameraSpot);

    /// <summary>
    /// The camera glides to the spot's framing; a talk without one keeps following the player. The
    /// framing is given back when the talk ends, unless something else took the camera meanwhile.
    /// </summary>
    public void Frame(Xform? cameraSpot)
    {
        var camera = IFollowingCamera.Main();
        var target = cameraSpot is { } spot && spot.Object.IsAlive() ? spot.Object.GetOrAdd<CameraTarget>() : null;
        if (target is null)
        {
            ReleaseFraming(camera);
            return;
        }
        Framing = target;
        camera?.SetTarget(target);
    }

    private void ReleaseFraming(IFollowingCamera? camera)
    {
        if (Framing is { } framing) camera?.UnsetTarget(framing);
        Framing = null;
    }

    public static void DisplayStatement(RuntimeDialogLine line, Action onContinue) => Active?.ShowStatement(line, onContinue);

    /// <summary>Shows a line the player goes on from.</summary>
    public void ShowStatement(RuntimeDialogLine line, Action onContinue) => SetLine(line, null, onContinue);

    public static void DisplayQuestion(RuntimeDialogLine line, string[] options, Action<int> onSelection) => Active?.ShowQuestion(line, options, onSelection);

    /// <summary>Shows a line with its two answers (the first the "no" side).</summary>
    public void ShowQuestion(RuntimeDialogLine line, string[] options, Action<int> onSelection)
    {
        if (options is not { Length: 2 }) Log.Error("Dialog system can only display two options right now.");
        if (CancelLabel is not null) CancelLabel.Text = options is { Length: > 0 } ? options[0] : "No";
        if (ConfirmLabel is not null) ConfirmLabel.Text = options is { Length: > 1 } ? options[1] : "Yes";
        SetLine(line, onSelection, null);
    }

    public static void EndDialog() => Active?.End();

    private void Claim(string speaker, Advice? advice, Xform? spot, bool forceWarp, Action onComplete)
    {
        ShowSpeaker(speaker);
        _text = "";
        _typewriter?.Halt();
        if (LineLabel is not null)
        {
            LineLabel.Text = "";
            LineLabel.VisibleLimit = 0;
        }
        PromptRoot?.SetActive(false);
        ContinueRoot?.SetActive(false);
        if (AdviceTitle is not null) AdviceTitle.Text = advice?.Title ?? "";
        if (AdviceSubtitle is not null) AdviceSubtitle.Text = advice?.Subtitle ?? "";
        AdviceSafe?.SetActive(advice?.Type == AdviceType.Safe);
        AdviceWarning?.SetActive(advice?.Type == AdviceType.Warning);
        AdviceDanger?.SetActive(advice?.Type == AdviceType.Danger);
        LastWalkSeconds = 0;

        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var d = player is null || spot is null ? 0 : Vector3.Distance(player.Xform.Position, spot.Position);
        if (player is not null && spot is not null && d >= MinDistanceToRepositionPlayer)
        {
            if (!forceWarp && !(LoadingScreen.Of(Object.Host)?.IsFullyVisible ?? false) && d < MaxDistanceToTweenPlayerPosition)
            {
                _onClaimed = onComplete;
                var input = CharacterInput.Of(Object.Host);
                input.Disable(true, "DialogDisplay");
                var seconds = LastWalkSeconds = MathF.Min(d / PlayerPositionTweenSpeed, MaxPlayerPositionTweenDuration);
                player.Xform.Rotation = spot.Rotation;
                _walk?.Cancel();
                _walk = Tween.Move(player.Xform, spot.Position, seconds).OnComplete(() =>
                {
                    _walk = null;
                    Open();
                    var claimed = _onClaimed;
                    _onClaimed = null;
                    claimed?.Invoke();
                    input.Disable(false, "DialogDisplay");
                });
                return;
            }
            player.Xform.Position = spot.Position;
            player.Xform.Rotation = spot.Rotation;
        }
        Open();
        onComplete();
    }

    // A name wider than the plate widens it; one wider than its widest is drawn smaller, never past its edge.
    private void ShowSpeaker(string speaker)
    {
        if (NameLabel is null) return;
        NameLabel.Text = speaker;
        NameLabel.Size = NameSize;
        var wanted = NameLabel.MeasureWidth(speaker) + 40;
        if (NamePlate is { } plate)
        {
            var width = Math.Clamp(wanted, PlateWidth, PlateMaxWidth);
            plate.ExtraSize = plate.ExtraSize with { X = width };
            plate.Offset = plate.Offset with { X = PlateLeft + width / 2 };
        }

        if (wanted > PlateMaxWidth) NameLabel.Size = MathF.Floor(NameSize * (PlateMaxWidth - 40) / (wanted - 40));
    }

    // Once the line's box is laid out, a line too long for it is drawn smaller until it fits.
    private void FitLine()
    {
        if (_lineFitted || LineLabel is null || LineLabel.Object.Get<UiRect>() is not { Rect.W: > 0 } box) return;
        _lineFitted = true;
        LineLabel.Size = LineSize;
        while (LineLabel.Size > SmallestLineSize && LineLabel.TextSize.Y > box.Rect.H) LineLabel.Size -= 2;
    }

    private void Open()
    {
        Panel?.SetActive(true);
    }

    private void SetLine(RuntimeDialogLine line, Action<int>? prompt, Action? next)
    {
        _promptCallback = prompt;
        _continueCallback = next;
        PromptRoot?.SetActive(false);
        ContinueRoot?.SetActive(false);
        DisplayedLanguage = DialogAssets.Of(Object.Host).GetCurrentLanguage();
        Show(line);
    }

    private void Show(RuntimeDialogLine line)
    {
        _text = line.Line;
        var spanish = DisplayedLanguage == Language.es_US;
        Speech?.SetTextToSpeechLine(line.TextToSpeechUrl, _text, spanish ? "es" : "en", spanish ? "es-ES" : "en-US");
        // The key that started the talk (E) or went on to this line must not also skip its typing.
        _lineFrame = Clock.Frame;
        IsTyping = true;
        // Next is there from the line's first letter: a child who does not wait for the typing
        // finds the way on at once (its first press shows the whole line, the next goes on).
        ContinueRoot?.SetActive(_continueCallback is not null);
        TypingSound?.Play();
        if (_typewriter is not null) _typewriter.Type(_text);
        else if (LineLabel is not null) LineLabel.Text = _text;
        // The line's size is chosen for its whole text, before any of it shows.
        _lineFitted = false;
        FitLine();
        if (_typewriter is null) StopTyping();
    }

    /// <summary>Shows the whole line at once and the buttons it waits on.</summary>
    public void StopTyping()
    {
        if (!IsTyping) return;
        IsTyping = false;
        _typewriter?.FinishNow();
        if (LineLabel is not null) LineLabel.VisibleLimit = int.MaxValue;
        TypingSound?.Stop();
        PromptRoot?.SetActive(_promptCallback is not null);
        ContinueRoot?.SetActive(_continueCallback is not null);
    }

    protected override void Tick()
    {
        if (IsTyping) _typewriter?.Step(Clock.Delta);
    }

    protected override void LateTick()
    {
        FitLine();
        if (!IsOpen || Clock.Frame == _lineFrame || !Keys.AnyPressed || Mouse.Pressed(MouseButton.Left) || Mouse.Pressed(MouseButton.Right) || Mouse.Pressed(MouseButton.Middle)) return;
        Advance();
    }

    /// <summary>
    /// A key, a click on the panel or Next: a line still typing shows whole, a whole line goes on to
    /// the next (a line that asks a question waits for its answer).
    /// </summary>
    public void Advance()
    {
        if (!IsOpen) return;
        if (IsTyping) StopTyping();
        else if (_continueCallback is not null) Continue();
    }

    // The panel itself takes a click as a child's "go on"; its buttons take their own first.
    private sealed class PanelClick : Component, IPointerReceiver
    {
        public DialogDisplay? Display { get; set; }

        public PointerEvents Accepts => PointerEvents.Press;

        public void PointerClick(PointerInfo p)
        {
            if (p.PointerId == PointerInfo.MouseLeft || p.PointerId >= 0) Display?.Advance();
        }
    }

    public void RespondYes() => Respond(1);

    public void RespondNo() => Respond(0);

    private void Respond(int option)
    {
        Speech?.Clear();
        var callback = _promptCallback;
        _promptCallback = null;
        PromptRoot?.SetActive(false);
        callback?.Invoke(option);
    }

    public void Continue()
    {
        Speech?.Clear();
        var callback = _continueCallback;
        _continueCallback = null;
        ContinueRoot?.SetActive(false);
        callback?.Invoke();
    }

    /// <summary>Shows the line in the other language (English and Spanish), typed anew; the answers stay as they are.</summary>
    public void RuntimeTranslate()
    {
        var other = DisplayedLanguage == Language.es_US ? Language.en_US : Language.es_US;
        if (DialogAssets.Of(Object.Host).LastConversation?.GetLineIn(other) is not { } line) return;
        DisplayedLanguage = other;
        Show(line);
    }

    /// <summary>Closes the talk: the line cleared, the player's walk stopped, the camera given back.</summary>
    public void End()
    {
        Speech?.Clear();
        _walk?.Cancel();
        if (_walk is not null || _onClaimed is not null) CharacterInput.Of(Object.Host).Disable(false, "DialogDisplay");
        _walk = null;
        _onClaimed = null;
        IsTyping = false;
        _typewriter?.Halt();
        TypingSound?.Stop();
        _promptCallback = null;
        _continueCallback = null;
        ReleaseFraming(IFollowingCamera.Main());
        Panel?.SetActive(false);
    }

    protected override void Destroyed() => ReleaseFraming(IFollowingCamera.Main());

    /// <summary>Builds the panel along the bottom of the screen, hidden until a talk claims it.</summary>
    public static DialogDisplay Build(SceneObject parent)
    {
        var root = ShellArt.Root(parent, "Dialogue", 40);
        var display = root.Object.Add<DialogDisplay>();
        var panel = ShellArt.BottomCentered(root.Object, "Dialogue panel", 20, 980, 250);
        ShellArt.Card(panel, new Color(1f, 0.97f, 0.9f, 1f), Color.FromHex("#E0A458"), 4);
        var plate = ShellArt.Centered(panel, "Speaker plate", PlateLeft + PlateWidth / 2, 125, PlateWidth, 56);
        ShellArt.Card(plate, UiTheme.Current.Sun, Color.FromHex("#C98A2B"), 3);
        display.NameLabel = ShellArt.Text(plate, "", NameSize, UiTheme.Current.Ink);
        display.NamePlate = plate.Get<UiRect>();
        var lineBox = new SceneObject("Line", panel);
        var lineRect = lineBox.Add<UiRect>();
        lineRect.Stretch();
        // The line ends above the Hear and EN / ES buttons along the panel's bottom edge.
        lineRect.Insets(36, 40, 250, 84);
        display.LineLabel = ShellArt.Text(lineBox, "", LineSize, UiTheme.Current.Ink, global::Velmora.Engine.Text.TextAlign.TopLeft, wrap: true);
        display.Typewriter = display.LineLabel.Object.Add<TypewriterText>();

        var next = ShellArt.Centered(panel, "Next", 390, -60, 160, 72);
        var (nextButton, _) = ShellArt.Button(next, "Next", UiTheme.Current.Leaf);
        nextButton.Clicked += display.Advance;
        panel.Add<PanelClick>().Display = display;
        display.ContinueRoot = next;

        var prompt = ShellArt.Centered(panel, "Answers", 390, -20, 180, 170);
        var yes = ShellArt.Centered(prompt, "Yes", 0, 42, 170, 72);
        var (yesButton, yesLabel) = ShellArt.Button(yes, "Yes", UiTheme.Current.Leaf);
        yesButton.Clicked += display.RespondYes;
        var no = ShellArt.Centered(prompt, "No", 0, -42, 170, 72);
        var (noButton, noLabel) = ShellArt.Button(no, "No", UiTheme.Current.Berry);
        noButton.Clicked += display.RespondNo;
        display.ConfirmLabel = yesLabel;
        display.CancelLabel = noLabel;
        display.PromptRoot = prompt;

        display.Speech = TextToSpeechControl.Build(panel, -400, -86);
        var speech = new SceneObject("Speech audio", panel);
        speech.Add<TextToSpeechAudio>();
        display.Speech.Audio = speech.Get<TextToSpeechAudio>();
        var language = ShellArt.Centered(panel, "Language", -280, -86, 130, 64);
        var (languageButton, languageLabel) = ShellArt.Button(language, "EN / ES", UiTheme.Current.Sky);
        languageLabel.Size = 22;
        languageButton.Clicked += display.RuntimeTranslate;

        var advice = ShellArt.Centered(panel, "Advice", 180, 125, 420, 56);
        display.AdviceSafe = Badge(advice, "Safe", UiTheme.Current.Leaf);
        display.AdviceWarning = Badge(advice, "Warning", UiTheme.Current.Sun);
        display.AdviceDanger = Badge(advice, "Danger", UiTheme.Current.Berry);
        display.AdviceTitle = ShellArt.Text(advice, "", 22, UiTheme.Current.Ink);
        display.AdviceTitle.Object.Get<UiRect>()!.Insets(0, 0, 0, 24);
        display.AdviceSubtitle = ShellArt.Text(advice, "", 18, UiTheme.Current.Ink);
        display.AdviceSubtitle.Object.Get<UiRect>()!.Insets(0, 30, 0, 0);

        var typing = new SceneObject("Typing sound", panel).Add<SoundPlayer>();
        typing.Clip = VillagerSounds.Make("tick");
        typing.Loop = true;
        typing.Volume = 0.25f;
        display.TypingSound = typing;
        display.Panel = panel;
        panel.SetActive(false);
        return display;
    }

    private static SceneObject Badge(SceneObject parent, string name, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.Add<UiRect>().Stretch();
        ShellArt.Card(o, Color.Lerp(colour, Color.White, 0.35f), colour, 3);
        o.SetActive(false);
        return o;
    }
}

/// <summary>The villagers' short sounds, made here: the typing tick and the emotions' chimes and hums.</summary>
public static class VillagerSounds
{
    private const int Rate = 22050;

    public static readonly IReadOnlySet<string> Names = System.Collections.Frozen.FrozenSet.ToFrozenSet(["tick", "chime", "hum", "boing", "aww", "giggle"], StringComparer.Ordinal);

    public static SoundClip Make(string name) => name switch
    {
        "tick" => Glide(name, 0.06f, 1400f, 1300f, 0.15f, 0.06f),
        "chime" => Glide(name, 0.35f, 660f, 990f, 0.5f, 0),
        "hum" => Glide(name, 0.4f, 220f, 260f, 0.5f, 0),
        "boing" => Glide(name, 0.3f, 300f, 700f, 0.5f, 0),
        "aww" => Glide(name, 0.45f, 520f, 330f, 0.5f, 0),
        _ => Glide(name, 0.25f, 880f, 1180f, 0.45f, 0.05f),
    };

    // A soft tone sliding between two pitches and fading out; a gap after it makes a loop tick.
    private static SoundClip Glide(string name, float seconds, float from, float to, float volume, float gap)
    {
        var n = (int)(seconds * Rate);
        var samples = new short[n + (int)(gap * Rate)];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            phase += MathF.Tau * (from + (to - from) * t) / Rate;
            var env = MathF.Min(1f, i / (0.01f * Rate)) * (1 - t) * (1 - t);
            samples[i] = (short)(Math.Sin(phase) * env * volume * 28000);
        }
        return new SoundClip(name, samples, Rate, 1);
    }
}
