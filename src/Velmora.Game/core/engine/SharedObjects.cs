using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// One run's scene objects by string key, reached as <c>SharedObjectManager.Of(host)</c>: the first
/// object registered under a key stays in front until it is removed; listeners hear every change of
/// the front object. Main thread only.
/// </summary>
public sealed class SharedObjects
{
    private const int LeakThreshold = 1000;

    private readonly Dictionary<string, SharedObjectList> _lists = new(StringComparer.Ordinal);

    /// <summary>The run's manager object, made the first time the run is asked for on its own thread.</summary>
    internal SharedObjectManager? Manager { get; set; }

    /// <summary>How many objects are registered under all keys.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>How many listeners are registered under all keys.</summary>
    public int ListenerCount { get; private set; }

    public void SetSharedObject(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name) || !EngineObjects.IsAlive(value)) return;
        var list = GetOrCreate(name);
        if (list.objectList.Contains(value!)) return;
        list.objectList.Add(value!);
        ObjectCount++;
        if (ObjectCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared objects. You might have a memory leak!");
        if (list.objectList.Count == 1) list.Notify();
    }

    public void RemoveSharedObject(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name) || value == null || !_lists.TryGetValue(name, out var list)) return;
        var index = list.objectList.IndexOf(value);
        if (index < 0) return;
        list.objectList.RemoveAt(index);
        ObjectCount--;
        if (index == 0) list.Notify();
    }

    /// <summary>
    /// The front object under <paramref name="name"/> as a <typeparamref name="T"/>: itself, or the
    /// matching component, scene object or transform of the same object; null when absent or dead.
    /// A destroyed object left in front hides live objects behind it.
    /// </summary>
    public T? GetSharedObject<T>(string? name) where T : class
    {
        if (string.IsNullOrEmpty(name) || !_lists.TryGetValue(name, out var list)) return null;
        var front = list.Front;
        if (!EngineObjects.IsAlive(front)) return null;
        if (front is T t) return t;
        var owner = EngineObjects.ObjectOf(front);
        if (owner == null) return null;
        if (typeof(Component).IsAssignableFrom(typeof(T))) return owner.Get<T>();
        if (typeof(T) == typeof(SceneObject)) return owner as T;
        if (typeof(T) == typeof(Xform)) return owner.Xform as T;
        return null;
    }

    public void RegisterListener(string? name, Action? listener)
    {
        if (listener == null || string.IsNullOrEmpty(name)) return;
        if (!GetOrCreate(name).listeners.Add(listener)) return;
        ListenerCount++;
        if (ListenerCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared listeners. You might have a memory leak!");
    }

    public void UnregisterListener(string? name, Action? listener)
    {
        if (listener == null || string.IsNullOrEmpty(name) || !_lists.TryGetValue(name, out var list)) return;
        if (list.listeners.Remove(listener)) ListenerCount--;
    }

    private SharedObjectList GetOrCreate(string name)
    {
        if (!_lists.TryGetValue(name, out var list))
        {
            list = new SharedObjectList(name);
            _lists[name] = list;
        }
        return list;
    }
}
