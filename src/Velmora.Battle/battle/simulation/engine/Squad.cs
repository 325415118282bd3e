using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>One side of a battle. The marked fields are its binary form in the state sent to the invited player.</summary>
public class Squad
{
    [BinarySerialized(0)] public Participant[] Participants = [];
    [BinarySerialized(1)] public SquadSpec.TeamCode Team;

    /// <summary>0 or 1; 255 marks an absent squad.</summary>
    [BinarySerialized(2)] public byte SquadID = Constants.INVALID_ID;

    public ushort[]? Inventory;
    public ushort NextItem = Constants.INVALID_ITEM;

    /// <summary>Participant chosen by a swap or a replacement.</summary>
    [BinarySerialized(3)] public byte Next;

    [BinarySerialized(4)] public byte DuzavizsDefeated;
    public byte LastDefeatedParticipantID;
    public bool RunHasMaxPriority = true;
    public bool TimedOut;
    public BattleController Battle = null!;

    /// <summary>For the binary reader; bound to its battle when the state is adopted.</summary>
    public Squad()
    {
    }

    public Squad(byte squadID, BattleController battle)
    {
        var spec = battle.Spec.Squads[squadID];
        SquadID = squadID;
        Team = spec.Team;
        Battle = battle;
        Inventory = (ushort[])spec.Inventory.Clone();
        RunHasMaxPriority = spec.RunHasMaxPriority;
        Participants = new Participant[spec.Participants.Length];
        for (int i = 0; i < Participants.Length; i++)
            Participants[i] = new Participant(squadID, (byte)i, battle);
    }

    public bool IsReady
    {
        get
        {
            bool replacement = Battle.State.ReplacementRequired;
            foreach (var p in Participants)
            {
                if (p.NextMove == Constants.NO_OP)
                    return true;
                if (replacement && p.Status is BattleStatus.DEFEATED or BattleStatus.BATTLING && p.NextMove == Constants.REQUIRED_SWAP)
                    return true;
                if (p.Status == BattleStatus.BATTLING && p.NextMove != Constants.INVALID_MOVE)
                    return true;
            }
            return false;
        }
    }

    /// <summary>No participant is left on the bench or in the battle.</summary>
    public bool IsDefeated
    {
        get
        {
            foreach (var p in Participants)
            {
                if (p.IsValidAndAlive)
                    return false;
            }
            return true;
        }
    }

    public Participant? BattlingParticipant
    {
        get
        {
            foreach (var p in Participants)
            {
                if (p.Status == BattleStatus.BATTLING)
                    return p;
            }
            return null;
        }
    }

    public Participant? RequiredSwapParticipant
    {
        get
        {
            foreach (var p in Participants)
            {
                if (p.NextMove == Constants.REQUIRED_SWAP)
                    return p;
            }
            return null;
        }
    }

    public Participant? LastDefeatedParticipant =>
        LastDefeatedParticipantID < Participants.Length ? Participants[LastDefeatedParticipantID] : null;

    public bool HasAvailableParticipant
    {
        get
        {
            foreach (var p in Participants)
            {
                if (p.IsAvailableToBattle)
                    return true;
            }
            return false;
        }
    }

    public int GetExhaustedDuzavizCount()
    {
        int count = 0;
        foreach (var p in Participants)
        {
            if (p.IsValid && p.HP == 0)
                count++;
        }
        return count;
    }

    /// <summary>Every participant still on the bench or in the battle earns experience for the defeat.</summary>
    public void DefeatedDuzaviz(Squad defeatedSquad, Participant defeatedParticipant)
    {
        foreach (var p in Participants)
        {
            if (p.IsValidAndAlive)
                p.DefeatedDuzaviz(defeatedSquad, defeatedParticipant);
        }
    }

    public void FailedToCaptureWildDuzaviz(Squad wildSquad, Participant wildParticipant) => DefeatedDuzaviz(wildSquad, wildParticipant);

    /// <summary>Attaches a decoded squad and its participants to <paramref name="battle"/>.</summary>
    public void Bind(BattleController battle)
    {
        Battle = battle;
        foreach (var p in Participants)
            p.Battle = battle;
    }
}
