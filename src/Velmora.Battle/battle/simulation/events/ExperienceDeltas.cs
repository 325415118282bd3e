/*
 * Reports what a participant gained from experience: progress within a level, a new level, a
 * better stat or a learned move. Each kind of gain is an event of its own, so one participant can
 * be the subject of several. The events that report a change carry both the old and the new value,
 * which lets a reader show it without looking up the earlier state. All of them derive from
 * ParticipantDelta, so their squad id is mirrored by DeltaQueue.FlipSquads.
 */
using System.Text;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

// Events of the experience applied when the battle is finalised.

/// <summary>Experience values measured from the base of one level.</summary>
public sealed class ParticipantGainedXpDelta : ParticipantDelta
{
    /// <summary>
    /// Relative to the level's base, which is the level cubed. At level 5 (base 125, next base
    /// 216), going from a total of 130 to 200 is given as 5 and 75, with XPToLevelUp 91.
    /// </summary>
    [BinarySerialized(16)] public uint OriginalXP;
    [BinarySerialized(17)] public uint FinalXP;
    [BinarySerialized(18)] public uint XPToLevelUp;

    public ParticipantGainedXpDelta() : base(BattleDeltaType.PARTICIPANT_GAINED_XP)
    {
    }

    public ParticipantGainedXpDelta(byte squadID, byte participantID, uint originalXP, uint finalXP, uint xpToLevelUp)
        : base(BattleDeltaType.PARTICIPANT_GAINED_XP, squadID, participantID)
    {
        OriginalXP = originalXP;
        FinalXP = finalXP;
        XPToLevelUp = xpToLevelUp;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " OriginalXP: ", OriginalXP);
        AppendInvariant(text, " FinalXP: ", FinalXP);
        AppendInvariant(text, " XPToLevelUp: ", XPToLevelUp);
    }
}

/// <summary>
/// Holds both levels, so a rise of more than one level fits in a single event; the difference is
/// NewLevel minus OriginalLevel.
/// </summary>
public sealed class ParticipantLevelUpDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort DuzavizID;
    [BinarySerialized(17)] public byte OriginalLevel;
    [BinarySerialized(18)] public byte NewLevel;

    public ParticipantLevelUpDelta() : base(BattleDeltaType.PARTICIPANT_LEVEL_UP)
    {
    }

    public ParticipantLevelUpDelta(byte squadID, byte participantID, ushort duzavizID, byte originalLevel, byte newLevel)
        : base(BattleDeltaType.PARTICIPANT_LEVEL_UP, squadID, participantID)
    {
        DuzavizID = duzavizID;
        OriginalLevel = originalLevel;
        NewLevel = newLevel;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " DuzavizID: ", DuzavizID);
        AppendInvariant(text, " OriginalLevel: ", OriginalLevel);
        AppendInvariant(text, " NewLevel: ", NewLevel);
    }
}

public sealed class ParticipantStatImprovedDelta : ParticipantDelta
{
    /// <summary>
    /// Tells which stat the two values below belong to. Its default, 0, is HP, so an unset event
    /// cannot be told from one about energy by this field alone.
    /// </summary>
    [BinarySerialized(16)] public StatImproved Stat;
    /// <summary>
    /// Wider than the single byte of a stored Power, Defense or Speed, because the same pair of
    /// fields also serves HP, which Duzaviz stores as a ushort.
    /// </summary>
    [BinarySerialized(17)] public ushort OriginalValue;
    [BinarySerialized(18)] public ushort NewValue;

    public ParticipantStatImprovedDelta() : base(BattleDeltaType.PARTICIPANT_STAT_IMPROVED)
    {
    }

    public ParticipantStatImprovedDelta(byte squadID, byte participantID, StatImproved stat, ushort originalValue, ushort newValue)
        : base(BattleDeltaType.PARTICIPANT_STAT_IMPROVED, squadID, participantID)
    {
        Stat = stat;
        OriginalValue = originalValue;
        NewValue = newValue;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Stat: ", Stat);
        AppendInvariant(text, " OriginalValue: ", OriginalValue);
        AppendInvariant(text, " NewValue: ", NewValue);
    }
}

/// <summary>
/// Names one move by id; several learned moves need several events. Name and power are not included
/// and have to be looked up by the id, for instance through BattleSpec.GetMove, which returns null
/// for an unknown one.
/// </summary>
public sealed class ParticipantMoveLearnedDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort MoveLearned;

    public ParticipantMoveLearnedDelta() : base(BattleDeltaType.PARTICIPANT_MOVE_LEARNED)
    {
    }

    public ParticipantMoveLearnedDelta(byte squadID, byte participantID, ushort moveLearned)
        : base(BattleDeltaType.PARTICIPANT_MOVE_LEARNED, squadID, participantID) => MoveLearned = moveLearned;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " MoveLearned: ", MoveLearned);
    }
}
