using System.Numerics;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// The ground as it is drawn: its top alone, less what the paving lying on it (a square, roads,
/// paths, a sandpit) covers. The ground is drawn after what stands on it, as the camera is over
/// it, so under a software rasteriser each of its pixels hidden by a square or a road would still
/// cost a depth test: in the town the square and the roads hide about half the window's worth,
/// a millisecond of every frame. Left out beneath them, the ground looks the same from anywhere
/// above it.
/// </summary>
public static class GroundSurface
{
    /// <summary>How high the top of a piece lying on the ground may be for it to count as paving.</summary>
    public const float PavingHeight = 0.25f;

    /// <summary>A rectangle of the ground, along x and z.</summary>
    public readonly record struct Patch(float X0, float Z0, float X1, float Z1);

    /// <summary>
    /// The ground a placed piece paves, or null: a box walked over (not solid) in a whole colour,
    /// lying on the ground (its bottom at or below it, its top above it by at most
    /// <see cref="PavingHeight"/>) and turned by whole quarter turns, so its footprint is a rectangle
    /// along x and z. Seen from anywhere above the ground, such a box hides the ground beneath it;
    /// its sides cover the seam where the ground stops at its edge. A solid box (furniture, which
    /// may be moved) or one standing above the ground leaves the ground as it is.
    /// </summary>
    public static Patch? Paving(PlacedObject o, Color colour)
    {
        if (o.Kind != "box" || o.Solid || colour.A < 1f || o.At.Length < 3) return null;
        var size = o.Size is { Length: >= 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;
        float bottom = o.At[1] - size.Y / 2, top = o.At[1] + size.Y / 2;
        if (bottom > 0 || top <= 0 || top > PavingHeight) return null;
        var quarters = o.Yaw / 90f;
        if (!float.IsFinite(quarters) || MathF.Abs(quarters - MathF.Round(quarters)) > 1e-4f) return null;
        // A quarter turn either way lays the box's depth along x.
        if (((int)MathF.Round(quarters) & 1) != 0) size = new Vector3(size.Z, size.Y, size.X);
        return new Patch(o.At[0] - size.X / 2, o.At[2] - size.Z / 2, o.At[0] + size.X / 2, o.At[2] + size.Z / 2);
    }

    /// <summary>
    /// Rectangles covering, once each, the square of side <paramref name="size"/> about the origin
    /// less every one of <paramref name="covered"/> (which may overlap each other or reach past the
    /// square): the square is cut along every edge of the covered ones into cells, and the uncovered
    /// cells joined into rectangles (<see cref="CellRects"/>).
    /// </summary>
    public static List<Patch> Uncovered(float size, IReadOnlyList<Patch> covered)
    {
        var h = size / 2;
        var holes = new List<Patch>();
        foreach (var c in covered)
        {
            var clipped = new Patch(Math.Max(c.X0, -h), Math.Max(c.Z0, -h), Math.Min(c.X1, h), Math.Min(c.Z1, h));
            if (clipped.X1 > clipped.X0 && clipped.Z1 > clipped.Z0) holes.Add(clipped);
        }
        var xs = Edges(holes.SelectMany(p => new[] { p.X0, p.X1 }), h);
        var zs = Edges(holes.SelectMany(p => new[] { p.Z0, p.Z1 }), h);
        var cells = new List<(int X0, int X1, int Y0, int Y1)>();
        CellRects.Join(xs.Length - 1, zs.Length - 1, (i, j) => IsCovered(holes, xs, zs, i, j) ? -1 : 0, [cells]);
        return cells.ConvertAll(c => new Patch(xs[c.X0], zs[c.Y0], xs[c.X1], zs[c.Y1]));
    }

    /// <summary>The flat top of the ground, facing up at height 0, less what <paramref name="covered"/> paves.</summary>
    public static Mesh Build(string name, float size, IReadOnlyList<Patch> covered)
    {
        var b = new MeshBuilder();
        foreach (var p in Uncovered(size, covered))
            b.Quad(new(p.X0, 0, p.Z0), new(p.X0, 0, p.Z1), new(p.X1, 0, p.Z1), new(p.X1, 0, p.Z0), Vector3.UnitY);
        return b.Build(name);
    }

    private static float[] Edges(IEnumerable<float> inner, float h)
    {
        var edges = new SortedSet<float>(inner) { -h, h };
        return edges.ToArray();
    }

    // A cell lies wholly inside a hole or wholly outside every one, as the holes' edges are among the cells'.
    private static bool IsCovered(List<Patch> holes, float[] xs, float[] zs, int i, int j)
    {
        float x = (xs[i] + xs[i + 1]) / 2, z = (zs[j] + zs[j + 1]) / 2;
        foreach (var p in holes)
            if (x > p.X0 && x < p.X1 && z > p.Z0 && z < p.Z1) return true;
        return false;
    }
}
