using Qel.Core.Vorn;
using ServiceCallback = Qel.Zentrel.Client.ReferenceCallback;

namespace Qel;

/// <summary>
/// Hands owner-bound callbacks to the service's area clients, whose callback type knows nothing of
/// the engine: the owner's liveness is the engine's test, made at call time.
/// </summary>
public static class ServiceCallbacks
{
    /// <summary>A service callback that runs <paramref name="callback"/> only while <paramref name="owner"/> is alive.</summary>
    public static Qel.Zentrel.Client.ReferenceCallback<T> Owned<T>(object? owner, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new Qel.Zentrel.Client.ReferenceCallback<T>(callback, () => EngineObjects.IsAlive(owner));
    }

    public static ServiceCallback Owned(object? owner, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new ServiceCallback(callback, () => EngineObjects.IsAlive(owner));
    }

    /// <summary>The callback as the area clients take it: it is one of theirs already.</summary>
    public static Qel.Zentrel.Client.ReferenceCallback<T> ForService<T>(this ReferenceCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return callback;
    }
}
