using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Qel.TownGame.Messages;
using Qel.TownGame.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Games;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Hub;

/// <summary>
/// The town-game server node: presence and movement between clients in the same area. Ids in a
/// request are overwritten with the connection's before anything is routed; fan-out reaches only
/// the other members of the same full area string. Malformed payloads are dropped.
/// </summary>
public sealed partial class TownGameNode : IServerNode
{
    public const string NodeTypeId = "srvr_twn_gm";
    public static readonly Guid NodeId = new("5e1f0c3a-8d54-4b7e-9a61-2f4c7d9b0e11");
    public const long NoAssignment = -1;

    private static readonly TownMessageSerializer Encoder = new();

    private readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    // Players in an area on another process's connections, by connection id (from the cluster channel).
    private readonly ConcurrentDictionary<string, Member> _remote = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Guid, DateTimeOffset> _processesSeen = new();
    private readonly ILogger _logger;
    private readonly ClusterChannel? _channel;

    private readonly TimeProvider _clock;
    private readonly IServiceStore _store;

    /// <param name="publicAddress">The address players reach the service by, which the pictures of their invitations must name.</param>
    public TownGameNode(ILogger logger, TimeProvider clock, IServiceStore store, LobbyRegistry lobbies, QuizShowGames quizzes, Func<string> publicAddress, ClusterChannel? channel = null)
    {
        _pendingInvites = new StoredTable<Guid>(store, "pvp_invites", clock, InviteAge, 8);
        _pairs = new StoredTable<Pair>(store, "pvp_pairs", clock, PairAge, 4);
        _snowballGames = new StoredTable<SnowballGame>(store, "pvp_snowballs", clock, PairAge, 4);
        _inviteRate = new StoredRate(store, "pvp_invite_rate", clock, InvitesPerMinute, TimeSpan.FromMinutes(1));
        _publicAddress = publicAddress;
        _logger = logger;
        _clock = clock;
        _store = store;
        _lobbies = lobbies;
        _quizzes = quizzes;
        _channel = channel;
        if (channel is not null)
        {
            channel.Received += OnNotice;
        }
    }

    /// <summary>Joins the other processes' towns: asks them for their players (the host calls this once it listens).</summary>
    public Task AnnounceAsync() => _channel?.PublishAsync(new ClusterNotice(ClusterNotice.Hello, Guid.Empty)) ?? Task.CompletedTask;

    /// <summary>
    /// Says this process is alive, and takes the players of processes silent for too long out of
    /// their areas, telling the players here that they left (the host calls this every few seconds).
    /// </summary>
    public async Task KeepPresenceAsync(IBridgeRelay relay)
    {
        if (_channel is null)
        {
            return;
        }

        await _channel.PublishAsync(new ClusterNotice(ClusterNotice.Alive, Guid.Empty)).ConfigureAwait(false);
        var silentSince = _clock.GetUtcNow() - ClusterChannel.SilentFor;
        foreach (var (process, seen) in _processesSeen)
        {
            if (seen >= silentSince || !_processesSeen.TryRemove(process, out _))
            {
                continue;
            }

            foreach (var gone in _remote.Values.Where(m => m.Process == process).ToList())
            {
                if (_remote.TryRemove(gone.Connection.ConnectionId, out _) && gone.Area is { } area)
                {
                    var left = new PlayerLeftTownAreaMessage(gone.Connection.UserId, gone.Mov) { AssignmentId = NoAssignment };
                    foreach (var local in _members.Values.Where(m => m.Area == area).ToList())
                    {
                        await SendAsync(local, left, relay).ConfigureAwait(false);
                    }
                }
            }
        }
    }

    private void OnNotice(ClusterNotice notice)
    {
        _processesSeen[notice.Process] = _clock.GetUtcNow();
        switch (notice.Kind)
        {
            case ClusterNotice.Hello:
                foreach (var member in _members.Values.Where(m => m.Area is not null).ToList())
                {
                    _ = PublishJoinAsync(member);
                    if (member.QuizGameId is { } quiz) _ = _channel!.PublishAsync(new ClusterNotice(ClusterNotice.QuizGame, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId, GameId: quiz));
                    if (member.HuntGameId is { } hunt) _ = _channel!.PublishAsync(new ClusterNotice(ClusterNotice.HuntGame, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId, GameId: hunt));
                }

                break;
            case ClusterNotice.Join when notice.ConnectionId is { } id && notice.Joined is { } record:
                if (TownMessage.Read(record) is PlayerJoinedTownAreaMessage joined && joined.Mov?.Area is { } area)
                {
                    // A player moving to another area keeps the games it takes part in.
                    var before = _remote.TryGetValue(id, out var known) ? known : null;
                    _remote[id] = new Member(new BoundConnection(id, notice.UserId, 0, Guid.Empty, null))
                    {
                        QuizGameId = before?.QuizGameId,
                        HuntGameId = before?.HuntGameId,
                        Process = notice.Process,
                        ClientRef = notice.ClientRef,
                        Area = area,
                        Mov = joined.Mov,
                        Inventory = joined.Inventory,
                        PlayerData = joined.PlayerData,
                    };
                }

                break;
            case ClusterNotice.Leave when notice.ConnectionId is { } id:
                _remote.TryRemove(id, out _);
                break;
            case ClusterNotice.QuizGame when notice.ConnectionId is { } id && _remote.TryGetValue(id, out var quizzer):
                quizzer.QuizGameId = notice.GameId;
                break;
            case ClusterNotice.HuntGame when notice.ConnectionId is { } id && _remote.TryGetValue(id, out var hunter):
                hunter.HuntGameId = notice.GameId;
                break;
        }
    }

    /// <summary>How often a walking player's place is told to the other processes; where it stops is told at once.</summary>
    public static readonly TimeSpan MovedNoticeInterval = TimeSpan.FromSeconds(1);

    // The other processes keep each player's place for the players who join there later: a walk is
    // told to them now and then, and where it stops always, so a newcomer sees the player where it is.
    private Task RepublishMovedAsync(Member member, bool stopped)
    {
        if (_channel is null || member.Area is null) return Task.CompletedTask;
        var now = _clock.GetUtcNow();
        if (!stopped && now - member.PlaceToldAt < MovedNoticeInterval) return Task.CompletedTask;
        member.PlaceToldAt = now;
        return PublishJoinAsync(member);
    }

    private Task PublishJoinAsync(Member member) => _channel is null ? Task.CompletedTask : _channel.PublishAsync(JoinNotice(member));

    private static ClusterNotice JoinNotice(Member member)
    {
        BridgeNodeRef? clientRef;
        byte[] record;
        lock (member)
        {
            clientRef = member.ClientRef;
            record = Encoder.Serialize<TownMessage>(Joined(member));
        }

        return new ClusterNotice(ClusterNotice.Join, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId, clientRef, record);
    }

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
            _logger.UnreadableTownMessage();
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
                RecordLocation(member, force: false);
                await ToAreaAsync(member, new TranslatePlayerMessage(from.UserId, move.Mov, move.StartedAt) { AssignmentId = NoAssignment, IsActive = move.IsActive }, relay).ConfigureAwait(false);
                await RepublishMovedAsync(member, stopped: !move.IsActive).ConfigureAwait(false);
                break;
            case TranslatePlayerRequestV2 move:
                await MoveV2Async(member, from.UserId, move, relay).ConfigureAwait(false);
                break;
            case PlayerInventoryUpdatedRequest updated:
                await InventoryUpdatedAsync(member, updated, relay).ConfigureAwait(false);
                break;
            case PlayerDataUpdatedRequest updated:
                await PlayerDataUpdatedAsync(member, updated, relay).ConfigureAwait(false);
                break;
            case PlayerInventoryRevisionRequest revision:
                member.Mov = revision.Mov ?? member.Mov;
                await ToAreaAsync(member, new PlayerInventoryRevisionMessage(from.UserId, revision.Revision, revision.Mov, _clock.GetUtcNow().UtcDateTime) { AssignmentId = NoAssignment }, relay).ConfigureAwait(false);
                break;
            case RemotePlayerInventoryRequest ask:
                await RemoteInventoryAsync(member, ask, relay).ConfigureAwait(false);
                break;
            case RemotePlayerDataRequest ask:
                await RemoteDataAsync(member, ask, relay).ConfigureAwait(false);
                break;
            // Where a friend stands, for the friend's profile: answered to the asker with the
            // friend's own last movement, and only between confirmed buddies (a position in
            // another scene is nobody else's business).
            case PlayerPositionRequest position when Target(position.RemoteUserId) is { Mov: { } friendAt } target
                && BuddyEndpoints.ConfirmedBuddies(_store, from.UserId).Contains(position.RemoteUserId):
                await SendAsync(member, new PlayerPositionMessage(from.UserId, friendAt) { UserId = target.Connection.UserId, AssignmentId = NoAssignment }, relay).ConfigureAwait(false);
                break;
            case PlayerPositionRequest:
                break;
            case PlayAnimationRequest animation:
                await ToAreaAsync(member, new PlayAnimationMessage(from.UserId, animation.Type, animation.Mov) { AssignmentId = NoAssignment }, relay).ConfigureAwait(false);
                break;
            case MovePhysicsObjectRequest physics:
                CountSnowball(member, physics);
                await ToAreaAsync(member, new MovePhysicsObjectMessage(from.UserId, physics.Type, physics.Mov)
                {
                    AssignmentId = NoAssignment,
                    Force = physics.Force,
                    SpawnRot = physics.SpawnRot,
                    Holding = physics.Holding,
                }, relay).ConfigureAwait(false);
                break;
            default:
                if (!await RelayAsync(member, town, relay).ConfigureAwait(false))
                {
                    _logger.TownMessageUnhandled(town.Key);
                }

                break;
        }
    }

    public async Task DisconnectedAsync(BoundConnection connection, IBridgeRelay relay)
    {
        if (_members.TryRemove(connection.ConnectionId, out var member))
        {
            // A child whose game went away in a snowball fight has left it: the other wins.
            if (member.SnowballGameId is { } fight) SnowballLeft(member, fight, LeftReason);
            // A quiz player cut off plays on alone: what the others' game revealed stays as it was graded.
            if (member.QuizGameId is { } quiz && _quizzes.Find(quiz) is { } quizGame) _quizzes.Scores.LeavesTogether(member.Connection.UserId, quizGame, _quizzes.StepNow(quizGame));

            foreach (var other in _members.Values)
            {
                lock (other)
                {
                    other.InventoryAskers.Remove(member);
                    other.DataAskers.Remove(member);
                }
            }

            await LeaveAsync(member, relay).ConfigureAwait(false);
        }

        ForgetRelays(connection.UserId, relay);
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

        RecordLocation(member, force: true);
        // Every other process knows the newcomer before anyone in the area is told of them: a child
        // told of a newcomer answers at once (a step, a wave, a snowball), and her process sends that
        // only to the players it knows, so a newcomer it had not yet heard of would miss it.
        if (_channel is not null) await TellOthersAsync(JoinNotice(member)).ConfigureAwait(false);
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
        foreach (var other in _members.Values.Concat(_remote.Values).Where(m => m != member && m.Area == area).ToList())
        {
            await SendAsync(other, left, relay).ConfigureAwait(false);
        }

        if (_channel is not null)
        {
            await _channel.PublishAsync(new ClusterNotice(ClusterNotice.Leave, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId)).ConfigureAwait(false);
        }
    }

    private static async Task InventoryUpdatedAsync(Member member, PlayerInventoryUpdatedRequest updated, IBridgeRelay relay)
    {
        List<Member> askers;
        lock (member)
        {
            member.Inventory = updated.Inventory ?? member.Inventory;
            member.Mov = updated.Mov ?? member.Mov;
            askers = [.. member.InventoryAskers];
            member.InventoryAskers.Clear();
        }

        var message = new UpdatePlayerInventoryMessage(member.Connection.UserId, member.Inventory, member.Mov, updated.StartedAt) { AssignmentId = NoAssignment };
        foreach (var asker in askers)
        {
            await SendAsync(asker, message, relay).ConfigureAwait(false);
        }
    }

    private async Task PlayerDataUpdatedAsync(Member member, PlayerDataUpdatedRequest updated, IBridgeRelay relay)
    {
        List<Member> askers;
        lock (member)
        {
            member.PlayerData = updated.PlayerData ?? member.PlayerData;
            member.Mov = updated.Mov ?? member.Mov;
            askers = [.. member.DataAskers];
            member.DataAskers.Clear();
        }

        foreach (var asker in askers)
        {
            var data = member.PlayerData is { } d ? Shared(d, asker.Connection.UserId, member.Connection.UserId) : null;
            await SendAsync(asker, new UpdatePlayerDataMessage(member.Connection.UserId, data) { AssignmentId = NoAssignment, Mov = member.Mov }, relay).ConfigureAwait(false);
        }
    }

    // Answered from the cache when the target's inventory is known; otherwise the target is asked
    // to send it, and its answer goes to everyone who asked meanwhile.
    private async Task RemoteInventoryAsync(Member asker, RemotePlayerInventoryRequest ask, IBridgeRelay relay)
    {
        if (Target(ask.RemoteUserId) is not { } target)
        {
            return;
        }

        if (target.Inventory is { } inventory)
        {
            await SendAsync(asker, new UpdatePlayerInventoryMessage(target.Connection.UserId, inventory, target.Mov, _clock.GetUtcNow().UtcDateTime) { AssignmentId = NoAssignment }, relay).ConfigureAwait(false);
            return;
        }

        lock (target)
        {
            target.InventoryAskers.Add(asker);
        }

        await SendAsync(target, new SendPlayerInventory(asker.Connection.UserId, null), relay).ConfigureAwait(false);
    }

    private async Task RemoteDataAsync(Member asker, RemotePlayerDataRequest ask, IBridgeRelay relay)
    {
        // A visitor asks once a second whether the house changed. The answer is the service's own
        // stored house (its revision, so a change leads the visitor to fetch the details), and only
        // for a buddy of an open house; anyone else hears of no house at all.
        if (ask.DataTypes.HasFlag(RemotePlayerDataRequestType.House))
        {
            var house = new PlayerDataModel { HouseEncoded = HouseToken(asker.Connection.UserId, ask.RemoteUserId) };
            await SendAsync(asker, new UpdatePlayerDataMessage(ask.RemoteUserId, house) { AssignmentId = NoAssignment }, relay).ConfigureAwait(false);
            if (ask.DataTypes == RemotePlayerDataRequestType.House)
            {
                return;
            }
        }

        if (Target(ask.RemoteUserId) is not { } target)
        {
            return;
        }

        if (target.PlayerData is { } data)
        {
            await SendAsync(asker, new UpdatePlayerDataMessage(target.Connection.UserId, Shared(data, asker.Connection.UserId, target.Connection.UserId)) { AssignmentId = NoAssignment, Mov = target.Mov }, relay).ConfigureAwait(false);
            return;
        }

        lock (target)
        {
            target.DataAskers.Add(asker);
        }

        await SendAsync(target, new SendPlayerData(asker.Connection.UserId, null)
        {
            DataRequest = ask.DataRequest,
            RequestingUserMov = ask.Mov,
            AssignmentId = NoAssignment,
        }, relay).ConfigureAwait(false);
    }

    /// <summary>
    /// The stored house's revision as the town game shares it (Base64 of a 4-byte big-endian
    /// number), for a visitor who may see that house; empty otherwise or when none is stored.
    /// </summary>
    public string HouseToken(long visitor, long owner)
    {
        if (!BuddyEndpoints.MayVisitHouse(_store, visitor, owner) || _store.GetRecord(owner, RecordEndpoints.House) is not { } house)
        {
            return string.Empty;
        }

        var bytes = BitConverter.GetBytes((int)house.Revision);
        if (BitConverter.IsLittleEndian)
        {
            Array.Reverse(bytes);
        }

        return Convert.ToBase64String(bytes);
    }

    // What a player's shared data shows another: the house part only to a buddy of an open house.
    private PlayerDataModel Shared(PlayerDataModel data, long asker, long owner) =>
        string.IsNullOrEmpty(data.HouseEncoded) || BuddyEndpoints.MayVisitHouse(_store, asker, owner) ? data : new PlayerDataModel(data) { HouseEncoded = string.Empty };

    /// <summary>A connected member of that user, if any; targeted messages go nowhere else.</summary>
    /// <summary>How often a walking player's place is written for their buddies (a join always is).</summary>
    public static readonly TimeSpan LocationInterval = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Keeps the player's place for their buddies from the town presence, with the service's own
    /// time: the scene of the area ("26", "2~owner") and the last position, the school facts kept
    /// from the last heartbeat. So a friend who just arrived somewhere is online there at once.
    /// </summary>
    private void RecordLocation(Member member, bool force)
    {
        var now = _clock.GetUtcNow();
        if ((!force && now - member.LastLocationAt < LocationInterval) || member.Mov?.Pos is not { } pos || SceneOf(member.Area) is not { } scene)
        {
            return;
        }

        member.LastLocationAt = now;
        var userId = member.Connection.UserId;
        var location = _store.GetLocation(userId) is { } stored && Velmora.LocalService.Http.ServiceJson.Parse(stored.Json) is Newtonsoft.Json.Linq.JObject kept ? kept : [];
        location["Scene"] = scene;
        location["Pos"] = new Newtonsoft.Json.Linq.JObject { ["x"] = pos.x, ["y"] = pos.y, ["z"] = pos.z };
        location["UpdatedAt"] = now.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        _store.SaveLocation(userId, location.ToString(Newtonsoft.Json.Formatting.None), now);
    }

    /// <summary>The scene number an area begins with; none for an area that names no scene.</summary>
    public static int? SceneOf(string? area)
    {
        var digits = area is null ? 0 : area.TakeWhile(char.IsAsciiDigit).Count();
        return digits is > 0 and < 6 ? int.Parse(area.AsSpan(0, digits), System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    private Member? Target(long userId) =>
        _members.Values.FirstOrDefault(m => m.Connection.UserId == userId) ?? _remote.Values.FirstOrDefault(m => m.Connection.UserId == userId);

    private static PlayerJoinedTownAreaMessage Joined(Member m) =>
        new(m.Connection.UserId, m.Inventory, m.Mov) { AssignmentId = NoAssignment, PlayerData = m.PlayerData };

    // The combined move is the same news as the plain one for the service: the player's place (kept
    // for buddies and the other processes) and, when it came along, the look that askers wait for.
    // Only what the area needs is passed on; the sender's friends and school are the service's to know.
    private async Task MoveV2Async(Member member, long userId, TranslatePlayerRequestV2 move, IBridgeRelay relay)
    {
        if (!float.IsFinite(move.PosX) || !float.IsFinite(move.PosY) || !float.IsFinite(move.PosZ) || move.Area != member.Area)
        {
            return;
        }

        var mov = new PlayerMovement(move.Revision, move.Area, new Qel.Zentrel.Models.Vec3(move.PosX, move.PosY, move.PosZ), new Qel.Zentrel.Models.Vec3(move.DirX, move.DirY, move.DirZ), move.Speed);
        lock (member)
        {
            member.Mov = mov;
            if (move.Inventory is { Length: > 0 } look && move.InventoryRevision is { } revision && (member.Inventory is not { } worn || worn.Revision <= revision))
            {
                member.Inventory = new InventoryModel(look) { Revision = revision, Version = InventoryContainer.CurrentVersion };
            }
        }

        RecordLocation(member, force: false);
        var message = MoveV2(userId, move);
        message.SchoolId = null;
        message.FriendsJson = null;
        await ToAreaAsync(member, message, relay).ConfigureAwait(false);
        await RepublishMovedAsync(member, stopped: !move.IsActive).ConfigureAwait(false);
    }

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

    private List<Member> Others(Member member) =>
        _members.Values.Concat(_remote.Values).Where(m => m != member && m.Area is not null && m.Area == member.Area).ToList();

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
            Payload = Encoder.Serialize<TownMessage>(message),
            TracingId = Guid.NewGuid(),
        });

    private sealed class Member(BoundConnection connection)
    {
        public BoundConnection Connection { get; } = connection;
        /// <summary>The process whose connection this is, for a player known from the cluster channel; empty for one of this process.</summary>
        public Guid Process { get; init; }
        public BridgeNodeRef? ClientRef { get; set; }
        public string? Area { get; set; }
        public PlayerMovement? Mov { get; set; }
        public InventoryModel? Inventory { get; set; }
        public PlayerDataModel? PlayerData { get; set; }
        public HashSet<Member> InventoryAskers { get; } = [];
        public HashSet<Member> DataAskers { get; } = [];
        public Guid? QuizGameId { get; set; }
        public Guid? HuntGameId { get; set; }
        /// <summary>The snowball fight this player is in, for counting their throws.</summary>
        public Guid? SnowballGameId { get; set; }
        public DateTimeOffset LastQuizStateAt { get; set; }
        /// <summary>When this player's place was last told to the other processes.</summary>
        public DateTimeOffset PlaceToldAt { get; set; }
        public DateTimeOffset LastLocationAt { get; set; }
    }
}
