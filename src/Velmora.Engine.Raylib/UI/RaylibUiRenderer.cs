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
    private readonly List<UiBoard> _staleBoards = new();
    private bool _disposed;
    private Raylib_cs.Shader? _gray;

    /// <summary>Named looks the renderer knows; others draw plain.</summary>
    public const string Grayscale = "Grayscale";

    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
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

    internal RaylibUiRenderer(GpuResources gpu) => _gpu = gpu;

    /// <summary>Fonts rasterised now (one per file and pixel size).</summary>
    public int FontCount => _gpu.FontCount;

    /// <summary>UI commands drawn since the platform last cleared it (it tells a frame of nothing from a drawn one).</summary>
    internal int CommandsDrawn { get; set; }

    public void Draw(UiDrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CommandsDrawn += list.Commands.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var scissor = false;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Quad:
                    WithMaterial(c.Material, () => DrawQuad(c));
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
                    if (scissor)
                    {
                        var r = c.Clip;
                        Rl.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));
                    }
                    break;
            }
        }
        if (scissor) Rl.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // OpenGL blend constants (rlgl takes the raw values).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int MaxBoardSide = 4096;

    /// <summary>Boards with a texture of their own at the moment.</summary>
    public int BoardTargetCount => _boards.Count;

    public void PrepareBoards(IReadOnlyList<UiBoard> boards)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Boards no longer drawn give their textures back.
        _staleBoards.Clear();
        foreach (var b in _boards.Keys)
            if (!Contains(boards, b)) _staleBoards.Add(b);
        foreach (var b in _staleBoards)
        {
            Rl.UnloadRenderTexture(_boards[b]);
            _boards.Remove(b);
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
            }
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            // The texture keeps premultiplied colour: alpha accumulates as coverage instead of being
            // multiplied in twice, so soft edges over a clear board do not darken or turn see-through.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            Draw(board.List);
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

    private void WithMaterial(string? material, Action draw)
    {
        if (material != Grayscale)
        {
            draw();
            return;
        }
        _gray ??= Rl.LoadShaderFromMemory(null, GrayFragment);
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

    private static void Vertex(Vector2 p, Color color, float u, float v)
    {
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawGlyphs(UiDrawList list, in UiDrawCommand c)
    {
        if (c.Font is not { SourcePath: { } path } metrics) return;
        for (var i = c.First; i < c.First + c.Count; i++)
        {
            var g = list.Glyphs[i];
            var size = Math.Clamp((int)MathF.Round(metrics.RasterSize(g.Size)), 4, 256);
            var font = _gpu.Font(metrics, path, size);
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

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _boards.Values) Rl.UnloadRenderTexture(b);
        _boards.Clear();
        if (_gray is { } g) Rl.UnloadShader(g);
    }
}
