namespace Qel.Duzaviz.Simulation;

/// <summary>One side's input to a battle.</summary>
public class SquadSpec
{
    public enum TeamCode : byte
    {
        /// <summary>The local player.</summary>
        RED = 0,

        /// <summary>The opponent or the wild duzaviz.</summary>
        BLUE = 1,
    }

    public TeamCode Team;

    /// <summary>The duzavizs that fight, one per squad slot; index = participant id.</summary>
    public Duzaviz[] Participants = [];

    /// <summary>The collection's own records; level-adjusted copies sit in <see cref="Participants"/> in player-against-player battles.</summary>
    public Duzaviz[] OriginalDuzavizs = [];

    /// <summary>Item type codes, one entry per unit.</summary>
    public ushort[] Inventory = [];

    /// <summary>This side's run outranks everything.</summary>
    public bool RunHasMaxPriority = true;
}

/// <summary>
/// A battle's whole, self-contained input: both squads, every definition the battle can need and the
/// seed. The same set-up and the same requests replay the same battle.
/// </summary>
public class BattleSpec
{
    public Guid BattleID;
    public int Seed;

    /// <summary>Index = squad id: 0 the red team, 1 the blue team.</summary>
    public SquadSpec[] Squads = [];

    public bool IsWildDuzavizEncounter;
    public CounterChart Counters = new();
    public DuzavizSpecies[] Duzavizs = [];
    public MoveDef[] Moves = [];
    public StatusEffectDef[] StatusEffects = [];
    public PotionDef[] Potions = [];
    public byte[] Types = [];

    /// <summary>Capture chance by species stage; wild encounters only.</summary>
    public float[] CaptureChances = [];

    public bool IsPvP;

    /// <summary>
    /// The invited player's copy of a battle against another player: its squads are the host's the
    /// other way round, so a draw between the two fighters picks the other index to name the same one.
    /// </summary>
    public bool IsMirroredView;
    public float DuzavizHealthRecoverOnRechargeEnergyAttemptFailed;
    public float DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful;

    public MoveDef? GetMove(ushort moveID)
    {
        foreach (var move in Moves)
        {
            if (move.MoveID == moveID)
                return move;
        }
        return null;
    }

    public float GetHealthRecoverOnRecharge(bool successful) =>
        successful ? DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful : DuzavizHealthRecoverOnRechargeEnergyAttemptFailed;
}
