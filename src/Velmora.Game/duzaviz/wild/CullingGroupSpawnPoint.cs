using System.Numerics;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;
using Qel.Velmora.Platform;

namespace Qel.Duzaviz;

/// <summary>
/// A place in the world that builds what it holds only while its sphere is in the main camera's view:
/// once its spawn is initialized and the sphere is seen, it asks for an instance (once), keeps it and
/// lets the derived point set it up. Wild duzavizs, world eggs and nests stand on it. The sphere is
/// registered with the scene's culling group once the local player is there.
/// </summary>
public abstract class CullingGroupSpawnPoint<T> : Component
    where T : class
{
    /// <summary>The shared name of the local player's object.</summary>
    public const string LocalPlayerName = "LocalPlayer";

    private bool _isCullingGroupSphereVisible;
    private T? _spawnedObject;
    private bool _playerSeen;
    private Action<bool>? _visibilityCallback;

    public bool IsVisible => _isCullingGroupSphereVisible;

    public T? SpawnedObject => _spawnedObject;

    public bool IsInstantiating { get; protected set; }

    public virtual Vector3 SpawnCenter => Xform.Position;

    public abstract float SpawnSphereRadius { get; }

    public abstract bool SpawnInitialized { get; }

    /// <summary>Readies the spawn (once) and builds it when it is in view.</summary>
    public void InitializeSpawn()
    {
        if (SpawnInitialized) return;
        OnSpawnInitialized();
        CheckIfSpawnIsNeeded();
    }

    public void CheckIfSpawnIsNeeded()
    {
        if (IsInstantiating || _spawnedObject != null || !SpawnInitialized || !_isCullingGroupSphereVisible) return;
        IsInstantiating = true;
        Instantiate(Object, OnObjectInstantiated);
    }

    /// <summary>The culling group's report: the sphere came into view or left it.</summary>
    public void OnCullingGroupStateChanged(bool isVisible)
    {
        _isCullingGroupSphereVisible = isVisible;
        CheckIfSpawnIsNeeded();
    }

    /// <summary>Destroys the instance, if any, and forgets it.</summary>
    public void DestroySpawnedObject()
    {
        if (_spawnedObject == null) return;
        var o = _spawnedObject is Component c ? c.Object : _spawnedObject as SceneObject;
        if (o.IsAlive()) o!.Destroy();
        _spawnedObject = null;
    }

    protected virtual void OnSpawnInitialized()
    {
    }

    protected abstract void Instantiate(SceneObject parent, Action<T> onInstantiated);

    protected virtual void OnObjectSpawned()
    {
    }

    /// <summary>The local player is there: the sphere joins the culling group (twice the spawn radius).</summary>
    protected virtual void OnLocalPlayerSpawned(SceneObject localPlayer)
    {
        if (!this.IsAlive()) return;
        _visibilityCallback = OnCullingGroupStateChanged;
        _cullingHost = Object.Host;
        CullingGroupManager.RegisterOn(_cullingHost, SpawnCenter, 2 * SpawnSphereRadius, _visibilityCallback);
    }

    /// <summary>Each frame; derived points do their own work here.</summary>
    protected virtual void OnTick()
    {
    }

    // The host whose culling group watches the sphere, kept for the tear-down (its object can no longer be asked).
    private GameHost? _cullingHost;

    protected sealed override void Tick()
    {
        if (!_playerSeen && StartUpWorld.LocalPlayerOf(Object.Host) is { } player)
        {
            _playerSeen = true;
            OnLocalPlayerSpawned(player);
        }
        OnTick();
    }

    protected override void Destroyed()
    {
        if (_visibilityCallback != null && _cullingHost is { } host) CullingGroupManager.UnregisterOn(host, _visibilityCallback);
        _visibilityCallback = null;
    }

    private void OnObjectInstantiated(T instance)
    {
        IsInstantiating = false;
        _spawnedObject = instance;
        OnObjectSpawned();
    }
}
