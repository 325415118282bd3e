using System.Globalization;

namespace Qel.Core.Vorn;

/// <summary>
/// One run's plain values by key ("MusicVolume", "TextToSpeechActive", ...) with change listeners,
/// reached as <c>SharedValueManager.Of(host)</c>. Main thread only.
/// </summary>
public sealed class SharedValues
{
    private const int LeakThreshold = 1000;

    private readonly Dictionary<string, SharedValueList> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Delegate), Action<object?>> _wrappers = new();
    private int _listenerCount;

    /// <summary>Stores the value and calls every listener, also when it did not change.</summary>
    public void SetSharedValue<T>(string? name, T value)
    {
        if (string.IsNullOrEmpty(name)) return;
        var list = GetOrCreate(name);
        list._value = value;
        list._hasValue = true;
        foreach (var l in list._listeners) l(value);
    }

    /// <summary>The stored value as <typeparamref name="T"/>; the default when unset, null or of another type (logged).</summary>
    public T? GetSharedValue<T>(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_values.TryGetValue(name, out var list) || list._value == null) return default;
        if (list._value is T t) return t;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "SharedValueManager invalid conversion from {0} to {1}", list._value.GetType().Name, typeof(T).Name));
        return default;
    }

    /// <summary>Subscribes; with <paramref name="callIfValueExists"/> and a stored value, calls it at once.</summary>
    public void RegisterListener<T>(string? name, Action<T?>? listener, bool callIfValueExists)
    {
        if (listener == null || string.IsNullOrEmpty(name)) return;
        var list = GetOrCreate(name);
        if (!_wrappers.TryGetValue((name, listener), out var wrapper))
        {
            wrapper = v => listener(v is T t ? t : default);
            _wrappers[(name, listener)] = wrapper;
        }
        if (list._listeners.Add(wrapper))
        {
            _listenerCount++;
            if (_listenerCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared listeners. You might have a memory leak!");
        }
        if (callIfValueExists && list._hasValue) wrapper(list._value);
    }

    public void UnregisterListener<T>(string? name, Action<T?>? listener)
    {
        if (listener == null || string.IsNullOrEmpty(name) || !_values.TryGetValue(name, out var list)) return;
        if (!_wrappers.Remove((name, listener), out var wrapper)) return;
        if (list._listeners.Remove(wrapper)) _listenerCount--;
    }

    private SharedValueList GetOrCreate(string name)
    {
        if (!_values.TryGetValue(name, out var list))
        {
            list = new SharedValueList();
            _values[name] = list;
        }
        return list;
    }
}
