using System.Globalization;
using Qel.App;
using BridgeMessage = Qel.ClientBridges.Models.Message;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.UI;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel;

/// <summary>A lobby's key: the game type and the grouping (none is a grouping of its own).</summary>
public readonly record struct LobbyKey(string GameType, string? Grouping)
{
    public override string ToString() => "(" + GameType + ", " + (Grouping ?? "") + ")";
}

/// <summary>Code that watches the lobbies of a key: it hears every notification of the key.</summary>
public class LobbyListenerData
{
    public LobbyListenerData(string gameType, string? grouping, Action<LobbyNotificationMessage>? onLobbyFound)
    {
        GameType = gameType ?? throw new ArgumentNullException(nameof(gameType));
        Grouping = grouping ?? DefaultGrouping();
        OnLobbyFound = onLobbyFound;
    }

    public string GameType { get; }

    public string? Grouping { get; }

    public Action<LobbyNotificationMessage>? OnLobbyFound { get; }

    public LobbyKey Key => new(GameType, Grouping);

    /// <summary>Without a grouping: the session's assignment, else the spatial channel, else none.</summary>
    public static string? DefaultGrouping()
    {
        if (PlatformConnection.HasAssignmentId()) return string.Format(CultureInfo.InvariantCulture, "assignment_{0}", PlatformConnection.GetAssignmentId());
        return VelmoraClientConfig.SpatialChannel is { Length: > 0 } channel ? "sptl_chnnl_" + channel : null;
    }
}

/// <summary>Code that takes part in a lobby's game: told when the game is joined (once), and of errors.</summary>
public class LobbyJoinData : LobbyListenerData
{
    public LobbyJoinData(string gameType, string? grouping, Action<LobbyNotificationMessage>? onLobbyFound, Action<(Guid GameId, Guid LobbyId)>? onGameJoined,
        bool autoJoinGame, bool leaveLobbyOnGameJoin)
        : base(gameType, grouping, onLobbyFound)
    {
        AutoJoinGame = autoJoinGame;
        LeaveLobbyOnGameJoin = leaveLobbyOnGameJoin;
        OnGameJoined = ids =>
        {
            onGameJoined?.Invoke(ids);
            Joined = true;
        };
    }

    public Action<(Guid GameId, Guid LobbyId)> OnGameJoined { get; }

    public bool AutoJoinGame { get; }

    public bool LeaveLobbyOnGameJoin { get; }

    public Action<string>? OnError { get; set; }

    public bool RequestJoinOnClosed { get; set; } = true;

    public bool Joined { get; set; }
}

/// <summary>
/// The lobbies of the run: per key the latest notification, the watchers' callbacks and the one
/// joiner. It asks the service for each tracked key's notification once a second, joins the game
/// when a lobby's game is made, joins again when a lobby closes without the player, and while an
/// automatic join waits holds the loading overlay, asking after 10 s whether to keep waiting. The
/// service decides who shares a lobby; here only its key is named.
/// </summary>
public sealed class LobbyController : LastingSingleton<LobbyController>
{
    public const string AutoJoinTimeoutMsg = "Auto joining lobby timed out";
    public const string LoadingToken = "_lobbyLoadingToken";
    public const float AutoJoinTimeout = 10f;
    public static readonly Message KeepWaiting = new("Continue Waiting?", "Connecting to a {0} game is taking longer than expected. Do you want to continue waiting?");

    private readonly Dictionary<LobbyKey, LobbyNotificationMessage?> _lobbies = [];
    private readonly Dictionary<LobbyKey, Action<LobbyNotificationMessage>?> _listeners = [];
    private readonly Dictionary<LobbyKey, LobbyJoinData> _joiners = [];
    private readonly Dictionary<LobbyKey, Routine> _waits = [];
    private readonly HashSet<Guid> _processed = [];
    private readonly Action<BridgeMessage, TownMessage> _onMessage;
    private GameHost? _host;

    public LobbyController() => _onMessage = (_, m) => OnMessage(m);

    public bool VerboseLogging { get; set; }

    /// <summary>The run's controller on <paramref name="host"/>, made on first use.</summary>
    public static LobbyController Obtain(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Of(host) ?? new SceneObject("LobbyController").Add<LobbyController>();
    }

    /// <summary>The stored notifications of every tracked key (none for keys still waiting).</summary>
    public IReadOnlyDictionary<LobbyKey, LobbyNotificationMessage?> Lobbies => _lobbies;

    public LobbyJoinData? JoinerOf(LobbyKey key) => _joiners.GetValueOrDefault(key);

    protected override void Claimed()
    {
        _host = Object.Host;
        PlatformConnection.GatewayIn(RunContext).SubscribeToTownGameV2Updates(_onMessage);
        HearLogout(_host, true);
        After(0.1f, () =>
        {
            Ping();
            Every(1f, Ping);
        });
    }

    protected override void Released()
    {
        PlatformConnection.GatewayIn(RunContext).UnsubscribeToTownGameUpdates(_onMessage);
        if (_host is { IsDisposed: false } host) HearLogout(host, false);
    }

    // The session's end is heard through the host's own events (the town game's messages have no
    // typed way yet and go through the connection's entry points).
    private void HearLogout(GameHost host, bool on)
    {
        var events = PlatformConnection.EventsOf(host);
        if (on) events.OnPreLoggedOut += OnPreLoggedOut;
        else events.OnPreLoggedOut -= OnPreLoggedOut;
    }

    public void AddListenerToLobby(LobbyListenerData? data)
    {
        if (data is null) return;
        _lobbies.TryAdd(data.Key, null);
        _listeners[data.Key] = _listeners.GetValueOrDefault(data.Key) + data.OnLobbyFound;
    }

    public void RemoveListenerToLobby(LobbyListenerData? data)
    {
        if (data is null || !_listeners.TryGetValue(data.Key, out var callbacks)) return;
        callbacks -= data.OnLobbyFound;
        _listeners[data.Key] = callbacks;
        if (!_joiners.ContainsKey(data.Key) && _lobbies.ContainsKey(data.Key) && callbacks is null)
        {
            _lobbies.Remove(data.Key);
            _listeners.Remove(data.Key);
        }
    }

    /// <summary>Joins the key's lobby through the service; from its acknowledgement on the key is pinged.</summary>
    public void JoinLobby(LobbyJoinData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_joiners.ContainsKey(data.Key)) LeaveLobby(data.Key);
        if (data.AutoJoinGame)
        {
            LoadingScreen.Of(Object.Host)?.RegisterLoadingToken(LoadingToken);
            StartWait(data.Key, data);
        }

        PlatformConnection.GatewayIn(RunContext).JoinLobby(data.GameType, data.Grouping ?? "", new ReferenceCallback<AckResponseData?>(this, _ =>
        {
            _lobbies.TryAdd(data.Key, null);
            _joiners.TryAdd(data.Key, data);
        }), e =>
        {
            Log.Warning("[Lobby] The lobby " + data.Key + " could not be joined: " + e);
            data.OnError?.Invoke(e);
        });
    }

    /// <summary>Joins the game a notification announces (both its ids needed).</summary>
    public void JoinGameFromLobby(LobbyNotificationMessage notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification is { GameId: { } game, LobbyId: { } lobby, GameType: { } type })
            JoinGame(game, lobby, new LobbyKey(type, notification.Grouping));
    }

    private void JoinGame(Guid gameId, Guid lobbyId, LobbyKey key)
    {
        if (!_joiners.TryGetValue(key, out var joiner)) return;
        Send(key, lobbyId);
        if (!joiner.Joined) joiner.OnGameJoined((gameId, lobbyId));
        if (joiner.LeaveLobbyOnGameJoin) Forget(key);
    }

    /// <summary>Leaves the key's lobby (through the service when its id is known and it is open) and forgets the key.</summary>
    public void LeaveLobby(LobbyKey key)
    {
        if (_lobbies.GetValueOrDefault(key) is { LobbyId: { } id, IsClosed: false }) ServiceLeave(id);
        Forget(key);
    }

    /// <summary>Forgets the key of the lobby with that id and leaves it through the service.</summary>
    public void LeaveLobby(Guid? lobbyId)
    {
        if (lobbyId is not { } id) return;
        if (KeyOf(id) is { } key) Forget(key);
        ServiceLeave(id);
    }

    /// <summary>Forgets the key of the lobby with that id, without telling the service.</summary>
    public void RemoveFromLobby(Guid? lobbyId)
    {
        if (lobbyId is { } id && KeyOf(id) is { } key) Forget(key);
    }

    private LobbyKey? KeyOf(Guid lobbyId)
    {
        foreach (var (key, notification) in _lobbies)
            if (notification?.LobbyId == lobbyId) return key;
        return null;
    }

    private static void ServiceLeave(Guid id) =>
        PlatformConnection.LeaveLobby(id, null, e => Log.Error("[Lobby] The lobby could not be left: " + e));

    private void Forget(LobbyKey key)
    {
        if (_waits.Remove(key, out var wait)) Stop(wait);
        _lobbies.Remove(key);
        _joiners.Remove(key);
    }

    // One request per tracked key a second; none when nothing is tracked.
    private void Ping()
    {
        if (_lobbies.Count == 0)
        {
            _processed.Clear();
            return;
        }

        foreach (var (key, notification) in _lobbies.ToList())
        {
            if (VerboseLogging) Log.Info("Pinging lobby: " + key);
            Send(key, notification?.LobbyId);
        }
    }

    private static void Send(LobbyKey key, Guid? lobbyId)
    {
        var display = PlatformConnection.GetUserDisplayData(false, false);
        TownRequest request = key.GameType == "pizza_hunt"
            ? new LobbyNotificationVevodUvezRequest_V2 { GameType = key.GameType, Grouping = key.Grouping, LobbyId = lobbyId, UserDisplay_V2 = new UserVevodUvezDisplay_V2(display, PlatformConnection.GetUserId(), null, null) }
            : new LobbyNotificationRequest { GameType = key.GameType, Grouping = key.Grouping, LobbyId = lobbyId, UserDisplay = display };
        PlatformConnection.SubmitTownGameV2Request(request, true);
    }

    private void OnMessage(TownMessage message)
    {
        if (message is not LobbyNotificationMessage { LobbyId: { } lobbyId, GameType: { } type } notice || !this.IsAlive()) return;
        var key = new LobbyKey(type, notice.Grouping);
        _listeners.GetValueOrDefault(key)?.Invoke(notice);
        if (!_lobbies.ContainsKey(key) || !notice.UserIncluded) return;
        if (notice.IsClosed)
        {
            if (!_processed.Add(lobbyId)) return;
            var joiner = _joiners.GetValueOrDefault(key);
            Forget(key);
            if (joiner is { RequestJoinOnClosed: true, Joined: false }) JoinLobby(joiner);
            return;
        }

        _lobbies[key] = notice;
        if (!_joiners.TryGetValue(key, out var join) || notice.GameId is not { } gameId) return;
        if (_waits.Remove(key, out var wait)) Stop(wait);
        if (join is { AutoJoinGame: true, Joined: false })
        {
            JoinGame(gameId, lobbyId, key);
            After(0, () => LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(LoadingToken));
        }
        else join.OnLobbyFound?.Invoke(notice);
    }

    private void StartWait(LobbyKey key, LobbyJoinData joiner)
    {
        if (_waits.Remove(key, out var old)) Stop(old);
        _waits[key] = After(AutoJoinTimeout, () =>
        {
            _waits.Remove(key);
            LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(LoadingToken);
            joiner.OnError?.Invoke(AutoJoinTimeoutMsg + ": " + key);
            PopupManager.Of(Object.Host)?.ShowConfirmation(KeepWaiting, joiner.GameType, () =>
            {
                if (!_lobbies.ContainsKey(key)) return;
                LoadingScreen.Of(Object.Host)?.RegisterLoadingToken(LoadingToken);
                StartWait(key, joiner);
            }, () => LeaveLobby(key), launchFromMouse: false);
        });
    }

    // Every lobby with a known id is left before the session goes; nothing is kept for the next one.
    private void OnPreLoggedOut()
    {
        foreach (var id in _lobbies.Values.Select(n => n?.LobbyId).OfType<Guid>().ToList()) LeaveLobby(id);
        foreach (var wait in _waits.Values) Stop(wait);
        _waits.Clear();
        _lobbies.Clear();
        _listeners.Clear();
        _joiners.Clear();
        _processed.Clear();
    }
}
