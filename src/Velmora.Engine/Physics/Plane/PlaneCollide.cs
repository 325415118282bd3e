using System.Numerics;

namespace Velmora.Engine.Physics.Plane;

/// <summary>Where two outlines touch: the normal from the first towards the second and up to two points with their depth.</summary>
internal struct PlaneManifold
{
    public Vector2 Normal;
    public int Count;
    public Vector2 Point0, Point1;
    public float Depth0, Depth1;

    public readonly Vector2 Point(int i) => i == 0 ? Point0 : Point1;

    public readonly float Depth(int i) => i == 0 ? Depth0 : Depth1;

    public void Add(Vector2 point, float depth)
    {
        if (Count == 0)
        {
            Point0 = point;
            Depth0 = depth;
        }
        else
        {
            Point1 = point;
            Depth1 = depth;
        }
        Count++;
    }
}

/// <summary>
/// The contact tests of the plane: circles against circles, circles against polygons, and polygons
/// against polygons by their separating axes, a face contact clipped to its two ends (so a box lying
/// on a floor stands on two points and does not rock).
/// </summary>
internal static class PlaneCollide
{
    public static bool Test(PlaneShape a, PlaneShape b, out PlaneManifold m)
    {
        m = default;
        var (aMin, aMax) = a.Bounds;
        var (bMin, bMax) = b.Bounds;
        if (aMax.X < bMin.X || bMax.X < aMin.X || aMax.Y < bMin.Y || bMax.Y < aMin.Y) return false;
        if (a.IsCircle && b.IsCircle) return Circles(a, b, ref m);
        if (a.IsCircle)
        {
            if (!PolygonCircle(b, a, ref m)) return false;
            m.Normal = -m.Normal;
            return true;
        }
        return b.IsCircle ? PolygonCircle(a, b, ref m) : Polygons(a, b, ref m);
    }

    private static bool Circles(PlaneShape a, PlaneShape b, ref PlaneManifold m)
    {
        var d = b.WorldCentre - a.WorldCentre;
        var r = a.Radius + b.Radius;
        var dist2 = d.LengthSquared();
        if (dist2 > r * r) return false;
        var dist = MathF.Sqrt(dist2);
        m.Normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
        m.Add(a.WorldCentre + m.Normal * (a.Radius - (r - dist) / 2), r - dist);
        return true;
    }

    // Normal from the polygon towards the circle.
    private static bool PolygonCircle(PlaneShape poly, PlaneShape circle, ref PlaneManifold m)
    {
        var corners = poly.WorldCorners;
        var normals = poly.WorldNormals;
        var c = circle.WorldCentre;
        var r = circle.Radius;
        var best = float.MinValue;
        var face = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var s = Vector2.Dot(normals[i], c - corners[i]);
            if (s > r) return false;
            if (s > best)
            {
                best = s;
                face = i;
            }
        }
        var v1 = corners[face];
        var v2 = corners[(face + 1) % corners.Length];
        if (best < 1e-6f)
        {
            // The centre inside: out through the nearest face.
            m.Normal = normals[face];
            m.Add(c - m.Normal * r, r - best);
            return true;
        }
        var u1 = Vector2.Dot(c - v1, v2 - v1);
        var u2 = Vector2.Dot(c - v2, v1 - v2);
        Vector2 nearest;
        if (u1 <= 0) nearest = v1;
        else if (u2 <= 0) nearest = v2;
        else
        {
            m.Normal = normals[face];
            m.Add(c - m.Normal * r, r - best);
            return true;
        }
        var d = c - nearest;
        var dist2 = d.LengthSquared();
        if (dist2 > r * r) return false;
        var dist = MathF.Sqrt(dist2);
        m.Normal = dist > 1e-6f ? d / dist : normals[face];
        m.Add(nearest, r - dist);
        return true;
    }

    private static (float Separation, int Face) MaxSeparation(PlaneShape a, PlaneShape b)
    {
        var ac = a.WorldCorners;
        var an = a.WorldNormals;
        var bc = b.WorldCorners;
        var best = float.MinValue;
        var face = 0;
        for (var i = 0; i < ac.Length; i++)
        {
            var least = float.MaxValue;
            foreach (var v in bc) least = MathF.Min(least, Vector2.Dot(an[i], v - ac[i]));
            if (least > best)
            {
                best = least;
                face = i;
            }
        }
        return (best, face);
    }

    private static bool Polygons(PlaneShape a, PlaneShape b, ref PlaneManifold m)
    {
        var (sepA, faceA) = MaxSeparation(a, b);
        if (sepA > 0) return false;
        var (sepB, faceB) = MaxSeparation(b, a);
        if (sepB > 0) return false;
        // The face of the one nearer to separating is the reference, preferring the first on a tie so
        // that a box on a floor is judged the same way every step.
        PlaneShape reference, incident;
        int face;
        bool flip;
        if (sepB > sepA + 0.001f)
        {
            (reference, incident, face, flip) = (b, a, faceB, true);
        }
        else
        {
            (reference, incident, face, flip) = (a, b, faceA, false);
        }
        var rc = reference.WorldCorners;
        var normal = reference.WorldNormals[face];
        var v1 = rc[face];
        var v2 = rc[(face + 1) % rc.Length];

        // The incident face: the one of the other most against the reference's normal.
        var ic = incident.WorldCorners;
        var inn = incident.WorldNormals;
        var incidentFace = 0;
        var least = float.MaxValue;
        for (var i = 0; i < ic.Length; i++)
        {
            var d = Vector2.Dot(normal, inn[i]);
            if (d < least)
            {
                least = d;
                incidentFace = i;
            }
        }
        var p1 = ic[incidentFace];
        var p2 = ic[(incidentFace + 1) % ic.Length];

        // Clip the incident face to the reference face's two sides.
        var tangent = Vector2.Normalize(v2 - v1);
        if (!Clip(ref p1, ref p2, -tangent, -Vector2.Dot(tangent, v1))) return false;
        if (!Clip(ref p1, ref p2, tangent, Vector2.Dot(tangent, v2))) return false;

        m.Normal = flip ? -normal : normal;
        foreach (var p in (ReadOnlySpan<Vector2>)[p1, p2])
        {
            var separation = Vector2.Dot(normal, p - v1);
            if (separation <= 0) m.Add(p, -separation);
        }
        return m.Count > 0;
    }

    // Keeps the part of segment p1–p2 where dot(n, p) <= offset.
    private static bool Clip(ref Vector2 p1, ref Vector2 p2, Vector2 n, float offset)
    {
        var d1 = Vector2.Dot(n, p1) - offset;
        var d2 = Vector2.Dot(n, p2) - offset;
        if (d1 > 0 && d2 > 0) return false;
        if (d1 > 0) p1 += (p2 - p1) * (d1 / (d1 - d2));
        else if (d2 > 0) p2 += (p1 - p2) * (d2 / (d2 - d1));
        return true;
    }
}
