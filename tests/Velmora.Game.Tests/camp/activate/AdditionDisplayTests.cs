/*
 * Follows the addition display from counting out two groups of units, through filling the
 * ten-frames, to writing the family's equations. The fixture builds the display for two addends,
 * and the tests poll the running animation until a visible state is reached, then check where the
 * units are or what was shown on the way. The choice of frames and of highlighted units is also
 * tested directly through static methods, without any animation.
 */
using Qel.Tollard.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Camp.Activate;

public sealed class AdditionDisplayTests : DisplayFixture
{
    [Fact]
    public void Nine_and_nine_fill_the_first_frame_with_B_s_nine_and_A_s_first_and_the_second_with_A_s_other_eight()
    {
        var display = Addition(9, 9);
        // Waits for A's ninth unit, the last to be placed, to sit in a cell. A missing parent
        // gives null, which the comparison with true counts as not there yet.
        Until(() => display.Pie.NumberC == 18 && display.NumberAUnits!.Units[8].Object.Parent?.Name.StartsWith("Cell", StringComparison.Ordinal) == true);

        var first = display.TenFrames[0].Cells;
        var second = display.TenFrames[1].Cells;
        // B's units take cells 0 to 8, A's first takes cell 9, and A's units 1 to 8 take cells 0
        // to 7 of the second frame: 9 + 1 + 8 = 18.
        Assert.All(Enumerable.Range(0, 9), k => Assert.Equal(first[k], display.NumberBUnits!.Units[k].Object.Parent));
        Assert.Equal(first[9], display.NumberAUnits!.Units[0].Object.Parent);
        Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(second[k - 1], display.NumberAUnits.Units[k].Object.Parent));
        Assert.True(display.TenFrames[1].Object.IsActive);
    }

    [Fact]
    public void Counting_on_shows_1_to_17_and_sends_18_to_the_pie()
    {
        var display = Addition(9, 9);
        var seen = new HashSet<string>();
        var nearest = float.MaxValue;
        var a = display.NumberAUnits!.Units;
        var b = display.NumberBUnits!.Units;
        // Numbers show only briefly, so they are gathered at every poll until the first equation
        // appears. The set merges repeats, and a key such as "UnitB9" joins the name's first word,
        // the group and the number.
        Until(() =>
        {
            foreach (var unit in a.Concat(b).Where(u => u.NumberAlpha > 0.9f)) seen.Add(unit.Object.Name.Split(' ')[0] + (a.Contains(unit) ? "A" : "B") + unit.NumberText.Text);
            // Keeps the smallest distance seen, because the moment at which the last number
            // reaches the pie is not known beforehand.
            nearest = MathF.Min(nearest, (StageSpace.PointOf(display.Pie.NumberCTransform) - StageSpace.PointOf(a[8].NumberText.Object)).Length());
            return display.Equations[0].Alpha > 0;
        });

        // B's units count 1 to 9 (in the groups, then again in the frames), A's first is 10, its last 18.
        Assert.Contains("UnitB9", seen);
        Assert.Contains("UnitA10", seen);
        Assert.Contains("UnitA18", seen);
        Assert.DoesNotContain("UnitA19", seen);
        // The 18 reached the pie's C.
        Assert.InRange(nearest, 0, 0.5f);
    }

    /// <summary>
    /// A second frame is needed only above ten, and a sum of 0 still shows one empty frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(20, 2)]
    public void A_sum_shows_the_frames_it_needs(int c, int frames) => Assert.Equal(frames, TollardAdditionFactFamilyDisplay.FramesShown(c));

    [Theory]
    [InlineData(6, 4, 1)]
    [InlineData(5, 6, 2)]
    public void Ten_shows_one_frame_on_the_board_and_eleven_two(int a, int b, int frames)
    {
        var display = Addition(a, b);
        // The count is taken at the first poll that finds the first frame active, so a second
        // frame has to appear together with it.
        Until(() => display.TenFrames[0].Object.IsActive);
        Assert.Equal(frames, display.TenFrames.Count(f => f.Object.IsActive));
    }

    [Fact]
    public void Nought_and_nought_make_no_groups_show_one_frame_and_go_straight_to_the_equations()
    {
        // An addend of 0 gets no group at all, so the display must run through its steps with both
        // groups null.
        var display = Addition(0, 0);
        Assert.Null(display.NumberAUnits);
        Assert.Null(display.NumberBUnits);

        var took = Until(() => display.IsAnimationComplete, 10);

        Assert.True(display.TenFrames[0].Object.IsActive);
        Assert.False(display.TenFrames[1].Object.IsActive);
        Assert.Equal("0 + 0 = 0", display.Equations[0].Written);
        // No number is emphasised: every one is 0.
        Assert.True(took < 3, "0 + 0 took " + took + " s");
    }

    [Theory]
    // 3 + 5 = 8: 3 lights A's, 5 B's, 8 all; 8 − 5 = 3: all, B's, A's.
    [InlineData(3, 5, new[] { 3, 5, 8 }, "A B All")]
    [InlineData(3, 5, new[] { 8, 5, 3 }, "All B A")]
    // A double: the first 9 is A's, the second B's; in 18 − 9 = 9 the 18 lights all.
    [InlineData(9, 9, new[] { 9, 9, 18 }, "A B All")]
    [InlineData(9, 9, new[] { 18, 9, 9 }, "All A B")]
    public void Each_number_of_an_equation_lights_the_units_it_stands_for(int a, int b, int[] numbers, string expected)
    {
        var used = false;
        var chosen = new List<string>();
        foreach (var n in numbers)
        {
            // The flag tells equal addends apart. With 9 and 9 the first 9 finds it unset and
            // lights A, which sets it, so the next 9 lights B; with 3 and 5 the value alone
            // decides.
            var choice = TollardAdditionFactFamilyDisplay.HighlightFor(n, a, b, used);
            used |= choice == AdditionHighlight.NumberA;
            chosen.Add(choice switch { AdditionHighlight.NumberA => "A", AdditionHighlight.NumberB => "B", _ => "All" });
        }

        Assert.Equal(expected, string.Join(" ", chosen));
    }

    [Fact]
    public void The_whole_family_completes_with_each_equation_written()
    {
        var display = Addition(3, 5);
        Until(() => display.IsAnimationComplete, 60);
        // Both sums come first, then the difference that takes away A, then the one that takes
        // away B.
        Assert.Equal(["3 + 5 = 8", "5 + 3 = 8", "8 \u2212 3 = 5", "8 \u2212 5 = 3"], display.Equations.Select(e => e.Written));
        Assert.All(display.Equations, e => Assert.Equal(1, e.Alpha, 2));
        // The frames went home to their place before the equations.
        Assert.Equal(0, display.FinalGrid.Get<Velmora.Engine.UI.UiRect>()!.Offset.Length(), 3);
    }
}
