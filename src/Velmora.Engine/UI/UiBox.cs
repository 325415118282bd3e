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

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {W:0.##} x {H:0.##})";
}

/// <summary>A scale-then-translate map from layout units to screen pixels (no rotation in the UI).</summary>
public readonly record struct UiAffine(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiAffine Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Invert(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>This map after a scaling by <paramref name="s"/> about <paramref name="pivot"/> (in layout units).</summary>
    public UiAffine ScaledAbout(Vector2 pivot, Vector2 s) => new(Scale * s, Scale * (pivot - pivot * s) + Offset);

    public UiBox Apply(UiBox b) => UiBox.FromCorners(Apply(b.Min), Apply(b.Max));
}
