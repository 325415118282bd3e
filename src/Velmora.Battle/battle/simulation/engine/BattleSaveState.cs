using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// The whole, transferable battle. The marked fields are what a player-against-player host sends to
/// its guest; the `BattleSpec` is not sent, the receiver keeps its own.
/// </summary>
public class BattleSaveState
{
    public BattleSpec Spec = new();

    /// <summary>Index = squad id.</summary>
    [BinarySerialized(0)] public Squad[] Squads = new Squad[Constants.NUM_TEAMS];

    [BinarySerialized(1)] public bool GameOver;

    /// <summary>255 until the start, then one more per completed exchange without replacement, stopping at 254.</summary>
    [BinarySerialized(2)] public byte RoundsExecuted = Constants.BATTLE_NOT_STARTED;

    /// <summary>Only replacement requests are accepted.</summary>
    [BinarySerialized(3)] public bool ReplacementRequired;

    /// <summary>Participant id of each squad's combatant.</summary>
    [BinarySerialized(4)] public byte[] Combatants = new byte[Constants.NUM_TEAMS];

    [BinarySerialized(5)] public DeltaQueue Deltas = new();

    public bool HasStarted => RoundsExecuted != Constants.BATTLE_NOT_STARTED;

    public void Enqueue(BattleDelta delta) => Deltas.Enqueue(delta);

    public BattleDelta Dequeue() => Deltas.Dequeue();

    public int DeltaCount => Deltas.Count;

    public void ClearDeltas() => Deltas.Clear();

    public void PutInFront(DeltaQueue oldQueue) => Deltas.PutInFront(oldQueue);

    /// <summary>
    /// Turns a host's state into the invited player's view: the two squads change places (ids, teams
    /// and participant squad ids), so do the combatant entries, and queued events are flipped.
    /// </summary>
    public void SwapSides()
    {
        if (Squads.Length != Constants.NUM_TEAMS || Squads[0] == null || Squads[1] == null || Combatants.Length != Constants.NUM_TEAMS)
            throw new InvalidDataException("A battle state needs two squads and two combatants to change sides.");
        (Squads[0], Squads[1]) = (Squads[1], Squads[0]);
        (Squads[0].Team, Squads[1].Team) = (Squads[1].Team, Squads[0].Team);
        for (byte s = 0; s < Constants.NUM_TEAMS; s++)
        {
            Squads[s].SquadID = s;
            foreach (var p in Squads[s].Participants ?? [])
            {
                if (p != null)
                    p.SquadID = s;
            }
        }
        (Combatants[0], Combatants[1]) = (Combatants[1], Combatants[0]);
        Deltas.FlipSquads();
    }
}
