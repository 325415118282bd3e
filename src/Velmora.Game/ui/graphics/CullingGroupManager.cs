using System.Numerics;
using Qel.Velmora.Platform;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Culling;

namespace Qel.Rendering;

/// <summary>
/// One culling group for the whole scene: owners register a sphere with a callback and hear when it
/// comes into the main camera's view or leaves it. Made by the first registration of a scene.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component's life ends in Destroyed, which disposes the culling group.")]
public sealed class CullingGroupManager : Component
{
    public const int ResizeDelta = 1000;

    private SphereWatch? _cullingGroup;
    private BoundingSphere[] _spheres = [];
    private Action<bool>?[] _onVisibilityChangedCallbacks = [];
    private int _sphereCount;
    private Action? _waitForPlayer;

    // The run's shared objects the wait listens in, kept for its end in the tear-down.
    private SharedObjects? _shared;

    /// <summary>The live manager of <paramref name="host"/>'s scenes, or none.</summary>
    public static CullingGroupManager? Of(GameHost host) => SceneSingletons.Find<CullingGroupManager>(host);

    // Registering and unregistering are the owners' static calls; they reach the running host's manager
    // (a manager left by an ended host is never it: each host has its own).
    private static CullingGroupManager? Instance => GameContext.Current.Host is { } host ? LiveOf(host) : null;

    public int SphereCount => _sphereCount;

    /// <summary>Slots allocated in each array.</summary>
    public int Capacity => _spheres.Length;

    public Camera? TargetCamera => _cullingGroup?.Camera;

    /// <summary>The sphere in slot <paramref name="index"/>.</summary>
    public BoundingSphere SphereAt(int index)
    {
        if ((uint)index >= (uint)_sphereCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _spheres[index];
    }

    public static void Register(Vector3 center, float radius, Action<bool> onVisibilityChanged) => AddTo(Instance, center, radius, onVisibilityChanged);

    /// <summary>Watches a sphere on <paramref name="host"/>'s manager (made on first use, on that host's own frames).</summary>
    public static void RegisterOn(GameHost host, Vector3 center, float radius, Action<bool> onVisibilityChanged) =>
        AddTo(LiveOf(host), center, radius, onVisibilityChanged);

    private static void AddTo(CullingGroupManager? manager, Vector3 center, float radius, Action<bool> onVisibilityChanged)
    {
        ArgumentNullException.ThrowIfNull(onVisibilityChanged);
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A culling sphere's radius is finite and 0 or more.");
        manager ??= new SceneObject("Culling Group Manager").Add<CullingGroupManager>();
        manager.Add(new BoundingSphere(center, radius), onVisibilityChanged);
    }

    public static void Unregister(Action<bool> onVisibilityChanged) => Instance?.Remove(onVisibilityChanged);

    /// <summary>Stops watching a sphere on <paramref name="host"/>'s manager; an ended host has none left to tell.</summary>
    public static void UnregisterOn(GameHost host, Action<bool> onVisibilityChanged) => LiveOf(host)?.Remove(onVisibilityChanged);

    private static CullingGroupManager? LiveOf(GameHost host) => host.IsDisposed ? null : Of(host);

    protected override void Created()
    {
        if (!SceneSingletons.Of(Object.Host).Claim(this))
        {
            Object.Destroy();
            return;
        }
        _spheres = new BoundingSphere[ResizeDelta];
        _onVisibilityChangedCallbacks = new Action<bool>?[ResizeDelta];
        _cullingGroup = new SphereWatch { Spheres = _spheres };
        _cullingGroup.Changed += StateChanged;
        if (StartUpWorld.LocalPlayerOf(Object.Host) == null)
        {
            _waitForPlayer = LocalPlayerSpawned;
            (_shared = SharedObjectManager.Of(Object.Host)).RegisterListener(StartUpWorld.LocalPlayerName, _waitForPlayer);
        }
        else _cullingGroup.Camera = Camera.Main;
    }

    protected override void Destroyed()
    {
        StopWaitingForPlayer();
        _cullingGroup?.Dispose();
        _cullingGroup = null;
    }

    private void StopWaitingForPlayer()
    {
        if (_waitForPlayer is null) return;
        _shared?.UnregisterListener(StartUpWorld.LocalPlayerName, _waitForPlayer);
        _waitForPlayer = null;
    }

    // The local player registers itself under its shared name when it spawns; the first one heard
    // gives the camera to watch with.
    private void LocalPlayerSpawned()
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host) is not { } player) return;
        StopWaitingForPlayer();
        if (!this.IsAlive() || _cullingGroup == null) return;
        _cullingGroup.Camera = Camera.Main;
        // The player stands inside these spheres, so they count as seen before the camera frames them.
        var at = player.Xform.Position;
        for (var i = 0; i < _sphereCount; i++)
        {
            var s = _spheres[i];
            if (Vector3.DistanceSquared(at, s.Center) < s.Radius * s.Radius) Call(i, true);
        }
    }

    private void Add(BoundingSphere sphere, Action<bool> callback)
    {
        if (_sphereCount == _spheres.Length)
        {
            Array.Resize(ref _spheres, _spheres.Length + ResizeDelta);
            Array.Resize(ref _onVisibilityChangedCallbacks, _onVisibilityChangedCallbacks.Length + ResizeDelta);
            _cullingGroup!.Spheres = _spheres;
        }
        _spheres[_sphereCount] = sphere;
        _onVisibilityChangedCallbacks[_sphereCount] = callback;
        _sphereCount++;
        _cullingGroup!.Count = _sphereCount;
    }

    private void Remove(Action<bool> callback)
    {
        // Owners pass a fresh delegate for the same method, so equality (target and method) is what counts.
        var slot = -1;
        for (var i = 0; i < _sphereCount; i++)
        {
            if (Equals(_onVisibilityChangedCallbacks[i], callback))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0) return;
        _sphereCount--;
        _spheres[slot] = _spheres[_sphereCount];
        _onVisibilityChangedCallbacks[slot] = _onVisibilityChangedCallbacks[_sphereCount];
        _onVisibilityChangedCallbacks[_sphereCount] = null;
        // The moved sphere is tested in its new slot at the next frame; owners hear only real changes from it.
        _cullingGroup!.Count = _sphereCount;
    }

    private void StateChanged(int index, bool visible)
    {
        if (index < _sphereCount) Call(index, visible);
    }

    private void Call(int index, bool visible)
    {
        try
        {
            _onVisibilityChangedCallbacks[index]?.Invoke(visible);
        }
        catch (Exception ex)
        {
            Qel.Core.Log.Exception(ex);
        }
    }
}
