using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Four corner colours and a turn of the gradient between them. A reference type on purpose: several
/// images may share one set, and a change shows in all of them at their next rebuild.
/// </summary>
public class UiCornerColors
{
    public Color TopLeft { get; set; } = Color.White;

    public Color TopRight { get; set; } = Color.White;

    public Color BottomLeft { get; set; } = Color.White;

    public Color BottomRight { get; set; } = Color.White;

    /// <summary>Turn of the gradient about the middle, in degrees.</summary>
    public float Rotation { get; set; }

    public UiCornerColors() { }

    public UiCornerColors(Color all) => TopLeft = TopRight = BottomLeft = BottomRight = all;

    public UiCornerColors(Color top, Color bottom) => (TopLeft, TopRight, BottomLeft, BottomRight) = (top, top, bottom, bottom);

    /// <summary>The gradient colour at <paramref name="uv"/> (0..1 on both axes, v = 0 at the top).</summary>
    public Color GetColor(Vector2 uv)
    {
        if (!UiProcedural.IsZero(Rotation))
        {
            var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180f);
            var p = uv - new Vector2(0.5f);
            uv = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) + new Vector2(0.5f);
        }
        var u = Math.Clamp(uv.X, 0f, 1f);
        var v = Math.Clamp(uv.Y, 0f, 1f);
        var top = Color.Lerp(TopLeft, TopRight, u);
        var bottom = Color.Lerp(BottomLeft, BottomRight, u);
        return Color.Lerp(top, bottom, v);
    }

    /// <summary>
    /// The gradient colour at <paramref name="uv"/> quantised to 8 bits a channel (halves to even),
    /// multiplied by <paramref name="tint"/> and quantised again: what a vertex carries.
    /// </summary>
    public Color GetColor32(Vector2 uv, Color tint)
    {
        var c = GetColor(uv);
        return new Color(Channel(c.R, tint.R), Channel(c.G, tint.G), Channel(c.B, tint.B), Channel(c.A, tint.A));
    }

    private static float Channel(float value, float tint)
    {
        var eight = (byte)Math.Clamp((int)MathF.Round(value * 255f, MidpointRounding.ToEven), 0, 255);
        var mixed = Math.Clamp(eight / 255f * tint, 0f, 1f);
        return MathF.Round(mixed * 255f) / 255f;
    }
}

/// <summary>
/// The vertex data of rounded, soft-edged shapes: one quad per layer whose two free channels tell
/// the window's "Rounded" shader the corner, the edge softness and the radii, so no texture and no
/// tessellated circle is needed. Channel 0 is (corner x, corner y, blend value, inner ratio) with the
/// corner at −1 or 1 on each axis; channel 1 is (2R / width, 2R / height, R, inner radius). In a draw
/// list the two radii are in pixels; in a graphic's own mesh they are in layout units.
/// </summary>
public static class UiProcedural
{
    /// <summary>The material name the window draws these quads with.</summary>
    public const string Material = "Rounded";

    /// <summary>The same shapes drawn in grey (a dimmed slot, a locked choice).</summary>
    public const string GrayscaleMaterial = "Rounded Grayscale";

    /// <summary>Whether a draw's material is one of the rounded shapes.</summary>
    public static bool IsRounded(string? material) => material is Material or GrayscaleMaterial;

    /// <summary>Vertices a quad takes in a mesh (two triangles).</summary>
    public const int VerticesPerQuad = 6;

    /// <summary>Whether a float is zero by the engine's approximate comparison.</summary>
    public static bool IsZero(float a) => Approximately(a, 0f);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Edge softness for a blur: the radius (or the longer side when unrounded) when sharp, falling
    /// smoothly towards 1 as the blur grows. The shader spreads the edge over radius / blend.
    /// </summary>
    public static float BlendValue(float blur, float radius, UiBox rect)
    {
        var r = IsZero(radius) ? MathF.Max(rect.W, rect.H) : radius;
        if (IsZero(blur)) return r;
        var t = MathF.Min(1f, MathF.Exp(-5f * blur));
        var s = 3 * t * t - 2 * t * t * t;
        return (1 - s) + s * r;
    }

    public static float InnerRatio(float radius, float inner) => IsZero(radius) ? 0f : inner / radius;

    /// <summary>
    /// Adds one layer's quad as two triangles: corners (left, bottom), (left, top), (right, top),
    /// (right, bottom) in a y-up rectangle, as (k, k+1, k+2) and (k+2, k+3, k).
    /// </summary>
    public static void AddQuad(List<UiVertex> mesh, UiBox rect, Vector2 sizeDelta, Vector2 offset, float radius, float inner,
        UiCornerColors colors, Color tint, float blend, float ratio) =>
        AddQuad(mesh, rect, sizeDelta, offset, radius, inner,
            colors.GetColor32(new(0, 0), tint), colors.GetColor32(new(1, 0), tint), colors.GetColor32(new(1, 1), tint), colors.GetColor32(new(0, 1), tint),
            blend, ratio);

    /// <summary>The same quad with its corner colours given (top-left, top-right, bottom-right, bottom-left).</summary>
    public static void AddQuad(List<UiVertex> mesh, UiBox rect, Vector2 sizeDelta, Vector2 offset, float radius, float inner,
        Color topLeft, Color topRight, Color bottomRight, Color bottomLeft, float blend, float ratio)
    {
        var left = offset.X + rect.X - sizeDelta.X / 2;
        var right = offset.X + rect.X + rect.W + sizeDelta.X / 2;
        var bottom = offset.Y + rect.Y - sizeDelta.Y / 2;
        var top = offset.Y + rect.Y + rect.H + sizeDelta.Y / 2;
        var w = rect.W + sizeDelta.X;
        var h = rect.H + sizeDelta.Y;
        var c1 = new Vector4(w == 0 ? 0 : 2 * radius / w, h == 0 ? 0 : 2 * radius / h, radius, inner);
        var k0 = new UiVertex(new(left, bottom), bottomLeft, Vector2.Zero, new(-1, -1, blend, ratio), c1);
        var k1 = new UiVertex(new(left, top), topLeft, Vector2.Zero, new(-1, 1, blend, ratio), c1);
        var k2 = new UiVertex(new(right, top), topRight, Vector2.Zero, new(1, 1, blend, ratio), c1);
        var k3 = new UiVertex(new(right, bottom), bottomRight, Vector2.Zero, new(1, -1, blend, ratio), c1);
        mesh.Add(k0);
        mesh.Add(k1);
        mesh.Add(k2);
        mesh.Add(k2);
        mesh.Add(k3);
        mesh.Add(k0);
    }

    /// <summary>
    /// Copies a mesh built relative to a rectangle's bottom-left into a draw list in screen pixels,
    /// radii included, faded by the draw's alpha.
    /// </summary>
    public static void Emit(UiDrawList list, in UiDrawContext ctx, List<UiVertex> mesh, Vector2 origin, bool grayscale = false) =>
        Emit(list, ctx.Affine, ctx.Alpha, ctx.Tint, mesh, origin, grayscale);

    /// <summary>The same through a layout-to-screen map of one's own (screen items have no rectangle).</summary>
    public static void Emit(UiDrawList list, UiAffine affine, float alpha, Color tint, List<UiVertex> mesh, Vector2 origin, bool grayscale = false)
    {
        if (mesh.Count == 0) return;
        var a = affine;
        var pixel = MathF.Sqrt(MathF.Abs(a.AxisX.X * a.AxisY.Y - a.AxisX.Y * a.AxisY.X));
        var first = list.BeginTriangles();
        foreach (var v in mesh)
        {
            var c1 = v.Channel1 with { Z = v.Channel1.Z * pixel, W = v.Channel1.W * pixel };
            var color = v.Color * tint;
            color = color with { A = color.A * alpha };
            list.Vertices.Add(new UiVertex(affine.Apply(origin + v.Position), color, v.Uv, v.Channel0, c1));
        }
        list.EndTriangles(first, null, grayscale ? GrayscaleMaterial : Material);
    }
}

/// <summary>
/// A rounded panel drawn without textures: an optional drop shadow under it, the background with a
/// four-corner gradient, and an optional outline (with an inner ring when <see cref="InnerRadius"/>
/// is set) over it. One quad per layer; the window's shader rounds and softens each from its vertex data.
/// Recolouring at run time: change the colour sets, then <see cref="Rebuild"/>.
/// </summary>
public class UiProceduralImage : UiGraphic
{
    private readonly List<UiVertex> _mesh = new();
    private bool _dirty = true;
    private UiBox _builtRect;
    private Color _builtTint;

    public float Radius { get; set; }

    /// <summary>When not zero, the outline also gets an inner ring at this radius.</summary>
    public float InnerRadius { get; set; }

    /// <summary>Softness of the background's edge; 0 is sharp.</summary>
    public float Blur { get; set; }

    public UiCornerColors BackgroundColor { get; set; } = new();

    public bool IncludeOutline { get; set; }

    public float OutlineThickness { get; set; }

    public float OutlineBlur { get; set; }

    public UiCornerColors OutlineColor { get; set; } = new();

    /// <summary>How much wider and taller the outline's quad is than the rectangle.</summary>
    public Vector2 OutlineSizeDelta { get; set; }

    public bool IncludeShadow { get; set; }

    public float ShadowBlur { get; set; }

    public Vector2 ShadowOffset { get; set; }

    public UiCornerColors ShadowColor { get; set; } = new();

    public Vector2 ShadowSizeDelta { get; set; }

    /// <summary>The vertices of the last build, relative to the rectangle's bottom-left, six per quad.</summary>
    public IReadOnlyList<UiVertex> Mesh => _mesh;

    public int QuadCount => _mesh.Count / UiProcedural.VerticesPerQuad;

    /// <summary>Builds the mesh again before the next drawing (after a change of colours).</summary>
    public void Rebuild() => _dirty = true;

    /// <summary>Builds the mesh for a rectangle of this size now (the draw pass does it by itself).</summary>
    public void BuildNow(UiBox rect)
    {
        _mesh.Clear();
        var local = new UiBox(0, 0, rect.W, rect.H);
        var tint = Color;
        if (IncludeShadow)
            UiProcedural.AddQuad(_mesh, local, ShadowSizeDelta, ShadowOffset, Radius, InnerRadius, ShadowColor, tint,
                UiProcedural.BlendValue(ShadowBlur, Radius, local), UiProcedural.InnerRatio(Radius, InnerRadius));
        UiProcedural.AddQuad(_mesh, local, Vector2.Zero, Vector2.Zero, Radius, InnerRadius, BackgroundColor, tint,
            UiProcedural.BlendValue(Blur, Radius, local), UiProcedural.InnerRatio(Radius, InnerRadius));
        if (IncludeOutline)
        {
            var inner = Radius - OutlineThickness;
            UiProcedural.AddQuad(_mesh, local, OutlineSizeDelta, Vector2.Zero, Radius, inner, OutlineColor, tint,
                UiProcedural.BlendValue(OutlineBlur, Radius, local), UiProcedural.InnerRatio(Radius, inner));
            if (!UiProcedural.IsZero(InnerRadius))
            {
                var shrink = 2 * (Radius - InnerRadius);
                var ring = InnerRadius + OutlineThickness;
                UiProcedural.AddQuad(_mesh, local, OutlineSizeDelta - new Vector2(shrink), Vector2.Zero, InnerRadius, ring, OutlineColor, tint,
                    UiProcedural.BlendValue(OutlineBlur, Radius, local), UiProcedural.InnerRatio(ring, InnerRadius));
            }
        }
        _builtRect = rect;
        _builtTint = tint;
        _dirty = false;
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        // Colours live in the vertices, so a new size or graphic colour rebuilds as well.
        if (_dirty || _builtRect.Size != ctx.Box.Size || _builtTint != Color) BuildNow(ctx.Box);
        UiProcedural.Emit(list, ctx, _mesh, ctx.Box.Min);
    }
}
