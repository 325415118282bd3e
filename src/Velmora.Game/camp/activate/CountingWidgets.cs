using System.Numerics;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// A number on screen that punches, grows from nothing, flies to another place and fades. Steps are
/// added to a sequence the caller owns; where a step sets the text "now", it does so while the steps
/// are being added, so a later show step of the same widget overwrites what an earlier one will show.
/// </summary>
public class TweenableNumber : Component
{
    private Vector3 _originalContentOffset;
    private Vector3 _originalNumberOffset;
    private bool _captured;

    public UiLabel NumberText { get; set; } = null!;

    /// <summary>The part that punches and grows (for a bare number, the text itself).</summary>
    public SceneObject ContentObject { get; set; } = null!;

    public float FadeTweenDuration { get; set; } = 0.5f;

    public SwivraType FadeTweenEase { get; set; } = SwivraType.easeOutSine;

    public float PunchScaleTweenTarget { get; set; } = 1.2f;

    public float PunchScaleTweenDuration { get; set; } = 0.35f;

    public float MovingTweenDuration { get; set; } = 0.5f;

    public SwivraType MovingTweenEase { get; set; } = SwivraType.easeInOutSine;

    public Vector3 RestScale { get; set; } = Vector3.One;

    public float NumberAlpha
    {
        get => NumberText.Color.A;
        set => NumberText.Color = NumberText.Color with { A = value };
    }

    /// <summary>Remembers where the text and the content rest, for <see cref="CancelTweens"/>.</summary>
    public void Capture()
    {
        _originalContentOffset = ContentObject.Get<UiRect>()!.Offset;
        _originalNumberOffset = NumberText.Object.Get<UiRect>()!.Offset;
        RestScale = ContentObject.Xform.LocalScale;
        _captured = true;
    }

    public void AppendShowNumber(int number, TweenSequence sequence, float duration)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        NumberText.Text = Text(number);
        sequence.Append(ResetNumberText);
        sequence.Append(() => PunchScale(duration));
    }

    public void AppendShowNumberAndFadeTweens(int number, TweenSequence sequence, float duration)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        AppendShowNumber(number, sequence, duration / 2);
        sequence.Append(() => FadeOutNumber(duration / 2));
    }

    /// <summary>Runs now, outside any sequence: the content grows from nothing to the scale it had.</summary>
    public void ScaleUpNumber(float duration, SwivraType ease, Action? onComplete)
    {
        ResetNumberText();
        var scale = ContentObject.Xform.LocalScale;
        ContentObject.Xform.LocalScale = Vector3.Zero;
        var tween = Tween.Scale(ContentObject.Xform, scale, duration).Ease(ease);
        if (onComplete is not null) tween.OnComplete(onComplete);
    }

    public Tween PunchScale() => PunchScale(PunchScaleTweenDuration);

    /// <summary>Out to the punch scale and back to where it was.</summary>
    public Tween PunchScale(float duration)
    {
        var x = ContentObject.Xform;
        return Tween.Scale(x, x.LocalScale * PunchScaleTweenTarget, duration).Ease(SwivraType.punch);
    }

    public void JoinPunchScale(TweenSequence sequence) => JoinPunchScale(PunchScaleTweenDuration, sequence);

    public void JoinPunchScale(float duration, TweenSequence sequence) => sequence.Join(() => PunchScale(duration));

    /// <summary>The text flies to the destination's place.</summary>
    public Tween MoveNumber(SceneObject destination, float duration)
    {
        var rect = NumberText.Object.Get<UiRect>()!;
        var parent = NumberText.Object.Parent!;
        var to = StageSpace.ToLocal(parent, StageSpace.PointOf(destination));
        return Tween.Offset(rect, new Vector3(to, 0), duration).Ease(MovingTweenEase);
    }

    public void AppendMoveNumberAndFadeOutNumber(SceneObject destination, TweenSequence sequence) =>
        AppendMoveNumberAndFadeOutNumber(destination, MovingTweenDuration, sequence);

    public void AppendMoveNumberAndFadeOutNumber(SceneObject destination, float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => MoveNumber(destination, duration));
        sequence.Append(() => FadeOutNumber());
    }

    /// <summary>The text grows to <paramref name="targetScale"/> while it flies, then fades.</summary>
    public void AppendScaleMoveNumberAndFadeOutNumber(SceneObject destination, float targetScale, float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => Tween.Scale(NumberText.Object.Xform, new Vector3(targetScale, targetScale, 1), duration));
        sequence.Join(() => MoveNumber(destination, duration));
        sequence.Append(() => FadeOutNumber());
    }

    public Tween FadeOutNumber() => FadeOutNumber(FadeTweenDuration);

    public Tween FadeOutNumber(float duration) => Tween.Alpha(NumberText, 0, duration).Ease(FadeTweenEase);

    /// <summary>Stops every motion and puts the widget back as it was made, its number hidden.</summary>
    public virtual void CancelTweens()
    {
        Tween.Cancel(NumberText);
        Tween.Cancel(NumberText.Object.Xform);
        Tween.Cancel(NumberText.Object.Get<UiRect>()!);
        Tween.Cancel(ContentObject.Xform);
        Tween.Cancel(ContentObject.Get<UiRect>()!);
        NumberText.Object.Xform.LocalScale = Vector3.One;
        if (_captured)
        {
            NumberText.Object.Get<UiRect>()!.Offset = _originalNumberOffset;
            ContentObject.Get<UiRect>()!.Offset = _originalContentOffset;
        }

        ContentObject.Xform.LocalScale = RestScale;
        NumberAlpha = 0;
    }

    public virtual void ResetNumberText() => NumberAlpha = 1;

    public void ResetNumber(int number)
    {
        ResetNumberText();
        NumberText.Text = Text(number);
    }

    protected static string Text(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected Vector3 OriginalNumberOffset => _originalNumberOffset;
}

public enum UnitGraphicType
{
    ADD_A = 0,
    ADD_B = 1,
    MUL = 2,
}

/// <summary>One counting unit: a coloured rounded square carrying its running count.</summary>
public sealed class UnitGraphic : TweenableNumber
{
    public static readonly Color AddAColor = new(0.16f, 0.42f, 0.95f, 1f);
    public static readonly Color AddBColor = new(1f, 0.80f, 0.10f, 1f);
    public static readonly Color MulColor = AddBColor;
    public static readonly Color HighlightedColor = new(0.93f, 0.18f, 0.16f, 1f);

    private UnitGraphicType _type;
    private bool _highlighted;
    private SceneObject? _originalParent;
    private Vector3 _originalOffset;

    public UiImage Image { get; set; } = null!;

    public SwivraType ScaleTweenEase { get; set; } = SwivraType.easeOutSine;

    /// <summary>The cell the unit last moved to.</summary>
    public SceneObject? TargetCell { get; private set; }

    public bool IsHighlighted
    {
        get => _highlighted;
        set
        {
            _highlighted = value;
            Paint();
        }
    }

    public UnitGraphicType Type
    {
        get => _type;
        set
        {
            _type = value;
            Paint();
        }
    }

    /// <summary>The unit's size in layout units.</summary>
    public Vector2 SizeDelta => Object.Get<UiRect>()!.ExtraSize;

    public float Scale
    {
        set => ContentObject.Xform.LocalScale = new Vector3(value, value, 1);
    }

    public new void Capture()
    {
        base.Capture();
        _originalParent = Object.Parent;
        _originalOffset = Object.Get<UiRect>()!.Offset;
    }

    public void Highlight() => IsHighlighted = true;

    public void StopHighlighting() => IsHighlighted = false;

    /// <summary>The unit flies to the cell's place (where it ends is the cell's, whatever parent it has now).</summary>
    public Tween Move(SceneObject cell, float duration)
    {
        TargetCell = cell;
        var rect = Object.Get<UiRect>()!;
        var to = StageSpace.ToLocal(Object.Parent!, StageSpace.PointOf(cell));
        return Tween.Offset(rect, new Vector3(to, 0), duration).Ease(MovingTweenEase);
    }

    public void AppendMove(SceneObject cell, float duration, TweenSequence sequence) => sequence.Append(() => Move(cell, duration));

    public Tween ScaleBackUp(float duration, float delay) =>
        Tween.Scale(ContentObject.Xform, RestScale, duration).Ease(ScaleTweenEase).Delay(delay);

    public Tween ScaleBackUpWithNumber(int number, float duration)
    {
        ResetNumber(number);
        return ScaleBackUp(duration, 0);
    }

    /// <summary>The unit becomes the cell's child, centred in it, so it moves with the cell from now on.</summary>
    public void PutInTenFrameCell(SceneObject cell)
    {
        Object.Xform.Reparent(cell.Xform, keepWorld: false);
        Object.Get<UiRect>()!.Offset = Vector3.Zero;
    }

    public void PutAsChildOfTargetCell()
    {
        if (TargetCell is not null) PutInTenFrameCell(TargetCell);
    }

    public void AppendHighlightAndPunchScale(float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(Highlight);
        sequence.Append(() => PunchScale(duration));
        sequence.Append(StopHighlighting);
    }

    public override void CancelTweens()
    {
        Tween.Cancel(Object.Get<UiRect>()!);
        base.CancelTweens();
        CancelScheduled();
        if (_originalParent is not null && Object.Parent != _originalParent) Object.Xform.Reparent(_originalParent.Xform, keepWorld: false);
        Object.Get<UiRect>()!.Offset = _originalOffset;
        Object.Xform.LocalScale = Vector3.One;
        Scale = 0;
        IsHighlighted = false;
    }

    public override void ResetNumberText()
    {
        base.ResetNumberText();
        NumberText.Object.Get<UiRect>()!.Offset = OriginalNumberOffset;
    }

    private void Paint()
    {
        if (Image is null) return;
        Image.Color = _highlighted ? HighlightedColor : _type switch
        {
            UnitGraphicType.ADD_A => AddAColor,
            UnitGraphicType.ADD_B => AddBColor,
            _ => MulColor,
        };
        // Dark ink on the sunny units, white on the blue and the red, so every count reads.
        NumberText.Color = (Qel.App.ShellArt.IsLight(Image.Color) ? Qel.App.ShellArt.Ink : Color.White) with { A = NumberText.Color.A };
    }
}

/// <summary>
/// A bordered group of units with a group number above it and, for a group of no units, a 0 in its
/// middle. It counts its units up one by one and offers the group-level steps the displays combine.
/// </summary>
public sealed class UnitsGroup : Component
{
    private readonly List<UnitGraphic> _units = [];
    private readonly TweenSequence _initializeSequence = new();
    private float _borderAlpha;

    public IReadOnlyList<UnitGraphic> Units => _units;

    public UnitGraphic this[int index] => _units[index];

    public SceneObject Content { get; private set; } = null!;

    public UiImage Border { get; private set; } = null!;

    public TweenableNumber GroupNumber { get; private set; } = null!;

    public TweenableNumber ElementCountNumber { get; private set; } = null!;

    public float ContentScale { get; private set; } = 1f;

    public float BorderAlpha => _borderAlpha;

    public Vector2 Size => Object.Get<UiRect>()!.ExtraSize;

    public Action<Vector2>? OnContentSizeChanged { get; set; }

    public Action? PlayUnitScaleUpSound { get; set; }

    public Action? PlayOnUnitMoveSound { get; set; }

    public Action? PlayOnNumberMoveSound { get; set; }

    public UnitGraphicType Type
    {
        set
        {
            foreach (var unit in _units) unit.Type = value;
        }
    }

    public float UnitsScale
    {
        set
        {
            foreach (var unit in _units) unit.Scale = value;
        }
    }

    public bool IsHighlighted
    {
        set
        {
            foreach (var unit in _units) unit.IsHighlighted = value;
        }
    }

    /// <summary>Whether the group's own counting is still running.</summary>
    public bool IsCounting => _initializeSequence.IsRunning || _initializeSequence.QueuedCount > 0;

    /// <summary>
    /// A group of <paramref name="count"/> units of <paramref name="unitSize"/>, <paramref name="perRow"/>
    /// to a row, centred at (<paramref name="x"/>, <paramref name="y"/>) of its parent; it fits the box round them.
    /// </summary>
    public static UnitsGroup Create(SceneObject parent, string name, float x, float y, int count, float unitSize, int perRow)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var gap = unitSize * 0.18f;
        var step = unitSize + gap;
        var columns = Math.Max(1, Math.Min(perRow, Math.Max(count, 1)));
        var rows = Math.Max(1, (count + perRow - 1) / Math.Max(perRow, 1));
        var width = (columns * step) + gap;
        var height = (rows * step) + gap;
        var box = Qel.App.ShellArt.Centered(parent, name, x, y, width, height);
        var group = box.Add<UnitsGroup>();

        var border = box.Add<UiImage>();
        border.Shape = new UiShape { Radius = 10, Border = 3, BorderColor = Qel.App.ShellArt.Sea };
        group.Border = border;

        group.Content = Qel.App.ShellArt.Centered(box, "Content", 0, 0, width, height);
        for (var i = 0; i < count; i++)
        {
            var col = i % perRow;
            var row = i / perRow;
            var ux = (-width / 2) + gap + (step * col) + (unitSize / 2);
            var uy = (height / 2) - gap - (step * row) - (unitSize / 2);
            group._units.Add(MakeUnit(group.Content, i, ux, uy, unitSize));
        }

        group.GroupNumber = MakeNumber(box, "Group number", 0, (height / 2) + 22, 34);
        group.ElementCountNumber = MakeNumber(box, "Element count", 0, 0, 40);
        group.ElementCountNumber.NumberText.Text = "0";
        group.SetBorderAlpha(0);
        return group;
    }

    /// <summary>A unit picture with its count on it, hidden until it is counted.</summary>
    public static UnitGraphic MakeUnit(SceneObject parent, int index, float x, float y, float size)
    {
        var o = Qel.App.ShellArt.Centered(parent, "Unit " + (index + 1), x, y, size, size);
        var image = o.Add<UiImage>();
        image.Shape = new UiShape { Radius = size * 0.22f, Border = 2, BorderColor = new Color(0, 0, 0, 0.25f) };
        var unit = o.Add<UnitGraphic>();
        var label = Qel.App.ShellArt.Text(Qel.App.ShellArt.Centered(o, "Count", 0, 0, size * 1.6f, size), "", size * 0.62f, Color.White);
        unit.NumberText = label;
        unit.ContentObject = o;
        unit.Image = image;
        unit.Type = UnitGraphicType.ADD_A;
        unit.Capture();
        unit.NumberAlpha = 0;
        return unit;
    }

    /// <summary>A bare number (its text is what punches and flies), hidden at first.</summary>
    public static TweenableNumber MakeNumber(SceneObject parent, string name, float x, float y, float size)
    {
        var box = Qel.App.ShellArt.Centered(parent, name, x, y, size * 2.4f, size * 1.5f);
        var label = Qel.App.ShellArt.Text(Qel.App.ShellArt.Centered(box, "Text", 0, 0, size * 2.4f, size * 1.5f), "", size, Qel.App.ShellArt.Ink);
        var number = box.Add<TweenableNumber>();
        number.NumberText = label;
        number.ContentObject = label.Object;
        number.Capture();
        number.NumberAlpha = 0;
        return number;
    }

    /// <summary>
    /// Counts the units up: each grows showing its running count, which fades, and the last count flies to
    /// <paramref name="finalNumberDestination"/> for 1 ÷ the content scale seconds and fades there. A group
    /// of no units completes at once, before this returns.
    /// </summary>
    public void Initialize(SceneObject finalNumberDestination, float countingNumberTweenDuration, Action? onComplete)
    {
        var n = _units.Count;
        if (n == 0)
        {
            onComplete?.Invoke();
            return;
        }

        var h = countingNumberTweenDuration / 2;
        for (var i = 0; i < n - 1; i++)
        {
            var unit = _units[i];
            var number = i + 1;
            _initializeSequence.Append(() => PlayUnitScaleUpSound?.Invoke());
            _initializeSequence.Append(() => unit.ScaleBackUpWithNumber(number, h));
            _initializeSequence.Append(() => unit.FadeOutNumber(h));
        }

        var last = _units[n - 1];
        _initializeSequence.Append(() => PlayUnitScaleUpSound?.Invoke());
        _initializeSequence.Append(() => last.ScaleBackUpWithNumber(n, h));
        _initializeSequence.Append(() => PlayOnNumberMoveSound?.Invoke());
        last.AppendMoveNumberAndFadeOutNumber(finalNumberDestination, 1f / ContentScale, _initializeSequence);
        _initializeSequence.Append(() => onComplete?.Invoke());
        _initializeSequence.Start();
    }

    /// <summary>Fits the content into the group's box: the smaller of the two ratios, never above 1.</summary>
    public void FitContent(Vector2 contentSize)
    {
        var size = Size;
        if (contentSize.X <= 0 || contentSize.Y <= 0) return;
        SetContentScale(MathF.Min(1f, MathF.Min(size.X / contentSize.X, size.Y / contentSize.Y)));
    }

    public void SetContentScale(float scale)
    {
        if (_units.Count == 0) return;
        ContentScale = scale;
        GroupNumber.RestScale = new Vector3(scale, scale, 1);
        var s = Content.Xform.LocalScale;
        Content.Xform.LocalScale = new Vector3(scale, scale, s.Z);
        OnContentSizeChanged?.Invoke(_units[0].SizeDelta * scale);
    }

    /// <summary>How much the group's frame shows: its rim and its pale face fade together (a shape's rim takes its face's alpha).</summary>
    public void SetBorderAlpha(float alpha)
    {
        _borderAlpha = alpha;
        Border.Color = Color.White with { A = alpha };
    }

    public Tween FadeOutBorder() => FadeOutBorder(GroupNumber.FadeTweenDuration, 0);

    public Tween FadeOutBorder(float duration, float delay) =>
        Tween.Value(1f, 0f, duration, SetBorderAlpha).Delay(delay);

    /// <summary>Now: the 0 of a group without units grows from nothing; the end is told through the callback.</summary>
    public void ShowElementCountNumber(float duration, SwivraType ease, Action? onComplete)
    {
        ElementCountNumber.ScaleUpNumber(duration, ease, onComplete);
        PlayUnitScaleUpSound?.Invoke();
    }

    public void AppendShowGroupNumberAndBorder(int number, bool fadeNumber, TweenSequence sequence, float duration)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => SetBorderAlpha(1));
        if (fadeNumber) GroupNumber.AppendShowNumberAndFadeTweens(number, sequence, duration);
        else GroupNumber.AppendShowNumber(number, sequence, duration);
        SetBorderAlpha(0);
    }

    public void AppendShowGroupNumberAndFadeTweens(int number, TweenSequence sequence, float duration) =>
        AppendShowGroupNumberAndFadeTweens(number, true, sequence, duration);

    public void AppendShowGroupNumberAndFadeTweens(int number, bool fade, TweenSequence sequence, float duration)
    {
        AppendShowGroupNumberAndBorder(number, fade, sequence, duration);
        sequence.Append(() => FadeOutBorder(duration / 2, 0));
    }

    public void AppendFadeOutGroupNumberAndBorder(TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(FadeOutBorder);
        sequence.Join(() => GroupNumber.FadeOutNumber(GroupNumber.FadeTweenDuration));
    }

    public void JoinFadeOutGroupNumberAndBorder(TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Join(FadeOutBorder);
        sequence.Join(() => GroupNumber.FadeOutNumber(GroupNumber.FadeTweenDuration));
    }

    /// <summary>The group number flies for 1 ÷ the content scale seconds, then fades; the move sound plays now.</summary>
    public void AppendMoveGroupNumberAndFadeOutNumber(SceneObject destination, TweenSequence sequence)
    {
        GroupNumber.AppendMoveNumberAndFadeOutNumber(destination, 1f / ContentScale, sequence);
        PlayOnNumberMoveSound?.Invoke();
    }

    /// <summary>The 0 flies and grows to its full size outside the shrunk content, then fades.</summary>
    public void AppendMoveElementCountNumberAndFadeOutNumber(SceneObject destination, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => PlayOnNumberMoveSound?.Invoke());
        ElementCountNumber.AppendScaleMoveNumberAndFadeOutNumber(destination, 1f / ContentScale, ElementCountNumber.MovingTweenDuration, sequence);
    }

    /// <summary>Units move one after another into the cells from <paramref name="startIndex"/>; the whole group takes <paramref name="totalDuration"/>.</summary>
    public void AppendMoveUnitsTweens(IReadOnlyList<SceneObject> targetCells, int startIndex, TweenSequence sequence, float totalDuration)
    {
        ArgumentNullException.ThrowIfNull(targetCells);
        ArgumentNullException.ThrowIfNull(sequence);
        var each = totalDuration / Math.Max(_units.Count, 1);
        for (var i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            var cell = targetCells[startIndex + i];
            sequence.Append(() => PlayOnUnitMoveSound?.Invoke());
            sequence.Append(() => unit.Move(cell, each));
        }
    }

    public void PutCellsAsChildrenOfTargetCells()
    {
        foreach (var unit in _units) unit.PutAsChildOfTargetCell();
    }

    /// <summary>All units punch together; a group of no units adds nothing.</summary>
    public void AppendUnitsPunchScaleTweens(float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (_units.Count == 0) return;
        var first = _units[0];
        sequence.Append(() => first.PunchScale(duration));
        JoinUnitsPunchScaleTweens(1, duration, sequence);
    }

    public void JoinUnitsPunchScaleTweens(float duration, TweenSequence sequence) => JoinUnitsPunchScaleTweens(0, duration, sequence);

    public void JoinUnitsPunchScaleTweens(int startIndex, float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        for (var i = startIndex; i < _units.Count; i++)
        {
            var unit = _units[i];
            sequence.Join(() => unit.PunchScale(duration));
        }
    }

    public void AppendUnitsHighlightAndPunchScaleTweensSimultaneously(float duration, TweenSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Append(() => IsHighlighted = true);
        AppendUnitsPunchScaleTweens(duration, sequence);
        sequence.Append(() => IsHighlighted = false);
    }

    public void AppendUnitsHighlightAndPunchScaleTweensInSequence(float punchScaleDuration, TweenSequence sequence)
    {
        foreach (var unit in _units) unit.AppendHighlightAndPunchScale(punchScaleDuration, sequence);
    }

    /// <summary>Now: every unit grows at once, without numbers.</summary>
    public void ScaleUpSimultaneously(float duration, float delay)
    {
        foreach (var unit in _units)
        {
            unit.NumberAlpha = 0;
            unit.ScaleBackUp(duration, delay);
        }
    }

    /// <summary>Back to the state it was made in: units hidden and home, numbers and border hidden, counting forgotten.</summary>
    public void CancelTweens()
    {
        _initializeSequence.Cancel();
        Tween.Cancel(Object.Xform);
        Tween.Cancel(Content.Xform);
        GroupNumber.CancelTweens();
        ElementCountNumber.CancelTweens();
        foreach (var unit in _units) unit.CancelTweens();
        SetBorderAlpha(0);
    }
}
