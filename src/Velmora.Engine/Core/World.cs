using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// The object graph of one host: which components are live, the tick lists in enable order, pending
/// starts, deferred destruction, routines and scenes. The frame loop in <see cref="GameHost"/> drives it.
/// </summary>
internal sealed class World
{
    private readonly TickList _ticks = new(HookMask.Tick);
    private readonly TickList _lates = new(HookMask.LateTick);
    private readonly TickList _fixeds = new(HookMask.FixedTick);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _others = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    public World(FrameTime time, GameHost host)
    {
        Time = time;
        Host = host;
        Routines = new RoutineRunner(time);
        Scenes = new SceneManager(this);
    }

    public FrameTime Time { get; }

    public GameHost Host { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    /// <summary>Goes up whenever any object's world pose changes; lets pose caches skip a scan when nothing moved.</summary>
    public uint TransformVersion { get; set; }

    public Scene TargetScene => Scenes.Building ?? Scenes.Active;

    /// <summary>Entries in the tick list (holes included until the next compaction).</summary>
    public int TickCount => _ticks.Count;

    // ---- switching ----------------------------------------------------------------------------

    /// <summary>Runs <c>Created</c> if due, then switches the component on if it should be.</summary>
    public void WakeAndSwitch(Component c)
    {
        if (c.State == LifeState.Created && c.Owner!.IsActiveInTree)
        {
            c.State = LifeState.Awake;
            Call(c, static x => x.Created(), "Created");
        }
        ComponentSwitched(c);
    }

    /// <summary>Brings the component's live status in line with its flags, running Enabled or Disabled.</summary>
    public void ComponentSwitched(Component c)
    {
        var shouldLive = c.IsEnabledInTree && c.State != LifeState.Created;
        if (shouldLive == c.IsLive) return;
        if (shouldLive)
        {
            c.IsLive = true;
            if (c.State == LifeState.Awake) c.State = LifeState.Enabled;
            if ((c.Hooks & HookMask.Tick) != 0) c.TickSlot = _ticks.Add(c);
            if ((c.Hooks & HookMask.LateTick) != 0) c.LateSlot = _lates.Add(c);
            if ((c.Hooks & HookMask.FixedTick) != 0) c.FixedSlot = _fixeds.Add(c);
            if ((c.Hooks & (HookMask.Focus | HookMask.Quitting)) != 0) _others.Add(c);
            if (c.State < LifeState.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
            Call(c, static x => x.Enabled(), "Enabled");
        }
        else
        {
            c.IsLive = false;
            _ticks.Remove(ref c.TickSlot);
            _lates.Remove(ref c.LateSlot);
            _fixeds.Remove(ref c.FixedSlot);
            _others.Remove(c);
            // Routines belong to an active component; switching it off ends them.
            Routines.StopAll(c);
            Call(c, static x => x.Disabled(), "Disabled");
        }
    }

    // ---- frame phases -------------------------------------------------------------------------

    public void FixedTicks()
    {
        var list = _fixeds;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            if (c.State < LifeState.Started) Start(c);
            if (!c.IsLive) continue;
            try
            {
                c.FixedTick();
            }
            catch (Exception ex)
            {
                Report(c, "FixedTick", ex);
            }
        }
        list.Compact();
    }

    /// <summary>Runs the <c>Started</c> hooks queued before this point; later ones wait a frame.</summary>
    public void PendingStarts()
    {
        var n = _pendingStart.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.State < LifeState.Started && c.IsLive) Start(c);
        }
        _pendingStart.RemoveRange(0, n);
    }

    public void Ticks()
    {
        var list = _ticks;
        // Components switched on during this loop sit past n and tick from the next frame.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || c.State < LifeState.Started) continue;
            try
            {
                c.Tick();
            }
            catch (Exception ex)
            {
                Report(c, "Tick", ex);
            }
        }
        list.Compact();
    }

    public void LateTicks()
    {
        var list = _lates;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || c.State < LifeState.Started) continue;
            try
            {
                c.LateTick();
            }
            catch (Exception ex)
            {
                Report(c, "LateTick", ex);
            }
        }
        list.Compact();
    }

    public void FocusChanged(bool focused)
    {
        foreach (var c in _others.ToArray())
            if ((c.Hooks & HookMask.Focus) != 0 && c.IsLive)
            {
                try
                {
                    c.AppFocusChanged(focused);
                }
                catch (Exception ex)
                {
                    Report(c, "AppFocusChanged", ex);
                }
            }
    }

    public void Quitting()
    {
        foreach (var c in _others.ToArray())
            if ((c.Hooks & HookMask.Quitting) != 0 && c.IsLive) Call(c, static x => x.AppQuitting(), "AppQuitting");
    }

    private static void Start(Component c)
    {
        c.State = LifeState.Started;
        Call(c, static x => x.Started(), "Started");
    }

    // ---- destruction --------------------------------------------------------------------------

    public void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);

    public void QueueDestroy(Component c) => _destroyComponents.Add(c);

    /// <summary>End of frame: everything marked for destruction goes, children with their parents.</summary>
    public void DestroyQueued()
    {
        // Destroyed hooks may mark more; loop until the queue is empty.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponent(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyObject(o);
            }
        }
    }

    public static void DestroyComponent(Component c)
    {
        if (c.State == LifeState.Destroyed) return;
        var wasAwake = c.State != LifeState.Created;
        c.IsEnabled = false;
        var owner = c.Owner!;
        c.State = LifeState.Destroyed;
        if (wasAwake) Call(c, static x => x.Destroyed(), "Destroyed");
        owner.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree now: Disabled hooks, then Destroyed hooks, then removal.</summary>
    public static void DestroyObject(SceneObject o)
    {
        if (o.State == LifeState.Destroyed) return;
        var parentInTree = o.Parent?.IsActiveInTree ?? o.Scene.IsLoaded;
        o.MarkInactiveForDestroy();
        o.RefreshTree(parentInTree);
        o.XformUnsafe.DetachForDestroy();
        Finish(o);
    }

    private static void Finish(SceneObject o)
    {
        using var comps = o.ComponentSnapshot();
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State == LifeState.Destroyed) continue;
            var wasAwake = c.State != LifeState.Created;
            c.State = LifeState.Destroyed;
            c.IsLive = false;
            if (wasAwake) Call(c, static x => x.Destroyed(), "Destroyed");
        }
        o.State = LifeState.Destroyed;
        // Destroyed hooks may add or move children: walk a copy, so none is skipped, and leave alone a
        // child that a hook took elsewhere (it lives on under its new parent).
        using var children = o.XformUnsafe.ChildSnapshot();
        for (var i = 0; i < children.Count; i++)
            if (children[i].Parent == o.XformUnsafe) Finish(children[i].Object);
    }

    // ---- errors -------------------------------------------------------------------------------

    private static void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Report(c, name, ex);
        }
    }

    private static void Report(Component c, string hook, Exception ex) =>
        EngineLog.Exception($"{c.GetType().Name}.{hook} on \"{c.Owner?.Name}\" failed", ex);
}
