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
/// changing run in between drawn directly, so the order of everything stays as drawn. A command
/// changes as <see cref="UiDrawRecord"/> tells, a render texture counting as changed when it was
/// drawn into this frame.
/// </summary>
internal sealed class UiLayerCache : IDisposable
{
    /// <summary>Side of the squares a picture is laid down in, in pixels.</summary>
    internal const int Tile = 16;

    private readonly Action<UiDrawList, int, int> _direct;
    private readonly UiDrawRecord _kept = new();
    private readonly Picture _below = new();
    private readonly Picture _above = new();

    public UiLayerCache(Action<UiDrawList, int, int> direct) => _direct = direct;

    /// <summary>Commands laid from pictures since the cache was made (tests and benches read it).</summary>
    public long CommandsFromPictures { get; private set; }

    /// <summary>Draws the list: its unchanged commands from their pictures, the rest directly.</summary>
    public void Draw(UiDrawList list, IReadOnlySet<Texture> drawnTargets)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        var n = list.Commands.Count;
        int first = 0, end = n;
        if (w <= 0 || h <= 0 || !_kept.Comparable(list))
        {
            _below.Invalidate();
            _above.Invalidate();
        }
        else
        {
            // The run of commands that changed: from the first that differs to the last.
            first = 0;
            while (first < n && _kept.Same(list, first, drawnTargets)) first++;
            end = n;
            while (end > first && _kept.Same(list, end - 1, drawnTargets)) end--;
            if (_below.Painted && _below.To > first) _below.Invalidate();
            if (_above.Painted && (_above.From < end || _above.To != n)) _above.Invalidate();
            if (!_below.Painted && first > 0) _below.Paint(list, 0, first, w, h, _direct);
            if (!_above.Painted && end < n && end > 0) _above.Paint(list, end, n, w, h, _direct);
        }
        var from = 0;
        if (_below.Painted)
        {
            _below.Lay(w, h);
            from = _below.To;
            CommandsFromPictures += _below.To;
        }
        var to = _above.Painted ? _above.From : n;
        if (to > from) _direct(list, from, to);
        if (_above.Painted)
        {
            _above.Lay(w, h);
            CommandsFromPictures += n - _above.From;
        }
        _kept.Keep(list);
    }

    public void Dispose()
    {
        _below.Dispose();
        _above.Dispose();
    }

    /// <summary>A run of commands [From, To) drawn into a screen-sized texture, and the tiles they touch.</summary>
    private sealed class Picture : IDisposable
    {
        private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

        private readonly List<(int X0, int X1, int Y)> _runs = new();
        private bool[] _tiles = [];
        private Raylib_cs.RenderTexture2D _target;

        public bool Painted { get; private set; }

        public int From { get; private set; }

        public int To { get; private set; }

        public void Invalidate() => Painted = false;

        public void Paint(UiDrawList list, int from, int to, int w, int h, Action<UiDrawList, int, int> direct)
        {
            if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
                _target = Rl.LoadRenderTexture(w, h);
                if (_target.Id == 0) return;
                Rl.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Point);
            }
            Rlgl.DrawRenderBatchActive();
            Rl.BeginTextureMode(_target);
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Colour premultiplied and alpha as coverage, as the boards keep theirs.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            direct(list, from, to);
            Rl.EndBlendMode();
            Rl.EndTextureMode();
            MarkTiles(list, from, to, w, h);
            (From, To, Painted) = (from, to, true);
        }

        // The picture over the screen, pixel for pixel, on the tiles its commands touch.
        public void Lay(int w, int h)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rl.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            Rlgl.SetTexture(_target.Texture.Id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            foreach (var (x0, x1, y) in _runs)
            {
                float l = x0 * Tile, r = Math.Min(x1 * Tile, w), t = y * Tile, b = Math.Min((y + 1) * Tile, h);
                Corner(l, t, w, h);
                Corner(l, b, w, h);
                Corner(r, b, w, h);
                Corner(r, t, w, h);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rl.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
        }

        // The target's rows run bottom-up.
        private static void Corner(float x, float y, int w, int h)
        {
            Rlgl.TexCoord2f(x / w, 1 - y / h);
            Rlgl.Vertex2f(x, y);
        }

        private void MarkTiles(UiDrawList list, int from, int to, int w, int h)
        {
            int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
            if (_tiles.Length != cols * rows) _tiles = new bool[cols * rows];
            else Array.Clear(_tiles);
            for (var ci = from; ci < to; ci++)
            {
                var c = list.Commands[ci];
                if (RaylibUiRenderer.DrawsNothing(list, c)) continue;
                switch (c.Kind)
                {
                    case UiDrawKind.Quad:
                        Mark(Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3)), Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3)), c.Clip, cols, rows);
                        break;
                    case UiDrawKind.Triangles:
                        for (var i = c.First; i + 2 < c.First + c.Count; i += 3)
                        {
                            Vector2 a = list.Vertices[i].Position, b = list.Vertices[i + 1].Position, d = list.Vertices[i + 2].Position;
                            Mark(Vector2.Min(a, Vector2.Min(b, d)), Vector2.Max(a, Vector2.Max(b, d)), c.Clip, cols, rows);
                        }
                        break;
                    case UiDrawKind.Glyphs:
                        // A glyph's picture lies within its line cell, about its size square; a margin
                        // of its size on every side covers the widest glyphs and turned text.
                        for (var i = c.First; i < c.First + c.Count; i++)
                        {
                            var g = list.Glyphs[i];
                            Mark(g.Position - new Vector2(g.Size), g.Position + new Vector2(2 * g.Size), c.Clip, cols, rows);
                        }
                        break;
                }
            }
            _runs.Clear();
            for (var y = 0; y < rows; y++)
            {
                for (var x = 0; x < cols; x++)
                {
                    if (!_tiles[y * cols + x]) continue;
                    var start = x;
                    while (x + 1 < cols && _tiles[y * cols + x + 1]) x++;
                    _runs.Add((start, x + 1, y));
                }
            }
        }

        private void Mark(Vector2 lo, Vector2 hi, UiBox clip, int cols, int rows)
        {
            // Everything within the clip and a pixel around the shape, for its soft edges.
            lo = Vector2.Max(lo - Vector2.One, clip.Min);
            hi = Vector2.Min(hi + Vector2.One, new Vector2(clip.X + clip.W, clip.Y + clip.H));
            if (hi.X < lo.X || hi.Y < lo.Y || hi.X < 0 || hi.Y < 0 || lo.X >= cols * Tile || lo.Y >= rows * Tile) return;
            int x0 = Math.Clamp((int)MathF.Floor(lo.X / Tile), 0, cols - 1), x1 = Math.Clamp((int)MathF.Floor(hi.X / Tile), 0, cols - 1);
            int y0 = Math.Clamp((int)MathF.Floor(lo.Y / Tile), 0, rows - 1), y1 = Math.Clamp((int)MathF.Floor(hi.Y / Tile), 0, rows - 1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) _tiles[y * cols + x] = true;
        }

        public void Dispose()
        {
            if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
            _target = default;
            Painted = false;
        }
    }
}
