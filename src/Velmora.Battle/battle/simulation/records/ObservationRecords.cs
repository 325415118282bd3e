/*
 * Groups observations under one root object, which holds the last battle and separate lists by
 * species and by move. Species records nest their own move-use records, linked to moves by id
 * alone.
 */
namespace Qel.Duzaviz.Simulation;

// Records of what a player has observed of duzavizs and moves. They are declared for the stored
// form; nothing fills or reads them yet.

public class DuzavizObservationsData
{
    /// <summary>
    /// Null until assigned, unlike the arrays, which start empty; check it before use.
    /// </summary>
    public BattleObservationData? LastBattle;
    public SpeciesObservationData[] Duzavizs = [];
    public MoveObservationData[] Moves = [];
}

/// <summary>
/// MySquad defaults to 0, a valid squad id (red).
/// </summary>
public class BattleObservationData
{
    public Guid BattleID;
    public byte MySquad;
    public ushort[] DuzavizsSeen = [];
}

public class DuzavizObservationStatus
{
    public bool Seen;
    public bool StrengthFelt;
    public bool ToughnessFelt;
    public bool IntelligenceFelt;
    public bool ResilienceFelt;
    public bool SpeedFelt;
}

/// <summary>
/// These counters are 16-bit: in unchecked arithmetic 65535 plus one becomes 0.
/// </summary>
public class SpeciesObservationData
{
    public ushort SpeciesID;
    public ushort NumEncounters;
    public ushort TotalLevel;
    public ushort TotalEnergy;
    public ushort NumStrengthFelt;
    public ushort NumToughnessFelt;
    public ushort NumIntelligenceFelt;
    public ushort NumResilienceFelt;
    public ushort NumSpeedFelt;
    public SpeciesMoveUseData[] MovesObserved = [];
}

public class SpeciesMoveUseData
{
    public ushort MoveID;
    public ushort NumObserved;
    public ushort TotalLevel;
}

public class MoveObservationData
{
    public ushort MoveID;
    public ushort NumObserved;
    public uint TotalEnergyDrained;
}
