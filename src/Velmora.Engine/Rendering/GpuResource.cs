using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>Told when a resource it holds a GPU copy of is released; called from any thread.</summary>
public interface IGpuReleaseSink
{
    void QueueRelease(GpuResource resource);
}

/// <summary>
/// Data the render backend copies to the GPU (textures, meshes). The backend uploads it on first draw
/// and again after <see cref="Version"/> changes. <see cref="Release"/> (or <see cref="Dispose"/>) gives
/// the GPU copy back: the unload is queued and done on the main thread at the backend's next frame, so
/// any thread may release. Drawing a released resource again uploads it again.
/// </summary>
public abstract class GpuResource : IDisposable
{
    private readonly List<IGpuReleaseSink> _holders = new(1);

    // The first backend to hold a copy keeps its entry's index here, so its per-draw lookups skip
    // the dictionary (main thread only).
    internal object? FastHolder;
    internal int FastIndex;

    /// <summary>Bumped when the data changes, so the backend uploads again.</summary>
    public int Version { get; private set; }

    protected void BumpVersion() => Version++;

    /// <summary>Called by a backend once it holds a GPU copy.</summary>
    public void HeldBy(IGpuReleaseSink holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        lock (_holders)
            if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>Called by a backend once it has dropped its GPU copy.</summary>
    public void NotHeldBy(IGpuReleaseSink holder)
    {
        lock (_holders) _holders.Remove(holder);
    }

    /// <summary>Backends holding a GPU copy now.</summary>
    public int HolderCount
    {
        get
        {
            lock (_holders) return _holders.Count;
        }
    }

    /// <summary>Queues the unload of every GPU copy (and of those of what it owns); the data itself stays usable.</summary>
    public void Release()
    {
        ReleaseOwned();
        IGpuReleaseSink[] holders;
        lock (_holders)
        {
            if (_holders.Count == 0) return;
            holders = _holders.ToArray();
            _holders.Clear();
        }
        foreach (var h in holders) h.QueueRelease(this);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the resources drawn in this one's place (a mesh's coarser levels).</summary>
    private protected virtual void ReleaseOwned()
    {
    }
}

/// <summary>
/// A backend's GPU copies of one kind of resource: uploads on first use and after a change, unloads
/// what was released (on the main thread, in <see cref="DrainReleases"/>) and everything on
/// <see cref="Dispose"/>. Counts what it holds so tests can see that released copies really go.
/// </summary>
public sealed class GpuResidency<TResource, THandle> : IGpuReleaseSink, IDisposable
    where TResource : GpuResource
{
    private readonly List<Entry> _entries = new();
    private readonly Stack<int> _free = new();
    private readonly Dictionary<TResource, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<TResource> _released = new();
    private readonly Func<TResource, (THandle Handle, long Bytes)> _upload;
    private readonly Action<THandle> _unload;
    private readonly Func<TResource, THandle, bool>? _refresh;

    private readonly record struct Entry(TResource? Resource, THandle Handle, int Version, long Bytes);

    /// <param name="upload">Makes a GPU copy.</param>
    /// <param name="unload">Frees one.</param>
    /// <param name="refresh">
    /// Optional: brings a changed resource's copy up to date in place (a texture of the same size whose
    /// pixels changed, as a web page's frames do), returning false when it cannot and a new copy is needed.
    /// </param>
    public GpuResidency(Func<TResource, (THandle Handle, long Bytes)> upload, Action<THandle> unload, Func<TResource, THandle, bool>? refresh = null)
    {
        _upload = upload ?? throw new ArgumentNullException(nameof(upload));
        _unload = unload ?? throw new ArgumentNullException(nameof(unload));
        _refresh = refresh;
    }

    /// <summary>GPU copies held now.</summary>
    public int Count => _index.Count;

    /// <summary>GPU copies unloaded so far (released, replaced by a changed one, or let go on dispose).</summary>
    public int Unloaded { get; private set; }

    /// <summary>Bytes of GPU memory the held copies take (as the upload reported them).</summary>
    public long Bytes { get; private set; }

    /// <summary>The GPU copy of <paramref name="resource"/>, uploaded now if it has none or is out of date.</summary>
    public THandle Get(TResource resource)
    {
        var i = Find(resource);
        if (i >= 0)
        {
            var e = _entries[i];
            if (e.Version == resource.Version) return e.Handle;
            var changed = resource.Version;
            if (_refresh is not null && _refresh(resource, e.Handle))
            {
                _entries[i] = e with { Version = changed };
                return e.Handle;
            }
            Drop(i);
        }
        var version = resource.Version;
        var (handle, bytes) = _upload(resource);
        if (_free.TryPop(out i)) _entries[i] = new Entry(resource, handle, version, bytes);
        else
        {
            i = _entries.Count;
            _entries.Add(new Entry(resource, handle, version, bytes));
        }
        _index[resource] = i;
        if (resource.FastHolder is null)
        {
            resource.FastHolder = this;
            resource.FastIndex = i;
        }
        Bytes += bytes;
        resource.HeldBy(this);
        return handle;
    }

    public bool IsHeld(TResource resource) => Find(resource) >= 0;

    private int Find(TResource resource)
    {
        if (ReferenceEquals(resource.FastHolder, this)) return resource.FastIndex;
        return _index.TryGetValue(resource, out var i) ? i : -1;
    }

    public void QueueRelease(GpuResource resource)
    {
        if (resource is TResource r) _released.Enqueue(r);
    }

    /// <summary>Unloads the copies released since the last call. Main thread only.</summary>
    public void DrainReleases()
    {
        while (_released.TryDequeue(out var r))
        {
            var i = Find(r);
            if (i >= 0) Drop(i);
        }
    }

    private void Drop(int i)
    {
        var e = _entries[i];
        var resource = e.Resource!;
        _index.Remove(resource);
        if (ReferenceEquals(resource.FastHolder, this)) resource.FastHolder = null;
        _entries[i] = default;
        _free.Push(i);
        Bytes -= e.Bytes;
        resource.NotHeldBy(this);
        Unloaded++;
        _unload(e.Handle);
    }

    /// <summary>Unloads every copy (before the window closes).</summary>
    public void Dispose()
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Resource is not null) Drop(i);
        _entries.Clear();
        _free.Clear();
        _released.Clear();
    }
}
