using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Shapes placed once that never move (a scene's backdrop: its ground, stands, posts, trees), put
/// together into a few meshes by how they are drawn, their corners in the world and each shape's
/// colour in its corners (<see cref="Mesh.Colors"/>): the flat triangles (one normal to a triangle:
/// boxes, the tops of discs) in one mesh, lit at their corners with the same picture as at every
/// pixel; the round ones (spheres, the sides of posts) in another, lit at the corners and blended
/// across (<see cref="Mesh.LitAtCorners"/>); and each of those lit by the sun or glowing. Within a
/// mesh the shapes come nearest the place they are mostly seen from first, and those it stands over
/// (the ground) last, so the near ones hide what lies behind them before it is shaded. The boxes the shapes came from are the meshes'
/// <see cref="Mesh.Parts"/>, and a closed shape comes wound to face out (its far side culled even
/// when its flat and round triangles go to different meshes).
/// </summary>
public sealed class StillShapes
{
    // The most corners a joined mesh may have (the window draws meshes with 16-bit indices).
    private const int MaxCorners = ushort.MaxValue;

    private readonly List<(Mesh Mesh, Matrix4x4 World, Color Colour, bool Lit)> _shapes = [];

    /// <summary>How many shapes were added.</summary>
    public int Count => _shapes.Count;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="world"/> in <paramref name="colour"/>, lit by the sun or, unlit, glowing in its colour.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Color colour, bool lit = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _shapes.Add((mesh, world, colour, lit));
    }

    /// <summary>
    /// The joined meshes, each named after <paramref name="name"/> and what it holds, and whether it
    /// is lit: draw each with a material of that lighting and no texture. The shapes are ordered for
    /// a camera near <paramref name="seenFrom"/>. Each mesh is new, so the caller owns its GPU copy.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, bool Lit)> Build(string name, Vector3 seenFrom)
    {
        var ordered = _shapes.OrderBy(s => StandsOver(s.Mesh.LocalBounds.Transformed(s.World), seenFrom))
            .ThenBy(s => Vector3.Distance(s.World.Translation, seenFrom)).ToList();
        var outward = new Dictionary<Mesh, int[]?>();
        var built = new List<(Mesh, bool)>();
        foreach (var lit in (ReadOnlySpan<bool>)[true, false])
            foreach (var flat in (ReadOnlySpan<bool>)[true, false])
            {
                var part = new Joined();
                foreach (var (mesh, world, colour, shapeLit) in ordered)
                {
                    if (shapeLit != lit) continue;
                    if (!outward.TryGetValue(mesh, out var wound))
                    {
                        var indices = (int[])mesh.Indices.Clone();
                        wound = MeshGeometry.OrientClosed(mesh.Positions, indices) ? indices : null;
                        outward[mesh] = wound;
                    }
                    if (part.Corners + mesh.Positions.Length > MaxCorners)
                        built.Add(part.Take(Named(name, lit, flat, built.Count), lit, flat));
                    part.Add(mesh, world, colour, wound, flat);
                }
                if (part.Corners > 0) built.Add(part.Take(Named(name, lit, flat, built.Count), lit, flat));
            }
        return built;
    }

    // Whether the point lies over or under the box: what it stands on is behind nearly all else.
    private static bool StandsOver(Bounds box, Vector3 point)
    {
        var d = Vector3.Abs(point - box.Center);
        return d.X <= box.Extents.X && d.Z <= box.Extents.Z;
    }

    private static string Named(string name, bool lit, bool flat, int n) => $"{name} {(lit ? "lit" : "glowing")} {(flat ? "flat" : "round")} {n}";

    // One mesh being joined: the triangles of one kind (flat or round) of the shapes added to it.
    private sealed class Joined
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colours = [];
        private readonly List<int> _indices = [];
        private readonly List<Bounds> _parts = [];
        private readonly Dictionary<int, int> _corner = [];
        private bool _facesOut = true;

        public int Corners => _positions.Count;

        public void Add(Mesh mesh, in Matrix4x4 world, Color colour, int[]? wound, bool flat)
        {
            var source = wound ?? mesh.Indices;
            // A mirroring placing turns the winding round; a closed shape must still face out.
            var mirrored = wound is not null && world.GetDeterminant() < 0;
            var normalMatrix = MeshGeometry.NormalMatrix(world);
            var added = false;
            _corner.Clear();
            for (var t = 0; t + 2 < source.Length; t += 3)
            {
                if (MeshGeometry.FlatTriangle(mesh.Normals, source, t) != flat) continue;
                added = true;
                _indices.Add(Corner(mesh, source[t], world, normalMatrix, colour));
                _indices.Add(Corner(mesh, source[mirrored ? t + 2 : t + 1], world, normalMatrix, colour));
                _indices.Add(Corner(mesh, source[mirrored ? t + 1 : t + 2], world, normalMatrix, colour));
            }
            if (!added) return;
            _parts.Add(mesh.LocalBounds.Transformed(world));
            if (wound is null) _facesOut = false;
        }

        // The joined mesh's corner for the shape's corner i, moved into the world the first time a triangle uses it.
        private int Corner(Mesh mesh, int i, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color colour)
        {
            if (_corner.TryGetValue(i, out var at)) return at;
            at = _positions.Count;
            _positions.Add(Vector3.Transform(mesh.Positions[i], world));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            var length = n.Length();
            _normals.Add(length > 1e-12f ? n / length : n);
            _colours.Add(colour);
            _corner[i] = at;
            return at;
        }

        public (Mesh, bool) Take(string name, bool lit, bool flat)
        {
            var mesh = new Mesh(name, [.. _positions], [.. _normals], new Vector2[_positions.Count], [.. _indices], [.. _colours])
            {
                Parts = [.. _parts],
                FacesOut = _facesOut,
                LitAtCorners = !flat,
            };
            _positions.Clear();
            _normals.Clear();
            _colours.Clear();
            _indices.Clear();
            _parts.Clear();
            _facesOut = true;
            return (mesh, lit);
        }
    }
}
