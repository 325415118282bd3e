using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Qel.TownGame.Messages;

/// <summary>What the game sends to the server. The town-game client fills the ids and the activity flag just before sending.</summary>
public abstract class TownRequest : TownMessage
{
    public long UserId;
    public long AssignmentId;

    protected TownRequest(string key, bool debug) : base(key, debug)
    {
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteLong(ref AssignmentId);
    }
}

/// <summary>What the server reports about another player: his id, assignment and latest movement.</summary>
public abstract class TownRemotePlayerMessage : TownMessage
{
    public long UserId;
    public long AssignmentId;
    public PlayerMovement? Mov;

    protected TownRemotePlayerMessage(string key, bool debug) : base(key, debug)
    {
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteLong(ref AssignmentId);
        Mov = ctx.ReadWrite(Mov);
    }
}

/// <summary>A remote player's message addressed to one player; also a message of its own.</summary>
public class FindRemotePlayerMessage : TownRemotePlayerMessage
{
    public const string KEY = "fnd_rmt_plyr_msg";

    public long RemoteUserId;

    public FindRemotePlayerMessage() : this(false) { }

    public FindRemotePlayerMessage(bool debug) : this(KEY, debug) { }

    protected FindRemotePlayerMessage(string key, bool debug) : base(key, debug)
    {
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteBool(ref IsActive, false);
        ctx.ReadWriteLong(ref RemoteUserId);
    }
}

/// <summary>A broadcast to a place; the base of area broadcasts and never created from the wire.</summary>
public class SpatialBroadcast : TownMessage
{
    public const string KEY = "spatl_brdcst_msg";

    public int OpenSpots;
    public string? Area;
    public Vec3? Pos;

    public SpatialBroadcast() : this(false) { }

    public SpatialBroadcast(bool debug) : this(KEY, debug) { }

    public SpatialBroadcast(string key, bool debug) : base(key, debug)
    {
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteInt(ref OpenSpots);
        ctx.ReadWriteString(ref Area);
        Pos = ctx.ReadWrite(Pos);
    }
}

/// <summary>Lobby presence sent to the server; a missing activity flag at the end reads true.</summary>
public class LobbyNotificationRequest : TownRequest
{
    public const string KEY = "lby_notif_req";

    public string? GameType;
    public string? Grouping;
    public Guid? LobbyId;
    public UserDisplay? UserDisplay;

    public LobbyNotificationRequest() : this(false) { }

    public LobbyNotificationRequest(bool debug) : this(KEY, debug) { }

    public LobbyNotificationRequest(string key, bool debug) : base(key, debug)
    {
        IsActive = true;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteString(ref GameType);
        ctx.ReadWriteString(ref Grouping);
        ctx.ReadWriteGuid(ref LobbyId);
        UserDisplay = ctx.ReadWrite(UserDisplay);
        ctx.ReadWriteBool(ref IsActive, true);
    }
}
