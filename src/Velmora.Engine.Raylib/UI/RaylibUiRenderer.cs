using System.Numerics;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Engine.Raylib.UI;

/// <summary>
/// Draws UI draw lists in the open Raylib frame: quads and triangles through rlgl (corner colours,
/// gradients, meshes), glyphs from fonts rasterised at each pixel size in use (so text stays crisp),
/// and scissor clipping. Positions come from the engine's own layout; Raylib only rasterises. Textures
/// and fonts come from the platform's one GPU owner, so the UI and the 3D view share every copy.
/// Made and disposed by <see cref="RaylibPlatform"/>.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderer, IDisposable
{
    private readonly GpuResources _gpu;
    private readonly Dictionary<UiBoard, Raylib_cs.RenderTexture2D> _boards = new(ReferenceEqualityComparer.Instance);

    // The revision of each board its texture holds.
    private readonly Dictionary<UiBoard, int> _boardRevisions = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiBoard> _staleBoards = new();
    private bool _disposed;
    private Raylib_cs.Shader? _gray;

    /// <summary>Named looks the renderer knows; others draw plain.</summary>
    public const string Grayscale = "Grayscale";

    // The vertex shader of the interface's own shaders. The interface lies flat on the screen (or on
    // a picture of it, or a board's texture), every corner at the same depth, so its texture
    // coordinates and colours interpolate across a triangle without the perspective divide, which a
    // software rasteriser otherwise works out again at every pixel: laying the interface's pictures
    // costs about half a millisecond a frame less at 1280×720. The same inputs and outputs as
    // Raylib's own vertex shader, whose batch feeds it.
    internal const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        noperspective out vec2 fragTexCoord;
        noperspective out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string GrayFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        noperspective in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    // Rounded, soft-edged quads from the procedural vertex data: the corner (-1..1) arrives as the
    // texture coordinate, the quad's size, radius, ring and edge softness (all pixels) as uniforms.
    // The edge is fully opaque `softness` pixels inside the shape and clear at its outline, so a soft
    // shadow fades out within its own quad; a ring keeps `ring` pixels inside the edge.
    private const string RoundedFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        noperspective in vec4 fragColor;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float ring;
        uniform float softness;
        uniform float gray;
        out vec4 finalColor;
        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        float cover(float d)
        {
            float c = clamp(-d / softness + 0.5 / softness, 0.0, 1.0);
            return c * c * (3.0 - 2.0 * c);
        }
        void main()
        {
            vec2 p = fragTexCoord * halfSize;
            float r = min(radius, min(halfSize.x, halfSize.y));
            float d = box(p, halfSize, r);
            float a = cover(d);
            if (ring > 0.0) a = max(a - cover(d + ring), 0.0);
            float l = dot(fragColor.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(fragColor.rgb, vec3(l), gray), fragColor.a * a);
        }
        """;

    // The texel alone: no colour to interpolate or multiply in, which under a software rasteriser
    // costs about as much as the fetch itself. For pictures laid pixel for pixel in plain white.
    private const string PlainFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private Raylib_cs.Shader? _plain;

    /// <summary>The shader that draws a texture's texels as they are (for quads in plain white).</summary>
    internal Raylib_cs.Shader Plain => _plain ??= Rl.LoadShaderFromMemory(UiVertex, PlainFragment);

    private Raylib_cs.Shader? _rounded;
    private int _uHalf, _uRadius, _uRing, _uSoft, _uGray;

    private readonly Dictionary<UiDrawList, UiLayerCache> _layers = new(ReferenceEqualityComparer.Instance);
    private readonly Action<UiDrawList, int, int> _direct;
    private readonly UiLayerCache.GlyphPlace _glyphPlace;
    private bool _inBoards;

    internal RaylibUiRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _direct = DrawRange;
        _glyphPlace = GlyphBounds;
    }

    /// <summary>UI commands drawn since the platform last cleared it (it tells a frame of nothing from a drawn one).</summary>
    internal int CommandsDrawn { get; set; }

    /// <summary>Whether a list keeps a picture of the still stretch inside its changing run (benches compare both in one run).</summary>
    internal bool KeepsMiddlePicture { get; set; } = true;

    /// <summary>Whether a longer still stretch takes the place of the one a list's middle picture holds (benches compare both in one run).</summary>
    internal bool WidensMiddlePicture { get; set; } = true;

    /// <summary>
    /// Whether a rounded shape in one colour is shaded through the soft-edge shader only along its
    /// rim: its inside, where the edge is whole, is filled flat (without blending where opaque), and
    /// a ring's inside, where it draws nothing, is left out. Benches compare both in one run.
    /// </summary>
    internal bool FillsRoundedInsides { get; set; } = true;

    /// <summary>
    /// Draws a list on the screen; a list that draws the same as the frame before is laid from its
    /// picture (<see cref="UiLayerCache"/>). Lists drawn into boards are drawn directly.
    /// </summary>
    public void Draw(UiDrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CommandsDrawn += list.Commands.Count;
        if (_inBoards || list.Commands.Count == 0)
        {
            DrawDirect(list);
            return;
        }
        if (!_layers.TryGetValue(list, out var layer)) _layers[list] = layer = new UiLayerCache(_direct, () => Plain, _gpu.IsOpaque, _glyphPlace);
        if (OnlyTiles is not null && ReferenceEquals(list, _screen) && _covers.Count > 0 && Pages(list).Shown != _coverPictures) PagesChangedLate?.Invoke(_covers);
        // The page laid before the 3D view stays under a list drawn before its own: its own list lays it again.
        var page = _pageLaid && ReferenceEquals(list, _pageList) && _pageIndex < list.Commands.Count && list.Commands[_pageIndex].Texture is { } t && t.Version == _pageTextureVersion
            ? (_pageIndex, _pageFree, _pageFreeVersion) : ((int, bool[], int)?)null;
        _pageLaid = false;
        layer.KeepsMiddle = KeepsMiddlePicture;
        layer.WidensMiddle = WidensMiddlePicture;
        layer.Draw(list, DrawnTargets, page, OnlyTiles, ReferenceEquals(list, _screen) ? _hiddenBefore : 0);
    }

    // In the screen list, the commands before this index lie under a page over the whole window (0: none do).
    private int _hiddenBefore;

    /// <summary>
    /// The index of the last command of <paramref name="list"/> that covers every pixel of a window of
    /// <paramref name="width"/> × <paramref name="height"/> opaquely (a page over the whole window, as
    /// <see cref="FindCovers"/> finds covers), or -1: nothing before it can be seen.
    /// </summary>
    internal static int LastWindowCover(UiDrawList list, int width, int height)
    {
        for (var i = list.Commands.Count - 1; i >= 0; i--)
        {
            var c = list.Commands[i];
            if (c.Kind == UiDrawKind.Quad && c.Material == UiDrawCommand.Opaque && CoverOf(c) is var (x0, y0, x1, y1) && x0 <= 0 && y0 <= 0 && x1 >= width && y1 >= height) return i;
        }
        return -1;
    }

    /// <summary>
    /// While the window is drawn in part, its tiles drawn again (a grid of the interface's own tile
    /// size): the screen lists' pictures are laid on those alone. Null when it is drawn whole.
    /// </summary>
    internal bool[]? OnlyTiles { get; set; }

    /// <summary>The render textures drawn into this frame: a list showing one is drawn directly.</summary>
    internal HashSet<Texture> DrawnTargets { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Commands of the screen lists laid from their pictures instead of drawn, all lists together.</summary>
    public long CommandsFromPictures => _layers.Values.Sum(l => l.CommandsFromPictures);

    /// <summary>Times the screen lists' pictures were painted, all lists together.</summary>
    public long PicturesPainted => _layers.Values.Sum(l => l.Paints);

    /// <summary>Tiles the screen lists' pictures are laid on each frame, and of them those opaque throughout (laid unblended).</summary>
    public (int Tiles, int Opaque) PictureTiles
    {
        get
        {
            var (tiles, opaque) = (0, 0);
            foreach (var l in _layers.Values) (tiles, opaque) = (tiles + l.TilesLaid.Tiles, opaque + l.TilesLaid.Opaque);
            return (tiles, opaque);
        }
    }

    /// <summary>Rectangles of the interface's own (not a page's) that the last screen pass left unshaded beneath it.</summary>
    public int InterfaceMasked { get; private set; }

    private void DrawDirect(UiDrawList list)
    {
        // An empty list (a scene with no interface) leaves the state as drawing one does, without
        // the drawing's closures, which are made as it starts, every frame.
        if (list.Commands.Count == 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            return;
        }
        DrawRange(list, 0, list.Commands.Count);
    }

    /// <summary>Draws commands [from, to) of a list, starting with the clip in force before <paramref name="from"/>.</summary>
    internal void DrawRange(UiDrawList list, int from, int to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Every command carries the clip in force when it was added (a clip command the one it sets).
        var scissor = from > 0 && list.Commands[from - 1].Clip != UiBox.Infinite;
        if (scissor) Scissor(list.Commands[from - 1].Clip);
        for (var i = from; i < to; i++)
        {
            var c = list.Commands[i];
            if (DrawsNothing(list, c)) continue;
            switch (c.Kind)
            {
                case UiDrawKind.Quad when c.HueShift != 0:
                    WithHue(c.HueShift, () => DrawQuad(c));
                    break;
                case UiDrawKind.Triangles when c.HueShift != 0 && !UiProcedural.IsRounded(c.Material):
                    WithHue(c.HueShift, () => DrawTriangles(list, c));
                    break;
                case UiDrawKind.Quad when c.Material == UiDrawCommand.Opaque && IsOpaque(c):
                    DrawOpaqueQuad(c);
                    break;
                case UiDrawKind.Quad:
                    WithMaterial(c.Material, () => DrawQuad(c));
                    break;
                case UiDrawKind.Triangles when UiProcedural.IsRounded(c.Material):
                    DrawRounded(list, c);
                    break;
                case UiDrawKind.Triangles:
                    WithMaterial(c.Material, () => DrawTriangles(list, c));
                    break;
                case UiDrawKind.Glyphs:
                    DrawGlyphs(list, c);
                    break;
                case UiDrawKind.ClipPush:
                case UiDrawKind.ClipPop:
                    if (scissor) Rl.EndScissorMode();
                    scissor = c.Clip != UiBox.Infinite;
                    if (scissor) Scissor(c.Clip);
                    break;
            }
        }
        if (scissor) Rl.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether a command's every vertex or glyph is fully clear: whatever its shading, it leaves
    /// every pixel as it was (a panel faded out, a container with nothing of its own to show), so it
    /// need not be rasterised at all.
    /// </summary>
    internal static bool DrawsNothing(UiDrawList list, in UiDrawCommand c)
    {
        switch (c.Kind)
        {
            case UiDrawKind.Triangles:
                for (var k = c.First; k < c.First + c.Count; k++)
                    if (list.Vertices[k].Color.A > 0) return false;
                return c.Count > 0;
            case UiDrawKind.Glyphs:
                for (var k = c.First; k < c.First + c.Count; k++)
                    if (list.Glyphs[k].Color.A > 0) return false;
                return c.Count > 0;
            case UiDrawKind.Quad:
                return c.C0.A <= 0 && c.C1.A <= 0 && c.C2.A <= 0 && c.C3.A <= 0;
            default:
                return false;
        }
    }

    private static void Scissor(UiBox r) =>
        Rl.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));

    // OpenGL blend constants (rlgl takes the raw values).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int MaxBoardSide = 4096;

    /// <summary>Boards with a texture of their own at the moment.</summary>
    public int BoardTargetCount => _boards.Count;

    /// <summary>Times a board was drawn into its texture (tests and benches read it).</summary>
    public long BoardsDrawn { get; private set; }

    /// <summary>The boards in the world this frame draws, as last prepared.</summary>
    internal IReadOnlyList<UiBoard>? ShownBoards { get; private set; }

    /// <summary>The screen's draw list as last prepared (null before any).</summary>
    internal UiDrawList? ScreenList => _screen;

    /// <summary>Whether this frame's screen list shows a web page's frame (laid unblended over the view).</summary>
    internal bool ShowsPage => _covers.Count > 0 || _pageIndex >= 0;

    /// <summary>Where a glyph of a command is drawn on the screen.</summary>
    internal UiLayerCache.GlyphPlace GlyphPlace => _glyphPlace;

    public void PrepareBoards(IReadOnlyList<UiBoard> boards)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ShownBoards = boards;
        // Boards no longer drawn give their textures back.
        _staleBoards.Clear();
        foreach (var b in _boards.Keys)
            if (!Contains(boards, b)) _staleBoards.Add(b);
        foreach (var b in _staleBoards)
        {
            Rl.UnloadRenderTexture(_boards[b]);
            _boards.Remove(b);
            _boardRevisions.Remove(b);
        }

        foreach (var board in boards)
        {
            if (!board.HasContent) continue;
            var w = Math.Clamp((int)MathF.Ceiling(board.PixelSize.X), 1, MaxBoardSide);
            var h = Math.Clamp((int)MathF.Ceiling(board.PixelSize.Y), 1, MaxBoardSide);
            if (!_boards.TryGetValue(board, out var target) || target.Texture.Width != w || target.Texture.Height != h)
            {
                if (target.Id != 0) Rl.UnloadRenderTexture(target);
                target = Rl.LoadRenderTexture(w, h);
                Rl.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
                _boards[board] = target;
                _boardRevisions.Remove(board);
            }
            // The texture already holds what the board draws now (a name over a head, say, that only moves).
            if (_boardRevisions.TryGetValue(board, out var drawn) && drawn == board.Revision) continue;
            _boardRevisions[board] = board.Revision;
            BoardsDrawn++;
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            // The texture keeps premultiplied colour: alpha accumulates as coverage instead of being
            // multiplied in twice, so soft edges over a clear board do not darken or turn see-through.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            _inBoards = true;
            try
            {
                Draw(board.List);
            }
            finally
            {
                _inBoards = false;
            }
            Rl.EndBlendMode();
            Rl.EndTextureMode();
        }
    }

    private static bool Contains(IReadOnlyList<UiBoard> boards, UiBoard board)
    {
        for (var i = 0; i < boards.Count; i++)
            if (ReferenceEquals(boards[i], board)) return true;
        return false;
    }

    public void DrawBoard(UiBoard board, CameraPass pass)
    {
        if (!board.HasContent || !_boards.TryGetValue(board, out var target)) return;
        Span<Vector3> c = stackalloc Vector3[4];
        board.Corners(c);
        Rlgl.DrawRenderBatchActive();
        // Boards are covered by nearer meshes but never hide each other or what is drawn after them.
        Rlgl.DisableDepthMask();
        Rl.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A render texture's rows run bottom-up, so the board's top edge samples v = 1.
        Vertex3(c[0], 0, 1);
        Vertex3(c[3], 0, 0);
        Vertex3(c[2], 1, 0);
        Vertex3(c[1], 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex3(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Raylib_cs.Shader? _hue;
    private int _hueLoc;

    // A turned hue is a look of its own: the texture times the colour, turned, through a small shader.
    private void WithHue(float turns, Action draw)
    {
        if (_hue is null)
        {
            _hue = Rl.LoadShaderFromMemory(UiVertex, LitShader.UiHueFragment);
            _hueLoc = Rl.GetShaderLocation(_hue.Value, "hueShift");
        }
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(_hue.Value);
        Rl.SetShaderValue(_hue.Value, _hueLoc, turns, Raylib_cs.ShaderUniformDataType.Float);
        draw();
        Rl.EndShaderMode();
    }

    private void WithMaterial(string? material, Action draw)
    {
        if (material != Grayscale)
        {
            draw();
            return;
        }
        _gray ??= Rl.LoadShaderFromMemory(UiVertex, GrayFragment);
        Rl.BeginShaderMode(_gray.Value);
        draw();
        Rl.EndShaderMode();
    }

    private void DrawQuad(UiDrawCommand c)
    {
        Rlgl.SetTexture(_gpu.TextureId(c.Texture));
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        // Raylib's quads wind top-left, bottom-left, bottom-right, top-right.
        Vertex(c.P0, c.C0, c.Uv.X, c.Uv.Y);
        Vertex(c.P3, c.C3, c.Uv.X, c.Uv.W);
        Vertex(c.P2, c.C2, c.Uv.Z, c.Uv.W);
        Vertex(c.P1, c.C1, c.Uv.Z, c.Uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- opaque quads (a web page's frame) ----

    private readonly List<(int X0, int Y0, int X1, int Y1)> _covers = new();

    // This frame's screen list (the interface), and what the 3D view leaves unshaded beneath it.
    private UiDrawList? _screen;
    private readonly List<(int X0, int Y0, int X1, int Y1)> _masked = new();

    private static bool IsOpaque(in UiDrawCommand c) => c.C0.A8 == 255 && c.C1.A8 == 255 && c.C2.A8 == 255 && c.C3.A8 == 255;

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlNearest = 0x2600, GlLinear = 0x2601;

    // Blending an opaque pixel gives the pixel itself, so the blend's read and arithmetic are skipped;
    // and a texture drawn pixel for pixel at whole-pixel corners samples each texel at its centre,
    // where bilinear filtering gives that texel alone, so the nearest texel is fetched instead of four,
    // and in plain white through the plain shader (the colour would multiply each texel by one).
    private void DrawOpaqueQuad(UiDrawCommand c)
    {
        var whole = PixelForPixel(c);
        var plain = whole && IsWhite(c);
        if (plain && CopiesToWindow(c))
        {
            Rlgl.DrawRenderBatchActive();
            GlPixels.CopyToWindow(ref _copyReader, _gpu.Textures.Get(c.Texture!), (int)c.P0.X, (int)c.P0.Y, Rl.GetRenderHeight());
            PagesCopied++;
            return;
        }
        var id = _gpu.TextureId(c.Texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (whole) Filter(id, GlNearest);
        if (plain) Rl.BeginShaderMode(Plain);
        DrawQuad(c);
        Rlgl.DrawRenderBatchActive();
        if (plain) Rl.EndShaderMode();
        if (whole) Filter(id, GlLinear);
        Rlgl.EnableColorBlend();
    }

    // The framebuffer a page's frame is copied onto the window through (0 until the first copy).
    private uint _copyReader;

    /// <summary>Pictures (a web page's frames) copied onto the window as they are, rather than drawn.</summary>
    internal long PagesCopied { get; private set; }

    /// <summary>
    /// Whether a plain quad laid texel for texel can go onto the window as a copy of its texture,
    /// which is what drawing it gives: its texture keeps the window's byte order, the window is the
    /// framebuffer drawn to, drawn whole (a copy passes by the stencil that keeps a frame drawn in
    /// part to its changed squares), at a pixel a unit, and the quad lies inside its clip and the window.
    /// </summary>
    private bool CopiesToWindow(in UiDrawCommand c)
    {
        if (OnlyTiles is not null || _inBoards || c.Texture is not { } t || !GlPixels.CanCopy || !_gpu.KeepsWindowOrder(t)) return false;
        if (Rlgl.GetActiveFramebuffer() != 0) return false;
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (Rl.GetRenderWidth() != w || Rl.GetRenderHeight() != h) return false;
        var box = UiBox.FromCorners(c.P0, c.P2);
        return c.P0.X >= 0 && c.P0.Y >= 0 && c.P2.X <= w && c.P2.Y <= h && box.Intersect(c.Clip) == box;
    }

    /// <summary>Whether a quad lays its whole texture texel for texel on whole pixels, upright.</summary>
    internal static bool PixelForPixel(in UiDrawCommand c) =>
        c.Texture is { } t && c.Uv == new Vector4(0, 0, 1, 1)
        && c.P1 == new Vector2(c.P2.X, c.P0.Y) && c.P3 == new Vector2(c.P0.X, c.P2.Y)
        && c.P2 - c.P0 == new Vector2(t.Width, t.Height)
        && c.P0.X == MathF.Round(c.P0.X) && c.P0.Y == MathF.Round(c.P0.Y);

    private static bool IsWhite(in UiDrawCommand c) => IsWhite(c.C0) && IsWhite(c.C1) && IsWhite(c.C2) && IsWhite(c.C3);

    private static bool IsWhite(Color c) => c.R8 == 255 && c.G8 == 255 && c.B8 == 255 && c.A8 == 255;

    private static void Filter(uint texture, int filter)
    {
        Rlgl.TextureParameters(texture, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(texture, GlTextureMinFilter, filter);
    }

    public void PrepareScreen(UiDrawList list)
    {
        _screen = list;
        FindCovers(list, _covers);
        _hiddenBefore = CoversAll(Rl.GetScreenWidth(), Rl.GetScreenHeight()) ? Math.Max(0, LastWindowCover(list, Rl.GetScreenWidth(), Rl.GetScreenHeight())) : 0;
        // Pages whose pictures changed lately: their textures and the versions they show.
        var (shown, pages) = Pages(list);
        _coverStillFrames = shown == _coverPictures ? _coverStillFrames + 1 : 0;
        _coverPictures = shown;
        PagesUpright = pages == _covers.Count;
        FindPage(list);
    }

    // The list's pages (quads laid unblended): what their textures show, as one number, and how many.
    private static (long Shown, int Count) Pages(UiDrawList list)
    {
        var (shown, count) = (0L, 0);
        foreach (var c in list.Commands)
        {
            if (c.Kind != UiDrawKind.Quad || c.Material != UiDrawCommand.Opaque || c.Texture is not { } t) continue;
            shown = shown * 31 + t.Version + ReferenceEqualityComparer.Instance.GetHashCode(t);
            count++;
        }
        return (shown, count);
    }

    /// <summary>Whether every page of the screen list covers whole pixels of its own, upright and opaque (its cover).</summary>
    internal bool PagesUpright { get; private set; } = true;

    /// <summary>
    /// While the window is drawn in part: told the pages' covers when a page took a new frame after
    /// the frame's changes were found (a web page's newest frame goes in just before the interface
    /// draws), so their pixels are drawn again too. Each cover is opaque, whole pixels, so nothing
    /// beneath it need be.
    /// </summary>
    internal Action<IReadOnlyList<(int X0, int Y0, int X1, int Y1)>>? PagesChangedLate { get; set; }

    // ---- a still page drawn in the depth mask's place ----

    // A still, opaque page laid texel for texel costs its pixels twice: the depth that spares the 3D
    // view beneath it and its colour in the interface. So its colour is drawn with that depth before
    // the view, and the interface leaves out its tiles that nothing drawn after it touches; what the
    // interface draws before it there would be hidden by it anyway.
    private UiDrawList? _pageList;
    private int _pageIndex = -1;
    private (int X0, int Y0, int X1, int Y1) _pageBox;
    private bool[] _pageFree = [];
    private bool[] _pageTouched = [];
    private int _pageFreeVersion;
    private bool _pageLaid;
    private int _pageTextureVersion;

    private void FindPage(UiDrawList list)
    {
        _pageLaid = false;
        _pageIndex = -1;
        _pageList = null;
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w <= 0 || h <= 0 || HasMovingCover) return;
        for (var i = 0; i < list.Commands.Count; i++)
        {
            var c = list.Commands[i];
            if (c.Kind != UiDrawKind.Quad || c.Material != UiDrawCommand.Opaque || !IsOpaque(c) || !PixelForPixel(c) || !IsWhite(c) || c.HueShift != 0) continue;
            // One such page only: with more, which is over which is left to the interface.
            if (_pageIndex >= 0)
            {
                _pageIndex = -1;
                return;
            }
            _pageIndex = i;
        }
        if (_pageIndex < 0) return;
        var page = list.Commands[_pageIndex];
        var box = UiBox.FromCorners(page.P0, page.P2).Intersect(page.Clip);
        var (x0, y0) = ((int)MathF.Ceiling(box.X), (int)MathF.Ceiling(box.Y));
        var (x1, y1) = ((int)MathF.Floor(box.X + box.W), (int)MathF.Floor(box.Y + box.H));
        if (x1 <= x0 || y1 <= y0)
        {
            _pageIndex = -1;
            return;
        }
        _pageList = list;
        _pageBox = (x0, y0, x1, y1);
        const int tile = UiLayerCache.Tile;
        int cols = (w + tile - 1) / tile, rows = (h + tile - 1) / tile;
        if (_pageTouched.Length != cols * rows) _pageTouched = new bool[cols * rows];
        UiLayerCache.Touched(list, _pageIndex + 1, list.Commands.Count, cols, rows, _pageTouched, _glyphPlace);
        var free = new bool[cols * rows];
        for (var y = (y0 + tile - 1) / tile; (y + 1) * tile <= y1; y++)
            for (var x = (x0 + tile - 1) / tile; (x + 1) * tile <= x1; x++)
                free[y * cols + x] = !_pageTouched[y * cols + x];
        if (free.AsSpan().SequenceEqual(_pageFree)) return;
        _pageFree = free;
        _pageFreeVersion++;
    }

    // The page's colour and depth over its whole pixels, unblended, texel for texel.
    private void LayPage(float near)
    {
        var c = _pageList!.Commands[_pageIndex];
        var t = c.Texture!;
        var id = _gpu.TextureId(t);
        _pageTextureVersion = t.Version;
        var (x0, y0, x1, y1) = _pageBox;
        float u0 = (x0 - c.P0.X) / t.Width, u1 = (x1 - c.P0.X) / t.Width, v0 = (y0 - c.P0.Y) / t.Height, v1 = (y1 - c.P0.Y) / t.Height;
        Rlgl.DisableColorBlend();
        Filter(id, GlNearest);
        Rl.BeginShaderMode(Plain);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x0, y0, near);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x0, y1, near);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x1, y1, near);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x1, y0, near);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode();
        Filter(id, GlLinear);
        Rlgl.EnableColorBlend();
        _pageLaid = true;
    }

    private long _coverPictures;
    private int _coverStillFrames;

    /// <summary>Frames (a quarter of a second at 60 a second) a page's picture stands still before it counts as still rather than moving.</summary>
    internal const int CoverSettleFrames = 15;

    /// <summary>The whole pixels the list's opaque quads cover (upright ones, inside their clip).</summary>
    internal static void FindCovers(UiDrawList list, List<(int X0, int Y0, int X1, int Y1)> covers)
    {
        covers.Clear();
        foreach (var c in list.Commands)
            if (c.Kind == UiDrawKind.Quad && c.Material == UiDrawCommand.Opaque && CoverOf(c) is { } cover) covers.Add(cover);
    }

    // What an opaque quad covers: only an upright rectangle in whole colours, shrunk to the whole
    // pixels it covers inside its clip; null for anything else or less than a pixel.
    private static (int X0, int Y0, int X1, int Y1)? CoverOf(in UiDrawCommand c)
    {
        if (!IsOpaque(c) || c.P0.Y != c.P1.Y || c.P2.Y != c.P3.Y || c.P0.X != c.P3.X || c.P1.X != c.P2.X) return null;
        var box = UiBox.FromCorners(c.P0, c.P2).Intersect(c.Clip);
        var (x0, y0) = ((int)MathF.Ceiling(box.X), (int)MathF.Ceiling(box.Y));
        var (x1, y1) = ((int)MathF.Floor(box.X + box.W), (int)MathF.Floor(box.Y + box.H));
        return x1 > x0 && y1 > y0 ? (x0, y0, x1, y1) : null;
    }

    /// <summary>Whether opaque UI (a web page) covers part of the window this frame and its picture changed within the last <see cref="CoverSettleFrames"/> frames.</summary>
    internal bool HasMovingCover => _covers.Count > 0 && _coverStillFrames < CoverSettleFrames;

    /// <summary>Whether opaque UI will cover every pixel of a window of this size.</summary>
    internal bool CoversAll(int width, int height)
    {
        foreach (var (x0, y0, x1, y1) in _covers)
            if (x0 <= 0 && y0 <= 0 && x1 >= width && y1 >= height) return true;
        return false;
    }

    /// <summary>
    /// At the start of a camera pass drawn to the window: fills the depth of the rectangles opaque UI
    /// will cover (a web page's frame, and the interface's opaque tiles as its kept pictures will lay
    /// them) with the nearest value, so the pass's meshes there fail the depth test before they are
    /// shaded (a page over most of the window spares most of the 3D view's cost). The colour is
    /// left alone; the UI drawn after the pass covers every one of those pixels. Into a picture at
    /// <paramref name="scale"/> of the window's size (stretched over it later) each rectangle shrinks by
    /// a texel more on each side than its scaled edges, as the stretch's filtering reads the texels
    /// round each pixel: no pixel left uncovered takes the unshaded colour.
    /// </summary>
    internal void MaskCovers(float scale = 1f)
    {
        // The interface's own opaque parts (a button's face, a panel's inside) as its pictures will
        // lay them: the view beneath them is never seen either.
        _masked.Clear();
        _masked.AddRange(_covers);
        var pages = _masked.Count;
        if (_screen is { } screen && _layers.TryGetValue(screen, out var layer))
            layer.OpaqueAhead(screen, DrawnTargets, Rl.GetScreenWidth(), Rl.GetScreenHeight(), _masked);
        InterfaceMasked = _masked.Count - pages;
        if (_masked.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The 2D projection maps z 0 to the near plane and -1 to the far one; this is just inside the near.
        const float near = -0.0001f;
        var page = scale >= 1f && _pageIndex >= 0;
        if (page) LayPage(near);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.SetTexture(_gpu.TextureId(null));
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var k = 0; k < _masked.Count; k++)
        {
            var cover = _masked[k];
            if (page && k < pages && cover == _pageBox) continue;
            var (x0, y0, x1, y1) = scale >= 1f ? cover
                : ((int)MathF.Ceiling(cover.X0 * scale) + 1, (int)MathF.Ceiling(cover.Y0 * scale) + 1, (int)MathF.Floor(cover.X1 * scale) - 1, (int)MathF.Floor(cover.Y1 * scale) - 1);
            if (x1 <= x0 || y1 <= y0) continue;
            Rlgl.Vertex3f(x0, y0, near);
            Rlgl.Vertex3f(x0, y1, near);
            Rlgl.Vertex3f(x1, y1, near);
            Rlgl.Vertex3f(x1, y0, near);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void DrawTriangles(UiDrawList list, UiDrawCommand c)
    {
        Rlgl.SetTexture(_gpu.TextureId(c.Texture));
        Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
        for (var i = c.First; i < c.First + c.Count; i++)
        {
            var v = list.Vertices[i];
            Vertex(v.Position, v.Color, v.Uv.X, v.Uv.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawRounded(UiDrawList list, in UiDrawCommand c)
    {
        if (_rounded is null)
        {
            var sh = Rl.LoadShaderFromMemory(UiVertex, RoundedFragment);
            _rounded = sh;
            _uHalf = Rl.GetShaderLocation(sh, "halfSize");
            _uRadius = Rl.GetShaderLocation(sh, "radius");
            _uRing = Rl.GetShaderLocation(sh, "ring");
            _uSoft = Rl.GetShaderLocation(sh, "softness");
            _uGray = Rl.GetShaderLocation(sh, "gray");
        }
        var shader = _rounded.Value;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(shader);
        Rl.SetShaderValue(shader, _uGray, c.Material == UiProcedural.GrayscaleMaterial ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
        for (var i = c.First; i + UiProcedural.VerticesPerQuad <= c.First + c.Count; i += UiProcedural.VerticesPerQuad)
        {
            // Vertices k, k+1, k+2, k+2, k+3, k: left-bottom, left-top, right-top, right-bottom.
            var (half, radius, ring, softness) = RoundedShape(list, i);
            if (half.X < 0.25f || half.Y < 0.25f) continue;
            Rl.SetShaderValue(shader, _uHalf, half, Raylib_cs.ShaderUniformDataType.Vec2);
            Rl.SetShaderValue(shader, _uRadius, radius, Raylib_cs.ShaderUniformDataType.Float);
            Rl.SetShaderValue(shader, _uRing, ring, Raylib_cs.ShaderUniformDataType.Float);
            Rl.SetShaderValue(shader, _uSoft, softness, Raylib_cs.ShaderUniformDataType.Float);
            Rlgl.SetTexture(_gpu.TextureId(null));
            Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
            // A grey shape's inside is grey, not its colour: only a grey ring's (nothing) is left to the cut.
            var inside = FillsRoundedInsides && (ring > 0 || c.Material != UiProcedural.GrayscaleMaterial) ? RoundedInside.Of(list, i, half, radius, ring, softness) : null;
            if (inside is { } split)
            {
                split.Rim(list, i);
            }
            else
            {
                for (var k = i; k < i + UiProcedural.VerticesPerQuad; k++)
                {
                    var v = list.Vertices[k];
                    Vertex(v.Position, v.Color, v.Channel0.X, v.Channel0.Y);
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            // A ring draws nothing inside its band; a filled shape's inside is its colour as it is.
            if (inside is { Ring: false } fill)
            {
                Rl.EndShaderMode();
                FillInside(fill, list.Vertices[i].Color);
                Rl.BeginShaderMode(shader);
            }
        }
        Rl.EndShaderMode();
    }

    // The colour alone, for the insides of rounded shapes: where their edge is whole the soft-edge
    // shader gives the vertex colour as it is, and under a software rasteriser its distance sums cost
    // far more than the pixels' fill.
    private const string FlatFragment = """
        #version 330
        noperspective in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Raylib_cs.Shader? _flat;

    private void FillInside(RoundedInside inside, Color colour)
    {
        _flat ??= Rl.LoadShaderFromMemory(UiVertex, FlatFragment);
        // An opaque colour over a pixel is the colour itself, so the blend's read is skipped.
        var opaque = colour.A8 == 255;
        if (opaque) Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(_flat.Value);
        Rlgl.SetTexture(_gpu.TextureId(null));
        Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
        inside.Inside(colour);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode();
        if (opaque) Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The shape of the rounded quad whose vertices start at <paramref name="i"/> (left-bottom,
    /// left-top, right-top, right-bottom at k, k+1, k+2, k+4): half its size, its corner radius, the
    /// ring it keeps inside its edge (0 for a filled shape) and its edge's softness, all pixels.
    /// </summary>
    internal static (Vector2 Half, float Radius, float Ring, float Softness) RoundedShape(UiDrawList list, int i)
    {
        var lb = list.Vertices[i];
        var lt = list.Vertices[i + 1];
        var rt = list.Vertices[i + 2];
        var half = new Vector2(Vector2.Distance(lt.Position, rt.Position), Vector2.Distance(lb.Position, lt.Position)) * 0.5f;
        var radius = MathF.Max(0, lb.Channel1.Z);
        var inner = lb.Channel1.W;
        var reach = radius > 0 ? radius : 2 * MathF.Max(half.X, half.Y);
        var softness = MathF.Max(1f, reach / MathF.Max(lb.Channel0.Z, 1e-3f));
        // A zero inner radius is a filled shape; otherwise the band between the two radii.
        var ring = UiProcedural.IsZero(inner) ? 0f : MathF.Max(0.5f, MathF.Abs(radius - inner));
        return (half, radius, ring, softness);
    }

    private static void Vertex(Vector2 p, Color color, float u, float v)
    {
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawGlyphs(UiDrawList list, in UiDrawCommand c)
    {
        if (c.Font is not { } metrics || (metrics.SourcePath is null && !metrics.IsBuiltIn)) return;
        for (var i = c.First; i < c.First + c.Count; i++)
        {
            var g = list.Glyphs[i];
            var (font, size) = GlyphFont(metrics, g);
            if (g.Rotation != 0)
            {
                // A turned rect's text turns about each glyph's cell corner; no pixel snapping.
                Rlgl.PushMatrix();
                Rlgl.Translatef(g.Position.X, g.Position.Y, 0);
                Rlgl.Rotatef(g.Rotation, 0, 0, 1);
                Rl.DrawTextCodepoint(font, g.Codepoint, Vector2.Zero, size, ToRl(g.Color));
                Rlgl.PopMatrix();
                continue;
            }
            // Whole pixels keep the rasterised glyphs sharp.
            var at = new Vector2(MathF.Round(g.Position.X), MathF.Round(g.Position.Y));
            Rl.DrawTextCodepoint(font, g.Codepoint, at, size, ToRl(g.Color));
        }
    }

    // The face a glyph is drawn in and its size in pixels.
    private (Raylib_cs.Font Font, int Size) GlyphFont(FontMetrics metrics, in UiGlyph g)
    {
        var size = Math.Clamp((int)MathF.Round(metrics.RasterSize(g.Size)), 4, 256);
        // The bundled font unreadable: the library's own face, always there, keeps the text readable.
        return (metrics.SourcePath is { } path ? _gpu.Font(metrics, path, size) : Rl.GetFontDefault(), size);
    }

    /// <summary>
    /// Where an upright glyph's picture lands on the screen: the rectangle its texture is drawn in,
    /// padding and all, as <see cref="DrawGlyphs"/> places it. Null for turned text or a command
    /// without a face, which are left to a wider bound.
    /// </summary>
    internal (Vector2 Min, Vector2 Max)? GlyphBounds(in UiDrawCommand c, in UiGlyph g)
    {
        if (g.Rotation != 0 || c.Font is not { } metrics || (metrics.SourcePath is null && !metrics.IsBuiltIn)) return null;
        var (font, size) = GlyphFont(metrics, g);
        if (font.GlyphCount <= 0 || font.BaseSize <= 0 || font.Glyphs == null || font.Recs == null) return null;
        var index = Rl.GetGlyphIndex(font, g.Codepoint);
        if ((uint)index >= (uint)font.GlyphCount) return null;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        var scale = (float)size / font.BaseSize;
        var pad = font.GlyphPadding;
        var at = new Vector2(MathF.Round(g.Position.X), MathF.Round(g.Position.Y));
        var min = at + new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad) * scale;
        return (min, min + new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad) * scale);
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _boards.Values) Rl.UnloadRenderTexture(b);
        _boards.Clear();
        _boardRevisions.Clear();
        if (_gray is { } g) Rl.UnloadShader(g);
        if (_hue is { } h) Rl.UnloadShader(h);
        if (_rounded is { } r) Rl.UnloadShader(r);
        if (_plain is { } p) Rl.UnloadShader(p);
        if (_flat is { } f) Rl.UnloadShader(f);
        GlPixels.Release(ref _copyReader);
        foreach (var layer in _layers.Values) layer.Dispose();
        _layers.Clear();
    }
}
