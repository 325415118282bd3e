using System.Collections;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Scenes of one host: builders registered by name, loads queued and carried out at the end of a frame,
/// the active scene and the set of objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the empty scene a host starts in.</summary>
    public const string EmptySceneName = "Empty";

    private readonly Dictionary<string, Func<SceneBuilder>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<(SceneOp Op, bool Unload)> _queue = new();
    private readonly World _world;
    private (SceneOp Op, Scene Scene, IEnumerator Steps)? _building;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(world.Host, "KeepAcrossLoads", persistent: true) { IsLoaded = true };
        var empty = new Scene(world.Host, EmptySceneName) { IsLoaded = true };
        _loaded.Add(empty);
        Active = empty;
    }

    /// <summary>The scene new objects go to and whose name the game treats as "where we are".</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene being built, if any; new objects land there.</summary>
    internal Scene? Building { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the old and new active scene.</summary>
    public event Action<Scene, Scene>? ActiveChanged;

    public void Register(string name, Func<SceneBuilder> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        _builders[name] = factory;
    }

    public void Register(string name, Action<Scene> build) => Register(name, () => new DelegateSceneBuilder(build));

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a load; it is carried out at the end of this frame and finishes no earlier.</summary>
    public SceneOp Load(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneOp(name, mode);
        _queue.Enqueue((op, false));
        return op;
    }

    /// <summary>Queues the unload of a loaded scene by name.</summary>
    public SceneOp Unload(string name)
    {
        var op = new SceneOp(name, LoadMode.Additive);
        _queue.Enqueue((op, true));
        return op;
    }

    public Scene? Find(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Makes a loaded scene the active one.</summary>
    public void SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded.");
        if (scene == Active) return;
        var old = Active;
        Active = scene;
        Raise(ActiveChanged, old, scene);
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in loaded scenes and the kept set.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in _loaded)
            foreach (var r in s.Roots) r.CollectInChildren(list, includeInactive);
        foreach (var r in Persistent.Roots) r.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Moves a root object (and its subtree) into the kept set.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        obj.ThrowIfDestroyed();
        if (obj.Parent is not null) obj.Xform.Reparent(null, keepWorld: true);
        if (obj.Scene.IsPersistent) return;
        obj.Scene.RemoveRoot(obj);
        Persistent.AddRoot(obj);
        obj.XformUnsafe.MoveToScene(Persistent);
        obj.RefreshTree(true);
    }

    /// <summary>End-of-frame work: steps a build in progress, else starts the next queued operation.</summary>
    internal void Process()
    {
        if (_building is { } b)
        {
            StepBuild(b.Op, b.Scene, b.Steps);
            return;
        }
        // Only what was queued before this point runs now, so a load queued by a scene's own hooks waits.
        var count = _queue.Count;
        for (var i = 0; i < count && _building is null; i++)
        {
            var (op, unload) = _queue.Dequeue();
            if (unload) DoUnload(op);
            else StartLoad(op);
        }
    }

    private void StartLoad(SceneOp op)
    {
        if (!_builders.TryGetValue(op.Name, out var factory))
        {
            EngineLog.Error($"No scene is registered as \"{op.Name}\".");
            op.Finish($"No scene is registered as \"{op.Name}\".");
            return;
        }
        if (op.Mode == LoadMode.Single)
        {
            foreach (var s in _loaded.ToArray()) UnloadScene(s);
            _world.Time.SceneStart = _world.Time.Now;
        }
        var scene = new Scene(_world.Host, op.Name);
        op.Scene = scene;
        op.Progress = 0.5f;
        IEnumerator? steps;
        Building = scene;
        try
        {
            steps = factory().Build(scene);
        }
        catch (Exception ex)
        {
            FailBuild(op, scene, ex);
            return;
        }
        finally
        {
            Building = null;
        }
        if (steps is null) Activate(op, scene);
        else StepBuild(op, scene, steps);
    }

    private void StepBuild(SceneOp op, Scene scene, IEnumerator steps)
    {
        Building = scene;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception ex)
        {
            _building = null;
            FailBuild(op, scene, ex);
            return;
        }
        finally
        {
            Building = null;
        }
        if (more)
        {
            _building = (op, scene, steps);
            return;
        }
        _building = null;
        Activate(op, scene);
    }

    private void FailBuild(SceneOp op, Scene scene, Exception ex)
    {
        EngineLog.Exception($"Building scene \"{scene.Name}\" failed", ex);
        foreach (var r in scene.Roots.ToArray()) World.DestroyObject(r);
        op.Finish($"Building scene \"{scene.Name}\" failed: {ex.Message}");
        if (_loaded.Count == 0) FallBackToEmpty();
    }

    private void Activate(SceneOp op, Scene scene)
    {
        scene.IsLoaded = true;
        _loaded.Add(scene);
        foreach (var r in scene.Roots.ToArray()) r.RefreshTree(true);
        var old = Active;
        if (op.Mode == LoadMode.Single || !_loaded.Contains(old))
        {
            Active = scene;
            if (old != scene) Raise(ActiveChanged, old, scene);
        }
        Raise(SceneLoaded, scene);
        op.Finish(null);
    }

    private void DoUnload(SceneOp op)
    {
        var scene = Find(op.Name);
        if (scene is null)
        {
            op.Finish($"Scene \"{op.Name}\" is not loaded.");
            return;
        }
        op.Scene = scene;
        UnloadScene(scene);
        if (_loaded.Count == 0) FallBackToEmpty();
        else if (Active == scene) SetActive(_loaded[0]);
        op.Finish(null);
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var r in scene.Roots.ToArray()) World.DestroyObject(r);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        Raise(SceneUnloaded, scene);
    }

    private void FallBackToEmpty()
    {
        var empty = new Scene(_world.Host, EmptySceneName) { IsLoaded = true };
        _loaded.Add(empty);
        var old = Active;
        Active = empty;
        Raise(ActiveChanged, old, empty);
    }

    // Each handler on its own: one that throws is logged and the others still hear the event.
    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(arg);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A scene event handler failed", ex);
            }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(a, b);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A scene event handler failed", ex);
            }
        }
    }
}
