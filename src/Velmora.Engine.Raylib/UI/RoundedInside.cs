using System.Numerics;
using Velmora.Engine.UI;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Engine.Raylib.UI;

/// <summary>
/// An upright rounded quad in one colour cut into its rim and its inside. The soft-edge shader's
/// edge is whole from `softness` pixels in, and only the corners' arcs reach further in, within
/// `radius` of two sides; so every pixel of the cross of two bands (the quad's width between the
/// corners' heights and its height between their widths, each kept `softness` in from the edge) is
/// the vertex colour as it is, and for a ring, kept `ring` more in, nothing at all. The rim, the rest
/// of the quad, is drawn through the shader with the texture coordinates the whole quad has there,
/// and the pieces share their edges exactly, so each pixel is drawn once, as it was.
/// </summary>
internal readonly struct RoundedInside
{
    // The edges of the five columns and rows the quad is cut into: its side, the band kept in, the
    // corners' reach, and the same from the far side.
    private readonly Cuts _xs;
    private readonly Cuts _ys;

    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Cuts
    {
        private float _first;

        public static Cuts Of(float a, float b, float c, float d, float e, float f)
        {
            var cuts = default(Cuts);
            (cuts[0], cuts[1], cuts[2], cuts[3], cuts[4], cuts[5]) = (a, b, c, d, e, f);
            return cuts;
        }
    }

    private RoundedInside(Cuts xs, Cuts ys, bool ring)
    {
        _xs = xs;
        _ys = ys;
        Ring = ring;
    }

    /// <summary>Whether the shape is a ring, whose inside draws nothing.</summary>
    public bool Ring { get; }

    /// <summary>
    /// The cut of the rounded quad whose vertices start at <paramref name="i"/>, or null where it
    /// cannot be cut so (turned, in more than one colour, or too small for an inside of its own).
    /// </summary>
    public static RoundedInside? Of(UiDrawList list, int i, Vector2 half, float radius, float ring, float softness)
    {
        var colour = list.Vertices[i].Color;
        for (var k = i + 1; k < i + UiProcedural.VerticesPerQuad; k++)
            if (list.Vertices[k].Color != colour) return null;
        Vector2 lb = list.Vertices[i].Position, lt = list.Vertices[i + 1].Position, rt = list.Vertices[i + 2].Position, rb = list.Vertices[i + 4].Position;
        if (lb.X != lt.X || rt.X != rb.X || lt.Y != rt.Y || lb.Y != rb.Y) return null;
        var keep = softness + ring;
        var corner = MathF.Max(MathF.Min(radius, MathF.Min(half.X, half.Y)), keep);
        float x0 = MathF.Min(lt.X, rt.X), x1 = MathF.Max(lt.X, rt.X), y0 = MathF.Min(lt.Y, lb.Y), y1 = MathF.Max(lt.Y, lb.Y);
        // Too small for the cut to leave an inside worth filling apart.
        if (x1 - x0 <= 2 * corner + 2 || y1 - y0 <= 2 * corner + 2) return null;
        return new RoundedInside(
            Cuts.Of(x0, x0 + keep, x0 + corner, x1 - corner, x1 - keep, x1),
            Cuts.Of(y0, y0 + keep, y0 + corner, y1 - corner, y1 - keep, y1),
            ring > 0);
    }

    /// <summary>Sends the rim's triangles, at the whole quad's texture coordinates (within an open batch of triangles).</summary>
    public void Rim(UiDrawList list, int i)
    {
        UiVertex lb = list.Vertices[i], lt = list.Vertices[i + 1], rt = list.Vertices[i + 2];
        var u = new Edge(lt.Channel0.X, rt.Channel0.X, lt.Position.X, rt.Position.X);
        var v = new Edge(lt.Channel0.Y, lb.Channel0.Y, lt.Position.Y, lb.Position.Y);
        var (xs, ys, c) = (_xs, _ys, lb.Color);
        // Each piece as the columns and rows it spans: the top and bottom bands whole, the sides
        // beside the corners' reach, and the sides' bands between them.
        ReadOnlySpan<int> pieces = [0, 5, 0, 1, 0, 5, 4, 5, 0, 2, 1, 2, 3, 5, 1, 2, 0, 1, 2, 3, 4, 5, 2, 3, 0, 2, 3, 4, 3, 5, 3, 4];
        for (var k = 0; k < pieces.Length; k += 4)
            Rect(xs[pieces[k]], ys[pieces[k + 2]], xs[pieces[k + 1]], ys[pieces[k + 3]], c, u, v);
    }

    /// <summary>Sends the inside's triangles in <paramref name="colour"/> (within an open batch of triangles).</summary>
    public void Inside(Color colour)
    {
        Rect(_xs[1], _ys[2], _xs[4], _ys[3], colour, default, default);
        Rect(_xs[2], _ys[1], _xs[3], _ys[2], colour, default, default);
        Rect(_xs[2], _ys[3], _xs[3], _ys[4], colour, default, default);
    }

    // A texture coordinate along one side: A at the point PA, B at PB, in between in proportion; the
    // side's own ends exactly (so the rim's outer corners take the quad's own coordinates).
    private readonly record struct Edge(float A, float B, float PA, float PB)
    {
        public float At(float p) => p == PA ? A : p == PB ? B : A + (B - A) * ((p - PA) / (PB - PA));
    }

    // Two triangles, wound as the procedural quads are: left-bottom, left-top, right-top, and
    // right-top, right-bottom, left-bottom.
    private static void Rect(float x0, float y0, float x1, float y1, Color c, Edge u, Edge v)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Corner(x0, y1, c, u, v);
        Corner(x0, y0, c, u, v);
        Corner(x1, y0, c, u, v);
        Corner(x1, y0, c, u, v);
        Corner(x1, y1, c, u, v);
        Corner(x0, y1, c, u, v);
    }

    private static void Corner(float x, float y, Color c, Edge u, Edge v)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        // An inside (no edges) has no coordinates to interpolate.
        Rlgl.TexCoord2f(u.PA == u.PB ? 0 : u.At(x), v.PA == v.PB ? 0 : v.At(y));
        Rlgl.Vertex2f(x, y);
    }
}
