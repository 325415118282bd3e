using System.Collections.Immutable;
using System.Globalization;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Hands each battle event to the subscribers of its kind and reports when every one of them has
/// finished with it. Immediate handlers run first, in registration order; then the handlers with a
/// callback run in groups of equal priority, highest first, each group starting once the one before
/// has called back. One dispatcher belongs to one battle: the driver owns it, calls
/// <see cref="Update"/> once a frame and sends the next event only after the last one completed.
/// </summary>
/// <remarks>
/// A handler with a callback that never calls back would hold the battle for ever, so each running
/// group has a watchdog: after <see cref="HandlerWatchdogSeconds"/> of updates the handlers still
/// holding the event are logged as errors and finished, unless every one of them waits on the
/// player (the summary, until its Continue). A handler that throws is logged and counts as
/// finished. Its callback belongs to that one event: called late (after the watchdog) or twice, it
/// changes nothing, and never finishes a later event.
/// </remarks>
public sealed class BattleDeltaDispatcher
{
    public const byte DEFAULT_PRIORITY = 100;

    /// <summary>The longest a view may hold one event; the slowest animation of a battle lasts a few seconds.</summary>
    public const float HandlerWatchdogSeconds = 12f;

    // Built once and never changed: the same order for every battle of every run.
    private static readonly ImmutableArray<DeltaType> RestoreOrder = MakeRestoreOrder();

    private readonly SubscriberCollection[] _listeners;
    private readonly Queue<Subscriber> _queuedSubscribers = new();
    private readonly List<Subscriber> _currentlyExecutingSubscribers = [];
    private readonly List<Subscriber> _pass = [];
    private readonly List<BattleDelta> _restoreDeltas = [];
    private Action? _callback;
    private BattleDelta? _pendingDelta;
    private float _groupHeldFor;

    public BattleDeltaDispatcher()
    {
        int kinds = 0;
        foreach (var kind in Enum.GetValues<DeltaType>())
            kinds = Math.Max(kinds, (int)kind + 1);
        _listeners = new SubscriberCollection[kinds];
        foreach (var kind in Enum.GetValues<DeltaType>())
        {
            if (kind != DeltaType.INVALID)
                _listeners[(int)kind] = new SubscriberCollection();
        }
    }

    /// <summary>An event is out and not every handler has finished with it.</summary>
    public bool IsBusy => _callback != null;

    /// <summary>Every handler still holding the event waits on the player (<see cref="BattleDeltaSubscriber.WaitsOnPlayer"/>).</summary>
    public bool WaitingOnPlayer
    {
        get
        {
            bool any = false;
            foreach (var record in _currentlyExecutingSubscribers)
            {
                if (record.Sub.SequenceDispatchComplete)
                    continue;
                if (!record.Sub.WaitsOnPlayer)
                    return false;
                any = true;
            }
            return any;
        }
    }

    /// <summary>The event being dispatched, or none.</summary>
    public BattleDelta? PendingDelta => _pendingDelta;

    /// <summary>Adds the subscriber's record at the end of its kind's list; one that has a record keeps it.</summary>
    public void RegisterSubscriber(BattleDeltaSubscriber sub)
    {
        ArgumentNullException.ThrowIfNull(sub);
        var collection = CollectionOf(sub.ListeningForType());
        if (collection != null && collection.IndexOf(sub) < 0)
            collection.All.Add(new Subscriber(sub, sub.DesiredPriority));
    }

    /// <summary>
    /// Removes the subscriber's record. A subscriber that leaves while it holds the event counts as
    /// finished with it, so a view switched off in the middle of its animation never holds the battle.
    /// </summary>
    public void UnregisterSubscriber(BattleDeltaSubscriber sub)
    {
        ArgumentNullException.ThrowIfNull(sub);
        var collection = CollectionOf(sub.ListeningForType());
        int at = collection?.IndexOf(sub) ?? -1;
        if (at >= 0)
            collection!.All.RemoveAt(at);
        foreach (var running in _currentlyExecutingSubscribers)
        {
            if (ReferenceEquals(running.Sub, sub))
                sub.AbandonDispatch();
        }
    }

    /// <summary>Sets the priority of the subscriber's record, adding the record at the end when it has none.</summary>
    public void PrioritizeSubscriber(BattleDeltaSubscriber sub, byte priority)
    {
        ArgumentNullException.ThrowIfNull(sub);
        var collection = CollectionOf(sub.ListeningForType());
        if (collection == null)
            return;
        int at = collection.IndexOf(sub);
        if (at >= 0)
            collection.All[at].Priority = priority;
        else
            collection.All.Add(new Subscriber(sub, priority));
    }

    /// <summary>Whether the subscriber has a record (for the views' own checks and the tests).</summary>
    public int RecordCount(BattleDeltaSubscriber sub)
    {
        var collection = CollectionOf(sub.ListeningForType());
        int n = 0;
        if (collection != null)
        {
            foreach (var record in collection.All)
            {
                if (ReferenceEquals(record.Sub, sub))
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Dispatches one event; <paramref name="onComplete"/> is called exactly once, when every handler has
    /// finished: inside this call when no handler with a callback listens, else from a later <see cref="Update"/>.
    /// </summary>
    public void Dispatch(BattleDelta delta, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(delta);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_callback != null)
            Log.Assert("Trying to dispatch a delta before the last delta was completely processed - not good!");
        if (_queuedSubscribers.Count > 0)
            Log.Assert("Trying to dispatch a delta before last delta was completely processed - not good!");
        if (_currentlyExecutingSubscribers.Count > 0)
            Log.Assert("Trying to dispatch a delta before last delta was completely processed - not good!");
        _queuedSubscribers.Clear();
        _currentlyExecutingSubscribers.Clear();

        _callback = onComplete;
        _pendingDelta = delta;
        var collection = CollectionOf(delta.DeltaType);
        if (collection != null)
        {
            // Immediate handlers, in registration order, over a copy: a handler may register or leave.
            collection.Responses(_pass);
            foreach (var record in _pass)
            {
                try
                {
                    record.Sub.BeginDispatch(delta);
                }
                catch (Exception e)
                {
                    Log.Error(Text("[BattleDeltaDispatcher] {0} failed on {1}; the battle goes on.", record.Sub.GetType().Name, delta.DeltaType));
                    Log.Exception(e);
                }
            }
            collection.SequencedResponses(_pass);
            foreach (var record in _pass)
                _queuedSubscribers.Enqueue(record);
        }
        _pass.Clear();
        if (_queuedSubscribers.Count == 0)
        {
            Complete();
            return;
        }
        DispatchToNextSequence();
    }

    /// <summary>
    /// Once a frame: finishes the running group when all its handlers have called back (or the
    /// watchdog has given up on them), then starts the next group or completes the event.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (_callback == null || _pendingDelta == null)
            return;
        if (!GroupFinished())
        {
            if (WaitingOnPlayer)
                return;
            _groupHeldFor += Math.Max(0f, deltaSeconds);
            if (_groupHeldFor < HandlerWatchdogSeconds)
                return;
            foreach (var record in _currentlyExecutingSubscribers)
            {
                if (record.Sub.SequenceDispatchComplete)
                    continue;
                Log.Error(Text("[BattleDeltaDispatcher] {0} held {1} for {2} s without calling back; finishing it so the battle goes on.",
                    record.Sub.GetType().Name, _pendingDelta.DeltaType, HandlerWatchdogSeconds));
                record.Sub.AbandonDispatch();
            }
        }
        _currentlyExecutingSubscribers.Clear();
        if (_queuedSubscribers.Count > 0)
            DispatchToNextSequence();
        else
            Complete();
    }

    /// <summary>
    /// Sets every restore handler to the battle's state: the fighting participants first, then every
    /// other kind in ascending order. A handler whose kind the battle holds nothing of is called once
    /// with no event.
    /// </summary>
    public void InitializeState(BattleRestoration restore)
    {
        ArgumentNullException.ThrowIfNull(restore);
        var spec = restore.GetSpec();
        foreach (var kind in RestoreOrder)
        {
            var collection = _listeners[(int)kind];
            collection.Restores(_pass);
            if (_pass.Count == 0)
                continue;
            _restoreDeltas.Clear();
            restore.GenerateDeltas(kind, _restoreDeltas);
            foreach (var record in _pass)
            {
                try
                {
                    record.Sub.Restore(spec, _restoreDeltas);
                }
                catch (Exception e)
                {
                    Log.Error(Text("[BattleDeltaDispatcher] {0} failed to restore {1}.", record.Sub.GetType().Name, kind));
                    Log.Exception(e);
                }
            }
        }
        _pass.Clear();
        _restoreDeltas.Clear();
    }

    private void DispatchToNextSequence()
    {
        if (_queuedSubscribers.Count == 0)
        {
            Log.Assert("Trying to start next sequence when there are no more subscribers to which to dispatch. This will hang.");
            return;
        }
        _groupHeldFor = 0f;
        _currentlyExecutingSubscribers.Add(_queuedSubscribers.Dequeue());
        byte priority = _currentlyExecutingSubscribers[0].Priority;
        while (_queuedSubscribers.Count > 0 && _queuedSubscribers.Peek().Priority == priority)
            _currentlyExecutingSubscribers.Add(_queuedSubscribers.Dequeue());
        var delta = _pendingDelta!;
        // A handler that leaves the battle may change the list; the group is the one just taken.
        for (int i = 0; i < _currentlyExecutingSubscribers.Count; i++)
        {
            var sub = _currentlyExecutingSubscribers[i].Sub;
            try
            {
                sub.BeginDispatchWithCallback(delta);
            }
            catch (Exception e)
            {
                Log.Error(Text("[BattleDeltaDispatcher] {0} failed on {1}; the battle goes on.", sub.GetType().Name, delta.DeltaType));
                Log.Exception(e);
                sub.AbandonDispatch();
            }
        }
    }

    private bool GroupFinished()
    {
        foreach (var record in _currentlyExecutingSubscribers)
        {
            if (!record.Sub.SequenceDispatchComplete)
                return false;
        }
        return true;
    }

    private void Complete()
    {
        var callback = _callback;
        _callback = null;
        _pendingDelta = null;
        _queuedSubscribers.Clear();
        _currentlyExecutingSubscribers.Clear();
        callback?.Invoke();
    }

    private SubscriberCollection? CollectionOf(DeltaType kind) =>
        (int)kind < _listeners.Length ? _listeners[(int)kind] : null;

    private static ImmutableArray<DeltaType> MakeRestoreOrder()
    {
        var order = new List<DeltaType> { DeltaType.PARTICIPANT_FIGHTING };
        foreach (var kind in Enum.GetValues<DeltaType>().Order())
        {
            if (kind is not (DeltaType.INVALID or DeltaType.PARTICIPANT_FIGHTING))
                order.Add(kind);
        }
        return [.. order];
    }

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A subscriber's record in one kind's list; equal when it is the same subscriber.</summary>
    private sealed class Subscriber(BattleDeltaSubscriber sub, byte priority) : IEquatable<Subscriber>
    {
        public readonly BattleDeltaSubscriber Sub = sub;
        public byte Priority = priority;

        public bool Equals(Subscriber? other) => other is not null && ReferenceEquals(Sub, other.Sub);

        public override bool Equals(object? obj) => Equals(obj as Subscriber);

        public override int GetHashCode() => Sub.GetHashCode();
    }

    /// <summary>
    /// The records of one kind in registration order. The passes are filtered copies taken anew at
    /// each use, so a subscriber that registers or leaves during a pass never disturbs it.
    /// </summary>
    private sealed class SubscriberCollection
    {
        public readonly List<Subscriber> All = [];

        public int IndexOf(BattleDeltaSubscriber sub)
        {
            for (int i = 0; i < All.Count; i++)
            {
                if (ReferenceEquals(All[i].Sub, sub))
                    return i;
            }
            return -1;
        }

        public void Restores(List<Subscriber> into)
        {
            into.Clear();
            foreach (var record in All)
            {
                if (record.Sub.HasRestore())
                    into.Add(record);
            }
        }

        public void Responses(List<Subscriber> into)
        {
            into.Clear();
            foreach (var record in All)
            {
                if (record.Sub.HasResponse())
                    into.Add(record);
            }
        }

        /// <summary>Highest priority first; equal priorities keep their registration order (an insertion sort, stable).</summary>
        public void SequencedResponses(List<Subscriber> into)
        {
            into.Clear();
            foreach (var record in All)
            {
                if (!record.Sub.HasResponseWithCallback())
                    continue;
                int at = into.Count;
                while (at > 0 && into[at - 1].Priority < record.Priority)
                    at--;
                into.Insert(at, record);
            }
        }
    }
}
