using System.Numerics;
using Qel.App;
using Qel.Fluency;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>A ten frame: two rows of five cells, filled left to right, top row first.</summary>
public sealed class TenFrame : Component
{
    public const int CellCount = 10;

    private readonly List<SceneObject> _cells = [];

    public IReadOnlyList<SceneObject> Cells => _cells;

    public SceneObject GetCell(int index) => _cells[index];

    public static TenFrame Create(SceneObject parent, string name, float x, float y, float cell)
    {
        var step = cell + 8;
        var box = ShellArt.Centered(parent, name, x, y, (5 * step) + 12, (2 * step) + 12);
        ShellArt.Card(box, Color.White, ShellArt.Night, 4, 10, shadow: false);
        var frame = box.Add<TenFrame>();
        for (var i = 0; i < CellCount; i++)
        {
            var o = ShellArt.Centered(box, "Cell " + (i + 1), ((i % 5) - 2) * step, i < 5 ? step / 2 : -step / 2, cell, cell);
            var well = o.Add<UiImage>();
            well.Color = new Color(0.93f, 0.93f, 0.96f, 1f);
            well.Shape = new UiShape { Radius = 6, Border = 2, BorderColor = new Color(0.6f, 0.62f, 0.7f, 1f) };
            frame._cells.Add(o);
        }

        return frame;
    }
}

/// <summary>Which units an emphasised number of an addition equation lights.</summary>
public enum AdditionHighlight
{
    NumberA,
    All,
    NumberB,
}

/// <summary>
/// The addition family's display: A's units are counted and A flies to the pie, then B's; then the
/// units move one by one into ten frames, B's first, and are counted on from 1 to C, and C flies to
/// the pie. The frames move up and the equations appear, each number lighting the units it stands for.
/// </summary>
public sealed class TollardAdditionFactFamilyDisplay : TollardOperationFactFamilyDisplay
{
    public const float UnitSize = 40;
    public const float CellSize = 46;
    public const int MaxSum = 20;

    private readonly List<TenFrame> _tenFrames = [];
    private bool _usedNumberAOnEquationTweens;

    public SceneObject NumberBUnitsGraphicsParent { get; private set; } = null!;

    public IReadOnlyList<TenFrame> TenFrames => _tenFrames;

    public UnitsGroup? NumberBUnits { get; private set; }

    public TweenSequence TenFrameAndFactsAnimationSequence { get; } = new();

    /// <summary>Seconds one unit takes to move into its cell, by the count of units of its number: a few move slowly, many briskly.</summary>
    public Func<float, float> MoveVornTweenDuration { get; set; } = count => Math.Clamp(0.5f - (0.03f * count), 0.2f, 0.5f);

    /// <summary>How many ten frames a sum needs: frame i shows when i ≤ (C − 1) ÷ 10, so one for 0 to 10, two for 11 to 20.</summary>
    public static int FramesShown(int c) => ((c - 1) / 10) + 1;

    /// <summary>The frame and cell of the k-th unit counted (from 0).</summary>
    public static (int Frame, int Cell) CellOf(int k) => (k / 10, k % 10);

    /// <summary>The k-th unit counted is B's (B's come first), else A's k − B-th.</summary>
    public static (bool IsB, int Index) UnitOf(int k, int b) => k < b ? (true, k) : (false, k - b);

    /// <summary>
    /// The units a number of value <paramref name="n"/> lights: A's when it is A (and, for a double,
    /// the first time in its equation), otherwise all of them unless it is B, which lights B's.
    /// </summary>
    public static AdditionHighlight HighlightFor(int n, int a, int b, bool aUsed) =>
        n == a && (n != b || !aUsed) ? AdditionHighlight.NumberA : n != b ? AdditionHighlight.All : AdditionHighlight.NumberB;

    public static TollardAdditionFactFamilyDisplay Create(SceneObject parent)
    {
        var display = NewDisplay<TollardAdditionFactFamilyDisplay>(parent, "Addition family", UnitGraphicType.ADD_A);
        var panel = display.Object;
        display.NumberAUnitsGraphicsParent = ShellArt.Centered(panel, "A units", -330, 215, 10, 10);
        display.NumberBUnitsGraphicsParent = ShellArt.Centered(panel, "B units", -70, 215, 10, 10);

        // The frames' home is up where the groups stood; they start below them, where the units fly to.
        var home = ShellArt.Centered(panel, "Ten frames home", -200, 170, 10, 10);
        display.FinalGrid = ShellArt.Centered(home, "Ten frames", 0, -240, 10, 10);
        display._tenFrames.Add(TenFrame.Create(display.FinalGrid, "Ten frame 1", 0, 62, CellSize));
        display._tenFrames.Add(TenFrame.Create(display.FinalGrid, "Ten frame 2", 0, -62, CellSize));
        foreach (var frame in display._tenFrames) frame.Object.SetActive(false);
        // The units are drawn after the frames, so they fly over the frames' cells, not beneath them.
        display.NumberAUnitsGraphicsParent.Xform.SiblingIndex = home.Xform.SiblingIndex;
        display.NumberBUnitsGraphicsParent.Xform.SiblingIndex = home.Xform.SiblingIndex;

        display.FactsFamilyLabel = ShellArt.Text(ShellArt.Centered(panel, "Family title", 340, 20, 300, 50), "Fact family", 36, ShellArt.Night);
        display.FactsFamilyLabel.Object.SetActive(false);
        for (var i = 0; i < 4; i++) display.AddEquationLabel(EquationLabel.Create(panel, "Equation " + (i + 1), -200, -30 - (i * 76), 46));
        display.BuildButtons(panel, -295);
        return display;
    }

    protected override UnitsGroup? InstantiateGroup(int number, UnitGraphicType type, SceneObject parent) =>
        number <= 0 ? null : Prepare(UnitsGroup.Create(parent, type == UnitGraphicType.ADD_B ? "B group" : "A group", 0, 0, number, UnitSize, 5), type);

    protected override void LayOut()
    {
        NumberBUnits = InstantiateGroup(Numbers.B, UnitGraphicType.ADD_B, NumberBUnitsGraphicsParent);
        // Groups hang down from their place, so a group of twelve keeps clear of the frames below.
        foreach (var group in new[] { NumberAUnits, NumberBUnits })
        {
            if (group is null) continue;
            var rect = group.Object.Get<UiRect>()!;
            rect.Offset = new Vector3((group.Size.X / 2) - 60, -group.Size.Y / 2, 0);
        }
    }

    public override void OnNumberAUnitsInPlace()
    {
        base.OnNumberAUnitsInPlace();
        After(0.2f, InitializeNumberBUnitsGraphics);
    }

    public void InitializeNumberBUnitsGraphics()
    {
        if (NumberBUnits is null) OnNumberBUnitsInPlace();
        else NumberBUnits.Initialize(Pie.NumberBTransform, CountingNumberTweenDuration, OnNumberBUnitsInPlace);
    }

    public void OnNumberBUnitsInPlace()
    {
        var shown = FramesShown(Pie.NumberC);
        for (var i = 0; i < _tenFrames.Count; i++) _tenFrames[i].Object.SetActive(i < shown);
        After(0.1f, StartTenFrameAndFactsAnimations);
    }

    public UnitGraphic GetUnitFromBothNumberStartingFromB(int index)
    {
        var (isB, i) = UnitOf(index, Pie.NumberB);
        return isB ? NumberBUnits!.Units[i] : NumberAUnits!.Units[i];
    }

    public void StartTenFrameAndFactsAnimations()
    {
        var sequence = TenFrameAndFactsAnimationSequence;
        int a = Pie.NumberA, b = Pie.NumberB, c = Pie.NumberC;
        Pie.IsNumberBSelected = true;
        var t = MoveVornTweenDuration(b);
        for (var k = 0; k < c; k++)
        {
            var unit = GetUnitFromBothNumberStartingFromB(k);
            var (frame, cell) = CellOf(k);
            var target = _tenFrames[frame].GetCell(cell);
            var seconds = t;
            sequence.Append(PlayUnitMoveClip);
            sequence.Append(() => unit.Move(target, seconds));
            if (k == b)
            {
                t = MoveVornTweenDuration(a);
                sequence.Append(() => Pie.IsNumberASelected = true);
            }
        }

        sequence.Append(OnUnitsPlacedOnTenFrames);
        for (var i = 1; i < c; i++)
        {
            sequence.Append(PlayPunchScaleClip);
            GetUnitFromBothNumberStartingFromB(i - 1).AppendShowNumberAndFadeTweens(i, sequence, CountingNumberTweenDuration);
        }

        if (c >= 1)
        {
            var last = GetUnitFromBothNumberStartingFromB(c - 1);
            sequence.Append(PlayPunchScaleClip);
            last.AppendShowNumber(c, sequence, CountingNumberTweenDuration);
            sequence.Append(PlayNumberMoveClip);
            last.AppendMoveNumberAndFadeOutNumber(Pie.NumberCTransform, last.MovingTweenDuration, sequence);
        }

        sequence.Append(OnUnitsPlacedOnTenFramesRecounted);
        sequence.Start();
    }

    public void OnUnitsPlacedOnTenFrames()
    {
        Pie.IsNumberCSelected = true;
        NumberAUnits?.PutCellsAsChildrenOfTargetCells();
        NumberBUnits?.PutCellsAsChildrenOfTargetCells();
    }

    public void OnUnitsPlacedOnTenFramesRecounted()
    {
        Pie.IsNumberCSelected = false;
        StartFinalGridAndEquationsSequence();
    }

    public override void AppendEquationTweens(EquationLabel equation, FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(equation);
        ArgumentNullException.ThrowIfNull(fact);
        base.AppendEquationTweens(equation, fact);
        _usedNumberAOnEquationTweens = false;
        var p = equation.PunchScaleTweenDuration;
        if (fact.a > 0) equation.AppendNumberAHoldPunchScale(() => AppendUnitsHighlightTweens(fact.a, p), EquationsSequence);
        if (fact.b > 0) equation.AppendNumberBHoldPunchScale(() => AppendUnitsHighlightTweens(fact.b, p), EquationsSequence);
        if (equation.NumberC > 0) equation.AppendNumberCHoldPunchScale(() => AppendUnitsHighlightTweens(equation.NumberC, p), EquationsSequence);
    }

    public void AppendUnitsHighlightTweens(int number, float duration)
    {
        switch (HighlightFor(number, Pie.NumberA, Pie.NumberB, _usedNumberAOnEquationTweens))
        {
            case AdditionHighlight.NumberA:
                AppendNumberAUnitsHighlightTweens(duration);
                _usedNumberAOnEquationTweens = true;
                break;
            case AdditionHighlight.All:
                AppendNumberCUnitsHighlightTweens(duration);
                break;
            default:
                AppendNumberBUnitsHighlightTweens(duration);
                break;
        }
    }

    public void AppendNumberAUnitsHighlightTweens(float duration) => NumberAUnits?.AppendUnitsPunchScaleTweens(duration, EquationsSequence);

    public void AppendNumberBUnitsHighlightTweens(float duration) => NumberBUnits?.AppendUnitsPunchScaleTweens(duration, EquationsSequence);

    public override void AppendNumberCUnitsHighlightTweens(float duration)
    {
        if (NumberAUnits is { } a)
        {
            a.AppendUnitsPunchScaleTweens(duration, EquationsSequence);
            NumberBUnits?.JoinUnitsPunchScaleTweens(0, duration, EquationsSequence);
        }
        else
        {
            NumberBUnits?.AppendUnitsPunchScaleTweens(duration, EquationsSequence);
        }
    }

    public override void StopAnimation()
    {
        TenFrameAndFactsAnimationSequence.Cancel();
        foreach (var frame in _tenFrames) frame.Object.SetActive(false);
        NumberBUnits?.CancelTweens();
        base.StopAnimation();
    }
}
