/*
 * Checks how the multiplication display lays out B groups of A units, gathers them into an array
 * of A rows and B columns, and ties each equation to parts of that array. The static helpers for
 * grid shape, places and emphasis are called directly, without time passing. The other tests build
 * a display and step it with Until, whose condition often doubles as a sampler: it records texts
 * or distances in every frame, because they hold only for a while. Noughts and a single group are
 * covered as special cases.
 */
using Qel.Fluency;
using Qel.Tollard.UI;
using Velmora.Engine.UI;
using static Qel.Fluency.FluencyFactOperation;

namespace Velmora.Game.Tests.Camp.Activate;

public sealed class MultiplicationDisplayTests : DisplayFixture
{
    /// <summary>
    /// In these rows maxRows is the square root of B rounded up, and the empty places are what the
    /// full grid has beyond B. For B = 10 that is 4 rows and 3 columns, 12 places, so 2 are empty
    /// and column 0 holds 2 groups.
    /// </summary>
    [Theory]
    // B, (maxRows, empty places in column 0), groups per initial column.
    [InlineData(5, 3, 1, new[] { 2, 3 })]
    [InlineData(7, 3, 2, new[] { 1, 3, 3 })]
    [InlineData(10, 4, 2, new[] { 2, 4, 4 })]
    [InlineData(12, 4, 0, new[] { 4, 4, 4 })]
    [InlineData(1, 1, 0, new[] { 1 })]
    public void The_groups_stand_in_a_near_square_grid_with_the_gaps_in_the_first_column(int b, int maxRows, int empty, int[] perColumn)
    {
        Assert.Equal((maxRows, empty), TollardMultiplicationFactFamilyDisplay.InitialGridShape(b));
        var display = Multiplication(2, b);
        Assert.Equal(perColumn, display.InitialGrid.Select(c => c.Count));
        // The group that is counted as A is the very object in the first cell, not a copy beside
        // the grid.
        Assert.Same(display.NumberAUnits, display.InitialGrid[0][0]);
    }

    /// <summary>
    /// PlaceOf answers (column, cell) for the group at index k. Cell 1 of column 0 is the gap, so
    /// index 1 goes to cell 2, and index 2 starts column 1.
    /// </summary>
    [Fact]
    public void The_hidden_places_of_five_groups_are_column_0_s_second_cell()
    {
        // B = 5: the first group in cell 0 and the next in cell 2 of column 0; column 1 full.
        Assert.Equal([(0, 0), (0, 2), (1, 0), (1, 1), (1, 2)], Enumerable.Range(0, 5).Select(k => TollardMultiplicationFactFamilyDisplay.PlaceOf(k, 5)));
        // Two active cells out of twelve are the last two, counted from zero.
        Assert.Equal([10, 11], TollardMultiplicationFactFamilyDisplay.ActiveCells(2, 12));
    }

    [Fact]
    public void Two_times_ten_fills_ten_columns_of_two_with_totals_2_to_20_and_sends_20_to_the_pie()
    {
        var display = Multiplication(2, 10);
        Assert.Equal(10, display.FinalGridColumns.Count);
        Assert.All(display.FinalGridColumns, c => Assert.Equal(2, c.Cells.Count));
        var totals = new HashSet<string>();
        // Each frame adds the totals that are more than half visible. A set is used because one
        // total shows over many frames, and sampling ends as the first equation starts to appear.
        Until(() =>
        {
            foreach (var column in display.FinalGridColumns.Where(c => c.Number.NumberAlpha > 0.5f)) totals.Add(column.Number.NumberText.Text);
            return display.Equations[0].Alpha > 0;
        });

        Assert.Equal(Enumerable.Range(1, 10).Select(n => (2 * n).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToHashSet(), totals);
        // Every unit sits in a cell of the array.
        var groups = display.RestOfTheGroups.Prepend(display.NumberAUnits!).ToList();
        // The units are moved under the cells themselves, so a unit's parent tells where it has
        // landed.
        Assert.All(groups.SelectMany(g => g.Units), u => Assert.Contains(u.Object.Parent!, display.ActiveFinalGridChildren));
    }

    [Fact]
    public void Ten_times_two_makes_two_columns_of_ten()
    {
        var display = Multiplication(10, 2);
        Assert.Equal([10, 10], display.FinalGridColumns.Select(c => c.Cells.Count));
        Until(() => display.IsAnimationComplete, 90);
        // Column 0 is the last group of the first initial column, as the array is read.
        Assert.All(display.GroupsInFinalGridOrder().First().Units, u => Assert.Contains(u.Object.Parent!, display.FinalGridColumns[0].Cells));
    }

    /// <summary>
    /// The words name what lights up for the fact's three numbers in written order. In 5 × 2 with A
    /// = 2 and B = 5, the 5 counts columns and the 2 lights the first column. When A equals B, rows
    /// are preferred. A blank expectation means no emphasis: 0 × 5 has no units to light, and 7 × 1
    /// does not belong to the family of 2 and 5.
    /// </summary>
    public static TheoryData<FluencyFact, int, int, string> Emphases => new()
    {
        // 3 × 3 = 9: the first 3 counts rows, the second the first row, 9 lights all; 9 ÷ 3 = 3: all, rows, the first row.
        { F(3, MUL, 3), 3, 3, "Rows FirstRow AllUnits" },
        { F(9, DIV, 3), 3, 3, "AllUnits Rows FirstRow" },
        { F(2, MUL, 5), 2, 5, "Rows FirstRow AllUnits" },
        { F(5, MUL, 2), 2, 5, "Columns FirstColumn AllUnits" },
        { F(10, DIV, 2), 2, 5, "AllUnits Rows FirstRow" },
        { F(10, DIV, 5), 2, 5, "AllUnits Columns FirstColumn" },
        { F(0, MUL, 5), 0, 5, "" },
        { F(7, MUL, 1), 2, 5, "" },
    };

    [Theory]
    [MemberData(nameof(Emphases))]
    public void Each_equation_counts_rows_columns_or_all(FluencyFact fact, int a, int b, string expected)
    {
        var emphasis = TollardMultiplicationFactFamilyDisplay.EmphasisOf(fact, a, b, a * b);
        Assert.Equal(expected, emphasis is { } e ? $"{e.A} {e.B} {e.C}" : "");
    }

    [Fact]
    public void Nought_times_five_shows_five_empty_groups_counted_to_5_and_no_array()
    {
        // B alone sets the number of groups, so A = 0 still makes five groups and their columns,
        // only without units or cells.
        var display = Multiplication(0, 5);
        Assert.All(display.FinalGridColumns, c => Assert.Empty(c.Cells));
        Assert.Equal(0, display.EquationLabelsParent.Get<UiRect>()!.Offset.X);
        var group = display.NumberAUnits!;
        var zeroNearest = float.MaxValue;
        Until(() =>
        {
            // Keeps the smallest distance over the frames, since the number need not be at the pie
            // any more when the loop ends.
            zeroNearest = MathF.Min(zeroNearest, (StageSpace.PointOf(display.Pie.NumberATransform) - StageSpace.PointOf(group.ElementCountNumber.NumberText.Object)).Length());
            return display.RestOfTheGroups.All(g => g.GroupNumber.NumberAlpha > 0.99f);
        });

        // The 0 flew to the pie's A; the five numbers 1 to 5 stand together, then fade together.
        Assert.InRange(zeroNearest, 0, 0.5f);
        Assert.Equal(["1", "2", "3", "4", "5"], display.RestOfTheGroups.Prepend(group).Select(g => g.GroupNumber.NumberText.Text));
        Assert.True(group.GroupNumber.NumberAlpha > 0.99f);
        Until(() => display.IsAnimationComplete, 30);
        // The rest holds groups 2 to 5, so this covers numbers 2, 3 and 4 and says nothing about
        // the 5.
        Assert.All(display.RestOfTheGroups.Take(3), g => Assert.Equal(0, g.GroupNumber.NumberAlpha, 2));
    }

    [Fact]
    public void Five_times_nought_makes_no_groups_logs_the_assertion_and_goes_to_the_equations()
    {
        // The other way round from 0 × 5: B = 0 means no group at all. With nothing to count, only
        // the equations take time, hence the bound of 4 s.
        var display = Multiplication(5, 0);
        Assert.Null(display.NumberAUnits);
        Assert.Empty(display.RestOfTheGroups);
        Assert.True(Logger.Has("assert", "no groups"));
        var took = Until(() => display.IsAnimationComplete, 10);
        Assert.True(took < 4, "5 \u00D7 0 took " + took + " s");
    }

    [Fact]
    public void A_single_group_keeps_its_1_and_sends_it_to_the_pie_s_B()
    {
        var display = Multiplication(4, 1);
        // Held from the start, so the same label is followed through its flight and must still
        // read 1 when the equations begin.
        var number = display.NumberAUnits!.GroupNumber;
        var nearest = float.MaxValue;
        Until(() =>
        {
            nearest = MathF.Min(nearest, (StageSpace.PointOf(display.Pie.NumberBTransform) - StageSpace.PointOf(number.NumberText.Object)).Length());
            return display.Equations[0].Alpha > 0;
        });
        Assert.Equal("1", number.NumberText.Text);
        Assert.InRange(nearest, 0, 0.5f);
    }
}
