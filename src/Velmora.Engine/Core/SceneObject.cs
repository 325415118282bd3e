using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// A thing in a scene: a name, a stable id, a tag, a layer, an active flag, one <see cref="Xform"/> and
/// an ordered list of components. New objects land in the scene being built, else the active scene.
/// </summary>
public sealed class SceneObject
{
    private static long _nextId;

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInTree;
    private string _name;
    private readonly Xform _xform;

    internal readonly World World;
    internal bool DestroyQueued;

    /// <summary>The host this object lives on, for the services the layers above attached to it.</summary>
    public GameHost Host => World.Host;

    /// <summary>Creates an active object at the root of the current target scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, null, EngineContext.Require().World)
    {
    }

    /// <summary>Creates an active object under <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent)
        : this(name, parent ?? throw new ArgumentNullException(nameof(parent)), parent.World)
    {
    }

    private SceneObject(string name, SceneObject? parent, World world)
    {
        _name = name ?? "";
        World = world;
        Id = Interlocked.Increment(ref _nextId);
        _xform = new Xform(this);
        if (parent is null)
        {
            Scene = world.TargetScene;
            Scene.AddRoot(this);
            _activeInTree = Scene.IsLoaded;
        }
        else
        {
            parent.ThrowIfDestroyed();
            Scene = parent.Scene;
            _xform.AttachTo(parent._xform);
            _activeInTree = parent.IsActiveInTree;
        }
        if (_activeInTree) State = LifeState.Awake;
    }

    public long Id { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get;
        set
        {
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value));
            field = value;
        }
    }

    public LifeState State { get; internal set; }

    public Xform Xform
    {
        get
        {
            ThrowIfDestroyed();
            return _xform;
        }
    }

    /// <summary>The scene this object belongs to (the persistent set for kept objects).</summary>
    public Scene Scene { get; internal set; }

    public bool IsActive => _activeSelf;

    public bool IsActiveInTree => _activeInTree;

    public bool IsDestroyPending => DestroyQueued;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself, for the engine's per-frame walks (index loops, no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    public SceneObject? Parent => _xform.Parent?.Object;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        var parentInTree = _xform.Parent is null ? Scene.IsLoaded : _xform.Parent.Object.IsActiveInTree;
        RefreshTree(parentInTree);
    }

    /// <summary>Re-derives the active-in-tree flag below a change and runs the hooks it implies.</summary>
    internal void RefreshTree(bool parentInTree)
    {
        var now = parentInTree && _activeSelf && State != LifeState.Destroyed;
        if (now == _activeInTree) return;
        _activeInTree = now;
        if (now && State == LifeState.Created) State = LifeState.Awake;
        // Hooks run below may add, destroy or move components and children; walk copies so that nobody
        // is skipped, and pass over children that a hook took elsewhere (their new parent decides).
        using (var comps = ComponentSnapshot())
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (now) World.WakeAndSwitch(comps[i]);
                else World.ComponentSwitched(comps[i]);
            }
        }
        using var children = XformUnsafe.ChildSnapshot();
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Parent == XformUnsafe && child.Object.State != LifeState.Destroyed) child.Object.RefreshTree(_activeInTree);
        }
    }

    /// <summary>The components as they are now, for walks that call user code on them.</summary>
    internal Snapshot<Component> ComponentSnapshot() => new(_components);

    /// <summary>The transform without the liveness check, for engine internals.</summary>
    internal Xform XformUnsafe => _xform;

    // ---- components -------------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => (T)AddCore(new T());

    public Component Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddCore((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a cloned component without waking it (the clone is still inactive).</summary>
    internal void AttachCopy(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    private Component AddCore(Component c)
    {
        ThrowIfDestroyed();
        c.Attach(this);
        _components.Add(c);
        if (_activeInTree) World.WakeAndSwitch(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && c.State != LifeState.Destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>All live components of type <typeparamref name="T"/>, in component order.</summary>
    public List<T> GetAll<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.State != LifeState.Destroyed) list.Add(t);
        return list;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>Depth-first search of this object and its children.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (!includeInactive && !_activeInTree) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var xf = Xform;
        for (var i = 0; i < xf.ChildCount; i++)
        {
            var found = xf.Child(i).Object.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matching components in this subtree, depth first.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInTree) return;
        foreach (var c in _components)
            if (c is T t && c.State != LifeState.Destroyed) list.Add(t);
        var xf = XformUnsafe;
        for (var i = 0; i < xf.ChildCount; i++) xf.Child(i).Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object or the nearest ancestor holding a <typeparamref name="T"/>.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Sets the layer of this object and its whole subtree, inactive children included.</summary>
    public void SetLayerRecursive(int layer)
    {
        Layer = layer;
        var xf = Xform;
        for (var i = 0; i < xf.ChildCount; i++) xf.Child(i).Object.SetLayerRecursive(layer);
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> (public or not) on every live component whose method of
    /// that name fits <paramref name="arg"/>: one parameter of the argument's type (or a base of it); with
    /// no argument, no parameter, else one parameter that takes null. Returns how many were called; a
    /// throwing receiver is logged and the others still run.
    /// </summary>
    public int SendByName(string method, object? arg = null)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(method);
        var called = 0;
        var argType = arg?.GetType();
        using var comps = ComponentSnapshot();
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State == LifeState.Destroyed) continue;
            var (m, takesArg) = Receivers.GetOrAdd((c.GetType(), method, argType), FindReceiver);
            if (m is null) continue;
            called++;
            try
            {
                m.Invoke(c, takesArg ? [arg] : null);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Exception($"{c.GetType().Name}.{method} on \"{Name}\" failed", ex.InnerException ?? ex);
            }
        }
        return called;
    }

    // Receivers by component type, method name and argument type (null: no argument), found once each.
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), (MethodInfo? Method, bool TakesArg)> Receivers = new();

    private static readonly Func<(Type Type, string Name, Type? Arg), (MethodInfo?, bool)> FindReceiver = static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The most derived type's method wins; within a type, a parameterless one is preferred without an argument.
        for (var t = key.Type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? takesNull = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != key.Name || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsByRef) continue;
                if (key.Arg is { } argType)
                {
                    if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return (m, true);
                }
                else if (ps.Length == 0)
                {
                    return (m, false);
                }
                else if (ps.Length == 1 && takesNull is null && TakesNull(ps[0].ParameterType))
                {
                    takesNull = m;
                }
            }
            if (takesNull is not null) return (takesNull, true);
        }
        return (null, false);
    };

    private static bool TakesNull(Type t) => !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;

    /// <summary>A deep copy of <paramref name="template"/> (see <see cref="Cloning"/>).</summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null, bool keepWorld = false) =>
        Cloning.Clone(template, parent, keepWorld);

    // ---- destruction ------------------------------------------------------------------------

    /// <summary>Destroys this object and its children at the end of the frame; until then it stays in place.</summary>
    public void Destroy()
    {
        if (State == LifeState.Destroyed || DestroyQueued) return;
        DestroyQueued = true;
        World.QueueDestroy(this);
    }

    /// <summary>Destroys this object and its children at once.</summary>
    public void DestroyNow() => World.DestroyObject(this);

    /// <summary>Destroys every child at the end of the frame.</summary>
    public void DestroyChildren()
    {
        var xf = Xform;
        for (var i = 0; i < xf.ChildCount; i++) xf.Child(i).Object.Destroy();
    }

    internal void ThrowIfDestroyed()
    {
        if (State == LifeState.Destroyed) throw new ObjectDestroyedException($"Object \"{_name}\"");
    }

    internal void MarkInactiveForDestroy() => _activeSelf = false;

    public override string ToString() => State == LifeState.Destroyed ? $"{_name} (destroyed)" : _name;
}
