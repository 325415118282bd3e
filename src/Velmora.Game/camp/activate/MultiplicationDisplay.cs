using System.Numerics;
using Qel.App;
using Qel.Core.Assertions;
using Qel.Fluency;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>What an emphasised number of a multiplication equation counts in the array.</summary>
public enum ArrayEmphasis
{
    AllUnits,
    Rows,
    FirstRow,
    Columns,
    FirstColumn,
}

/// <summary>One column of the final array: its cells, the running total above it and its frame.</summary>
public sealed class FinalGridColumn : Component
{
    private readonly List<SceneObject> _cells = [];

    public IReadOnlyList<SceneObject> Cells => _cells;

    public TweenableNumber Number { get; private set; } = null!;

    public UiImage Border { get; private set; } = null!;

    /// <summary>A pale frame round the column, its rim and face fading together.</summary>
    public void SetBorderAlpha(float alpha) => Border.Color = FramePaint(alpha);

    /// <summary>The face of the array's frames: a pale pink beneath the units, at the frame's alpha.</summary>
    public static Color FramePaint(float alpha) => new(1f, 0.88f, 0.90f, alpha);

    public static FinalGridColumn Create(SceneObject parent, int index, float x, int cells, float cell, float step)
    {
        var height = cells * step;
        var box = ShellArt.Centered(parent, "Column " + (index + 1), x, 0, step, height + 8);
        var column = box.Add<FinalGridColumn>();
        column.Border = box.Add<UiImage>();
        column.Border.Color = FramePaint(0);
        column.Border.Shape = new UiShape { Radius = 6, Border = 3, BorderColor = ShellArt.Berry };
        for (var r = 0; r < cells; r++)
        {
            var o = ShellArt.Centered(box, "Cell " + (r + 1), 0, (height / 2) - (step / 2) - (r * step), cell, cell);
            var well = o.Add<UiImage>();
            well.Color = new Color(0.93f, 0.93f, 0.96f, 1f);
            well.Shape = new UiShape { Radius = 4, Border = 1, BorderColor = new Color(0.6f, 0.62f, 0.7f, 1f) };
            column._cells.Add(o);
        }

        column.Number = UnitsGroup.MakeNumber(box, "Total", 0, (height / 2) + 22, 26);
        return column;
    }
}

/// <summary>
/// The multiplication family's display: A × B as B equal groups of A units. The first group is
/// counted and A flies to the pie; the groups, laid out in a near-square grid, are counted 1 to B and B
/// flies to the pie; each group's units move into one column of the final array while its running
/// total shows, and the product flies to the pie. The array moves to its place and the equations
/// appear, their numbers counted out as rows, columns or every unit. Groups of no units show a 0, and a
/// product with B = 0 has no groups at all.
/// </summary>
public sealed class TollardMultiplicationFactFamilyDisplay : TollardOperationFactFamilyDisplay
{
    public const int DefaultMaxMultiplier = 12;
    public const float UnitSize = 24;
    public const float CellSize = 27;
    public const float CellStep = 30;

    private readonly List<List<UnitsGroup>> _initialGrid = [];
    private readonly List<FinalGridColumn> _finalGridColumns = [];
    private readonly List<UiImage> _rowBorders = [];
    private readonly List<SceneObject> _activeFinalGridChildren = [];
    private readonly List<UnitsGroup> _restOfTheGroups = [];
    private SceneObject _initialGridParent = null!;
    private SceneObject _equationLabelsParent = null!;

    public int MaxMultiplier { get; set; } = DefaultMaxMultiplier;

    public float UnitsToGridColumnTotalDuration { get; set; } = 1.5f;

    public float RowOrColumnCountTotalDuration { get; set; } = 2.5f;

    public TweenSequence CountingGroupsSequence { get; } = new();

    public TweenSequence MovingUnitsSequence { get; } = new();

    public IReadOnlyList<UnitsGroup> RestOfTheGroups => _restOfTheGroups;

    public IReadOnlyList<FinalGridColumn> FinalGridColumns => _finalGridColumns;

    public IReadOnlyList<SceneObject> ActiveFinalGridChildren => _activeFinalGridChildren;

    /// <summary>The initial grid's columns, each with its groups in the order they were placed.</summary>
    public IReadOnlyList<IReadOnlyList<UnitsGroup>> InitialGrid => _initialGrid;

    public SceneObject EquationLabelsParent => _equationLabelsParent;

    /// <summary>
    /// The near-square initial grid of B groups: maxRows = ⌈√B⌉ groups to a column, and the first column
    /// keeps c = (maxRows − B mod maxRows) mod maxRows places empty so every other column is full.
    /// </summary>
    public static (int MaxRows, int EmptyPlaces) InitialGridShape(int b)
    {
        if (b <= 0) return (0, 0);
        var maxRows = (int)Math.Ceiling(Math.Sqrt(b));
        return (maxRows, (maxRows - (b % maxRows)) % maxRows);
    }

    /// <summary>The column and cell of group k (the first group, k = 0, is the first place of column 0).</summary>
    public static (int Column, int Cell) PlaceOf(int k, int b)
    {
        if (k == 0) return (0, 0);
        var (maxRows, c) = InitialGridShape(b);
        return ((c + k) / maxRows, (c + k) % maxRows);
    }

    /// <summary>The cells of a final column that receive units: its last A of <paramref name="maxMultiplier"/>.</summary>
    public static IEnumerable<int> ActiveCells(int a, int maxMultiplier) => Enumerable.Range(maxMultiplier - a, a);

    /// <summary>
    /// What each of an equation's three numbers counts, by its shape in the family: A × B counts rows,
    /// the first row and all units; B × A columns, the first column and all; C ÷ A all, rows, the first
    /// row; C ÷ B all, columns, the first column. Anything else, or a 0 operand, has no emphasis.
    /// </summary>
    public static (ArrayEmphasis A, ArrayEmphasis B, ArrayEmphasis C)? EmphasisOf(FluencyFact fact, int a, int b, int c)
    {
        ArgumentNullException.ThrowIfNull(fact);
        if (fact.a < 1 || fact.b < 1) return null;
        if (fact.a == a) return (ArrayEmphasis.Rows, ArrayEmphasis.FirstRow, ArrayEmphasis.AllUnits);
        if (fact.a == b) return (ArrayEmphasis.Columns, ArrayEmphasis.FirstColumn, ArrayEmphasis.AllUnits);
        if (fact.a == c && fact.b == a) return (ArrayEmphasis.AllUnits, ArrayEmphasis.Rows, ArrayEmphasis.FirstRow);
        if (fact.a == c && fact.b == b) return (ArrayEmphasis.AllUnits, ArrayEmphasis.Columns, ArrayEmphasis.FirstColumn);
        return null;
    }

    public static TollardMultiplicationFactFamilyDisplay Create(SceneObject parent)
    {
        var display = NewDisplay<TollardMultiplicationFactFamilyDisplay>(parent, "Multiplication family", UnitGraphicType.MUL);
        var panel = display.Object;
        display._initialGridParent = ShellArt.Centered(panel, "Groups", -290, 0, 10, 10);
        display.NumberAUnitsGraphicsParent = ShellArt.Centered(display._initialGridParent, "Place 1", GroupX(0), GroupY(0), 10, 10);
        var home = ShellArt.Centered(panel, "Array home", -270, 60, 10, 10);
        display.FinalGrid = ShellArt.Centered(home, "Array", 330, -190, 10, 10);
        // The groups are drawn after the array, so their units fly over its cells, not beneath them.
        display._initialGridParent.Xform.SiblingIndex = home.Xform.SiblingIndex;
        display._equationLabelsParent = ShellArt.Centered(panel, "Equations", 250, 0, 10, 10);
        display.FactsFamilyLabel = ShellArt.Text(ShellArt.Centered(display._equationLabelsParent, "Family title", 0, 45, 300, 50), "Fact family", 36, ShellArt.Night);
        display.FactsFamilyLabel.Object.SetActive(false);
        for (var i = 0; i < 4; i++) display.AddEquationLabel(EquationLabel.Create(display._equationLabelsParent, "Equation " + (i + 1), 0, -15 - (i * 72), 44));
        display.BuildButtons(panel, -295);
        return display;
    }

    private static float GroupX(int column) => -120 + (column * 136);

    private static float GroupY(int row) => 262 - (row * 104);

    protected override UnitsGroup? InstantiateGroup(int number, UnitGraphicType type, SceneObject parent) =>
        Pie.NumberB == 0 ? null : Prepare(UnitsGroup.Create(parent, "Group", 0, 0, number, UnitSize, 4), type);

    protected override void LayOut()
    {
        int a = Numbers.A, b = Numbers.B;
        if (a == 0)
        {
            // No array will be shown: the equations stand in the middle.
            var rect = _equationLabelsParent.Get<UiRect>()!;
            rect.Offset = rect.Offset with { X = 0 };
        }

        // The array: a frame for each of its A rows (made first, so drawn beneath the cells), and B columns of A cells.
        for (var r = 0; r < a && b > 0; r++)
        {
            var o = ShellArt.Centered(FinalGrid, "Row " + (r + 1), 0, (((a - 1) / 2f) - r) * CellStep, (b * CellStep) + 8, CellStep);
            var frame = o.Add<UiImage>();
            frame.Color = FinalGridColumn.FramePaint(0);
            frame.Shape = new UiShape { Radius = 6, Border = 3, BorderColor = ShellArt.Berry };
            _rowBorders.Add(frame);
        }

        for (var j = 0; j < b; j++)
        {
            var column = FinalGridColumn.Create(FinalGrid, j, (j - ((b - 1) / 2f)) * CellStep, a, CellSize, CellStep);
            _finalGridColumns.Add(column);
            _activeFinalGridChildren.AddRange(column.Cells);
        }

        if (b == 0)
        {
            Assert.IsTrue(a == 0, "A product with no groups has no units to show: " + a + " \u00D7 0");
            return;
        }

        _initialGrid.Add([NumberAUnits!]);
        for (var k = 1; k < b; k++)
        {
            var (col, _) = PlaceOf(k, b);
            while (_initialGrid.Count <= col) _initialGrid.Add([]);
            // Places left empty collapse, so each column's groups stand from its top down.
            var cell = ShellArt.Centered(_initialGridParent, "Place " + (k + 1), GroupX(col), GroupY(_initialGrid[col].Count), 10, 10);
            var group = Prepare(UnitsGroup.Create(cell, "Group", 0, 0, a, UnitSize, 4), UnitGraphicType.MUL);
            _initialGrid[col].Add(group);
            _restOfTheGroups.Add(group);
        }
    }

    public override void PlayAnimation()
    {
        NumberAUnits?.SetBorderAlpha(1);
        base.PlayAnimation();
    }

    public override void OnNumberAUnitsInPlace()
    {
        if (Pie.NumberB == 0)
        {
            Pie.IsNumberASelected = false;
            StartFactLabelAndEquationTweens();
            return;
        }

        base.OnNumberAUnitsInPlace();
        if (Pie.NumberA != 0) StartGroupCountingTweens();
        else NumberAUnits!.ShowElementCountNumber(CountingNumberTweenDuration, SwivraType.easeOutSine, OnGroupWith0ElementNumberShown);
    }

    public void OnGroupWith0ElementNumberShown()
    {
        NumberAUnits!.AppendMoveElementCountNumberAndFadeOutNumber(Pie.NumberATransform, CountingGroupsSequence);
        CountingGroupsSequence.Append(StartGroupCountingTweens);
        CountingGroupsSequence.Start();
    }

    public void StartGroupCountingTweens()
    {
        int a = Pie.NumberA, b = Pie.NumberB;
        var fadeBorder = a > 0;
        var sequence = CountingGroupsSequence;
        sequence.Append(PlayUnitsGroupPopupClip);
        UnitsGroup last;
        if (b == 1)
        {
            AppendShowUnitGroup(NumberAUnits!, 1, false, fadeBorder);
            last = NumberAUnits!;
        }
        else
        {
            AppendShowUnitGroup(NumberAUnits!, 1, true, fadeBorder);
            for (var n = 2; n < b; n++) AppendCountingGroupTweens(n, true, fadeBorder);
            AppendCountingGroupTweens(b, false, fadeBorder);
            last = _restOfTheGroups[b - 2];
        }

        Action next = StartMovingUnitsToFinalGridTweens;
        if (a == 0)
        {
            NumberAUnits!.AppendFadeOutGroupNumberAndBorder(sequence);
            for (var i = 0; i < b - 2; i++) _restOfTheGroups[i].JoinFadeOutGroupNumberAndBorder(sequence);
            if (b >= 2) sequence.Join(last.FadeOutBorder);
            next = StartFactLabelAndEquationTweens;
        }

        last.AppendMoveGroupNumberAndFadeOutNumber(Pie.NumberBTransform, sequence);
        sequence.Append(next);
        sequence.Start();
    }

    private void AppendCountingGroupTweens(int n, bool fadeNumber, bool fadeBorder)
    {
        var group = _restOfTheGroups[n - 2];
        CountingGroupsSequence.Append(() => group.ScaleUpSimultaneously(CountingNumberTweenDuration, 0));
        CountingGroupsSequence.Append(PlayUnitsGroupPopupClip);
        AppendShowUnitGroup(group, n, fadeNumber, fadeBorder);
    }

    private void AppendShowUnitGroup(UnitsGroup group, int n, bool fadeNumber, bool fadeBorder)
    {
        if (fadeBorder) group.AppendShowGroupNumberAndFadeTweens(n, fadeNumber, CountingGroupsSequence, CountingNumberTweenDuration);
        else group.AppendShowGroupNumberAndBorder(n, false, CountingGroupsSequence, CountingNumberTweenDuration);
    }

    /// <summary>The groups in the order they become the array's columns: each initial column from the left, its last group first.</summary>
    public IEnumerable<UnitsGroup> GroupsInFinalGridOrder() => _initialGrid.TakeWhile(c => c.Count > 0).SelectMany(c => Enumerable.Reverse(c));

    public UnitsGroup? GetGroupInFinalGridOrder(int index)
    {
        var group = GroupsInFinalGridOrder().ElementAtOrDefault(index);
        if (group is null) Assert.IsTrue(false, "It shouldn't get to this point");
        return group;
    }

    public void StartMovingUnitsToFinalGridTweens()
    {
        int a = Pie.NumberA;
        var d = CountingNumberTweenDuration;
        var sequence = MovingUnitsSequence;
        Pie.IsNumberCSelected = true;
        var order = GroupsInFinalGridOrder().ToList();
        TweenableNumber? previous = null;
        for (var j = 0; j < order.Count; j++)
        {
            var column = _finalGridColumns[j];
            order[j].AppendMoveUnitsTweens(_activeFinalGridChildren, j * a, sequence, UnitsToGridColumnTotalDuration);
            column.Number.AppendShowNumber(a * (j + 1), sequence, d / 2);
            if (previous is { } p) sequence.Append(() => p.FadeOutNumber(d / 2));
            if (j == order.Count - 1)
            {
                sequence.Append(PlayNumberMoveClip);
                column.Number.AppendMoveNumberAndFadeOutNumber(Pie.NumberCTransform, sequence);
            }

            previous = column.Number;
        }

        sequence.Append(OnUnitsInFinalGrid);
        sequence.Start();
    }

    public void OnUnitsInFinalGrid()
    {
        Pie.IsNumberCSelected = false;
        foreach (var group in AllGroups()) group.PutCellsAsChildrenOfTargetCells();
        StartFinalGridAndEquationsSequence();
    }

    private IEnumerable<UnitsGroup> AllGroups() => NumberAUnits is { } first ? _restOfTheGroups.Prepend(first) : _restOfTheGroups;

    public override void AppendEquationTweens(EquationLabel equation, FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(equation);
        base.AppendEquationTweens(equation, fact);
        if (EmphasisOf(fact, Pie.NumberA, Pie.NumberB, Pie.NumberC) is not { } emphasis) return;
        equation.AppendNumberAHoldPunchScale(() => AppendEmphasis(emphasis.A, equation.PunchScaleTweenDuration), EquationsSequence);
        equation.AppendNumberBHoldPunchScale(() => AppendEmphasis(emphasis.B, equation.PunchScaleTweenDuration), EquationsSequence);
        equation.AppendNumberCHoldPunchScale(() => AppendEmphasis(emphasis.C, equation.PunchScaleTweenDuration), EquationsSequence);
        EquationsSequence.Append(equation.IntervalBetweenPunchScaleTweens);
    }

    private void AppendEmphasis(ArrayEmphasis emphasis, float p)
    {
        int a = Pie.NumberA, b = Pie.NumberB;
        var t = RowOrColumnCountTotalDuration;
        var order = GroupsInFinalGridOrder().ToList();
        var s = EquationsSequence;
        switch (emphasis)
        {
            case ArrayEmphasis.AllUnits:
                AppendNumberCUnitsHighlightTweens(p);
                break;
            case ArrayEmphasis.Rows:
                s.Append(() => SetFinalGridRowsBordersVisible(true));
                for (var r = 0; r < a; r++)
                {
                    var row = r;
                    s.Append(() => SetFinalGridRowIsHighlight(row, true));
                    s.Append(() => order[0].Units[row].PunchScale(t / a));
                    foreach (var group in order.Skip(1)) s.Join(() => group.Units[row].PunchScale(t / a));
                    s.Append(() => SetFinalGridRowIsHighlight(row, false));
                }

                s.Append(() => SetFinalGridRowsBordersVisible(false));
                break;
            case ArrayEmphasis.FirstRow:
                s.Append(() => SetFinalGridRowBorderAlpha(0, 1));
                foreach (var group in order) group.Units[0].AppendHighlightAndPunchScale(t / b, s);
                s.Append(() => SetFinalGridRowBorderAlpha(0, 0));
                break;
            case ArrayEmphasis.Columns:
                s.Append(() => SetFinalGridColumnsBordersVisible(true));
                foreach (var group in order) group.AppendUnitsHighlightAndPunchScaleTweensSimultaneously(t / b, s);
                s.Append(() => SetFinalGridColumnsBordersVisible(false));
                break;
            default:
                s.Append(() => _finalGridColumns[0].SetBorderAlpha(1));
                foreach (var unit in order[0].Units) unit.AppendHighlightAndPunchScale(t / a, s);
                s.Append(() => _finalGridColumns[0].SetBorderAlpha(0));
                break;
        }
    }

    public override void AppendNumberCUnitsHighlightTweens(float duration)
    {
        var groups = AllGroups().ToList();
        if (groups.Count == 0) return;
        EquationsSequence.Append(() => SetGroupsHighlighted(true));
        groups[0].AppendUnitsPunchScaleTweens(duration, EquationsSequence);
        foreach (var group in groups.Skip(1)) group.JoinUnitsPunchScaleTweens(duration, EquationsSequence);
        EquationsSequence.Append(() => SetGroupsHighlighted(false));
    }

    public void SetGroupsHighlighted(bool isHighlighted)
    {
        foreach (var group in AllGroups()) group.IsHighlighted = isHighlighted;
    }

    public void SetFinalGridRowBorderAlpha(int row, float alpha)
    {
        if (row < _rowBorders.Count) _rowBorders[row].Color = FinalGridColumn.FramePaint(alpha);
    }

    public void SetFinalGridRowsBordersVisible(bool visible)
    {
        for (var r = 0; r < _rowBorders.Count; r++) SetFinalGridRowBorderAlpha(r, visible ? 1 : 0);
    }

    public void SetFinalGridColumnsBordersVisible(bool visible)
    {
        foreach (var column in _finalGridColumns) column.SetBorderAlpha(visible ? 1 : 0);
    }

    /// <summary>Unit <paramref name="row"/> of every group lights: a row of the array.</summary>
    public void SetFinalGridRowIsHighlight(int row, bool value)
    {
        foreach (var group in GroupsInFinalGridOrder()) group.Units[row].IsHighlighted = value;
    }

    public void PlayUnitsGroupPopupClip() => Play(CampSound.GroupPopup);

    public override void StopAnimation()
    {
        base.StopAnimation();
        CountingGroupsSequence.Cancel();
        MovingUnitsSequence.Cancel();
        foreach (var group in _restOfTheGroups) group.CancelTweens();
        foreach (var column in _finalGridColumns) column.Number.CancelTweens();
        SetFinalGridRowsBordersVisible(false);
        SetFinalGridColumnsBordersVisible(false);
    }
}
