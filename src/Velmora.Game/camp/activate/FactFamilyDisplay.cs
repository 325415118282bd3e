using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// The numbers a family's picture is drawn from: A and B are the operands of its addition or
/// multiplication fact and C their sum or product. A family that opens with its subtraction or
/// division is read from its addition or multiplication fact wherever that stands, and failing that
/// from the opening fact turned round (8 − 5 = 3 is 3 + 5 = 8; 12 ÷ 3 = 4 is 4 × 3 = 12), so such a
/// family is taught like any other instead of leaving the child before an empty screen.
/// </summary>
public readonly record struct FamilyNumbers(int A, int B, int C, FluencyFactOperation Operation)
{
    public bool IsMultiplication => Operation == FluencyFactOperation.MUL;

    public static FamilyNumbers? Of(FactFamilies? family)
    {
        var facts = family?.factFamily;
        if (facts is null || facts.Length == 0 || facts[0] is null) return null;
        foreach (var fact in facts)
        {
            if (fact?.Operation == FluencyFactOperation.ADD) return new FamilyNumbers(fact.a, fact.b, fact.a + fact.b, FluencyFactOperation.ADD);
            if (fact?.Operation == FluencyFactOperation.MUL) return new FamilyNumbers(fact.a, fact.b, fact.a * fact.b, FluencyFactOperation.MUL);
        }

        var first = facts[0];
        return first.Operation switch
        {
            FluencyFactOperation.SUB => new FamilyNumbers(first.a - first.b, first.b, first.a, FluencyFactOperation.ADD),
            FluencyFactOperation.DIV when first.b != 0 && first.a % first.b == 0 => new FamilyNumbers(first.a / first.b, first.b, first.a, FluencyFactOperation.MUL),
            _ => null,
        };
    }

    /// <summary>
    /// Whether a display can draw it: no negative number, a product within the array's
    /// <paramref name="maxMultiplier"/> each way, a sum within the ten frames' <paramref name="maxSum"/>.
    /// </summary>
    public bool Fits(int maxMultiplier, int maxSum) =>
        A >= 0 && B >= 0 && (IsMultiplication ? A <= maxMultiplier && B <= maxMultiplier : C <= maxSum);
}

/// <summary>
/// The base of every family display: it holds the family and the closed callback, scales in when
/// shown and out when closed, and calls back once however often it is closed.
/// </summary>
public abstract class TollardFactFamilyDisplay : Component
{
    public const float ScaleDuration = 0.5f;

    private Action? _onClosed;
    private Vector3 _originalScale = Vector3.One;

    protected FactFamilies FactFamilies { get; private set; } = new();

    public bool IsClosing { get; private set; }

    public bool IsClosed { get; private set; }

    // The display's own speaker, and each sound made the first time it is heard.
    private global::Velmora.Engine.Audio.SoundPlayer? _speaker;
    private readonly Dictionary<CampSound, global::Velmora.Engine.SoundClip> _sounds = [];

    /// <summary>The sounds played so far, in order (what a child heard).</summary>
    public List<CampSound> Heard { get; } = [];

    protected override void Created() => _originalScale = Object.Xform.LocalScale;

    protected void Play(CampSound sound)
    {
        if (IsClosed) return;
        Heard.Add(sound);
        _speaker ??= Object.Get<global::Velmora.Engine.Audio.SoundPlayer>() ?? Object.Add<global::Velmora.Engine.Audio.SoundPlayer>();
        if (!_sounds.TryGetValue(sound, out var clip)) _sounds[sound] = clip = CampSounds.Make(sound);
        _speaker.PlayOnce(clip);
    }

    protected override void Enabled()
    {
        Object.Xform.LocalScale = Vector3.Zero;
        Tween.Scale(Object.Xform, _originalScale, ScaleDuration).Ease(SwivraType.easeOutBack);
    }

    public virtual void Initialize(FactFamilies factFamilies, Action? onClosed)
    {
        FactFamilies = factFamilies ?? throw new ArgumentNullException(nameof(factFamilies));
        _onClosed = onClosed;
    }

    public void Close()
    {
        if (IsClosing) return;
        IsClosing = true;
        OnClosed();
    }

    protected virtual void OnClosed()
    {
        Tween.Cancel(Object.Xform);
        Tween.Scale(Object.Xform, Vector3.Zero, ScaleDuration).Ease(SwivraType.easeInBack).OnComplete(() =>
        {
            IsClosed = true;
            _onClosed?.Invoke();
        });
    }
}

/// <summary>One number of the pie: a disc with the number, larger while it is the one being told.</summary>
public sealed class FactFamilyPieSlice : Component
{
    public const float SelectedFontSize = 64;

    private float _originalFontSize;
    private int _number;
    private bool _selected;

    public UiLabel NumberText { get; set; } = null!;

    public UiImage Disc { get; set; } = null!;

    public Color Colour { get; set; }

    public int Number
    {
        get => _number;
        set
        {
            _number = value;
            NumberText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public bool IsSelected
    {
        get => _selected;
        set
        {
            if (_originalFontSize <= 0) _originalFontSize = NumberText.Size;
            _selected = value;
            NumberText.Size = value ? SelectedFontSize : _originalFontSize;
            Disc.Shape = Disc.Shape! with { Border = value ? 7 : 3, BorderColor = value ? ShellArt.Berry : ShellArt.Night };
        }
    }

    public SceneObject NumberTextTransform => NumberText.Object;
}

/// <summary>The three numbers of a family, C over A and B, as a number bond.</summary>
public sealed class FactFamilyPie : Component
{
    public FactFamilyPieSlice NumberASlice { get; set; } = null!;

    public FactFamilyPieSlice NumberBSlice { get; set; } = null!;

    public FactFamilyPieSlice NumberCSlice { get; set; } = null!;

    public int NumberA => NumberASlice.Number;

    public int NumberB => NumberBSlice.Number;

    public int NumberC => NumberCSlice.Number;

    public bool IsNumberASelected { set => NumberASlice.IsSelected = value; }

    public bool IsNumberBSelected { set => NumberBSlice.IsSelected = value; }

    public bool IsNumberCSelected { set => NumberCSlice.IsSelected = value; }

    public SceneObject NumberATransform => NumberASlice.NumberTextTransform;

    public SceneObject NumberBTransform => NumberBSlice.NumberTextTransform;

    public SceneObject NumberCTransform => NumberCSlice.NumberTextTransform;

    public void Set(FamilyNumbers numbers)
    {
        NumberASlice.Number = numbers.A;
        NumberBSlice.Number = numbers.B;
        NumberCSlice.Number = numbers.C;
    }

    public static FactFamilyPie Create(SceneObject parent, float x, float y)
    {
        var box = ShellArt.Centered(parent, "Pie", x, y, 260, 240);
        var pie = box.Add<FactFamilyPie>();
        // The bond's two stems first, so the discs sit over them.
        Stem(box, -37, 2, -33);
        Stem(box, 37, 2, 33);
        pie.NumberCSlice = Slice(box, "C", 0, 60, new Color(0.55f, 0.90f, 0.55f, 1f));
        pie.NumberASlice = Slice(box, "A", -75, -55, new Color(0.70f, 0.82f, 1f, 1f));
        pie.NumberBSlice = Slice(box, "B", 75, -55, new Color(1f, 0.92f, 0.55f, 1f));
        return pie;
    }

    private static void Stem(SceneObject parent, float x, float y, float degrees)
    {
        var o = ShellArt.Centered(parent, "Stem", x, y, 12, 120);
        o.Add<UiImage>().Color = ShellArt.Night;
        o.Xform.LocalEuler = new Vector3(0, 0, degrees);
    }

    private static FactFamilyPieSlice Slice(SceneObject parent, string name, float x, float y, Color colour)
    {
        var o = ShellArt.Centered(parent, "Slice " + name, x, y, 104, 104);
        var disc = o.Add<UiImage>();
        disc.Color = colour;
        disc.Shape = new UiShape { Radius = 52, Border = 3, BorderColor = ShellArt.Night, Shadow = 4 };
        var slice = o.Add<FactFamilyPieSlice>();
        slice.Disc = disc;
        slice.Colour = colour;
        slice.NumberText = ShellArt.Text(ShellArt.Centered(o, "Number", 0, 0, 104, 80), "", 46, ShellArt.Ink);
        slice.IsSelected = false;
        return slice;
    }
}

/// <summary>
/// One written equation of a family, five texts side by side, that fades in and whose numbers are
/// emphasised (grown, coloured and sounded) while the units they stand for light up.
/// </summary>
public sealed class EquationLabel : Component
{
    public static readonly Color PunchScaleColor = new(0.93f, 0.30f, 0.05f, 1f);

    private float _fadeInTweenDuration = 0.5f;
    private SwivraType _fadeInTweenEase = SwivraType.easeOutCubic;
    private Action? _onTermPunchScaled;
    private Color _aColour;
    private Color _bColour;
    private Color _cColour;

    public UiLabel NumberAText { get; set; } = null!;

    public UiLabel OperatorText { get; set; } = null!;

    public UiLabel NumberBText { get; set; } = null!;

    public UiLabel EqualsSignText { get; set; } = null!;

    public UiLabel NumberCText { get; set; } = null!;

    public float PunchScaleTweenTarget { get; set; } = 1.2f;

    public float PunchScaleTweenDuration { get; set; } = 0.8f;

    public float IntervalBetweenPunchScaleTweens { get; set; } = 0.4f;

    public int NumberC { get; private set; }

    private IEnumerable<UiLabel> Texts => [NumberAText, OperatorText, NumberBText, EqualsSignText, NumberCText];

    /// <summary>The equation as it reads now, for tests and for the child's screen reader of the log.</summary>
    public string Written => string.Join(" ", Texts.Select(t => t.Text));

    /// <summary>Whether its texts show.</summary>
    public float Alpha => NumberAText.Color.A;

    public static EquationLabel Create(SceneObject parent, string name, float x, float y, float size)
    {
        var box = ShellArt.Centered(parent, name, x, y, size * 7, size * 1.5f);
        var label = box.Add<EquationLabel>();
        UiLabel Part(string part, float px) => ShellArt.Text(ShellArt.Centered(box, part, px, 0, size * 1.6f, size * 1.4f), "", size, ShellArt.Ink);
        label.NumberAText = Part("A", -size * 2.6f);
        label.OperatorText = Part("Sign", -size * 1.3f);
        label.NumberBText = Part("B", 0);
        label.EqualsSignText = Part("Equals", size * 1.3f);
        label.NumberCText = Part("C", size * 2.6f);
        label.NumberAText.Color = new Color(0.10f, 0.30f, 0.80f, 1f);
        label.NumberBText.Color = new Color(0.62f, 0.42f, 0.0f, 1f);
        label.NumberCText.Color = new Color(0.08f, 0.48f, 0.18f, 1f);
        label._aColour = label.NumberAText.Color;
        label._bColour = label.NumberBText.Color;
        label._cColour = label.NumberCText.Color;
        foreach (var text in label.Texts) text.Color = text.Color with { A = 0 };
        return label;
    }

    public void Initialize(float fadeInTweenDuration, SwivraType fadeInTweenEase, Action? onTermPunchScaled)
    {
        _fadeInTweenDuration = fadeInTweenDuration;
        _fadeInTweenEase = fadeInTweenEase;
        _onTermPunchScaled = onTermPunchScaled;
    }

    public void AppendFadeIn(FluencyFact fact, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(fact);
        AppendFadeIn(fact.a, FluencyQuestion.GetOperator(fact.Operation), fact.b, FluencyQuestion.CalculateCorrectAnswer(fact), sequence);
    }

    public void AppendFadeIn(int numberA, string operationSign, int numberB, int numberC, TweenSequence sequence)
    {
        NumberC = numberC;
        NumberAText.Text = Text(numberA);
        OperatorText.Text = operationSign;
        NumberBText.Text = Text(numberB);
        EqualsSignText.Text = "=";
        NumberCText.Text = Text(numberC);
        AppendFadeIn(sequence);
    }

    /// <summary>The five texts appear together.</summary>
    public void AppendFadeIn(TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => FadeIn(NumberAText));
        foreach (var text in new[] { OperatorText, NumberBText, EqualsSignText, NumberCText }) sequence.Join(() => FadeIn(text));
    }

    private Tween FadeIn(UiLabel text) => Tween.Alpha(text, 1, _fadeInTweenDuration).Ease(_fadeInTweenEase);

    /// <summary>
    /// A pause, then the number turns the emphasis colour and grows over half the punch time, the units
    /// <paramref name="appendMaxScaleTweens"/> appends light up while it is held large, and it shrinks back.
    /// </summary>
    public void AppendHoldPunchScale(UiLabel numberText, Color originalColor, Action appendMaxScaleTweens, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(numberText);
        ArgumentNullException.ThrowIfNull(sequence);
        var s = numberText.Object.Xform.LocalScale;
        var d = PunchScaleTweenDuration;
        sequence.Append(IntervalBetweenPunchScaleTweens);
        sequence.Append(() => numberText.Color = PunchScaleColor);
        sequence.Append(() => _onTermPunchScaled?.Invoke());
        sequence.Append(() => Tween.Scale(numberText.Object.Xform, s * PunchScaleTweenTarget, d / 2));
        appendMaxScaleTweens?.Invoke();
        sequence.Append(() => Tween.Scale(numberText.Object.Xform, s, d / 2));
        sequence.Append(() => numberText.Color = originalColor);
    }

    public void AppendNumberAHoldPunchScale(Action appendMaxScaleTweens, TweenSequence sequence) => AppendHoldPunchScale(NumberAText, _aColour, appendMaxScaleTweens, sequence);

    public void AppendNumberBHoldPunchScale(Action appendMaxScaleTweens, TweenSequence sequence) => AppendHoldPunchScale(NumberBText, _bColour, appendMaxScaleTweens, sequence);

    public void AppendNumberCHoldPunchScale(Action appendMaxScaleTweens, TweenSequence sequence) => AppendHoldPunchScale(NumberCText, _cColour, appendMaxScaleTweens, sequence);

    /// <summary>Puts the label back as made: its colours, and every text hidden.</summary>
    public void Reset()
    {
        NumberAText.Color = _aColour;
        NumberBText.Color = _bColour;
        NumberCText.Color = _cColour;
        foreach (var text in Texts)
        {
            Tween.Cancel(text);
            Tween.Cancel(text.Object.Xform);
            text.Object.Xform.LocalScale = Vector3.One;
            text.Color = text.Color with { A = 0 };
        }
    }

    private static string Text(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The skeleton both teaching displays follow: A's units are counted and A flies to the pie, the
/// display arranges its units (ten frames or an array) and ends with its arrangement moving to its
/// place, then the family's title and equations appear one by one with their numbers emphasised.
/// The Next button shows when the presentation is complete, and at the latest
/// <see cref="EnsureNextButtonVisibleTimeLimit"/> seconds after it began, so a child is never held.
/// </summary>
public abstract class TollardOperationFactFamilyDisplay : TollardFactFamilyDisplay
{
    private readonly List<EquationLabel> _factsEquations = [];
    private Action? _onAnimationComplete;
    private Vector3 _finalGridOriginalOffset;

    public FactFamilyPie Pie { get; protected set; } = null!;

    public SceneObject NumberAUnitsGraphicsParent { get; protected set; } = null!;

    public float AnimationStartDelay { get; set; } = 0.5f;

    public float FadeInTweenDuration { get; set; } = 0.5f;

    public SwivraType FadeInTweenEase { get; set; } = SwivraType.easeOutCubic;

    public float CountingNumberTweenDuration { get; set; } = 0.5f;

    public UiLabel FactsFamilyLabel { get; protected set; } = null!;

    public SceneObject NextButton { get; protected set; } = null!;

    public UiButton NextButtonControl { get; protected set; } = null!;

    public UiButton ReplayButtonControl { get; protected set; } = null!;

    public UnitGraphicType NumberAType { get; set; }

    /// <summary>The arrangement that ends the counting; its home is its parent's centre.</summary>
    public SceneObject FinalGrid { get; protected set; } = null!;

    public float FinalGridMoveTweenDuration { get; set; } = 0.5f;

    public SwivraType FinalGridMoveTweenEase { get; set; } = SwivraType.easeOutCubic;

    public float EnsureNextButtonVisibleTimeLimit { get; set; } = 5f;

    public UnitsGroup? NumberAUnits { get; private set; }

    public IReadOnlyList<EquationLabel> Equations => _factsEquations;

    public TweenSequence EquationsSequence { get; } = new();

    /// <summary>The family's numbers, read from its addition or multiplication fact.</summary>
    public FamilyNumbers Numbers { get; private set; }

    public bool IsAnimationComplete { get; private set; }

    public Action? OnAnimationCompleteAction
    {
        set => _onAnimationComplete = value;
    }

    protected void AddEquationLabel(EquationLabel label)
    {
        label.Initialize(FadeInTweenDuration, FadeInTweenEase, PlayPunchScaleClip);
        _factsEquations.Add(label);
    }

    /// <summary>Builds the buttons and title shared by both displays (Next bound to closing, Replay to replaying).</summary>
    protected void BuildButtons(SceneObject panel, float y)
    {
        var replay = ShellArt.Centered(panel, "Replay", 200, y, 190, 64);
        (ReplayButtonControl, _) = ShellArt.Button(replay, "Again", ShellArt.Sea);
        ReplayButtonControl.Clicked += OnReplayButton;
        NextButton = ShellArt.Centered(panel, "Next", 390, y, 170, 64);
        (NextButtonControl, _) = ShellArt.Button(NextButton, "Next \u2192", ShellArt.Leaf);
        NextButtonControl.Clicked += Close;
    }

    public override void Initialize(FactFamilies factFamilies, Action? onClosed)
    {
        base.Initialize(factFamilies, onClosed);
        _finalGridOriginalOffset = FinalGrid.Get<UiRect>()!.Offset;
        NextButton.SetActive(false);
        if (FamilyNumbers.Of(factFamilies) is not { } numbers
            || !numbers.Fits(TollardMultiplicationFactFamilyDisplay.DefaultMaxMultiplier, TollardAdditionFactFamilyDisplay.MaxSum))
        {
            // Nothing to draw (or more than the frames and the array hold): the child goes on at once
            // rather than waiting before an empty or overflowing board.
            Qel.Core.Log.Warning("[Activate] A family the display cannot draw: Next is shown at once");
            ShowNextButton();
            return;
        }

        Numbers = numbers;
        Pie.Set(numbers);
        NumberAUnits = InstantiateGroup(numbers.A, NumberAType, NumberAUnitsGraphicsParent);
        LayOut();
        After(AnimationStartDelay, PlayAnimation);
        // The dispatcher's call is not the display's: stopping the presentation never cancels it.
        GameContext.For(Object.Host).Scheduler.After(ShowNextButton, AnimationStartDelay + EnsureNextButtonVisibleTimeLimit, realTime: false);
    }

    /// <summary>Where each display makes the rest of its groups and its grids, once the pie is set.</summary>
    protected abstract void LayOut();

    /// <summary>The group of a number's units, or none (the displays' rule for a count of 0).</summary>
    protected abstract UnitsGroup? InstantiateGroup(int number, UnitGraphicType type, SceneObject parent);

    protected UnitsGroup Prepare(UnitsGroup group, UnitGraphicType type)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.UnitsScale = 0;
        group.Type = type;
        group.PlayUnitScaleUpSound = PlayUnitPopupClip;
        group.PlayOnUnitMoveSound = PlayUnitMoveClip;
        group.PlayOnNumberMoveSound = PlayNumberMoveClip;
        return group;
    }

    public void Replay()
    {
        StopAnimation();
        PlayAnimation();
    }

    public void OnReplayButton() => Replay();

    public virtual void PlayAnimation()
    {
        IsAnimationComplete = false;
        Pie.IsNumberASelected = true;
        if (NumberAUnits is null) OnNumberAUnitsInPlace();
        else NumberAUnits.Initialize(Pie.NumberATransform, CountingNumberTweenDuration, OnNumberAUnitsInPlace);
    }

    public virtual void OnNumberAUnitsInPlace() => Pie.IsNumberBSelected = true;

    public void StartFinalGridAndEquationsSequence()
    {
        var rect = FinalGrid.Get<UiRect>()!;
        if (rect.Offset.Length() < 0.00001f)
        {
            StartFactLabelAndEquationTweens();
            return;
        }

        PlayNumberMoveClip();
        Tween.Offset(rect, Vector3.Zero, FinalGridMoveTweenDuration).Ease(FinalGridMoveTweenEase).OnComplete(StartFactLabelAndEquationTweens);
    }

    public virtual void StartFactLabelAndEquationTweens()
    {
        EquationsSequence.Append(() =>
        {
            FactsFamilyLabel.Object.SetActive(true);
            FactsFamilyLabel.Color = FactsFamilyLabel.Color with { A = 0 };
            Tween.Alpha(FactsFamilyLabel, 1, FadeInTweenDuration).Ease(FadeInTweenEase);
        });
        var facts = FactFamilies.factFamily ?? [];
        for (var i = 0; i < facts.Length && i < _factsEquations.Count; i++) AppendEquationTweens(_factsEquations[i], facts[i]);
        EquationsSequence.Append(OnAnimationComplete);
        EquationsSequence.Start();
    }

    public virtual void AppendEquationTweens(EquationLabel equation, FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(equation);
        EquationsSequence.Append(PlayUnitPopupClip);
        equation.AppendFadeIn(fact, EquationsSequence);
    }

    /// <summary>The emphasis of every unit that makes C.</summary>
    public abstract void AppendNumberCUnitsHighlightTweens(float duration);

    private void OnAnimationComplete()
    {
        IsAnimationComplete = true;
        PlayAnimationCompleteClip();
        ShowNextButton();
        _onAnimationComplete?.Invoke();
    }

    public void ShowNextButton()
    {
        if (!this.IsAlive() || !Object.IsAlive()) return;
        NextButton.SetActive(true);
    }

    /// <summary>Stops the presentation and clears the board (the pie and the Next button stay as they are).</summary>
    public virtual void StopAnimation()
    {
        CancelScheduled();
        EquationsSequence.Cancel();
        var rect = FinalGrid.Get<UiRect>()!;
        Tween.Cancel(rect);
        rect.Offset = _finalGridOriginalOffset;
        Tween.Cancel(FactsFamilyLabel);
        FactsFamilyLabel.Color = FactsFamilyLabel.Color with { A = 0 };
        FactsFamilyLabel.Object.SetActive(false);
        foreach (var label in _factsEquations) label.Reset();
        NumberAUnits?.CancelTweens();
    }

    protected override void OnClosed()
    {
        StopAnimation();
        base.OnClosed();
    }

    public void PlayNumberMoveClip() => Play(CampSound.NumberMove);

    public void PlayUnitMoveClip() => Play(CampSound.UnitMove);

    public void PlayPunchScaleClip() => Play(CampSound.PunchScale);

    public void PlayUnitPopupClip() => Play(CampSound.UnitPopup);

    public void PlayAnimationCompleteClip() => Play(CampSound.AnimationComplete);

    /// <summary>A display on its panel (a cream card filling the camp's board), with its pie at the top right.</summary>
    protected static T NewDisplay<T>(SceneObject parent, string name, UnitGraphicType numberAType)
        where T : TollardOperationFactFamilyDisplay, new()
    {
        var panel = ShellArt.Centered(parent, name, 0, 0, 980, 690);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Leaf, 4);
        var display = panel.Add<T>();
        display.NumberAType = numberAType;
        display.Pie = FactFamilyPie.Create(panel, 340, 185);
        return display;
    }
}
