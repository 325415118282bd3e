using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// How far, and which way, piece x must move to stop overlapping piece y. When a rounded piece's core
/// stays clear of the other piece, the closest points give the answer exactly. When cores meet (or both
/// pieces are flat-sided), the smallest overlap over the candidate separating axes does: the face normals
/// of each piece, the cross products of their edge directions, and, for triangles, the in-plane normals
/// of their edges. For convex pieces some candidate separates them whenever they are apart.
/// </summary>
internal static class Separation
{
    private const float CoreTouch = 1e-6f;

    /// <summary>True when the pieces touch or overlap; <paramref name="normal"/> then points the way x should move.</summary>
    public static bool Compute(in Piece x, in Piece y, out Vector3 normal, out float depth)
    {
        if (x.IsRounded)
        {
            var dist = Closest.ToCore(x.A, x.B, y, out var px, out var py);
            var reach = x.Radius + y.Radius;
            if (dist > reach)
            {
                normal = default;
                depth = 0;
                return false;
            }
            if (dist > CoreTouch)
            {
                normal = (px - py) / dist;
                depth = reach - dist;
                return true;
            }
        }
        else if (y.IsRounded)
        {
            var hit = Compute(y, x, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return ByAxes(x, y, out normal, out depth);
    }

    private static bool ByAxes(in Piece x, in Piece y, out Vector3 normal, out float depth)
    {
        Span<Vector3> axes = stackalloc Vector3[40];
        var count = 0;
        Span<Vector3> edgesX = stackalloc Vector3[3];
        Span<Vector3> edgesY = stackalloc Vector3[3];
        var ex = Edges(x, edgesX);
        var ey = Edges(y, edgesY);
        Faces(x, edgesX[..ex], axes, ref count);
        Faces(y, edgesY[..ey], axes, ref count);
        for (var i = 0; i < ex; i++)
            for (var j = 0; j < ey; j++) Add(axes, ref count, Vector3.Cross(edgesX[i], edgesY[j]));
        // Fallbacks for touching points and parallel segments, where nothing above gives a direction.
        Add(axes, ref count, Vector3.UnitY);
        Add(axes, ref count, Vector3.UnitX);
        Add(axes, ref count, Vector3.UnitZ);

        normal = default;
        depth = float.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var n = axes[k];
            Project(x, n, out var xa, out var xb);
            Project(y, n, out var ya, out var yb);
            if (xa > yb || ya > xb)
            {
                depth = 0;
                normal = default;
                return false;
            }
            var up = yb - xa;
            var down = xb - ya;
            if (up <= down && up < depth)
            {
                depth = up;
                normal = n;
            }
            else if (down < up && down < depth)
            {
                depth = down;
                normal = -n;
            }
        }
        return true;
    }

    private static int Edges(in Piece p, Span<Vector3> edges)
    {
        switch (p.Kind)
        {
            case ShapeKind.Sphere:
                return 0;
            case ShapeKind.Capsule:
                if (p.A == p.B) return 0;
                edges[0] = p.B - p.A;
                return 1;
            case ShapeKind.Box:
                edges[0] = p.Axis(0);
                edges[1] = p.Axis(1);
                edges[2] = p.Axis(2);
                return 3;
            default:
                edges[0] = p.B - p.A;
                edges[1] = p.C - p.B;
                edges[2] = p.A - p.C;
                return 3;
        }
    }

    private static void Faces(in Piece p, ReadOnlySpan<Vector3> edges, Span<Vector3> axes, ref int count)
    {
        if (p.Kind == ShapeKind.Box)
        {
            for (var i = 0; i < 3; i++) Add(axes, ref count, edges[i]);
        }
        else if (p.Kind == ShapeKind.Mesh)
        {
            var n = Vector3.Cross(edges[0], -edges[2]);
            Add(axes, ref count, n);
            for (var i = 0; i < 3; i++) Add(axes, ref count, Vector3.Cross(n, edges[i]));
        }
    }

    private static void Add(Span<Vector3> axes, ref int count, Vector3 v)
    {
        var len2 = v.LengthSquared();
        if (len2 < 1e-12f || count == axes.Length) return;
        axes[count++] = v / MathF.Sqrt(len2);
    }

    private static void Project(in Piece p, Vector3 n, out float lo, out float hi)
    {
        switch (p.Kind)
        {
            case ShapeKind.Box:
                var c = Vector3.Dot(p.A, n);
                var e = p.Half.X * MathF.Abs(Vector3.Dot(p.Axis(0), n)) + p.Half.Y * MathF.Abs(Vector3.Dot(p.Axis(1), n)) + p.Half.Z * MathF.Abs(Vector3.Dot(p.Axis(2), n));
                lo = c - e;
                hi = c + e;
                return;
            case ShapeKind.Mesh:
                var a = Vector3.Dot(p.A, n);
                var b = Vector3.Dot(p.B, n);
                var cc = Vector3.Dot(p.C, n);
                lo = MathF.Min(a, MathF.Min(b, cc));
                hi = MathF.Max(a, MathF.Max(b, cc));
                return;
            default:
                var pa = Vector3.Dot(p.A, n);
                var pb = Vector3.Dot(p.B, n);
                lo = MathF.Min(pa, pb) - p.Radius;
                hi = MathF.Max(pa, pb) + p.Radius;
                return;
        }
    }
}
