using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.TownGameBridge;

/// <summary>
/// The quiz show's game, whose players share the studio's area (the scene and "~" and the game id),
/// so those of one game see each other and nobody else. The quiz show registers it on the host's
/// services; until it does there is no quiz game, and the studio's area is the scene's alone.
/// </summary>
public interface IQuizShowGame
{
    /// <summary>The game the local player is in, or none.</summary>
    Guid? GameId { get; }
}

/// <summary>
/// The town game of one town scene: starts the town-game session, joins the scene's area with the
/// local player's place and looks, sends the local player's moves, and hands what the other players
/// in the area do (join, move, leave, dress, report their data) to whoever shows them. The service
/// stamps every message with its sender's own id, so the ids here are the service's, never a peer's claim.
/// </summary>
public sealed class TownGame : Component, ITownPresence
{
    private readonly Action<Message, TownMessage> _onMessage;
    private readonly HashSet<long> _ignoreMovement = [];
    private int _revision;
    private bool _started;
    private bool _requested;

    public TownGame()
    {
        _onMessage = OnMessage;
        _onInventory = _ => _inventoryRefreshed = true;
    }

    /// <summary>The remote-configuration flag that sends moves in the combined form (on unless the configuration turns it off).</summary>
    public const string CombinedTranslateKey = "combinedTranslateMsg";

    /// <summary>The remote-configuration whole number of seconds between moves that carry the player's look anyway.</summary>
    public const string InventoryIntervalKey = "sendInventoryWithTranslateInterval";

    /// <summary>The seconds between moves that carry the look anyway, unless the configuration says otherwise.</summary>
    public const int DefaultInventoryInterval = 10;

    private readonly Action<InventoryModel?> _onInventory;
    private bool _inventoryRefreshed;
    private bool _lastSendWasActive;
    private double _sceneStartedAt;

    /// <summary>
    /// When set, what bots say is dropped. A bot is a sender whose id is below 1 (the service's
    /// load-test players); one speaking for this very player (the negated own id) is still heard.
    /// Off by default, so every sender is heard.
    /// </summary>
    public bool IgnoreBots { get; set; }

    /// <summary>Whether a message from <paramref name="userId"/> is heard under the bot rule.</summary>
    public bool ShouldNotIgnore(long userId) => ShouldNotIgnore(userId, IgnoreBots, _host is null ? -1 : PlatformConnection.UserIdOf(_host));

    /// <summary>The bot rule: with bots ignored, a sender below 1 is dropped unless it is the negated own id.</summary>
    public static bool ShouldNotIgnore(long userId, bool ignoreBots, long localUserId) => !ignoreBots || userId >= 1 || userId == -localUserId;

    /// <summary>The scene whose area this town game joins; areas are scene numbers as decimal text.</summary>
    public VelmoraScene Scene { get; set; } = VelmoraScene.RuvaroDiviVived;

    /// <summary>
    /// What follows the scene number in the area: in the house scene "~" and the owner's id, so
    /// the children in one house see each other and not those in every other house.
    /// </summary>
    public string AreaFilter { get; set; } = "";

    public string Area => AreaOf(Scene, AreaFilter);

    /// <summary>The area of a scene: its number as decimal text, then what keeps its groups apart ("~" and the house's owner or the quiz game).</summary>
    public static string AreaOf(VelmoraScene scene, string filter) => ((int)scene).ToString(CultureInfo.InvariantCulture) + filter;

    /// <summary>What follows the scene number in a scene's area on <paramref name="host"/>: the house's owner in the house, the quiz game in the studio.</summary>
    public static string FilterOf(GameHost host, VelmoraScene scene) => scene switch
    {
        VelmoraScene.HouseInteriorScene => HouseOwner.Of(host).AreaFilter,
        VelmoraScene.RorezedaScene when host.Services.Get<IQuizShowGame>()?.GameId is { } game => "~" + game.ToString(),
        _ => "",
    };

    /// <summary>Whether the start of the town-game session has been asked for and answered (either way).</summary>
    public bool IsStartSettled { get; private set; }

    /// <summary>Whether the service has acknowledged the join, so moves are shared.</summary>
    public bool IsJoined { get; private set; }

    /// <summary>How many moves this client has sent, for the status of a session.</summary>
    public int MovesSent { get; private set; }

    public event Action<long, InventoryModel?, PlayerMovement?, PlayerDataModel?>? PlayerJoined;

    /// <summary>Another player moved: active is false for a standing child's keep-alive; the last flag says not to jump them on a height difference.</summary>
    public event Action<long, PlayerMovement, bool, bool>? PlayerMoved;

    /// <summary>Another player's ridden duzaviz, told with every combined move (none: walking).</summary>
    public event Action<long, Qel.Avatar.RiddenDuzaviz?>? RideChanged;

    public event Action<long>? PlayerLeft;

    /// <summary>Another player was heard from another area, so is not in this one any more.</summary>
    public event Action<long>? PlayerElsewhere;

    public event Action<long, InventoryModel, PlayerMovement?>? InventoryChanged;

    public event Action<long, PlayerDataModel?>? DataReceived;

    /// <summary>Another player in the area played an emote.</summary>
    public event Action<long, ItemType>? AnimationPlayed;

    /// <summary>Another player says their look changed to this revision (ask for it when older is worn here).</summary>
    public event Action<long, int, PlayerMovement?>? LookRevised;

    /// <summary>Another player in the area held (force 0) or threw something: kind, force, the throw's direction as Euler angles, still holding.</summary>
    public event Action<long, int, float, Vector3?, bool>? PhysicsObjectMoved;

    // The host this town game presented itself on, to withdraw from the same run.
    private GameHost? _host;

    protected override void Started()
    {
        _host = Object.Host;
        _sceneStartedAt = Clock.RealNow;
        TownGameInterface.Present(_host, this);
        PlatformConnection.SubscribeToTownGameOf(_host, _onMessage);
        PlatformConnection.ListenToInventoryOf(_host, _onInventory);
    }

    // The town game's messages travel over the client bridge: it is started once the bridge is up.
    protected override void Tick()
    {
        if (_requested || PlatformConnection.GatewayOf(Object.Host).Api?.VelmoraApi.ClientBridgeHub is null) return;
        _requested = true;
        PlatformConnection.GatewayOf(Object.Host).StartTownGameV2(TownGameInterface.IsSchoolScene(Scene), _ =>
        {
            IsStartSettled = true;
            Join();
        }, e =>
        {
            IsStartSettled = true;
            Log.Warning("[Town] The town game did not start: " + e);
        }, background: true);
    }

    // The scene goes because the loader is on its way to the next one: the town game is told the
    // player changed area or left it, at once, so the others of this area see the player go.
    protected override void Destroyed()
    {
        if (IsJoined && _host is not null)
        {
            var next = LoadingManager.TargetSceneOf(_host);
            var at = _lastMovement ?? Movement(Vector3.Zero, Vector3.UnitZ, 0);
            var nextArea = ((int)next).ToString(CultureInfo.InvariantCulture);
            switch (TownGameInterface.ChangeFor(Scene, next))
            {
                case TownGameInterface.AreaChange.ChangeArea:
                    PlatformConnection.SubmitTownRequestOf(_host, new ChangeTownAreaRequest(Area, nextArea, null, at, false), true);
                    break;
                case TownGameInterface.AreaChange.Leave:
                    PlatformConnection.SubmitTownRequestOf(_host, new LeaveTownRequest(Area, nextArea, at), true);
                    break;
                default:
                    // Reloading this very scene (or an unknown next one): the player is gone from here all the same.
                    PlatformConnection.SubmitTownRequestOf(_host, new LeftTownRequest(at), false);
                    break;
            }
        }

        IsJoined = false;
        if (_host is null) return;
        PlatformConnection.UnsubscribeFromTownGameOf(_host, _onMessage);
        PlatformConnection.StopListeningToInventoryOf(_host, _onInventory);
        TownGameInterface.Withdraw(_host, this);
    }

    private void Join()
    {
        if (!this.IsAlive() || _started) return;
        _started = true;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var at = player?.Xform.Position ?? Vector3.Zero;
        var inventory = PlatformConnection.PaperdollOf(Object.Host);
        PlatformConnection.SubmitTownRequestOf(Object.Host, new JoinedTownAreaRequest(inventory, Movement(at, player?.Xform.Forward ?? Vector3.UnitZ, 0)), true);
    }

    // The revision counts on across scenes for the whole run: the others keep only a newer movement,
    // and one who comes back to an area before being let go must not read as old news.
    private PlayerMovement Movement(Vector3 pos, Vector3 dir, float speed) =>
        _lastMovement = new(_revision = TownGameInterface.NextPositionRevision(_host ?? Object.Host), Area, new Vec3(pos.X, pos.Y, pos.Z), new Vec3(dir.X, dir.Y, dir.Z), speed);

    // The latest movement record of the local player, sent along with a change of area.
    private PlayerMovement? _lastMovement;

    /// <summary>Asks the service for another player's look; the answer comes as their inventory message.</summary>
    public void RequestLook(long userId, PlayerMovement? movement)
    {
        if (IsJoined) PlatformConnection.SubmitTownRequestOf(Object.Host, new RemotePlayerInventoryRequest(userId, movement), false);
    }

    /// <summary>While a player's profile is open its character stands still.</summary>
    public void ToggleUserIgnoreMovement(long userId, bool ignore)
    {
        if (ignore) _ignoreMovement.Add(userId);
        else _ignoreMovement.Remove(userId);
    }

    private void OnMessage(Message bridge, TownMessage message)
    {
        if (!this.IsAlive()) return;
        var self = PlatformConnection.UserIdOf(Object.Host);
        if (message is TownRemotePlayerMessage { UserId: var sender } && !ShouldNotIgnore(sender, IgnoreBots, self)) return;
        if (message is TranslatePlayerV2Message moveV2)
        {
            if (moveV2.UserId != self && ShouldNotIgnore(moveV2.UserId, IgnoreBots, self)) OnMoveV2(moveV2);
            return;
        }

        switch (message)
        {
            case AckJoinedTownAreaMessage:
                IsJoined = true;
                break;
            case TownRemotePlayerMessage remote when remote.UserId == self:
                break;
            case PlayerJoinedTownAreaMessage joined when joined.Mov?.Area == Area:
                PlayerJoined?.Invoke(joined.UserId, joined.Inventory, joined.Mov, joined.PlayerData);
                break;
            case TranslatePlayerMessage moved when moved.Mov is { Area: var area } mov && area == Area:
                if (!_ignoreMovement.Contains(moved.UserId)) PlayerMoved?.Invoke(moved.UserId, mov, moved.IsActive, false);
                break;
            // A player heard from another area is not in this one any more (the area is compared exactly: "5" is not "5~school:17").
            case TownRemotePlayerMessage elsewhere when AreaOf(elsewhere) is { } other && other != Area:
                PlayerElsewhere?.Invoke(elsewhere.UserId);
                break;
            case MovePhysicsObjectMessage thrown when thrown.Mov?.Area == Area:
                PhysicsObjectMoved?.Invoke(thrown.UserId, thrown.Type, thrown.Force, thrown.SpawnRot is { } r ? new Vector3(r.x, r.y, r.z) : null, thrown.Holding);
                break;
            case PlayerLeftTownAreaMessage left:
                PlayerLeft?.Invoke(left.UserId);
                break;
            case UpdatePlayerInventoryMessage dressed when dressed.Inventory is { } inventory && (dressed.Mov is null || dressed.Mov.Area == Area):
                InventoryChanged?.Invoke(dressed.UserId, inventory, dressed.Mov);
                break;
            case PlayAnimationMessage played:
                AnimationPlayed?.Invoke(played.UserId, (ItemType)played.Type);
                break;
            case PlayerInventoryRevisionMessage revised when revised.Mov is null || revised.Mov.Area == Area:
                LookRevised?.Invoke(revised.UserId, revised.Revision, revised.Mov);
                break;
            case UpdatePlayerDataMessage data:
                DataReceived?.Invoke(data.UserId, data.PlayerData);
                break;
        }
    }

    // The area a message about another player places them in, for the messages that say where they are.
    private static string? AreaOf(TownRemotePlayerMessage message) => message switch
    {
        PlayerJoinedTownAreaMessage joined => joined.Mov?.Area,
        TranslatePlayerMessage moved => moved.Mov?.Area,
        UpdatePlayerInventoryMessage dressed => dressed.Mov?.Area,
        _ => null,
    };

    public void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold)
    {
        if (!IsJoined) return;
        MovesSent++;
        var host = Object.Host;
        var movement = Movement(pos, dir, speed);
        if (!Qel.Duzaviz.RemoteConfigManager.BoolOf(host, CombinedTranslateKey, true))
        {
            PlatformConnection.SubmitTownRequestOf(host, new TranslatePlayerRequest(movement, DateTime.UtcNow), isMovementActive);
            return;
        }

        // The look travels with a move only when the others may lack it: when the player starts
        // moving again, when it changed, and for one second in every few, so a newcomer who missed
        // the join still dresses this player soon.
        var interval = Math.Max(1, Qel.Duzaviz.RemoteConfigManager.IntOf(host, InventoryIntervalKey, DefaultInventoryInterval));
        var refreshed = _inventoryRefreshed;
        _inventoryRefreshed = false;
        var attach = (isMovementActive && !_lastSendWasActive) || refreshed || (long)(Clock.RealNow - _sceneStartedAt) % interval == 0;
        _lastSendWasActive = isMovementActive;
        var look = attach ? PlatformConnection.PaperdollOf(host) : null;
        PlatformConnection.SubmitTownRequestOf(host, CombinedMove(movement, look, PlatformConnection.PlayerDataRevisionOf(host), activePotion, ridingDuzaviz, disableYWarpThreshold), isMovementActive);
    }

    /// <summary>The combined move of a movement record: place, the look when attached, the ridden duzaviz and whether receivers may jump this player on a height difference.</summary>
    public static TranslatePlayerRequestV2 CombinedMove(PlayerMovement movement, InventoryModel? look, int? playerDataRevision, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold)
    {
        ArgumentNullException.ThrowIfNull(movement);
        var pos = movement.Pos ?? new Vec3(0, 0, 0);
        var dir = movement.Dir ?? new Vec3(0, 0, 1);
        return new TranslatePlayerRequestV2
        {
            Revision = movement.Revision,
            Area = movement.Area,
            PosX = pos.x,
            PosY = pos.y,
            PosZ = pos.z,
            DirX = dir.x,
            DirY = dir.y,
            DirZ = dir.z,
            Speed = movement.Speed,
            InventoryRevision = look?.Encoded is { Length: > 0 } ? look.Revision : null,
            Inventory = look?.Encoded is { Length: > 0 } text ? text : null,
            PlayerDataRevision = playerDataRevision,
            DuzavizID = ridingDuzaviz?.Id,
            VariationID = ridingDuzaviz?.Variation,
            TrailID = ridingDuzaviz?.Trail,
            PotionID = activePotion,
            DisableYWarpThreshold = disableYWarpThreshold,
        };
    }

    // Another player's combined move: the place, the look when it came along, and what they ride.
    private void OnMoveV2(TranslatePlayerV2Message moved)
    {
        if (moved.Area != Area)
        {
            PlayerElsewhere?.Invoke(moved.UserId);
            return;
        }

        if (_ignoreMovement.Contains(moved.UserId)) return;
        var movement = new PlayerMovement(moved.Revision, moved.Area, new Vec3(moved.PosX, moved.PosY, moved.PosZ), new Vec3(moved.DirX, moved.DirY, moved.DirZ), moved.Speed);
        if (moved.Inventory is { Length: > 0 } text && moved.InventoryRevision is { } revision)
            InventoryChanged?.Invoke(moved.UserId, new InventoryModel(text) { Revision = revision, Version = InventoryContainer.CurrentVersion }, movement);
        PlayerMoved?.Invoke(moved.UserId, movement, moved.IsActive, moved.DisableYWarpThreshold);
        // Always given, so a move without a duzaviz is a dismount.
        RideChanged?.Invoke(moved.UserId, moved.DuzavizID is { } id ? new Qel.Avatar.RiddenDuzaviz(id, moved.VariationID ?? 0, moved.TrailID) : null);
    }

    public void PlayAnimation(ItemType item)
    {
        if (IsJoined) PlatformConnection.SubmitTownRequestOf(Object.Host, new PlayAnimationRequest((int)item, null), true);
    }

    // A hold is a move without a throw: the others' games show what is held, or throw it along the direction sent.
    public void HoldPhysicsObject(PhysicsObjectType item, bool holding) => MovePhysicsObject(item, 0, Vector3.Zero, holding);

    public void MovePhysicsObject(PhysicsObjectType item, float force, Vector3 spawnRot, bool holding)
    {
        if (!IsJoined) return;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        PlatformConnection.SubmitTownRequestOf(Object.Host, new MovePhysicsObjectRequest((int)item, Movement(player?.Xform.Position ?? Vector3.Zero, player?.Xform.Forward ?? Vector3.UnitZ, 0))
        {
            Force = force,
            SpawnRot = force > 0 ? new Vec3(spawnRot.X, spawnRot.Y, spawnRot.Z) : null,
            Holding = holding,
        }, true);
    }

    public void RequestRemotePlayerPosition(long remoteUserId, string area, Vec3 position)
    {
        if (IsJoined) PlatformConnection.SubmitTownRequestOf(Object.Host, new PlayerPositionRequest(new PlayerMovement(_revision, area, position, null, 0), remoteUserId), false);
    }

    public void SubmitRemotePlayerDataRequest(long remotePlayerId, RemotePlayerDataRequestType type)
    {
        if (IsJoined) PlatformConnection.SubmitTownRequestOf(Object.Host, new RemotePlayerDataRequest(remotePlayerId, type), false);
    }
}
