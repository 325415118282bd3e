using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Where and how a graphic draws this frame.</summary>
public readonly record struct UiDrawContext(UiRect Rect, UiBox Box, UiAffine Affine, float Alpha, Color Tint)
{
    public UiDrawContext(UiRect rect, UiBox box, UiAffine affine, float alpha) : this(rect, box, affine, alpha, Color.White) { }

    /// <summary>Layout point to screen pixel.</summary>
    public Vector2 Screen(Vector2 layout) => Affine.Apply(layout);

    /// <summary>The box's screen corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public (Vector2 Tl, Vector2 Tr, Vector2 Br, Vector2 Bl) Corners(UiBox b) =>
        (Screen(new(b.X, b.Y + b.H)), Screen(new(b.X + b.W, b.Y + b.H)), Screen(new(b.X + b.W, b.Y)), Screen(new(b.X, b.Y)));
}

/// <summary>Changes a graphic's quad after it is built: corner colours, skew.</summary>
public interface IUiQuadEffect
{
    void Modify(ref Vector2 tl, ref Vector2 tr, ref Vector2 br, ref Vector2 bl, ref Color ctl, ref Color ctr, ref Color cbr, ref Color cbl);
}

/// <summary>Anything the UI draws. Graphics with <see cref="HitTarget"/> take pointer hits over their rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so reach receivers on it or above it).</summary>
    public bool HitTarget { get; set; } = true;

    public UiRect RectNode => Object.GetOrAdd<UiRect>();

    /// <summary>Adds this graphic's draws for the frame.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiDrawContext ctx);

    /// <summary>Whether a layout-space point inside the rectangle counts as a hit (for shaped graphics).</summary>
    public virtual bool HitsAt(Vector2 layoutPoint) => true;

    /// <summary>Preferred size for layout groups, or null to keep the rectangle's own.</summary>
    public virtual Vector2? PreferredSize => null;

    /// <summary>Emits a quad through the object's quad effects.</summary>
    protected void EmitQuad(UiDrawList list, in UiDrawContext ctx, UiBox box, Color color, Texture? texture = null, Vector4? uv = null, string? material = null)
    {
        var (tl, tr, br, bl) = ctx.Corners(box);
        color *= ctx.Tint;
        Color a = color, b = color, c = color, d = color;
        // Over the list itself: foreach over the read-only view would box its enumerator on every quad.
        foreach (var comp in Object.ComponentList)
            if (comp is IUiQuadEffect fx && comp.IsEnabled) fx.Modify(ref tl, ref tr, ref br, ref bl, ref a, ref b, ref c, ref d);
        list.Quad(tl, tr, br, bl, Fade(a, ctx.Alpha), Fade(b, ctx.Alpha), Fade(c, ctx.Alpha), Fade(d, ctx.Alpha), texture, uv, material);
    }

    /// <summary>
    /// Emits <paramref name="box"/> as a rounded shape: its soft shadow and border beneath, then the
    /// face, whose corner colours go through the object's quad effects (a gradient face stays one).
    /// </summary>
    protected void EmitShape(UiDrawList list, in UiDrawContext ctx, UiBox box, Color color, UiShape shape, string? material = null)
    {
        var (tl, tr, br, bl) = ctx.Corners(box);
        color *= ctx.Tint;
        Color a = color, b = color, c = color, d = color;
        var corners = (tl, tr, br, bl);
        foreach (var comp in Object.ComponentList)
            if (comp is IUiQuadEffect fx && comp.IsEnabled) fx.Modify(ref tl, ref tr, ref br, ref bl, ref a, ref b, ref c, ref d);
        if (corners != (tl, tr, br, bl))
        {
            // A skewed or otherwise reshaped quad keeps its shape; only flat rectangles round.
            list.Quad(tl, tr, br, bl, Fade(a, ctx.Alpha), Fade(b, ctx.Alpha), Fade(c, ctx.Alpha), Fade(d, ctx.Alpha));
            return;
        }
        var mesh = _shapeMesh ??= new List<UiVertex>();
        mesh.Clear();
        shape.Build(mesh, box.Size, a, b, c, d, color.A);
        UiProcedural.Emit(list, ctx with { Tint = Color.White }, mesh, box.Min, material == "Grayscale");
    }

    private List<UiVertex>? _shapeMesh;

    protected static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };
}
