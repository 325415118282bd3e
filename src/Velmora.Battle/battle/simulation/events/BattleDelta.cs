using System.Globalization;
using System.Text;
using Qel.Core;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// One battle event. The marked fields are the binary form sent to the invited player of a
/// player-against-player battle and kept in a saved battle's queue; records carry a class number
/// only where the receiver needs the concrete type. Numbers 0 to 6 are the fields every reader
/// knows; the values added later (a round, a move's effectiveness, the lists of choices) are
/// numbered from 16 up, so a reader that predates them reads past them and still gets the code,
/// the ids and the older fields. Every record's text form builds on its base's.
/// </summary>
public abstract class BattleDelta
{
    public enum BattleDeltaType : byte
    {
        INVALID = 0,
        ROUND_STARTED = 1,
        PARTICIPANT_ADDED = 2,
        PARTICIPANT_FIGHTING = 3,
        PARTICIPANT_STOPPED_FIGHTING = 4,
        REQUEST_AVAILABLE = 5,
        MOVE_AVAILABLE = 6,
        DUZAVIZ_AVAILABLE = 7,
        MOVE_ANNOUNCED = 8,
        MOVE_SUCCESSFUL = 9,
        MOVE_PREVENTED = 10,
        MOVE_MISSED = 11,
        ENERGY_MODIFIED = 12,
        ENERGY_MODIFIED_BY_EFFECT = 13,
        STATUS_EFFECT_ADDED = 14,
        STATUS_EFFECT_REMOVED = 15,
        STATUS_EFFECT_PREVENTED = 16,
        ITEM_USED = 17,
        PARTICIPANT_EXHAUSTED = 18,
        PARTICIPANT_CAPTURED = 19,
        REPLACEMENT_REQUIRED = 20,
        RUN_ATTEMPTED = 21,
        RECHARGE_ENERGY_ANNOUNCED = 22,
        RECHARGE_ENERGY_ATTEMPTED = 23,
        WINNER_FOUND = 24,
        PARTICIPANT_GAINED_XP = 25,
        PARTICIPANT_LEVEL_UP = 26,
        PARTICIPANT_STAT_IMPROVED = 27,
        PARTICIPANT_MOVE_LEARNED = 28,
        PARTICIPANT_EVOLVED = 29,
        BATTLE_SUMMARY_AVAILABLE = 30,
    }

    [BinarySerialized(0)] private BattleDeltaType _type;

    protected BattleDelta(BattleDeltaType type) => _type = type;

    public BattleDeltaType DeltaType => _type;

    public override string ToString()
    {
        using var scope = CollectionCache.AcquireStringBuilderScoped();
        var text = scope.Value;
        AppendText(text);
        return text.ToString();
    }

    /// <summary>Writes the text form; a derived record appends its own part after its base's.</summary>
    public virtual void AppendText(StringBuilder text) => text.Append("BattleDelta ").Append(_type.ToString());

    /// <summary>
    /// An empty record of the concrete class for <paramref name="type"/> (only the code set); null
    /// for the codes that are never produced.
    /// </summary>
    public static BattleDelta? CreateEmpty(BattleDeltaType type) => type switch
    {
        BattleDeltaType.ROUND_STARTED => new RoundStartedDelta(),
        BattleDeltaType.PARTICIPANT_ADDED => new ParticipantAddedDelta(),
        BattleDeltaType.PARTICIPANT_FIGHTING => new ParticipantFightingDelta(),
        BattleDeltaType.PARTICIPANT_STOPPED_FIGHTING => new ParticipantStoppedFightingDelta(),
        BattleDeltaType.REQUEST_AVAILABLE => new RequestAvailableDelta(),
        BattleDeltaType.MOVE_AVAILABLE => new MoveAvailableDelta(),
        BattleDeltaType.DUZAVIZ_AVAILABLE => new DuzavizAvailableDelta(),
        BattleDeltaType.MOVE_SUCCESSFUL => new MoveSuccessfulDelta(),
        BattleDeltaType.MOVE_PREVENTED => new MovePreventedDelta(),
        BattleDeltaType.MOVE_MISSED => new MoveMissedDelta(),
        BattleDeltaType.ENERGY_MODIFIED => new EnergyModifiedByMoveDelta(),
        BattleDeltaType.ENERGY_MODIFIED_BY_EFFECT => new EnergyModifiedByEffectDelta(),
        BattleDeltaType.STATUS_EFFECT_ADDED => new StatusEffectAddedDelta(),
        BattleDeltaType.STATUS_EFFECT_REMOVED => new StatusEffectRemovedDelta(),
        BattleDeltaType.ITEM_USED => new ItemUsedDelta(),
        BattleDeltaType.PARTICIPANT_EXHAUSTED => new ParticipantExhaustedDelta(),
        BattleDeltaType.PARTICIPANT_CAPTURED => new ParticipantCapturedDelta(),
        BattleDeltaType.REPLACEMENT_REQUIRED => new ReplacementRequiredDelta(),
        BattleDeltaType.RUN_ATTEMPTED => new RunAttemptedDelta(),
        BattleDeltaType.RECHARGE_ENERGY_ANNOUNCED => new RechargeEnergyAnnouncedDelta(),
        BattleDeltaType.RECHARGE_ENERGY_ATTEMPTED => new RechargeEnergyAttemptedDelta(),
        BattleDeltaType.WINNER_FOUND => new WinnerFoundDelta(),
        BattleDeltaType.PARTICIPANT_GAINED_XP => new ParticipantGainedXpDelta(),
        BattleDeltaType.PARTICIPANT_LEVEL_UP => new ParticipantLevelUpDelta(),
        BattleDeltaType.PARTICIPANT_STAT_IMPROVED => new ParticipantStatImprovedDelta(),
        BattleDeltaType.PARTICIPANT_MOVE_LEARNED => new ParticipantMoveLearnedDelta(),
        _ => null,
    };

    protected static StringBuilder AppendInvariant(StringBuilder text, string label, object? value) =>
        text.Append(label).Append(Convert.ToString(value, CultureInfo.InvariantCulture));
}

/// <summary>An event about one participant.</summary>
public abstract class ParticipantDelta : BattleDelta
{
    [BinarySerialized(1)] private byte _participantID;
    [BinarySerialized(2)] private byte _squadID;

    protected ParticipantDelta(BattleDeltaType type) : base(type)
    {
    }

    protected ParticipantDelta(BattleDeltaType type, byte squadID, byte participantID) : base(type)
    {
        _squadID = squadID;
        _participantID = participantID;
    }

    public byte SquadID
    {
        get => _squadID;
        set => _squadID = value;
    }

    public byte ParticipantID
    {
        get => _participantID;
        internal set => _participantID = value;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, ": SquadID: ", _squadID);
        AppendInvariant(text, " ParticipantID: ", _participantID);
    }
}
