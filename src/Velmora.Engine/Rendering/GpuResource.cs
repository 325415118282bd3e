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

    /// <summary>Queues the unload of every GPU copy; the data itself stays usable.</summary>
    public void Release()
    {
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
}

/// <summary>
/// A backend's GPU copies of one kind of resource: uploads on first use and after a change, unloads
/// what was released (on the main thread, in <see cref="DrainReleases"/>) and everything on
/// <see cref="Dispose"/>. Counts what it holds so tests can see that released copies really go.
/// </summary>
public sealed class GpuResidency<TResource, THandle> : IGpuReleaseSink, IDisposable
    where TResource : GpuResource
{
    private readonly Dictionary<TResource, Entry> _held = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<TResource> _released = new();
    private readonly Func<TResource, (THandle Handle, long Bytes)> _upload;
    private readonly Action<THandle> _unload;

    private readonly record struct Entry(THandle Handle, int Version, long Bytes);

    public GpuResidency(Func<TResource, (THandle Handle, long Bytes)> upload, Action<THandle> unload)
    {
        _upload = upload ?? throw new ArgumentNullException(nameof(upload));
        _unload = unload ?? throw new ArgumentNullException(nameof(unload));
    }

    /// <summary>GPU copies held now.</summary>
    public int Count => _held.Count;

    /// <summary>Bytes of GPU memory the held copies take (as the upload reported them).</summary>
    public long Bytes { get; private set; }

    /// <summary>The GPU copy of <paramref name="resource"/>, uploaded now if it has none or is out of date.</summary>
    public THandle Get(TResource resource)
    {
        if (_held.TryGetValue(resource, out var e))
        {
            if (e.Version == resource.Version) return e.Handle;
            Drop(resource, e);
        }
        var version = resource.Version;
        var (handle, bytes) = _upload(resource);
        _held[resource] = new Entry(handle, version, bytes);
        Bytes += bytes;
        resource.HeldBy(this);
        return handle;
    }

    public bool IsHeld(TResource resource) => _held.ContainsKey(resource);

    public void QueueRelease(GpuResource resource)
    {
        if (resource is TResource r) _released.Enqueue(r);
    }

    /// <summary>Unloads the copies released since the last call. Main thread only.</summary>
    public void DrainReleases()
    {
        while (_released.TryDequeue(out var r))
            if (_held.TryGetValue(r, out var e)) Drop(r, e);
    }

    private void Drop(TResource resource, Entry e)
    {
        _held.Remove(resource);
        Bytes -= e.Bytes;
        resource.NotHeldBy(this);
        _unload(e.Handle);
    }

    /// <summary>Unloads every copy (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var (r, e) in _held)
        {
            r.NotHeldBy(this);
            _unload(e.Handle);
        }
        _held.Clear();
        _released.Clear();
        Bytes = 0;
    }
}
