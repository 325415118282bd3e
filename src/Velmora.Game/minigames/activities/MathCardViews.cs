using System.Globalization;
using System.Numerics;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Activities.MathCards;

/// <summary>A card of the table: the part of it that flips and wiggles, and a click that presses it.</summary>
public abstract class MathCard : Component, IPointerReceiver
{
    public SceneObject? AnimationRoot { get; set; }

    /// <summary>The running flip, so moving the card again can stop it.</summary>
    internal int FlipTween { get; set; } = -1;

    /// <summary>The card's click entry point.</summary>
    public abstract void Press();

    void IPointerReceiver.PointerClick(PointerInfo p) => Press();
}

/// <summary>A number card: its face shows a whole number or a fraction on a colour picked by the numerator.</summary>
public sealed class MathCardNumber : MathCard
{
    private Fraction _value;

    public SceneObject? FractionRoot { get; set; }

    public UiLabel? NumeratorLabel { get; set; }

    public UiLabel? DenominatorLabel { get; set; }

    public UiLabel? WholeNumberLabel { get; set; }

    public UiImage? PanelImage { get; set; }

    public IReadOnlyList<Color> CardColors { get; set; } = MathCardViews.Colours;

    public Action<MathCardNumber>? OnClick { get; set; }

    public Fraction Value
    {
        get => _value;
        set
        {
            _value = value;
            var whole = value.Denominator == 1;
            if (WholeNumberLabel is { } w)
            {
                w.Object.SetActive(whole);
                w.Text = value.Numerator.ToString(CultureInfo.InvariantCulture);
            }

            FractionRoot?.SetActive(!whole);
            if (NumeratorLabel is { } n) n.Text = value.Numerator.ToString(CultureInfo.InvariantCulture);
            if (DenominatorLabel is { } d) d.Text = value.Denominator.ToString(CultureInfo.InvariantCulture);
            if (PanelImage is { } face) face.Color = CardColors[ColourIndex(value)];
        }
    }

    /// <summary>The face colour of a value: by the numerator's last digit, whatever its sign.</summary>
    public static int ColourIndex(Fraction value) => (int)(Math.Abs((long)value.Numerator) % 10);

    public override void Press() => OnClick?.Invoke(this);
}

/// <summary>An operator card (+, −, ×, ÷).</summary>
public sealed class MathCardOperator : MathCard
{
    private Operation _operation;

    public UiLabel? Label { get; set; }

    public Action<MathCardOperator>? OnClick { get; set; }

    public Operation Operation
    {
        get => _operation;
        set
        {
            _operation = value;
            if (Label is { } l) l.Text = Symbol(value);
        }
    }

    /// <summary>The sign shown for an operation; none for a value outside the four.</summary>
    public static string Symbol(Operation op) => op switch
    {
        Operation.Add => "+",
        Operation.Subtract => "\u2212",
        Operation.Multiply => "\u00D7",
        Operation.Divide => "\u00F7",
        _ => "",
    };

    public override void Press() => OnClick?.Invoke(this);
}

/// <summary>
/// The cards as objects: a thick rounded card standing on the table, its face a board in the
/// world with big dark numbers, clicked through a box around the whole card.
/// </summary>
public static class MathCardViews
{
    public static readonly Vector3 NumberSize = new(0.14f, 0.2f, 0.024f);
    public static readonly Vector3 OperatorSize = new(0.12f, 0.12f, 0.024f);

    // A millimetre a layout unit: the face is laid out in card millimetres.
    private const float BoardScale = 0.001f;

    /// <summary>Ten clear, warm card colours, light enough for dark digits.</summary>
    public static readonly IReadOnlyList<Color> Colours =
    [
        Color.FromHex("#FFF3C4"), Color.FromHex("#FFD6A5"), Color.FromHex("#FDFFB6"), Color.FromHex("#CAFFBF"), Color.FromHex("#9BF6FF"),
        Color.FromHex("#A0C4FF"), Color.FromHex("#BDB2FF"), Color.FromHex("#FFC6FF"), Color.FromHex("#FFADAD"), Color.FromHex("#D0F4DE"),
    ];

    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Edge = Color.FromHex("#FFFFFF");
    public static readonly Color OperatorFace = Color.FromHex("#3F6FA8");

    public static MathCardNumber Number(SceneObject parent, Camera? camera)
    {
        var (root, anim, board) = Card(parent, "Number card", NumberSize, camera, Color.FromHex("#F4EBD9"));
        var face = UiBuild.Panel(board.Object, "Face", 6, 6, 128, 188, Colours[0], 14);
        face.HitTarget = false;
        var card = root.Add<MathCardNumber>();
        card.AnimationRoot = anim;
        card.PanelImage = face;
        card.WholeNumberLabel = Centred(face.Object, "Whole", 0, 0, 128, 188, 120);
        var fraction = UiBuild.Node(face.Object, "Fraction", 0, 0, 128, 188);
        card.FractionRoot = fraction;
        card.NumeratorLabel = Centred(fraction, "Numerator", 0, 2, 128, 88, 72);
        UiBuild.Panel(fraction, "Bar", 22, 90, 84, 8, Ink, 3).HitTarget = false;
        card.DenominatorLabel = Centred(fraction, "Denominator", 0, 98, 128, 88, 72);
        fraction.SetActive(false);
        return card;
    }

    public static MathCardOperator Operator(SceneObject parent, Camera? camera)
    {
        var (root, anim, board) = Card(parent, "Operator card", OperatorSize, camera, Color.FromHex("#DCE7F5"));
        var face = UiBuild.Panel(board.Object, "Face", 5, 5, 110, 110, OperatorFace, 16);
        face.HitTarget = false;
        var card = root.Add<MathCardOperator>();
        card.AnimationRoot = anim;
        card.Label = Centred(face.Object, "Sign", 0, 0, 110, 110, 100);
        card.Label.Color = Color.White;
        return card;
    }

    private static (SceneObject Root, SceneObject Animation, UiRoot Board) Card(SceneObject parent, string name, Vector3 size, Camera? camera, Color body)
    {
        var root = new SceneObject(name, parent);
        var shape = root.Add<PointerShape>();
        shape.LocalBounds = new Bounds(Vector3.Zero, size * 0.5f + new Vector3(0.005f));
        shape.Camera = camera;
        var anim = new SceneObject("Animation", root);
        var slab = new SceneObject("Body", anim);
        slab.Xform.LocalScale = new Vector3(size.X - 0.012f, size.Y - 0.012f, size.Z);
        var view = slab.Add<MeshView>();
        view.Mesh = Primitives.Cube;
        view.Material.Color = body;
        var board = UiBuild.Root("Face board", new Vector2(size.X * 1000, size.Y * 1000));
        board.Object.Xform.Reparent(anim.Xform, keepWorld: false);
        board.Mode = UiRootMode.World;
        board.Camera = camera;
        // Sharp at the table's distance, and the big digits stay under the largest size a glyph is drawn at.
        board.PixelsPerUnit = 1.6f;
        board.Xform.LocalPosition = new Vector3(0, 0, -size.Z * 0.5f - 0.002f);
        board.Xform.LocalScale = new Vector3(BoardScale);
        var edge = UiBuild.Panel(board.Object, "Edge", 0, 0, size.X * 1000, size.Y * 1000, Edge, 18);
        edge.HitTarget = false;
        return (root, anim, board);
    }

    private static UiLabel Centred(SceneObject parent, string name, float x, float y, float w, float h, float size)
    {
        var label = UiBuild.Label(parent, "", x, y, w, h, size, global::Velmora.Engine.Text.TextAlign.Center);
        label.Object.Name = name;
        label.Color = Ink;
        label.Wrap = false;
        label.Rich = false;
        return label;
    }
}
