/*
 * Draws meshes through Raylib from cached GPU copies, all with one shared material whose shader
 * the caller supplies. A draw looks up its mesh and texture, and each lookup compares the version
 * stored at upload with the object's current one, unloading and uploading again when they differ.
 * A mesh that cannot be uploaded keeps an entry marked not valid, and its draws are skipped. The
 * constructor already uploads a texture, so the window must be open before it runs.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// GPU copies of our meshes and textures, made on first draw and remade when their version changes.
/// Owned by the platform; everything is freed on dispose, before the window closes.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();
    /// <summary>
    /// Holds the entries strongly, so a copy can still be unloaded on dispose after its mesh has
    /// been collected and has left the weak table.
    /// </summary>
    private readonly List<MeshEntry> _allMeshes = new();
    private readonly Dictionary<Engine.Texture, (Raylib_cs.Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Raylib_cs.Material _material;
    private readonly Raylib_cs.Texture2D _white;

    public GpuCache(Raylib_cs.Shader shader)
    {
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
        _white = Upload(Engine.Texture.White);
    }

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public bool Valid;
    }

    public void Draw(in MeshDraw d)
    {
        var entry = MeshFor(d.Mesh);
        if (!entry.Valid) return;
        // The maps are native memory shared by every draw, so colour and texture are both written
        // each time; otherwise the previous draw's would show.
        _material.Maps[0].Color = RaylibPlatform.ToRl(d.Color);
        _material.Maps[0].Texture = d.Texture is null ? _white : Texture(d.Texture);
        // System.Numerics keeps the translation in the bottom row, Raylib in the last column,
        // hence the transpose.
        Rl.DrawMesh(entry.Gpu, _material, Matrix4x4.Transpose(d.World));
    }

    public Raylib_cs.Texture2D Texture(Engine.Texture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        // A texture not seen before leaves the entry at its default, with id 0, so only a stale
        // copy is unloaded. A failed load is stored too, and is not tried again until the version
        // changes.
        if (e.Gpu.Id != 0) Rl.UnloadTexture(e.Gpu);
        var gpu = Upload(t);
        _textures[t] = (gpu, t.Version);
        return gpu;
    }

    private static Raylib_cs.Texture2D Upload(Engine.Texture t)
    {
        Raylib_cs.Texture2D gpu;
        if (t.Pixels is { } px)
        {
            // The image only borrows the managed array, pinned while Raylib uploads it, so it must
            // not be unloaded as an image.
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
        return gpu;
    }

    private MeshEntry MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry;
        if (entry is null)
        {
            entry = new MeshEntry();
            _meshes.Add(mesh, entry);
            _allMeshes.Add(entry);
        }
        else if (entry.Valid)
        {
            Rl.UnloadMesh(entry.Gpu);
            entry.Valid = false;
        }
        // Recorded before the size check, so a mesh that is too large logs its error once per
        // version, not at every draw.
        entry.Version = mesh.Version;
        if (mesh.Positions.Length > ushort.MaxValue)
        {
            EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"Mesh \"{mesh.Name}\" has {mesh.Positions.Length} vertices; at most {ushort.MaxValue} can be drawn."));
            return entry;
        }
        var n = mesh.Positions.Length;
        // Allocated with Raylib's own allocator because UnloadMesh frees these arrays. Four
        // vertices and six indices take 48 + 48 + 32 + 12 bytes.
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort))),
        };
        // Normals and texture coordinates are read by position index, so each needs at least as
        // many elements as there are positions.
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
        for (var i = 0; i < mesh.Indices.Length; i++) gpu.Indices[i] = (ushort)mesh.Indices[i];
        // Writes the GPU buffer ids into the struct, so the entry must take its copy afterwards.
        Rl.UploadMesh(ref gpu, false);
        entry.Gpu = gpu;
        entry.Valid = true;
        return entry;
    }

    public void Dispose()
    {
        foreach (var e in _allMeshes)
            if (e.Valid)
            {
                Rl.UnloadMesh(e.Gpu);
                e.Valid = false;
            }
        foreach (var (_, e) in _textures) Rl.UnloadTexture(e.Gpu);
        _textures.Clear();
        Rl.UnloadTexture(_white);
        // The material's shader belongs to the platform; only the maps array is ours to free.
        Rl.MemFree(_material.Maps);
    }
}
