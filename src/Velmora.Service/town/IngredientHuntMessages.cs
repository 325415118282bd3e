/*
 * Defines what game and server exchange during an ingredient hunt: the requests carry a player's
 * place and hunt state, the messages carry game state, other players' state, errors and rewards.
 * Each type hands its own KEY to the base constructor and lists its fields once in ReadWrite,
 * which serves both reading and writing. The order of calls there is therefore the wire format,
 * and both ends must agree on it. Requests run the base ReadWrite first, so the user and
 * assignment ids lead; the messages derive straight from TownMessage and begin with GameId.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Qel.TownGame.Messages;

/// <summary>
/// Reports where a player is in a hunt. ReadWrite does not carry IsActive, so setting that flag on
/// this request does not reach the body.
/// </summary>
public class VevodUvezLocationRequest : TownRequest
{
    public const string KEY = "pizza_hnt_loc_req";

    public Guid GameId;
    public Guid? LobbyId;
    public string? Area;
    public Vec3? Pos;

    public VevodUvezLocationRequest() : this(false) { }

    public VevodUvezLocationRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // Puts UserId and AssignmentId ahead of GameId. Moving this call would shift every later
        // field for the other end.
        base.ReadWrite(ctx);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteGuid(ref LobbyId);
        ctx.ReadWriteString(ref Area);
        // Objects go in by value and come back as the result, unlike the ref fields; without the
        // assignment a position that was read would be lost.
        Pos = ctx.ReadWrite(Pos);
    }
}

/// <summary>The player's hunt state; collected ingredients come before held ones here.</summary>
public class VevodUvezPlayerStateRequest : TownRequest
{
    public const string KEY = "pizza_hnt_plyr_state_req";

    public int Round;
    public Guid GameId;
    public Guid? LobbyId;
    public uint Revision;
    public bool Remove;
    public int ConfigRevision;
    public bool HasShoppingCart;
    public int[]? IngredientsCollected;
    public int[]? IngredientsHeld;
    public bool DebugStartGame;

    public VevodUvezPlayerStateRequest() : this(false) { }

    public VevodUvezPlayerStateRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Round);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteGuid(ref LobbyId);
        ctx.ReadWriteUInt(ref Revision);
        // The second argument is the value taken when the flag is missing, so an absent Remove
        // does not remove the player.
        ctx.ReadWriteBool(ref Remove, false);
        ctx.ReadWriteInt(ref ConfigRevision);
        ctx.ReadWriteBool(ref HasShoppingCart, false);
        // Both arrays are int[], so swapping these two calls would still compile and would
        // silently turn collected ingredients into held ones.
        ctx.ReadWriteArray(ref IngredientsCollected);
        ctx.ReadWriteArray(ref IngredientsHeld);
        ctx.ReadWriteBool(ref DebugStartGame, false);
    }
}

/// <summary>
/// Describes the game as a whole and names no player; IngredientsCollected here belongs to no user
/// id.
/// </summary>
public class VevodUvezGameStateMessage : TownMessage
{
    public const string KEY = "pizza_hnt_gme_state_msg";

    public Guid GameId;
    public uint Revision;
    public string? State;
    public int Round;
    public int BonusCount;
    public Timer? GameTimer;
    public Timer? StateTimer;
    public int[]? IngredientsCollected;
    /// <summary>JSON.</summary>
    public string? GameConfig;

    public VevodUvezGameStateMessage() : this(false) { }

    public VevodUvezGameStateMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteString(ref State);
        ctx.ReadWriteInt(ref Round);
        ctx.ReadWriteInt(ref BonusCount);
        // The two timers have the same type and are told apart by position only: the game's first,
        // then the state's.
        GameTimer = ctx.ReadWrite(GameTimer);
        StateTimer = ctx.ReadWrite(StateTimer);
        ctx.ReadWriteArray(ref IngredientsCollected);
        ctx.ReadWriteString(ref GameConfig);
    }
}

/// <summary>Another player's hunt state; held ingredients come before collected ones here.</summary>
public class VevodUvezRemotePlayerStateMessage : TownMessage
{
    public const string KEY = "pizza_hnt_rmte_plyr_state_msg";

    public Guid GameId;
    /// <summary>
    /// Written second, after GameId, whereas TownRemotePlayerMessage puts the user id first.
    /// </summary>
    public long UserId;
    public int Round;
    public bool HasShoppingCart;
    public int[]? IngredientsHeld;
    public int[]? IngredientsCollected;
    public uint Revision;
    public bool MarkedForRemoval;

    public VevodUvezRemotePlayerStateMessage() : this(false) { }

    public VevodUvezRemotePlayerStateMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteInt(ref Round);
        ctx.ReadWriteBool(ref HasShoppingCart, false);
        // Held before collected, the reverse of VevodUvezPlayerStateRequest, so the arrays cannot
        // be copied across by position.
        ctx.ReadWriteArray(ref IngredientsHeld);
        ctx.ReadWriteArray(ref IngredientsCollected);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteBool(ref MarkedForRemoval, false);
    }
}

/// <summary>
/// Carries the game and a numeric code only; there is no text and no user id to show.
/// </summary>
public class VevodUvezErrorMessage : TownMessage
{
    public const string KEY = "pizza_hnt_err_msg";

    public Guid GameId;
    public int ErrorCode;

    public VevodUvezErrorMessage() : this(false) { }

    public VevodUvezErrorMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteInt(ref ErrorCode);
    }
}

/// <summary>
/// What the service paid one player at a hunt's end, sent to that player only: the coins, and the
/// experience it gave the duzaviz that was in the hunt (none took any when XpTo is not above XpFrom), with
/// the revision the stored collection has since.
/// </summary>
public class VevodUvezRewardMessage : TownMessage
{
    public const string KEY = "pizza_hnt_rwrd_msg";

    public Guid GameId;
    public int Coins;
    public int CollectionId;
    /// <summary>
    /// With XpFrom 100 and XpTo 150 the gain is 50; with 100 and 100 nothing was gained.
    /// </summary>
    public int XpFrom;
    public int XpTo;
    public int LevelFrom;
    public int LevelTo;
    public long CollectionRevision;

    public VevodUvezRewardMessage() : this(false) { }

    public VevodUvezRewardMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        // Six ints follow one another from here, so a swapped pair gives wrong numbers without any
        // read error.
        ctx.ReadWriteInt(ref Coins);
        ctx.ReadWriteInt(ref CollectionId);
        ctx.ReadWriteInt(ref XpFrom);
        ctx.ReadWriteInt(ref XpTo);
        ctx.ReadWriteInt(ref LevelFrom);
        ctx.ReadWriteInt(ref LevelTo);
        ctx.ReadWriteLong(ref CollectionRevision);
    }
}
