using System.Diagnostics.CodeAnalysis;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>Battle events not yet taken by the driver, first in, first out. It owns them until they are dequeued.</summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the battle driver and views use it.")]
public class DeltaQueue
{
    [BinarySerialized(1)] private List<BattleDelta> _deltas = [];

    public int Count => _deltas.Count;

    /// <summary>The queued events in order, for reading.</summary>
    public IReadOnlyList<BattleDelta> Items => _deltas;

    public void Enqueue(BattleDelta delta) => _deltas.Add(delta);

    /// <summary>Removes and returns the first event; the caller checks <see cref="Count"/> first.</summary>
    public BattleDelta Dequeue()
    {
        var first = _deltas[0];
        _deltas.RemoveAt(0);
        return first;
    }

    public void Clear() => _deltas.Clear();

    /// <summary>Puts all events of <paramref name="oldQueue"/>, in their order, ahead of this queue's.</summary>
    public void PutInFront(DeltaQueue oldQueue)
    {
        if (ReferenceEquals(oldQueue, this))
            return;
        _deltas.InsertRange(0, oldQueue._deltas);
    }

    public void AddTo(List<BattleDelta> list) => list.AddRange(_deltas);

    /// <summary>
    /// Mirrors every participant event to the other squad, so the invited player of a
    /// player-against-player battle sees the host's events from its own side. Rounds and the winner
    /// stay as they are.
    /// </summary>
    public void FlipSquads()
    {
        foreach (var delta in _deltas)
        {
            if (delta is ParticipantDelta participant)
                participant.SquadID = (byte)(1 - participant.SquadID);
        }
    }
}
