using Newtonsoft.Json;
using Qel.Serialization;

namespace Qel.TownGame.Messages;

/// <summary>Lobby request of the ingredient hunt: all fields of the lobby request, then its own display.</summary>
public class LobbyNotificationVevodUvezRequest : LobbyNotificationRequest
{
    public new const string KEY = "lby_notif_pizza_hunt_req";

    public new UserVevodUvezDisplay? UserDisplay;

    public LobbyNotificationVevodUvezRequest() : this(false) { }

    public LobbyNotificationVevodUvezRequest(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        UserDisplay = ctx.ReadWrite(UserDisplay);
    }
}

/// <summary>The second form, which the game sends: the display adds the duzaviz's variation.</summary>
public class LobbyNotificationVevodUvezRequest_V2 : LobbyNotificationRequest
{
    public new const string KEY = "lby_notif_pizza_hunt_v2_req";

    public UserVevodUvezDisplay_V2? UserDisplay_V2;

    public LobbyNotificationVevodUvezRequest_V2() : this(false) { }

    public LobbyNotificationVevodUvezRequest_V2(bool debug) : base(KEY, debug) { }

    public override void ReadWrite(IReadWriteContext ctx)
    {
        base.ReadWrite(ctx);
        UserDisplay_V2 = ctx.ReadWrite(UserDisplay_V2);
    }
}

/// <summary>Live lobby news from the server.</summary>
public class LobbyNotificationMessage : TownMessage
{
    public const string KEY = "lby_notif_msg";

    public Guid? LobbyId;
    public Guid? GameId;
    public long UserId;
    public string? GameType;
    public string? Grouping;
    public bool IsClosed;
    public Timer? Timer;
    public int MemberCount;
    /// <summary>Game-specific JSON.</summary>
    public string? Data;
    public bool UserIncluded;
    public string? UserDisplayJson;

    public LobbyNotificationMessage() : this(false) { }

    public LobbyNotificationMessage(bool debug) : base(KEY, debug) { }

    /// <summary><see cref="Data"/> read as JSON with the default settings; T's default when empty.</summary>
    public T? GetData<T>() => string.IsNullOrEmpty(Data) ? default : JsonConvert.DeserializeObject<T>(Data);

    public override void ReadWrite(IReadWriteContext ctx)
    {
        ctx.ReadWriteGuid(ref LobbyId);
        ctx.ReadWriteGuid(ref GameId);
        ctx.ReadWriteLong(ref UserId);
        ctx.ReadWriteString(ref GameType);
        ctx.ReadWriteString(ref Grouping);
        ctx.ReadWriteBool(ref IsClosed, false);
        Timer = ctx.ReadWrite(Timer);
        ctx.ReadWriteInt(ref MemberCount);
        ctx.ReadWriteString(ref Data);
        ctx.ReadWriteBool(ref UserIncluded, false);
        ctx.ReadWriteString(ref UserDisplayJson);
    }
}
