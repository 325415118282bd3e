using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Culling;

/// <summary>
/// Watches spheres against one camera's view: every frame, after layout and before drawing, each of the
/// first <see cref="Count"/> spheres is tested against the camera's frustum and <see cref="Changed"/> is
/// raised for those that came into view or left it, once per change. Spheres added by raising the count
/// are tested at once. The caller owns the array and may move spheres in it at any time. Without an
/// enabled camera nothing is in view.
/// </summary>
public sealed class SphereWatch : IDisposable
{
    private readonly GameHost _host;
    private readonly Action _test;
    private BoundingSphere[] _spheres = [];
    private bool[] _visible = [];
    private int _count;
    private bool _disposed;

    public SphereWatch()
    {
        _host = EngineContext.Require();
        _test = TestAll;
        _host.AddFrameHook(FramePhase.Layout, _test);
    }

    /// <summary>The spheres, in world space; slots at <see cref="Count"/> and beyond are ignored.</summary>
    public BoundingSphere[] Spheres
    {
        get => _spheres;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _spheres = value;
            if (_visible.Length < value.Length) Array.Resize(ref _visible, value.Length);
            if (_count > value.Length) Count = value.Length;
        }
    }

    /// <summary>How many slots are watched. Slots added are tested now; slots dropped forget their state silently.</summary>
    public int Count
    {
        get => _count;
        set
        {
            if ((uint)value > (uint)_spheres.Length) throw new ArgumentOutOfRangeException(nameof(value), value, $"The count must be between 0 and the {_spheres.Length} spheres given.");
            var old = _count;
            _count = value;
            if (value < old)
            {
                Array.Clear(_visible, value, old - value);
                return;
            }
            if (value == old) return;
            Span<Plane> planes = stackalloc Plane[6];
            var haveCamera = Planes(planes);
            for (var i = old; i < value && i < _count; i++) Test(i, haveCamera, planes);
        }
    }

    /// <summary>The camera whose view is watched.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Raised with the slot and whether it is now in view.</summary>
    public event Action<int, bool>? Changed;

    /// <summary>Whether slot <paramref name="index"/> was in view at its last test.</summary>
    public bool IsVisible(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _visible[index];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.RemoveFrameHook(FramePhase.Layout, _test);
    }

    private void TestAll()
    {
        Span<Plane> planes = stackalloc Plane[6];
        var haveCamera = Planes(planes);
        // The count is read afresh each time round: a listener may add or drop spheres.
        for (var i = 0; i < _count; i++) Test(i, haveCamera, planes);
    }

    private bool Planes(Span<Plane> planes)
    {
        var cam = Camera;
        if (cam is null || !cam.IsAlive() || !cam.IsEnabledInTree) return false;
        Frustum.Extract(cam.ViewMatrix * cam.ProjectionMatrix, planes);
        return true;
    }

    private void Test(int i, bool haveCamera, ReadOnlySpan<Plane> planes)
    {
        var visible = haveCamera && InView(planes, _spheres[i]);
        if (visible == _visible[i]) return;
        _visible[i] = visible;
        try
        {
            Changed?.Invoke(i, visible);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("A sphere watch listener failed", ex);
        }
    }

    private static bool InView(ReadOnlySpan<Plane> planes, BoundingSphere s)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, s.Center) + p.D < -s.Radius) return false;
        return true;
    }
}
