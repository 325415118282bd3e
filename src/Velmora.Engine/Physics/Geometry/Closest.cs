using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Closest points between a point or segment and each kind of piece core (the piece without its
/// radius). Every answer is exact; distances are Euclidean.
/// </summary>
internal static class Closest
{
    public static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 <= 0 ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    public static Vector3 OnBox(Vector3 p, in Piece box)
    {
        var l = box.ToLocal(p);
        return box.ToWorld(Vector3.Clamp(l, -box.Half, box.Half));
    }

    /// <summary>The point of triangle abc nearest p, found by which feature's region p lies in.</summary>
    public static Vector3 OnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segments p1q1 and p2q2; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            s = t = 0;
        }
        else if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments: any s gives the same distance once t is clamped back onto the other one.
                s = denom > 1e-9f * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Closest points between the segment ab (a point when a = b) and the core of <paramref name="piece"/>;
    /// returns the distance, 0 when they meet.
    /// </summary>
    public static float ToCore(Vector3 a, Vector3 b, in Piece piece, out Vector3 onQuery, out Vector3 onPiece)
    {
        var isPoint = a == b;
        switch (piece.Kind)
        {
            case ShapeKind.Sphere:
                onPiece = piece.A;
                onQuery = isPoint ? a : OnSegment(piece.A, a, b, out _);
                return Vector3.Distance(onQuery, onPiece);
            case ShapeKind.Capsule:
                if (isPoint)
                {
                    onQuery = a;
                    onPiece = OnSegment(a, piece.A, piece.B, out _);
                    return Vector3.Distance(onQuery, onPiece);
                }
                return MathF.Sqrt(SegmentSegment(a, b, piece.A, piece.B, out onQuery, out onPiece));
            case ShapeKind.Box:
                if (isPoint)
                {
                    onQuery = a;
                    onPiece = OnBox(a, piece);
                    return Vector3.Distance(onQuery, onPiece);
                }
                return SegmentToBox(a, b, piece, out onQuery, out onPiece);
            default:
                if (isPoint)
                {
                    onQuery = a;
                    onPiece = OnTriangle(a, piece.A, piece.B, piece.C);
                    return Vector3.Distance(onQuery, onPiece);
                }
                return SegmentToTriangle(a, b, piece, out onQuery, out onPiece);
        }
    }

    private static float SegmentToBox(Vector3 a, Vector3 b, in Piece box, out Vector3 onQuery, out Vector3 onPiece)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        if (SegmentEntersBox(la, lb, box.Half, out var t))
        {
            onQuery = onPiece = a + (b - a) * t;
            return 0;
        }
        // Apart, the nearest pair joins an endpoint to the box, or the segment to one of the box's edges.
        var near = new Nearest(a, b, a, OnBox(a, box));
        near.OfferEnd(b, OnBox(b, box));
        for (var e = 0; e < 12; e++)
        {
            var (i, j) = Piece.Edge(e);
            near.OfferEdge(box.Corner(i), box.Corner(j));
        }
        onQuery = near.OnQuery;
        onPiece = near.OnPiece;
        return MathF.Sqrt(near.Best);
    }

    /// <summary>Whether the local segment ab meets the box [-h, h]; t is the first parameter inside.</summary>
    public static bool SegmentEntersBox(Vector3 a, Vector3 b, Vector3 h, out float t) =>
        Casts.RayBoxLocal(a, b - a, h, out t, out _) && t <= 1;

    private static float SegmentToTriangle(Vector3 a, Vector3 b, in Piece tri, out Vector3 onQuery, out Vector3 onPiece)
    {
        if (SegmentCrossesTriangle(a, b, tri.A, tri.B, tri.C, out var t))
        {
            onQuery = onPiece = a + (b - a) * t;
            return 0;
        }
        var near = new Nearest(a, b, a, OnTriangle(a, tri.A, tri.B, tri.C));
        near.OfferEnd(b, OnTriangle(b, tri.A, tri.B, tri.C));
        near.OfferEdge(tri.A, tri.B);
        near.OfferEdge(tri.B, tri.C);
        near.OfferEdge(tri.C, tri.A);
        onQuery = near.OnQuery;
        onPiece = near.OnPiece;
        return MathF.Sqrt(near.Best);
    }

    /// <summary>Whether segment ab passes through triangle (either face); t along ab where it does.</summary>
    public static bool SegmentCrossesTriangle(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2, out float t) =>
        Casts.RayPlaneInside(a, b - a, v0, v1, v2, out t) && t <= 1;

    /// <summary>The nearest pair so far between segment ab and a piece's features.</summary>
    private struct Nearest
    {
        private readonly Vector3 _a;
        private readonly Vector3 _b;
        public float Best;
        public Vector3 OnQuery;
        public Vector3 OnPiece;

        public Nearest(Vector3 a, Vector3 b, Vector3 end, Vector3 onPiece)
        {
            _a = a;
            _b = b;
            OnQuery = end;
            OnPiece = onPiece;
            Best = Vector3.DistanceSquared(end, onPiece);
        }

        public void OfferEnd(Vector3 end, Vector3 onPiece)
        {
            var d = Vector3.DistanceSquared(end, onPiece);
            if (d >= Best) return;
            Best = d;
            OnQuery = end;
            OnPiece = onPiece;
        }

        public void OfferEdge(Vector3 p, Vector3 q)
        {
            var d = SegmentSegment(_a, _b, p, q, out var cq, out var cp);
            if (d >= Best) return;
            Best = d;
            OnQuery = cq;
            OnPiece = cp;
        }
    }
}
