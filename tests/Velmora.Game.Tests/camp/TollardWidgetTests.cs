/*
 * Checks the number keyboard and the other camp displays by building each one in code, driving it
 * through its own methods or through simulated device keys, and reading its state back. The
 * keyboard tests share a helper that builds the keyboard on a canvas, and some use a second one
 * that turns a string into presses. Tests step the host, or advance a label directly, to let time
 * pass, so an assertion straight after a call sees what that call did at once. Counts of changes
 * and click sounds add up within a test, so an extra press shifts the later numbers.
 */
using System.Numerics;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp;

/// <summary>The camp's number keyboard, counting labels, summary, heads-up charge and choice screens on a headless host.</summary>
public sealed class TollardWidgetTests : VornTestBase
{
    private NumberKeyboardController Keyboard(ButtonLayout layout = ButtonLayout.Phone)
    {
        var canvas = Qel.App.ShellArt.Root(new SceneObject("Camp"), "Canvas", 10).Object;
        var keyboard = NumberKeyboardController.Build(canvas, layout);
        // Tests meet the keyboard after its first two frames, not fresh from Build.
        Host.StepFrames(2);
        return keyboard;
    }

    /// <summary>
    /// Calls the button handlers directly, without device input. Only '+' goes to the operator
    /// handler; any other character is turned into a digit by c - '0' ('7' gives 7), so the string
    /// may hold only digits and '+'.
    /// </summary>
    private static void Press(NumberKeyboardController keyboard, string keys)
    {
        foreach (var c in keys)
        {
            if (c == '+') keyboard.OnOperatorButton("+");
            else keyboard.OnDigitButton(c - '0');
        }
    }

    [Fact]
    public void A_number_takes_four_digits_and_the_input_sixteen_characters_and_a_refused_press_still_clicks()
    {
        var keyboard = Keyboard();
        var changes = new List<string>();
        // The text is taken inside the event, so each entry keeps the input as it was at that
        // change even if the equation object changes afterwards.
        keyboard.OnInputChanged += e => changes.Add(e.ToString());

        Press(keyboard, "12345");
        Assert.Equal(["1", "12", "123", "1234"], changes);
        // Five presses but four changes: the refused 5 raises the sound count and not the event.
        Assert.Equal(5, keyboard.PressSounds);

        // "1234 + 1234 + 12" is sixteen characters: a further digit is refused although its number has room.
        Press(keyboard, "+1234+12");
        Assert.Equal("1234 + 1234 + 12", keyboard.Equation.ToString());
        var before = changes.Count;
        keyboard.OnDigitButton(3);
        Assert.Equal(before, changes.Count);
        // 5 earlier presses, 8 for "+1234+12" and the refused 3 make 14.
        Assert.Equal(14, keyboard.PressSounds);

        keyboard.OnDeleteButton();
        Assert.Equal("1234 + 1234 + 1", changes[^1]);
        keyboard.OnClearButton();
        Assert.Equal("", changes[^1]);
        // Deleting from nothing is no change.
        keyboard.OnDeleteButton();
        Assert.Equal("", keyboard.Equation.ToString());
        // The first delete and the clear add one change each; the delete on empty input adds none.
        Assert.Equal(before + 2, changes.Count);
    }

    [Fact]
    public void The_device_keys_press_the_keys_they_stand_for_while_the_keyboard_may_be_used()
    {
        var keyboard = Keyboard(ButtonLayout.KeyboardRow);
        var entered = 0;
        keyboard.OnEnterButtonClicked += _ => entered++;

        Host.PressKey(Key.D7);
        Host.StepFrames(3);
        Host.PressKey(Key.Kp3);
        Host.StepFrames(3);
        // The digits arrive by three routes: a top-row key, a keypad key and a typed character.
        // Each must enter its digit once; a press handled twice would show as a repeated digit.
        Host.Type("5");
        Host.StepFrames(3);
        Assert.Equal("735", keyboard.Equation.ToString());
        Host.PressKey(Key.Backspace);
        Host.StepFrames(3);
        Host.PressKey(Key.Enter);
        Host.StepFrames(3);
        // Enter raises the event but leaves the equation in place, which is why the "+" typed next
        // continues it as "73 +".
        Assert.Equal(("73", 1), (keyboard.Equation.ToString(), entered));
        Host.Type("+");
        Host.StepFrames(3);
        Assert.Equal("73 +", keyboard.Equation.ToString());
        Host.PressKey(Key.Escape);
        Host.StepFrames(3);
        Assert.Equal("", keyboard.Equation.ToString());
        // Escape has emptied the input, so it is refilled to give the ignored key something to
        // leave unchanged: "73", not "731".
        Press(keyboard, "73");

        keyboard.Interactable = false;
        Host.PressKey(Key.D1);
        Host.StepFrames(3);
        Assert.Equal("73", keyboard.Equation.ToString());
        Assert.All(keyboard.AllButtons(), b => Assert.False(b.IsPressedIn));
    }

    [Theory]
    [InlineData(ButtonLayout.Calculator, "7 8 9 4 5 6 1 2 3 C 0 OK", false)]
    [InlineData(ButtonLayout.Phone, "1 2 3 4 5 6 7 8 9 C 0 OK", false)]
    [InlineData(ButtonLayout.KeyboardRow, "C 1 2 3 4 5 6 7 8 9 0 + \u2212 \u00D7 \u00F7 = \u2190 OK", true)]
    [InlineData(ButtonLayout.NumericalRow, "C 0 1 2 3 4 5 6 7 8 9 + \u2212 \u00D7 \u00F7 = \u2190 OK", true)]
    public void Each_layout_orders_the_keys_and_only_the_rows_show_delete_and_the_signs(ButtonLayout layout, string order, bool rows)
    {
        var keyboard = Keyboard(layout);
        var grid = keyboard.Grid!.Object.Xform;
        // Keys that a layout leaves out stay in the grid as inactive children, so they are
        // filtered before the captions are joined in child order. An active child without a
        // KeyboardButton and caption would fail here.
        var shown = Enumerable.Range(0, grid.ChildCount).Select(i => grid.Child(i).Object).Where(o => o.IsActive).Select(o => o.Get<KeyboardButton>()!.Caption!.Text);
        Assert.Equal(order, string.Join(" ", shown));
        Assert.Equal(rows, keyboard.DeleteButton!.Object.IsActive);
        Assert.Equal(rows ? UiLayoutKind.Row : UiLayoutKind.Grid, keyboard.Grid!.Kind);
    }

    /// <summary>
    /// The margin points inwards from a touched edge: 20 becomes -20 on both axes at the right top,
    /// and 0 on an axis that is centred.
    /// </summary>
    [Theory]
    [InlineData(AnchorPoint.LeftBottom, 0f, 0f, 20f, 20f)]
    [InlineData(AnchorPoint.RightTop, 1f, 1f, -20f, -20f)]
    [InlineData(AnchorPoint.CenterBottom, 0.5f, 0f, 0f, 20f)]
    [InlineData(AnchorPoint.CenterCenter, 0.5f, 0.5f, 0f, 0f)]
    public void An_anchor_puts_the_keyboard_its_margin_inside_the_edges_it_touches(AnchorPoint anchor, float x, float y, float dx, float dy)
    {
        var keyboard = Keyboard();
        // The margin is set before the switch, so it is already known when the anchor's offset is
        // worked out.
        keyboard.Margin = 20;
        keyboard.SwitchAnchorPoint(anchor);
        var rect = keyboard.Object.Get<UiRect>()!;
        Assert.Equal((new Vector2(x, y), new Vector2(x, y)), (rect.Pivot, rect.AnchorLo));
        Assert.Equal(new Vector3(dx, dy, 0), rect.Offset);
    }

    /// <summary>
    /// Both labels need one second: after half of it the far one stands at 500 of 1000 and the near
    /// one at 5 of 10.
    /// </summary>
    [Fact]
    public void A_counting_label_takes_its_duration_whatever_the_distance_and_rounds_halves_to_even()
    {
        var far = new SceneObject("Far").Add<IntegerLabelDisplay>();
        var near = new SceneObject("Near").Add<IntegerLabelDisplay>();
        far.TweenValue(1000);
        near.TweenValue(10);
        far.Advance(0.5f);
        near.Advance(0.5f);
        Assert.Equal((500f, 5f), (far.CurrentValue, near.CurrentValue));
        far.Advance(0.5f);
        near.Advance(0.5f);
        Assert.Equal((1000f, 10f), (far.CurrentValue, near.CurrentValue));

        // 2.5 gives 2 and 3.5 gives 4, since a half goes to the even neighbour. The second
        // argument turns the thousands separators on or off.
        Assert.Equal(["2", "4", "0", "1,234,567"], new[] { IntegerLabelDisplay.Format(2.5f, true), IntegerLabelDisplay.Format(3.5f, true), IntegerLabelDisplay.Format(0.5f, true), IntegerLabelDisplay.Format(1234567, true) });
        Assert.Equal("1234567", IntegerLabelDisplay.Format(1234567, false));
    }

    [Fact]
    public void The_summary_closes_once_and_counts_no_sound_for_a_zero()
    {
        var summary = TollardSummaryDisplay.Build(Qel.App.ShellArt.Root(new SceneObject("S"), "Canvas", 10).Object);
        var closed = 0;
        summary.OnClosed += () => closed++;
        summary.SetCurrentScore(0);
        summary.SetCoins(30);
        // Two values were set, but only the 30 coins have anything to count, so one sound is
        // expected.
        Assert.Equal(1, summary.CountingSounds);
        summary.Close();
        summary.Close();
        // Three seconds pass for the closing to end; the second Close must not raise the event
        // again.
        Host.StepFrames(60, 0.05f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_progress_of_zero_empties_the_charge_at_once_and_any_other_fills_it_smoothly()
    {
        var hud = TollardHUD.Build(new SceneObject("Hud"), () => { });
        hud.SetFluencyProgress(0.5f);
        Host.Step(0.05f);
        // One short step must leave the fill on its way, neither untouched nor already at 0.5; the
        // 40 frames after it give it two seconds to arrive.
        Assert.InRange(hud.Charge!.Fill, 0.001f, 0.49f);
        Host.StepFrames(40, 0.05f);
        Assert.Equal(0.5f, hud.Charge.Fill, 3);
        hud.SetFluencyProgress(0f);
        // No frame is stepped after the call, so the zero must be set directly. The tween check
        // below makes sure that no running fill can raise the charge again.
        Assert.Equal(0f, hud.Charge.Fill);
        Assert.False(Velmora.Engine.Tweens.Tween.IsAnimating(hud.Charge.Object.Xform));
    }

    /// <summary>
    /// The last row casts a bare 9 to show the fallback: no text, but still the plus and minus
    /// signs.
    /// </summary>
    [Theory]
    [InlineData(FluencyFocusType.ADD10, "0 to 10", "+", "\u2212")]
    [InlineData(FluencyFocusType.ADD5, "0 to 5", "+", "\u2212")]
    [InlineData(FluencyFocusType.MUL12, "0 to 12", "\u00D7", "\u00F7")]
    [InlineData(FluencyFocusType.MUL9, "0 to 9", "\u00D7", "\u00F7")]
    [InlineData((FluencyFocusType)9, "", "+", "\u2212")]
    public void A_teacher_card_tells_the_focus_and_its_signs(FluencyFocusType focus, string range, string left, string right)
    {
        var text = TollardTeacherDisplay.FocusTypeToText(focus);
        if (range.Length == 0) Assert.Equal("", text);
        else Assert.Contains("<size=16>" + range + "</size>", text, StringComparison.Ordinal);
        Assert.Equal((left, right), (TollardTeacherDisplay.SymbolsOf(focus).Left, TollardTeacherDisplay.SymbolsOf(focus).Right));
    }

    [Fact]
    public void The_teacher_choice_waits_for_a_card_and_a_chosen_card_becomes_the_instructor()
    {
        var calls = new FakeTollardCalls();
        var confirmed = 0;
        var select = TollardTeacherSelect.Build(Host, FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.MUL12), ("9", FluencyFocusType.ADD9)), calls, () => confirmed++);
        Host.StepFrames(2);
        Assert.Equal(["T7 L", "T8 L", "T9 L"], select.Cards.Select(c => c.TeacherName!.Text));
        // Neighbouring cards' signs are staggered the other way.
        var lifts = select.Cards.Select(c => c.SymbolBGLeft!.Get<UiRect>()!.Offset.Y - c.SymbolBGRight!.Get<UiRect>()!.Offset.Y).ToList();
        // Each value is the left sign's height minus the right one's, so the alternating 10 and
        // -10 show the stagger.
        Assert.Equal([10f, -10f, 10f], lifts);
        Assert.False(select.ConfirmButton!.Interactable);

        // Setting the toggle stands for a tap: it reports the instructor's id, enables Confirm and
        // widens the card's border to 5.
        select.Cards[1].Toggle!.IsOn = true;
        Assert.Equal("8", calls.Instructor);
        Assert.True(select.ConfirmButton.Interactable);
        Assert.Equal(5f, select.Cards[1].Border!.Shape!.Border);
        // Switching the card off again does not take the choice back, so Confirm stays usable.
        select.Cards[1].Toggle!.IsOn = false;
        Assert.True(select.ConfirmButton.Interactable);
        select.Confirm();
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// Addition sends no focus request, hence the empty array, yet both choices save the settings
    /// once and confirm once.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { FluencyFocusType.MUL12 })]
    [InlineData(false, new FluencyFocusType[0])]
    public void Choosing_times_tables_asks_for_that_focus_and_either_choice_is_remembered(bool multiply, FluencyFocusType[] asked)
    {
        var calls = new FakeTollardCalls();
        var confirmed = 0;
        var display = TollardSelfFocusDisplay.Build(Host, calls, () => confirmed++);
        if (multiply) display.MultiplySelected();
        else display.AddSelected();
        Assert.Equal(asked, calls.SelfFocuses);
        Assert.Equal((1, 1), (calls.SettingsSaved, confirmed));
    }
}
