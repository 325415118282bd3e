/*
 * Carries inventories and player data such as coins, experience and level between game and server.
 * Both subjects have requests that announce a change or ask for another player's data, messages
 * that deliver it, and a Send message that names a user and an optional revision. For player data,
 * the int DataRequest holds flags for the parts concerned, and DataTypes shows the same int as an
 * enum. As ReadWrite both reads and writes, its order of calls is the format that both ends share.
 */
using Qel.Serialization;
using Qel.Zentrel.Models.Inventory;

namespace Qel.TownGame.Messages;

/// <summary>
/// Sends the whole inventory, while PlayerInventoryRevisionRequest sends only its revision number.
/// </summary>
public class PlayerInventoryUpdatedRequest : TownRequest
{
    public const string KEY = "plyr_invtry_updated_req";

    public InventoryModel? Inventory;
    public PlayerMovement? Mov;
    public DateTime StartedAt;

    public PlayerInventoryUpdatedRequest() : this(false) { }

    public PlayerInventoryUpdatedRequest(bool debug) : base(KEY, debug) { }

    public PlayerInventoryUpdatedRequest(InventoryModel? inventory, PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        Inventory = inventory;
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Inventory comes before Mov here but after it in UpdatePlayerInventoryMessage, whose base
        // writes Mov first. The two bodies therefore cannot be read as one another.
        Inventory = ctx.ReadWrite(Inventory);
        Mov = ctx.ReadWrite(Mov);
        ctx.ReadWriteDateTime(ref StartedAt);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Announces a revision without the inventory itself. IsActive is not part of this body.
/// </summary>
public class PlayerInventoryRevisionRequest : TownRequest
{
    public const string KEY = "plyr_invtry_rev_req";

    public int Revision;
    public PlayerMovement? Mov;

    public PlayerInventoryRevisionRequest() : this(false) { }

    public PlayerInventoryRevisionRequest(bool debug) : base(KEY, debug) { }

    public PlayerInventoryRevisionRequest(int revision, PlayerMovement? mov) : base(KEY, false)
    {
        Revision = revision;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Revision);
        Mov = ctx.ReadWrite(Mov);
    }
}

/// <summary>
/// Asks for the inventory of RemoteUserId; the inherited UserId is the player asking.
/// </summary>
public class RemotePlayerInventoryRequest : TownRequest
{
    public const string KEY = "rmt_plyr_invtry_req";

    public long RemoteUserId;
    public PlayerMovement? Mov;

    public RemotePlayerInventoryRequest() : this(false) { }

    public RemotePlayerInventoryRequest(bool debug) : base(KEY, debug) { }

    public RemotePlayerInventoryRequest(long remoteUserId, PlayerMovement? mov) : base(KEY, false)
    {
        RemoteUserId = remoteUserId;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref RemoteUserId);
        Mov = ctx.ReadWrite(Mov);
    }
}

/// <summary>
/// Delivers another player's full inventory; UserId is its owner, not the receiver.
/// </summary>
public class UpdatePlayerInventoryMessage : TownRemotePlayerMessage
{
    public const string KEY = "upd_plyr_invtry_msg";

    public InventoryModel? Inventory;
    public DateTime StartedAt;

    public UpdatePlayerInventoryMessage() : this(false) { }

    public UpdatePlayerInventoryMessage(bool debug) : base(KEY, debug) { }

    public UpdatePlayerInventoryMessage(long userId, InventoryModel? inventory, PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        UserId = userId;
        Inventory = inventory;
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // Reads or writes UserId, AssignmentId and Mov, so Inventory is the fourth field.
        base.ReadWrite(ctx);
        Inventory = ctx.ReadWrite(Inventory);
        ctx.ReadWriteDateTime(ref StartedAt);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Gives only the revision of another player's inventory and, unlike UpdatePlayerInventoryMessage,
/// does not carry IsActive.
/// </summary>
public class PlayerInventoryRevisionMessage : TownRemotePlayerMessage
{
    public const string KEY = "plyr_invtry_rev_msg";

    public int Revision;
    public DateTime StartedAt;

    public PlayerInventoryRevisionMessage() : this(false) { }

    public PlayerInventoryRevisionMessage(bool debug) : base(KEY, debug) { }

    public PlayerInventoryRevisionMessage(long userId, int revision, PlayerMovement? mov, DateTime startedAt) : base(KEY, false)
    {
        UserId = userId;
        Revision = revision;
        Mov = mov;
        StartedAt = startedAt;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteInt(ref Revision);
        ctx.ReadWriteDateTime(ref StartedAt);
    }
}

/// <summary>
/// Derives from TownMessage directly, so it has neither an assignment id nor a movement, only the
/// user and a revision that may be null.
/// </summary>
public class SendPlayerInventory : TownMessage
{
    public const string KEY = "snd_plyr_invtry_msg";

    public long UserId;
    public int? Revision;

    public SendPlayerInventory() : this(false) { }

    public SendPlayerInventory(bool debug) : base(KEY, debug) { }

    public SendPlayerInventory(long userId, int? revision) : base(KEY, false)
    {
        UserId = userId;
        Revision = revision;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteInt(ref Revision);
    }
}

public class RemotePlayerDataRequest : TownRequest
{
    public const string KEY = "rmt_plyr_data_req";

    public long RemoteUserId;
    /// <summary>Flags of <see cref="RemotePlayerDataRequestType"/>.</summary>
    public int DataRequest;
    public PlayerMovement? Mov;

    public RemotePlayerDataRequest() : this(false) { }

    public RemotePlayerDataRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Stores the flags as an int and leaves Mov null; assign Mov separately if it should be sent.
    /// </summary>
    public RemotePlayerDataRequest(long remoteUserId, RemotePlayerDataRequestType type) : base(KEY, false)
    {
        RemoteUserId = remoteUserId;
        DataRequest = (int)type;
    }

    /// <summary>
    /// A typed view of DataRequest with no storage of its own. Only the int goes through ReadWrite,
    /// so setting either one changes what is sent.
    /// </summary>
    public RemotePlayerDataRequestType DataTypes
    {
        get => (RemotePlayerDataRequestType)DataRequest;
        set => DataRequest = (int)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteLong(ref RemoteUserId);
        ctx.ReadWriteInt(ref DataRequest);
        Mov = ctx.ReadWrite(Mov);
    }
}

public class PlayerDataUpdatedRequest : TownRequest
{
    public const string KEY = "plyr_data_updated_req";

    public PlayerDataModel? PlayerData;
    /// <summary>
    /// Computed only by the constructor that takes player data; the other two leave it 0 until it
    /// is read or assigned.
    /// </summary>
    public int DataRequest;
    public PlayerMovement? Mov;

    public PlayerDataUpdatedRequest() : this(false) { }

    public PlayerDataUpdatedRequest(bool debug) : base(KEY, debug) { }

    /// <summary>Computes <see cref="DataRequest"/> from what the player data holds.</summary>
    public PlayerDataUpdatedRequest(PlayerDataModel? playerData, PlayerMovement? mov) : base(KEY, false)
    {
        PlayerData = playerData;
        Mov = mov;
        var types = RemotePlayerDataRequestType.None;
        // Without player data the flags stay None, and the request can still carry the movement.
        if (playerData != null)
        {
            // Tests for presence, not for size: Coins 0 and Level 5 with the rest unset give Coins
            // | Level.
            if (playerData.Coins.HasValue) types |= RemotePlayerDataRequestType.Coins;
            if (playerData.XP.HasValue) types |= RemotePlayerDataRequestType.Xp;
            if (playerData.Level.HasValue) types |= RemotePlayerDataRequestType.Level;
            // The encoded texts count only when they hold something; an empty string is treated
            // like null and sets no flag.
            if (!string.IsNullOrEmpty(playerData.DuzavizsEncoded)) types |= RemotePlayerDataRequestType.Duzavizs;
            if (!string.IsNullOrEmpty(playerData.HouseEncoded)) types |= RemotePlayerDataRequestType.House;
        }

        // Taken once, here. Changing PlayerData afterwards does not update the flags, so set
        // DataTypes as well.
        DataRequest = (int)types;
    }

    /// <summary>
    /// Setting this replaces the computed flags without looking at PlayerData.
    /// </summary>
    public RemotePlayerDataRequestType DataTypes
    {
        get => (RemotePlayerDataRequestType)DataRequest;
        set => DataRequest = (int)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        PlayerData = ctx.ReadWrite(PlayerData);
        ctx.ReadWriteInt(ref DataRequest);
        Mov = ctx.ReadWrite(Mov);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Delivers another player's data without any DataRequest flags, so the parts present must be seen
/// from PlayerData itself.
/// </summary>
public class UpdatePlayerDataMessage : TownRemotePlayerMessage
{
    public const string KEY = "upd_plyr_data_msg";

    public PlayerDataModel? PlayerData;

    public UpdatePlayerDataMessage() : this(false) { }

    public UpdatePlayerDataMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Leaves Mov null and AssignmentId 0, though the base still passes both through ReadWrite.
    /// </summary>
    public UpdatePlayerDataMessage(long userId, PlayerDataModel? playerDataModel) : base(KEY, false)
    {
        UserId = userId;
        PlayerData = playerDataModel;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        PlayerData = ctx.ReadWrite(PlayerData);
        ctx.ReadWriteBool(ref IsActive, false);
    }
}

/// <summary>
/// Names a user, the parts wanted and the movement of the player who asked.
/// </summary>
public class SendPlayerData : TownMessage
{
    public const string KEY = "snd_plyr_data_msg";

    public long UserId;
    public int? Revision;
    public int DataRequest;
    public PlayerMovement? RequestingUserMov;
    public long AssignmentId;

    public SendPlayerData() : this(false) { }

    public SendPlayerData(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Leaves DataRequest at 0, RequestingUserMov null and AssignmentId 0; set DataTypes afterwards
    /// to name the parts wanted.
    /// </summary>
    public SendPlayerData(long userId, int? revision) : base(KEY, false)
    {
        UserId = userId;
        Revision = revision;
    }

    public RemotePlayerDataRequestType DataTypes
    {
        get => (RemotePlayerDataRequestType)DataRequest;
        set => DataRequest = (int)value;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteInt(ref Revision);
        ctx.ReadWriteInt(ref DataRequest);
        RequestingUserMov = ctx.ReadWrite(RequestingUserMov);
        // Last in this message, whereas the request and remote-player bases put the assignment id
        // right after the user id.
        ctx.ReadWriteLong(ref AssignmentId);
    }
}
