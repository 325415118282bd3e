using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Scenery that stands still, joined into one mesh per cell of the ground, so the town's fixed boxes,
/// walls, roofs and posts are drawn in a few draws (each draw costs the driver more than its
/// triangles when a software rasteriser does the work).
/// A renderer joins when it is marked <see cref="MeshView.Static"/>, is a plain rigid mesh in a whole
/// untextured colour (no dither, hue turn or texture override), flat (every triangle one normal) or
/// round (with levels of detail), no larger than half a cell, and its world matrix has held for
/// <see cref="SettleFrames"/> frames. Members are joined by cell, layer, lighting and closedness, each
/// keeping its colour in the mesh's corners. The members stay renderers: the walk still tests each
/// against the view (its visibility and listeners are its own) and a visible one asks for its cell to
/// be drawn. A member that moves, changes mesh, material, colour or layer, is faded, switched off or
/// destroyed leaves its cell, which is joined again without it before anything is drawn; a member
/// that left draws itself from then on, until it is switched off and on again.
/// Round pieces share a mesh of one colour, and each still chooses its own level of detail: a frame
/// draws the joined mesh at the finest level a piece in view chose, where that has at most half as
/// many triangles again as those pieces at their own levels (the pieces out of view come with it);
/// otherwise the pieces in view draw themselves as they would alone. Joined always at the finest
/// level any piece needed, the town's frame grew from about 48,000 triangles to 73,000, more than
/// the draws saved. Round pieces are joined only in frames of one camera pass; with more, they
/// draw themselves. Joined meshes are released through the backend's GPU ownership when replaced or when their cell empties.
/// </summary>
internal sealed class StillScenery
{
    /// <summary>The side of a cell in metres: big enough for few draws, small enough for culling to drop what is behind the camera.</summary>
    public const float CellSize = 24f;

    // The most corners a joined mesh may have (the window draws meshes with 16-bit indices).
    private const int MaxCorners = ushort.MaxValue;

    /// <summary>
    /// How many frames a renderer holds still before it joins: long enough that one switched on and
    /// off over and over (a blinking light) does not have its cell joined again each time.
    /// </summary>
    public const int SettleFrames = 30;

    private readonly List<(MeshView View, Matrix4x4 World, int Held)> _pending = new();
    private readonly Dictionary<CellKey, Cell> _cells = new();
    private readonly List<Cell> _dirty = new();
    private readonly List<Batch> _batches = new();
    private readonly ConditionalWeakTable<Mesh, Facts> _facts = new();

    /// <summary>Round pieces in view whose cell was joined again after the walk: this frame they draw themselves.</summary>
    public List<(MeshView View, Mesh Drawn)> Strays { get; } = new();

    /// <summary>The joined meshes drawn now, with what each holds (for tests and counts).</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>A static renderer switched on: it joins once it has held still for a frame.</summary>
    public void Added(MeshView mv)
    {
        if (mv.Static) _pending.Add((mv, default, 0));
    }

    /// <summary>A renderer switched off or destroyed: out of its cell before the next frame is drawn.</summary>
    public void Removed(MeshView mv)
    {
        if (_pending.Count > 0)
            for (var i = _pending.Count - 1; i >= 0; i--)
                if (ReferenceEquals(_pending[i].View, mv)) _pending.RemoveAt(i);
        if (mv.Merge is not null) Leave(mv);
    }

    /// <summary>Before the walk: joins the renderers that have held still, and joins again the cells that lost members.</summary>
    public void Settle()
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (mv, seen, held) = _pending[i];
            if (!mv.IsLive || !Joinable(mv, out _))
            {
                _pending.RemoveAt(i);
                continue;
            }
            ref readonly var world = ref mv.XformUnsafe!.WorldMatrixRef;
            if (world != seen || held < SettleFrames)
            {
                _pending[i] = (mv, world, world == seen ? held + 1 : 0);
                continue;
            }
            _pending.RemoveAt(i);
            Join(mv);
        }
        Rebuild();
    }

    /// <summary>
    /// Whether a member still looks as it did when it joined; one that does not leaves its cell here
    /// (joined again without it before this frame's cells are drawn) and draws itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Holds(MeshView mv, Member m)
    {
        if (mv.XformUnsafe!.WorldMatrixRef == m.World && ReferenceEquals(mv.Mesh, m.Mesh) && m.Mesh.Version == m.MeshVersion
            && ReferenceEquals(mv.Material, m.Material) && mv.Owner!.Layer == m.Layer && Joinable(mv, out var look) && look == m.Look)
            return true;
        Leave(mv);
        return false;
    }

    /// <summary>After the walk: the cells whose members left during it, joined again.</summary>
    public void Rebuild()
    {
        if (_dirty.Count == 0) return;
        foreach (var cell in _dirty)
        {
            cell.Dirty = false;
            foreach (var b in cell.Batches)
            {
                // Round pieces seen in this frame's walk still draw this frame, by themselves.
                foreach (var (view, _, own) in b.InView)
                    if (view.Merge is { } still && still.Cell == cell) Strays.Add((view, own));
                b.InView.Clear();
                foreach (var level in b.Levels) level.Release();
                _batches.Remove(b);
            }
            cell.Batches.Clear();
            if (cell.Members.Count == 0)
            {
                _cells.Remove(cell.Key);
                continue;
            }
            Build(cell);
        }
        _dirty.Clear();
    }

    // What a renderer looks like as far as joining goes: a plain rigid renderer in a whole untextured
    // colour, drawn whole without a hue turn, its mesh no larger than half a cell.
    private static bool Joinable(MeshView mv, out (Color Colour, bool Lit) look)
    {
        look = default;
        var material = mv.Material;
        if (mv.GetType() != typeof(MeshView) || mv.Mesh is not { } mesh || mesh.Skin is not null || mesh.Positions.Length == 0
            || material.Texture is not null || mv.Overrides.Albedo is not null || mv.Overrides.TextureScaleOffset is not null
            || mv.DrawHueShift != 0f || material.IsKeywordEnabled(Material.DitherFadeKeyword))
            return false;
        var colour = mv.DrawColor;
        if (colour.A8 != 255) return false;
        look = (colour, material.Lit);
        return true;
    }

    private void Join(MeshView mv)
    {
        var mesh = mv.Mesh!;
        var world = mv.XformUnsafe!.WorldMatrixRef;
        var box = mesh.LocalBounds.Transformed(world);
        if (2 * MathF.Max(box.Extents.X, MathF.Max(box.Extents.Y, box.Extents.Z)) > CellSize / 2 || !float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z)) return;
        Joinable(mv, out var look);
        var facts = FactsOf(mesh);
        // Flat pieces keep their colours in the corners, riding on the corner light at no cost a pixel;
        // round ones (with levels of detail) join only pieces of their own colour.
        // Any other smooth piece draws itself: a colour interpolated for each pixel would cost every
        // smooth draw.
        var round = mesh.CoarserLevels.Length > 0;
        if (!facts.Flat && !round) return;
        var key = new CellKey(
            (int)MathF.Floor(box.Center.X / CellSize), (int)MathF.Floor(box.Center.Z / CellSize),
            mv.Owner!.Layer, look.Lit, facts.Outward is not null, round, round ? look.Colour : default);
        if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new Cell(key);
        var member = new Member(mv, cell, world, box, mesh, mesh.Version, mv.Material, look, key.Layer);
        mv.Merge = member;
        cell.Members.Add(member);
        MarkDirty(cell);
    }

    private void Leave(MeshView mv)
    {
        var m = mv.Merge!;
        mv.Merge = null;
        m.Cell.Members.Remove(m);
        MarkDirty(m.Cell);
    }

    private void MarkDirty(Cell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        _dirty.Add(cell);
    }

    // The cell's members, largest first (they hide most of what is drawn after them), in batches of
    // at most as many corners as one mesh can index.
    private void Build(Cell cell)
    {
        var members = cell.Members;
        members.Sort(static (a, b) => Volume(b.Box).CompareTo(Volume(a.Box)));
        var start = 0;
        var corners = 0;
        for (var i = 0; i <= members.Count; i++)
        {
            var n = i < members.Count ? members[i].Mesh.Positions.Length : 0;
            if (i == members.Count || (corners + n > MaxCorners && i > start))
            {
                if (i > start)
                {
                    var batch = MakeBatch(cell, members.GetRange(start, i - start));
                    cell.Batches.Add(batch);
                    _batches.Add(batch);
                }
                start = i;
                corners = 0;
            }
            corners += n;
        }
    }

    private static float Volume(Bounds b) => b.Extents.X * b.Extents.Y * b.Extents.Z;

    private Batch MakeBatch(Cell cell, List<Member> members)
    {
        var box = members[0].Box;
        foreach (var m in members) box = Bounds.FromMinMax(Vector3.Min(box.Min, m.Box.Min), Vector3.Max(box.Max, m.Box.Max));
        var name = $"Still scenery {cell.Key.X},{cell.Key.Z}";
        // Level k of a round cell holds each member at its own level k, or its coarsest.
        var most = 0;
        foreach (var m in members) most = Math.Max(most, m.Mesh.CoarserLevels.Length);
        var levels = new Mesh[most + 1];
        for (var k = 0; k <= most; k++) levels[k] = Merge(k == 0 ? name : $"{name} level {k}", members, k, cell.Key.Closed, !cell.Key.Round);
        var batch = new Batch(cell.Key.Layer, cell.Key.Lit, box, levels, members.Count, cell.Key.Round, cell.Key.Colour) { Seen = !cell.Key.Round };
        foreach (var m in members) m.Batch = batch;
        return batch;
    }

    // One mesh of the members, each at its level (or its coarsest), its corners in the world, with
    // their colours in the corners or (one colour for all) none.
    private Mesh Merge(string name, List<Member> members, int level, bool closed, bool coloured)
    {
        var corners = 0;
        var indexCount = 0;
        foreach (var m in members)
        {
            var mesh = LevelOf(m.Mesh, level);
            corners += mesh.Positions.Length;
            indexCount += mesh.Indices.Length;
        }
        var positions = new Vector3[corners];
        var normals = new Vector3[corners];
        var uvs = new Vector2[corners];
        var colors = coloured ? new Color[corners] : null;
        var indices = new int[indexCount];
        var parts = new Bounds[members.Count];
        var faces = closed;
        var v = 0;
        var x = 0;
        for (var p = 0; p < members.Count; p++)
        {
            var m = members[p];
            var mesh = LevelOf(m.Mesh, level);
            var w = m.World;
            // Normals go as the shader turns them: by the inverse of the world matrix, transposed.
            var normalMatrix = MeshGeometry.NormalMatrix(w);
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                positions[v + i] = Vector3.Transform(mesh.Positions[i], w);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                var length = n.Length();
                normals[v + i] = length > 1e-12f ? n / length : n;
                uvs[v + i] = mesh.Uvs[i];
                if (colors is not null) colors[v + i] = m.Look.Colour;
            }
            var outward = closed ? FactsOf(mesh).Outward : null;
            if (closed && outward is null) faces = false;
            var source = outward ?? mesh.Indices;
            // A mirroring matrix turns the winding round; closed parts must still face out.
            var mirrored = closed && w.GetDeterminant() < 0;
            for (var t = 0; t < source.Length; t += 3)
            {
                indices[x + t] = source[t] + v;
                indices[x + t + 1] = source[mirrored ? t + 2 : t + 1] + v;
                indices[x + t + 2] = source[mirrored ? t + 1 : t + 2] + v;
            }
            parts[p] = m.Box;
            v += mesh.Positions.Length;
            x += source.Length;
        }
        return new Mesh(name, positions, normals, uvs, indices, colors) { Parts = parts, FacesOut = faces };
    }

    private static Mesh LevelOf(Mesh mesh, int level)
    {
        var levels = mesh.CoarserLevels;
        return level == 0 || levels.Length == 0 ? mesh : levels[Math.Min(level, levels.Length) - 1].Mesh;
    }

    private Facts FactsOf(Mesh mesh)
    {
        if (_facts.TryGetValue(mesh, out var f) && f.Version == mesh.Version) return f;
        var indices = (int[])mesh.Indices.Clone();
        f = new Facts(mesh.Version, MeshGeometry.FlatTriangles(mesh.Normals, mesh.Indices), MeshGeometry.OrientClosed(mesh.Positions, indices) ? indices : null);
        _facts.AddOrUpdate(mesh, f);
        return f;
    }

    // What a member mesh's triangles say, per version: flat, and its indices wound to face out when closed.
    private sealed record Facts(int Version, bool Flat, int[]? Outward);

    internal readonly record struct CellKey(int X, int Z, int Layer, bool Lit, bool Closed, bool Round, Color Colour);

    internal sealed class Cell(CellKey key)
    {
        public CellKey Key { get; } = key;

        public List<Member> Members { get; } = new();

        public List<Batch> Batches { get; } = new();

        public bool Dirty;
    }

    /// <summary>One renderer inside a joined mesh, with what it looked like when it joined.</summary>
    internal sealed class Member(MeshView view, Cell cell, Matrix4x4 world, Bounds box, Mesh mesh, int meshVersion, Material material, (Color Colour, bool Lit) look, int layer)
    {
        public MeshView View { get; } = view;

        public Cell Cell { get; } = cell;

        public Matrix4x4 World { get; } = world;

        public Bounds Box { get; } = box;

        public Mesh Mesh { get; } = mesh;

        public int MeshVersion { get; } = meshVersion;

        public Material Material { get; } = material;

        public (Color Colour, bool Lit) Look { get; } = look;

        public int Layer { get; } = layer;

        public Batch Batch { get; set; } = null!;
    }

    /// <summary>One joined mesh: drawn once a frame in every pass that sees one of its members.</summary>
    internal sealed class Batch(int layer, bool lit, Bounds box, Mesh[] levels, int count, bool round, Color colour)
    {
        public int Layer { get; } = layer;

        public bool Lit { get; } = lit;

        public Bounds Box { get; } = box;

        /// <summary>The joined mesh, finest first: level k of a round one holds each member at its own level k, or its coarsest.</summary>
        public Mesh[] Levels { get; } = levels;

        public Mesh Mesh => Levels[0];

        /// <summary>How many renderers it holds.</summary>
        public int Count { get; } = count;

        /// <summary>Round pieces of one colour (drawn in it), each choosing its own level of detail.</summary>
        public bool Round { get; } = round;

        public Color Colour { get; } = colour;

        /// <summary>Set by the walk when some member is in some pass's view.</summary>
        public bool Seen;

        /// <summary>A round cell's members in view this frame, each with the level it chose and that level's triangles.</summary>
        public List<(MeshView View, int Level, Mesh Drawn)> InView { get; } = new();

        public int InViewTriangles;

    }
}
