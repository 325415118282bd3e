/*
 * Holds one side's request as four small values: what is asked, for which squad and participant,
 * and a selection number. The constructors with arguments all end in the four-value one, and
 * nothing is checked here, so out-of-range ids are stored as given.
 */
using System.Globalization;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>What one side asks of the battle; the controller validates it and answers with events.</summary>
public class BattleRequest
{
    public enum RequestType : byte
    {
        /// <summary>
        /// Being 0, this is also the type of a request made with the empty constructor.
        /// </summary>
        LIST_REQUESTS = 0,
        RECHARGE_ENERGY = 1,
        LIST_MOVES = 2,
        LIST_DUZAVIZS = 3,
        USE_MOVE = 4,
        USE_ITEM = 5,
        SWAP_DUZAVIZS = 6,
        RUN = 7,
        REQUIRED_SWAP = 8,
        CONTINUE_AFTER_RECHARGE_ENERGY = 9,
        ACTION_TIMEOUT = 10,
    }

    [BinarySerialized(0)] private RequestType _type;
    /// <summary>
    /// Squad is 1 and participant 2 here, the reverse of ParticipantDelta; both are bytes, so a
    /// mix-up would not show as a type error.
    /// </summary>
    [BinarySerialized(1)] private byte _squadID;
    [BinarySerialized(2)] private byte _participantID;
    [BinarySerialized(3)] private ushort _selectionID;

    public BattleRequest()
    {
    }

    public BattleRequest(RequestType type, byte squadID, byte participantID)
        : this(type, squadID, participantID, 0)
    {
    }

    /// <summary>
    /// Copies only the two ids, so the request keeps no reference to the participant.
    /// </summary>
    public BattleRequest(RequestType type, Participant participant)
        : this(type, participant.SquadID, participant.ParticipantID, 0)
    {
    }

    public BattleRequest(RequestType type, byte squadID, byte participantID, ushort selectionID)
    {
        _type = type;
        _squadID = squadID;
        _participantID = participantID;
        _selectionID = selectionID;
    }

    public BattleRequest(RequestType type, Participant participant, ushort selectionID)
        : this(type, participant.SquadID, participant.ParticipantID, selectionID)
    {
    }

    public RequestType Type => _type;
    public byte SquadID => _squadID;
    public byte ParticipantID => _participantID;
    public ushort SelectionID => _selectionID;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "BattleRequest {0}: SquadID: {1} ParticipantID: {2} SelectionID: {3}", _type, _squadID, _participantID, _selectionID);
}
