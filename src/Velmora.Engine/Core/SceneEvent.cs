using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// A list of listeners wired by scene builders. Raising it calls each listener in the order added;
/// one that throws is logged and the rest still run. Listeners added or removed while raising take
/// effect from the next raise.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool Remove(Action listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A scene event listener failed", ex);
            }
        }
    }
}

/// <summary>A <see cref="SceneEvent"/> with one argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T arg)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(arg);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A scene event listener failed", ex);
            }
        }
    }
}

/// <summary>A <see cref="SceneEvent"/> with two arguments.</summary>
public sealed class SceneEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action<T1, T2> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool Remove(Action<T1, T2> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(a, b);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A scene event listener failed", ex);
            }
        }
    }
}
