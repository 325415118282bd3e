/*
 * Plays the maths cards table through card presses and checks the moves, their phases, undo, hints
 * and card faces. RecordingActivityLink takes the service's place and answers at once, apart from
 * a scene change, whose callback it keeps for the test to call. The constructor builds one
 * activity with its roots and fixed draws, and most tests then replace the dealt puzzle through
 * Lay. A move is three presses, left card, operator and right card, followed by a timed routine
 * that has to be stepped through before its result is in the hand. Every test reads the outcome
 * from the activity's Table and RuntimeUndo.
 */
using System.Numerics;
using Qel.Activities;
using Qel.Activities.MathCards;
using Qel.App;
using Qel.Core;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Phase = Qel.Activities.MathCards.MathCardsActivity.Phase;

namespace Velmora.Game.Tests.Minigames.Activities;

/// <summary>The service, analytics and scenes as an activity sees them, recorded.</summary>
internal sealed class RecordingActivityLink : IActivityLink
{
    public string? Grade { get; set; } = "3";

    /// <summary>
    /// A negative id means that no assignment is set, so the hand is not seeded.
    /// </summary>
    public long AssignmentId { get; set; } = -1;

    public long Play { get; set; } = 77;

    /// <summary>Whether the service answers a play's start.</summary>
    public bool Starts { get; set; } = true;

    /// <summary>
    /// One list takes service calls, analytics and scene changes alike, so their order relative to
    /// one another can be checked.
    /// </summary>
    public List<string> Calls { get; } = [];

    public List<(long Play, int Coins)> Payments { get; } = [];

    /// <summary>
    /// Holds the callback of the latest scene change and stays null until there is one.
    /// </summary>
    public Action? Entered { get; private set; }

    public void StartPlay(string type, Action<long> started)
    {
        Calls.Add("start " + type);
        // The answer comes inside the call itself, before StartPlay returns; with Starts off it
        // does not come at all.
        if (Starts) started(Play);
    }

    public void FinishPlay(long playId, Action done)
    {
        Calls.Add("finish " + playId);
        // Finishing succeeds at once, so whatever the activity does after it follows without a
        // frame in between.
        done();
    }

    public void Pay(long playId, int coins)
    {
        Calls.Add("pay");
        Payments.Add((playId, coins));
    }

    public void GradeLevel(Action<string?> reply, Action<Exception> failed)
    {
        if (Grade is null) failed(new InvalidOperationException("no service"));
        else reply(Grade);
    }

    public void Analytics(string kind, string activityName, string? eventName = null, string? message = null) => Calls.Add(kind + " " + activityName + (eventName is null ? "" : " " + eventName));

    public void ChangeScene(VelmoraScene scene, string? spawnKey, Action? entered)
    {
        Calls.Add("scene " + scene + " " + spawnKey);
        // Kept and not called, so that a test can look at the time between leaving the activity
        // and entering the academy.
        Entered = entered;
    }
}

/// <summary>
/// The maths cards table driven by its cards' own presses: the moves and their phases, a
/// combination's routine, undo at every point of a move, the hints and the cards' faces.
/// </summary>
public sealed class MathCardsTableTests : VornTestBase
{
    private readonly RecordingActivityLink _link = new();
    private readonly MathCardsActivity _cards;
    private readonly List<string> _successes = [];

    public MathCardsTableTests()
    {
        Host.Services.Add<IActivityLink>(_link);
        var table = new SceneObject("Table");
        SceneObject Root(string name) => new(name, table);
        var o = new SceneObject("Math cards");
        // The object stays inactive while its roots, draw and tiers are set, so the activity does
        // not start with half of them missing. Switching it on and stepping one frame then starts
        // it and deals the first puzzle.
        o.SetActive(false);
        _cards = o.Add<MathCardsActivity>();
        _cards.HandCardRoot = Root("Hand");
        _cards.HandOperatorRoot = Root("Operators");
        _cards.LeftOperandRoot = Root("Left");
        _cards.OperatorRoot = Root("Operator");
        _cards.RightOperandRoot = Root("Right");
        _cards.ResultRoot = Root("Result");
        _cards.UndoButton = new SceneObject("Undo");
        _cards.SharedDraw = () => 0;
        _cards.ShowSuccess = (title, text) => _successes.Add(title + ": " + text);
        _cards.RewardTiers = [new(30, 300), new(60, 200)];
        o.SetActive(true);
        Host.StepFrames(1);
    }

    private MathCardsActivity.TableState T => _cards.Table;

    private static Fraction F(int n, int d = 1) => new(n, d);

    /// <summary>
    /// Replaces the dealt puzzle with a known hand and target, with the four operators on offer
    /// whatever the grade allows.
    /// </summary>
    private void Lay(int target, params int[] hand) =>
        _cards.SetupRound(new MathCardsPuzzle([.. hand.Select(h => F(h))], [Operation.Add, Operation.Subtract, Operation.Multiply, Operation.Divide], F(target)));

    /// <summary>
    /// Looks in the hand alone, so a card already picked as the left operand is not found and First
    /// throws. Of two equal cards it takes the one nearer the front; fractions are passed over.
    /// </summary>
    private MathCardNumber Card(int value) => T.HandNumberViews.First(c => c.Value.Numerator == value && c.Value.Denominator == 1);

    /// <summary>
    /// Single also checks that the operator is in the row exactly once; a played one throws here
    /// until it returns.
    /// </summary>
    private MathCardOperator Op(Operation op) => T.HandOpViews.Single(c => c.Operation == op);

    /// <summary>
    /// Numerators alone, in hand order, which is enough while the cards are whole numbers.
    /// </summary>
    private int[] Hand => [.. T.HandNumberViews.Select(c => c.Value.Numerator)];

    /// <summary>
    /// Sixty frames make a second, and a part of a frame is rounded up so that the wait is not cut
    /// short.
    /// </summary>
    private void Seconds(float seconds) => Host.StepFrames((int)MathF.Ceiling(seconds * 60));

    // Left card, operator and right card, then the combination's whole routine.
    private void Move(int left, Operation op, int right, bool wait = true)
    {
        // The order matters: a card or operator pressed out of turn is counted as an invalid
        // selection and moves nothing.
        Card(left).Press();
        Op(op).Press();
        Card(right).Press();
        // 1.6 s outlasts the routine, which is still calculating 1.0 s after the last press.
        if (wait) Seconds(1.6f);
    }

    [Fact]
    public void The_first_puzzle_follows_the_grade_and_the_assignment_and_is_laid_out_with_an_empty_history()
    {
        // Grade 3 is no entry here: the defaults, four cards and all four operators, in a fresh table.
        Assert.Equal(3, _cards.GradeLevel);
        Assert.Equal(4, T.HandNumberViews.Count);
        Assert.Equal([Operation.Add, Operation.Subtract, Operation.Multiply, Operation.Divide], T.HandOpViews.Select(o => o.Operation));
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
        Assert.Equal(0, _cards.RuntimeUndo.Count);
        // Both calls are sorted first, so the test does not fix which came first. Ordinal order
        // puts the capital M before the small a.
        Assert.Equal(["start Math Cards", "start academy_activity"], _link.Calls.Order(StringComparer.Ordinal));

        // An assignment's activity deals its seed's hand, card for card, each time it is played.
        _link.AssignmentId = 42;
        _link.Grade = "not a grade";
        _cards.Begin(_link.Grade);
        Assert.Equal(0, _cards.GradeLevel);
        Assert.Equal([1, 8, 4, 8], Hand);
        _cards.Begin("2");
        // A new Begin starts the seed over, so the first hand is dealt again, not the second one.
        // The changed grade does not alter the hand here.
        Assert.Equal([1, 8, 4, 8], Hand);
    }

    [Fact]
    public void A_puzzle_goes_through_its_phases_to_success_pays_by_its_time_and_clears_its_history()
    {
        // Solvable as 5 × 2 = 10, then 4 + 10 = 14.
        Lay(14, 2, 5, 4);
        Card(5).Press();
        Assert.Equal(Phase.OperatorReady, T.Phase);
        Assert.Equal(5, T.LhsView!.Value.Numerator);
        Assert.Equal(1, _cards.RuntimeUndo.Count);
        Op(Operation.Multiply).Press();
        Assert.Equal(Phase.RightOperandReady, T.Phase);
        Card(2).Press();
        Assert.Equal(Phase.CalculatingResult, T.Phase);
        Seconds(1.6f);
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
        // The result joins at the end of the hand, behind the card that was not played.
        Assert.Equal([4, 10], Hand);
        Assert.Contains(Operation.Multiply, T.HandOpViews.Select(o => o.Operation));
        // A whole move makes three entries: the left pick, the operator, and the right pick
        // together with its combination.
        Assert.Equal(3, _cards.RuntimeUndo.Count);

        Move(4, Operation.Add, 10);
        Assert.Equal(Phase.Success, T.Phase);
        Assert.Equal(0, _cards.RuntimeUndo.Count);
        Host.StepFrames(1);
        // A frame is stepped first so that the cards destroyed along with the history are gone
        // from the graveyard, if one was made.
        Assert.Equal(0, _cards.RuntimeUndo.Graveyard?.Xform.ChildCount ?? 0);
        var (seconds, coins) = _cards.LastSuccess!.Value;
        // Two moves of 1.6 s take about 3.2 s, rounded up to 4, which is well inside the 30 s tier
        // and pays 300.
        Assert.InRange(seconds, 3, 5);
        Assert.Equal(300, coins);
        Assert.Equal(300, _cards.CoinRewardAtExit);
        Assert.Contains("<b>" + seconds + " seconds</b>", Assert.Single(_successes), StringComparison.Ordinal);
        Host.StepFrames(1);
        Assert.False(_cards.UndoButton!.IsActive);

        // Play Again deals another puzzle; its coins add up until the exit.
        _cards.StartNewRound();
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
        Assert.Equal(300, _cards.CoinRewardAtExit);
    }

    [Fact]
    public void A_wrong_last_card_fails_refuses_every_click_and_two_undos_take_back_the_right_card_then_the_operator()
    {
        // 2 + 3 = 5 misses the target of 7 and leaves no second card to play.
        Lay(7, 2, 3);
        Move(2, Operation.Add, 3);
        Assert.Equal(Phase.Failure, T.Phase);
        var invalid = _cards.InvalidSelections;
        // The failed end itself counts as one invalid selection, so the two clicks below are
        // measured from it.
        Assert.Equal(1, invalid);
        // The result 5 has come back to the hand, so it can be pressed, but the Failure phase
        // refuses it.
        Card(5).Press();
        Op(Operation.Subtract).Press();
        Assert.Equal(invalid + 2, _cards.InvalidSelections);
        Assert.Equal(Phase.Failure, T.Phase);

        _cards.OnUndoButton();
        Host.StepFrames(10);
        // The first undo removes the result and the right pick in one go: 2 and + lie in their
        // slots again and 3 is back in the hand.
        Assert.Equal(Phase.RightOperandReady, T.Phase);
        Assert.Equal((2, Operation.Add), (T.LhsView!.Value.Numerator, T.OpView!.Operation));
        Assert.Equal([3], Hand);
        Assert.Null(T.RhsView);
        Assert.Null(T.ResultView);
        // The left and right cards are the ones played, back from the graveyard, under their places.
        Assert.Same(_cards.LeftOperandRoot, T.LhsView.Object.Parent);
        Assert.True(T.LhsView.Object.IsActive && T.HandNumberViews[0].Object.IsActive);
        Assert.Same(_cards.HandCardRoot, T.HandNumberViews[0].Object.Parent);
        Assert.DoesNotContain(Operation.Add, T.HandOpViews.Select(o => o.Operation));

        _cards.Undo();
        Assert.Equal(Phase.OperatorReady, T.Phase);
        Assert.Null(T.OpView);
        Assert.Equal([Operation.Add, Operation.Subtract, Operation.Multiply, Operation.Divide], T.HandOpViews.Select(o => o.Operation));
        _cards.Undo();
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
        Assert.Equal([2, 3], Hand);
        Assert.Equal(0, _cards.RuntimeUndo.Count);
        // With the history empty, a further undo leaves the table as it is.
        _cards.Undo();
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
    }

    /// <summary>
    /// The three times fall at different points of the routine, and undo has to stop it and clean
    /// up from each of them.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    [InlineData(1.0f)]
    public void Undo_while_the_combination_runs_takes_the_whole_move_back_to_the_right_pick(float after)
    {
        Lay(20, 4, 5, 6);
        Move(6, Operation.Subtract, 4, wait: false);
        Seconds(after);
        Assert.Equal(Phase.CalculatingResult, T.Phase);
        _cards.Undo();
        Assert.Equal(Phase.RightOperandReady, T.Phase);
        Assert.Equal([4, 5], Hand);
        Assert.Equal((6, Operation.Subtract), (T.LhsView!.Value.Numerator, T.OpView!.Operation));
        Assert.Null(T.RhsView);
        Assert.Null(T.ResultView);
        // The left pick and the operator remain as entries; the interrupted right pick is gone
        // from the history.
        Assert.Equal(2, _cards.RuntimeUndo.Count);
        // Nothing of the stopped routine goes on: no result card turns up later.
        Seconds(2);
        Assert.Equal(Phase.RightOperandReady, T.Phase);
        Assert.Equal(2, T.HandNumberViews.Count);
        Assert.Empty(_cards.ResultRoot!.FindAllInChildren<MathCardNumber>());
        // Being active in the tree also shows that no card was left behind under an inactive
        // parent.
        Assert.All(T.HandNumberViews.Append(T.LhsView), c => Assert.True(c.Object.IsActiveInTree));
    }

    [Fact]
    public void Undoing_a_left_pick_puts_the_card_back_at_its_place_in_the_hand()
    {
        // The middle card is picked because a card merely added at the end would give 4, 6, 5.
        Lay(15, 4, 5, 6);
        Card(5).Press();
        Assert.Equal([4, 6], Hand);
        _cards.Undo();
        Assert.Equal([4, 5, 6], Hand);
        Assert.Equal(Phase.LeftOperandReady, T.Phase);
        // The cards take time to slide back, so the exact position is compared after a short wait.
        Seconds(0.3f);
        Assert.Equal(MathCardsActivity.HandNumberPos(1, 3), Card(5).Xform.LocalPosition);
    }

    [Fact]
    public void The_operator_row_keeps_a_played_operators_gap_until_it_returns()
    {
        Lay(20, 4, 5);
        var spots = T.HandOpViews.ToDictionary(o => o.Operation, o => o.Xform.LocalPosition);
        Card(4).Press();
        Op(Operation.Subtract).Press();
        Seconds(0.5f);
        // The three operators left must not close up over the gap.
        Assert.All(T.HandOpViews, o => Assert.Equal(spots[o.Operation], o.Xform.LocalPosition));
        Card(5).Press();
        Seconds(1.6f);
        // The operator comes back to its old place even though this round fails: 4 − 5 = −1 is not
        // 20.
        Assert.Equal(spots.Keys, T.HandOpViews.Select(o => o.Operation));
        Assert.All(T.HandOpViews, o => Assert.Equal(spots[o.Operation], o.Xform.LocalPosition));
    }

    [Fact]
    public void Clicks_out_of_turn_and_forbidden_right_cards_change_nothing()
    {
        _cards.UseConfig(new MathCardsConfig { allowFractions = false, allowNegatives = false });
        Lay(12, 3, 4, 9);
        Op(Operation.Add).Press();
        Assert.Equal((Phase.LeftOperandReady, 1), (T.Phase, _cards.InvalidSelections));
        Card(3).Press();
        Card(4).Press();
        Assert.Equal(2, _cards.InvalidSelections);
        // A card lying in a slot ignores its clicks without a sound.
        T.LhsView!.Press();
        Assert.Equal(2, _cards.InvalidSelections);
        Op(Operation.Divide).Press();
        // 3 ÷ 4 and 3 ÷ 9 are both fractions, so the two presses raise the count from 2 to 4 and
        // the phase stays.
        Card(4).Press();
        Card(9).Press();
        Assert.Equal((Phase.RightOperandReady, 4), (T.Phase, _cards.InvalidSelections));
        Assert.Equal([4, 9], Hand);
        // With negatives off, taking a bigger card away is refused.
        _cards.Undo();
        Op(Operation.Subtract).Press();
        // ValidateRhs takes the left card and operator from the table: 3 − 9 = −6 and 3 − 4 = −1
        // are both negative.
        Assert.False(_cards.ValidateRhs(F(9)));
        Assert.False(_cards.ValidateRhs(F(4)));
    }

    [Fact]
    public void Cards_that_may_be_played_wiggle_and_the_undo_button_shows_only_with_a_history()
    {
        _cards.UseConfig(new MathCardsConfig { allowFractions = false });
        Lay(9, 8, 2, 3);
        Seconds(0.3f);
        // The hint follows the phase: number cards wiggle while a left card is due, operators
        // while an operator is due, and then just the right cards that pass validation.
        Assert.All(T.HandNumberViews, c => Assert.True(MathCardsActivity.Wiggling(c)));
        Assert.All(T.HandOpViews, o => Assert.False(MathCardsActivity.Wiggling(o)));
        Assert.False(_cards.UndoButton!.IsActive);
        Card(8).Press();
        Seconds(0.5f);
        Assert.All(T.HandOpViews, o => Assert.True(MathCardsActivity.Wiggling(o)));
        Assert.All(T.HandNumberViews, c => Assert.False(MathCardsActivity.Wiggling(c)));
        Assert.True(_cards.UndoButton.IsActive);
        Op(Operation.Divide).Press();
        Seconds(0.5f);
        // 8 ÷ 2 is a whole number; 8 ÷ 3 is not, and fractions are off.
        Assert.True(MathCardsActivity.Wiggling(Card(2)));
        Assert.False(MathCardsActivity.Wiggling(Card(3)));
    }

    /// <summary>
    /// The last digit ignores the sign, so −7/2 takes colour 7, although −7 % 10 is −7 in C#. 0/5
    /// is not reduced to 0/1, so it still shows as a fraction with 5 below.
    /// </summary>
    [Theory]
    [InlineData(13, 1, 3)]
    [InlineData(-7, 2, 7)]
    [InlineData(0, 5, 0)]
    [InlineData(20, 1, 0)]
    public void A_cards_face_is_coloured_by_its_numerators_last_digit_and_shows_a_fraction_apart(int numerator, int denominator, int colour)
    {
        var card = _cards.CreateNumberView(F(numerator, denominator), _cards.HandCardRoot!, Vector3.Zero);
        Assert.Equal(colour, MathCardNumber.ColourIndex(card.Value));
        Assert.Equal(MathCardViews.Colours[colour], card.PanelImage!.Color);
        Assert.Equal(denominator != 1, card.FractionRoot!.IsActive);
        Assert.Equal(denominator == 1, card.WholeNumberLabel!.Object.IsActive);
        Assert.Equal(denominator.ToString(System.Globalization.CultureInfo.InvariantCulture), card.DenominatorLabel!.Text);
    }

    [Fact]
    public void The_operator_cards_show_the_real_signs()
    {
        // The signs are the typographic minus, times and division characters, not a hyphen, an x
        // or a slash; an operator outside the enum gives an empty text.
        Assert.Equal(["+", "\u2212", "\u00D7", "\u00F7", ""], new[] { Operation.Add, Operation.Subtract, Operation.Multiply, Operation.Divide, (Operation)8 }.Select(MathCardOperator.Symbol));
        Assert.Equal("\u00F7", Op(Operation.Divide).Label!.Text);
    }
}
