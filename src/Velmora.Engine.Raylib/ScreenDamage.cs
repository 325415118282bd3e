using System.Numerics;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Engine.Raylib;

/// <summary>
/// What of the window a frame changes from the frame before, in squares of <see cref="Tile"/>
/// pixels. Under a software rasteriser a frame costs its pixels, and a town left standing changes
/// little of them from frame to frame: a villager's idle sway, a name that follows a walker, a
/// pulsing badge. Where the window keeps its last picture between frames, only the squares that
/// change need drawing again; the rest already shows what this frame would draw there.
/// <para>
/// A frame is compared with the one before draw by draw: each mesh (the same mesh and version,
/// placing, colour, texture and its version, pose), each board in the world (corners, revision), and
/// each command of the screen's lists (as <see cref="UiDrawRecord"/> tells). What changed marks the
/// squares its screen box covers, in both frames: where it was and where it is. Anything that changes
/// the whole picture (the camera, the window's size, the sky, a shader's global) draws it whole.
/// </para>
/// </summary>
internal sealed class ScreenDamage
{
    /// <summary>Side of the squares damage is kept in, in pixels.</summary>
    internal const int Tile = UiLayerCache.Tile;

    /// <summary>
    /// Groups of rectangles drawn together, at most: each group's draws are sent once, within its
    /// bounds, so a mesh that reaches several rectangles of a group costs its corners once, while
    /// the pixels between groups are not even visited.
    /// </summary>
    internal const int MaxGroups = 4;

    // Rectangles whose joint bounds cover no more than this many pixels beyond their own are drawn
    // together whatever the number of groups: a second visit of their meshes would cost more.
    private const int GroupSlack = 64 * 64;

    /// <summary>Share of the window's squares above which drawing it whole costs no more than in part.</summary>
    internal const float WholeAbove = 0.5f;

    /// <summary>
    /// Frames drawn in part, at most, between two drawn whole: were a change ever missed, the window
    /// would show it within a few seconds, at the cost of one whole frame in this many.
    /// </summary>
    internal const int WholeEvery = 180;

    // A box's corners are pushed out by this many pixels, for the rasteriser's rounding at its edges.
    private const int Margin = 2;

    private int _w, _h, _cols, _rows;
    private bool _known;
    private int _sinceWhole;
    private bool[] _tiles = [];
    private int _marked;
    private readonly List<Box> _rects = new();
    private readonly List<Box> _groups = new();
    private readonly List<Box> _extra = new();

    // The whole picture's inputs, the frame before.
    private Matrix4x4 _view, _projection;
    private Vector3 _position;
    private Color _passBackground, _frameBackground;
    private bool _passClear, _hasPass;
    private readonly List<KeyValuePair<string, float>> _globals = new();

    // The pass's draws, the frame before and this frame, and their bones one after another.
    private DrawKey[] _draws = [], _newDraws = [];
    private int _drawCount, _newDrawCount;
    private Matrix4x4[] _bones = [], _newBones = [];
    private int _newBoneCount;

    private Dictionary<UiBoard, BoardKey> _boards = new(ReferenceEqualityComparer.Instance);
    private Dictionary<UiBoard, BoardKey> _newBoards = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<UiDrawList, ListState> _lists = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiDrawList> _gone = new();
    private int _frame;

    /// <summary>A rectangle of pixels, [X0, X1) by [Y0, Y1), rows counted from the top.</summary>
    internal readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public bool Overlaps(Box o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    /// <summary>Why the frame is drawn whole, as <see cref="Find"/> found.</summary>
    internal enum WholeBecause
    {
        /// <summary>It is not: it is drawn in part.</summary>
        Nothing,

        /// <summary>The window cannot be drawn in part this frame (see the platform).</summary>
        NotAllowed,

        /// <summary>What the window holds is not known to be the frame before.</summary>
        Unknown,

        /// <summary>The window's size changed.</summary>
        Size,

        /// <summary>Its turn came round (<see cref="WholeEvery"/>).</summary>
        Due,

        /// <summary>The camera, the sky or a shader's global changed.</summary>
        View,

        /// <summary>More than <see cref="WholeAbove"/> of the window changed.</summary>
        Changed,
    }

    /// <summary>Why the last frame was drawn whole.</summary>
    public WholeBecause Why { get; private set; }

    /// <summary>The rectangles to draw again this frame (after <see cref="Find"/> answered true).</summary>
    public IReadOnlyList<Box> Rects => _rects;

    /// <summary>The rectangles' groups (<see cref="MaxGroups"/>), each drawn within its bounds.</summary>
    public IReadOnlyList<Box> Groups => _groups;

    /// <summary>This frame's squares drawn again, row by row (valid until the next <see cref="Find"/>).</summary>
    public bool[] Tiles => _tiles;

    /// <summary>The next frame is drawn whole: what the window holds is not known to be the frame before.</summary>
    public void Invalidate() => _known = false;

    /// <summary>A frame left uncompared, drawn whole: the window cannot be drawn in part at all now.</summary>
    public void Skip() => (_known, Why) = (false, WholeBecause.NotAllowed);

    /// <summary>Pixels the next frame draws again whatever changed (a pixel the window's check wrote).</summary>
    public void AddExtra(Box box) => _extra.Add(box);

    /// <summary>
    /// Compares this frame with the one before and keeps it for the next. True when the frame may be
    /// drawn in part, in <see cref="Rects"/> (none when nothing changed); false when it is drawn whole.
    /// <paramref name="eligible"/> says whether the window can be drawn in part at all this frame.
    /// </summary>
    public bool Find(RenderFrame frame, CameraPass? pass, IReadOnlyList<UiDrawList> lists, IReadOnlyList<UiBoard>? boards,
        IReadOnlySet<Texture> drawnTargets, UiLayerCache.GlyphPlace glyphs, int w, int h, bool eligible)
    {
        _frame++;
        var sameSize = w == _w && h == _h;
        if (!sameSize)
        {
            (_w, _h) = (w, h);
            _cols = (w + Tile - 1) / Tile;
            _rows = (h + Tile - 1) / Tile;
            _tiles = new bool[Math.Max(0, _cols * _rows)];
        }
        Array.Clear(_tiles);
        _marked = 0;
        _rects.Clear();
        _groups.Clear();
        Why = !eligible ? WholeBecause.NotAllowed : !_known ? WholeBecause.Unknown : !sameSize || w <= 0 || h <= 0 ? WholeBecause.Size
            : ++_sinceWhole >= WholeEvery ? WholeBecause.Due : WholeBecause.Nothing;
        if (Why == WholeBecause.Nothing && !SameView(frame, pass)) Why = WholeBecause.View;
        var whole = Why != WholeBecause.Nothing;

        var viewProjection = pass is null ? Matrix4x4.Identity : pass.View * pass.Projection;
        Meshes(pass, viewProjection, whole);
        Boards(boards, viewProjection, whole);
        Lists(lists, drawnTargets, glyphs, whole);
        foreach (var e in _extra) Mark(e);
        _extra.Clear();
        _known = true;

        if (!whole && _marked > WholeAbove * _tiles.Length) (whole, Why) = (true, WholeBecause.Changed);
        KeepView(frame, pass, whole);
        if (whole)
        {
            _sinceWhole = 0;
            Array.Clear(_tiles);
            _marked = 0;
            return false;
        }
        JoinTiles();
        Group(_rects, _groups);
        JoinShared();
        return true;
    }

    /// <summary>Whether this frame's draw <paramref name="index"/> of the pass touches any rectangle drawn again within <paramref name="group"/>.</summary>
    public bool Touches(int index, Box group)
    {
        if ((uint)index >= (uint)_drawCount) return true;
        var box = _draws[index].Box;
        if (!box.Overlaps(group)) return false;
        foreach (var r in _rects)
            if (!Intersect(Intersect(r, box), group).IsEmpty) return true;
        return false;
    }

    private static Box Intersect(Box a, Box b) => new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    private static Box Union(Box a, Box b) => new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    private static long Area(Box b) => b.IsEmpty ? 0 : (long)(b.X1 - b.X0) * (b.Y1 - b.Y0);

    /// <summary>
    /// The rectangles' bounds in few groups: the two groups whose joint bounds add the fewest pixels
    /// are joined, while there are more than <see cref="MaxGroups"/> or a join adds next to nothing.
    /// </summary>
    internal static void Group(IReadOnlyList<Box> rects, List<Box> groups)
    {
        groups.Clear();
        groups.AddRange(rects);
        while (groups.Count > 1)
        {
            var (best, bi, bj) = (long.MaxValue, -1, -1);
            for (var i = 0; i < groups.Count; i++)
            {
                for (var j = i + 1; j < groups.Count; j++)
                {
                    var added = Area(Union(groups[i], groups[j])) - Area(groups[i]) - Area(groups[j]);
                    if (added < best) (best, bi, bj) = (added, i, j);
                }
            }
            if (groups.Count <= MaxGroups && best > GroupSlack) break;
            groups[bi] = Union(groups[bi], groups[bj]);
            groups.RemoveAt(bj);
        }
    }

    /// <summary>
    /// Pixels between two groups that cost about what one triangle sent again does. A draw reaching
    /// two groups is sent with each, and under a software rasteriser each sending bends, sets up and
    /// bins all its triangles again on the game's thread (the figures of a crowd, many of them moving,
    /// reach most groups); a pixel of the joint bounds outside the rectangles only fails the stencil,
    /// tested by the rasteriser's own threads and only where something is drawn over it.
    /// </summary>
    internal const int PixelsPerSharedTriangle = 64;

    private int[] _groupsReached = [];

    // Groups joined while the triangles their draws share cost more than the pixels the join adds.
    private void JoinShared()
    {
        if (_groups.Count < 2) return;
        ReachedGroups();
        while (_groups.Count > 1)
        {
            var (best, bi, bj) = (0L, -1, -1);
            for (var i = 0; i < _groups.Count; i++)
            {
                for (var j = i + 1; j < _groups.Count; j++)
                {
                    var both = 1 << i | 1 << j;
                    long shared = 0;
                    for (var k = 0; k < _drawCount; k++)
                        if ((_groupsReached[k] & both) == both) shared += _draws[k].Mesh.Indices.Length / 3;
                    var gain = shared * PixelsPerSharedTriangle - (Area(Union(_groups[i], _groups[j])) - Area(_groups[i]) - Area(_groups[j]));
                    if (gain > best) (best, bi, bj) = (gain, i, j);
                }
            }
            if (bi < 0) return;
            _groups[bi] = Union(_groups[bi], _groups[bj]);
            _groups.RemoveAt(bj);
            // A draw reaching the second group reaches the joined one; the groups after it move down a bit.
            for (var k = 0; k < _drawCount; k++)
            {
                var m = _groupsReached[k];
                if ((m >> bj & 1) != 0) m |= 1 << bi;
                _groupsReached[k] = (m & ((1 << bj) - 1)) | (m >> (bj + 1) << bj);
            }
        }
    }

    // Which groups each draw is sent with, a bit a group (there are at most MaxGroups).
    private void ReachedGroups()
    {
        if (_groupsReached.Length < _drawCount) _groupsReached = new int[Math.Max(_drawCount, _groupsReached.Length * 2)];
        for (var k = 0; k < _drawCount; k++)
        {
            var reached = 0;
            for (var g = 0; g < _groups.Count; g++)
                if (Touches(k, _groups[g])) reached |= 1 << g;
            _groupsReached[k] = reached;
        }
    }

    // ---- the view ----

    private bool SameView(RenderFrame frame, CameraPass? pass)
    {
        if (frame.Background != _frameBackground || (pass is not null) != _hasPass) return false;
        var globals = frame.Settings.GlobalFloats;
        if (globals.Length != _globals.Count) return false;
        for (var i = 0; i < globals.Length; i++)
            if (!string.Equals(globals[i].Key, _globals[i].Key, StringComparison.Ordinal) || !globals[i].Value.Equals(_globals[i].Value)) return false;
        return pass is null || (Near(pass.View, _view) && Near(pass.Projection, _projection) && Near(pass.Position, _position)
            && pass.Background == _passBackground && pass.Clear == _passClear);
    }

    // A camera standing still is worked out afresh each frame, and its matrices wobble in their last
    // bits (a few millionths), which moves nothing on the screen by a hundredth of a pixel.
    private const float ViewWobble = 4e-6f;

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= ViewWobble * MathF.Max(1f, MathF.Abs(a));

    private static bool Near(Vector3 a, Vector3 b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b) =>
        Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) && Near(a.M14, b.M14)
        && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) && Near(a.M24, b.M24)
        && Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33) && Near(a.M34, b.M34)
        && Near(a.M41, b.M41) && Near(a.M42, b.M42) && Near(a.M43, b.M43) && Near(a.M44, b.M44);

    // The view kept is the one the window was last drawn whole with: a wobble within a frame is
    // measured from it, so wobbles cannot add up to a move.
    private void KeepView(RenderFrame frame, CameraPass? pass, bool whole)
    {
        _frameBackground = frame.Background;
        _globals.Clear();
        foreach (var g in frame.Settings.GlobalFloats) _globals.Add(g);
        _hasPass = pass is not null;
        if (pass is null || !whole) return;
        (_view, _projection, _position, _passBackground, _passClear) = (pass.View, pass.Projection, pass.Position, pass.Background, pass.Clear);
    }

    // ---- meshes ----

    private readonly record struct DrawKey(
        Mesh Mesh, int MeshVersion, Matrix4x4 World, Color Color, Texture? Texture, int TextureVersion, bool Lit,
        Vector4 TextureScaleOffset, float Dither, float HueShift, int BonesFrom, int BonesCount, Box Box);

    private void Meshes(CameraPass? pass, in Matrix4x4 viewProjection, bool whole)
    {
        var n = pass?.Meshes.Count ?? 0;
        if (_newDraws.Length < n) _newDraws = new DrawKey[Math.Max(n, _newDraws.Length * 2)];
        _newBoneCount = 0;
        for (var i = 0; i < n; i++)
        {
            var d = pass!.Meshes[i];
            var from = _newBoneCount;
            var count = d.Bones?.Length ?? 0;
            if (count > 0)
            {
                if (_newBones.Length < from + count) Array.Resize(ref _newBones, Math.Max(from + count, _newBones.Length * 2));
                d.Bones.AsSpan().CopyTo(_newBones.AsSpan(from));
                _newBoneCount += count;
            }
            _newDraws[i] = new DrawKey(d.Mesh, d.Mesh.Version, d.World, d.Color, d.Texture, d.Texture?.Version ?? 0, d.Lit,
                d.TextureScaleOffset, d.Dither, d.HueShift, from, d.Bones is null ? -1 : count, DrawBox(d, viewProjection, _w, _h));
        }
        _newDrawCount = n;
        if (!whole)
        {
            var common = Math.Min(n, _drawCount);
            for (var i = 0; i < common; i++)
            {
                if (SameDraw(_newDraws[i], _draws[i])) continue;
                Mark(_newDraws[i].Box);
                Mark(_draws[i].Box);
            }
            for (var i = common; i < n; i++) Mark(_newDraws[i].Box);
            for (var i = common; i < _drawCount; i++) Mark(_draws[i].Box);
        }
        (_draws, _newDraws) = (_newDraws, _draws);
        (_bones, _newBones) = (_newBones, _bones);
        _drawCount = _newDrawCount;
    }

    private bool SameDraw(in DrawKey a, in DrawKey b)
    {
        if (!ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion || a.World != b.World || a.Color != b.Color
            || !ReferenceEquals(a.Texture, b.Texture) || a.TextureVersion != b.TextureVersion || a.Lit != b.Lit
            || a.TextureScaleOffset != b.TextureScaleOffset || !a.Dither.Equals(b.Dither) || !a.HueShift.Equals(b.HueShift)
            || a.BonesCount != b.BonesCount) return false;
        if (a.BonesCount <= 0) return true;
        // The pose: the new frame's bones are in the array about to be swapped in.
        return _newBones.AsSpan(a.BonesFrom, a.BonesCount).SequenceEqual(_bones.AsSpan(b.BonesFrom, b.BonesCount));
    }

    // Where a draw can reach on the screen: its box's corners as placed, or for a skinned mesh each
    // bone's box of the vertices it moves as that bone places it, every corner being a blend of its
    // bones' placings of it. A walking figure so marks about its own outline, not the whole figure's
    // box swung about each joint, which in a busy square marked most of the window.
    internal static Box DrawBox(in MeshDraw d, in Matrix4x4 viewProjection, int w, int h)
    {
        var local = d.Mesh.LocalBounds;
        var acc = Accumulator.Empty;
        if (d.Bones is { } bones && d.Mesh.Skin is { } skin)
        {
            if (bones.Length == 0) return new Box(0, 0, w, h);
            var reach = skin.BoneMeshBounds;
            var byBone = reach.Count == bones.Length;
            var any = false;
            for (var i = 0; i < bones.Length; i++)
            {
                Bounds box;
                if (!byBone) box = local;
                else if (reach[i] is { } b) box = b;
                else continue;
                any = true;
                if (!acc.Add(box, bones[i] * viewProjection, w, h)) return new Box(0, 0, w, h);
            }
            if (!any) return default;
        }
        else if (!acc.Add(local, d.World * viewProjection, w, h)) return new Box(0, 0, w, h);
        return acc.ToBox(w, h);
    }

    private Box WholeBox => new(0, 0, _w, _h);

    /// <summary>The pixels a box of the world (as <paramref name="toClip"/> places it) covers on a window of that size; the whole window when any corner lies at or behind the camera.</summary>
    internal static Box ScreenBox(in Bounds local, in Matrix4x4 toClip, int w, int h)
    {
        var acc = Accumulator.Empty;
        return acc.Add(local, toClip, w, h) ? acc.ToBox(w, h) : new Box(0, 0, w, h);
    }

    private struct Accumulator
    {
        public float X0, Y0, X1, Y1;

        public static Accumulator Empty => new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };

        public bool Add(in Bounds local, in Matrix4x4 toClip, int w, int h)
        {
            Vector3 lo = local.Min, hi = local.Max;
            for (var k = 0; k < 8; k++)
            {
                var p = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                if (!AddPoint(p, toClip, w, h)) return false;
            }
            return true;
        }

        public bool AddPoint(Vector3 p, in Matrix4x4 toClip, int w, int h)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), toClip);
            if (!(c.W > 1e-4f) || !float.IsFinite(c.X) || !float.IsFinite(c.Y)) return false;
            var x = (c.X / c.W * 0.5f + 0.5f) * w;
            var y = (0.5f - c.Y / c.W * 0.5f) * h;
            (X0, X1, Y0, Y1) = (MathF.Min(X0, x), MathF.Max(X1, x), MathF.Min(Y0, y), MathF.Max(Y1, y));
            return true;
        }

        public readonly Box ToBox(int w, int h)
        {
            if (X1 < X0) return default;
            // Far off the window either way, the box is clamped before it is turned to whole pixels.
            float x0 = Math.Clamp(X0, -1, w + 1), x1 = Math.Clamp(X1, -1, w + 1), y0 = Math.Clamp(Y0, -1, h + 1), y1 = Math.Clamp(Y1, -1, h + 1);
            return Clamp(new Box((int)MathF.Floor(x0) - Margin, (int)MathF.Floor(y0) - Margin, (int)MathF.Ceiling(x1) + Margin, (int)MathF.Ceiling(y1) + Margin), w, h);
        }
    }

    private static Box Clamp(Box b, int w, int h) => new(Math.Max(0, b.X0), Math.Max(0, b.Y0), Math.Min(w, b.X1), Math.Min(h, b.Y1));

    // ---- boards in the world ----

    private readonly record struct BoardKey(Vector3 A, Vector3 B, Vector3 C, Vector3 D, int Revision, bool Content, Box Box);

    private void Boards(IReadOnlyList<UiBoard>? boards, in Matrix4x4 viewProjection, bool whole)
    {
        _newBoards.Clear();
        Span<Vector3> c = stackalloc Vector3[4];
        if (boards is not null)
        {
            foreach (var board in boards)
            {
                board.Corners(c);
                var acc = Accumulator.Empty;
                var seen = true;
                for (var k = 0; k < 4 && seen; k++) seen = acc.AddPoint(c[k], viewProjection, _w, _h);
                var key = new BoardKey(c[0], c[1], c[2], c[3], board.Revision, board.HasContent, seen ? acc.ToBox(_w, _h) : WholeBox);
                _newBoards[board] = key;
                if (whole) continue;
                if (_boards.TryGetValue(board, out var old))
                {
                    if (old with { Box = default } == key with { Box = default }) continue;
                    Mark(old.Box);
                }
                Mark(key.Box);
            }
        }
        if (!whole)
            foreach (var (board, old) in _boards)
                if (!_newBoards.ContainsKey(board)) Mark(old.Box);
        (_boards, _newBoards) = (_newBoards, _boards);
    }

    // ---- the screen's lists ----

    private sealed class ListState
    {
        public readonly UiDrawRecord Record = new();
        public List<Box> Boxes = new();
        public List<Box> NewBoxes = new();
        public int Frame;
    }

    private void Lists(IReadOnlyList<UiDrawList> lists, IReadOnlySet<Texture> drawnTargets, UiLayerCache.GlyphPlace glyphs, bool whole)
    {
        // By index: the enumerator of a list seen through its interface is allocated every frame.
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            if (!_lists.TryGetValue(list, out var state))
            {
                _lists[list] = state = new ListState();
                // A list new to the window: all of it is new.
                state.Frame = -1;
            }
            var fresh = state.Frame != _frame - 1;
            state.Frame = _frame;
            state.NewBoxes.Clear();
            for (var i = 0; i < list.Commands.Count; i++) state.NewBoxes.Add(CommandBox(list, i, glyphs, _w, _h));
            if (!whole)
            {
                if (fresh)
                {
                    foreach (var b in state.NewBoxes) Mark(b);
                }
                else if (state.Record.Comparable(list))
                {
                    for (var i = 0; i < list.Commands.Count; i++)
                    {
                        if (state.Record.Same(list, i, drawnTargets)) continue;
                        Mark(state.NewBoxes[i]);
                        Mark(state.Boxes[i]);
                    }
                }
                else
                {
                    // Grown or shrunk: the run from the first command that differs to the last, the
                    // tail behind it compared as it was. Within the run, a command that draws what the
                    // kept one as many places back did (the still interface behind a name that came
                    // or went, before a needle that turns) changes no pixel of its own; the others
                    // mark where they draw now, and the kept ones not so matched where they drew.
                    int n = list.Commands.Count, kept = state.Record.Count, shift = n - kept, first = 0, end = n;
                    while (first < Math.Min(n, kept) && state.Record.Same(list, first, drawnTargets)) first++;
                    while (end > first && end - shift > first && state.Record.SameFromEnd(list, end - 1, drawnTargets)) end--;
                    for (var i = first; i < end; i++)
                    {
                        if (i - shift >= first && i - shift < kept && state.Record.SameFromEnd(list, i, drawnTargets)) continue;
                        Mark(state.NewBoxes[i]);
                        if (i - shift >= first && i - shift < end - shift) Mark(state.Boxes[i - shift]);
                    }
                    // Kept commands no new one stands for: those the list lost.
                    for (var j = first; j < end - shift; j++)
                        if (j + shift < first || j + shift >= end) Mark(state.Boxes[j]);
                }
            }
            state.Record.Keep(list);
            (state.Boxes, state.NewBoxes) = (state.NewBoxes, state.Boxes);
        }
        // A list drawn the frame before and not in this one leaves what it drew.
        _gone.Clear();
        foreach (var (list, state) in _lists)
        {
            if (state.Frame == _frame) continue;
            if (state.Frame == _frame - 1 && !whole)
                foreach (var b in state.Boxes) Mark(b);
            _gone.Add(list);
        }
        foreach (var list in _gone) _lists.Remove(list);
    }

    /// <summary>
    /// The pixels a command of a list can touch: its corners, vertices or glyphs within its clip, a
    /// pixel more round them for soft edges, as the interface's pictures mark their tiles.
    /// </summary>
    internal static Box CommandBox(UiDrawList list, int index, UiLayerCache.GlyphPlace glyphs, int w, int h)
    {
        var c = list.Commands[index];
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        switch (c.Kind)
        {
            case UiDrawKind.Quad:
                min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
                max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
                break;
            case UiDrawKind.Triangles:
                for (var k = c.First; k < c.First + c.Count; k++)
                    (min, max) = (Vector2.Min(min, list.Vertices[k].Position), Vector2.Max(max, list.Vertices[k].Position));
                break;
            case UiDrawKind.Glyphs:
                for (var k = c.First; k < c.First + c.Count; k++)
                {
                    var g = list.Glyphs[k];
                    var (lo, hi) = glyphs(c, g) ?? (g.Position - new Vector2(g.Size), g.Position + new Vector2(2 * g.Size));
                    (min, max) = (Vector2.Min(min, lo), Vector2.Max(max, hi));
                }
                break;
            default:
                return default;
        }
        if (max.X < min.X) return default;
        min = Vector2.Max(min - Vector2.One, c.Clip.Min);
        max = Vector2.Min(max + Vector2.One, c.Clip.Max);
        if (max.X <= min.X || max.Y <= min.Y) return default;
        min = Vector2.Clamp(min, Vector2.Zero, new Vector2(w, h));
        max = Vector2.Clamp(max, Vector2.Zero, new Vector2(w, h));
        return Clamp(new Box((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X), (int)MathF.Ceiling(max.Y)), w, h);
    }

    // ---- squares ----

    /// <summary>Marks a box's squares among this frame's drawn again, after <see cref="Find"/> (the rectangles stay as found).</summary>
    public void MarkTiles(Box b) => Mark(b);

    private void Mark(Box b)
    {
        b = Clamp(b, _w, _h);
        if (b.IsEmpty) return;
        int x0 = b.X0 / Tile, y0 = b.Y0 / Tile, x1 = (b.X1 - 1) / Tile, y1 = (b.Y1 - 1) / Tile;
        for (var y = y0; y <= y1; y++)
        {
            var row = y * _cols;
            for (var x = x0; x <= x1; x++)
            {
                if (_tiles[row + x]) continue;
                _tiles[row + x] = true;
                _marked++;
            }
        }
    }

    // The marked squares as few rectangles, in pixels.
    private void JoinTiles()
    {
        _cells.Clear();
        CellRects.Join(_cols, _rows, _kindAt ??= (x, y) => _tiles[y * _cols + x] ? 0 : -1, _byKind ??= [_cells], _openRects);
        foreach (var (x0, x1, y0, y1) in _cells) _rects.Add(Clamp(new Box(x0 * Tile, y0 * Tile, x1 * Tile, y1 * Tile), _w, _h));
    }

    private readonly List<(int X0, int X1, int Y0, int Y1)> _cells = new();
    private Func<int, int, int>? _kindAt;
    private List<(int X0, int X1, int Y0, int Y1)>[]? _byKind;
    private readonly List<int>[] _openRects = new List<int>[1];
}
