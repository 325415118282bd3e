using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Where a cast first touches a piece: distance along the cast, point on the piece, normal out of it.</summary>
internal struct CastHit
{
    public float T;
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>
/// Casts of a sphere-swept segment (a ray when the radius is 0 and the ends meet, a sphere when only the
/// ends meet) against one piece. A moving sphere touches a piece when its centre reaches the piece
/// grown by the sphere's radius, so those casts are rays against grown shapes. A moving capsule first
/// touches a piece where one of three things happens: an end sphere touches the piece, the capsule's
/// side reaches a corner of the piece, or its axis comes within the radius of one of the piece's edges
/// with both closest points inside the two segments. Each case has a closed form; the earliest wins.
/// </summary>
internal static class Casts
{
    /// <summary>How close to the touching distance two pieces count as touching rather than overlapping.</summary>
    public const float TouchTolerance = 1e-5f;

    /// <summary>
    /// Casts segment ab grown by <paramref name="r"/> along unit <paramref name="d"/> (or zero) for up to
    /// <paramref name="maxT"/>. Starting in overlap, or touching and moving in, gives T = 0 with the normal
    /// from the nearest point (against the cast when the cast's core starts inside the piece); a zero
    /// direction only tests for touching.
    /// </summary>
    public static bool Sweep(in Piece piece, Vector3 a, Vector3 b, float r, Vector3 d, float maxT, out CastHit hit)
    {
        hit = default;
        var reach = r + piece.Radius;
        var dist = Closest.ToCore(a, b, piece, out var onQuery, out var onPiece);
        if (dist <= reach)
        {
            // Outside the solid the normal leaves the nearest point; inside it, it faces the cast.
            var apart = dist > piece.Radius + 1e-6f;
            var n = apart ? (onQuery - onPiece) / dist : -d;
            // Only touching (not overlapping) and moving along or away: two convex pieces then only part,
            // so this is no hit at all. A mover standing on a floor can walk off across it.
            if (dist >= reach - TouchTolerance && d != Vector3.Zero && Vector3.Dot(d, n) >= 0) return false;
            hit.T = 0;
            hit.Normal = n;
            hit.Point = apart ? onPiece + n * piece.Radius : onPiece;
            return true;
        }
        if (d == Vector3.Zero || !(maxT > 0)) return false;

        var best = new Best(maxT);
        var segment = a != b;
        switch (piece.Kind)
        {
            case ShapeKind.Sphere:
                if (!segment)
                {
                    if (RaySphere(a, d, piece.A, reach, out var t, out var n)) best.Offer(t, piece.A + n * piece.Radius, n);
                }
                else if (RayCapsule(piece.A, -d, a, b, reach, out var t, out var n))
                {
                    best.Offer(t, piece.A - n * piece.Radius, -n);
                }
                break;
            case ShapeKind.Capsule:
                EndsAgainst(ref best, piece, a, b, r, d, reach, segment);
                if (segment)
                {
                    CornerAgainst(ref best, piece.A, piece.Radius, a, b, d, reach);
                    CornerAgainst(ref best, piece.B, piece.Radius, a, b, d, reach);
                    EdgeAgainst(ref best, piece.A, piece.B, piece.Radius, a, b, d, reach);
                }
                break;
            case ShapeKind.Box:
                EndsAgainst(ref best, piece, a, b, r, d, reach, segment);
                if (segment)
                {
                    for (var i = 0; i < 8; i++) CornerAgainst(ref best, piece.Corner(i), 0, a, b, d, r);
                    for (var e = 0; e < 12; e++)
                    {
                        var (i, j) = Piece.Edge(e);
                        EdgeAgainst(ref best, piece.Corner(i), piece.Corner(j), 0, a, b, d, r);
                    }
                }
                break;
            default:
                EndsAgainst(ref best, piece, a, b, r, d, reach, segment);
                if (segment)
                {
                    CornerAgainst(ref best, piece.A, 0, a, b, d, r);
                    CornerAgainst(ref best, piece.B, 0, a, b, d, r);
                    CornerAgainst(ref best, piece.C, 0, a, b, d, r);
                    EdgeAgainst(ref best, piece.A, piece.B, 0, a, b, d, r);
                    EdgeAgainst(ref best, piece.B, piece.C, 0, a, b, d, r);
                    EdgeAgainst(ref best, piece.C, piece.A, 0, a, b, d, r);
                }
                break;
        }
        if (!best.Found) return false;
        hit.T = best.T;
        hit.Point = best.Point;
        hit.Normal = best.Normal;
        return true;
    }

    // Each end of the moving segment as a sphere of radius r against the piece.
    private static void EndsAgainst(ref Best best, in Piece piece, Vector3 a, Vector3 b, float r, Vector3 d, float reach, bool segment)
    {
        EndAgainst(ref best, piece, a, r, d, reach);
        if (segment) EndAgainst(ref best, piece, b, r, d, reach);
    }

    private static void EndAgainst(ref Best best, in Piece piece, Vector3 o, float r, Vector3 d, float reach)
    {
        float t;
        Vector3 n;
        var ok = piece.Kind switch
        {
            ShapeKind.Capsule => RayCapsule(o, d, piece.A, piece.B, reach, out t, out n),
            ShapeKind.Box => RayRoundedBox(o, d, piece, r, out t, out n),
            _ => RayRoundedTriangle(o, d, piece, r, out t, out n),
        };
        if (ok) best.Offer(t, o + d * t - n * r, n);
    }

    // A corner (or end sphere) of the piece, of radius cr, met by the moving capsule's side: seen from the
    // capsule, the corner moves the other way into the capsule grown by cr.
    private static void CornerAgainst(ref Best best, Vector3 corner, float cr, Vector3 a, Vector3 b, Vector3 d, float reach)
    {
        if (RayCapsule(corner, -d, a, b, reach, out var t, out var n)) best.Offer(t, corner - n * cr, -n);
    }

    // The moving axis ab against a piece edge pq at distance reach, both closest points inside their segments.
    // With s and e the two directions and m their common normal, contact solves a + u·s + t·d − (p + v·e) = ±reach·m:
    // three linear equations in u, t and v.
    private static void EdgeAgainst(ref Best best, Vector3 p, Vector3 q, float pieceRadius, Vector3 a, Vector3 b, Vector3 d, float reach)
    {
        var s = b - a;
        var e = q - p;
        var m = Vector3.Cross(s, e);
        var mLen = m.Length();
        if (mLen <= 1e-9f * s.Length() * e.Length()) return;
        m /= mLen;
        var ne = -e;
        var det = Det(s, d, ne);
        if (MathF.Abs(det) < 1e-12f) return;
        for (var sign = -1; sign <= 1; sign += 2)
        {
            var normal = m * sign;
            // Only the side the motion approaches from: the gap along the normal must be shrinking.
            if (Vector3.Dot(d, normal) >= 0) continue;
            var rhs = p - a + normal * reach;
            var u = Det(rhs, d, ne) / det;
            var t = Det(s, rhs, ne) / det;
            var v = Det(s, d, rhs) / det;
            if (u < 0 || u > 1 || v < 0 || v > 1 || t < 0) continue;
            var onEdge = p + e * v;
            best.Offer(t, onEdge + normal * pieceRadius, normal);
        }
    }

    private static float Det(Vector3 x, Vector3 y, Vector3 z) => Vector3.Dot(x, Vector3.Cross(y, z));

    // ---- rays against simple solids -------------------------------------------------------------

    /// <summary>Ray against a sphere from outside; n is the outward normal at the hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t, out Vector3 n)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - radius * radius;
        t = 0;
        n = -d;
        if (cc <= 0) return true;
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        n = radius > 0 ? (o + d * t - c) / radius : -d;
        return true;
    }

    /// <summary>Ray against the capsule around segment ab from outside; n is the outward normal at the hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t, out Vector3 n)
    {
        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba <= 1e-12f) return RaySphere(o, d, a, radius, out t, out n);
        var oa = o - a;
        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = oa.LengthSquared();
        // The infinite cylinder: |(oa + t·d) − ba·((oa + t·d)·ba)/baba|² = radius², a quadratic in t.
        var qa = baba - bard * bard;
        var qb = baba * rdoa - baoa * bard;
        var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
        var found = false;
        t = float.MaxValue;
        n = -d;
        if (qa > 1e-9f * baba)
        {
            var h = qb * qb - qa * qc;
            if (h >= 0)
            {
                var tc = (-qb - MathF.Sqrt(h)) / qa;
                var y = baoa + tc * bard;
                if (tc >= 0 && y >= 0 && y <= baba)
                {
                    t = tc;
                    var p = oa + d * tc;
                    var radial = p - ba * (y / baba);
                    n = radius > 0 ? radial / radius : -d;
                    found = true;
                }
            }
        }
        if (RaySphere(o, d, a, radius, out var ta, out var na) && ta < t)
        {
            t = ta;
            n = na;
            found = true;
        }
        if (RaySphere(o, d, b, radius, out var tb, out var nb) && tb < t)
        {
            t = tb;
            n = nb;
            found = true;
        }
        if (!found) t = 0;
        return found;
    }

    /// <summary>Ray (any length of d) against the box [-h, h] in its own frame; n is the face normal where it enters.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        var tmin = 0f;
        var tmax = float.MaxValue;
        var axis = -1;
        var sign = 0f;
        t = 0;
        n = -d;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h[i] || oi > h[i]) return false;
                continue;
            }
            var t1 = (-h[i] - oi) / di;
            var t2 = (h[i] - oi) / di;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        if (axis >= 0)
        {
            n = Vector3.Zero;
            n[axis] = sign;
        }
        return true;
    }

    /// <summary>
    /// Ray against a box grown by r (from outside): the box is the union of three boxes each grown along
    /// one axis and twelve capsules round its edges. Where the ray enters the fully grown box over a face
    /// (no more than one axis beyond the core) that entry is the answer; elsewhere the pieces decide.
    /// </summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, in Piece box, float r, out float t, out Vector3 n)
    {
        var lo = box.ToLocal(o);
        var ld = Vector3.Transform(d, Quaternion.Conjugate(box.Rotation));
        var h = box.Half;
        if (!RayBoxLocal(lo, ld, h + new Vector3(r), out t, out n)) return false;
        if (r > 0)
        {
            var p = lo + ld * t;
            var beyond = 0;
            for (var i = 0; i < 3; i++)
                if (MathF.Abs(p[i]) > h[i]) beyond++;
            if (beyond > 1)
            {
                var best = float.MaxValue;
                for (var i = 0; i < 3; i++)
                {
                    var grow = Vector3.Zero;
                    grow[i] = r;
                    if (RayBoxLocal(lo, ld, h + grow, out var ti, out _) && ti < best) best = ti;
                }
                for (var e = 0; e < 12; e++)
                {
                    var (i, j) = Piece.Edge(e);
                    var ci = LocalCorner(h, i);
                    var cj = LocalCorner(h, j);
                    if (RayCapsule(lo, ld, ci, cj, r, out var te, out _) && te < best) best = te;
                }
                if (best == float.MaxValue) return false;
                t = best;
            }
            // On a rounded box the normal is the way from the core box to the surface point, which
            // stays right where two of the pieces meet at the same distance.
            var at = lo + ld * t;
            var off = at - Vector3.Clamp(at, -h, h);
            if (off.LengthSquared() > 1e-12f) n = Vector3.Normalize(off);
        }
        n = Vector3.Transform(n, box.Rotation);
        return true;
    }

    private static Vector3 LocalCorner(Vector3 h, int i) =>
        new((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);

    /// <summary>Ray against a triangle from either side; n faces the ray.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t, out Vector3 n)
    {
        n = -d;
        if (!RayPlaneInside(o, d, v0, v1, v2, out t)) return false;
        var fn = Vector3.Normalize(Vector3.Cross(v1 - v0, v2 - v0));
        n = Vector3.Dot(fn, d) > 0 ? -fn : fn;
        return true;
    }

    /// <summary>Ray (any length of d) through the triangle's inside, either face; t in units of d.</summary>
    public static bool RayPlaneInside(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        t = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1 / det;
        var s = o - v0;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// Ray against a triangle grown by r (from outside): the slab over the triangle's face on the ray's
    /// side, and capsules round its three edges.
    /// </summary>
    public static bool RayRoundedTriangle(Vector3 o, Vector3 d, in Piece tri, float r, out float t, out Vector3 n)
    {
        if (r <= 0) return RayTriangle(o, d, tri.A, tri.B, tri.C, out t, out n);
        var best = new Best(float.MaxValue);
        var fn = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
        var side = Vector3.Dot(o - tri.A, fn) >= 0 ? fn : -fn;
        var approach = Vector3.Dot(d, side);
        if (approach < 0)
        {
            var tp = (Vector3.Dot(tri.A - o, side) + r) / approach;
            if (tp >= 0)
            {
                var q = o + d * tp - side * r;
                if (InsideTriangle(q, tri.A, tri.B, tri.C, fn)) best.Offer(tp, q, side);
            }
        }
        if (RayCapsule(o, d, tri.A, tri.B, r, out var t0, out var n0)) best.Offer(t0, default, n0);
        if (RayCapsule(o, d, tri.B, tri.C, r, out var t1, out var n1)) best.Offer(t1, default, n1);
        if (RayCapsule(o, d, tri.C, tri.A, r, out var t2, out var n2)) best.Offer(t2, default, n2);
        t = best.T;
        n = best.Normal;
        if (!best.Found) return false;
        // As for boxes: the normal leaves the nearest point of the triangle, right where face and edge meet.
        var at = o + d * t;
        var off = at - Closest.OnTriangle(at, tri.A, tri.B, tri.C);
        if (off.LengthSquared() > 1e-12f) n = Vector3.Normalize(off);
        return true;
    }

    private static bool InsideTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0;

    /// <summary>The earliest contact offered so far, within the cast's length.</summary>
    private struct Best
    {
        public float T;
        public Vector3 Point;
        public Vector3 Normal;
        public bool Found;

        public Best(float maxT)
        {
            T = maxT;
            Point = default;
            Normal = default;
            Found = false;
        }

        public void Offer(float t, Vector3 point, Vector3 normal)
        {
            // A touch at the very end of the cast counts even when rounding puts it a hair beyond.
            if (t > T + 1e-6f * MathF.Max(1, T) || (Found && t >= T)) return;
            T = t;
            Point = point;
            Normal = normal;
            Found = true;
        }
    }
}
