using System.Text.Json;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Assets by address over the content folder. An address is either in the catalogue
/// ("catalog.json": address to relative path), registered in code (factories and templates), or a
/// relative path under the content folder itself. Delivery: an empty or unknown address fails at once;
/// an asset already loaded arrives synchronously; anything else arrives on a later frame.
/// </summary>
public sealed class AssetService
{
    private readonly Dictionary<string, string> _catalog = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject?, SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), (object Asset, int Refs)> _loaded = new();
    private readonly List<(AssetHandle Handle, Type Type, long Due)> _pending = new();
    private readonly HashSet<SceneObject> _clones = new();
    private readonly FrameTime _time;

    internal AssetService(string? contentRoot, FrameTime time)
    {
        _time = time;
        ContentRoot = contentRoot;
        if (contentRoot is not null) ReadCatalog(Path.Combine(contentRoot, "catalog.json"));
    }

    public string? ContentRoot { get; }

    /// <summary>Frames between a request and its delivery (at least one).</summary>
    public int LatencyFrames { get; set; } = 1;

    /// <summary>Addresses that fail as if the file were unreadable (tests).</summary>
    public HashSet<string> FailingAddresses { get; } = new(StringComparer.Ordinal);

    public int PendingCount => _pending.Count;

    /// <summary>References held on the cached asset at an address (0 when it is not cached).</summary>
    public int CachedReferences<T>(string address) where T : class => _loaded.TryGetValue((address, typeof(T)), out var e) ? e.Refs : 0;

    public void RegisterFactory<T>(string address, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        _factories[address] = factory;
    }

    /// <summary>A template made in code; <see cref="Clone"/> makes a fresh copy under a parent.</summary>
    public void RegisterTemplate(string address, Func<SceneObject?, SceneObject> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        _templates[address] = make;
    }

    /// <summary>
    /// An object tree used as a template. Keep it inactive so it never runs; <see cref="Clone"/>
    /// deep-copies it and switches the copy on.
    /// </summary>
    public void RegisterTemplate(string address, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        RegisterTemplate(address, parent =>
        {
            var copy = Cloning.Clone(template, parent);
            copy.SetActive(true);
            return copy;
        });
    }

    public bool Exists(string address) => !string.IsNullOrEmpty(address) && (_factories.ContainsKey(address) || _templates.ContainsKey(address) || ResolveFile(address) is not null);

    public AssetHandle<T> Load<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>(address ?? "");
        if (string.IsNullOrEmpty(address) || !Exists(address))
        {
            handle.Complete(null, string.IsNullOrEmpty(address) ? "The address is empty." : $"No asset has the address \"{address}\".");
            return handle;
        }
        if (_loaded.TryGetValue((address, typeof(T)), out var entry))
        {
            _loaded[(address, typeof(T))] = (entry.Asset, entry.Refs + 1);
            handle.Complete(entry.Asset, null);
            return handle;
        }
        _pending.Add((handle, typeof(T), _time.Frame + Math.Max(1, LatencyFrames)));
        return handle;
    }

    /// <summary>
    /// Drops one reference; the cached asset goes when none are left. A handle released before its
    /// asset arrived holds no reference: it finishes as failed and leaves nothing cached.
    /// </summary>
    public void Release(AssetHandle? handle)
    {
        if (handle is null || !handle.IsLive) return;
        handle.IsLive = false;
        var key = (handle.Address, handle.AssetType);
        if (handle.State != AssetState.Loaded || !_loaded.TryGetValue(key, out var e)) return;
        if (e.Refs <= 1) _loaded.Remove(key);
        else _loaded[key] = (e.Asset, e.Refs - 1);
    }

    /// <summary>Makes an object from a template address, under <paramref name="parent"/>; null when unknown.</summary>
    public SceneObject? Clone(string address, SceneObject? parent = null)
    {
        if (string.IsNullOrEmpty(address) || !_templates.TryGetValue(address, out var make))
        {
            EngineLog.Error($"No template has the address \"{address}\".");
            return null;
        }
        var obj = make(parent);
        if (parent is not null && obj.Parent != parent) obj.Xform.Reparent(parent.Xform, keepWorld: false);
        _clones.Add(obj);
        return obj;
    }

    /// <summary>Destroys an object made by <see cref="Clone"/>; false (and nothing destroyed) for any other.</summary>
    public bool ReleaseClone(SceneObject? obj)
    {
        if (obj is null || !_clones.Remove(obj)) return false;
        obj.Destroy();
        return true;
    }

    /// <summary>Delivers requests that are due (frame step 5).</summary>
    internal void Deliver()
    {
        if (_pending.Count == 0) return;
        var frame = _time.Frame;
        var n = _pending.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Due > frame)
            {
                _pending[w++] = p;
                continue;
            }
            Complete(p.Handle, p.Type);
        }
        // Requests made by arrival handlers were appended past n; keep them.
        for (var i = n; i < _pending.Count; i++) _pending[w++] = _pending[i];
        _pending.RemoveRange(w, _pending.Count - w);
    }

    private void Complete(AssetHandle handle, Type type)
    {
        // Released while still on its way: nobody holds a reference to give back, so the asset is
        // neither made nor cached. The handle still finishes once, so waiting callers are told.
        if (!handle.IsLive)
        {
            handle.Complete(null, $"The handle for \"{handle.Address}\" was released before the asset arrived.");
            return;
        }
        if (FailingAddresses.Contains(handle.Address))
        {
            handle.Complete(null, $"Loading \"{handle.Address}\" failed.");
            return;
        }
        var key = (handle.Address, type);
        if (_loaded.TryGetValue(key, out var entry))
        {
            _loaded[key] = (entry.Asset, entry.Refs + 1);
            handle.Complete(entry.Asset, null);
            return;
        }
        object? asset;
        try
        {
            asset = Make(handle.Address, type);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Loading \"{handle.Address}\" failed", ex);
            handle.Complete(null, ex.Message);
            return;
        }
        if (asset is not null && type.IsInstanceOfType(asset)) _loaded[key] = (asset, 1);
        handle.Complete(asset, asset is null ? $"\"{handle.Address}\" cannot be read as {type.Name}." : null);
    }

    private object? Make(string address, Type type)
    {
        if (_factories.TryGetValue(address, out var f)) return f();
        var path = ResolveFile(address) ?? throw new FileNotFoundException($"No file for \"{address}\".");
        if (type == typeof(string)) return File.ReadAllText(path);
        if (type == typeof(byte[])) return File.ReadAllBytes(path);
        if (type == typeof(Texture)) return ReadTexture(path);
        if (type == typeof(SoundClip)) return Audio.SoundClips.Decode(File.ReadAllBytes(path), address);
        // The engine's own data assets are read by their readers, which check them and say what is wrong where.
        if (type == typeof(Animation.AnimClip)) return Animation.AnimClip.FromJson(File.ReadAllText(path), $"clip \"{address}\"");
        if (type == typeof(Animation.AnimGraph)) return ReadGraph(File.ReadAllText(path), address);
        if (type == typeof(ParticleSettings)) return ParticleSettings.FromJson(File.ReadAllText(path), $"particle system \"{address}\"");
        if (type == typeof(Material)) return MaterialData.FromJson(File.ReadAllText(path), $"material \"{address}\"", t => ResolveFile(t) is { } file ? ReadTexture(file) : null);
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return JsonSerializer.Deserialize(File.ReadAllText(path), type);
        return null;
    }

    private static Animation.AnimGraph ReadGraph(string json, string address)
    {
        var graph = Animation.AnimGraph.FromJson(json);
        try
        {
            graph.Validate();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The controller \"{address}\": {ex.Message}", ex);
        }
        return graph;
    }

    /// <summary>
    /// PNG and JPEG files are decoded here, so a texture knows its size (and pixels) headless and before
    /// its first draw; a damaged one fails the load. Other formats are left to the window backend.
    /// </summary>
    private static Texture ReadTexture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (Imaging.ImageCodec.Sniff(bytes) is null) return Texture.FromFile(path);
        return Imaging.ImageCodec.DecodeTexture(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The file behind an address, kept inside the content folder.</summary>
    public string? ResolveFile(string address)
    {
        if (ContentRoot is null) return null;
        var relative = _catalog.TryGetValue(address, out var mapped) ? mapped : address;
        if (Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // An address may not climb out of the content folder ("../../etc/passwd").
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private void ReadCatalog(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (map is null) return;
            foreach (var (k, v) in map) _catalog[k] = v;
        }
        catch (JsonException ex)
        {
            EngineLog.Exception($"The asset catalogue {path} could not be read", ex);
        }
    }
}
