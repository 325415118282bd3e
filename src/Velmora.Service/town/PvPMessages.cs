/*
 * Carries the steps of a player-against-player game: a status question and its answer, an
 * invitation and its answer, then game state and leaving. A step has a request, which names where
 * it is to go, and a message that brings the content to a player; PvPInviteResponseRequest is
 * built straight from a received PvPInviteMessage. The invitation messages build on
 * FindRemotePlayerMessage, while the state and leave messages derive from TownMessage and carry a
 * UserId of their own. One run of calls in ReadWrite both writes and reads, so its order is the
 * wire layout.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Qel.TownGame.Messages;

// Invitations: in the messages the base's UserId is the sender of the invitation or answer and
// RemoteUserId its addressee; the requests name the addressee (ToUserId, ToArea, ToPos) and the
// sender's place (FromArea, FromPos).

public class PvPInviteStatusRequest : TownRequest
{
    public const string KEY = "pvp_invite_status_req";

    public long ToUserId;
    public string? ToArea;
    public Vec3? ToPos;
    public string? FromArea;
    public Vec3? FromPos;

    public PvPInviteStatusRequest() : this(false) { }

    public PvPInviteStatusRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref ToUserId);
        ctx.ReadWriteString(ref ToArea);
        // A position is a nested record, so a null one costs only its absent flag and reads back
        // as null.
        ToPos = ctx.ReadWrite(ToPos);
        ctx.ReadWriteString(ref FromArea);
        FromPos = ctx.ReadWrite(FromPos);
    }
}

public class PvPInviteStatusRequestMessage : FindRemotePlayerMessage
{
    /// <summary>
    /// Hides the base's constant of the same name, so the constructors below pass this key. Without
    /// this line KEY would still compile, but would bind to the base's constant and give this
    /// message the base's key.
    /// </summary>
    public new const string KEY = "pvp_invite_status_req_msg";

    public PvPInviteStatusRequestMessage() : this(false) { }

    public PvPInviteStatusRequestMessage(bool debug) : base(KEY, debug) { }
}

public class PvPInviteStatusResponseRequest : TownRequest
{
    public const string KEY = "pvp_invite_status_rsp_req";

    public long ToUserId;
    /// <summary>
    /// This byte is what travels; Status is a typed view of it and holds no state of its own.
    /// </summary>
    public byte StatusType;
    public string? ToArea;
    public Vec3? ToPos;

    public PvPInviteStatusResponseRequest() : this(false) { }

    public PvPInviteStatusResponseRequest(bool debug) : base(KEY, debug) { }

    public PvPInviteStatusType Status
    {
        get => (PvPInviteStatusType)StatusType;
        set => StatusType = (byte)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref ToUserId);
        ctx.ReadWriteByte(ref StatusType);
        ctx.ReadWriteString(ref ToArea);
        ToPos = ctx.ReadWrite(ToPos);
    }
}

/// <summary>
/// The same answer with a client version added. The version comes before ToUserId rather than at
/// the end, so the two layouts cannot be read as one another; the separate KEY keeps them apart.
/// </summary>
public class PvPInviteStatusResponseRequestV2 : TownRequest
{
    public const string KEY = "pvp_invite_status_rsp_req_v2";

    public string? VelmoraClientVersion;
    public long ToUserId;
    public byte StatusType;
    public string? ToArea;
    public Vec3? ToPos;

    public PvPInviteStatusResponseRequestV2() : this(false) { }

    public PvPInviteStatusResponseRequestV2(bool debug) : base(KEY, debug) { }

    public PvPInviteStatusType Status
    {
        // The cast does not check the range, so a status number unknown to this build is kept as
        // it came.
        get => (PvPInviteStatusType)StatusType;
        set => StatusType = (byte)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteString(ref VelmoraClientVersion);
        ctx.ReadWriteLong(ref ToUserId);
        ctx.ReadWriteByte(ref StatusType);
        ctx.ReadWriteString(ref ToArea);
        ToPos = ctx.ReadWrite(ToPos);
    }
}

public class PvPInviteStatusResponseMessage : FindRemotePlayerMessage
{
    public new const string KEY = "pvp_invite_status_rsp_msg";

    public byte StatusType;

    public PvPInviteStatusResponseMessage() : this(false) { }

    public PvPInviteStatusResponseMessage(bool debug) : base(KEY, debug) { }

    public PvPInviteStatusType Status
    {
        get => (PvPInviteStatusType)StatusType;
        set => StatusType = (byte)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // The base's part goes first and the status byte is appended, so this data starts like
        // that of a plain FindRemotePlayerMessage.
        base.ReadWrite(ctx);
        ctx.ReadWriteByte(ref StatusType);
    }
}

public class PvPInviteStatusResponseMessageV2 : FindRemotePlayerMessage
{
    public new const string KEY = "pvp_invite_status_rsp_msg_v2";

    public string? VelmoraClientVersion;
    public byte StatusType;

    public PvPInviteStatusResponseMessageV2() : this(false) { }

    public PvPInviteStatusResponseMessageV2(bool debug) : base(KEY, debug) { }

    public PvPInviteStatusType Status
    {
        get => (PvPInviteStatusType)StatusType;
        set => StatusType = (byte)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Sits between the base's part and the status byte, the place where the first version has
        // the status itself; a reader must pick the class by key before reading.
        ctx.ReadWriteString(ref VelmoraClientVersion);
        ctx.ReadWriteByte(ref StatusType);
    }
}

public class PvPInviteRequest : TownRequest
{
    public const string KEY = "pvp_invite_req";

    public long ToUserId;
    public string? ToArea;
    public Vec3? ToPos;
    public string? FromArea;
    public Vec3? FromPos;
    public PvPInvitePayload? Payload;

    public PvPInviteRequest() : this(false) { }

    public PvPInviteRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref ToUserId);
        ctx.ReadWriteString(ref ToArea);
        ToPos = ctx.ReadWrite(ToPos);
        ctx.ReadWriteString(ref FromArea);
        FromPos = ctx.ReadWrite(FromPos);
        // The payload writes its own presence flag, so an invitation without one is still complete
        // and reads back with Payload null.
        Payload = PvPInvitePayload.ReadWrite(ctx, Payload);
    }
}

public class PvPInviteMessage : FindRemotePlayerMessage
{
    public new const string KEY = "pvp_invite_msg";

    /// <summary>
    /// May be null after reading; the constructors that answer an invitation allow for that.
    /// </summary>
    public PvPInvitePayload? Payload;

    public PvPInviteMessage() : this(false) { }

    public PvPInviteMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Payload = PvPInvitePayload.ReadWrite(ctx, Payload);
    }
}

/// <summary>Accepts or declines a received invitation.</summary>
public class PvPInviteResponseRequest : TownRequest
{
    public const string KEY = "pvp_invite_rsp_req";

    public long ToUserId;
    public bool IsAccepted;
    public string? ToArea;
    public Vec3? ToPos;
    public PvPInvitePayload? Payload;

    public PvPInviteResponseRequest() : this(false) { }

    public PvPInviteResponseRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// The answer to <paramref name="inviteMsg"/>: addressed to the inviter where he stands (no
    /// place when his movement is unknown), carrying the invitation's game and type.
    /// </summary>
    public PvPInviteResponseRequest(string? title, string? message, string? avatarName, string? avatarFullshotUrl, PvPInviteMessage inviteMsg, string? payload, bool isAccepted)
        : base(KEY, false)
    {
        // The new payload is set even if the invitation had none; its GameId is then Guid.Empty
        // and its type 0.
        Payload = new PvPInvitePayload(title, message, avatarName, avatarFullshotUrl, inviteMsg, payload);
        IsAccepted = isAccepted;
        // The two roles swap. For an invitation from player 7 to player 9, inviteMsg.UserId is 7
        // and RemoteUserId 9, so the answer gets ToUserId 7 and UserId 9.
        ToUserId = inviteMsg.UserId;
        UserId = inviteMsg.RemoteUserId;
        ToArea = inviteMsg.Mov?.Area;
        ToPos = inviteMsg.Mov?.Pos;
    }

    /// <summary>
    /// Text-only answer: avatar name, picture and game-specific payload are passed as null.
    /// </summary>
    public PvPInviteResponseRequest(string? title, string? message, bool isAccepted, PvPInviteMessage inviteMsg)
        : this(title, message, null, null, inviteMsg, null, isAccepted)
    {
    }

    /// <summary>
    /// These getters read through to Payload and are not serialized themselves. Guid.Empty can mean
    /// a missing payload as well as a payload without a game id, so test Payload where the
    /// difference matters.
    /// </summary>
    public Guid GameId => Payload?.GameId ?? Guid.Empty;
    public string? Title => Payload?.Title;
    public string? Message => Payload?.Message;
    public string? AvatarName => Payload?.AvatarName;
    public string? AvatarFullshotUrl => Payload?.AvatarFullshotUrl;
    public byte InviteType => Payload?.InviteType ?? 0;

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref ToUserId);
        ctx.ReadWriteBool(ref IsAccepted, false);
        ctx.ReadWriteString(ref ToArea);
        ToPos = ctx.ReadWrite(ToPos);
        // Comes after the address fields; the payload's strings vary in length, so the fields in
        // front of it must match exactly for its flag to be found.
        Payload = PvPInvitePayload.ReadWrite(ctx, Payload);
    }
}

public class PvPInviteResponseMessage : FindRemotePlayerMessage
{
    public new const string KEY = "pvp_invite_rsp_msg";

    public bool IsAccepted;
    public PvPInvitePayload? Payload;

    public PvPInviteResponseMessage() : this(false) { }

    public PvPInviteResponseMessage(bool debug) : base(KEY, debug) { }

    public Guid GameId => Payload?.GameId ?? Guid.Empty;
    public string? Title => Payload?.Title;
    public string? Message => Payload?.Message;
    public string? AvatarName => Payload?.AvatarName;
    public string? AvatarFullshotUrl => Payload?.AvatarFullshotUrl;
    /// <summary>
    /// Gives the enum, where the answer request exposes the raw byte, and falls back to None when
    /// there is no payload.
    /// </summary>
    public PvPInviteType Type => Payload?.Type ?? PvPInviteType.None;

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Precedes the payload, as it does in the request, though the request has its address
        // fields in between.
        ctx.ReadWriteBool(ref IsAccepted, false);
        Payload = PvPInvitePayload.ReadWrite(ctx, Payload);
    }
}

public class PvPStateRequest : TownRequest
{
    public const string KEY = "pvp_state_req";

    public Guid GameId;
    public uint Revision;
    /// <summary>JSON game state.</summary>
    public string? Payload;

    public PvPStateRequest() : this(false) { }

    public PvPStateRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// The state text is handed over as a plain string; nothing here parses it or compares
    /// revisions, so that is up to the code using the object.
    /// </summary>
    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteString(ref Payload);
    }
}

public class PvPStateMessage : TownMessage
{
    public const string KEY = "pvp_state_msg";

    public Guid GameId;
    public uint Revision;
    public string? Payload;
    /// <summary>
    /// Declared here because this class does not build on a remote-player base. It travels last,
    /// behind the state text.
    /// </summary>
    public long UserId;

    public PvPStateMessage() : this(false) { }

    public PvPStateMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteUInt(ref Revision);
        ctx.ReadWriteString(ref Payload);
        ctx.ReadWriteLong(ref UserId);
    }
}

public class PvPLeaveRequest : TownRequest
{
    public const string KEY = "pvp_leave_req";

    public Guid GameId;
    /// <summary>
    /// A bare number: this class offers no enum view of it, unlike the status and invitation types.
    /// </summary>
    public byte Reason;

    public PvPLeaveRequest() : this(false) { }

    public PvPLeaveRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteByte(ref Reason);
    }
}

public class PvPLeaveMessage : TownMessage
{
    public const string KEY = "pvp_leave_msg";

    public Guid GameId;
    public long UserId;
    public byte Reason;

    public PvPLeaveMessage() : this(false) { }

    public PvPLeaveMessage(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref GameId);
        // UserId stands between GameId and Reason here, whereas PvPStateMessage puts it at the
        // end; the two layouts should not be aligned on one end alone.
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteByte(ref Reason);
    }
}
