/*
 * Runs the recall round of a fact family, from showing the cards to the dance or the closing.
 * Initialize deals the facts face down, OnScaledUp turns them up, and OnImReadyButton covers them
 * and opens typing; CheckFact then offers each parsed input to the cards not yet right.
 * RecallCard.Check marks and uncovers its own card, while the display counts the tries and decides
 * when the round ends. IsMemorizing, changed through SetMemorizing, separates looking from typing
 * and blocks checks while the facts are visible. OnClosed lets go of the keyboard and quiets the
 * cards before the base class finishes.
 */
using System.Numerics;
using Qel.App;
using Qel.Fluency;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// One fact of a family on a card the child turns face down and back up. The card turns about its
/// across axis (drawn as its height folding), so from the half-turn on it shows its back: grey,
/// without the fact. A wrong answer shakes it; once all are right the cards dance.
/// </summary>
public sealed class RecallCard : Component
{
    public static readonly Color UncoveredColor = new(0.20f, 0.45f, 0.95f, 1f);
    public static readonly Color UncoveredCorrectColor = new(0.15f, 0.68f, 0.30f, 1f);
    public static readonly Color CoveredColor = new(0.55f, 0.57f, 0.62f, 1f);

    private readonly TweenSequence _danceSequence = new();
    /// <summary>
    /// Armed when a turn starts and cleared at the half-turn, so the card changes sides once per
    /// turn. CancelTweens clears both flags.
    /// </summary>
    private bool _hasStartedCovering;
    private bool _hasStartedUncovering;
    /// <summary>
    /// The turn in degrees: 0 is fully face up, 180 fully face down.
    /// </summary>
    private float _xRotation;

    public UiLabel Text { get; private set; } = null!;

    public SceneObject CorrectIndicator { get; private set; } = null!;

    public UiImage Face { get; private set; } = null!;

    public float CoverTweenDuration { get; set; } = 0.5f;

    public float UncoverTweenDuration { get; set; } = 0.2f;

    public float ShakeAmount { get; set; } = 8f;

    public float DanceTweenSideAngle { get; set; } = 10f;

    public float DanceTweenSideDuration { get; set; } = 0.5f;

    public float DanceTweenShakeAngle { get; set; } = 2f;

    public float DanceTweenShakePeriod { get; set; } = 0.3f;

    public int DanceTweenShakeLoops { get; set; } = 3;

    public FluencyFact? Fact { get; private set; }

    public bool IsCorrect { get; private set; }

    public bool ToBeDestroyed { get; set; }

    /// <summary>Whether the fact shows (the card face up).</summary>
    public bool IsFaceUp => Text.Object.IsActive;

    public float XRotation => _xRotation;

    /// <summary>
    /// Counts queued steps as well as a running one. It is false in the short pause between two
    /// rounds of the dance.
    /// </summary>
    public bool IsDancing => _danceSequence.IsRunning || _danceSequence.QueuedCount > 0;

    public static RecallCard Create(SceneObject parent, int index, float x, float y)
    {
        var box = ShellArt.Centered(parent, "Card " + (index + 1), x, y, 330, 92);
        var card = box.Add<RecallCard>();
        card.Face = ShellArt.Card(box, CoveredColor, ShellArt.Night, 3, 18);
        card.Text = ShellArt.Text(ShellArt.Centered(box, "Fact", -10, 0, 290, 80), "", 48, Color.White);
        card.CorrectIndicator = ShellArt.Centered(box, "Correct", 135, 0, 52, 52);
        ShellArt.Card(card.CorrectIndicator, Color.White, UncoveredCorrectColor, 3, 26, shadow: false);
        ShellArt.Text(card.CorrectIndicator, "\u2713", 38, UncoveredCorrectColor);
        // The card stays hidden until Show gives it a fact.
        card.Object.SetActive(false);
        return card;
    }

    /// <summary>
    /// Puts the card face down at once, without a tween, and clears the result of an earlier fact.
    /// Uncover then starts from the same 180 degrees.
    /// </summary>
    public void Show(FluencyFact fact)
    {
        Fact = fact ?? throw new ArgumentNullException(nameof(fact));
        Object.SetActive(true);
        IsCorrect = false;
        CorrectIndicator.SetActive(false);
        Face.Color = CoveredColor;
        Text.Object.SetActive(false);
        Text.Text = FluencyQuestion.GenerateFactEquationString(fact);
        _xRotation = 180;
        Fold();
    }

    public void Cover()
    {
        CancelTweens();
        // Set after CancelTweens, which would clear it again. Without the flag the card would fold
        // but keep its face.
        _hasStartedCovering = true;
        Tween.Value(0f, 180f, CoverTweenDuration, SetXRotation).Ease(SwivraType.easeInOutSine);
    }

    public void Uncover()
    {
        // As in Cover, the flag has to follow CancelTweens.
        CancelTweens();
        _hasStartedUncovering = true;
        Tween.Value(180f, 0f, UncoverTweenDuration, SetXRotation).Ease(SwivraType.easeOutQuad).OnComplete(OnUncoveringComplete);
    }

    /// <summary>The card's turn: past 90° while covering it shows its back; below 90° while uncovering, its face.</summary>
    public void SetXRotation(float value)
    {
        _xRotation = value;
        Fold();
        // While covering, 80 degrees still shows the fact and 100 degrees has turned it grey. The
        // swap falls near the half-turn, where the card is folded almost flat and the change is
        // hardly seen.
        if (_hasStartedCovering && value > 90)
        {
            _hasStartedCovering = false;
            Face.Color = CoveredColor;
            Text.Object.SetActive(false);
        }
        else if (_hasStartedUncovering && value > 0 && value < 90)
        {
            _hasStartedUncovering = false;
            // The colour is chosen here, in mid-turn, so IsCorrect must already be set when a
            // right card starts to uncover.
            Face.Color = IsCorrect ? UncoveredCorrectColor : UncoveredColor;
            Text.Object.SetActive(true);
        }
    }

    private void Fold()
    {
        var s = Object.Xform.LocalScale;
        // The height is the absolute cosine of the turn: 1 at 0 and 180 degrees, 0.5 at 60, and at
        // 90 the floor of 0.06, which keeps a thin strip visible. The width and depth scales are
        // left as they are.
        Object.Xform.LocalScale = new Vector3(s.X, MathF.Max(0.06f, MathF.Abs(MathF.Cos(_xRotation * MathF.PI / 180f))), s.Z);
    }

    /// <summary>
    /// Runs at the end of the turn, so the tick appears only once the card lies fully open.
    /// </summary>
    public void OnUncoveringComplete() => CorrectIndicator.SetActive(IsCorrect);

    /// <summary>Marks the card right and turns it up when the typed fact is its own, operands in order and answer right.</summary>
    public bool Check(ParsedFact parsedFact)
    {
        ArgumentNullException.ThrowIfNull(parsedFact);
        // A card that is already right is not turned away here; the display offers input only to
        // cards that are not yet right.
        if (Fact is null || !parsedFact.Check(Fact)) return false;
        // Must come before Uncover, whose half-turn reads it to choose the green face.
        IsCorrect = true;
        Uncover();
        return true;
    }

    /// <summary>A wobble about the card's middle that dies away within 1.6 s.</summary>
    public void Shake()
    {
        CancelTweens();
        // Shared by the two callbacks below: one lets it fade from ShakeAmount to 0, the other
        // multiplies it by a sine with a period of 0.42 s. With the default 8 degrees, the first
        // peak, at about 0.1 s, reaches roughly 7 degrees.
        var amplitude = ShakeAmount;
        var started = Object.Host.Time.Now;
        Tween.Value(ShakeAmount, 0f, 1.6f, a => amplitude = a).Ease(SwivraType.easeOutQuad).OnUpdate(_ =>
        {
            var t = (float)(Object.Host.Time.Now - started);
            SetZ(amplitude * MathF.Sin(2 * MathF.PI * t / 0.42f));
        }).OnComplete(() => SetZ(0));
    }

    /// <summary>
    /// Sets the card face up directly, because CancelTweens has cleared the flags that would have
    /// swapped the sides. The green face fits only a right card, so this is called when all the
    /// cards in use are right.
    /// </summary>
    public void StartDanceTweens()
    {
        CancelTweens();
        _xRotation = 0;
        Fold();
        Face.Color = UncoveredCorrectColor;
        Text.Object.SetActive(true);
        CreateDanceSequence();
    }

    /// <summary>
    /// One round at the default values: 10 degrees to one side in 0.25 s, a wiggle of 0.9 s, 20
    /// degrees back to -10 in 0.5 s, another wiggle of 0.9 s, then the completion step, 2.55 s in
    /// all.
    /// </summary>
    public void CreateDanceSequence()
    {
        _danceSequence.Append(() => Turn(DanceTweenSideAngle, DanceTweenSideDuration / 2));
        _danceSequence.Append(() => Wiggle(DanceTweenShakeAngle, DanceTweenShakePeriod, DanceTweenShakeLoops));
        _danceSequence.Append(() => Turn(-2 * DanceTweenSideAngle, DanceTweenSideDuration));
        _danceSequence.Append(() => Wiggle(DanceTweenShakeAngle, DanceTweenShakePeriod, DanceTweenShakeLoops));
        _danceSequence.Append(OnDanceSequenceComplete);
        _danceSequence.Start();
    }

    private void OnDanceSequenceComplete()
    {
        // Brings the angle back from the last side to 0, so each round starts upright and the tilt
        // does not add up over the rounds.
        CancelTweens();
        // Scheduled through After, so that CancelScheduled in CancelTweens can drop the next
        // round.
        if (!ToBeDestroyed) After(0.05f, CreateDanceSequence);
    }

    private Tween Turn(float degrees, float duration)
    {
        // The turn is relative to the angle at the moment of the call, which is why the second
        // side turn asks for twice the angle.
        var from = Object.Xform.LocalEuler.Z;
        return Tween.Value(0f, 1f, duration, k => SetZ(from + (degrees * k))).Ease(SwivraType.easeInOutSine);
    }

    private Tween Wiggle(float degrees, float period, int loops)
    {
        var from = Object.Xform.LocalEuler.Z;
        // With a whole number of loops the sine is back at zero when k reaches 1, so the wiggle
        // ends at the angle where it began and the next turn starts from there.
        return Tween.Value(0f, 1f, period * loops, k => SetZ(from + (degrees * MathF.Sin(2 * MathF.PI * k * loops))));
    }

    private void SetZ(float degrees)
    {
        // A tween callback can arrive after the card has been destroyed; there is then nothing
        // left to turn.
        if (!Object.IsAlive()) return;
        var e = Object.Xform.LocalEuler;
        Object.Xform.LocalEuler = e with { Z = degrees };
    }

    /// <summary>
    /// Stops whatever the card is doing and sets it upright, but leaves _xRotation and the fold
    /// alone, so callers that need a definite side set it themselves.
    /// </summary>
    public void CancelTweens()
    {
        _danceSequence.Cancel();
        // Once the card is marked for destruction only the dance is cancelled and its transform is
        // not touched again.
        if (ToBeDestroyed) return;
        Tween.Cancel(Object.Xform);
        CancelScheduled();
        SetZ(0);
        _hasStartedCovering = false;
        _hasStartedUncovering = false;
    }
}

/// <summary>
/// The second half of teaching a family: the child looks at its facts on cards, presses I'm ready,
/// and types each fact back on the camp's number keyboard while the cards lie face down. A right fact
/// turns its card up, marked; a wrong one shakes the cards still down. The first incomplete fact of the
/// step earns a friendly word, later ones count as tries; after three tries the display closes, and
/// when every card is right the cards dance, stars twinkle and Next goes on.
/// </summary>
public sealed class TollardFactFamilyDisplayRecall : TollardFactFamilyDisplay
{
    public const string NotCompleteTitle = "Not quite";
    public const string NotCompleteBody = "Remember to type a complete fact!";
    public const string MemorizeText = "Look at the facts. Press I'm ready when you know them!";
    public const string TypeText = "Type each fact, like 3 + 5 = 8, then press OK.";
    public const string AllCorrectText = "You remembered them all!";

    private readonly List<RecallCard> _recallCards = [];
    private readonly List<SceneObject> _stars = [];
    private FluencyFact[] _facts = [];
    private int _factCount;
    /// <summary>
    /// True from a peek until a later check gives it back, so the child cannot peek twice in a row
    /// without trying a fact.
    /// </summary>
    private bool _hasPeeked;
    /// <summary>
    /// Whether the operator keys have been chosen for this family; Initialize resets it.
    /// </summary>
    private bool _keyboardInitialized;
    private bool _ownMalformedFlag;
    private float _remainingTimeToRelocateStars;
    private NumberKeyboardController? _keyboard;
    private UiLabel _inputText = null!;
    private SceneObject _inputBox = null!;

    public int MaxTries { get; set; } = 3;

    public float StarsRelocatePeriod { get; set; } = 2f;

    public UiLabel TitleLabel { get; private set; } = null!;

    public UiLabel InstructionLabel { get; private set; } = null!;

    public SceneObject AllCardsCorrectLabel { get; private set; } = null!;

    public UiButton ImReadyButton { get; private set; } = null!;

    public UiButton PeekButton { get; private set; } = null!;

    public UiButton CheckButton { get; private set; } = null!;

    public UiButton NextButton { get; private set; } = null!;

    /// <summary>The incomplete-fact message, drawn over everything else of the display while it shows.</summary>
    public SceneObject Message { get; private set; } = null!;

    public UiButton MessageOkButton { get; private set; } = null!;

    public IReadOnlyList<RecallCard> Cards => _recallCards;

    public int IncorrectTries { get; private set; }

    public bool IsMemorizing { get; private set; }

    public bool AllCardsCorrect { get; private set; }

    public bool IsMessageShown => Message.IsActive;

    /// <summary>The step whose once-a-step incomplete-fact word this display shares; none shows it once a display.</summary>
    public TollardActivateStep? Step { get; set; }

    /// <summary>
    /// Kept on the step when there is one, so the friendly word is given once for all displays of
    /// that step; otherwise on this display.
    /// </summary>
    private bool HasEnteredMalformedFact
    {
        get => Step?.HasEnteredMalformedFact ?? _ownMalformedFlag;
        set
        {
            if (Step is { } step) step.HasEnteredMalformedFact = value;
            else _ownMalformedFlag = value;
        }
    }

    public NumberKeyboardController? Keyboard
    {
        get => _keyboard;
        set
        {
            // The old keyboard is unhooked first, so it can no longer send input here and setting
            // the same one again does not check each fact twice.
            if (_keyboard is { } old)
            {
                old.OnEnterButtonClicked -= CheckFact;
                old.OnInputChanged -= ShowInput;
            }

            _keyboard = value;
            if (value is null) return;
            value.OnEnterButtonClicked += CheckFact;
            value.OnInputChanged += ShowInput;
            // Cleared after hooking up, so a change reported by Clear also reaches ShowInput.
            value.Clear();
        }
    }

    public static TollardFactFamilyDisplayRecall Create(SceneObject parent)
    {
        var panel = ShellArt.Centered(parent, "Recall", 0, 30, 980, 630);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Leaf, 4);
        var display = panel.Add<TollardFactFamilyDisplayRecall>();
        display.TitleLabel = ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 272, 900, 56), "Remember the facts!", 42, ShellArt.Night);
        display.InstructionLabel = ShellArt.Text(ShellArt.Centered(panel, "Instruction", 0, 222, 920, 44), MemorizeText, 28, ShellArt.Ink);
        for (var i = 0; i < 6; i++)
        {
            // A sparkle: a golden diamond with a bright rim, drawn beneath the cards and the banner so no text is hidden.
            var star = ShellArt.Centered(panel, "Sparkle", 0, 0, 34, 34);
            var image = star.Add<UiImage>();
            image.Color = ShellArt.Sun;
            image.Shape = new UiShape { Radius = 6, Border = 3, BorderColor = Color.White };
            star.Xform.LocalEuler = new Vector3(0, 0, 45);
            star.SetActive(false);
            display._stars.Add(star);
        }

        // Two columns and two rows: cards 0 and 1 at height 130, cards 2 and 3 at 22. At 330 wide
        // and 180 from the middle, the columns stand 30 apart.
        for (var i = 0; i < 4; i++) display._recallCards.Add(RecallCard.Create(panel, i, i % 2 == 0 ? -180 : 180, 130 - ((i / 2) * 108)));

        display._inputBox = ShellArt.Centered(panel, "Typed", 0, -108, 460, 72);
        ShellArt.Card(display._inputBox, Color.White, ShellArt.Sky, 3);
        display._inputText = ShellArt.Text(display._inputBox, "", 48, ShellArt.Ink);

        // Takes the place of the input box, which OnAllCardsCorrect hides when it shows this
        // banner.
        display.AllCardsCorrectLabel = ShellArt.Centered(panel, "All correct", 0, -108, 700, 76);
        ShellArt.Card(display.AllCardsCorrectLabel, ShellArt.Sun, ShellArt.Gold, 3);
        ShellArt.Text(display.AllCardsCorrectLabel, AllCorrectText, 44, ShellArt.Ink);
        display.AllCardsCorrectLabel.SetActive(false);
        display.ImReadyButton = Button(panel, "I'm ready", 0, -200, 250, ShellArt.Leaf);
        display.ImReadyButton.Clicked += display.OnImReadyButton;
        display.PeekButton = Button(panel, "Peek", -170, -200, 200, ShellArt.Sea);
        display.PeekButton.Clicked += display.OnPeekButton;
        display.CheckButton = Button(panel, "Check", 170, -200, 200, ShellArt.Leaf);
        display.CheckButton.Clicked += display.OnCheckButton;
        display.NextButton = Button(panel, "Next \u2192", 0, -200, 220, ShellArt.Leaf);
        display.NextButton.Clicked += display.Close;
        display.NextButton.Object.SetActive(false);

        // Last child, so it is drawn over the cards and the buttons and takes the clicks there.
        display.Message = ShellArt.Centered(panel, "Message", 0, 0, 560, 300);
        ShellArt.Card(display.Message, Color.White, ShellArt.Berry, 5);
        ShellArt.Text(ShellArt.Centered(display.Message, "Title", 0, 95, 500, 56), NotCompleteTitle, 44, ShellArt.Berry);
        ShellArt.Text(ShellArt.Centered(display.Message, "Body", 0, 15, 500, 90), NotCompleteBody, 32, ShellArt.Ink, wrap: true);
        display.MessageOkButton = Button(display.Message, "OK", 0, -95, 180, ShellArt.Leaf);
        display.MessageOkButton.Clicked += display.OnMalformedFactMessageClosed;
        display.Message.SetActive(false);
        return display;
    }

    private static UiButton Button(SceneObject parent, string text, float x, float y, float w, Color colour) =>
        ShellArt.Button(ShellArt.Centered(parent, text, x, y, w, 64), text, colour).Button;

    public override void Initialize(FactFamilies factFamilies, Action? onClosed)
    {
        base.Initialize(factFamilies, onClosed);
        IncorrectTries = 0;
        _hasPeeked = false;
        _keyboardInitialized = false;
        // A missing family counts as an empty one, and facts beyond the number of cards are left
        // out: with four cards, a fifth fact is not shown or asked for.
        _facts = factFamilies.factFamily ?? [];
        _factCount = Math.Min(_facts.Length, _recallCards.Count);
        for (var i = 0; i < _recallCards.Count; i++)
        {
            if (i < _factCount) _recallCards[i].Show(_facts[i]);
            else _recallCards[i].Object.SetActive(false);
        }

        SetMemorizing(true);
        // SetMemorizing has just shown this button. It is hidden again until OnScaledUp, so the
        // child cannot cover the cards before they have been turned up.
        ImReadyButton.Object.SetActive(false);
        After(ScaleDuration, OnScaledUp);
    }

    /// <summary>
    /// The cards that hold a fact of this family. The rest are hidden and must not count when the
    /// display asks whether all are right.
    /// </summary>
    private IEnumerable<RecallCard> InUse => _recallCards.Take(_factCount);

    private void SetMemorizing(bool value)
    {
        IsMemorizing = value;
        InstructionLabel.Text = value ? MemorizeText : TypeText;
        _keyboard?.Object.SetActive(!value);
        _inputBox.SetActive(!value);
        ImReadyButton.Object.SetActive(value);
        CheckButton.Object.SetActive(!value);
        PeekButton.Object.SetActive(!value && !_hasPeeked);
    }

    public void OnScaledUp()
    {
        UncoverCards();
        ImReadyButton.Object.SetActive(true);
    }

    public void UncoverCards()
    {
        // Right cards already lie open; Uncover would start them again from 180 degrees.
        foreach (var card in InUse.Where(c => !c.IsCorrect)) card.Uncover();
        PlayCardFlipSound();
    }

    public void PlayCardFlipSound() => Play(CampSound.CardFlip);

    public void OnImReadyButton()
    {
        foreach (var card in InUse.Where(c => !c.IsCorrect)) card.Cover();
        PlayCardFlipSound();
        _keyboard?.Object.SetActive(true);
        if (!_keyboardInitialized && _keyboard is { } keyboard)
        {
            _keyboardInitialized = true;
            // The first fact decides for the whole family. The "or" belongs to the pattern, so the
            // length check guards both operations, and an empty family gets the multiplication and
            // division keys.
            var additive = _facts.Length > 0 && _facts[0].Operation is FluencyFactOperation.ADD or FluencyFactOperation.SUB;
            keyboard.AreAdditionAndSubtractionButtonsVisible = additive;
            keyboard.AreMultiplicationAndDivisionButtonsVisible = !additive;
        }

        SetMemorizing(false);
    }

    public void OnPeekButton()
    {
        if (_hasPeeked) return;
        _keyboard?.Clear();
        UncoverCards();
        // Set before typing resumes, so that SetMemorizing(false) keeps Peek hidden until a check
        // gives it back.
        _hasPeeked = true;
        SetMemorizing(true);
    }

    public void OnCheckButton()
    {
        if (_keyboard is { } keyboard) CheckFact(keyboard.Equation);
    }

    /// <summary>Checks what the child typed. Nothing happens for empty input, while the facts are being memorised or while the message shows.</summary>
    public void CheckFact(Equation input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // The keyboard's Enter and the Check button both end up here, so the states in which input
        // must be ignored are tested in this one place.
        if (IsMemorizing || IsMessageShown || AllCardsCorrect || IsClosing || input.IsEmpty) return;
        if (FactParser.Parse(input) is not { } parsed)
        {
            // The first incomplete fact costs no try and does not give the peek back; from the
            // second on, each does both.
            if (HasEnteredMalformedFact)
            {
                _hasPeeked = false;
                PeekButton.Object.SetActive(true);
                OnIncorrectTry();
            }
            else
            {
                HasEnteredMalformedFact = true;
                ShowMessage();
            }

            return;
        }

        _hasPeeked = false;
        PeekButton.Object.SetActive(true);
        // Check changes the card it matches, and FirstOrDefault stops there, so one input turns up
        // one card at most. If two cards hold the same fact, it has to be typed twice.
        var matched = InUse.Where(c => !c.IsCorrect).FirstOrDefault(c => c.Check(parsed));
        if (matched is null)
        {
            // The typed text stays, so the child can mend it.
            OnIncorrectTry();
            return;
        }

        Play(CampSound.CorrectFact);
        // Waits until the last card has turned, 0.25 s at the default duration. StartDanceTweens
        // cancels tweens, and the extra 0.05 s lets the turn finish and show its tick first.
        if (InUse.All(c => c.IsCorrect)) After(_recallCards[0].UncoverTweenDuration + 0.05f, OnAllCardsCorrect);
        else _keyboard?.Clear();
    }

    private void ShowMessage()
    {
        // Typing is held back while the message is open; closing the message or the display allows
        // it again.
        if (_keyboard is { } keyboard) keyboard.Interactable = false;
        Message.SetActive(true);
    }

    public void OnMalformedFactMessageClosed()
    {
        Message.SetActive(false);
        if (_keyboard is { } keyboard) keyboard.Interactable = true;
    }

    private void OnIncorrectTry()
    {
        foreach (var card in InUse.Where(c => !c.IsCorrect)) card.Shake();
        Play(CampSound.IncorrectFact);
        IncorrectTries++;
        // With the default of 3, the third wrong try closes the display. A limit of 0 or less is
        // never met, because the count is already 1 at the first comparison.
        if (IncorrectTries == MaxTries) Close();
    }

    public void OnAllCardsCorrect()
    {
        AllCardsCorrect = true;
        CheckButton.Object.SetActive(false);
        PeekButton.Object.SetActive(false);
        _keyboard?.Object.SetActive(false);
        _inputBox.SetActive(false);
        InstructionLabel.Object.SetActive(false);
        TitleLabel.Object.SetActive(false);
        NextButton.Object.SetActive(true);
        AllCardsCorrectLabel.SetActive(true);
        foreach (var star in _stars) star.SetActive(true);
        Play(CampSound.AllCardsCorrect);
        // This runs from a delayed call, so the display may already be closing; the cards are then
        // left still.
        if (!IsClosing)
        {
            foreach (var card in InUse) card.StartDanceTweens();
        }
    }

    protected override void Tick()
    {
        if (!AllCardsCorrect) return;
        // The counter starts at 0, so the first tick with time passing places the stars; after
        // that they move every StarsRelocatePeriod seconds.
        _remainingTimeToRelocateStars -= Object.Host.Time.Delta;
        if (_remainingTimeToRelocateStars >= 0) return;
        RelocateStars();
    }

    /// <summary>The stars move to new places round the cards and twinkle in.</summary>
    private void RelocateStars()
    {
        _remainingTimeToRelocateStars = StarsRelocatePeriod;
        var random = Object.Host.Random;
        foreach (var star in _stars)
        {
            // Spreads the stars from -450 up to 450 across and from -120 up to 300 in height,
            // which covers the cards and the banner but stays above the row of buttons at -200.
            star.Get<UiRect>()!.Offset = new Vector3(random.NextBelow(900) - 450f, random.NextBelow(420) - 120f, 0);
            // Starting from nothing makes each star grow in at its new place instead of jumping
            // there at full size.
            star.Xform.LocalScale = Vector3.Zero;
            Tween.Scale(star.Xform, Vector3.One, 0.4f).Ease(SwivraType.easeOutBack);
        }
    }

    private void ShowInput(Equation equation) => _inputText.Text = equation.ToString();

    protected override void OnClosed()
    {
        if (_keyboard is { } keyboard)
        {
            keyboard.OnEnterButtonClicked -= CheckFact;
            keyboard.OnInputChanged -= ShowInput;
            keyboard.Object.SetActive(false);
            // The display may close while the message is open, and the keyboard would then stay
            // locked for whoever uses it next.
            keyboard.Interactable = true;
        }

        foreach (var card in InUse)
        {
            // Must come before the flag: with ToBeDestroyed set, CancelTweens returns early and
            // would leave the scheduled calls and the tilt in place.
            card.CancelTweens();
            card.ToBeDestroyed = true;
        }

        base.OnClosed();
    }
}
