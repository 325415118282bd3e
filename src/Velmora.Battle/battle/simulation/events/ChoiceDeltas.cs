/*
 * Carries the answers to listing requests as events, each object describing one request kind, one
 * move or one duzaviz. Each class passes its own BattleDeltaType to ParticipantDelta, together
 * with the squad and participant ids, and adds its payload as tagged fields. Because these are
 * participant events, DeltaQueue.FlipSquads also rewrites their SquadID for the invited player.
 * AppendText calls the base version first, so the payload text follows whatever the base writes.
 */
using System.Text;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

// Answers to the listing requests: what a side may do, its moves and its duzavizs.

public sealed class RequestAvailableDelta : ParticipantDelta
{
    /// <summary>
    /// Payload tags count up from 16 without repeats; a field added later needs a number that its
    /// class does not use yet.
    /// </summary>
    [BinarySerialized(16)] public BattleRequest.RequestType Request;
    [BinarySerialized(17)] public bool Enabled;
    [BinarySerialized(18)] public byte Slot;
    [BinarySerialized(19)] public byte TotalAvailable;

    public RequestAvailableDelta() : base(BattleDeltaType.REQUEST_AVAILABLE)
    {
    }

    public RequestAvailableDelta(byte squadID, byte participantID, BattleRequest.RequestType request, bool enabled, byte slot, byte totalAvailable)
        : base(BattleDeltaType.REQUEST_AVAILABLE, squadID, participantID)
    {
        Request = request;
        Enabled = enabled;
        Slot = slot;
        TotalAvailable = totalAvailable;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " Request: ", Request);
        AppendInvariant(text, " Enabled: ", Enabled);
        AppendInvariant(text, " Slot: ", Slot);
        AppendInvariant(text, " TotalAvailable: ", TotalAvailable);
    }
}

/// <summary>
/// Slot and NumMoves count differently, because empty slots keep their place. With equipped ids 12,
/// 65535 (INVALID_MOVE) and 40, move 40 has Slot 2 while NumMoves is 2, so Slot must not be checked
/// against NumMoves.
/// </summary>
public sealed class MoveAvailableDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort DuzavizID;
    [BinarySerialized(17)] public ushort MoveID;
    /// <summary>
    /// Defaults to 0, which is WONT_WORK, so an event from the parameterless constructor reads as
    /// ineffective until this is assigned.
    /// </summary>
    [BinarySerialized(18)] public MoveDef.RelativeEffectiveness Effectiveness;

    /// <summary>Index in the equipped array.</summary>
    [BinarySerialized(19)] public byte Slot;

    /// <summary>Non-empty equipped slots.</summary>
    [BinarySerialized(20)] public byte NumMoves;

    public MoveAvailableDelta() : base(BattleDeltaType.MOVE_AVAILABLE)
    {
    }

    public MoveAvailableDelta(byte squadID, byte participantID, ushort duzavizID, ushort moveID, MoveDef.RelativeEffectiveness effectiveness, byte slot, byte numMoves)
        : base(BattleDeltaType.MOVE_AVAILABLE, squadID, participantID)
    {
        DuzavizID = duzavizID;
        MoveID = moveID;
        Effectiveness = effectiveness;
        Slot = slot;
        NumMoves = numMoves;
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " DuzavizID: ", DuzavizID);
        AppendInvariant(text, " MoveID: ", MoveID);
        AppendInvariant(text, " Effectiveness: ", Effectiveness);
        AppendInvariant(text, " Slot: ", Slot);
        AppendInvariant(text, " NumMoves: ", NumMoves);
    }
}

/// <summary>
/// XP here is relative, unlike the running total in Duzaviz.XP. At level 5 the base is 125 and the
/// next base 216, so a total of 150 is given as XP 25 with XPLevelUp 91.
/// </summary>
public sealed class DuzavizAvailableDelta : ParticipantDelta
{
    [BinarySerialized(16)] public ushort DuzavizID;
    [BinarySerialized(17)] public ushort HP;
    [BinarySerialized(18)] public ushort MaxHP;

    /// <summary>Experience within the level.</summary>
    [BinarySerialized(19)] public uint XP;

    /// <summary>Experience from this level's base to the next.</summary>
    [BinarySerialized(20)] public uint XPLevelUp;

    [BinarySerialized(21)] public byte Level;
    [BinarySerialized(22)] public bool CanBattle;
    [BinarySerialized(23)] public ushort[] MoveIDs = [];

    /// <summary>The participant id.</summary>
    [BinarySerialized(24)] public byte Slot;

    /// <summary>Valid participants in the squad.</summary>
    [BinarySerialized(25)] public byte NumDuzavizs;

    [BinarySerialized(26)] public bool ReplacementRequired;

    public DuzavizAvailableDelta() : base(BattleDeltaType.DUZAVIZ_AVAILABLE)
    {
    }

    /// <summary>
    /// Sets only the event type and ids; whatever the caller does not assign afterwards stays zero,
    /// false or, for MoveIDs, empty.
    /// </summary>
    public DuzavizAvailableDelta(byte squadID, byte participantID) : base(BattleDeltaType.DUZAVIZ_AVAILABLE, squadID, participantID)
    {
    }

    public override void AppendText(StringBuilder text)
    {
        base.AppendText(text);
        AppendInvariant(text, " DuzavizID: ", DuzavizID);
        AppendInvariant(text, " Energy: ", HP);
        AppendInvariant(text, " MaxEnergy: ", MaxHP);
        AppendInvariant(text, " XP: ", XP);
        AppendInvariant(text, " XPLevelUp: ", XPLevelUp);
        AppendInvariant(text, " Level: ", Level);
        AppendInvariant(text, " CanBattle: ", CanBattle);
        // Writes index and id as a pair: ids 12 and 40 give "MoveID0: 12 MoveID1: 40". An empty
        // array adds nothing, but a null one would throw here.
        for (int i = 0; i < MoveIDs.Length; i++)
        {
            AppendInvariant(text, " MoveID", i);
            AppendInvariant(text, ": ", MoveIDs[i]);
        }
        AppendInvariant(text, " Slot: ", Slot);
        AppendInvariant(text, " NumDuzavizs: ", NumDuzavizs);
        AppendInvariant(text, " ReplacementRequired: ", ReplacementRequired);
    }
}
