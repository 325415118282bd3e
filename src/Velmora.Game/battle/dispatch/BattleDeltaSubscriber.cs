using Qel.Duzaviz.Simulation;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Listens for one kind of battle event for the views that stored their handlers in it. It registers
/// with its battle's dispatcher when switched on and leaves when switched off; a view switched off
/// receives nothing. It holds up to three handlers: immediate, with a completion callback (for
/// something that takes time), and restore (used only when the views are set to a battle's state).
/// </summary>
public abstract class BattleDeltaSubscriber
{
    private readonly BattleDeltaDispatcher _dispatcher;
    private bool _enabled;
    private bool _sequenceDispatchComplete = true;
    private int _dispatchSerial;

    protected BattleDeltaSubscriber(BattleDeltaDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        _dispatcher = dispatcher;
    }

    /// <summary>The priority with which the subscriber registers: higher handlers with callbacks run first.</summary>
    public byte DesiredPriority { get; set; } = BattleDeltaDispatcher.DEFAULT_PRIORITY;

    /// <summary>
    /// Its handler with callback holds the event until the player acts (the summary until its
    /// Continue): the watchdog leaves it be, however long a child reads.
    /// </summary>
    public bool WaitsOnPlayer { get; set; }

    /// <summary>False from the start of its handler with callback until that handler calls back.</summary>
    public bool SequenceDispatchComplete => _sequenceDispatchComplete;

    public BattleDeltaDispatcher Dispatcher => _dispatcher;

    /// <summary>Switched on: registers with the dispatcher. Switched off: leaves it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled)
                return;
            _enabled = value;
            if (value)
            {
                _sequenceDispatchComplete = true;
                _dispatcher.RegisterSubscriber(this);
            }
            else
            {
                _dispatcher.UnregisterSubscriber(this);
            }
        }
    }

    public virtual DeltaType ListeningForType() => DeltaType.INVALID;

    public virtual bool HasRestore() => false;

    public virtual bool HasResponse() => false;

    public virtual bool HasResponseWithCallback() => false;

    protected virtual void OnBattleDeltaWithCallback(BattleDelta delta, Action callback) => callback();

    protected virtual void OnBattleDelta(BattleDelta delta)
    {
    }

    protected virtual void OnStateRestore(BattleSpec spec, BattleDelta? delta)
    {
    }

    public void BeginDispatch(BattleDelta delta) => OnBattleDelta(delta);

    /// <summary>
    /// Starts the handler with callback. The callback it gets finishes this dispatch only: called a
    /// second time, or after the watchdog gave up on it, it does nothing.
    /// </summary>
    public void BeginDispatchWithCallback(BattleDelta delta)
    {
        int serial = ++_dispatchSerial;
        _sequenceDispatchComplete = false;
        OnBattleDeltaWithCallback(delta, () => FinishedDispatch(serial));
    }

    /// <summary>Counts the running handler as finished without its callback (the watchdog, a failure, leaving).</summary>
    internal void AbandonDispatch()
    {
        _dispatchSerial++;
        _sequenceDispatchComplete = true;
    }

    private void FinishedDispatch(int serial)
    {
        if (serial == _dispatchSerial)
            _sequenceDispatchComplete = true;
    }

    /// <summary>Once with no event when the list is empty, else once per event in order.</summary>
    public void Restore(BattleSpec spec, List<BattleDelta> deltas)
    {
        if (deltas.Count == 0)
        {
            OnStateRestore(spec, null);
            return;
        }
        foreach (var delta in deltas)
            OnStateRestore(spec, delta);
    }
}

/// <summary>
/// The shared body of the subscriber kinds: the event converted to its record type (a record of
/// another type is an error and is not passed on) and handed to the stored handlers. A handler field
/// is a delegate list: a view stores its handler with <c>=</c>, replacing what is there, or adds it with <c>+=</c>.
/// </summary>
public abstract class BattleDeltaSubscriber<TDelta> : BattleDeltaSubscriber where TDelta : BattleDelta
{
    private readonly DeltaType _type;

    protected BattleDeltaSubscriber(BattleDeltaDispatcher dispatcher, DeltaType type) : base(dispatcher) => _type = type;

    protected Action<TDelta, Action>? WithCallback { get; set; }

    protected Action<TDelta>? Immediate { get; set; }

    protected Action<BattleSpec, TDelta?>? Restored { get; set; }

    public sealed override DeltaType ListeningForType() => _type;

    public sealed override bool HasRestore() => Restored != null;

    public sealed override bool HasResponse() => Immediate != null;

    public sealed override bool HasResponseWithCallback() => WithCallback != null;

    protected sealed override void OnBattleDelta(BattleDelta delta) => Immediate?.Invoke(Convert(delta));

    /// <summary>The handler owns the callback; when no handler is stored, or the handler removed itself, the callback is called here as well.</summary>
    protected sealed override void OnBattleDeltaWithCallback(BattleDelta delta, Action callback)
    {
        var typed = Convert(delta);
        var handler = WithCallback;
        handler?.Invoke(typed, callback);
        if (handler == null || WithCallback == null)
            callback();
    }

    protected sealed override void OnStateRestore(BattleSpec spec, BattleDelta? delta) =>
        Restored?.Invoke(spec, delta == null ? null : Convert(delta));

    private TDelta Convert(BattleDelta delta) => delta as TDelta
        ?? throw new InvalidCastException($"{GetType().Name} was handed a {delta.GetType().Name} ({delta.DeltaType}) instead of a {typeof(TDelta).Name}.");
}
