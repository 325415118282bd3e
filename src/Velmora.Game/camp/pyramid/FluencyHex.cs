using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.Pyramid;

/// <summary>The hexagon's colours: the focus's three and the shared ones for the other statuses and marks.</summary>
public sealed record HexPalette
{
    public Color Fluent { get; init; } = Color.White;
    public Color NotFluent { get; init; } = Color.White;
    public Color Border { get; init; } = Color.White;
    public Color Unassessed { get; init; } = Color.FromHex("#EFE9DA");
    public Color NotAssigned { get; init; } = Color.FromHex("#C9C3B4");
    public Color Corner { get; init; } = Color.FromHex("#B9B09C");
    public Color AssessedCorner { get; init; } = Color.FromHex("#7D7566");
    public Color Selected { get; init; } = Color.FromHex("#FFBB00");
    public Color Text { get; init; } = Color.FromHex("#2B2A4C");
}

/// <summary>
/// One fact family as a hexagon standing on a vertex: four regions coloured by the facts' statuses,
/// an outline (the border colour and twice as thick when every fact is fluent), a selection rim, a
/// corner mark at the top when every region shows the same status, and the two operands at the
/// lower corners with the sum or product at the top. A tap selects it.
/// </summary>
public class FluencyHex : UiMeshGraphic
{
    public const float OutlineRatio = 0.05f;
    public const float SelectionRatio = 0.07f;
    public const float LabelHeightRatio = 0.56f;
    public const float LabelOffsetRatio = 0.5f;
    public const float CornerSize = 0.16f;

    private UiLabel? _topLabel;
    private UiLabel? _leftLabel;
    private UiLabel? _rightLabel;
    private bool _selected;
    private bool _hidden;
    private int _popIns;

    public int TopDigit { get; set; }
    public int LeftDigit { get; set; }
    public int RightDigit { get; set; }

    public HexRegions Regions { get; set; } = new(FluencyFactProgressStatusType.UNASSESSED, FluencyFactProgressStatusType.UNASSESSED, FluencyFactProgressStatusType.UNASSESSED, FluencyFactProgressStatusType.UNASSESSED);

    public bool IncludeCorner { get; set; }

    public bool IsInteractable { get; set; } = true;

    public HexPalette Palette { get; set; } = new();

    /// <summary>The family shown, or none before the first data.</summary>
    public FluencyFactGroup? FactGroup { get; set; }

    /// <summary>Whether the last data changed a status of the family shown before.</summary>
    public bool UpdatedData { get; set; }

    /// <summary>How many pop-ins this hexagon has played.</summary>
    public int PopIns => _popIns;

    public event Action<FluencyHex>? OnSelected;

    public bool Selected
    {
        get => _selected;
        set => _selected = value;
    }

    /// <summary>Whether the corner mark is drawn: asked for, or every region shows the same status.</summary>
    public bool DrawsCorner => IncludeCorner || Regions.AllEqual;

    public bool AllFluent => Regions.AllAre(FluencyFactProgressStatusType.FLUENT);

    /// <summary>Makes a hexagon with its three labels under <paramref name="parent"/>; it can be tapped when <paramref name="tappable"/>.</summary>
    public static T Build<T>(SceneObject parent, string name, float width, float height, bool tappable)
        where T : FluencyHex, new()
    {
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.ExtraSize = new Vector2(width, height);
        var hex = o.Add<T>();
        hex.HitTarget = tappable;
        if (tappable) o.Add<UiButton>().Clicked += hex.Tap;
        hex._leftLabel = hex.Label("Left");
        hex._rightLabel = hex.Label("Right");
        hex._topLabel = hex.Label("Top");
        hex.Layout();
        return hex;
    }

    private UiLabel Label(string name)
    {
        var box = new SceneObject(name + " digit", Object);
        box.Add<UiRect>();
        var label = ShellArt.Text(box, "", 12, Palette.Text);
        label.HitTarget = false;
        return label;
    }

    /// <summary>Every point of the rectangle counts as a hit, so a tap between regions still lands.</summary>
    public override bool HitsAt(Vector2 layoutPoint) => true;

    /// <summary>Sizes and places the labels for the hexagon's size and writes the digits.</summary>
    public void Layout()
    {
        var size = RectNode.ExtraSize;
        var inner = size.X * (1 - 2 * OutlineRatio);
        var half = size.Y / 2 * (1 - 2 * OutlineRatio);
        var fontSize = MathF.Max(10, half * LabelHeightRatio);
        Place(_leftLabel, -inner / 4, -0.3f * half, inner / 2, half * LabelHeightRatio * 1.4f, fontSize, LeftDigit);
        Place(_rightLabel, inner / 4, -0.3f * half, inner / 2, half * LabelHeightRatio * 1.4f, fontSize, RightDigit);
        Place(_topLabel, 0, half * LabelOffsetRatio, inner / 2, half * LabelHeightRatio * 1.4f, fontSize, TopDigit);
    }

    private void Place(UiLabel? label, float x, float y, float w, float h, float size, int digit)
    {
        if (label is null) return;
        var rect = label.Object.Get<UiRect>()!;
        rect.Offset = new Vector3(x, y, 0);
        rect.ExtraSize = new Vector2(w, h);
        label.Size = size;
        label.Color = Palette.Text;
        label.Text = digit.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A tap: selects an unselected hexagon that can be tapped.</summary>
    public void Tap()
    {
        if (!IsInteractable || _selected) return;
        _selected = true;
        OnSelected?.Invoke(this);
    }

    /// <summary>Flips the selection, telling <see cref="OnSelected"/> only when it becomes selected.</summary>
    public void ToggleSelected()
    {
        _selected = !_selected;
        if (_selected) OnSelected?.Invoke(this);
    }

    /// <summary>
    /// Pops in: hidden until it starts after <paramref name="delay"/>, then from
    /// <paramref name="initialScale"/> up to <paramref name="maxScale"/> over 0.8 of the time and back to 1.
    /// </summary>
    public void PopIn(float duration, float delay, float initialScale, float maxScale, bool handleColor)
    {
        _popIns++;
        if (handleColor)
        {
            StopAnimating();
            _hidden = true;
        }

        Object.Xform.LocalScale = new Vector3(initialScale, initialScale, 1);
        Tween.Scale(Object.Xform, new Vector3(maxScale, maxScale, 1), 0.8f * duration).Delay(delay).Ease(SwivraType.easeOutQuad)
            .OnUpdate(_ => _hidden = false)
            .OnComplete(() => Tween.Scale(Object.Xform, Vector3.One, 0.2f * duration).Ease(SwivraType.easeInQuad));
    }

    /// <summary>A short press and rebound, for a hexagon that can be tapped.</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        Tween.Cancel(Object.Xform);
        Tween.Scale(Object.Xform, new Vector3(0.9f, 0.9f, 1), 0.08f).Ease(SwivraType.easeOutQuint)
            .OnComplete(() => Tween.Scale(Object.Xform, Vector3.One, 0.2f).Ease(SwivraType.easeOutBack));
    }

    public void StopAnimating()
    {
        Tween.Cancel(Object.Xform);
        Object.Xform.LocalScale = Vector3.One;
        _hidden = false;
    }

    /// <summary>Plays the pop-in when the last data changed a status.</summary>
    public void Show()
    {
        if (UpdatedData) PopIn(0.25f, 0.4f, 0, 1.2f, true);
    }

    public Color ColorOf(FluencyFactProgressStatusType status) => status switch
    {
        FluencyFactProgressStatusType.FLUENT => Palette.Fluent,
        FluencyFactProgressStatusType.NOT_FLUENT => Palette.NotFluent,
        FluencyFactProgressStatusType.NOT_ASSIGNED => Palette.NotAssigned,
        _ => Palette.Unassessed,
    };

    /// <summary>The outline's colour: the border when every fact is fluent, the corner colour when none is assessed, else the assessed corner colour.</summary>
    public Color OutlineColor => AllFluent ? Palette.Border
        : Regions.AllAre(FluencyFactProgressStatusType.UNASSESSED) ? Palette.Corner
        : Palette.AssessedCorner;

    /// <summary>The outline's thickness for a width: doubled when every fact is fluent.</summary>
    public float OutlineThickness(float width) => width * OutlineRatio * (AllFluent ? 2 : 1);

    protected override void BuildMesh(List<UiVertex> mesh, UiBox rect)
    {
        mesh.Clear();
        if (_hidden) return;
        var (w, h) = (rect.W, rect.H);
        var centre = new Vector2(w / 2, h / 2);
        Vector2[] Hexagon(float grow)
        {
            // Bottom, lower-left, upper-left, top, upper-right, lower-right; scaled about the centre.
            Vector2[] corners = [new(w / 2, 0), new(0, h / 4), new(0, 3 * h / 4), new(w / 2, h), new(w, 3 * h / 4), new(w, h / 4)];
            var f = 1 + 2 * grow / MathF.Max(w, 1);
            return corners.Select(c => centre + (c - centre) * f).ToArray();
        }

        if (_selected) Fan(mesh, Hexagon(w * SelectionRatio), centre, Palette.Selected);
        Fan(mesh, Hexagon(0), centre, OutlineColor);
        var inner = Hexagon(-OutlineThickness(w));
        var (bottom, lowerLeft, upperLeft, top, upperRight, lowerRight) = (inner[0], inner[1], inner[2], inner[3], inner[4], inner[5]);
        Polygon(mesh, [bottom, lowerLeft, upperLeft, centre], ColorOf(Regions.Left));
        Polygon(mesh, [centre, upperRight, lowerRight, bottom], ColorOf(Regions.Right));
        Polygon(mesh, [upperLeft, top, centre], ColorOf(Regions.TopLeft));
        Polygon(mesh, [centre, top, upperRight], ColorOf(Regions.TopRight));
        if (DrawsCorner)
        {
            var s = CornerSize * h;
            var down = Vector2.Normalize(centre - top);
            var side = new Vector2(-down.Y, down.X) * s * 0.6f;
            Polygon(mesh, [top, top + down * s + side, top + down * s - side], Palette.Corner);
        }
    }

    private static void Fan(List<UiVertex> mesh, Vector2[] ring, Vector2 centre, Color color)
    {
        for (var i = 0; i < ring.Length; i++) Triangle(mesh, centre, ring[i], ring[(i + 1) % ring.Length], color);
    }

    private static void Polygon(List<UiVertex> mesh, Vector2[] points, Color color)
    {
        for (var i = 1; i + 1 < points.Length; i++) Triangle(mesh, points[0], points[i], points[i + 1], color);
    }

    private static void Triangle(List<UiVertex> mesh, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        mesh.Add(new UiVertex(a, color, Vector2.Zero));
        mesh.Add(new UiVertex(b, color, Vector2.Zero));
        mesh.Add(new UiVertex(c, color, Vector2.Zero));
    }
}

/// <summary>
/// The selected family, large: always drawn as selected, never tapped, with each fact and its status
/// in words placed around the centre and dividers between them.
/// </summary>
public sealed class FluencySelectedHex : FluencyHex
{
    private readonly List<UiLabel> _facts = [];

    public IReadOnlyList<UiLabel> FactTexts => _facts;

    /// <summary>Where the texts stand, relative to the centre, for one to four facts.</summary>
    public static IReadOnlyList<Vector2> TextPlaces(int count) => count switch
    {
        1 => [new(0, 0)],
        2 => [new(0, -30), new(0, 50)],
        3 => [new(0, -30), new(-50, 50), new(50, 50)],
        _ => [new(-50, -30), new(50, -30), new(-50, 50), new(50, 50)],
    };

    /// <summary>Fills the texts for the group's facts (at most four).</summary>
    public void Set(FluencyFactGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        Selected = true;
        IsInteractable = false;
        foreach (var old in _facts) old.Object.Destroy();
        _facts.Clear();
        var facts = group.facts.Take(4).ToArray();
        if (facts.Length == 0) return;
        var places = TextPlaces(facts.Length);
        // Positions are given for a display 200 units wide; a larger one spreads them in proportion.
        var k = RectNode.ExtraSize.X / 200f;
        for (var i = 0; i < facts.Length; i++)
        {
            var box = new SceneObject("Fact " + (i + 1).ToString(CultureInfo.InvariantCulture), Object);
            var rect = box.Add<UiRect>();
            // The texts sit below the hexagon, where they stay readable on the card.
            rect.Offset = new Vector3(places[i].X * k * 1.8f, -RectNode.ExtraSize.Y / 2 - 40 - (places[i].Y + 30) * 0.9f, 0);
            rect.ExtraSize = new Vector2(200, 60);
            var label = ShellArt.Text(box, FluencyFactGroups.FactText(facts[i]), 26, Palette.Text);
            label.HitTarget = false;
            _facts.Add(label);
        }
    }
}
