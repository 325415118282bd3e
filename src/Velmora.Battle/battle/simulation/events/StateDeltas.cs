/*
 * Announces the turning points of a battle as events that DeltaQueue can hold in order. Round and
 * winner events derive straight from BattleDelta, while those about one fighter derive from
 * ParticipantDelta. That choice matters: DeltaQueue.FlipSquads mirrors just the participant
 * events, so changing a base class here changes what the invited player sees. Events without a
 * payload are told apart by their BattleDeltaType and inherit AppendText as it is.
 */
using System.Text;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

// Events that tell the flow of the battle: rounds, entries and exits, the winner.

public sealed class RoundStartedDelta : BattleDelta
{
    [BinarySerialized(16)] public byte Round;

    public RoundStartedDelta() : base(BattleDeltaType.ROUND_STARTED)
    {
    }

    /// <summary>
    /// Chains to the parameterless constructor, which sets the event type, before storing the
    /// round.
    /// </summary>
    public RoundStartedDelta(byte round) : this() => Round = round;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Round: ", Round);
    }
}

/// <summary>
/// SquadID is declared here and not inherited from ParticipantDelta, so DeltaQueue.FlipSquads
/// leaves it alone and it keeps the numbering of the side that queued it.
/// </summary>
public sealed class WinnerFoundDelta : BattleDelta
{
    /// <summary>The winning squad; 255 when there is none.</summary>
    [BinarySerialized(16)] public byte SquadID = Constants.INVALID_ID;

    [BinarySerialized(17)] public bool LoserTimedOut;

    public WinnerFoundDelta() : base(BattleDeltaType.WINNER_FOUND)
    {
    }

    /// <summary>
    /// The initialiser puts 255 in SquadID first, then this body overwrites it; to report no
    /// winner, the caller passes Constants.INVALID_ID itself.
    /// </summary>
    public WinnerFoundDelta(byte squadID, bool loserTimedOut) : this()
    {
        SquadID = squadID;
        LoserTimedOut = loserTimedOut;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, ": SquadID: ", SquadID);
        AppendInvariant(text, " Loser Timed Out: ", LoserTimedOut);
    }
}

/// <summary>
/// The participant id is the fighter's index in SquadSpec.Participants, whereas DuzavizID
/// identifies the duzaviz. Exhausted marks one that joins without energy, a case apart from
/// ParticipantExhaustedDelta.
/// </summary>
public sealed class ParticipantAddedDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort DuzavizID;

    /// <summary>The duzaviz starts with no energy.</summary>
    [BinarySerialized(17)] public bool Exhausted;

    public ParticipantAddedDelta() : base(BattleDeltaType.PARTICIPANT_ADDED)
    {
    }

    public ParticipantAddedDelta(byte squadID, byte participantID, ushort duzavizID, bool exhausted)
        : base(BattleDeltaType.PARTICIPANT_ADDED, squadID, participantID)
    {
        DuzavizID = duzavizID;
        Exhausted = exhausted;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " DuzavizID: ", DuzavizID);
        AppendInvariant(text, " Exhausted: ", Exhausted);
    }
}

/// <summary>
/// Has a tag on the class itself as well as on its payload field, which is numbered 3 here and not
/// 16. Both numbers belong to the binary form, so renumbering either would change that form.
/// </summary>
[BinarySerialized(7)]
public sealed class ParticipantFightingDelta : ParticipantDelta
{
    /// <summary>
    /// Private with a read-only property, so other code sets it only through the constructor; it is
    /// a snapshot and does not follow later energy changes.
    /// </summary>
    [BinarySerialized(3)] private ushort _hp;

    public ParticipantFightingDelta() : base(BattleDeltaType.PARTICIPANT_FIGHTING)
    {
    }

    public ParticipantFightingDelta(byte squadID, byte participantID, ushort hp)
        : base(BattleDeltaType.PARTICIPANT_FIGHTING, squadID, participantID) => _hp = hp;

    /// <summary>Energy on entering.</summary>
    public ushort HP => _hp;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " HP: ", _hp);
    }
}

/// <summary>
/// Carries no replacement's id; a fighter that enters is announced by a ParticipantFightingDelta of
/// its own.
/// </summary>
[BinarySerialized(8)]
public sealed class ParticipantStoppedFightingDelta : ParticipantDelta
{
    public ParticipantStoppedFightingDelta() : base(BattleDeltaType.PARTICIPANT_STOPPED_FIGHTING)
    {
    }

    public ParticipantStoppedFightingDelta(byte squadID, byte participantID)
        : base(BattleDeltaType.PARTICIPANT_STOPPED_FIGHTING, squadID, participantID)
    {
    }
}

[BinarySerialized(6)]
public sealed class ParticipantExhaustedDelta : ParticipantDelta
{
    public ParticipantExhaustedDelta() : base(BattleDeltaType.PARTICIPANT_EXHAUSTED)
    {
    }

    public ParticipantExhaustedDelta(byte squadID, byte participantID)
        : base(BattleDeltaType.PARTICIPANT_EXHAUSTED, squadID, participantID)
    {
    }
}

/// <summary>
/// Names the captured participant. BattleSpec holds capture chances for wild encounters only.
/// </summary>
public sealed class ParticipantCapturedDelta : ParticipantDelta
{
    public ParticipantCapturedDelta() : base(BattleDeltaType.PARTICIPANT_CAPTURED)
    {
    }

    public ParticipantCapturedDelta(byte squadID, byte participantID)
        : base(BattleDeltaType.PARTICIPANT_CAPTURED, squadID, participantID)
    {
    }
}

/// <summary>
/// Concerns one participant, identified by the inherited ids; DuzavizAvailableDelta has a flag of
/// the same name for use in a listing.
/// </summary>
public sealed class ReplacementRequiredDelta : ParticipantDelta
{
    public ReplacementRequiredDelta() : base(BattleDeltaType.REPLACEMENT_REQUIRED)
    {
    }

    public ReplacementRequiredDelta(byte squadID, byte participantID)
        : base(BattleDeltaType.REPLACEMENT_REQUIRED, squadID, participantID)
    {
    }
}

/// <summary>
/// Reports failed attempts too, so readers must test Successful before treating the event as an
/// escape.
/// </summary>
public sealed class RunAttemptedDelta : ParticipantDelta
{
    [BinarySerialized(16)] public bool Successful;

    public RunAttemptedDelta() : base(BattleDeltaType.RUN_ATTEMPTED)
    {
    }

    public RunAttemptedDelta(byte squadID, byte participantID, bool successful)
        : base(BattleDeltaType.RUN_ATTEMPTED, squadID, participantID) => Successful = successful;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Successful: ", Successful);
    }
}

public sealed class RechargeEnergyAnnouncedDelta : ParticipantDelta
{
    public RechargeEnergyAnnouncedDelta() : base(BattleDeltaType.RECHARGE_ENERGY_ANNOUNCED)
    {
    }

    public RechargeEnergyAnnouncedDelta(byte squadID, byte participantID)
        : base(BattleDeltaType.RECHARGE_ENERGY_ANNOUNCED, squadID, participantID)
    {
    }
}

/// <summary>
/// False does not have to mean that no energy came back: BattleSpec.GetHealthRecoverOnRecharge has
/// a separate recovery value for a failed attempt.
/// </summary>
[BinarySerialized(9)]
public sealed class RechargeEnergyAttemptedDelta : ParticipantDelta
{
    [BinarySerialized(3)] private bool _successful;

    public RechargeEnergyAttemptedDelta() : base(BattleDeltaType.RECHARGE_ENERGY_ATTEMPTED)
    {
    }

    public RechargeEnergyAttemptedDelta(byte squadID, byte participantID, bool successful)
        : base(BattleDeltaType.RECHARGE_ENERGY_ATTEMPTED, squadID, participantID) => _successful = successful;

    /// <summary>The maths answer was right.</summary>
    public bool Successful => _successful;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Successful: ", _successful);
    }
}

/// <summary>
/// ItemID is an item type code, not a position in the inventory, and the event does not say how
/// many units remain.
/// </summary>
public sealed class ItemUsedDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort ItemID;

    public ItemUsedDelta() : base(BattleDeltaType.ITEM_USED)
    {
    }

    public ItemUsedDelta(byte squadID, byte participantID, ushort itemID)
        : base(BattleDeltaType.ITEM_USED, squadID, participantID) => ItemID = itemID;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Effect: ", ItemID);
    }
}
