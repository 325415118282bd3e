using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Qel.TownGame.Messages;
using Qel.TownGame.Models;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.LocalService.Hub;

/// <summary>
/// The town-game server node: presence and movement between clients in the same area. Ids in a
/// request are overwritten with the connection's before anything is routed; fan-out reaches only
/// the other members of the same full area string. Malformed payloads are dropped.
/// </summary>
public sealed class TownGameNode : IServerNode
{
    public const string NodeTypeId = "srvr_twn_gm";
    public static readonly Guid NodeId = new("5e1f0c3a-8d54-4b7e-9a61-2f4c7d9b0e11");
    public const long NoAssignment = -1;

    private static readonly TownMessageSerializer Encoder = new();

    private readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    private readonly ILogger _logger;

    public TownGameNode(ILogger logger) => _logger = logger;

    public string TypeId => NodeTypeId;

    public static BridgeNodeRef ServerRef => BridgeNodeRef.Plain(NodeTypeId, NodeId);

    public async Task HandleAsync(BoundConnection from, BridgeMessage message, IBridgeRelay relay)
    {
        TownMessage? town;
        try
        {
            town = message.Payload is null ? null : TownMessage.Read(message.Payload);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidDataException or ArgumentException or FormatException)
        {
            town = null;
        }

        if (town is null)
        {
            _logger.LogInformation("Dropped an unreadable town message");
            return;
        }

        if (town is TownRequest request)
        {
            request.UserId = from.UserId;
            request.AssignmentId = NoAssignment;
        }

        var member = _members.GetOrAdd(from.ConnectionId, _ => new Member(from));
        lock (member)
        {
            // Answers go to the client's own town-game handler, as named in its (stamped) sender.
            member.ClientRef = message.Sender?.NodeRef ?? member.ClientRef;
        }

        switch (town)
        {
            case JoinedTownAreaRequest joined:
                await JoinAsync(member, joined, relay).ConfigureAwait(false);
                break;
            case ChangeTownAreaRequest:
            case LeaveTownRequest:
            case LeftTownRequest:
                await LeaveAsync(member, relay).ConfigureAwait(false);
                break;
            case TranslatePlayerRequest move:
                member.Mov = move.Mov ?? member.Mov;
                await ToAreaAsync(member, new TranslatePlayerMessage(from.UserId, move.Mov, move.StartedAt) { AssignmentId = NoAssignment, IsActive = move.IsActive }, relay).ConfigureAwait(false);
                break;
            case TranslatePlayerRequestV2 move:
                await ToAreaAsync(member, MoveV2(from.UserId, move), relay).ConfigureAwait(false);
                break;
            default:
                _logger.LogDebug("Town message {Key} has no server handling yet", town.Key);
                break;
        }
    }

    public async Task DisconnectedAsync(BoundConnection connection, IBridgeRelay relay)
    {
        if (_members.TryRemove(connection.ConnectionId, out var member))
        {
            await LeaveAsync(member, relay).ConfigureAwait(false);
        }
    }

    private async Task JoinAsync(Member member, JoinedTownAreaRequest joined, IBridgeRelay relay)
    {
        await LeaveAsync(member, relay).ConfigureAwait(false);
        lock (member)
        {
            member.Area = joined.Mov?.Area;
            member.Mov = joined.Mov;
            member.Inventory = joined.Inventory;
            member.PlayerData = joined.PlayerData;
        }

        if (member.Area is null)
        {
            return;
        }

        await ToAreaAsync(member, Joined(member), relay).ConfigureAwait(false);
        foreach (var other in Others(member))
        {
            await SendAsync(member, Joined(other), relay).ConfigureAwait(false);
        }
    }

    private async Task LeaveAsync(Member member, IBridgeRelay relay)
    {
        string? area;
        lock (member)
        {
            area = member.Area;
            member.Area = null;
        }

        if (area is null)
        {
            return;
        }

        var left = new PlayerLeftTownAreaMessage(member.Connection.UserId, member.Mov) { AssignmentId = NoAssignment };
        foreach (var other in _members.Values.Where(m => m != member && m.Area == area).ToList())
        {
            await SendAsync(other, left, relay).ConfigureAwait(false);
        }
    }

    private static PlayerJoinedTownAreaMessage Joined(Member m) =>
        new(m.Connection.UserId, m.Inventory, m.Mov) { AssignmentId = NoAssignment, PlayerData = m.PlayerData };

    private static TranslatePlayerV2Message MoveV2(long userId, TranslatePlayerRequestV2 r) => new()
    {
        UserId = userId,
        AssignmentId = NoAssignment,
        IsActive = r.IsActive,
        Revision = r.Revision,
        Area = r.Area,
        PosX = r.PosX,
        PosY = r.PosY,
        PosZ = r.PosZ,
        DirX = r.DirX,
        DirY = r.DirY,
        DirZ = r.DirZ,
        Speed = r.Speed,
        SchoolId = r.SchoolId,
        FriendsJson = r.FriendsJson,
        InventoryRevision = r.InventoryRevision,
        Inventory = r.Inventory,
        PlayerDataRevision = r.PlayerDataRevision,
        Level = r.Level,
        DuzavizID = r.DuzavizID,
        VariationID = r.VariationID,
        TrailID = r.TrailID,
        PotionID = r.PotionID,
        DisableYWarpThreshold = r.DisableYWarpThreshold,
    };

    private IEnumerable<Member> Others(Member member) =>
        _members.Values.Where(m => m != member && m.Area is not null && m.Area == member.Area).ToList();

    private async Task ToAreaAsync(Member member, TownMessage message, IBridgeRelay relay)
    {
        if (member.Area is null)
        {
            return;
        }

        foreach (var other in Others(member))
        {
            await SendAsync(other, message, relay).ConfigureAwait(false);
        }
    }

    private static Task SendAsync(Member to, TownMessage message, IBridgeRelay relay) =>
        relay.SendAsync(to.Connection, new BridgeMessage
        {
            Sender = ServerRef,
            ReturnAddress = ServerRef,
            Receiver = to.ClientRef ?? BridgeNodeRef.Plain(TownGameConstants.ClientTownGameRefTypeId, Guid.Empty),
            DeliveryType = 3,
            Payload = Encoder.Serialize(typeof(TownMessage), message),
            TracingId = Guid.NewGuid(),
        });

    private sealed class Member(BoundConnection connection)
    {
        public BoundConnection Connection { get; } = connection;
        public BridgeNodeRef? ClientRef { get; set; }
        public string? Area { get; set; }
        public PlayerMovement? Mov { get; set; }
        public InventoryModel? Inventory { get; set; }
        public PlayerDataModel? PlayerData { get; set; }
    }
}
