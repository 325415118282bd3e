using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.WebView.Bench;

/// <summary>
/// The window's renderer with parts of each frame left out, for costing the idle town's frame part by
/// part in the bench only: the game builds its frame as ever, and this drops a part before the window
/// draws it. Also times the window's own share of the frame (submitting and rasterising).
/// </summary>
internal sealed class TownProfile : IRenderBackend, IUiRenderer
{
    private readonly IRenderBackend _inner;

    public TownProfile(IRenderBackend inner) => _inner = inner;

    /// <summary>The parts that can be left out, one at a time.</summary>
    public static readonly (string Name, Func<MeshDraw, bool>? Drop, bool NoWorld, bool NoUi, bool NoScreen, bool NoBoards)[] Variants =
    [
        ("whole frame", null, false, false, false, false),
        ("no 3D passes", null, true, false, false, false),
        ("no interface (HUD)", null, false, true, false, false),
        ("no screen items (labels)", null, false, false, true, false),
        ("no boards in the world", null, false, false, false, true),
        ("no skinned meshes (avatars)", d => d.Bones is not null, false, false, false, false),
        ("no textured meshes", d => d.Texture is not null, false, false, false, false),
        ("no see-through or dithered", d => d.Color.A < 1f || d.Dither < 1f, false, false, false, false),
        ("no unlit meshes", d => !d.Lit, false, false, false, false),
        ("no large meshes (ground, sky)", d => Extent(d) > 40f, false, false, false, false),
        ("no merged still scenery", d => d.Mesh.Parts is not null, false, false, false, false),
        ("only what moves (no merged, large)", d => d.Mesh.Parts is not null || Extent(d) > 40f, false, false, false, false),
        ("nothing drawn", null, true, true, true, true),
        ("all but the interface", null, true, false, true, true),
        ("all but the screen items", null, true, true, false, true),
        ("all but the boards", null, true, true, true, false),
        ("no face discs", d => d.Mesh.Name.StartsWith("Face disc", StringComparison.Ordinal), false, false, false, false),
        ("no finer avatars (levels 0-3)", d => d.Bones is not null && !Coarse(d), false, false, false, false),
        ("no coarser avatars (levels 4+)", d => d.Bones is not null && Coarse(d), false, false, false, false),
    ];

    // An avatar's level of detail as its mesh's name tells it ("Avatar (level 5)"); the finest has none.
    private static bool Coarse(MeshDraw d) =>
        d.Mesh.Name.LastIndexOf("(level ", StringComparison.Ordinal) is var i and >= 0
        && int.TryParse(d.Mesh.Name.AsSpan(i + 7).TrimEnd(')'), out var level) && level >= 4;

    private readonly Stopwatch _watch = new();

    public int Variant { get; set; }

    /// <summary>Time spent in the window's drawing since the last read.</summary>
    public double RenderMs { get; set; }

    /// <summary>The frame as the game built it, before anything was left out.</summary>
    public string? Whole { get; private set; }

    /// <summary>Set to describe the next frame into <see cref="Whole"/>.</summary>
    public bool Capture { get; set; }

    // The interface and the boards reach the window through this (the host's UI draws with the
    // backend's UI renderer), so either can be left out.
    public IUiRenderer Ui => this;

    // The window's own device, so the game chooses its render scale as it would without the profile.
    public RenderDevice Device => _inner.Device;

    void IUiRenderer.Draw(UiDrawList list)
    {
        if (!Variants[Variant].NoUi) _inner.Ui.Draw(list);
    }

    void IUiRenderer.PrepareBoards(IReadOnlyList<UiBoard> boards)
    {
        if (!Variants[Variant].NoBoards) _inner.Ui.PrepareBoards(boards);
    }

    void IUiRenderer.DrawBoard(UiBoard board, CameraPass pass)
    {
        if (!Variants[Variant].NoBoards) _inner.Ui.DrawBoard(board, pass);
    }

    public void Render(RenderFrame frame)
    {
        var v = Variants[Variant];
        if (Capture)
        {
            Whole = Describe(frame);
            Capture = false;
        }
        if (v.NoWorld) frame.Passes.RemoveAll(p => p.Target is null);
        if (v.Drop is { } drop)
            foreach (var p in frame.Passes)
                p.Meshes.RemoveAll(d => drop(d));
        if (v.NoScreen) frame.Screen.Clear();
        _watch.Restart();
        _inner.Render(frame);
        RenderMs += _watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
    }

    private static float Extent(MeshDraw d)
    {
        var b = d.Mesh.LocalBounds.Size;
        var s = new System.Numerics.Vector3(
            new System.Numerics.Vector3(d.World.M11, d.World.M12, d.World.M13).Length(),
            new System.Numerics.Vector3(d.World.M21, d.World.M22, d.World.M23).Length(),
            new System.Numerics.Vector3(d.World.M31, d.World.M32, d.World.M33).Length());
        return MathF.Max(b.X * s.X, b.Z * s.Z);
    }

    /// <summary>What the frame holds: draws by kind, triangles, and the interface's commands.</summary>
    public static string Describe(RenderFrame frame)
    {
        int meshes = 0, tris = 0, textured = 0, skinned = 0, blended = 0, dithered = 0, unlit = 0, large = 0, hue = 0;
        var textures = new HashSet<Texture>();
        foreach (var p in frame.Passes)
        {
            foreach (var d in p.Meshes)
            {
                meshes++;
                tris += d.Mesh.TriangleCount;
                if (d.Texture is { } t)
                {
                    textured++;
                    textures.Add(t);
                }
                if (d.Bones is not null) skinned++;
                if (d.Color.A < 1f) blended++;
                if (d.Dither < 1f) dithered++;
                if (d.HueShift != 0f) hue++;
                if (!d.Lit) unlit++;
                if (Extent(d) > 40f) large++;
            }
        }
        var heavy = frame.Passes.SelectMany(p => p.Meshes).GroupBy(d => d.Mesh.Name)
            .Select(g => (Name: g.Key, Count: g.Count(), Tris: g.Sum(d => d.Mesh.TriangleCount), Verts: g.Sum(d => d.Mesh.Positions.Length)))
            .OrderByDescending(g => g.Tris).Take(15);
        var top = string.Join("; ", heavy.Select(g => $"{g.Name} x{g.Count} {g.Tris} tris {g.Verts} verts"));
        var texts = string.Join(", ", textures.Select(t => $"{t.Name} {t.Width}x{t.Height}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"{frame.Passes.Count} passes, {meshes} meshes ({tris} triangles; {textured} textured, {skinned} skinned, {blended} see-through, {dithered} dithered, {hue} hue-turned, {unlit} unlit, {large} large), {frame.Screen.Commands.Count} screen commands; textures: {texts}; heaviest: {top}");
    }

    /// <summary>
    /// Compares two screenshots of the same size pixel by pixel: how many differ at all, how many by
    /// more than a sixteenth of a channel, the largest difference; saves the differences, made
    /// brighter, where asked. Returns 0 when they are the same size.
    /// </summary>
    public static int Compare(string first, string second, string? diffPath)
    {
        var a = Raylib_cs.Raylib.LoadImage(first);
        var b = Raylib_cs.Raylib.LoadImage(second);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"Different sizes: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
                return 1;
            }
            var pa = Pixels(a);
            var pb = Pixels(b);
            var diff = new byte[pa.Length];
            int any = 0, big = 0, largest = 0;
            for (var i = 0; i < pa.Length; i += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
                if (d > 0) any++;
                if (d > 16) big++;
                largest = Math.Max(largest, d);
                for (var c = 0; c < 3; c++) diff[i + c] = (byte)Math.Min(255, d * 8);
                diff[i + 3] = 255;
            }
            var total = pa.Length / 4;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{first} against {second}: {any} pixels differ ({100.0 * any / total:F2} %), {big} by more than 16 ({100.0 * big / total:F3} %), largest {largest}"));
            if (diffPath is not null)
            {
                unsafe
                {
                    fixed (byte* p = diff)
                    {
                        var image = new Raylib_cs.Image { Data = p, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                        Raylib_cs.Raylib.ExportImage(image, diffPath);
                    }
                }
            }
            return 0;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    private static unsafe byte[] Pixels(Raylib_cs.Image image)
    {
        var copy = Raylib_cs.Raylib.ImageCopy(image);
        Raylib_cs.Raylib.ImageFormat(ref copy, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[copy.Width * copy.Height * 4];
        new ReadOnlySpan<byte>(copy.Data, bytes.Length).CopyTo(bytes);
        Raylib_cs.Raylib.UnloadImage(copy);
        return bytes;
    }
}
