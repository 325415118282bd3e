using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Recycles instances of one template component: released instances are parked inactive under the
/// pool's parent and handed out again before new ones are made.
/// </summary>
public class PrefabReleasePool<T> where T : Component
{
    private readonly Func<Xform, T> _instantiate;
    private readonly ReleasePool<T> _pool;
    protected readonly Xform _pooledInstancesParent;

    /// <summary>A pool over a template registered with the asset service under <paramref name="templateAddress"/>.</summary>
    public PrefabReleasePool(string templateAddress, Xform pooledInstancesParent)
        : this(parent => FromTemplate(templateAddress, parent), pooledInstancesParent)
    {
        Prefab = templateAddress;
    }

    /// <summary>A pool whose instances come from <paramref name="instantiate"/> (given the parent to create them under).</summary>
    public PrefabReleasePool(Func<Xform, T> instantiate, Xform pooledInstancesParent)
    {
        _instantiate = instantiate ?? throw new ArgumentNullException(nameof(instantiate));
        _pooledInstancesParent = pooledInstancesParent ?? throw new ArgumentNullException(nameof(pooledInstancesParent));
        _pool = new ReleasePool<T>(Allocate, OnAcquire, OnRelease);
    }

    /// <summary>The template address, when the pool was made from one.</summary>
    public string? Prefab { get; }

    public int IdleCount => _pool.IdleCount;

    public T Acquire() => _pool.Acquire();

    public void Release(T instance) => _pool.Release(ref instance);

    protected virtual T Allocate() => _instantiate(_pooledInstancesParent);

    protected virtual void OnAcquire(T instance) => instance.Object.SetActive(true);

    protected virtual void OnRelease(T instance)
    {
        instance.Xform.Reparent(_pooledInstancesParent, keepWorld: false);
        instance.Object.SetActive(false);
    }

    private static T FromTemplate(string address, Xform parent)
    {
        var obj = Assets.Clone(address, parent.Object) ?? throw new InvalidOperationException($"No template has the address \"{address}\".");
        return obj.Get<T>() ?? throw new InvalidOperationException($"The template \"{address}\" has no {typeof(T).Name}.");
    }
}
