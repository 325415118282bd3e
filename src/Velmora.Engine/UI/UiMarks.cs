using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A tick drawn as two thick strokes across its rectangle: the mark in a checked box.</summary>
public sealed class UiTickMark : UiMeshGraphic
{
    public UiTickMark() => HitTarget = false;

    protected override void BuildMesh(List<UiVertex> mesh, UiBox rect)
    {
        mesh.Clear();
        var s = MathF.Min(rect.W, rect.H);
        var o = new Vector2((rect.W - s) / 2, (rect.H - s) / 2);
        var a = o + new Vector2(0.18f, 0.52f) * s;
        var b = o + new Vector2(0.42f, 0.26f) * s;
        var c = o + new Vector2(0.84f, 0.76f) * s;
        var width = 0.16f * s;
        UiStrokes.Segment(mesh, a, b, width, Color.White);
        UiStrokes.Segment(mesh, b, c, width, Color.White);
    }
}

/// <summary>A downward triangle: the arrow on a closed dropdown.</summary>
public sealed class UiArrowMark : UiMeshGraphic
{
    public UiArrowMark() => HitTarget = false;

    protected override void BuildMesh(List<UiVertex> mesh, UiBox rect)
    {
        mesh.Clear();
        var s = MathF.Min(rect.W, rect.H);
        var c = new Vector2(rect.W / 2, rect.H / 2);
        mesh.Add(new UiVertex(c + new Vector2(-0.32f, 0.16f) * s, Color.White, Vector2.Zero));
        mesh.Add(new UiVertex(c + new Vector2(0.32f, 0.16f) * s, Color.White, Vector2.Zero));
        mesh.Add(new UiVertex(c + new Vector2(0, -0.2f) * s, Color.White, Vector2.Zero));
    }
}

/// <summary>
/// The bar beside a scrolling list: a track along its rectangle and a thumb whose length is the
/// visible share of the content and whose place follows the pane. Hidden while everything fits.
/// </summary>
public sealed class UiScrollbar : UiGraphic
{
    public UiScrollbar() => HitTarget = false;

    public UiScrollPane? Pane { get; set; }

    public Color TrackColor { get; set; } = UiTheme.Current.Page;

    public Color ThumbColor { get; set; } = UiTheme.Current.Border;

    /// <summary>Where the thumb lies after the last draw (layout units), for tests and hit checks.</summary>
    public UiBox Thumb { get; private set; }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (Pane is not { Content: { } content } pane) return;
        var view = (pane.Viewport ?? pane.Object.Get<UiRect>())!.Rect.Size.Y;
        var total = content.Rect.Size.Y;
        if (view <= 0 || total <= view + 0.5f) return;
        var box = ctx.Box;
        // One shape kept while the width stays: the frame allocates nothing.
        if (_shape is null || _shape.Radius != box.W / 2) _shape = UiTheme.Current.Plain(box.W / 2);
        EmitShape(list, ctx, box, TrackColor, _shape);
        var length = MathF.Max(box.W * 2, box.H * view / total);
        Thumb = new UiBox(box.X, box.Y + (box.H - length) * pane.VerticalNormalized, box.W, length);
        EmitShape(list, ctx, Thumb, ThumbColor, _shape);
    }

    private UiShape? _shape;
}

internal static class UiStrokes
{
    // A thick line with square ends, as two triangles.
    public static void Segment(List<UiVertex> mesh, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var along = Vector2.Normalize(d) * (width / 2);
        var n = new Vector2(-along.Y, along.X);
        a -= along;
        b += along;
        mesh.Add(new UiVertex(a + n, color, Vector2.Zero));
        mesh.Add(new UiVertex(b + n, color, Vector2.Zero));
        mesh.Add(new UiVertex(b - n, color, Vector2.Zero));
        mesh.Add(new UiVertex(b - n, color, Vector2.Zero));
        mesh.Add(new UiVertex(a - n, color, Vector2.Zero));
        mesh.Add(new UiVertex(a + n, color, Vector2.Zero));
    }
}
