using System.Globalization;

namespace Qel.Core.Vorn;

/// <summary>Plain values by key ("MusicVolume", "TextToSpeechActive", ...) with change listeners. Main thread only.</summary>
public static class SharedValueManager
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly Dictionary<string, SharedValueList> sharedValues = new(StringComparer.Ordinal);
        public int sharedListenerCount;
        public readonly Dictionary<(string, Delegate), Action<object?>> wrappers = new();
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private const int LeakThreshold = 1000;

    /// <summary>Stores the value and calls every listener, also when it did not change.</summary>
    public static void SetSharedValue<T>(string? name, T value)
    {
        if (string.IsNullOrEmpty(name)) return;
        var list = GetOrCreate(name);
        list._value = value;
        list._hasValue = true;
        foreach (var l in list._listeners) l(value);
    }

    /// <summary>The stored value as <typeparamref name="T"/>; the default when unset, null or of another type (logged).</summary>
    public static T? GetSharedValue<T>(string? name)
    {
        if (string.IsNullOrEmpty(name) || !ThisRun.sharedValues.TryGetValue(name, out var list) || list._value == null) return default;
        if (list._value is T t) return t;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "SharedValueManager invalid conversion from {0} to {1}", list._value.GetType().Name, typeof(T).Name));
        return default;
    }

    /// <summary>Subscribes; with <paramref name="callIfValueExists"/> and a stored value, calls it at once.</summary>
    public static void RegisterListener<T>(string? name, Action<T?>? listener, bool callIfValueExists)
    {
        if (listener == null || string.IsNullOrEmpty(name)) return;
        var list = GetOrCreate(name);
        if (!ThisRun.wrappers.TryGetValue((name, listener), out var wrapper))
        {
            wrapper = v => listener(v is T t ? t : default);
            ThisRun.wrappers[(name, listener)] = wrapper;
        }
        if (list._listeners.Add(wrapper))
        {
            ThisRun.sharedListenerCount++;
            if (ThisRun.sharedListenerCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared listeners. You might have a memory leak!");
        }
        if (callIfValueExists && list._hasValue) wrapper(list._value);
    }

    public static void UnregisterListener<T>(string? name, Action<T?>? listener)
    {
        if (listener == null || string.IsNullOrEmpty(name) || !ThisRun.sharedValues.TryGetValue(name, out var list)) return;
        if (!ThisRun.wrappers.Remove((name, listener), out var wrapper)) return;
        if (list._listeners.Remove(wrapper)) ThisRun.sharedListenerCount--;
    }

    private static SharedValueList GetOrCreate(string name)
    {
        if (!ThisRun.sharedValues.TryGetValue(name, out var list))
        {
            list = new SharedValueList();
            ThisRun.sharedValues[name] = list;
        }
        return list;
    }
}
