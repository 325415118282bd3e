/*
 * Carries a quiz game's progress: a player's request reports his own round and answer, one message
 * gives the state of the game and another the state of a single player. The requests let the base
 * handle its part first, while the messages start directly with their own fields. The calls in
 * ReadWrite run in the same order for writing and reading, so reordering them changes the wire
 * layout.
 */
using Qel.Serialization;

namespace Qel.TownGame.Messages;

public class RorezedaPlayerStateRequest : TownRequest
{
    public const string KEY = "qz_plyr_state_req";

    public int Round;
    /// <summary>
    /// Three states: null is neither right nor wrong and must not be treated as false.
    /// </summary>
    public bool? QuestionIsCorrect;
    /// <summary>
    /// Null means no index, which differs from 0, itself a possible index.
    /// </summary>
    public int? AnswerIndex;
    public Guid GameId;
    public Guid? LobbyId;
    public uint Revision;
    public bool Remove;
    public string? QuestionKey;
    public UserDisplay? UserDisplay;

    public RorezedaPlayerStateRequest() : this(false) { }

    public RorezedaPlayerStateRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Round);
        // The nullable field selects another overload than Remove does below. Changing a field's
        // nullability therefore changes which call handles it, and both ends must change together.
        ctx.ReadWriteBool(ref QuestionIsCorrect);
        ctx.ReadWriteInt(ref AnswerIndex);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteGuid(ref LobbyId);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteBool(ref Remove, false);
        ctx.ReadWriteString(ref QuestionKey);
        UserDisplay = ctx.ReadWrite(UserDisplay);
    }
}

/// <summary>Asks for a server session for a single test player.</summary>
public class RorezedaDebugSinglePlayerRemoteSessionRequest : TownRequest
{
    public const string KEY = "qz_sngl_plyr_remt_ses_req";

    public Guid GameId;
    public Guid? LobbyId;

    public RorezedaDebugSinglePlayerRemoteSessionRequest() : this(false) { }

    public RorezedaDebugSinglePlayerRemoteSessionRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteGuid(ref GameId);
        // LobbyId is nullable and so can be absent, while GameId has no such state and is
        // Guid.Empty when not set.
        ctx.ReadWriteGuid(ref LobbyId);
    }
}

public class RorezedaGameStateMessage : TownMessage
{
    public const string KEY = "qz_gme_state_msg";

    public int Round;
    public int ChoiceIndexes;
    public long? QuestionId;
    public Timer? Timer;
    public Guid GameId;
    /// <summary>A <see cref="GameState"/> name.</summary>
    public string? State;
    public uint Revision;

    public RorezedaGameStateMessage() : this(false) { }

    public RorezedaGameStateMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Sets only two fields: GameId stays Guid.Empty, State null and Revision 0 until the caller
    /// fills them.
    /// </summary>
    public RorezedaGameStateMessage(int round, Timer? timer) : base(KEY, false)
    {
        Round = round;
        Timer = timer;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteInt(ref Round);
        ctx.ReadWriteInt(ref ChoiceIndexes);
        ctx.ReadWriteLong(ref QuestionId);
        // Reading puts a new Timer here, so a reference kept to the earlier one no longer follows
        // this message.
        Timer = ctx.ReadWrite(Timer);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteString(ref State);
        ctx.ReadWriteUInt(ref Revision);
    }
}

/// <summary>
/// Resembles the player's request but is laid out differently: GameId and UserId lead, and there is
/// no LobbyId or QuestionKey. One cannot be read as the other.
/// </summary>
public class RorezedaRemotePlayerStateMessage : TownMessage
{
    public const string KEY = "qz_rmte_plyr_state_msg";

    public Guid GameId;
    public long UserId;
    public int Round;
    public bool? QuestionIsCorrect;
    public int? AnswerIndex;
    public uint Revision;
    public bool MarkedForRemoval;
    public UserDisplay? UserDisplay;

    public RorezedaRemotePlayerStateMessage() : this(false) { }

    public RorezedaRemotePlayerStateMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteInt(ref Round);
        ctx.ReadWriteBool(ref QuestionIsCorrect);
        ctx.ReadWriteInt(ref AnswerIndex);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteBool(ref MarkedForRemoval, false);
        UserDisplay = ctx.ReadWrite(UserDisplay);
    }
}
