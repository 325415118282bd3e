/*
 * Defines town messages for animations, physics objects and broadcasts. Each class passes its KEY
 * to the base constructor and lists its fields in ReadWrite, which serves both directions. The
 * data are public fields, not properties, so they can be passed to the context by ref. Most
 * overrides call the base first, which puts the inherited part ahead of their own; the order of
 * calls is the layout and must stay the same for sender and receiver.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Qel.TownGame.Messages;

public class PlayAnimationRequest : TownRequest
{
    public const string KEY = "play_anim_req";

    public int Type;
    public PlayerMovement? Mov;

    /// <summary>
    /// Gives an empty instance with its key set, ready to be filled by ReadWrite.
    /// </summary>
    public PlayAnimationRequest() : this(false) { }

    public PlayAnimationRequest(bool debug) : base(KEY, debug) { }

    public PlayAnimationRequest(int type, PlayerMovement? mov) : base(KEY, false)
    {
        Type = type;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Type);
        // Objects are not passed by ref: the context returns the instance to keep, so dropping the
        // assignment would lose a movement that was read.
        Mov = ctx.ReadWrite(Mov);
    }
}

public class PlayAnimationMessage : TownRemotePlayerMessage
{
    public const string KEY = "play_anim_msg";

    public int Type;

    public PlayAnimationMessage() : this(false) { }

    public PlayAnimationMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// UserId and Mov are not declared here but inherited from the remote-player base.
    /// </summary>
    public PlayAnimationMessage(long userId, int type, PlayerMovement? mov) : base(KEY, false)
    {
        UserId = userId;
        Type = type;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Only Type is added here; the inherited Mov gets no call of its own, unlike in the
        // request.
        ctx.ReadWriteInt(ref Type);
    }
}

/// <summary>Hold or throw a physics object. Note the answer's key is spelled "mov_", the request's "mve_".</summary>
public class MovePhysicsObjectRequest : TownRequest
{
    public const string KEY = "mve_phys_obj_req";

    public int Type;
    public PlayerMovement? Mov;
    public float Force;
    public Vec3? SpawnRot;
    public bool Holding;

    public MovePhysicsObjectRequest() : this(false) { }

    public MovePhysicsObjectRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Sets only type and movement. Force, SpawnRot and Holding keep their defaults (0, null,
    /// false) until the caller assigns them.
    /// </summary>
    public MovePhysicsObjectRequest(int type, PlayerMovement? mov) : base(KEY, false)
    {
        Type = type;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Type);
        Mov = ctx.ReadWrite(Mov);
        ctx.ReadWriteFloat(ref Force);
        SpawnRot = ctx.ReadWrite(SpawnRot);
        ctx.ReadWriteBool(ref Holding, false);
        // IsActive is an inherited field, yet it is transferred here, as the last value. Moving it
        // would shift the layout.
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

public class MovePhysicsObjectMessage : TownRemotePlayerMessage
{
    public const string KEY = "mov_phys_obj_msg";

    public int Type;
    public float Force;
    public Vec3? SpawnRot;
    public bool Holding;

    public MovePhysicsObjectMessage() : this(false) { }

    public MovePhysicsObjectMessage(bool debug) : base(KEY, debug) { }

    public MovePhysicsObjectMessage(long userId, int type, PlayerMovement? mov) : base(KEY, false)
    {
        UserId = userId;
        Type = type;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // The layout differs from the request's: no Mov call stands between Type and Force, so the
        // two cannot be read as one another.
        ctx.ReadWriteInt(ref Type);
        ctx.ReadWriteFloat(ref Force);
        SpawnRot = ctx.ReadWrite(SpawnRot);
        ctx.ReadWriteBool(ref Holding, false);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>Submits a broadcast; copies that come back are ignored by the game.</summary>
public class BroadcastMessage : TownRequest
{
    public const string KEY = "broadcast_msg";

    public int BroadcastKey;
    /// <summary>Not filled by the sender.</summary>
    public long SendingUserId;
    public byte[]? Payload;

    public BroadcastMessage() : this(false) { }

    public BroadcastMessage(bool debug) : base(KEY, debug) { }

    public BroadcastMessage(int broadcastKey, byte[]? payload) : base(KEY, false)
    {
        BroadcastKey = broadcastKey;
        Payload = payload;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref BroadcastKey);
        // Keeps its place in the layout even though the sender leaves it at 0; skipping it would
        // misalign the payload that follows.
        ctx.ReadWriteLong(ref SendingUserId);
        ctx.ReadWritePayload(ref Payload);
    }
}

public class UserBroadcastRequest : TownMessage
{
    public const string KEY = "user_brdcst_msg";

    public long[]? UserIds;

    public UserBroadcastRequest() : this(false) { }

    public UserBroadcastRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Lets a derived message supply its own key in place of KEY.
    /// </summary>
    public UserBroadcastRequest(string key, bool debug) : base(key, debug) { }

    /// <summary>
    /// Does not call the base, so the user ids are all that is transferred. A derived message that
    /// adds fields must call this first to keep the ids at the front.
    /// </summary>
    public override void ReadWrite(IReadWriteContext ctx) => ctx.ReadWriteArray(ref UserIds);
}

/// <summary>An ingredient hunt is starting nearby.</summary>
public class VevodUvezStartBroadcast : SpatialBroadcast
{
    /// <summary>
    /// Hides the inherited KEY. Constants are bound by the type named in code, so the constructor
    /// below passes this one.
    /// </summary>
    public new const string KEY = "pizza_hnt_strtng_msg";

    public Guid GameId;
    public Guid? LobbyId;

    public VevodUvezStartBroadcast() : this(false) { }

    public VevodUvezStartBroadcast(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteGuid(ref GameId);
        // LobbyId is nullable and so uses a different overload from GameId, which lets a hunt
        // without a lobby be represented.
        ctx.ReadWriteGuid(ref LobbyId);
    }
}
