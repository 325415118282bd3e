using System.Numerics;
using Velmora.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Engine.Raylib.UI;

/// <summary>
/// Pictures of one screen draw list (the HUD, the screen items) kept from frame to frame. The UI is
/// built anew every frame but mostly draws what it drew the frame before; under a software
/// rasteriser its rounded, soft-edged shapes cost far more to shade than copying their pixels. So
/// the commands that drew the same as the frame before are drawn once into screen-sized textures
/// (with their colours premultiplied, so the layers within compose as they would on the screen) and
/// laid over the screen from then on, only on the tiles they touch: one picture for the commands
/// below the ones that change (a pulsing badge, a fading banner), one for those above, and the
/// changing run in between drawn directly, so the order of everything stays as drawn. Where the
/// changing run holds a still stretch of its own (the HUD between the names moving over the walking
/// children and a turning compass needle), that stretch gets a third picture in the middle. A command
/// changes as <see cref="UiDrawRecord"/> tells, a render texture counting as changed when it was
/// drawn into this frame. The tiles a picture covers opaquely throughout (a web page, an opaque icon,
/// the inside of a panel), known from its commands, are laid without blending, which gives the same
/// pixels without reading the ones beneath.
/// </summary>
internal sealed class UiLayerCache : IDisposable
{
    /// <summary>Side of the squares a picture is laid down in, in pixels.</summary>
    internal const int Tile = 16;

    /// <summary>Frames a list stands still before what it drew directly is painted into its picture.</summary>
    internal const int SettleFrames = 30;

    /// <summary>Frames a stretch inside the changing run must have stood still before it gets the middle picture.</summary>
    internal const int MiddleAfter = 20;

    /// <summary>The fewest commands the middle picture holds: a shorter stretch costs more to paint and lay than to draw.</summary>
    internal const int MiddleAtLeast = 6;

    /// <summary>Whether the still stretch inside the changing run gets the middle picture.</summary>
    internal bool KeepsMiddle { get; set; } = true;

    /// <summary>Whether a longer still stretch than the middle picture holds takes its place.</summary>
    internal bool WidensMiddle { get; set; } = true;

    private int _stillFrames;

    // How many frames in a row each command drew what it drew the frame before, at its index.
    private int[] _streak = [];

    private readonly Action<UiDrawList, int, int> _direct;
    private readonly UiDrawRecord _kept = new();
    private readonly Picture _below;
    private readonly Picture _above;
    private readonly Picture _middle;

    /// <summary>Where a glyph of a command is drawn on the screen, when that is known.</summary>
    internal delegate (Vector2 Min, Vector2 Max)? GlyphPlace(in UiDrawCommand command, in UiGlyph glyph);

    /// <param name="direct">Draws commands [from, to) of a list.</param>
    /// <param name="plain">The shader that lays a texture's texels as they are.</param>
    /// <param name="opaqueTexture">Whether a texture's every texel is opaque (no texture: plain colour).</param>
    /// <param name="glyphPlace">Where a glyph is drawn.</param>
    public UiLayerCache(Action<UiDrawList, int, int> direct, Func<Raylib_cs.Shader> plain, Func<Texture?, bool> opaqueTexture, GlyphPlace glyphPlace)
    {
        _direct = direct;
        _below = new Picture(plain, opaqueTexture, glyphPlace);
        _above = new Picture(plain, opaqueTexture, glyphPlace);
        _middle = new Picture(plain, opaqueTexture, glyphPlace);
    }

    /// <summary>Times a picture was painted since the cache was made (tests and benches read it).</summary>
    public long Paints => _below.Paints + _above.Paints + _middle.Paints;

    /// <summary>Tiles the pictures are laid on each frame, and of them those laid without blending.</summary>
    public (int Tiles, int Opaque) TilesLaid => (
        (_belowHidden ? 0 : _below.TilesLaid) + _above.TilesLaid + (_middle.Painted && !_middleHidden ? _middle.TilesLaid : 0),
        (_belowHidden ? 0 : _below.OpaqueTilesLaid) + _above.OpaqueTilesLaid + (_middle.Painted && !_middleHidden ? _middle.OpaqueTilesLaid : 0));

    // Whether the last draw left the picture below or the middle one out, under a page over the whole window.
    private bool _belowHidden, _middleHidden;

    /// <summary>Commands laid from pictures since the cache was made (tests and benches read it).</summary>
    public long CommandsFromPictures { get; private set; }

    /// <summary>
    /// Draws the list: its unchanged commands from their pictures, the rest directly. With
    /// <paramref name="page"/>, the opaque page at that index was already drawn before the 3D view,
    /// and its tiles marked free are touched by nothing after it: the pictures leave them out, as
    /// what lies before the page there is hidden by it, unless something before it is drawn
    /// directly over it this frame, when the picture holding the page lays it again.
    /// </summary>
    /// <para>With <paramref name="only"/>, a grid of the window's tiles, the pictures are laid on the tiles marked there alone: the window is drawn again in part, and keeps the rest.</para>
    /// <para>
    /// Commands before <paramref name="hiddenBefore"/> lie under a page over the whole window: they
    /// are neither drawn nor laid (a picture holding only such commands is kept, not laid).
    /// </para>
    public void Draw(UiDrawList list, IReadOnlySet<Texture> drawnTargets, (int Index, bool[] Free, int Version)? page = null, bool[]? only = null, int hiddenBefore = 0)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        var n = list.Commands.Count;
        int first = 0, end = n;
        if (w <= 0 || h <= 0)
        {
            _below.Invalidate();
            _above.Invalidate();
            _middle.Invalidate();
        }
        else
        {
            // The run of commands that changed: from the first that differs to the last. A list that
            // grew or shrank there (a text that got longer, a dot that came) keeps its tail behind it,
            // compared with the kept tail as it was.
            var kept = _kept.Count;
            var shift = n - kept;
            while (first < Math.Min(n, kept) && _kept.Same(list, first, drawnTargets)) first++;
            while (end > first && end - shift > first && _kept.SameFromEnd(list, end - 1, drawnTargets)) end--;
            var still = first == n && shift == 0;
            _stillFrames = still ? _stillFrames + 1 : 0;
            CountStreaks(list, first, end, shift, drawnTargets);
            if (_below.Painted && _below.To > first) _below.Invalidate();
            // A frame where nothing changed leaves the picture above as it is; one where the list
            // grew or shrank before it moves it along with its commands.
            if (_above.Painted && (_above.To != kept || (!still && _above.From + shift < end))) _above.Invalidate();
            if (_above.Painted) _above.Move(shift);
            // Once the list has stood still a while, the run that was changing (a badge that stopped
            // pulsing, a banner faded in) joins a picture: the whole list is laid from one picture
            // instead of that run being drawn every frame until something changes again.
            if (_stillFrames == SettleFrames && (!_below.Painted || _below.To != n))
            {
                _below.Invalidate();
                _above.Invalidate();
                _middle.Invalidate();
            }
            // The picture below ends where the next kept picture begins. A list standing still again
            // after its first command changed (a name that stopped) is the same from its first
            // command to its last, but the commands the pictures above it hold must not be painted
            // below too: laid twice, their see-through parts (a shadow, a soft edge) darken. Once
            // the list has settled, one picture holds it all.
            var below = first;
            if (_middle.Painted && _middle.To <= first) below = _middle.From;
            if (_above.Painted) below = Math.Min(below, _above.From);
            if (!_below.Painted && below > 0) _below.Paint(list, 0, below, w, h, _direct);
            if (!_above.Painted && end < n && end > 0) _above.Paint(list, end, n, w, h, _direct);
            KeepMiddle(list, first, shift, n, w, h);
        }
        var from = 0;
        _belowHidden = _below.Painted && _below.To <= hiddenBefore;
        _middleHidden = _middle.Painted && _middle.To <= hiddenBefore;
        if (_below.Painted)
        {
            if (!_belowHidden) _below.Lay(w, h, page, only);
            from = _below.To;
            CommandsFromPictures += _below.To;
        }
        var to = _above.Painted ? _above.From : n;
        if (_middle.Painted && _middle.From >= from && _middle.To <= to)
        {
            Direct(from, _middle.From);
            // Something drawn directly before it may lie over a page it holds: then it lays the page again.
            if (!_middleHidden) _middle.Lay(w, h, page is { } p && p.Index >= _middle.From && p.Index < _middle.To ? null : page, only);
            CommandsFromPictures += _middle.To - _middle.From;
            Direct(_middle.To, to);
        }
        else
        {
            Direct(from, to);
        }
        if (_above.Painted)
        {
            _above.Lay(w, h, to > from && page is { } q && q.Index >= _above.From ? null : page, only);
            CommandsFromPictures += n - _above.From;
        }
        _kept.Keep(list);

        // Commands [a, b) drawn directly, less those hidden under a page over the whole window.
        void Direct(int a, int b)
        {
            a = Math.Max(a, hiddenBefore);
            if (b > a) _direct(list, a, b);
        }
    }

    // Counts for each command the frames in a row it drew the same. Those before the changing run
    // [first, end) did, at their index; those behind it did as the tail of the list, moved along by as
    // many commands as the list grew or shrank; inside it each is compared as it stands (behind a name
    // that came or went, as part of the moved tail).
    private void CountStreaks(UiDrawList list, int first, int end, int shift, IReadOnlySet<Texture> drawnTargets)
    {
        var n = list.Commands.Count;
        var old = _streak;
        var now = _streakNext.Length == n ? _streakNext : new int[n];
        for (var i = 0; i < n; i++)
        {
            var was = i < first ? i : i - shift;
            var same = i < first || i >= end || (shift == 0 ? _kept.Same(list, i, drawnTargets) : _kept.SameFromEnd(list, i, drawnTargets));
            now[i] = same && was >= 0 && was < old.Length ? old[was] + 1 : 0;
        }
        (_streak, _streakNext) = (now, old);
    }

    private int[] _streakNext = [];

    // The middle picture stays while every command it holds draws the same and it lies between the
    // pictures below and above (moved along with them behind a list that grew or shrank before it),
    // and no longer stretch between them has stood still for MiddleAfter frames; else the longest
    // such stretch is painted into it. A picture painted while only part of the HUD had settled (the
    // rest still changing then) would otherwise stay that small for as long as the names move, and
    // the rest of the HUD, its soft shadows and all, be drawn anew every frame. The commands drawn
    // directly instead of from the old picture cover what it covered, so the view left unshaded
    // beneath it this frame stays covered.
    private void KeepMiddle(UiDrawList list, int first, int shift, int n, int w, int h)
    {
        if (!KeepsMiddle)
        {
            _middle.Invalidate();
            return;
        }
        if (_middle.Painted && shift != 0)
        {
            if (_middle.From >= first) _middle.Move(shift);
            else if (_middle.To > first) _middle.Invalidate();
        }
        var lo = _below.Painted ? _below.To : 0;
        var hi = _above.Painted ? _above.From : n;
        if (_middle.Painted && (_middle.From < lo || _middle.To > hi || !Stood(_middle.From, _middle.To)))
            _middle.Invalidate();
        if (_middle.Painted && !WidensMiddle) return;
        var (best, bestEnd) = (0, 0);
        for (var i = lo; i < hi;)
        {
            if (_streak[i] < MiddleAfter)
            {
                i++;
                continue;
            }
            var j = i;
            while (j < hi && _streak[j] >= MiddleAfter) j++;
            if (j - i > bestEnd - best) (best, bestEnd) = (i, j);
            i = j;
        }
        if (_middle.Painted && bestEnd - best <= _middle.To - _middle.From) return;
        if (bestEnd - best >= MiddleAtLeast) _middle.Paint(list, best, bestEnd, w, h, _direct);
    }

    private bool Stood(int from, int to)
    {
        if (from < 0 || to > _streak.Length) return false;
        for (var i = from; i < to; i++)
            if (_streak[i] < 1) return false;
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the rectangles, in pixels, that this list's pictures will lay
    /// unblended when it is drawn this frame, known before it is (so the 3D view drawn first can leave
    /// them unshaded): the picture below when none of its commands changed since it was last drawn,
    /// and the one above as well when nothing in the list did. A picture painted again this frame
    /// holds at least what it held (more commands over opaque pixels keep them opaque), and a changed
    /// picture adds nothing, so no pixel is left unshaded that the interface will not cover.
    /// </summary>
    public void OpaqueAhead(UiDrawList list, IReadOnlySet<Texture> drawnTargets, int w, int h, List<(int X0, int Y0, int X1, int Y1)> into)
    {
        if (!_below.Painted || !_below.Fits(w, h)) return;
        var n = list.Commands.Count;
        var kept = _kept.Count;
        if (_below.To > n || _below.To > kept) return;
        for (var i = 0; i < _below.To; i++)
            if (!_kept.Same(list, i, drawnTargets)) return;
        _below.AddOpaque(into, w, h);
        if (_middle.Painted && n == kept && _middle.To <= n && _middle.Fits(w, h))
        {
            var same = true;
            for (var i = _middle.From; i < _middle.To && same; i++) same = _kept.Same(list, i, drawnTargets);
            if (same) _middle.AddOpaque(into, w, h);
        }
        if (!_above.Painted || n != kept || _above.To != n || !_above.Fits(w, h)) return;
        for (var i = _below.To; i < n; i++)
            if (!_kept.Same(list, i, drawnTargets)) return;
        _above.AddOpaque(into, w, h);
    }

    /// <summary>Marks the tiles of a grid of <paramref name="cols"/> by <paramref name="rows"/> that commands [from, to) touch.</summary>
    internal static void Touched(UiDrawList list, int from, int to, int cols, int rows, bool[] tiles, GlyphPlace glyphPlace) =>
        Picture.MarkTiles(list, from, to, cols, rows, tiles, null, static _ => false, glyphPlace);

    public void Dispose()
    {
        _below.Dispose();
        _above.Dispose();
        _middle.Dispose();
    }

    /// <summary>A run of commands [From, To) drawn into a screen-sized texture, and the tiles they touch.</summary>
    private sealed class Picture(Func<Raylib_cs.Shader> plain, Func<Texture?, bool> opaqueTexture, GlyphPlace glyphPlace) : IDisposable
    {
        private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

        // Rectangles of tiles: those with see-through texels, and those opaque throughout. Each is a
        // run along a row, carried down the rows below while they have the same run: a rasteriser
        // fills a tile that one rectangle covers whole more cheaply than the same tile in strips.
        private readonly List<(int X0, int X1, int Y0, int Y1)> _runs = new();
        private readonly List<(int X0, int X1, int Y0, int Y1)> _opaqueRuns = new();
        private bool[] _tiles = [];
        private bool[] _opaque = [];
        private Raylib_cs.RenderTexture2D _target;

        public long Paints { get; private set; }

        public int TilesLaid { get; private set; }

        public int OpaqueTilesLaid { get; private set; }

        public bool Painted { get; private set; }

        public int From { get; private set; }

        public int To { get; private set; }

        public void Invalidate() => Painted = false;

        /// <summary>Whether the picture was painted for a screen of this size.</summary>
        public bool Fits(int w, int h) => _target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h;

        /// <summary>The rectangles the picture is laid on unblended, in pixels.</summary>
        public void AddOpaque(List<(int X0, int Y0, int X1, int Y1)> into, int w, int h)
        {
            foreach (var (x0, x1, y0, y1) in _opaqueRuns)
                into.Add((x0 * Tile, y0 * Tile, Math.Min(x1 * Tile, w), Math.Min(y1 * Tile, h)));
        }

        /// <summary>The same commands at new places in a list that grew or shrank before them.</summary>
        public void Move(int shift) => (From, To) = (From + shift, To + shift);

        public void Paint(UiDrawList list, int from, int to, int w, int h, Action<UiDrawList, int, int> direct)
        {
            if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
                _target = Rl.LoadRenderTexture(w, h);
                if (_target.Id == 0) return;
                Rl.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Point);
            }
            int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
            if (_tiles.Length != cols * rows)
            {
                _tiles = new bool[cols * rows];
                _opaque = new bool[cols * rows];
            }
            // The tiles first: only they are ever laid, so only they need clearing.
            MarkTiles(list, from, to, cols, rows, _tiles, _opaque, opaqueTexture, glyphPlace);
            MakeRuns(w, h, null);
            _runsSkip = 0;
            Rlgl.DrawRenderBatchActive();
            Rl.BeginTextureMode(_target);
            ClearLaid(w, h);
            // Colour premultiplied and alpha as coverage, as the boards keep theirs.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            direct(list, from, to);
            Rl.EndBlendMode();
            Rl.EndTextureMode();
            Paints++;
            (From, To, Painted) = (from, to, true);
        }

        /// <summary>Laid area, as a share of the window, up to which a picture clears its tiles alone rather than all of it.</summary>
        internal const float ClearTilesUpTo = 1f / 8;

        // Makes the tiles the picture will be laid on transparent before it is painted; what lies
        // outside them is never laid, so it may keep what an earlier paint left there. A software
        // rasteriser clears a window-sized picture at about 1.3 ms (its depth buffer, which the
        // interface never tests, is left alone: that would cost as much again), while the few tiles of
        // the names over the villagers, painted again a few times a second as they walk, cost next to
        // nothing to fill with transparent rectangles. A larger picture, filled rectangle by rectangle,
        // would cost more than the clear.
        private void ClearLaid(int w, int h)
        {
            if (TilesLaid * Tile * Tile > ClearTilesUpTo * w * h)
            {
                GlInfo.ClearColour(new Raylib_cs.Color(0, 0, 0, 0));
                return;
            }
            if (TilesLaid == 0) return;
            Rlgl.DisableColorBlend();
            Rlgl.DisableBackfaceCulling();
            // The default white texel times a transparent colour.
            var clear = new Raylib_cs.Color(0, 0, 0, 0);
            Quads(_runs, w, h, Rlgl.GetTextureIdDefault(), clear);
            Quads(_opaqueRuns, w, h, Rlgl.GetTextureIdDefault(), clear);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
        }

        // The picture over the screen, pixel for pixel, on the tiles its commands touch: through the
        // plain shader, at the nearest texel, blended only where it has see-through texels.
        public void Lay(int w, int h, (int Index, bool[] Free, int Version)? skip, bool[]? only)
        {
            var version = skip?.Version ?? 0;
            if (only is not null)
            {
                // Made for this frame's tiles alone, and made again for the next.
                MakeRuns(w, h, skip?.Free, only);
                _runsSkip = -1;
            }
            else if (version != _runsSkip)
            {
                MakeRuns(w, h, skip?.Free);
                _runsSkip = version;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rl.BeginShaderMode(plain());
            if (_opaqueRuns.Count > 0)
            {
                Rlgl.DisableColorBlend();
                Quads(_opaqueRuns, w, h, _target.Texture.Id, Raylib_cs.Color.White);
                Rlgl.EnableColorBlend();
            }
            if (_runs.Count > 0)
            {
                Rl.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                Quads(_runs, w, h, _target.Texture.Id, Raylib_cs.Color.White);
                Rl.EndBlendMode();
            }
            Rl.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
        }

        // The rectangles of tiles as quads in one colour over a texture, at the picture's texture
        // coordinates: its own texels pixel for pixel, or the default texel, the same wherever read.
        private static void Quads(List<(int X0, int X1, int Y0, int Y1)> runs, int w, int h, uint texture, Raylib_cs.Color colour)
        {
            if (runs.Count == 0) return;
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            foreach (var (x0, x1, y0, y1) in runs)
            {
                float l = x0 * Tile, r = Math.Min(x1 * Tile, w), t = y0 * Tile, b = Math.Min(y1 * Tile, h);
                Corner(l, t, w, h);
                Corner(l, b, w, h);
                Corner(r, b, w, h);
                Corner(r, t, w, h);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        // The target's rows run bottom-up.
        private static void Corner(float x, float y, int w, int h)
        {
            Rlgl.TexCoord2f(x / w, 1 - y / h);
            Rlgl.Vertex2f(x, y);
        }

        // The free tiles of the page the runs were made without (0: none).
        private int _runsSkip;

        /// <summary>
        /// Marks in <paramref name="tiles"/> the tiles of a grid of <paramref name="cols"/> by
        /// <paramref name="rows"/> that commands [from, to) touch, and in <paramref name="opaque"/>
        /// those they cover opaquely throughout.
        /// </summary>
        internal static void MarkTiles(UiDrawList list, int from, int to, int cols, int rows, bool[] tiles, bool[]? opaque, Func<Texture?, bool> opaqueTexture, GlyphPlace glyphPlace)
        {
            Array.Clear(tiles);
            if (opaque is not null) Array.Clear(opaque);
            for (var ci = from; ci < to; ci++)
            {
                var c = list.Commands[ci];
                if (RaylibUiRenderer.DrawsNothing(list, c)) continue;
                switch (c.Kind)
                {
                    case UiDrawKind.Quad:
                        Mark(tiles, Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3)), Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3)), c.Clip, cols, rows);
                        if (opaque is not null && OpaqueQuad(c, opaqueTexture)) MarkOpaque(opaque, c.P0, c.P2, c.Clip, cols, rows);
                        break;
                    case UiDrawKind.Triangles when UiProcedural.IsRounded(c.Material):
                        for (var i = c.First; i + UiProcedural.VerticesPerQuad <= c.First + c.Count; i += UiProcedural.VerticesPerQuad)
                        {
                            Vector2 min = list.Vertices[i].Position, max = min;
                            for (var k = i + 1; k < i + UiProcedural.VerticesPerQuad; k++)
                                (min, max) = (Vector2.Min(min, list.Vertices[k].Position), Vector2.Max(max, list.Vertices[k].Position));
                            Mark(tiles, min, max, c.Clip, cols, rows);
                            if (opaque is not null) MarkOpaqueInside(list, i, opaque, c.Clip, cols, rows);
                        }
                        break;
                    case UiDrawKind.Triangles:
                        for (var i = c.First; i + 2 < c.First + c.Count; i += 3)
                        {
                            Vector2 a = list.Vertices[i].Position, b = list.Vertices[i + 1].Position, d = list.Vertices[i + 2].Position;
                            Mark(tiles, Vector2.Min(a, Vector2.Min(b, d)), Vector2.Max(a, Vector2.Max(b, d)), c.Clip, cols, rows);
                        }
                        break;
                    case UiDrawKind.Glyphs:
                        // Where the glyph is drawn, when the face says; otherwise within its line cell,
                        // about its size square, and a margin of its size on every side covers the
                        // widest glyphs and turned text. Text is most of what lies over the 3D view, so
                        // the margin would be laid blended for nothing around every word.
                        for (var i = c.First; i < c.First + c.Count; i++)
                        {
                            var g = list.Glyphs[i];
                            if (glyphPlace(c, g) is { } at) Mark(tiles, at.Min, at.Max, c.Clip, cols, rows);
                            else Mark(tiles, g.Position - new Vector2(g.Size), g.Position + new Vector2(2 * g.Size), c.Clip, cols, rows);
                        }
                        break;
                }
            }
        }

        // The runs of the tiles the picture touches, less those in skip: blended ones and, apart, those
        // laid unblended.
        private void MakeRuns(int w, int h, bool[]? skip, bool[]? only = null)
        {
            int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
            _runs.Clear();
            _opaqueRuns.Clear();
            CellRects.Join(cols, rows, (x, y) =>
            {
                var i = y * cols + x;
                return !Laid(i, skip, only) ? -1 : _opaque[i] ? 1 : 0;
            }, [_runs, _opaqueRuns]);
            OpaqueTilesLaid = Tiles(_opaqueRuns);
            TilesLaid = Tiles(_runs) + OpaqueTilesLaid;
        }

        private static int Tiles(List<(int X0, int X1, int Y0, int Y1)> rects)
        {
            var n = 0;
            foreach (var (x0, x1, y0, y1) in rects) n += (x1 - x0) * (y1 - y0);
            return n;
        }

        private bool Laid(int tile, bool[]? skip, bool[]? only) =>
            _tiles[tile] && (skip is null || skip.Length != _tiles.Length || !skip[tile]) && (only is null || only.Length != _tiles.Length || only[tile]);

        // An upright quad in whole colours of an opaque texture (or a web page's frame, drawn unblended)
        // leaves every pixel it covers opaque; whatever the picture draws over it then keeps it so.
        private static bool OpaqueQuad(in UiDrawCommand c, Func<Texture?, bool> opaqueTexture) =>
            c.P1 == new Vector2(c.P2.X, c.P0.Y) && c.P3 == new Vector2(c.P0.X, c.P2.Y) && c.P2.X > c.P0.X && c.P2.Y > c.P0.Y
            && c.C0.A8 == 255 && c.C1.A8 == 255 && c.C2.A8 == 255 && c.C3.A8 == 255
            && (c.Material == UiDrawCommand.Opaque || opaqueTexture(c.Texture));

        // Marks what a filled, upright rounded quad in whole colours covers opaquely: its edge is
        // opaque from `softness` pixels in, and only its corners' arcs stray further in, within
        // `radius` of two sides. So the quad is opaque throughout as two bands that cross: its width
        // between the corners' heights, and its height between their widths, each kept `softness` in
        // from the edge (a corner smaller than the softness keeps the softness). Nothing for rings,
        // faded or turned quads.
        private static void MarkOpaqueInside(UiDrawList list, int i, bool[] opaque, UiBox clip, int cols, int rows)
        {
            for (var k = i; k < i + UiProcedural.VerticesPerQuad; k++)
                if (list.Vertices[k].Color.A8 != 255) return;
            Vector2 lb = list.Vertices[i].Position, lt = list.Vertices[i + 1].Position, rt = list.Vertices[i + 2].Position, rb = list.Vertices[i + 4].Position;
            if (lb.X != lt.X || rt.X != rb.X || lt.Y != rt.Y || lb.Y != rb.Y) return;
            var (half, radius, ring, softness) = RaylibUiRenderer.RoundedShape(list, i);
            if (ring > 0) return;
            var corner = MathF.Max(MathF.Min(radius, MathF.Min(half.X, half.Y)), softness);
            Vector2 min = Vector2.Min(lt, rb), max = Vector2.Max(lt, rb);
            Band(min + new Vector2(softness, corner), max - new Vector2(softness, corner));
            Band(min + new Vector2(corner, softness), max - new Vector2(corner, softness));

            void Band(Vector2 lo, Vector2 hi)
            {
                if (hi.X > lo.X && hi.Y > lo.Y) MarkOpaque(opaque, lo, hi, clip, cols, rows);
            }
        }

        // The tiles wholly inside [lo, hi] and the clip.
        private static void MarkOpaque(bool[] opaque, Vector2 lo, Vector2 hi, UiBox clip, int cols, int rows)
        {
            lo = Vector2.Max(lo, clip.Min);
            hi = Vector2.Min(hi, new Vector2(clip.X + clip.W, clip.Y + clip.H));
            int x0 = Math.Max(0, (int)MathF.Ceiling(lo.X / Tile)), y0 = Math.Max(0, (int)MathF.Ceiling(lo.Y / Tile));
            int x1 = Math.Min(cols, (int)MathF.Floor(hi.X / Tile)), y1 = Math.Min(rows, (int)MathF.Floor(hi.Y / Tile));
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++) opaque[y * cols + x] = true;
        }

        private static void Mark(bool[] tiles, Vector2 lo, Vector2 hi, UiBox clip, int cols, int rows)
        {
            // Everything within the clip and a pixel around the shape, for its soft edges.
            lo = Vector2.Max(lo - Vector2.One, clip.Min);
            hi = Vector2.Min(hi + Vector2.One, new Vector2(clip.X + clip.W, clip.Y + clip.H));
            if (hi.X < lo.X || hi.Y < lo.Y || hi.X < 0 || hi.Y < 0 || lo.X >= cols * Tile || lo.Y >= rows * Tile) return;
            int x0 = Math.Clamp((int)MathF.Floor(lo.X / Tile), 0, cols - 1), x1 = Math.Clamp((int)MathF.Floor(hi.X / Tile), 0, cols - 1);
            int y0 = Math.Clamp((int)MathF.Floor(lo.Y / Tile), 0, rows - 1), y1 = Math.Clamp((int)MathF.Floor(hi.Y / Tile), 0, rows - 1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) tiles[y * cols + x] = true;
        }

        public void Dispose()
        {
            if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
            _target = default;
            Painted = false;
        }
    }
}
