using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Imaging;
using Velmora.Engine.Text;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The one owner of the window's GPU copies: meshes and textures (for the 3D passes and the UI alike)
/// and fonts rasterised at each pixel size in use. Copies are made on first use and again after a
/// change; a released mesh or texture is unloaded at the start of the next frame, on the main thread;
/// a font size nobody has drawn for a while is unloaded too, so animated text sizes do not pile up
/// atlases. Everything left is freed on dispose, before the window closes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // A font size unused this many frames gives its atlas back.
    private const int FontIdleFrames = 600;

    // Once this much of the copies has gone since the last time, the freed memory is handed back to
    // the system: a battle's arena (about 1.5 MB of copies, and many times that of the driver's own
    // memory freed with them) gets there; a web page's changing frames, replaced in place, do not. At
    // most once in so many frames, as the trim walks the whole C heap.
    private const long GiveBackBytes = 1L << 20;
    private const int GiveBackFrames = 300;

    private long _releasedSinceGiveBack;
    private long _lastGiveBack = -GiveBackFrames;

    private readonly Dictionary<(string Path, int Size), FontEntry> _fonts = new();
    private readonly List<(string Path, int Size)> _idleFonts = new();
    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Raylib_cs.RenderTexture2D> _targets = new();
    private long _frame;
    private bool _disposed;

    private sealed class FontEntry
    {
        public Raylib_cs.Font Font;
        public long LastUsed;
    }

    public GpuResources()
    {
        Textures = new GpuResidency<Engine.Texture, Raylib_cs.Texture2D>(UploadTexture, UnloadTexture, RefreshTexture);
        Meshes = new GpuResidency<Mesh, Raylib_cs.Mesh>(UploadMesh, m =>
        {
            if (m.VertexCount > 0) Rl.UnloadMesh(m);
        });
        Posed = new PosedMeshes(Meshes);
    }

    public GpuResidency<Engine.Texture, Raylib_cs.Texture2D> Textures { get; }

    public GpuResidency<Mesh, Raylib_cs.Mesh> Meshes { get; }

    /// <summary>The skinned renderers' copies of their meshes, bent to their poses.</summary>
    public PosedMeshes Posed { get; }

    /// <summary>Which side of each mesh faces out, where it is sure (see <see cref="MeshFacing"/>).</summary>
    public MeshFacing Facing { get; } = new();

    // The meshes, as last uploaded, whose every triangle has one normal at all three corners.
    private readonly ConditionalWeakTable<Mesh, object> _flat = new();

    // The meshes, as last uploaded, whose every triangle takes one texture coordinate at its corners.
    private readonly ConditionalWeakTable<Mesh, object> _oneTexel = new();

    // The textures, as first uploaded, whose every texel is opaque.
    private readonly ConditionalWeakTable<Engine.Texture, object> _opaque = new();

    /// <summary>
    /// Whether every texel of the texture's GPU copy is known to be opaque (no texture samples the one
    /// white texel). A texture whose pixels change after its upload, or one decoded from a file by the
    /// GPU side, is not known to be.
    /// </summary>
    public bool IsOpaque(Engine.Texture? texture) => texture is null || _opaque.TryGetValue(texture, out _);

    /// <summary>
    /// Whether every triangle of the mesh as last uploaded has one normal at its three corners (a box,
    /// a plane, a disc): lit by one directional light, each such triangle is one colour all over.
    /// </summary>
    public bool IsFlat(Mesh mesh) => _flat.TryGetValue(mesh, out _);

    /// <summary>
    /// Whether every triangle of the mesh as last uploaded has one texture coordinate at its three
    /// corners (a figure's parts each picking a colour of a palette): the texel can be read at the
    /// corners rather than at every pixel, with the same colour.
    /// </summary>
    public bool IsOneTexelPerTriangle(Mesh mesh) => _oneTexel.TryGetValue(mesh, out _);

    /// <summary>
    /// Whether every triangle's corners share one normal (see <see cref="MeshGeometry.FlatTriangles"/>)
    /// and one colour: lit at its corners, such a triangle has one light all over it.
    /// </summary>
    internal static bool FlatTriangles(Mesh mesh) =>
        MeshGeometry.FlatTriangles(mesh.Normals, mesh.Indices) && MeshGeometry.OneColourPerTriangle(mesh.Colors, mesh.Indices);

    /// <summary>Start of a frame: unloads what was released since the last one.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        var held = Meshes.Bytes + Textures.Bytes;
        Meshes.DrainReleases();
        Posed.BeginFrame();
        Textures.DrainReleases();
        _releasedSinceGiveBack += held - (Meshes.Bytes + Textures.Bytes);
        if (_releasedSinceGiveBack >= GiveBackBytes && _frame - _lastGiveBack >= GiveBackFrames)
        {
            _releasedSinceGiveBack = 0;
            _lastGiveBack = _frame;
            NativeHeap.GiveBack();
        }
        if (_frame % 60 != 0) return;
        _idleFonts.Clear();
        foreach (var (key, f) in _fonts)
            if (_frame - f.LastUsed > FontIdleFrames) _idleFonts.Add(key);
        foreach (var key in _idleFonts)
        {
            Rl.UnloadFont(_fonts[key].Font);
            _fonts.Remove(key);
        }
    }

    // The pass's view and projection, and what the last mesh drawn left bound: the meshes of a pass
    // are drawn straight through rlgl, each setting only its own values and binding only what
    // differs from the mesh before (Raylib's own mesh drawing binds and unbinds the program, the
    // texture and the vertex array around every draw, which the GL driver then validates anew).
    private Matrix4x4 _viewProjection;
    private uint _boundShader, _boundTexture, _boundArray;

    /// <summary>The camera's view and projection for the meshes drawn until <see cref="EndMeshes"/>.</summary>
    public void BeginMeshes(in Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        _boundShader = _boundTexture = _boundArray = 0;
        // A mesh without corner colours reads the attribute's default: white, so its colour is the draw's alone.
        var white = Vector4.One;
        Raylib_cs.Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4);
    }

    // rlgl's place for the corners' colours in every program it links.
    private const int ColorAttribute = 3;

    /// <summary>Leaves the program, texture and vertex array as rlgl's own drawing expects them.</summary>
    public void EndMeshes()
    {
        if (_boundShader == 0) return;
        Raylib_cs.Rlgl.DisableVertexArray();
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
        Raylib_cs.Rlgl.DisableTexture();
        Raylib_cs.Rlgl.DisableShader();
        _boundShader = _boundTexture = _boundArray = 0;
    }

    /// <summary>
    /// Draws one mesh with <paramref name="shader"/>, a program of the lit shader, between
    /// <see cref="BeginMeshes"/> and <see cref="EndMeshes"/>. The matrices go to the shader as GL reads
    /// them (columns first): the model matrix, its inverse for the normals, and model, view and projection in one.
    /// </summary>
    public void Draw(in MeshDraw d, Raylib_cs.Shader shader)
    {
        var gpu = Meshes.Get(d.Mesh);
        if (gpu.VertexCount == 0) return;
        var texture = Textures.Get(d.Texture ?? Engine.Texture.White);
        var world = d.World;
        // A skinned mesh draws the renderer's own copy, bent to its pose, its corners in the world.
        if (d.Bones is { } bones && d.Mesh.Skin is not null)
        {
            gpu = Posed.Get(d.Mesh, gpu, bones);
            world = Matrix4x4.Identity;
        }
        if (shader.Id != _boundShader)
        {
            Raylib_cs.Rlgl.EnableShader(shader.Id);
            _boundShader = shader.Id;
        }
        if (texture.Id != _boundTexture)
        {
            Raylib_cs.Rlgl.ActiveTextureSlot(0);
            Raylib_cs.Rlgl.EnableTexture(texture.Id);
            _boundTexture = texture.Id;
        }
        var locs = shader.Locs;
        // In whole steps of a byte, as Raylib handed the colour over before.
        var c = d.Color;
        var colour = new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f);
        var loc = locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse];
        if (loc >= 0) Raylib_cs.Rlgl.SetUniform(loc, &colour, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel];
        if (loc >= 0) Raylib_cs.Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(world));
        loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal];
        if (loc >= 0)
        {
            Matrix4x4.Invert(world, out var inverse);
            Raylib_cs.Rlgl.SetUniformMatrix(loc, inverse);
        }
        Raylib_cs.Rlgl.SetUniformMatrix(locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(world * _viewProjection));
        if (gpu.VaoId != _boundArray)
        {
            Raylib_cs.Rlgl.EnableVertexArray(gpu.VaoId);
            _boundArray = gpu.VaoId;
        }
        Raylib_cs.Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
    }

    /// <summary>The render target behind a render texture's colour texture (made on first use).</summary>
    public Raylib_cs.RenderTexture2D Target(RenderTexture rt)
    {
        var tex = Textures.Get(rt.Texture);
        return _targets.TryGetValue(tex.Id, out var target) ? target : default;
    }

    private void UnloadTexture(Raylib_cs.Texture2D t)
    {
        _bgra.Remove(t.Id);
        if (_targets.Remove(t.Id, out var target)) Rl.UnloadRenderTexture(target);
        else Rl.UnloadTexture(t);
    }

    /// <summary>The GPU texture id to sample for <paramref name="t"/>; Raylib's white texture for none.</summary>
    public uint TextureId(Engine.Texture? t) => t is null ? Raylib_cs.Rlgl.GetTextureIdDefault() : Textures.Get(t).Id;

    /// <summary>The font file at <paramref name="path"/> rasterised at <paramref name="size"/> pixels.</summary>
    public Raylib_cs.Font Font(FontMetrics metrics, string path, int size)
    {
        if (!_fonts.TryGetValue((path, size), out var f))
        {
            var codepoints = Codepoints(metrics, path);
            f = new FontEntry { Font = Rl.LoadFontEx(path, size, codepoints, codepoints.Length) };
            Rl.SetTextureFilter(f.Font.Texture, Raylib_cs.TextureFilter.Point);
            _fonts[(path, size)] = f;
        }
        f.LastUsed = _frame;
        return f.Font;
    }

    // ASCII and Latin-1 (the game's Spanish), plus the arrows and marks widgets use, where the font has them.
    private int[] Codepoints(FontMetrics metrics, string path)
    {
        if (_codepoints.TryGetValue(path, out var list)) return list;
        var wanted = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B2, 0x25BC, 0x2713]);
        list = wanted.Where(c => c < 256 || metrics.HasGlyph(c)).ToArray();
        _codepoints[path] = list;
        return list;
    }

    private (Raylib_cs.Texture2D, long) UploadTexture(Engine.Texture t)
    {
        Raylib_cs.Texture2D gpu;
        if (t.IsRenderTarget)
        {
            var target = Rl.LoadRenderTexture(t.Width, t.Height);
            _targets[target.Texture.Id] = target;
            gpu = target.Texture;
        }
        else if (t.Pixels is { } bgra && t.Order == TexelOrder.Bgra && GlPixels.CanLoad)
        {
            _opaque.Remove(t);
            if (Opaque(bgra)) _opaque.Add(t, t);
            fixed (byte* p = bgra) gpu = GlPixels.LoadBgra(t.Width, t.Height, p);
            _bgra.Add(gpu.Id);
        }
        else if (t.Pixels is { } px)
        {
            _opaque.Remove(t);
            if (Opaque(px)) _opaque.Add(t, t);
            // A BGRA texture where the window cannot keep that order goes up turned round.
            if (t.Order == TexelOrder.Bgra)
            {
                px = px.ToArray();
                ImageCodec.SwapRedAndBlue(px);
            }
            fixed (byte* p = px)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Rl.LoadTextureFromImage(image);
            }
        }
        else
        {
            gpu = Rl.LoadTexture(t.SourcePath ?? "");
            if (gpu.Id == 0) EngineLog.Error($"Texture {t.SourcePath} could not be loaded.");
            t.SetDecodedSize(gpu.Width, gpu.Height);
        }
        Rl.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Bilinear);
        return (gpu, (long)gpu.Width * gpu.Height * 4);
    }

    // New pixels of the same size go into the texture already on the GPU, which is far cheaper than a
    // new one each time (a web page's frames change a texture many times a second). Such a texture is
    // no longer known to be opaque: looking at every new frame's texels would cost more than it saves.
    private bool RefreshTexture(Engine.Texture t, Raylib_cs.Texture2D gpu)
    {
        if (t.Pixels is not { } px || gpu.Id == 0 || gpu.Width != t.Width || gpu.Height != t.Height || gpu.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) return false;
        // Only a texture that went up in its own order takes new pixels in place.
        if (_bgra.Contains(gpu.Id) != (t.Order == TexelOrder.Bgra)) return false;
        _opaque.Remove(t);
        fixed (byte* p = px)
        {
            if (t.Order == TexelOrder.Bgra) GlPixels.UpdateBgra(gpu, p);
            else Rl.UpdateTexture(gpu, p);
        }
        return true;
    }

    // The GPU textures that keep their texels in the window's order (BGRA).
    private readonly HashSet<uint> _bgra = new();

    /// <summary>Whether <paramref name="t"/>'s GPU copy keeps the window's byte order, so it can be copied onto the window as it is.</summary>
    public bool KeepsWindowOrder(Engine.Texture t) => t.Order == TexelOrder.Bgra && _bgra.Contains(Textures.Get(t).Id);

    private static bool Opaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>A Raylib mesh with room for the corners' positions, normals and texture coordinates and the triangles' indices.</summary>
    internal static Raylib_cs.Mesh NewMesh(int corners, int triangles) => new()
    {
        VertexCount = corners,
        TriangleCount = triangles,
        Vertices = (float*)Rl.MemAlloc((uint)(corners * 3 * sizeof(float))),
        Normals = (float*)Rl.MemAlloc((uint)(corners * 3 * sizeof(float))),
        TexCoords = (float*)Rl.MemAlloc((uint)(corners * 2 * sizeof(float))),
        Indices = (ushort*)Rl.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
    };

    private (Raylib_cs.Mesh, long) UploadMesh(Mesh mesh)
    {
        if (mesh.Positions.Length > ushort.MaxValue)
        {
            EngineLog.Error($"Mesh \"{mesh.Name}\" has {mesh.Positions.Length} vertices; at most {ushort.MaxValue} can be drawn.");
            return (default, 0);
        }
        var n = mesh.Positions.Length;
        var gpu = NewMesh(n, mesh.TriangleCount);
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = nn.X;
            gpu.Normals[i * 3 + 1] = nn.Y;
            gpu.Normals[i * 3 + 2] = nn.Z;
            gpu.TexCoords[i * 2] = uv.X;
            gpu.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (mesh.Colors is { } colors)
        {
            gpu.Colors = (byte*)Rl.MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                gpu.Colors[i * 4] = c.R8;
                gpu.Colors[i * 4 + 1] = c.G8;
                gpu.Colors[i * 4 + 2] = c.B8;
                gpu.Colors[i * 4 + 3] = c.A8;
            }
        }
        _flat.Remove(mesh);
        if (mesh.Skin is null && FlatTriangles(mesh)) _flat.Add(mesh, mesh);
        _oneTexel.Remove(mesh);
        if (MeshGeometry.OneUvPerTriangle(mesh.Uvs, mesh.Indices)) _oneTexel.Add(mesh, mesh);
        // The copy's triangles wound to face out where the mesh is closed, so the far side can be culled.
        var indices = Facing.Orient(mesh);
        for (var i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
        Rl.UploadMesh(ref gpu, false);
        return (gpu, n * (mesh.Colors is null ? 32L : 36L) + mesh.Indices.Length * 2L);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Posed.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        foreach (var f in _fonts.Values) Rl.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
