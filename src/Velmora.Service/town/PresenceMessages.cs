/*
 * Carries players into, between and out of town areas. A class's constructors hand its KEY to the
 * base, and its ReadWrite serves both directions: the context either writes the fields or fills
 * them through ref. The sequence of calls in ReadWrite is therefore the wire layout, and both ends
 * must keep the same one. The requests call base.ReadWrite first, so the base's part leads; the
 * messages derived directly from TownMessage skip that call and start with their own fields.
 * Messages about another player build on TownRemotePlayerMessage, whose own ReadWrite handles the
 * part they share.
 */
using Qel.Serialization;
using Qel.Zentrel.Models.Inventory;

namespace Qel.TownGame.Messages;

public class JoinTownRequest : TownRequest
{
    public const string KEY = "join_town_req";

    public string? Area;
    public string? SpawnKey;

    /// <summary>
    /// Chains to the debug constructor so that KEY still reaches the base; a ReadWrite on a reading
    /// context can then fill the empty object.
    /// </summary>
    public JoinTownRequest() : this(false) { }

    public JoinTownRequest(bool debug) : base(KEY, debug) { }

    public JoinTownRequest(string? area, string? spawnKey, bool debug) : base(KEY, debug)
    {
        Area = area;
        SpawnKey = spawnKey;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteString(ref Area);
        ctx.ReadWriteString(ref SpawnKey);
    }
}

/// <summary>Sent once the area has loaded; player data trails and may be missing from older senders.</summary>
public class JoinedTownAreaRequest : TownRequest
{
    public const string KEY = "joined_town_area_req";

    public InventoryModel? Inventory;
    public PlayerMovement? Mov;
    public PlayerDataModel? PlayerData;

    public JoinedTownAreaRequest() : this(false) { }

    public JoinedTownAreaRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Leaves PlayerData null, so a caller who wants it sent must set the field afterwards.
    /// </summary>
    public JoinedTownAreaRequest(InventoryModel? inventory, PlayerMovement? mov) : base(KEY, false)
    {
        Inventory = inventory;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Assigned back because reading builds a new record, or gives null when the sender had
        // none; writing returns the same reference, so the field does not change.
        Inventory = ctx.ReadWrite(Inventory);
        Mov = ctx.ReadWrite(Mov);
        // When the data ends with the movement, offset equals size, the block is skipped and
        // PlayerData keeps its value instead of being read past the end. The test also runs when
        // writing. PlayerData has to stay the last field, since its absence is recognised only by
        // the data running out.
        if (ctx.CurrentOffset() < ctx.GetSize())
        {
            PlayerData = ctx.ReadWrite(PlayerData);
        }
    }
}

public class ChangeTownAreaRequest : TownRequest
{
    public const string KEY = "change_town_area";

    public string? Current;
    public string? Next;
    public string? SpawnKey;
    public PlayerMovement? Mov;

    public ChangeTownAreaRequest() : this(false) { }

    public ChangeTownAreaRequest(bool debug) : base(KEY, debug) { }

    public ChangeTownAreaRequest(string? current, string? next, string? spawnKey, PlayerMovement? mov, bool debug) : base(KEY, debug)
    {
        Current = current;
        Next = next;
        SpawnKey = spawnKey;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        // Three strings in a row look alike on the wire: swapping two of these calls on one end
        // would still parse, but would exchange their meaning.
        ctx.ReadWriteString(ref Current);
        ctx.ReadWriteString(ref Next);
        ctx.ReadWriteString(ref SpawnKey);
        Mov = ctx.ReadWrite(Mov);
    }
}

public class LeaveTownRequest : TownRequest
{
    public const string KEY = "leave_town_req";

    public string? FromArea;
    public string? ToArea;
    public PlayerMovement? Mov;

    public LeaveTownRequest() : this(false) { }

    public LeaveTownRequest(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// Passes false for debug; only the constructor taking a bool can set it.
    /// </summary>
    public LeaveTownRequest(string? fromArea, string? toArea, PlayerMovement? mov) : base(KEY, false)
    {
        FromArea = fromArea;
        ToArea = toArea;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        ctx.ReadWriteString(ref FromArea);
        ctx.ReadWriteString(ref ToArea);
        Mov = ctx.ReadWrite(Mov);
    }
}

public class LeftTownRequest : TownRequest
{
    public const string KEY = "left_town_req";

    public PlayerMovement? Mov;

    public LeftTownRequest() : this(false) { }

    public LeftTownRequest(bool debug) : base(KEY, debug) { }

    public LeftTownRequest(PlayerMovement? mov) : base(KEY, false)
    {
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Mov = ctx.ReadWrite(Mov);
    }
}

public class JoinTownAreaMessage : TownMessage
{
    public const string KEY = "join_town_area_msg";

    /// <summary>The scene to load, as decimal text.</summary>
    public string? Area;
    public string? SpawnKey;

    public JoinTownAreaMessage() : this(false) { }

    public JoinTownAreaMessage(bool debug) : base(KEY, debug) { }

    public JoinTownAreaMessage(string? area, string? spawnKey) : base(KEY, false)
    {
        Area = area;
        SpawnKey = spawnKey;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        // The base is not called here, so Area is the first thing in this message's own data.
        ctx.ReadWriteString(ref Area);
        ctx.ReadWriteString(ref SpawnKey);
    }
}

public class AckJoinedTownAreaMessage : TownMessage
{
    public const string KEY = "ack_joined_town_area_msg";

    public string? Area;

    public AckJoinedTownAreaMessage() : this(false) { }

    public AckJoinedTownAreaMessage(bool debug) : base(KEY, debug) { }

    public AckJoinedTownAreaMessage(string? area) : base(KEY, false)
    {
        Area = area;
    }

    public override void ReadWrite(IReadWriteContext ctx) => ctx.ReadWriteString(ref Area);
}

public class LeaveTownMessage : TownMessage
{
    public const string KEY = "leave_town";

    /// <summary>The scene to load, as decimal text.</summary>
    public string? ToArea;

    public LeaveTownMessage() : this(false) { }

    public LeaveTownMessage(bool debug) : base(KEY, debug) { }

    public LeaveTownMessage(string? toArea) : base(KEY, false)
    {
        ToArea = toArea;
    }

    public override void ReadWrite(IReadWriteContext ctx) => ctx.ReadWriteString(ref ToArea);
}

/// <summary>
/// Another player entered the area. The movement travels a second time after the inventory;
/// reading replaces the base's movement with it.
/// </summary>
public class PlayerJoinedTownAreaMessage : TownRemotePlayerMessage
{
    public const string KEY = "plyr_joined_town_area";

    public InventoryModel? Inventory;
    public PlayerDataModel? PlayerData;

    public PlayerJoinedTownAreaMessage() : this(false) { }

    public PlayerJoinedTownAreaMessage(bool debug) : base(KEY, debug) { }

    /// <summary>
    /// UserId and Mov are inherited members, so they are set in the body and travel through
    /// base.ReadWrite.
    /// </summary>
    public PlayerJoinedTownAreaMessage(long userId, InventoryModel? inventory, PlayerMovement? mov) : base(KEY, false)
    {
        UserId = userId;
        Inventory = inventory;
        Mov = mov;
    }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        Inventory = ctx.ReadWrite(Inventory);
        // Dropping this second copy on one end would make the reader take the movement's presence
        // flag for the end of the inventory's successor, shifting all that follows. After reading,
        // Mov is the object built here.
        Mov = ctx.ReadWrite(Mov);
        // Same trailing-field rule as in JoinedTownAreaRequest: no bytes left means PlayerData is
        // not touched, so nothing may be added behind it.
        if (ctx.CurrentOffset() < ctx.GetSize())
        {
            PlayerData = ctx.ReadWrite(PlayerData);
        }
    }
}

/// <summary>
/// Declares no fields and no ReadWrite, so its data is just what the base handles. A field added
/// here would need an override that calls the base first.
/// </summary>
public class PlayerLeftTownAreaMessage : TownRemotePlayerMessage
{
    public const string KEY = "plyr_left_town_area";

    public PlayerLeftTownAreaMessage() : this(false) { }

    public PlayerLeftTownAreaMessage(bool debug) : base(KEY, debug) { }

    public PlayerLeftTownAreaMessage(long userId, PlayerMovement? mov) : base(KEY, false)
    {
        UserId = userId;
        Mov = mov;
    }
}
