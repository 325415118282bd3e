using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Scene objects found by string key ("LocalPlayer", "MainCamera", ...). The first object registered
/// under a key stays in front until it is removed; listeners hear every change of the front object.
/// Main thread only.
/// </summary>
public sealed class SharedObjectManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public bool initialized;
        public SharedObjectManager? instance;
        public readonly Dictionary<string, SharedObjectList> sharedObjects = new(StringComparer.Ordinal);
        public int sharedObjectCount;
        public int sharedListenerCount;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    private const int LeakThreshold = 1000;

    /// <summary>How many objects this manager's run has registered under all keys.</summary>
    public int ObjectCount => OwnRun.sharedObjectCount;

    /// <summary>How many listeners this manager's run has registered under all keys.</summary>
    public int ListenerCount => OwnRun.sharedListenerCount;

    /// <summary>Creates the manager object once per run (again if its host went away).</summary>
    public static void Initialize()
    {
        if (ThisRun.initialized && ThisRun.instance.IsAlive()) return;
        if (!GameContext.Current.RunsOnThisThread) return;
        ThisRun.initialized = true;
        if (ThisRun.instance.IsAlive()) return;
        var go = new SceneObject("SharedObjectManager");
        // Held at once: while a scene is being switched on, the new object's components wake only
        // after it, and every registration meanwhile would otherwise make a manager of its own.
        ThisRun.instance = go.Add<SharedObjectManager>();
    }

    public static void SetSharedObject(string? name, object? value)
    {
        Initialize();
        if (string.IsNullOrEmpty(name) || !EngineObjects.IsAlive(value)) return;
        var list = GetOrCreate(name);
        if (list.objectList.Contains(value!)) return;
        list.objectList.Add(value!);
        ThisRun.sharedObjectCount++;
        if (ThisRun.sharedObjectCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared objects. You might have a memory leak!");
        if (list.objectList.Count == 1) list.Notify();
    }

    public static void RemoveSharedObject(string? name, object? value)
    {
        Initialize();
        if (string.IsNullOrEmpty(name) || value == null || !ThisRun.sharedObjects.TryGetValue(name, out var list)) return;
        var index = list.objectList.IndexOf(value);
        if (index < 0) return;
        list.objectList.RemoveAt(index);
        ThisRun.sharedObjectCount--;
        if (index == 0) list.Notify();
    }

    /// <summary>
    /// The front object under <paramref name="name"/> as a <typeparamref name="T"/>: itself, or the
    /// matching component, scene object or transform of the same object; null when absent or dead.
    /// A destroyed object left in front hides live objects behind it.
    /// </summary>
    public static T? GetSharedObject<T>(string? name) where T : class
    {
        Initialize();
        return Front<T>(ThisRun, name);
    }

    /// <summary>
    /// The front object under <paramref name="name"/> in <paramref name="host"/>'s run, as
    /// <see cref="GetSharedObject{T}(string?)"/> answers it: the lookup of code that has its host. Each
    /// shared key's owner wraps it in a typed <c>Of(host)</c>, so callers never spell the key.
    /// </summary>
    public static T? Find<T>(GameHost host, string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(host);
        return Front<T>(GameContext.For(host).Get<RunState>(), name);
    }

    private static T? Front<T>(RunState run, string? name) where T : class
    {
        if (string.IsNullOrEmpty(name) || !run.sharedObjects.TryGetValue(name, out var list)) return null;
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

    public static void RegisterListener(string? name, Action? listener)
    {
        Initialize();
        if (listener == null || string.IsNullOrEmpty(name)) return;
        if (!GetOrCreate(name).listeners.Add(listener)) return;
        ThisRun.sharedListenerCount++;
        if (ThisRun.sharedListenerCount == LeakThreshold + 1) Log.Warning("[Core] Too many shared listeners. You might have a memory leak!");
    }

    public static void UnregisterListener(string? name, Action? listener)
    {
        Initialize();
        if (listener == null || string.IsNullOrEmpty(name) || !ThisRun.sharedObjects.TryGetValue(name, out var list)) return;
        if (list.listeners.Remove(listener)) ThisRun.sharedListenerCount--;
    }

    private static SharedObjectList GetOrCreate(string name)
    {
        if (!ThisRun.sharedObjects.TryGetValue(name, out var list))
        {
            list = new SharedObjectList(name);
            ThisRun.sharedObjects[name] = list;
        }
        return list;
    }

    protected override void Enabled()
    {
        if (OwnRun.instance.IsAlive() && OwnRun.instance != this)
        {
            RenderUtils.Destroy(Object);
            return;
        }
        OwnRun.instance = this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Destroyed()
    {
        if (OwnRun.instance == this) OwnRun.instance = null;
    }
}
