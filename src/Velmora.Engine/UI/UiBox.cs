using System.Globalization;
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public static readonly UiBox Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + W, Y + H);

    public Vector2 Size => new(W, H);

    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;

    public UiBox Intersect(UiBox o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(X + W, o.X + o.W);
        var y1 = MathF.Min(Y + H, o.Y + o.H);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiBox FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {W:0.##} x {H:0.##})");
}

/// <summary>
/// A linear-plus-translate map from layout units to screen pixels: <see cref="AxisX"/> and
/// <see cref="AxisY"/> are where the layout unit axes land on screen, so a rect's scale and Z
/// rotation about its pivot compose down the tree.
/// </summary>
public readonly record struct UiAffine(Vector2 AxisX, Vector2 AxisY, Vector2 Offset)
{
    public static readonly UiAffine Identity = new(Vector2.One, Vector2.Zero);

    /// <summary>A scale-then-translate map (no rotation).</summary>
    public UiAffine(Vector2 scale, Vector2 offset) : this(new Vector2(scale.X, 0), new Vector2(0, scale.Y), offset) { }

    /// <summary>Whether the map keeps the layout axes on the screen axes (no rotation).</summary>
    public bool IsAxisAligned => AxisX.Y == 0 && AxisY.X == 0;

    /// <summary>
    /// Pixels per layout unit along each axis; the signs are those of an axis-aligned map (x right,
    /// y down for a screen root) and are only meaningful when <see cref="IsAxisAligned"/>.
    /// </summary>
    public Vector2 Scale => IsAxisAligned
        ? new Vector2(AxisX.X, AxisY.Y)
        : new Vector2(AxisX.Length(), -AxisY.Length());

    /// <summary>The screen angle of the layout x axis in degrees, clockwise on screen (y down); 0 when axis-aligned.</summary>
    public float ScreenAngle => IsAxisAligned ? 0f : MathF.Atan2(AxisX.Y, AxisX.X) * 180f / MathF.PI;

    public Vector2 Apply(Vector2 p) => IsAxisAligned ? p * new Vector2(AxisX.X, AxisY.Y) + Offset : AxisX * p.X + AxisY * p.Y + Offset;

    /// <summary>A direction (no translation) from layout units to pixels.</summary>
    public Vector2 ApplyVector(Vector2 v) => AxisX * v.X + AxisY * v.Y;

    public Vector2 Invert(Vector2 screen) => InvertVector(screen - Offset);

    /// <summary>A pixel direction back to layout units (non-finite when the map is degenerate).</summary>
    public Vector2 InvertVector(Vector2 d)
    {
        if (IsAxisAligned) return d / new Vector2(AxisX.X, AxisY.Y);
        var det = AxisX.X * AxisY.Y - AxisY.X * AxisX.Y;
        return new Vector2(d.X * AxisY.Y - AxisY.X * d.Y, AxisX.X * d.Y - AxisX.Y * d.X) / det;
    }

    /// <summary>This map after a scaling by <paramref name="s"/> about <paramref name="pivot"/> (in layout units).</summary>
    public UiAffine ScaledAbout(Vector2 pivot, Vector2 s) => TransformedAbout(pivot, s, 0);

    /// <summary>
    /// This map after a scaling by <paramref name="s"/> and then a rotation by
    /// <paramref name="radians"/> (counter-clockwise in layout units, y up) about <paramref name="pivot"/>.
    /// </summary>
    public UiAffine TransformedAbout(Vector2 pivot, Vector2 s, float radians)
    {
        if (radians == 0 && IsAxisAligned)
        {
            var k = new Vector2(AxisX.X, AxisY.Y);
            return new UiAffine(k * s, k * (pivot - pivot * s) + Offset);
        }
        var (sin, cos) = MathF.SinCos(radians);
        // Local map p -> pivot + R S (p - pivot); its columns are R S's.
        var mx = new Vector2(cos * s.X, sin * s.X);
        var my = new Vector2(-sin * s.Y, cos * s.Y);
        var moved = pivot - (mx * pivot.X + my * pivot.Y);
        return new UiAffine(ApplyVector(mx), ApplyVector(my), Apply(moved));
    }

    /// <summary>The screen bounding box of a layout box (exact when axis-aligned).</summary>
    public UiBox Apply(UiBox b)
    {
        if (IsAxisAligned) return UiBox.FromCorners(Apply(b.Min), Apply(b.Max));
        var a = Apply(b.Min);
        var c = Apply(b.Max);
        var d = Apply(new Vector2(b.X, b.Y + b.H));
        var e = Apply(new Vector2(b.X + b.W, b.Y));
        var min = Vector2.Min(Vector2.Min(a, c), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, c), Vector2.Max(d, e));
        return new UiBox(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
