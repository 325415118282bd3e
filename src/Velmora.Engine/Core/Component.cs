using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override only the hooks you need: the loop calls
/// per-frame hooks only on types that override them. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    // The owner's transform, kept here so a component moving its object each tick reads one object, not two.
    private Xform? _xform;
    private bool _enabled = true;

    // Slots in the host's tick lists while the component is live (-1 when not listed).
    internal int TickSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal bool IsLive;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal HookMask Hooks;

    public LifeState State { get; internal set; }

    /// <summary>The object this component belongs to.</summary>
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    public SceneObject Object
    {
        get
        {
            ThrowIfDestroyed();
            return _owner!;
        }
    }

    /// <summary>The object's transform (a destroyed component's object is destroyed with it, so one check covers both).</summary>
    public Xform Xform
    {
        get
        {
            ThrowIfDestroyed();
            return _xform!;
        }
    }

    /// <summary>The transform without the liveness check, for engine internals.</summary>
    internal Xform? XformUnsafe => _xform;

    /// <summary>The owner without the liveness check, for engine internals.</summary>
    internal SceneObject? Owner => _owner;

    /// <summary>The component's own switch; it runs only while this and its object are active.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            _owner!.World.ComponentSwitched(this);
        }
    }

    /// <summary>True when enabled, alive, and its object is active in the tree.</summary>
    public bool IsEnabledInTree => _enabled && State != LifeState.Destroyed && _owner is { IsActiveInTree: true };

    /// <summary>A field-by-field copy with the engine's own bookkeeping reset, for cloning.</summary>
    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c._xform = null;
        c.TickSlot = c.LateSlot = c.FixedSlot = -1;
        c.IsLive = c.StartQueued = c.DestroyQueued = false;
        c.State = LifeState.Created;
        c.Copied();
        return c;
    }

    /// <summary>On a fresh copy made for cloning, before its references are remapped: engine components give the copy its own working state.</summary>
    internal virtual void Copied() { }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _xform = owner.XformUnsafe;
        Hooks = HookScanner.For(GetType());
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (State == LifeState.Destroyed || DestroyQueued) return;
        DestroyQueued = true;
        _owner!.World.QueueDestroy(this);
    }

    internal void ThrowIfDestroyed()
    {
        if (State == LifeState.Destroyed) throw new ObjectDestroyedException($"Component {GetType().Name}");
    }

    // ---- hooks --------------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in the tree.</summary>
    protected internal virtual void Created() { }

    protected internal virtual void Enabled() { }

    protected internal virtual void Started() { }

    protected internal virtual void Tick() { }

    protected internal virtual void LateTick() { }

    protected internal virtual void FixedTick() { }

    protected internal virtual void Disabled() { }

    protected internal virtual void Destroyed() { }

    protected internal virtual void AppFocusChanged(bool focused) { }

    protected internal virtual void AppQuitting() { }

    // ---- routines and scheduled calls ----------------------------------------------------------

    /// <summary>Starts a routine owned by this component; it runs to its first yield at once.</summary>
    public Routine Run(IEnumerator steps) => Run(steps, scheduled: false);

    private Routine Run(IEnumerator steps, bool scheduled)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsEnabledInTree) throw new InvalidOperationException($"{GetType().Name} on \"{_owner!.Name}\" is not active, so it cannot run a routine.");
        return _owner!.World.Routines.Start(this, steps, scheduled);
    }

    /// <summary>Stops one routine this component started.</summary>
    public void Stop(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component runs, scheduled calls included.</summary>
    public void StopRoutines() => _owner?.World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after a scaled delay.</summary>
    public Routine After(float seconds, Action action) => Run(AfterSteps(seconds, action), scheduled: true);

    /// <summary>Calls <paramref name="action"/> every <paramref name="seconds"/> scaled seconds.</summary>
    public Routine Every(float seconds, Action action)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval must be positive.");
        return Run(EverySteps(seconds, action), scheduled: true);
    }

    /// <summary>Cancels the calls made with <see cref="After"/> and <see cref="Every"/>.</summary>
    public void CancelScheduled() => _owner?.World.Routines.StopAll(this, scheduledOnly: true);

    private static IEnumerator AfterSteps(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private IEnumerator EverySteps(float seconds, Action action)
    {
        // Due times are counted from the start, so a long frame does not push later calls back.
        var time = _owner!.World.Time;
        var next = time.Now + seconds;
        while (true)
        {
            while (time.Now < next) yield return null;
            next += seconds;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A repeated call failed", ex);
            }
        }
    }

    public override string ToString() => $"{GetType().Name} on {(_owner?.Name ?? "nothing")}";
}
