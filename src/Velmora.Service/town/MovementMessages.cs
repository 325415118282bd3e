/*
 * Carries player movement between game and server, along with the question and answer about
 * another player's position. Movement travels in two shapes: as one PlayerMovement object, with or
 * without filter fields, or in the V2 types as plain numbers. Each move request has a message with
 * the same field order, so a change to one ReadWrite has to be repeated in its partner. Requests
 * take their ids from TownRequest, most messages take ids and Mov from TownRemotePlayerMessage,
 * and the V2 message writes its ids itself.
 */
using Qel.Serialization;

namespace Qel.TownGame.Messages;

public class TranslatePlayerRequest : TownRequest
{
    public const string KEY = "move_plyr_req";

    public PlayerMovement? Mov;
    public DateTime StartedAt;

    public TranslatePlayerRequest() : this(false) { }

    public TranslatePlayerRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Sets the movement only; UserId and AssignmentId stay 0 until they are filled in before
    /// sending.
    /// </summary>
    public TranslatePlayerRequest(PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Mov = ctx.ReadWrite(Mov);
        ctx.ReadWriteDateTime(ref StartedAt);
        // Comes last here, but directly after the ids in the V2 request. A missing flag reads
        // false, unlike in the lobby request, where it reads true.
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Starts with the same fields as TranslatePlayerRequest and appends the school and the friends.
/// </summary>
public class TranslatePlayerWithFilterRequest : TownRequest
{
    public const string KEY = "move_plyr_filtr_req";

    public PlayerMovement? Mov;
    public DateTime StartedAt;
    public long? SchoolId;
    public string? FriendsJson;

    public TranslatePlayerWithFilterRequest() : this(false) { }

    public TranslatePlayerWithFilterRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Leaves SchoolId and FriendsJson null; a caller that wants them sent must assign them
    /// afterwards.
    /// </summary>
    public TranslatePlayerWithFilterRequest(PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Mov = ctx.ReadWrite(Mov);
        ctx.ReadWriteDateTime(ref StartedAt);
        ctx.ReadWriteBool(ref IsActive, false);
        // The filter fields stay behind IsActive, which keeps everything before them in the order
        // of TranslatePlayerRequest.
        ctx.ReadWriteLong(ref SchoolId);
        ctx.ReadWriteString(ref FriendsJson);
    }
}

/// <summary>The second-form move: position, direction and the sender's revisions as plain fields.</summary>
public class TranslatePlayerRequestV2 : TownRequest
{
    public const string KEY = "move_plyr_v2_req";

    public int Revision;
    public string? Area;
    /// <summary>
    /// Plain floats cannot say that a position is absent: an unset one is 0, 0, 0, where Mov in the
    /// other requests could be null.
    /// </summary>
    public float PosX;
    public float PosY;
    public float PosZ;
    public float DirX;
    public float DirY;
    public float DirZ;
    public float Speed;
    public long? SchoolId;
    /// <summary>User ids of the sender's friends.</summary>
    public long[]? FriendsJson;
    /// <summary>
    /// Nullable, so null and revision 0 are different values; the same holds for PlayerDataRevision
    /// and Level.
    /// </summary>
    public int? InventoryRevision;
    /// <summary>The paperdoll-only inventory text.</summary>
    public string? Inventory;
    public int? PlayerDataRevision;
    public int? Level;
    /// <summary>
    /// Holds 0 to 65535, while the three byte ids below stop at 255. An unchecked cast of 256 to
    /// byte gives 0, so a larger id needs a wider type in both V2 classes.
    /// </summary>
    public ushort? DuzavizID;
    public byte? VariationID;
    public byte? TrailID;
    public byte? PotionID;
    public bool DisableYWarpThreshold;

    public TranslatePlayerRequestV2() : this(false) { }

    public TranslatePlayerRequestV2(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Follows the ids at once, before Revision; TranslatePlayerV2Message has it in the same
        // place.
        ctx.ReadWriteBool(ref IsActive, false);
        ctx.ReadWriteInt(ref Revision);
        ctx.ReadWriteString(ref Area);
        ctx.ReadWriteFloat(ref PosX);
        ctx.ReadWriteFloat(ref PosY);
        ctx.ReadWriteFloat(ref PosZ);
        ctx.ReadWriteFloat(ref DirX);
        ctx.ReadWriteFloat(ref DirY);
        ctx.ReadWriteFloat(ref DirZ);
        ctx.ReadWriteFloat(ref Speed);
        ctx.ReadWriteLong(ref SchoolId);
        // Despite its name this is an array of numbers, not JSON text; the field of the same name
        // in the filter request is a string, so the two are not interchangeable.
        ctx.ReadWriteArray(ref FriendsJson);
        ctx.ReadWriteInt(ref InventoryRevision);
        // Uses the Base64 call instead of ReadWriteString. The V2 message does the same, and
        // changing only one of them would break the match.
        ctx.ReadWriteBase64String(ref Inventory);
        ctx.ReadWriteInt(ref PlayerDataRevision);
        ctx.ReadWriteInt(ref Level);
        ctx.ReadWriteUShort(ref DuzavizID);
        ctx.ReadWriteByte(ref VariationID);
        ctx.ReadWriteByte(ref TrailID);
        ctx.ReadWriteByte(ref PotionID);
        ctx.ReadWriteBool(ref DisableYWarpThreshold, false);
    }
}

/// <summary>
/// Tells the game about another player's move. Mov is inherited and already written by the base.
/// </summary>
public class TranslatePlayerMessage : TownRemotePlayerMessage
{
    public const string KEY = "move_plyr_msg";

    public DateTime StartedAt;

    public TranslatePlayerMessage() : this(false) { }

    public TranslatePlayerMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Does not set AssignmentId or IsActive; the caller has to do so where they matter.
    /// </summary>
    public TranslatePlayerMessage(long userId, PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        UserId = userId;
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // Covers UserId, AssignmentId and Mov, so the whole order equals that of
        // TranslatePlayerRequest.
        base.ReadWrite(ctx);
        ctx.ReadWriteDateTime(ref StartedAt);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Mirrors TranslatePlayerWithFilterRequest field for field, with Mov coming from the base.
/// </summary>
public class TranslatePlayerWithFilterMessage : TownRemotePlayerMessage
{
    public const string KEY = "move_plyr_filtr_msg";

    public DateTime StartedAt;
    public long? SchoolId;
    public string? FriendsJson;

    public TranslatePlayerWithFilterMessage() : this(false) { }

    public TranslatePlayerWithFilterMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// SchoolId and FriendsJson are not parameters and remain null unless assigned later.
    /// </summary>
    public TranslatePlayerWithFilterMessage(long userId, PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        UserId = userId;
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteDateTime(ref StartedAt);
        ctx.ReadWriteBool(ref IsActive, false);
        ctx.ReadWriteLong(ref SchoolId);
        ctx.ReadWriteString(ref FriendsJson);
    }
}

/// <summary>A remote player's second-form move; it has no base record, its ids come first as plain fields.</summary>
public class TranslatePlayerV2Message : TownMessage
{
    public const string KEY = "move_plyr_v2_msg";

    public long UserId;
    public long AssignmentId;
    public int Revision;
    public string? Area;
    public float PosX;
    public float PosY;
    public float PosZ;
    public float DirX;
    public float DirY;
    public float DirZ;
    public float Speed;
    public long? SchoolId;
    /// <summary>User ids of the sender's friends.</summary>
    public long[]? FriendsJson;
    public int? InventoryRevision;
    /// <summary>The paperdoll-only inventory text.</summary>
    public string? Inventory;
    public int? PlayerDataRevision;
    public int? Level;
    public ushort? DuzavizID;
    public byte? VariationID;
    public byte? TrailID;
    public byte? PotionID;
    public bool DisableYWarpThreshold;

    public TranslatePlayerV2Message() : this(false) { }

    public TranslatePlayerV2Message(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // There is no base call here because the class derives from TownMessage directly. Writing
        // both ids first gives the same sequence as TranslatePlayerRequestV2, whose ids come from
        // its base.
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteLong(ref AssignmentId);
        ctx.ReadWriteBool(ref IsActive, false);
        ctx.ReadWriteInt(ref Revision);
        ctx.ReadWriteString(ref Area);
        ctx.ReadWriteFloat(ref PosX);
        ctx.ReadWriteFloat(ref PosY);
        ctx.ReadWriteFloat(ref PosZ);
        ctx.ReadWriteFloat(ref DirX);
        ctx.ReadWriteFloat(ref DirY);
        ctx.ReadWriteFloat(ref DirZ);
        ctx.ReadWriteFloat(ref Speed);
        ctx.ReadWriteLong(ref SchoolId);
        ctx.ReadWriteArray(ref FriendsJson);
        ctx.ReadWriteInt(ref InventoryRevision);
        ctx.ReadWriteBase64String(ref Inventory);
        ctx.ReadWriteInt(ref PlayerDataRevision);
        ctx.ReadWriteInt(ref Level);
        ctx.ReadWriteUShort(ref DuzavizID);
        ctx.ReadWriteByte(ref VariationID);
        ctx.ReadWriteByte(ref TrailID);
        ctx.ReadWriteByte(ref PotionID);
        ctx.ReadWriteBool(ref DisableYWarpThreshold, false);
    }
}

/// <summary>
/// The inherited UserId is the player who asks; RemoteUserId is the one asked about.
/// </summary>
public class PlayerPositionRequest : TownRequest
{
    public const string KEY = "plyr_pos_req";

    public PlayerMovement? Mov;
    /// <summary>The player whose position is asked.</summary>
    public long RemoteUserId;

    public PlayerPositionRequest() : this(false) { }

    public PlayerPositionRequest(bool debug) : base(KEY, debug) { }

    public PlayerPositionRequest(PlayerMovement? mov, long remoteUserId) : base(KEY, false)
    {
        Mov = mov;
        RemoteUserId = remoteUserId;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Mov = ctx.ReadWrite(Mov);
        // Stands before RemoteUserId, as in FindRemotePlayerMessage, whose layout
        // PlayerPositionMessage inherits.
        ctx.ReadWriteBool(ref IsActive, false);
        ctx.ReadWriteLong(ref RemoteUserId);
    }
}

/// <summary>
/// Adds no fields and no ReadWrite of its own: the inherited one carries UserId, AssignmentId, Mov,
/// IsActive and RemoteUserId, which is also the order of PlayerPositionRequest.
/// </summary>
public class PlayerPositionMessage : FindRemotePlayerMessage
{
    /// <summary>
    /// Hides the base constant, which is chosen by the type named in the code:
    /// FindRemotePlayerMessage.KEY still gives the base's key.
    /// </summary>
    public new const string KEY = "plyr_pos_msg";

    public PlayerPositionMessage() : this(false) { }

    /// <summary>
    /// Calls the protected base constructor that takes a key; passing only debug would register
    /// this message under the base's key.
    /// </summary>
    public PlayerPositionMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Fills RemoteUserId and Mov; the inherited UserId and AssignmentId stay 0 unless set by the
    /// caller.
    /// </summary>
    public PlayerPositionMessage(long remoteUserId, PlayerMovement? mov) : base(KEY, false)
    {
        RemoteUserId = remoteUserId;
        Mov = mov;
    }
}
