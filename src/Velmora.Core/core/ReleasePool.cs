using Qel.Core.Assertions;

namespace Qel.Core;

/// <summary>
/// Locked LIFO pool of reusable objects. The idle stack is also the lock; hooks run under it.
/// Giving back an object that is already idle is refused (one object must never reach two users).
/// </summary>
public sealed partial class ReleasePool<T>
{
    private readonly IEqualityComparer<T> cCOMPARER;
    private readonly Func<T>? allocFunc;
    private readonly Action<T>? acquireFunc;
    private readonly Action<T>? releaseFunc;
    private readonly Stack<T> freeObjects = new();

    // Idle reference objects by identity, so a second release of one object is caught.
    private readonly HashSet<object>? _idle = typeof(T).IsValueType ? null : new HashSet<object>(ReferenceEqualityComparer.Instance);

    public ReleasePool(Func<T>? allocFunc, Action<T>? acquireFunc = null, Action<T>? releaseFunc = null, IEqualityComparer<T>? equalityComparer = null)
    {
        Assert.IsTrue(allocFunc != null, "ReleasePool<" + typeof(T).Name + "> needs an allocFunc");
        this.allocFunc = allocFunc;
        this.acquireFunc = acquireFunc;
        this.releaseFunc = releaseFunc;
        cCOMPARER = equalityComparer ?? EqualityComparer<T>.Default;
    }

    /// <summary>Number of idle objects.</summary>
    public int IdleCount
    {
        get
        {
            lock (freeObjects)
                return freeObjects.Count;
        }
    }

    public T Acquire()
    {
        lock (freeObjects)
        {
            T value;
            if (freeObjects.Count > 0)
            {
                value = freeObjects.Pop();
                if (_idle != null && value != null)
                    _idle.Remove(value);
            }
            else
            {
                value = allocFunc != null ? allocFunc() : default!;
            }
            Assert.IsFalse(cCOMPARER.Equals(value, default!), "ReleasePool<" + typeof(T).Name + "> handed out an empty object");
            acquireFunc?.Invoke(value);
            return value;
        }
    }

    /// <summary>Gives <paramref name="value"/> back and empties the caller's variable; an empty value is ignored.</summary>
    public void Release(ref T value)
    {
        if (cCOMPARER.Equals(value, default!))
            return;
        lock (freeObjects)
        {
            if (_idle != null && _idle.Contains(value!))
            {
                Assert.IsTrue(false, "ReleasePool<" + typeof(T).Name + ">.Release: object was already released - refused");
                value = default!;
                return;
            }
            releaseFunc?.Invoke(value);
            freeObjects.Push(value);
            _idle?.Add(value!);
        }
        value = default!;
    }

    public AcquireScope AcquireScoped() => new(this);
}
