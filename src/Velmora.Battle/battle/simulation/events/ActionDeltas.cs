/*
 * Carries the outcome of moves, energy changes and status effects on one participant as plain
 * records; Participant queues the energy and status ones in a DeltaQueue as it changes its own
 * state. Concrete classes fix their BattleDeltaType and have two constructors: a full one for the
 * producer, and an empty one, called by BattleDelta.CreateEmpty, that sets only the code. Field
 * numbers run on down the inheritance chain, so a subclass must not reuse a number of its bases.
 * AppendText follows the same chain, base part first.
 */
using System.Text;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

// Events of actions: moves, energy changes and status effects.

public abstract class MoveDelta : ParticipantDelta
{
    /// <summary>
    /// Takes 3 because the bases already hold 0 (code), 1 (participant) and 2 (squad); a subclass
    /// has to start at 4 or above.
    /// </summary>
    [BinarySerialized(3)] private ushort _moveID;

    protected MoveDelta(BattleDeltaType type) : base(type)
    {
    }

    protected MoveDelta(BattleDeltaType type, byte squadID, byte participantID, ushort moveID)
        : base(type, squadID, participantID) => _moveID = moveID;

    public ushort MoveID => _moveID;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " MoveID: ", _moveID);
    }
}

/// <summary>
/// The class number, 5 here, is independent of the event code, which is 9 for MOVE_SUCCESSFUL;
/// neither can be derived from the other.
/// </summary>
[BinarySerialized(5)]
public sealed class MoveSuccessfulDelta : MoveDelta
{
    [BinarySerialized(16)] public MoveDef.RelativeEffectiveness Effectiveness;

    public MoveSuccessfulDelta() : base(BattleDeltaType.MOVE_SUCCESSFUL)
    {
    }

    public MoveSuccessfulDelta(byte squadID, byte participantID, ushort moveID, MoveDef.RelativeEffectiveness effectiveness)
        : base(BattleDeltaType.MOVE_SUCCESSFUL, squadID, participantID, moveID) => Effectiveness = effectiveness;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        // Converting the boxed enum gives its name, so the text shows a word such as NORMAL rather
        // than a number.
        AppendInvariant(text, " Effectiveness: ", Effectiveness);
    }
}

[BinarySerialized(4)]
public sealed class MovePreventedDelta : MoveDelta
{
    /// <summary>
    /// Number 4 is a one-byte effect id here but the two-byte final energy in EnergyModifiedDelta,
    /// so a field number has meaning only together with the concrete class.
    /// </summary>
    [BinarySerialized(4)] private byte _effectID;

    public MovePreventedDelta() : base(BattleDeltaType.MOVE_PREVENTED)
    {
    }

    public MovePreventedDelta(byte squadID, byte participantID, ushort moveID, byte effectID)
        : base(BattleDeltaType.MOVE_PREVENTED, squadID, participantID, moveID) => _effectID = effectID;

    /// <summary>The status effect that prevented the move.</summary>
    public byte EffectID => _effectID;

    /// <summary>
    /// For squad 1, participant 0, move 12 and effect 3 the chain builds "BattleDelta
    /// MOVE_PREVENTED: SquadID: 1 ParticipantID: 0 MoveID: 12 Effect: 3".
    /// </summary>
    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Effect: ", _effectID);
    }
}

/// <summary>
/// Adds no field or text of its own; the event code and the class number are what set a miss apart
/// from other move records.
/// </summary>
[BinarySerialized(3)]
public sealed class MoveMissedDelta : MoveDelta
{
    public MoveMissedDelta() : base(BattleDeltaType.MOVE_MISSED)
    {
    }

    public MoveMissedDelta(byte squadID, byte participantID, ushort moveID)
        : base(BattleDeltaType.MOVE_MISSED, squadID, participantID, moveID)
    {
    }
}

public abstract class EnergyModifiedDelta : ParticipantDelta
{
    /// <summary>
    /// Both values are energy levels after clamping, not an amount. A drain of 50 from 30 HP gives
    /// 30 and 0, a difference of 30; a recharge at full energy gives two equal values.
    /// </summary>
    [BinarySerialized(3)] private ushort _originalValue;
    [BinarySerialized(4)] private ushort _finalValue;

    protected EnergyModifiedDelta(BattleDeltaType type) : base(type)
    {
    }

    protected EnergyModifiedDelta(BattleDeltaType type, byte squadID, byte participantID, ushort originalValue, ushort finalValue)
        : base(type, squadID, participantID)
    {
        _originalValue = originalValue;
        _finalValue = finalValue;
    }

    /// <summary>Energy before the change.</summary>
    public ushort OriginalValue => _originalValue;

    /// <summary>Energy after the change.</summary>
    public ushort FinalValue => _finalValue;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " OriginalValue: ", _originalValue);
        AppendInvariant(text, " FinalValue: ", _finalValue);
    }
}

/// <summary>Damage of a move, or a recharge (move id <see cref="Constants.RECHARGE_MOVE"/>).</summary>
[BinarySerialized(2)]
public sealed class EnergyModifiedByMoveDelta : EnergyModifiedDelta
{
    [BinarySerialized(5)] private ushort _moveID;
    /// <summary>
    /// Comes from the DamageResult when a move drains energy; Participant.AddEnergy passes NORMAL,
    /// as a recharge has no matchup to rate.
    /// </summary>
    [BinarySerialized(6)] private MoveDef.RelativeEffectiveness _effectiveness;

    public EnergyModifiedByMoveDelta() : base(BattleDeltaType.ENERGY_MODIFIED)
    {
    }

    /// <summary>
    /// The two energy values and the move id are adjacent ushorts, so arguments in the wrong order
    /// still compile.
    /// </summary>
    public EnergyModifiedByMoveDelta(byte squadID, byte participantID, ushort originalValue, ushort finalValue, ushort moveID, MoveDef.RelativeEffectiveness effectiveness)
        : base(BattleDeltaType.ENERGY_MODIFIED, squadID, participantID, originalValue, finalValue)
    {
        _moveID = moveID;
        _effectiveness = effectiveness;
    }

    public ushort MoveID => _moveID;

    public MoveDef.RelativeEffectiveness Effectiveness => _effectiveness;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " MoveID: ", _moveID);
        AppendInvariant(text, " Effectiveness: ", _effectiveness);
    }
}

/// <summary>Healing or poison of a status effect.</summary>
[BinarySerialized(1)]
public sealed class EnergyModifiedByEffectDelta : EnergyModifiedDelta
{
    /// <summary>
    /// Reuses number 5, which holds the move id in EnergyModifiedByMoveDelta; the two are sibling
    /// classes, so the numbers do not collide.
    /// </summary>
    [BinarySerialized(5)] private byte _effectID;

    public EnergyModifiedByEffectDelta() : base(BattleDeltaType.ENERGY_MODIFIED_BY_EFFECT)
    {
    }

    public EnergyModifiedByEffectDelta(byte squadID, byte participantID, ushort originalValue, ushort finalValue, byte effectID)
        : base(BattleDeltaType.ENERGY_MODIFIED_BY_EFFECT, squadID, participantID, originalValue, finalValue) => _effectID = effectID;

    public byte EffectID => _effectID;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Effect: ", _effectID);
    }
}

/// <summary>
/// Queued after the effect's ExchangeStarting has run, so events from that call come first. An
/// effect with ApplyOnce, or one already active, queues no such record.
/// </summary>
[BinarySerialized(10)]
public sealed class StatusEffectAddedDelta : ParticipantDelta
{
    [BinarySerialized(3)] private ushort _moveID;
    [BinarySerialized(4)] private byte _effectID;

    public StatusEffectAddedDelta() : base(BattleDeltaType.STATUS_EFFECT_ADDED)
    {
    }

    public StatusEffectAddedDelta(byte squadID, byte participantID, ushort moveID, byte effectID)
        : base(BattleDeltaType.STATUS_EFFECT_ADDED, squadID, participantID)
    {
        _moveID = moveID;
        _effectID = effectID;
    }

    /// <summary>The move that applied the effect.</summary>
    public ushort MoveID => _moveID;

    public byte EffectID => _effectID;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " MoveID: ", _moveID);
        AppendInvariant(text, " EffectID: ", _effectID);
    }
}

/// <summary>
/// Queued once the id has left ActiveEffects, and after any events of ExchangeEnding. When a
/// participant leaves the battle, its stopped-fighting event comes first, then one of these per
/// active effect.
/// </summary>
[BinarySerialized(11)]
public sealed class StatusEffectRemovedDelta : ParticipantDelta
{
    [BinarySerialized(3)] private byte _effectID;

    public StatusEffectRemovedDelta() : base(BattleDeltaType.STATUS_EFFECT_REMOVED)
    {
    }

    /// <summary>
    /// All three ids are bytes, so the compiler cannot catch a swapped pair.
    /// </summary>
    public StatusEffectRemovedDelta(byte squadID, byte participantID, byte effectID)
        : base(BattleDeltaType.STATUS_EFFECT_REMOVED, squadID, participantID) => _effectID = effectID;

    public byte EffectID => _effectID;

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Effect: ", _effectID);
    }
}
