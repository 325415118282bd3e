/*
 * Runs one town session at a time between the game and its server nodes. StartTownGame fills the
 * key-to-node map and registers the bridge handler; after that SendPlayerMessage adjusts local
 * state, sends through SendUserMessage and feeds its local answer into the same dispatch that
 * server messages take. Events from the inventory, players, duzaviz and house clients update the
 * held state and go out as small updates. Two fields gate this traffic: _lastPlayerMov must be set
 * before player data or inventory is sent, and _playerUpdatingEnabled follows the join and leave
 * cycle. Reset ends the session and clears both.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Serialization;
using Qel.TownGame.Messages;
using Qel.TownGame.Models;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Utils;

namespace Qel.Zentrel.Client.TownGame;

/// <summary>
/// Connects the game to the town-game server nodes: starts a session, routes each message key to
/// its node, answers area changes locally at once, dispatches what arrives, and keeps the player's
/// shareable data and inventory revision current on the server.
/// </summary>
public sealed class Api : DisposableBase
{
    public const string StartPath = "/zentrel/town_game_v2/start_town_game";
    public const string CombinedTranslateFlag = "combinedTranslateMsg";
    public const float InventoryIntervalMs = 10000;

    private readonly IServiceInterface _serviceInterface;
    private readonly IClientBridgeHubPublic _clientBridgeHubPublic;
    private readonly Dictionary<string, NodeRef?> _serverNodeRefsByKey = new();
    private readonly List<Action<Message, TownMessage>> _callbacks = new();
    private readonly DisposableContainer _disposableContainer = new();
    private readonly ITimer _inventoryTimer;
    private readonly Inventory.Api _inventoryApi;
    private readonly Players.Api _playerApi;
    private readonly Duzaviz.Api _duzavizApi;
    private readonly House.Api _houseApi;
    private readonly IDeserializerService _deserializerService;
    private readonly IClientHooks _hooks;
    private readonly Func<DateTime> _utcNow;
    private NodeRef? _defaultServerNodeRef;
    private NodeRef? _townGameClientRef;
    /// <summary>
    /// True from the end of dispatching a join acknowledgement until the next join, area change,
    /// leave or Reset.
    /// </summary>
    private bool _playerUpdatingEnabled;
    private InventoryModel? _inventory;
    /// <summary>
    /// Gathers the player's known values over the session. A null field means "not known yet",
    /// which FillMissing uses to decide what to fetch, and its Revision numbers each player data
    /// message, partial ones included.
    /// </summary>
    private PlayerDataModel _playerDataModel = new();
    /// <summary>
    /// Null until the player's first movement of the session; player data and inventory messages
    /// carry it and are held back without it.
    /// </summary>
    private PlayerMovement? _lastPlayerMov;
    /// <summary>
    /// -1 stands for no user, both before a start reply and after Reset.
    /// </summary>
    private long _userId = -1;
    private Guid? _traceId;

    public Api(IServiceInterface serviceInterface, ITimerFactory timerFactory, Inventory.Api inventoryApi, Players.Api playerApi, Duzaviz.Api duzavizApi, House.Api houseApi, IDeserializerService deserializerService, IClientHooks hooks, Func<DateTime>? utcNow = null)
    {
        _serviceInterface = serviceInterface;
        _clientBridgeHubPublic = serviceInterface.GetPublicClientBridgeApi();
        _inventoryTimer = timerFactory.CreateTimer(_disposableContainer, _ => _inventoryTimer!.OnComplete -= OnInventoryTimer, false);
        _inventoryTimer.SetAutoReset(true);
        _inventoryTimer.SetIntervalMs(InventoryIntervalMs);
        _inventoryTimer.OnComplete += OnInventoryTimer;
        _inventoryApi = inventoryApi;
        _deserializerService = deserializerService;
        _inventoryApi.OnInventoryUpdated += OnInventoryUpdated;
        _playerApi = playerApi;
        _playerApi.OnLevelUpdated += PlayerApi_OnLevelUpdated;
        _playerApi.OnXpUpdated += PlayerApi_OnXpUpdated;
        _playerApi.OnCoinsUpdated += PlayerApi_OnCoinsUpdated;
        _duzavizApi = duzavizApi;
        _duzavizApi.AddOnDuzavizCollectionUpdatedListener(DuzavizApi_OnDuzavizCollectionUpdated, false);
        _houseApi = houseApi;
        _houseApi.AddOnHouseUpdatedListener(HouseApi_OnHouseUpdated, false);
        _hooks = hooks;
        // The default clock reads the hooks anew on each call, so it follows their time instead of
        // freezing the moment of construction.
        _utcNow = utcNow ?? (() => hooks.LocalNow.UtcDateTime);
    }

    public bool ReflectPlayer { get; set; }
    public bool LogServerMessages { get; set; }
    public bool EnablePacketTracing { get; set; }
    public bool MaintainPacketTraceId { get; set; }

    public int? GetPlayerDataRevision => _playerDataModel.Revision;

    public bool IsPlayerUpdatingEnabled() => _playerUpdatingEnabled;

    /// <summary>The node that stands for this client while a session is started.</summary>
    public NodeRef? TownGameClientRef => _townGameClientRef;

    public void SubscribeToTownGameUpdates(Action<Message, TownMessage> callback) => _callbacks.Add(callback);

    public void UnsubscribeToTownGameUpdates(Action<Message, TownMessage> callback) => _callbacks.Remove(callback);

    public void StartTownGame(Action<StartTownGameResponseData?>? onComplete, Action<Exception>? onError)
    {
        // Ends the running session before asking for a new one, so a failed start leaves no
        // session rather than the old one.
        Reset();
        AreaRequest.Execute<StartTownGameResponseData, StartTownGameRequest>(_serviceInterface, StartPath, new StartTownGameRequest { ApiRequirement = "0.1" },
            "StartTownGame failed. Message: ",
            reply =>
            {
                // Needed a second time because state may have changed while the request was under
                // way. With two overlapping starts, the first reply registers a handler and fills
                // the map; this call removes both before the second reply is applied.
                Reset();
                var data = reply.Data;
                // A reply without data still completes: the user stays -1, there is no default
                // node and no handler is registered.
                _userId = data?.UserId ?? -1;
                _defaultServerNodeRef = data?.DefaultServerNodeRef;
                foreach (var map in data?.ServerNodeRefMaps ?? new List<ServerNodeRefMap>())
                {
                    foreach (var key in map.TownMessageKeys ?? new List<string>())
                    {
                        // A key listed twice must not leave the town game without a handler: the later map wins.
                        if (_serverNodeRefsByKey.ContainsKey(key))
                        {
                            Log.Warning("[TownGame] Message key listed for two server nodes, using the later one: " + key);
                        }

                        _serverNodeRefsByKey[key] = map.ServerNodeRef;
                    }
                }

                _townGameClientRef = data?.TownGameClientRef;
                if (_townGameClientRef?.TypeId != null)
                {
                    _clientBridgeHubPublic.RegisterHandler(_townGameClientRef.TypeId, OnTownGameMessage);
                }

                _inventoryTimer.SetEnabled(true);
                onComplete?.Invoke(data);
            }, onError);
    }

    /// <summary>
    /// The default node serves only keys absent from the map. A key that was listed with a null
    /// node yields null, not the default.
    /// </summary>
    public NodeRef? GetServerHandlerByKey(string key) => _serverNodeRefsByKey.TryGetValue(key, out var node) ? node : _defaultServerNodeRef;

    /// <summary>
    /// Order matters here: the state changes first, then the request is sent, then the local answer
    /// is dispatched. The answer reaches subscribers before this method returns, without waiting
    /// for the server. Request types without a case are simply sent.
    /// </summary>
    public void SendPlayerMessage(TownRequest request, bool isUserActivity, bool? logServerMessages)
    {
        TownMessage? localAnswer = null;
        bool send = true;
        switch (request)
        {
            case JoinTownRequest join:
                _playerUpdatingEnabled = false;
                localAnswer = new JoinTownAreaMessage(join.Area, join.SpawnKey);
                break;
            case JoinedTownAreaRequest joined:
                joined.PlayerData = _playerDataModel;
                // On a first movement this sends the player data, and the inventory unless the
                // combined flag is on, ahead of the joined request itself, which goes out further
                // down.
                SetLastPlayerMov(joined.Mov);
                // Dispatching this answer is what turns player updating back on, so inventory
                // updates resume without a server reply.
                localAnswer = new AckJoinedTownAreaMessage(_lastPlayerMov?.Area);
                break;
            case TranslatePlayerRequest move:
                SetLastPlayerMov(move.Mov);
                break;
            case LeaveTownRequest leave:
                // Read before the flag is cleared. A leave while updating is off, such as a second
                // leave in a row, is not sent to the server, yet subscribers still get the local
                // LeaveTownMessage.
                send = _playerUpdatingEnabled;
                _playerUpdatingEnabled = false;
                localAnswer = new LeaveTownMessage(leave.ToArea);
                break;
            case ChangeTownAreaRequest change:
                _playerUpdatingEnabled = false;
                localAnswer = new JoinTownAreaMessage(change.Next, change.SpawnKey);
                break;
        }

        if (send)
        {
            SendUserMessage(request, isUserActivity, logServerMessages);
        }

        if (localAnswer != null)
        {
            if (ReflectPlayer)
            {
                localAnswer.Debug = true;
            }

            // Nothing came over the bridge, so subscribers receive a blank Message beside the
            // answer and must read the second argument.
            OnTownGameMessage(new Message(), localAnswer, logServerMessages);
        }
    }

    private void SetLastPlayerMov(PlayerMovement? movement)
    {
        // Decided before the field is overwritten, while the field must be set before the two
        // sends, since both return early without a movement. Going from null to A sends, A to B
        // does not; a null movement rearms it, so the next real one sends again.
        bool first = _lastPlayerMov == null && movement != null;
        _lastPlayerMov = movement;
        if (first)
        {
            SendPlayerDataToServer(true, true);
            SendPlayerInventoryToServer(true);
        }
    }

    public void SendUserMessage(TownRequest request, bool isUserActivity, bool? logServerMessages)
    {
        if (ReflectPlayer)
        {
            request.Debug = true;
        }

        request.UserId = _userId;
        request.AssignmentId = _serviceInterface.GetAssignmentId();
        request.IsActive = isUserActivity;
        var receiver = GetServerHandlerByKey(request.Key);
        // With tracing off the id is dropped. With tracing on, each message gets a new id unless
        // MaintainPacketTraceId is set: three messages then share one id, otherwise they carry
        // three. Reset also ends a maintained id.
        if (!EnablePacketTracing)
        {
            _traceId = null;
        }
        else if (!(MaintainPacketTraceId && _traceId != null))
        {
            _traceId = Guid.NewGuid();
        }

        // A value given by the caller wins over the property, so false silences a single message
        // even while logging is on.
        if (logServerMessages ?? LogServerMessages)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Submit ====>>>>>  Request (\"{0}\") :: {1},  PacketTraceId: {2}", request.Key, TownMessageLogText.Of(request), _traceId?.ToString() ?? string.Empty));
        }

        _clientBridgeHubPublic.SendUserMessage<TownMessage>(request, DeliveryType.NONE, !isUserActivity, _townGameClientRef, receiver, null, EnablePacketTracing, _traceId);
    }

    /// <summary>
    /// Entry point for messages from the bridge. An unreadable or missing payload is logged and
    /// dropped, so a deserializing error does not travel back into the bridge; a readable one goes
    /// on to the shared dispatch.
    /// </summary>
    private void OnTownGameMessage(Message bridgeMessage)
    {
        TownMessage? message;
        try
        {
            message = bridgeMessage.Payload == null ? null : _deserializerService.Deserialize<TownMessage>(bridgeMessage.Payload);
        }
        catch (Exception e)
        {
            Log.Warning("Error Deserializing TownMessage - " + e.Message);
            message = null;
        }

        if (message == null)
        {
            Log.Warning("Deserializing to TownMessage produced null");
            return;
        }

        OnTownGameMessage(bridgeMessage, message, null);
    }

    /// <summary>Hands one message (received or answered locally) to the subscribers.</summary>
    public void OnTownGameMessage(Message bridgeMessage, TownMessage message, bool? logServerMessages)
    {
        if (logServerMessages ?? LogServerMessages)
        {
            Log.Info("Received Message(\"" + message.Key + "\") :: " + TownMessageLogText.Of(message));
        }

        // A copy, so a subscriber may subscribe or unsubscribe while being called; one removed
        // during the loop still gets this message.
        var subscribers = _callbacks.ToArray();
        // These two are questions from the server. They are answered here and return, so
        // subscribers do not see them.
        switch (message)
        {
            case SendPlayerInventory:
                SendPlayerInventoryToServer(false);
                return;
            case SendPlayerData asked:
                SendRequestedPlayerData(asked.DataRequest);
                return;
        }

        foreach (var subscriber in subscribers)
        {
            subscriber(bridgeMessage, message);
        }

        // Raised after the loop, so subscribers handling the acknowledgement still see updating as
        // disabled, and an exception from one of them leaves it off.
        if (message is AckJoinedTownAreaMessage)
        {
            _playerUpdatingEnabled = true;
        }
    }

    /// <summary>
    /// Fetches only what is both asked for and still unknown, so values already delivered by update
    /// events are kept. Zero coins count as known, because only null is missing.
    /// </summary>
    private void FillMissing(RemotePlayerDataRequestType asked)
    {
        if (asked.HasFlag(RemotePlayerDataRequestType.Duzavizs) && string.IsNullOrEmpty(_playerDataModel.DuzavizsEncoded))
        {
            var collection = _duzavizApi.GetDuzavizData();
            _playerDataModel.DuzavizsEncoded = collection == null ? null : EncodeSquad(collection);
        }

        if (asked.HasFlag(RemotePlayerDataRequestType.Coins) && _playerDataModel.Coins == null)
        {
            _playerDataModel.Coins = _playerApi.GetCoins();
        }

        if (asked.HasFlag(RemotePlayerDataRequestType.Level) && _playerDataModel.Level == null)
        {
            _playerDataModel.Level = _playerApi.GetLevel();
        }

        if (asked.HasFlag(RemotePlayerDataRequestType.Xp) && _playerDataModel.XP == null)
        {
            _playerDataModel.XP = _playerApi.GetXp();
        }
    }

    /// <summary>
    /// A failed encoding gives null, which leaves the field missing, so the next request for it
    /// tries again.
    /// </summary>
    private string? EncodeSquad(JObject collection)
    {
        try
        {
            return _hooks.EncodeActiveSquad(collection);
        }
        catch (Exception e)
        {
            Log.Error("Duzaviz player data error: " + e.Message);
            return null;
        }
    }

    public void SendPlayerDataToServer(bool isUserActivity, bool firstSet)
    {
        // The first send completes all four fetchable fields. SendRequestedPlayerData passes false
        // because it has already filled just the ones asked for.
        if (firstSet)
        {
            FillMissing(RemotePlayerDataRequestType.Duzavizs | RemotePlayerDataRequestType.Coins | RemotePlayerDataRequestType.Level | RemotePlayerDataRequestType.Xp);
        }

        SendPlayerDataToServer(_playerDataModel, isUserActivity);
    }

    public void SendPlayerDataToServer(PlayerDataModel playerData, bool isUserActivity)
    {
        // Returning before the increment means an unsent update uses up no revision. Its value was
        // already put in the held model by the event handlers, so it goes out with the full model
        // on the first movement.
        if (_lastPlayerMov == null)
        {
            return;
        }

        // The held model does the counting for full and partial updates alike: at revision 4, a
        // coins-only update goes out as 5 and the next full one as 6.
        _playerDataModel.Revision++;
        playerData.Revision = _playerDataModel.Revision;
        SendUserMessage(new PlayerDataUpdatedRequest(playerData, _lastPlayerMov), isUserActivity, null);
    }

    /// <summary>
    /// The number is read as a set of flags that only steers what gets fetched; the whole held
    /// model is sent, whichever flags were set.
    /// </summary>
    public void SendRequestedPlayerData(int requestedData)
    {
        FillMissing((RemotePlayerDataRequestType)requestedData);
        SendPlayerDataToServer(false, false);
    }

    public void SendPlayerInventoryToServer(bool isUserActivity)
    {
        // With the combined flag on, neither this method nor the timer sends any inventory
        // message.
        if (_hooks.GetRemoteConfigBool(CombinedTranslateFlag, false) || _lastPlayerMov == null)
        {
            return;
        }

        SendUserMessage(new PlayerInventoryUpdatedRequest(_inventoryApi.GetInventoryPaperdoll, _lastPlayerMov, _utcNow()), isUserActivity, null);
    }

    private void OnInventoryTimer()
    {
        // Sends just the revision number, and only once a session, a finished join, a movement and
        // an inventory event all exist. Reset forgets the inventory, so a new session reports
        // nothing until the next inventory event.
        if (_hooks.GetRemoteConfigBool(CombinedTranslateFlag, false) || _townGameClientRef == null || !_playerUpdatingEnabled || _inventory == null || _lastPlayerMov == null)
        {
            return;
        }

        SendUserMessage(new PlayerInventoryRevisionRequest(_inventory.Revision, _lastPlayerMov), false, null);
    }

    private void OnInventoryUpdated(InventoryModel? inventory)
    {
        // Stored even when nothing may be sent yet, so the timer can report this revision once the
        // join is finished.
        _inventory = inventory;
        if (_townGameClientRef != null && _playerUpdatingEnabled)
        {
            SendPlayerInventoryToServer(true);
        }
    }

    private void PlayerApi_OnCoinsUpdated(int coins)
    {
        _playerDataModel.Coins = coins;
        // A fresh model with a single field keeps the message down to what changed, while the held
        // model above keeps the full picture. The other update handlers follow the same pattern.
        SendPlayerDataToServer(new PlayerDataModel { Coins = coins }, true);
    }

    private void PlayerApi_OnXpUpdated(int xp, RequestVersionData version)
    {
        // A value whose version is no longer current is ignored, so it neither overwrites the held
        // one nor reaches the server.
        if (!version.IsCurrent)
        {
            return;
        }

        _playerDataModel.XP = xp;
        SendPlayerDataToServer(new PlayerDataModel { XP = xp }, true);
    }

    private void PlayerApi_OnLevelUpdated(int level, RequestVersionData version)
    {
        if (!version.IsCurrent)
        {
            return;
        }

        _playerDataModel.Level = level;
        SendPlayerDataToServer(new PlayerDataModel { Level = level }, true);
    }

    private void DuzavizApi_OnDuzavizCollectionUpdated(JObject collection)
    {
        string? encoded;
        try
        {
            encoded = _hooks.EncodeActiveSquad(collection);
        }
        catch (Exception e)
        {
            Log.Error("Duzaviz player data error: " + e.Message);
            // Keeps the previously encoded squad and sends nothing, unlike EncodeSquad, whose
            // failure yields null.
            return;
        }

        _playerDataModel.DuzavizsEncoded = encoded;
        SendPlayerDataToServer(new PlayerDataModel { DuzavizsEncoded = encoded }, true);
    }

    private void HouseApi_OnHouseUpdated(HouseModel house)
    {
        string encoded;
        try
        {
            // Only the house revision is encoded, as four bytes with the highest first and then as
            // Base64: revision 1 becomes 00 00 00 01 and "AAAAAQ==", revision 258 becomes 00 00 01
            // 02 and "AAABAg==".
            var buffer = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, house.Revision);
            encoded = Convert.ToBase64String(buffer);
        }
        catch (Exception e)
        {
            Log.Error("House player data error: " + e.Message);
            return;
        }

        _playerDataModel.HouseEncoded = encoded;
        SendPlayerDataToServer(new PlayerDataModel { HouseEncoded = encoded }, true);
    }

    /// <summary>
    /// May be called repeatedly and without a session. Subscribers are kept, so they need not
    /// subscribe again after a restart.
    /// </summary>
    public void Reset()
    {
        if (_townGameClientRef != null)
        {
            if (_townGameClientRef.TypeId != null)
            {
                // Must come before the reference is cleared, as its TypeId is the key the handler
                // was registered under.
                _clientBridgeHubPublic.UnregisterHandler(_townGameClientRef.TypeId, OnTownGameMessage);
            }

            _townGameClientRef = null;
        }

        _playerUpdatingEnabled = false;
        _inventoryTimer.SetEnabled(false);
        _traceId = null;
        _userId = -1;
        _defaultServerNodeRef = null;
        _serverNodeRefsByKey.Clear();
        _lastPlayerMov = null;
        _inventory = null;
        _playerDataModel = new PlayerDataModel();
    }

    protected override void OnDisposeManaged()
    {
        base.OnDisposeManaged();
        // Reset still switches the inventory timer off, so it has to run before the container
        // given to the timer factory is disposed.
        Reset();
        _callbacks.Clear();
        _disposableContainer.Dispose();
        _inventoryApi.OnInventoryUpdated -= OnInventoryUpdated;
    }
}

/// <summary>The fields of a town-game message as JSON text for the debug log, without any user ids.</summary>
internal static class TownMessageLogText
{
    /// <summary>
    /// Compared with the JSON output name, case included. A new message field holding a user id
    /// must be added here to stay out of the log.
    /// </summary>
    private static readonly HashSet<string> Hidden = new(StringComparer.Ordinal)
    {
        "UserId", "RemoteUserId", "ToUserId", "SendingUserId", "UserIds", "FriendsJson", "SchoolId", "RemotePlayerUserId",
    };

    /// <summary>
    /// One shared instance, because Json.NET caches contracts per resolver; the filtered property
    /// list is then built once for each type.
    /// </summary>
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new HidingResolver(),
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Formatting = Formatting.None,
    };

    public static string Of(TownMessage message)
    {
        try
        {
            return JsonConvert.SerializeObject(message, message.GetType(), Settings);
        }
        catch (Exception e)
        {
            // Logging must not stop a message from being sent or dispatched, so a failure becomes
            // a short text such as "<JsonSerializationException>".
            return "<" + e.GetType().Name + ">";
        }
    }

    private sealed class HidingResolver : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        /// <summary>
        /// Runs for each object type that gets serialized, so the hidden names are also left out of
        /// nested objects.
        /// </summary>
        protected override IList<Newtonsoft.Json.Serialization.JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization) =>
            base.CreateProperties(type, memberSerialization).Where(p => p.PropertyName == null || !Hidden.Contains(p.PropertyName)).ToList();
    }
}
