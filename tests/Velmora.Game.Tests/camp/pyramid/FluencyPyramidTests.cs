/*
 * Checks the fluency pyramid in two layers. The first class tests pure calculations:
 * FluencyFactGroups builds the fact families of a focus, PyramidLayout places them and FactTable
 * turns them into table cells. The second builds a FluencyDataPyramid on a headless host, with
 * FakeStatuses supplying the statuses, and reads the resulting hexagons, titles, legend and
 * tables. Statuses flow from a list through Lookup into the families, and from there into the four
 * regions of a hexagon.
 */
using System.Numerics;
using Qel.Fluency;
using Qel.Tollard.Pyramid;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using S = Qel.Zentrel.Models.FluencyFactProgressStatusType;

namespace Velmora.Game.Tests.Camp.Pyramid;

/// <summary>The families of each focus, the hexagons' regions, the layout and the fact tables, headless.</summary>
public sealed class FluencyFactGroupsTests
{
    /// <summary>
    /// No statuses at all, for tests that look at the facts or the places and not at progress.
    /// </summary>
    private static readonly Dictionary<string, S> None = [];

    private static FluencyFactStatus Status(int a, int b, FluencyFactOperation op, S status) => new() { a = a, b = b, op = op, status = status };

    /// <summary>
    /// With n operands counted from 0, the pairs with a ≤ b number n × (n + 1) / 2. ADD10 has 0 to
    /// 10, so 11 × 12 / 2 = 66; MUL12 has 13 operands and 91 pairs; ADD5 has 6 and 21.
    /// </summary>
    [Theory]
    [InlineData(FluencyFocusType.ADD10, 66, 11)]
    [InlineData(FluencyFocusType.ADD9, 55, 10)]
    [InlineData(FluencyFocusType.MUL10, 66, 11)]
    [InlineData(FluencyFocusType.MUL12, 91, 13)]
    [InlineData(FluencyFocusType.MUL9, 55, 10)]
    [InlineData(FluencyFocusType.ADD5, 21, 6)]
    public void Each_focus_has_a_hexagon_per_operand_pair_in_as_many_rows_as_operands(FluencyFocusType focus, int groups, int rows)
    {
        var all = FluencyFactGroups.Groups(focus, None);
        Assert.Equal(groups, all.Count);
        Assert.Equal(rows, PyramidLayout.Rows(all.Count));
        Assert.All(all, g => Assert.True(g.a <= g.b));
        // Together with a ≤ b this shows that no family appears twice, once as (2, 7) and again as
        // (7, 2).
        Assert.Equal(all.Count, all.Select(g => (g.a, g.b)).Distinct().Count());
    }

    [Fact]
    public void In_ADD9_the_top_shows_9_and_9_with_18_and_the_bottom_row_runs_from_0_and_9_on_the_right_to_0_and_0_on_the_left()
    {
        var groups = FluencyFactGroups.Groups(FluencyFocusType.ADD9, None);
        // Centre x 0, top edge 260, items 50 × 58, spacing 0.5 and 8 of padding at the top. Places
        // are numbered from the top down and, within a row, from right to left; GroupIndex turns
        // such a number into an index in the group list.
        var places = PyramidLayout.Place(groups.Count, 0, 260, new Vector2(50, 58), 0.5f, 8);
        (int A, int B, int Sum) At(int placed) => (groups[PyramidLayout.GroupIndex(groups.Count, placed)].a, groups[PyramidLayout.GroupIndex(groups.Count, placed)].b, groups[PyramidLayout.GroupIndex(groups.Count, placed)].outcome);

        Assert.Equal((9, 9, 18), At(0));
        // Row 1: its first item stands right of the centre and holds (8, 9); the next, left, (8, 8).
        Assert.Equal((8, 9, 17), At(1));
        // Still row 1: place 0 is the top, and places 1 and 2 fill the second row.
        Assert.Equal((8, 8, 16), At(2));
        Assert.True(places[1].X > 0 && places[2].X < 0);
        // The bottom row: 10 items from (0, 9) at the right end to (0, 0) at the left end.
        Assert.Equal((0, 9, 9), At(45));
        // Row 9 begins after 9 × 10 / 2 = 45 items and holds 10, so its places are 45 to 54.
        Assert.Equal((0, 0, 0), At(54));
        Assert.True(places[45].X > places[54].X);
        Assert.Equal(places[45].Y, places[54].Y);
        // Y grows upwards, so the bottom row has the smaller value.
        Assert.True(places[54].Y < places[0].Y);
    }

    [Fact]
    public void The_layout_keeps_the_stated_formula()
    {
        // 10 rows in a 520-high pyramid: H = (520 - 16 - 0.5 * 8) / 8 = 62.5, so a 64 × 74 item is scaled by 62.5 / 74.
        var item = PyramidLayout.ItemSize(10, 520, new Vector2(64, 74), 0.5f, 8, 8);
        Assert.Equal(62.5f, item.Y, 3);
        // The width shrinks by the same factor as the height, which keeps the hexagon's
        // proportions: 64 × 62.5 / 74 is about 54.05.
        Assert.Equal(64 * 62.5f / 74, item.X, 3);
        // A template smaller than the room keeps its size.
        Assert.Equal(new Vector2(20, 24), PyramidLayout.ItemSize(10, 520, new Vector2(20, 24), 0.5f, 8, 8));
        // Three items are the smallest case with a second row: one on top, two below.
        var places = PyramidLayout.Place(3, 100, 260, new Vector2(50, 58), 0.5f, 8);
        // The place is the item's centre: half its height, 29, and the padding of 8 below the top
        // edge, which gives y = 223.
        Assert.Equal(new Vector2(100, 260 - 29 - 8), places[0]);
        // Row 1 starts at cx + (1 × (w + spacing) − 2) / 2 and goes on w + spacing further left.
        Assert.Equal(100 + (50.5f - 2) / 2, places[1].X, 3);
        // In numbers, row 1 stands at x = 124.25 and then 73.75.
        Assert.Equal(places[1].X - 50.5f, places[2].X, 3);
        // Rows overlap by a quarter of the item's height, so the step down is 0.75 × 58 + 0.5 = 44
        // and row 1 lies at y = 179.
        Assert.Equal(places[0].Y - (0.75f * 58 + 0.5f), places[1].Y, 3);
    }

    /// <summary>
    /// The regions are listed as left, right, upper left, upper right. A family with fewer than
    /// four different facts repeats some of them: 3 and 3 has two facts, each filling two regions.
    /// </summary>
    [Theory]
    // 0 × 0 alone: every region shows it.
    [InlineData(FluencyFocusType.MUL10, 0, 0, "0×0", "0×0 0×0 0×0 0×0")]
    // 0 and 5: 0 × 5 below, 5 × 0 upper left, 0 ÷ 5 upper right.
    [InlineData(FluencyFocusType.MUL10, 0, 5, "0×5 5×0 0÷5", "0×5 0×5 5×0 0÷5")]
    [InlineData(FluencyFocusType.MUL10, 3, 3, "3×3 9÷3", "3×3 3×3 9÷3 9÷3")]
    [InlineData(FluencyFocusType.MUL12, 3, 4, "3×4 4×3 12÷3 12÷4", "3×4 4×3 12÷3 12÷4")]
    // 4 and 4 in addition: 4 + 4 below, 8 − 4 above.
    [InlineData(FluencyFocusType.ADD10, 4, 4, "4+4 8−4", "4+4 4+4 8−4 8−4")]
    [InlineData(FluencyFocusType.ADD10, 2, 7, "2+7 7+2 9−2 9−7", "2+7 7+2 9−2 9−7")]
    public void A_family_holds_its_facts_in_order_and_its_regions_show_them(FluencyFocusType focus, int a, int b, string facts, string regions)
    {
        // Each fact gets its own status, so the regions tell which fact they show.
        var all = FluencyFactGroups.Group(a, b, focus, None).facts;
        // A family has at most four facts, so i % 4 gives each a different status. The family is
        // built twice: first to learn its facts, then again with these statuses looked up.
        var statuses = all.Select((f, i) => Status(f.a, f.b, f.op, (S)(i % 4))).ToList();
        var group = FluencyFactGroups.Group(a, b, focus, FluencyFactGroups.Lookup(statuses));
        string Name(GroupFact f) => f.a + GroupFact.Sign(f.op) + f.b;
        // Finds the fact by its status, which works because no two facts of the family share one.
        string Of(S s) => Name(group.facts.First(f => f.status == s));

        Assert.Equal(facts, string.Join(" ", group.facts.Select(Name)));
        var r = FluencyFactGroups.Regions(group)!.Value;
        Assert.Equal(regions, string.Join(" ", Of(r.Left), Of(r.Right), Of(r.TopLeft), Of(r.TopRight)));
    }

    [Fact]
    public void A_status_sent_twice_takes_the_last_one_and_a_fact_without_one_is_unassessed()
    {
        var lookup = FluencyFactGroups.Lookup([Status(2, 3, FluencyFactOperation.ADD, S.NOT_FLUENT), Status(2, 3, FluencyFactOperation.ADD, S.FLUENT)]);
        var group = FluencyFactGroups.Group(2, 3, FluencyFocusType.ADD10, lookup);
        // The facts come in the order 2+3, 3+2, 5−2, 5−3. The status is kept for one exact fact,
        // so 3+2 stays unassessed although 2+3 is fluent.
        Assert.Equal([S.FLUENT, S.UNASSESSED, S.UNASSESSED, S.UNASSESSED], group.facts.Select(f => f.status));
        // An undefined focus value yields a family without facts and does not throw.
        Assert.Empty(FluencyFactGroups.Group(2, 3, (FluencyFocusType)42, lookup).facts);
    }

    [Fact]
    public void In_ADD5_a_family_above_5_is_not_assigned_and_cannot_be_tapped_and_its_table_cells_stay_empty()
    {
        var lookup = FluencyFactGroups.Lookup([Status(3, 4, FluencyFactOperation.ADD, S.FLUENT)]);
        // 3 + 4 = 7 lies above 5, so Shown replaces even the FLUENT status given to 3+4.
        var (shown, tappable) = FluencyFactGroups.Shown(FluencyFactGroups.Group(3, 4, FluencyFocusType.ADD5, lookup), FluencyFocusType.ADD5);
        Assert.False(tappable);
        Assert.All(shown.facts, f => Assert.Equal(S.NOT_ASSIGNED, f.status));
        Assert.True(FluencyFactGroups.Shown(FluencyFactGroups.Group(2, 3, FluencyFocusType.ADD5, lookup), FluencyFocusType.ADD5).Interactable);

        var cells = FactTable.Cells(FluencyFocusType.ADD5, FluencyFactOperation.ADD, FluencyFactGroups.Groups(FluencyFocusType.ADD5, lookup));
        // Operands 0 to 5 both ways make 6 × 6 = 36 cells. Those whose sum passes 5 are kept as
        // empty cells, so the grid stays square.
        Assert.Equal(36, cells.Count);
        Assert.All(cells, c => Assert.Equal(c.Row + c.Column > 5, c.Empty));
        Assert.Equal("", cells.Single(c => (c.Row, c.Column) == (3, 4)).Text);
    }

    [Fact]
    public void The_division_table_of_MUL10_has_ten_columns_from_1_and_rounds_its_four_corners()
    {
        var groups = FluencyFactGroups.Groups(FluencyFocusType.MUL10, None);
        Assert.Equal(121, FactTable.Cells(FluencyFocusType.MUL10, FluencyFactOperation.MUL, groups).Count);
        var div = FactTable.Cells(FluencyFocusType.MUL10, FluencyFactOperation.DIV, groups);

        // The pair is the number of columns and the first column. Column 0 is left out because
        // nothing can be divided by 0, which makes 11 rows × 10 columns = 110 cells.
        Assert.Equal((10, 1), FactTable.Columns(FluencyFocusType.MUL10, FluencyFactOperation.DIV));
        Assert.Equal(110, div.Count);
        Assert.DoesNotContain(div, c => c.Column == 0);
        // The row is the quotient and the column the divisor, so row 10, column 2 shows 10 × 2 =
        // 20 as the dividend.
        Assert.Equal("20 ÷ 2", div.Single(c => (c.Row, c.Column) == (10, 2)).Text);
        // The rounded corners follow the table's real edges: the left ones sit in column 1, not 0.
        // The list also fixes the order of the cells, row by row.
        Assert.Equal(
            [(0, 1, CellCorners.UpperLeft), (0, 10, CellCorners.UpperRight), (10, 1, CellCorners.LowerLeft), (10, 10, CellCorners.LowerRight)],
            div.Where(c => c.Corners != CellCorners.None).Select(c => (c.Row, c.Column, c.Corners)));
        // Subtraction has no such gap and keeps column 0, so the table is the full 11 × 11.
        Assert.Equal(121, FactTable.Cells(FluencyFocusType.ADD10, FluencyFactOperation.SUB, FluencyFactGroups.Groups(FluencyFocusType.ADD10, None)).Count);
    }
}

/// <summary>The pyramid popup on a headless host: reuse, pop-ins, selection and the all-fluent look.</summary>
public sealed class FluencyDataPyramidTests : VornTestBase
{
    private sealed class FakeStatuses : IPyramidCalls
    {
        public FluencyFocusType InstructorFocus { get; set; } = FluencyFocusType.ADD9;

        public List<FluencyFactStatus> Statuses { get; } = [];

        public int Asked { get; private set; }

        public bool Fail { get; set; }

        /// <summary>
        /// Answers before returning, either with the failure or with a copy of the list, so that
        /// adding to Statuses later cannot change what the pyramid already holds.
        /// </summary>
        public void GetStatuses(object owner, FluencyFocusType focus, Action<List<FluencyFactStatus>> done, Action<string> failed)
        {
            Asked++;
            if (Fail) failed("offline");
            else done(Statuses.ToList());
        }
    }

    private readonly FakeStatuses _calls = new();

    /// <summary>
    /// Runs one frame after building, so the pyramid has been through an update before a test shows
    /// it.
    /// </summary>
    private FluencyDataPyramid Make()
    {
        var pyramid = FluencyDataPyramid.Build(_calls);
        Host.StepFrames(1);
        return pyramid;
    }

    /// <summary>
    /// The pair must be given smaller operand first, as the families hold it; Single fails if the
    /// hexagon is missing or drawn twice.
    /// </summary>
    private static FluencyHex HexOf(FluencyDataPyramid p, int a, int b) => p.Hexes.Single(h => h.FactGroup is { } g && (g.a, g.b) == (a, b));

    [Fact]
    public void Showing_the_same_focus_again_reuses_the_hexagons_and_pops_in_only_those_whose_statuses_changed()
    {
        var pyramid = Make();
        var closed = 0;
        // No focus is passed, so the instructor's is used: ADD9 in the fake, hence 55 hexagons.
        pyramid.Show(() => closed++);
        Assert.True(pyramid.IsShown);
        Assert.Equal(FluencyFactGroups.AdditionTitle, pyramid.Title);
        Assert.Equal(55, pyramid.Hexes.Count);
        Assert.All(pyramid.Hexes, h => Assert.Equal(0, h.PopIns));
        // A copy of the list, to compare the hexagon objects themselves after the next Show.
        var hexes = pyramid.Hexes.ToList();

        pyramid.Hide();
        Assert.Equal(1, closed);
        pyramid.Show(FluencyFocusType.ADD9);
        Assert.Equal(hexes, pyramid.Hexes);
        Assert.All(pyramid.Hexes, h => Assert.Equal(0, h.PopIns));

        _calls.Statuses.Add(new FluencyFactStatus { a = 2, b = 5, op = FluencyFactOperation.ADD, status = S.FLUENT });
        pyramid.Show(FluencyFocusType.ADD9);
        // One fact, 2+5, has changed since the last Show, so just its family pops in.
        Assert.Equal([(2, 5)], pyramid.Hexes.Where(h => h.PopIns > 0).Select(h => (h.FactGroup!.a, h.FactGroup.b)));
        Assert.Equal(S.FLUENT, HexOf(pyramid, 2, 5).Regions.Left);

        // Another focus draws anew.
        pyramid.Show(FluencyFocusType.MUL12);
        Assert.Equal(91, pyramid.Hexes.Count);
        Assert.Equal(FluencyFactGroups.MultiplicationTitle, pyramid.Title);
        // The "not assigned" entry is hidden for this focus; ADD5, which has families above its
        // limit, shows it.
        Assert.False(pyramid.Legend[S.NOT_ASSIGNED].Object.IsActiveInTree);
    }

    [Fact]
    public void A_tapped_hexagon_is_shown_in_the_display_and_the_one_before_is_let_go()
    {
        var pyramid = Make();
        pyramid.Show(FluencyFocusType.MUL10);
        var first = HexOf(pyramid, 0, 5);
        first.Tap();
        Assert.Same(first, pyramid.SelectedHex);
        // The family of 0 and 5 has three facts, not four, since 0 cannot be a divisor. Each text
        // carries its status on a second line, so the first line alone is compared.
        Assert.Equal(["0 × 5 = 0", "5 × 0 = 0", "0 ÷ 5 = 0"], pyramid.SelectedDisplay!.FactTexts.Select(t => t.Text.Split('\n')[0]));
        Assert.All(pyramid.SelectedDisplay.FactTexts, t => Assert.EndsWith("<i><size=10>unassessed</size></i>", t.Text));

        var second = HexOf(pyramid, 4, 4);
        second.Tap();
        Assert.False(first.Selected);
        Assert.True(second.Selected);
        // 4 and 4 leaves 4 × 4 and 16 ÷ 4, so the three texts of the previous hexagon must have
        // been replaced.
        Assert.Equal(2, pyramid.SelectedDisplay.FactTexts.Count);

        pyramid.Hide();
        Assert.False(second.Selected);
        Assert.False(pyramid.SelectedDisplay.Object.IsActive);
    }

    [Fact]
    public void A_hexagon_whose_facts_are_all_fluent_has_the_doubled_border_outline_and_the_corner_mark()
    {
        // Takes the four facts of 3 and 6 from the family itself and marks each as fluent, whereas
        // 1 and 6 below gets a status for one fact only.
        _calls.Statuses.AddRange(FluencyFactGroups.Group(3, 6, FluencyFocusType.ADD10, new Dictionary<string, S>()).facts
            .Select(f => new FluencyFactStatus { a = f.a, b = f.b, op = f.op, status = S.FLUENT }));
        _calls.Statuses.Add(new FluencyFactStatus { a = 1, b = 6, op = FluencyFactOperation.ADD, status = S.NOT_FLUENT });
        var pyramid = Make();
        pyramid.Show(FluencyFocusType.ADD10);

        var fluent = HexOf(pyramid, 3, 6);
        Assert.Equal((FluencyDataPyramid.AdditionPalette.Border, true, true), (fluent.OutlineColor, fluent.DrawsCorner, fluent.AllFluent));
        Assert.Equal(10 * FluencyHex.OutlineRatio * 2, fluent.OutlineThickness(10), 4);
        var mixed = HexOf(pyramid, 1, 6);
        // One assessed fact is enough for the assessed colour, but the regions now differ, so the
        // corner is not drawn.
        Assert.Equal((new HexPalette().AssessedCorner, false), (mixed.OutlineColor, mixed.DrawsCorner));
        Assert.Equal(10 * FluencyHex.OutlineRatio, mixed.OutlineThickness(10), 4);
        // Nothing assessed: the plain corner colour, and the corner since the four regions agree.
        var fresh = HexOf(pyramid, 0, 0);
        Assert.Equal((new HexPalette().Corner, true), (fresh.OutlineColor, fresh.DrawsCorner));
    }

    [Fact]
    public void A_failed_status_request_keeps_the_title_and_the_pyramid_there_was()
    {
        var pyramid = Make();
        pyramid.Show(FluencyFocusType.ADD5);
        Assert.True(pyramid.Legend[S.NOT_ASSIGNED].Object.IsActiveInTree);
        // The first Show has succeeded, so there are 21 hexagons that the failing one must leave
        // in place.
        _calls.Fail = true;
        pyramid.Show(FluencyFocusType.ADD5);
        Assert.Equal(21, pyramid.Hexes.Count);
        Assert.True(pyramid.IsShown);
        Assert.Contains(Logger.Lines, l => l.Text.Contains("The statuses could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_operation_toggles_show_the_tables_and_the_family_toggle_the_pyramid_again()
    {
        var pyramid = Make();
        pyramid.Show(FluencyFocusType.MUL10);
        pyramid.ShowDataTable(FluencyFactOperation.MUL, true);
        // The pyramid's MUL10 focus carries over to the tables: 11 × 11 cells for multiplication,
        // and 11 × 10 for division without its 0 column.
        Assert.Equal(("Multiplication Fact Table", 121, true), (pyramid.Title, pyramid.TableCells.Count, pyramid.ShowingTable));
        pyramid.ShowDataTable(FluencyFactOperation.DIV, true);
        Assert.Equal(("Division Fact Table", 110), (pyramid.Title, pyramid.TableCells.Count));
        pyramid.ShowPyramid(true);
        Assert.Equal((FluencyFactGroups.MultiplicationTitle, false), (pyramid.Title, pyramid.ShowingTable));
    }
}
