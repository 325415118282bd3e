using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// An event whose listeners scene data fills. Invoking calls each listener in the order added; a
/// throwing listener is logged and the others still run.
/// </summary>
public class VornEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>Listeners take one engine object (a scene object, component or transform).</summary>
public sealed class VornEventObject : VornEvent<object?>;

/// <summary>Listeners take a camera.</summary>
public sealed class VornEventCamera : VornEvent<Camera?>;

/// <summary>Listeners take a scene object.</summary>
public sealed class VornEventGameObject : VornEvent<SceneObject?>;

/// <summary>Listeners take a transform.</summary>
public sealed class VornEventTransform : VornEvent<Xform?>;
