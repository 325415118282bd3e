using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A four-corner quad, optionally textured, with a colour per corner.</summary>
    Quad,

    /// <summary>A run of glyphs from <see cref="UiDrawList.Glyphs"/>.</summary>
    Glyphs,

    /// <summary>A run of triangle vertices from <see cref="UiDrawList.Vertices"/>.</summary>
    Triangles,

    /// <summary>Starts clipping to <see cref="UiDrawCommand.Clip"/> (already intersected with the outer clip).</summary>
    ClipPush,

    /// <summary>Returns to the outer clip.</summary>
    ClipPop,
}

/// <summary>One vertex of a UI mesh, in screen pixels, with two free channels for custom shading.</summary>
public readonly record struct UiVertex(Vector2 Position, Color Color, Vector2 Uv, Vector4 Channel0 = default, Vector4 Channel1 = default);

/// <summary>
/// One glyph at a screen position (top-left of its line cell) and pixel size, turned about that
/// corner by <paramref name="Rotation"/> degrees (clockwise on screen) when its rect is rotated.
/// </summary>
public readonly record struct UiGlyph(int Codepoint, Vector2 Position, float Size, Color Color, float Rotation = 0);

/// <summary>One draw. Quads give corners top-left, top-right, bottom-right, bottom-left.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Color C0, C1, C2, C3;
    public Texture? Texture;
    public Vector4 Uv;
    public int First, Count;
    public FontMetrics? Font;
    public UiBox Clip;

    /// <summary>A named look the window applies (for example "Grayscale" or <see cref="Opaque"/>); null for plain.</summary>
    public string? Material;

    /// <summary>
    /// The look of a quad whose every pixel is opaque (a web page's frame): the window may draw it
    /// without blending and leave the 3D view beneath it unshaded, as nothing of it shows through.
    /// </summary>
    public const string Opaque = "Opaque";

    /// <summary>Turn of the hue of what this command draws ("_HueShift", 1 = a full turn); 0 for none.</summary>
    public float HueShift;
}

/// <summary>
/// Everything the UI draws in a frame, in order, in screen pixels. Rebuilt every frame into the
/// same lists, so steady-state frames allocate nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly Stack<UiBox> _clips = new();

    public List<UiDrawCommand> Commands { get; } = new();

    public List<UiGlyph> Glyphs { get; } = new();

    public List<UiVertex> Vertices { get; } = new();

    public UiBox CurrentClip => _clips.Count > 0 ? _clips.Peek() : UiBox.Infinite;

    public void Clear()
    {
        Commands.Clear();
        Glyphs.Clear();
        Vertices.Clear();
        _clips.Clear();
    }

    public void Quad(UiBox r, Color color, Texture? texture = null, Vector4? uv = null) =>
        Quad(new(r.X, r.Y), new(r.X + r.W, r.Y), new(r.X + r.W, r.Y + r.H), new(r.X, r.Y + r.H), color, color, color, color, texture, uv);

    public void Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color ctl, Color ctr, Color cbr, Color cbl, Texture? texture = null, Vector4? uv = null, string? material = null)
    {
        if (ctl.A <= 0 && ctr.A <= 0 && cbr.A <= 0 && cbl.A <= 0) return;
        Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad, P0 = tl, P1 = tr, P2 = br, P3 = bl, C0 = ctl, C1 = ctr, C2 = cbr, C3 = cbl,
            Texture = texture, Uv = uv ?? new Vector4(0, 0, 1, 1), Clip = CurrentClip, Material = material,
        });
    }

    /// <summary>Opens a glyph run; add glyphs to <see cref="Glyphs"/>, then call <see cref="EndGlyphs"/>.</summary>
    public int BeginGlyphs() => Glyphs.Count;

    public void EndGlyphs(int first, FontMetrics font)
    {
        if (Glyphs.Count == first) return;
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Glyphs, First = first, Count = Glyphs.Count - first, Font = font, Clip = CurrentClip });
    }

    public int BeginTriangles() => Vertices.Count;

    public void EndTriangles(int first, Texture? texture = null, string? material = null)
    {
        var count = (Vertices.Count - first) / 3 * 3;
        if (count == 0) return;
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Triangles, First = first, Count = count, Texture = texture, Clip = CurrentClip, Material = material });
    }

    public void PushClip(UiBox screen)
    {
        var c = CurrentClip.Intersect(screen);
        _clips.Push(c);
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.ClipPush, Clip = c });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.ClipPop, Clip = CurrentClip });
    }
}

/// <summary>Rasterises a UI draw list; the window's implementation lives with the window backend.</summary>
public interface IUiRenderer
{
    /// <summary>Draws overlay UI over the view, in screen pixels.</summary>
    void Draw(UiDrawList list);

    /// <summary>Before the camera passes: renders each board's list into its own target.</summary>
    void PrepareBoards(IReadOnlyList<UiBoard> boards) { }

    /// <summary>Before the camera passes: the list <see cref="Draw"/> will draw over them this frame.</summary>
    void PrepareScreen(UiDrawList list) { }

    /// <summary>Inside a camera pass that shows it: draws a prepared board on its quad in the world.</summary>
    void DrawBoard(UiBoard board, CameraPass pass) { }
}

/// <summary>Counts what would be drawn; given a residency, books the textures it would upload.</summary>
public sealed class NullUiRenderer : IUiRenderer
{
    private readonly GpuResidency<Texture, int>? _textures;

    public NullUiRenderer()
    {
    }

    public NullUiRenderer(GpuResidency<Texture, int> textures) => _textures = textures;

    public int Frames { get; private set; }

    public int LastCommands { get; private set; }

    /// <summary>Boards drawn in camera passes during the last frame.</summary>
    public int LastBoardDraws { get; private set; }

    public void Draw(UiDrawList list)
    {
        Frames++;
        LastCommands = list.Commands.Count;
        Book(list);
    }

    public void PrepareBoards(IReadOnlyList<UiBoard> boards)
    {
        LastBoardDraws = 0;
        foreach (var b in boards) Book(b.List);
    }

    private void Book(UiDrawList list)
    {
        if (_textures is null) return;
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands))
            if (c.Texture is { } t) _textures.Get(t);
    }

    public void DrawBoard(UiBoard board, CameraPass pass) => LastBoardDraws++;
}
