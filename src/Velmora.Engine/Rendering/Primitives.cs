using System.Numerics;

namespace Velmora.Engine;

/// <summary>Procedural meshes, unit-sized and centred on the origin. The shared ones must not be edited.</summary>
public static class Primitives
{
    // Before the sets made from it: static fields are set in the order they are written. The steps
    // lie close together because a part draws the first step whose outline stays within the
    // tolerance, and a sphere's triangles grow with the square of its segments: with a step between
    // 24 and 16 a part that needs 18 draws 20, about 70 % of the triangles of 24.
    private static readonly int[] _roundSteps = [24, 20, 16, 14, 12, 10, 8, 6, 4];
    private static readonly Lazy<Mesh> _cube = new(() => CreateCube());
    private static readonly Lazy<Mesh> _plane = new(() => CreatePlane());
    private static readonly Lazy<Mesh>[] _spheres = RoundSet(RoundKind.Sphere);
    private static readonly Lazy<Mesh>[] _cylinders = RoundSet(RoundKind.Cylinder);
    private static readonly Lazy<Mesh> _pyramid = new(() => CreatePyramid());

    public static Mesh Cube => _cube.Value;

    public static Mesh Plane => _plane.Value;

    /// <summary>Radius 0.5, in 12 rings of 24 segments; coarser levels of 20, 16, 14, 12, 10, 8, 6 and 4 segments are drawn where it looks small.</summary>
    public static Mesh Sphere => _spheres[0].Value;

    /// <summary>Radius 0.5, height 1, 24 sides; coarser levels of 20, 16, 14, 12, 10, 8, 6 and 4 sides are drawn where it looks small.</summary>
    public static Mesh Cylinder => _cylinders[0].Value;

    /// <summary>
    /// The segments around a shared round primitive at each step of detail, finest first: the shared
    /// <see cref="Sphere"/> and <see cref="Cylinder"/> are step 0, and a sphere has half as many rings.
    /// </summary>
    public static IReadOnlyList<int> RoundSteps => _roundSteps;

    /// <summary>The shared round primitive <paramref name="shape"/> is, at step <paramref name="step"/> of <see cref="RoundSteps"/>; null for any other mesh.</summary>
    internal static Mesh? Round(Mesh shape, int step) => shape.Round is { } r ? (r.Own ?? (r.Kind == RoundKind.Sphere ? _spheres : _cylinders))[step].Value : null;

    /// <summary>
    /// A round shape of the caller's own (a head, a cap of hair) made by <paramref name="make"/> with
    /// the segments of each step of <see cref="RoundSteps"/>, each made when first needed; gives the one
    /// at step <paramref name="given"/>. As a part of a <see cref="SkinnedMeshBuilder"/> mesh it is put
    /// in fewer segments at the coarser levels, as the shared sphere and cylinder are. Keep the result:
    /// every call makes a new set.
    /// </summary>
    public static Mesh RoundOfOwn(Func<int, Mesh> make, int given)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(given);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(given, RoundSteps.Count);
        var set = new Lazy<Mesh>[RoundSteps.Count];
        for (var i = 0; i < set.Length; i++)
        {
            var step = i;
            set[i] = new Lazy<Mesh>(() =>
            {
                var mesh = make(RoundSteps[step]);
                mesh.Round = new RoundShape(RoundKind.Own, step, set);
                return mesh;
            });
        }
        return set[given].Value;
    }

    private static Lazy<Mesh>[] RoundSet(RoundKind kind)
    {
        var set = new Lazy<Mesh>[RoundSteps.Count];
        for (var i = 0; i < set.Length; i++)
        {
            var step = i;
            set[i] = new Lazy<Mesh>(() =>
            {
                var n = RoundSteps[step];
                var mesh = kind == RoundKind.Sphere ? CreateSphere(n / 2, n) : CreateCylinder(n);
                mesh.Round = new RoundShape(kind, step);
                // The finest carries the others: each is drawn once its outline is within the tolerance.
                if (step == 0)
                {
                    var levels = new MeshDetail[set.Length - 1];
                    for (var l = 1; l < set.Length; l++)
                        levels[l - 1] = new MeshDetail(set[l].Value, DetailLevels.PixelTolerance / DetailLevels.OutlineError(0.5f, RoundSteps[l]));
                    mesh.SetCoarser(levels);
                }
                return mesh;
            });
        }
        return set;
    }

    /// <summary>A square-based pyramid, handy for roofs.</summary>
    public static Mesh Pyramid => _pyramid.Value;

    public static Mesh CreateCube()
    {
        var b = new MeshBuilder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build("Cube");
    }

    /// <summary>A 1x1 square in the X-Z plane facing up.</summary>
    public static Mesh CreatePlane()
    {
        var b = new MeshBuilder();
        b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build("Plane");
    }

    public static Mesh CreateSphere(int rings = 12, int segments = 24)
    {
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var c = a + segments + 1;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        return b.Build("Sphere");
    }

    /// <summary>Radius 0.5, height 1.</summary>
    public static Mesh CreateCylinder(int segments = 24)
    {
        var b = new MeshBuilder();
        for (var s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            var up = new Vector3(0, 0.5f, 0);
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            var i = b.Vertex(p0 - up, n0, new(0, 0));
            b.Vertex(p1 - up, n1, new(1, 0));
            b.Vertex(p1 + up, n1, new(1, 1));
            b.Vertex(p0 + up, n0, new(0, 1));
            b.Triangle(i, i + 1, i + 2);
            b.Triangle(i, i + 2, i + 3);
            var t = b.Vertex(up, Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(p0 + up, Vector3.UnitY, new(0, 0));
            b.Vertex(p1 + up, Vector3.UnitY, new(1, 0));
            b.Triangle(t, t + 2, t + 1);
            var d = b.Vertex(-up, -Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(p0 - up, -Vector3.UnitY, new(0, 0));
            b.Vertex(p1 - up, -Vector3.UnitY, new(1, 0));
            b.Triangle(d, d + 1, d + 2);
        }
        return b.Build("Cylinder");
    }

    /// <summary>Base 1x1 at y = -0.5, apex at y = 0.5.</summary>
    public static Mesh CreatePyramid()
    {
        var b = new MeshBuilder();
        var apex = new Vector3(0, 0.5f, 0);
        Vector3[] c = { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f) };
        for (var i = 0; i < 4; i++)
        {
            var p0 = c[i];
            var p1 = c[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, apex - p0));
            if (Vector3.Dot(n, (p0 + p1) * 0.5f) < 0) n = -n;
            var v = b.Vertex(p0, n, new(0, 0));
            b.Vertex(p1, n, new(1, 0));
            b.Vertex(apex, n, new(0.5f, 1));
            b.Triangle(v, v + 1, v + 2);
        }
        b.Quad(c[0], c[1], c[2], c[3], -Vector3.UnitY);
        return b.Build("Pyramid");
    }
}

internal enum RoundKind { Sphere, Cylinder, Own }

/// <summary>
/// A round shape's kind and its step of detail in <see cref="Primitives.RoundSteps"/>; a shape of
/// one's own (<see cref="Primitives.RoundOfOwn"/>) carries its set of steps.
/// </summary>
internal readonly record struct RoundShape(RoundKind Kind, int Step, Lazy<Mesh>[]? Own = null);

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/> built in code.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var i = Vertex(a, normal, new(0, 0));
        Vertex(b, normal, new(1, 0));
        Vertex(c, normal, new(1, 1));
        Vertex(d, normal, new(0, 1));
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    public Mesh Build(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());

    /// <summary>The mesh, known to be seen only from outside with its triangles wound to face out (see <see cref="Mesh.FacesOut"/>).</summary>
    internal Mesh Build(string name, bool facesOut) => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray()) { FacesOut = facesOut };
}
