/*
 * Runs a puzzle round from the grade lookup to the coin reward. The grade's answer leads to Begin,
 * which picks the settings and the generator, and each round then passes through SetupRound, which
 * rebuilds the table from the stored hand, operators and target. Clicks are filtered by the phase:
 * left number, operator, right number, after which the Combine routine swaps the two numbers for
 * their result and Judge opens the next move or ends the round. Moves push their reversal onto
 * RuntimeUndo as they go, so state changes and undo steps must stay paired. OnActivityUpdate only
 * reads that state to drive the hints.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Core;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Activities.MathCards;

/// <summary>
/// Maths cards: a hand of number cards and one card per operator; a move picks a left card, an
/// operator and a right card, the two numbers become one card holding the result and the operator
/// goes back. The puzzle is solved when one card is left and it is the target. Cards fly, flip and
/// pop; the cards that may be played wiggle; every move can be taken back, a combination whole,
/// even while it runs. Solved puzzles add to the coins paid on exit.
/// </summary>
public sealed class MathCardsActivity : ActivityBase
{
    /// <summary>
    /// The same token is registered before the grade is asked for and taken off in the callbacks,
    /// so both sides must use this constant.
    /// </summary>
    public const string cLOADING_TOKEN = "MathCardsActivity";
    /// <summary>
    /// {0} takes the target's numerator alone, so a target of 24 reads "Use all the numbers to
    /// reach 24".
    /// </summary>
    public const string TargetFormat = "Use all the numbers to reach {0}";
    public const string SuccessTitle = "Great Job!";
    /// <summary>
    /// SuccessFormat is declared further down, which works because a const has its value before
    /// static initialisers run; a static readonly field there would still be null here.
    /// </summary>
    private static readonly System.Text.CompositeFormat TargetPattern = System.Text.CompositeFormat.Parse(TargetFormat);
    private static readonly System.Text.CompositeFormat SuccessPattern = System.Text.CompositeFormat.Parse(SuccessFormat);

    /// <summary>
    /// {0} is the whole seconds and {1} the coins of this one puzzle, not the running total.
    /// </summary>
    public const string SuccessFormat = "You completed the task in <b>{0} seconds</b> and added <sprite name=\"Coin_02\"><color=#F9C417><b>{1}</b></color> to your final reward!";

    /// <summary>
    /// A move walks the first four values in order, and Judge then picks LeftOperandReady, Success
    /// or Failure. The undo steps walk the same path backwards.
    /// </summary>
    public enum Phase
    {
        LeftOperandReady = 0,
        OperatorReady = 1,
        RightOperandReady = 2,
        /// <summary>
        /// Held while Combine runs; a click on a card still in the hand then counts as invalid.
        /// </summary>
        CalculatingResult = 3,
        Success = 4,
        Failure = 5,
    }

    /// <summary>The table: a fresh one for every laid-out puzzle (named apart from the component's own life state).</summary>
    public sealed class TableState
    {
        public Phase Phase { get; set; }

        /// <summary>
        /// Left to right order on the table. Picking closes the gap, and a combination's result
        /// joins at the right end.
        /// </summary>
        public List<MathCardNumber> HandNumberViews { get; } = [];

        /// <summary>
        /// The list order does not place these cards: OpHome does, from the operator's index in
        /// _allowedOps.
        /// </summary>
        public List<MathCardOperator> HandOpViews { get; } = [];

        public MathCardNumber? LhsView { get; set; }

        public MathCardNumber? RhsView { get; set; }

        /// <summary>
        /// Set only between the making of the result card and its move into the hand, or while an
        /// undo passes back through that stretch.
        /// </summary>
        public MathCardNumber? ResultView { get; set; }

        public MathCardOperator? OpView { get; set; }
    }

    private MathCardsConfig _config = new();
    /// <summary>
    /// Kept from round to round, so a seeded assignment goes on drawing from one sequence instead
    /// of repeating its first puzzle.
    /// </summary>
    private SubtractiveRandom? _rng;
    /// <summary>
    /// The hand as dealt. Moves change only the views, which is what lets a restart deal the same
    /// cards again.
    /// </summary>
    private readonly List<Fraction> _startingHand = [];
    private readonly List<Operation> _allowedOps = [];
    private Fraction _targetNumber;
    private TableState _state = new();
    /// <summary>
    /// Real time, set again by every SetupRound, so a restart also restarts the clock the reward is
    /// judged by.
    /// </summary>
    private double _startTime;
    private double _endTime;
    private int _gradeLevel;

    /// <summary>
    /// Besides the grade settings, this is what CountHand gets for the statistics of a solved hand.
    /// </summary>
    public MathCardsConfigData ConfigData { get; set; } = new();

    public List<TimeRewardTier> RewardTiers { get; set; } = [];

    // Presentation.
    public float TransitionDuration { get; set; } = 0.35f;

    public float UndoTransitionDuration { get; set; } = 0.1f;

    public float ResultPopHeight { get; set; } = 0.1f;

    public SwivraType CombineEase { get; set; } = SwivraType.easeInOutCubic;

    public SceneObject? HandCardRoot { get; set; }

    public SceneObject? HandOperatorRoot { get; set; }

    public SceneObject? LeftOperandRoot { get; set; }

    public SceneObject? OperatorRoot { get; set; }

    public SceneObject? RightOperandRoot { get; set; }

    public SceneObject? ResultRoot { get; set; }

    public UiLabel? TargetLabel { get; set; }

    public SceneObject? UndoButton { get; set; }

    public SceneObject? UndoButtonAnimationRoot { get; set; }

    public Camera? TableCamera { get; set; }

    /// <summary>The table's sounds: a card landing, and a click out of turn.</summary>
    public Action? PlayCardPlaced { get; set; }

    public Action? PlayInvalidSelection { get; set; }

    /// <summary>The engine's shared random draw in [0, 1] the target's rules use (a test puts its own).</summary>
    public Func<double>? SharedDraw { get; set; }

    /// <summary>What the success asks next; the game shows its question window (a test answers itself).</summary>
    public Action<string, string>? ShowSuccess { get; set; }

    /// <summary>
    /// Added to the object on first use. Push stages a step and Commit closes the staged steps into
    /// one entry, which is what one press of undo takes back.
    /// </summary>
    public RuntimeUndo RuntimeUndo => Object.GetOrAdd<RuntimeUndo>();

    public TableState Table => _state;

    public MathCardsConfig Config => _config;

    public int GradeLevel => _gradeLevel;

    public IReadOnlyList<Fraction> StartingHand => _startingHand;

    public IReadOnlyList<Operation> AllowedOps => _allowedOps;

    public Fraction TargetNumber => _targetNumber;

    /// <summary>Puzzles solved since the activity opened.</summary>
    public int Solved { get; private set; }

    /// <summary>The seconds of the last solved puzzle and the coins it added.</summary>
    public (int Seconds, int Coins)? LastSuccess { get; private set; }

    /// <summary>Clicks out of turn (each one plays the invalid-selection sound).</summary>
    public int InvalidSelections { get; private set; }

    private double Now => Object.Host.Time.RealNow;

    // ---- start ----

    protected override void OnActivityStart()
    {
        var loading = Qel.App.LoadingScreen.Of(Object.Host);
        loading?.RegisterLoadingToken(cLOADING_TOKEN);
        // Nothing is dealt until the answer comes. If it fails, the error is logged and Begin does
        // not run, so the table stays empty.
        Link.GradeLevel(grade =>
        {
            if (!this.IsAlive()) return;
            loading?.UnregisterLoadingToken(cLOADING_TOKEN);
            Log.Info("Got grade level " + grade);
            Begin(grade);
        }, e =>
        {
            loading?.UnregisterLoadingToken(cLOADING_TOKEN);
            Log.Error("[MathCards] The grade level did not come: " + e.Message);
        });
    }

    /// <summary>Chooses the grade's settings, seeds the generator from the assignment and lays out the first puzzle.</summary>
    public void Begin(string? gradeText)
    {
        // Text that is not a whole number, null included, gives grade 0: "3" becomes 3, "K"
        // becomes 0.
        _gradeLevel = int.TryParse(gradeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var grade) ? grade : 0;
        _config = ConfigData.ForGrade(_gradeLevel);
        // An assignment with a seed starts the generator from it; without one the draws differ
        // from one opening to the next.
        _rng = MathCardsRules.AssignmentSeed(Link.AssignmentId) is { } seed ? new SubtractiveRandom(seed) : SubtractiveRandom.Unpredictable();
        StartNewRound();
    }

    public void GenerateProblem()
    {
        // Covers a call made before Begin has chosen a generator.
        _rng ??= SubtractiveRandom.Unpredictable();
        var shared = SharedDraw ?? (() => SharedRandom.ValueOf(Object.Host.Random));
        // Generate runs before any field is cleared, so if it throws, the previous hand, operators
        // and target are still whole.
        var puzzle = MathCardsRules.Generate(_config, _rng, shared);
        _startingHand.Clear();
        _startingHand.AddRange(puzzle.Hand);
        _allowedOps.Clear();
        _allowedOps.AddRange(puzzle.Operations);
        _targetNumber = puzzle.Target;
    }

    public void OnNewButton() => StartNewRound();

    public void StartNewRound()
    {
        try
        {
            GenerateProblem();
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Returning before SetupRound leaves the table, its undo history and its clock as they
            // were.
            Log.Error("[MathCards] No puzzle: " + e.Message);
            return;
        }

        SetupRound();
    }

    /// <summary>Lays out a given puzzle (one a teacher set, or the same one again elsewhere).</summary>
    public void SetupRound(MathCardsPuzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        // The values are copied into the activity's own lists, so a later change to the puzzle's
        // lists does not reach the round.
        _startingHand.Clear();
        _startingHand.AddRange(puzzle.Hand);
        _allowedOps.Clear();
        _allowedOps.AddRange(puzzle.Operations);
        _targetNumber = puzzle.Target;
        SetupRound();
    }

    /// <summary>Uses other grade settings from the next move on (the grade's own are chosen at the start).</summary>
    public void UseConfig(MathCardsConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public void OnRestartButton()
    {
        // Does nothing before a first puzzle exists. Coins and the solved count are kept.
        if (_startingHand.Count > 0) SetupRound();
    }

    // ---- laying out ----

    public static Vector3 HandNumberPos(int index, int count) => new((0.175f * index) - (0.0875f * (count - 1)), 0, 0);

    /// <summary>
    /// Centres the row on its root with 0.15 between neighbours: four operators stand at -0.225,
    /// -0.075, 0.075 and 0.225, and a single one at 0.
    /// </summary>
    public static Vector3 HandOpPos(int index, int count) => new((0.15f * index) - (0.075f * (count - 1)), 0, 0);

    public void SetupRound()
    {
        // A Combine still waiting would otherwise wake up after the reset and work on cards that
        // are gone.
        StopRoutines();
        // The undo steps hold on to the old cards, so they must go before those cards are
        // destroyed.
        RuntimeUndo.Clear();
        foreach (var card in _state.HandNumberViews) Remove(card);
        foreach (var card in _state.HandOpViews) Remove(card);
        // A round can be reset in mid-move, when cards stand in the slots and are no longer in the
        // hand lists; empty slots are null, which Remove accepts.
        Remove(_state.LhsView);
        Remove(_state.RhsView);
        Remove(_state.ResultView);
        Remove(_state.OpView);
        _state = new TableState();
        for (var i = 0; i < _startingHand.Count; i++)
            _state.HandNumberViews.Add(CreateNumberView(_startingHand[i], Root(HandCardRoot), HandNumberPos(i, _startingHand.Count)));
        for (var i = 0; i < _allowedOps.Count; i++)
            _state.HandOpViews.Add(CreateOpView(_allowedOps[i], Root(HandOperatorRoot), HandOpPos(i, _allowedOps.Count)));
        if (TargetLabel is { } label) label.Text = string.Format(CultureInfo.InvariantCulture, TargetPattern, _targetNumber.Numerator);
        _startTime = Now;
    }

    /// <summary>
    /// A root the scene has not set falls back to the activity's own object, so cards always get a
    /// parent.
    /// </summary>
    private SceneObject Root(SceneObject? root) => root ?? Object;

    /// <summary>
    /// Accepts null and already destroyed cards. Tweens are cancelled first so that none goes on
    /// moving a destroyed object.
    /// </summary>
    private static void Remove(MathCard? card)
    {
        if (card.IsAlive())
        {
            Cancel(card!);
            card!.Object.Destroy();
        }
    }

    public MathCardNumber CreateNumberView(Fraction value, SceneObject parent, Vector3 localPosition)
    {
        var card = MathCardViews.Number(parent, TableCamera);
        card.Xform.LocalPosition = localPosition;
        // The handler stays attached wherever the card goes; CardClicked itself ignores cards that
        // are not in the hand.
        card.OnClick = CardClicked;
        card.Value = value;
        return card;
    }

    public MathCardOperator CreateOpView(Operation op, SceneObject parent, Vector3 localPosition)
    {
        var card = MathCardViews.Operator(parent, TableCamera);
        card.Xform.LocalPosition = localPosition;
        card.OnClick = OperatorClicked;
        card.Operation = op;
        return card;
    }

    /// <summary>
    /// Number cards are spaced by the current count, so the row closes up and stays centred: after
    /// one of four is picked, the other three go to -0.175, 0 and 0.175. Operators return to fixed
    /// homes.
    /// </summary>
    public void PositionHandViews(float duration)
    {
        var n = _state.HandNumberViews.Count;
        for (var i = 0; i < n; i++) MoveHome(_state.HandNumberViews[i], HandNumberPos(i, n), duration);
        foreach (var op in _state.HandOpViews) MoveHome(op, OpHome(op.Operation), duration);
    }

    /// <summary>
    /// Counting over all allowed operators keeps the others in place while one is in its slot. An
    /// operator that is not in the list falls back to the first home.
    /// </summary>
    private Vector3 OpHome(Operation op) => HandOpPos(Math.Max(0, _allowedOps.IndexOf(op)), _allowedOps.Count);

    private static void MoveHome(MathCard card, Vector3 to, float duration)
    {
        Cancel(card);
        // Zero or less places the card at once instead of starting a tween.
        if (duration <= 0)
        {
            card.Xform.LocalPosition = to;
            card.Xform.LocalEuler = Vector3.Zero;
            return;
        }

        Tween.MoveLocal(card.Xform, to, duration).Ease(SwivraType.easeInOutQuad);
        Tween.Rotate(card.Xform, Vector3.Zero, duration).Ease(SwivraType.easeInOutQuad);
    }

    // Stops a card's moves and its flip (the flip's hop settles at once).
    private static void Cancel(MathCard card)
    {
        Tween.Cancel(card.Xform);
        // The flip is a value tween with no transform of its own, so cancelling by transform does
        // not reach it and its id is needed. -1 means no flip has been started.
        if (card.FlipTween >= 0) Tween.Cancel(card.FlipTween);
        if (card.AnimationRoot is { } anim)
        {
            Tween.Cancel(anim.Xform);
            // A cancelled hop, tilt or wiggle would otherwise leave the card's inner part off its
            // resting place.
            anim.Xform.LocalPosition = Vector3.Zero;
            anim.Xform.LocalEuler = Vector3.Zero;
        }
    }

    private void Flip(MathCard card, float degrees)
    {
        if (card.AnimationRoot is not { } anim) return;
        var tween = Tween.Value(0, 1, TransitionDuration, t =>
        {
            if (!anim.IsAlive()) return;
            // One hop of half a sine: height 0 at the start, 0.1 at t = 0.5 and 0 again at the
            // end.
            anim.Xform.LocalPosition = new Vector3(0, 0.1f * MathF.Sin(MathF.PI * t), 0);
            // The tilt goes to +degrees at t = 0.25 and to -degrees at t = 0.75. Y is passed
            // through because the hint wiggle in Yaw owns it.
            anim.Xform.LocalEuler = new Vector3(degrees * MathF.Sin(2 * MathF.PI * t), anim.Xform.LocalEuler.Y, 0);
        }).OnComplete(() => PlayCardPlaced?.Invoke());
        card.FlipTween = tween.Id;
    }

    // Into a slot keeping its place on screen, then home to the slot's middle.
    private void ToSlot(MathCard card, SceneObject? slot, float degrees = 45)
    {
        Cancel(card);
        // Keeping the world place stops the card from jumping when its parent changes; MoveHome
        // then glides it to the slot's centre.
        card.Xform.Reparent(Root(slot).Xform, keepWorld: true);
        Flip(card, degrees);
        MoveHome(card, Vector3.Zero, TransitionDuration);
    }

    /// <summary>
    /// Judge calls this too when the last card misses the target, so the count includes failed
    /// hands as well as refused clicks.
    /// </summary>
    private void Invalid()
    {
        InvalidSelections++;
        PlayInvalidSelection?.Invoke();
    }

    // ---- moves ----

    public void CardClicked(MathCardNumber card)
    {
        // A card standing in a slot, or a result not yet back in the hand, is ignored without a
        // sound.
        if (!_state.HandNumberViews.Contains(card)) return;
        switch (_state.Phase)
        {
            case Phase.LeftOperandReady:
                PickNumber(card, left: true);
                _state.Phase = Phase.OperatorReady;
                // The left pick is an undo entry of its own, closed here with the step PickNumber
                // pushed.
                RuntimeUndo.Commit();
                SendAnalyticsEvent("left_operand", card.Value.ToString());
                break;
            case Phase.RightOperandReady when _state.LhsView is { } lhs && _state.OpView is { } op:
                // Tested before anything moves, so a refused card leaves the table and the undo
                // history untouched.
                if (!ValidateRhs(card.Value))
                {
                    Invalid();
                    return;
                }

                var result = MathCardsRules.ApplyOperation(op.Operation, lhs.Value, card.Value);
                // Its undo step stays uncommitted here; Combine adds its own steps and commits
                // them all as one entry.
                PickNumber(card, left: false);
                _state.Phase = Phase.CalculatingResult;
                Run(Combine(result));
                break;
            default:
                Invalid();
                break;
        }
    }

    public void OperatorClicked(MathCardOperator card)
    {
        if (!_state.HandOpViews.Contains(card)) return;
        if (_state.Phase != Phase.OperatorReady)
        {
            Invalid();
            return;
        }

        foreach (var op in _state.HandOpViews) Cancel(op);
        // Taken before the removal so that undo can put the card back at the same place in the
        // list.
        var index = _state.HandOpViews.IndexOf(card);
        _state.HandOpViews.Remove(card);
        _state.OpView = card;
        ToSlot(card, OperatorRoot);
        _state.Phase = Phase.RightOperandReady;
        RuntimeUndo.Push(() =>
        {
            _state.Phase = Phase.OperatorReady;
            Cancel(card);
            // Undoing an operator is instant: it is reparented and set straight on its home,
            // without a glide.
            card.Xform.Reparent(Root(HandOperatorRoot).Xform, keepWorld: false);
            _state.HandOpViews.Insert(Math.Min(index, _state.HandOpViews.Count), card);
            card.Xform.LocalPosition = OpHome(card.Operation);
            card.Xform.LocalEuler = Vector3.Zero;
            _state.OpView = null;
        });
        RuntimeUndo.Commit();
    }

    /// <summary>
    /// Moves a number from the hand to a slot and pushes the reversal. It neither advances the
    /// phase nor commits, since the caller does the first and the left and right picks differ on
    /// the second.
    /// </summary>
    private void PickNumber(MathCardNumber card, bool left)
    {
        var index = _state.HandNumberViews.IndexOf(card);
        _state.HandNumberViews.Remove(card);
        if (left) _state.LhsView = card;
        else _state.RhsView = card;
        ToSlot(card, left ? LeftOperandRoot : RightOperandRoot);
        PositionHandViews(TransitionDuration);
        RuntimeUndo.Push(() =>
        {
            Cancel(card);
            card.Xform.Reparent(Root(HandCardRoot).Xform, keepWorld: true);
            _state.HandNumberViews.Insert(Math.Min(index, _state.HandNumberViews.Count), card);
            if (left) _state.LhsView = null;
            else _state.RhsView = null;
            // The undo sets the phase in which this pick was made, so the child can choose again
            // at once.
            _state.Phase = left ? Phase.LeftOperandReady : Phase.RightOperandReady;
            // The card is back in the list by now, so this one call glides it home and spreads the
            // others to make room.
            PositionHandViews(UndoTransitionDuration);
        });
    }

    /// <summary>Whether <paramref name="value"/> may be played as the right card now.</summary>
    public bool ValidateRhs(Fraction value) =>
        _state.LhsView is { } lhs && _state.OpView is { } op && MathCardsRules.ValidateRhs(_config, op.Operation, lhs.Value, value);

    // The two cards fly together and become the result; every step pushes its undo into the entry
    // the right pick staged, so an undo at any wait takes the whole move back.
    private IEnumerator Combine(Fraction result)
    {
        // The steps pushed below are written to be undone newest first, each relying on the state
        // the later ones have already restored.
        var undo = RuntimeUndo;
        yield return Wait.Seconds(0.5);
        var lhs = _state.LhsView!;
        var rhs = _state.RhsView!;
        // A world position with a world move, because the two cards hang under different slots and
        // their local coordinates do not match.
        var meet = Root(ResultRoot).Xform.Position;
        foreach (var card in new[] { lhs, rhs })
        {
            Cancel(card);
            Tween.Move(card.Xform, meet, TransitionDuration).Ease(CombineEase);
        }

        undo.Push(() =>
        {
            // The cards are still children of their slots, so local zero brings each back to its
            // own.
            foreach (var card in new[] { lhs, rhs }) MoveHome(card, Vector3.Zero, UndoTransitionDuration);
        });
        // As long as the flight, so the cards have met before the result takes their place.
        yield return Wait.Seconds(TransitionDuration);

        if (_state.LhsView == lhs)
        {
            _state.LhsView = null;
            // Removed through the undo object rather than destroyed directly, because the older
            // steps still need this card when the move is taken back.
            undo.DestroyGameObject(lhs.Object);
            undo.Push(() => _state.LhsView = lhs);
        }

        if (_state.RhsView == rhs)
        {
            _state.RhsView = null;
            undo.DestroyGameObject(rhs.Object);
            undo.Push(() => _state.RhsView = rhs);
        }

        var made = CreateNumberView(result, Root(ResultRoot), Vector3.Zero);
        _state.ResultView = made;
        undo.Push(() =>
        {
            // Undo destroys the result outright; a replayed move makes a new card.
            Remove(made);
            if (_state.ResultView == made) _state.ResultView = null;
        });
        // The cards stand facing the child, so the pop rises towards them rather than up.
        Tween.MoveLocal(made.Xform, new Vector3(0, 0, -ResultPopHeight), 0.5f).Ease(SwivraType.punch);
        if (made.AnimationRoot is { } pop)
        {
            var scale = made.Xform.LocalScale;
            Tween.Scale(pop.Xform, new Vector3(1.5f * scale.X, scale.Y, 1.5f * scale.Z), 0.5f).Ease(SwivraType.punch);
        }

        Burst(Root(ResultRoot));

        if (_state.OpView is { } op)
        {
            _state.HandOpViews.Add(op);
            // Restores the enum's order, since the card was added at the end; its place on the
            // table comes from OpHome.
            _state.HandOpViews.Sort((a, b) => a.Operation.CompareTo(b.Operation));
            Cancel(op);
            op.Xform.Reparent(Root(HandOperatorRoot).Xform, keepWorld: false);
            op.Xform.LocalPosition = OpHome(op.Operation);
            op.Xform.LocalEuler = Vector3.Zero;
            // Starts from nothing so that the tween below makes the operator grow in at its home.
            op.Xform.LocalScale = Vector3.Zero;
            Tween.Scale(op.Xform, Vector3.One, 0.3f).Ease(SwivraType.easeOutElastic);
            _state.OpView = null;
            undo.Push(() =>
            {
                Cancel(op);
                // An undo may cut the growth short, and without this the card would stay at
                // whatever size it had reached.
                op.Xform.LocalScale = Vector3.One;
                _state.HandOpViews.Remove(op);
                op.Xform.Reparent(Root(OperatorRoot).Xform, keepWorld: true);
                _state.OpView = op;
                MoveHome(op, Vector3.Zero, UndoTransitionDuration);
            });
        }

        // Matches the half second of the result's pop, which then ends before the card leaves for
        // the hand.
        yield return Wait.Seconds(0.5);

        if (_state.ResultView is { } back)
        {
            Cancel(back);
            back.Xform.LocalScale = Vector3.One;
            // Added last, so with 2, 3 and 5 in hand, combining 2 and 3 by + leaves 5 and then the
            // new 5.
            _state.HandNumberViews.Add(back);
            back.Xform.Reparent(Root(HandCardRoot).Xform, keepWorld: true);
            Flip(back, -45);
            _state.ResultView = null;
            undo.Push(() =>
            {
                Cancel(back);
                _state.HandNumberViews.Remove(back);
                back.Xform.Reparent(Root(ResultRoot).Xform, keepWorld: true);
                _state.ResultView = back;
                PositionHandViews(UndoTransitionDuration);
                // Sends the card back to the result slot; the older step that made it then removes
                // it.
                MoveHome(back, Vector3.Zero, UndoTransitionDuration);
            });
        }

        PositionHandViews(TransitionDuration);
        // Pushed last and so undone first; the right pick's own step, the oldest of the entry,
        // finally sets RightOperandReady.
        undo.Push(() => _state.Phase = Phase.CalculatingResult);
        // Closes the right pick and the steps above into one entry. It comes before Judge because
        // a solved hand clears the history, this move included.
        undo.Commit();
        Judge();
    }

    // A ring of golden sparks that grow and fade around a new card, each gone on its own.
    private static void Burst(SceneObject at)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight sparks 45 degrees apart, flying out to an ellipse 0.12 wide and 0.15 high
            // either side of the centre, a little taller than wide like the card.
            var angle = i * MathF.PI / 4;
            var spark = new SceneObject("Spark", at);
            spark.Xform.LocalPosition = new Vector3(0, 0, -0.05f);
            spark.Xform.LocalScale = Vector3.Zero;
            var view = spark.Add<MeshView>();
            view.Mesh = Primitives.Sphere;
            view.Material.Color = Color.FromHex("#F9C417");
            Tween.MoveLocal(spark.Xform, new Vector3(0.12f * MathF.Cos(angle), 0.15f * MathF.Sin(angle), -0.05f), 0.45f).Ease(SwivraType.easeOutQuad);
            Tween.Scale(spark.Xform, new Vector3(0.045f), 0.3f).Ease(SwivraType.easeOutBack);
            spark.Add<Fleeting>();
        }
    }

    /// <summary>Removes its object half a second after it appears.</summary>
    private sealed class Fleeting : Component
    {
        /// <summary>
        /// Half a second outlasts the 0.45 second flight, so a spark finishes its path before it
        /// goes.
        /// </summary>
        protected override void Started() => After(0.5f, () => Object.Destroy());
    }

    /// <summary>
    /// Decides what follows a combination. Each one turns two cards into one, so a hand of four is
    /// judged as final after the third.
    /// </summary>
    private void Judge()
    {
        var hand = _state.HandNumberViews;
        if (hand.Count > 1)
        {
            _state.Phase = Phase.LeftOperandReady;
            return;
        }

        if (hand.Count == 1 && MathCardsRules.SameValue(hand[0].Value, _targetNumber))
        {
            // A solved puzzle cannot be taken back, as its coins are about to be added. A failed
            // one keeps its history, so undo can lead out of it.
            RuntimeUndo.Clear();
            _state.Phase = Phase.Success;
            _endTime = Now;
            Succeed();
            return;
        }

        _state.Phase = Phase.Failure;
        Invalid();
    }

    private void Succeed()
    {
        var seconds = MathCardsRules.CompletionSeconds(_startTime, _endTime);
        var reward = MathCardsRules.Reward(RewardTiers, seconds);
        // Added to a running total, so several puzzles in one visit build up a single sum.
        CoinRewardAtExit += reward;
        Solved++;
        MathCardsRules.CountHand(Qel.Adventure.PlayerStatsManager.Of(Object.Host), ConfigData, seconds);
        LastSuccess = (seconds, reward);
        SendAnalyticsEvent("success", seconds.ToString(CultureInfo.InvariantCulture));
        var text = string.Format(CultureInfo.InvariantCulture, SuccessPattern, seconds, reward);
        // A handler set here replaces the game's window completely; starting again or leaving is
        // then up to it.
        if (ShowSuccess is { } show)
        {
            show(SuccessTitle, text);
            return;
        }

        Qel.Velmora.UI.PopupManager.Of(Object.Host)?.ShowConfirmation(SuccessTitle, text, null, "Play Again", StartNewRound, "Exit", ExitActivity, false);
    }

    // ---- undo ----

    public void OnUndoButton() => Undo();

    public void Undo()
    {
        // Staging covers a move that has pushed steps but has not committed them yet.
        if (RuntimeUndo.Count == 0 && !RuntimeUndo.Staging) return;
        // The routine must stop before the steps are undone, or Combine would go on past its wait
        // with cards already back in their places.
        StopRoutines();
        RuntimeUndo.Undo();
    }

    // ---- hints ----

    protected override void OnActivityUpdate()
    {
        var time = (float)Object.Host.Time.Now;
        // Swings 5 degrees to either side, about 1.6 times a second.
        var wiggle = 5 * MathF.Sin(10 * time);
        var phase = _state.Phase;
        foreach (var op in _state.HandOpViews)
            Yaw(op.AnimationRoot, phase == Phase.OperatorReady ? wiggle : 0);
        var anyValid = false;
        foreach (var card in _state.HandNumberViews)
        {
            var valid = phase == Phase.RightOperandReady && ValidateRhs(card.Value);
            anyValid |= valid;
            // While a left card is due, the whole hand wiggles unless a single card is left; while
            // a right card is due, only those the rules accept do.
            var wiggles = (phase == Phase.LeftOperandReady && _state.HandNumberViews.Count > 1) || valid;
            Yaw(card.AnimationRoot, wiggles ? wiggle : 0);
        }

        if (UndoButtonAnimationRoot is { } undoRoot)
        {
            // Shakes where no card can be played on: a lone card with no partner, no right card
            // that fits the chosen left card and operator, or a failed hand.
            var shake = (phase == Phase.LeftOperandReady && _state.HandNumberViews.Count <= 1)
                || (phase == Phase.RightOperandReady && !anyValid)
                || phase == Phase.Failure;
            undoRoot.Xform.LocalEuler = shake ? undoRoot.Xform.LocalEuler with { Z = wiggle } : Vector3.Zero;
        }

        // Counts committed entries, so the button shows from the first left pick on and hides once
        // a solved hand clears the history.
        UndoButton?.SetActive(RuntimeUndo.Count >= 1);
    }

    /// <summary>Whether a card is wiggling as a hint now.</summary>
    public static bool Wiggling(MathCard card) =>
        card?.AnimationRoot is { } anim && MathF.Abs(anim.Xform.LocalEuler.Y) > 1e-4f;

    private static void Yaw(SceneObject? anim, float degrees)
    {
        // Leaves the angle alone while a tween runs on this transform, such as a new card's pop. A
        // flip is not seen here, which is why X and Z are kept below.
        if (anim is null || Tween.IsAnimating(anim.Xform)) return;
        var e = anim.Xform.LocalEuler;
        anim.Xform.LocalEuler = new Vector3(e.X, degrees, e.Z);
    }
}
