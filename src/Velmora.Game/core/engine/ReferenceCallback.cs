using Qel.Core.Vorn;

namespace Qel;

/// <summary>
/// A callback bound to an owning engine object: once the owner is destroyed (or when there is none)
/// the call is dropped and <see cref="Invoke"/> returns false. The owner is tested at call time. It is
/// the service client's own owner-bound callback with the engine's liveness test, so it is handed to
/// the area clients as it is.
/// </summary>
public class ReferenceCallback<T> : Qel.Zentrel.Client.ReferenceCallback<T>
{
    private readonly object? _target;
    private readonly Action<T>? _callback;

    /// <summary>Owned by <paramref name="target"/>. Prefer this form: it works for closures too.</summary>
    public ReferenceCallback(object? target, Action<T>? callback)
        : base(callback ?? (static _ => { }), () => EngineObjects.IsAlive(target))
    {
        _target = target;
        _callback = callback;
    }

    /// <summary>
    /// Owned by the callback's own target when that is an engine object (a method of a component).
    /// A lambda that captures locals targets a hidden closure object, and a static method targets
    /// nothing: such callbacks have no owner and are never called.
    /// </summary>
    public ReferenceCallback(Action<T>? callback)
        : this(EngineObjects.IsEngineObject(callback?.Target) ? callback!.Target : null, callback)
    {
    }

    public object? Target => _target;

    /// <summary>False (and nothing called) when the owner is dead or absent; otherwise calls the callback if set.</summary>
    public new bool Invoke(T data)
    {
        if (!EngineObjects.IsAlive(_target)) return false;
        _callback?.Invoke(data);
        return true;
    }
}

/// <summary>A parameterless callback bound to an owning engine object.</summary>
public class ReferenceCallback : Qel.Zentrel.Client.ReferenceCallback
{
    private readonly object? _target;
    private readonly Action? _cb;

    public ReferenceCallback(object? target, Action? callback)
        : base(callback ?? (static () => { }), () => EngineObjects.IsAlive(target))
    {
        _target = target;
        _cb = callback;
    }

    public object? Target => _target;

    /// <summary>False (and nothing called) when the owner is dead or absent; otherwise calls the callback if set.</summary>
    public new bool Invoke()
    {
        if (!EngineObjects.IsAlive(_target)) return false;
        _cb?.Invoke();
        return true;
    }
}
