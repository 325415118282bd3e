using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Message = Qel.UI.Message;
using Velmora.Engine;
using Timer = Qel.TownGame.Messages.Timer;

namespace Qel.VevodUvez;

/// <summary>
/// The ingredient hunt on a child's game: it joins a hunt through the truck's lobby, keeps a session
/// to the hunt's authority, sends the child's state once a second and follows the states it hears.
/// The authority decides the state, the clock, the round, the team's tally and the bonus; this game
/// decides where its spots are and what waits at each, what the child carries and delivers, and asks
/// a maths question for every find. The service pays at the end, as far as its own record of the hunt allows.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component's life ends in Destroyed, which disposes the session.")]
public sealed partial class VevodUvez : Component, IPlayingActivity
{
    public const string SharedName = "VevodUvez";
    public const string Token = "VevodUvez";
    public const string GameType = "pizza_hunt";
    public const string Title = "Rovivir Erede";
    public const int ReqPlayers = VevodUvezRules.RequiredPlayers;
    public static readonly Message LeaveMessage = new("Leave Rovivir Erede?", "This will exit Rovivir Erede. Are you sure?");
    public static readonly Message ExitMessage = new("Exit Rovivir Erede?", "Are you sure you want to exit Rovivir Erede?");
    public static readonly Message LeavingAreaMessage = new("Exit Rovivir Erede?", "You are leaving the Rovivir Erede area. Do you want to exit Rovivir Erede or continue playing?");

    /// <summary>How far from the truck the hunt's area reaches; a child walking past it is asked whether to leave.</summary>
    public const float AreaRadius = 36f;

    private IVevodUvezSession? _session;
    private VevodUvezGameConfig? _config;
    private Timer? _gameTimer;
    private Timer? _stateTimer;
    private int _lastGameSeconds = -1;
    private int _lastStateSeconds = -1;
    private uint _revision;
    private float _sendTimer;
    private bool _debugStart;
    private Random _local = new();
    private SessionIngredient[] _ingredients = [];
    private readonly List<int> _carried = [];
    private int[]? _delivered;
    private int[] _tally = [];
    private int _foundKind = -1;
    private bool _asking;
    private readonly SpotLine<VevodUvezSpot> _spots = new();
    private readonly List<VevodUvezSpot> _allSpots = [];
    private readonly Dictionary<long, VevodUvezRemotePlayerStateMessage> _remote = [];
    private readonly Dictionary<long, string> _names = [];
    private float _errorTimer;
    private bool _ending;

    /// <summary>The truck, its sign and the spots' markers, set by the place that builds the hunt.</summary>
    public VevodUvezTruck? Truck { get; set; }

    /// <summary>Where the hunt's spots may show (the scene's markers).</summary>
    public IReadOnlyList<Vector3> SpotMarkers { get; set; } = [];

    public VevodUvezHud? Hud { get; private set; }

    /// <summary>The duzavizs waiting beside the truck, and their party after a hunt.</summary>
    public VevodUvezWaitingLine? Queue { get; private set; }

    /// <summary>The card that shows what the child's duzaviz took from the hunt.</summary>
    public VevodUvezSummary? Summary { get; private set; }

    /// <summary>What the service said the hunt paid this child, once it is over.</summary>
    public VevodUvezRewardMessage? Reward { get; private set; }

    /// <summary>What the last hunt gave the child's duzaviz, as shown.</summary>
    public VevodUvezDuzavizGain? LastDuzavizGain { get; private set; }

    public VevodUvezInvitation? Invitation { get; private set; }

    /// <summary>The run's local hunt instead of the service's, for development (with the debug start).</summary>
    public bool DebugLocalSession { get; set; }

    /// <summary>The clock the local session's hunt keeps (the service's clock in the tests).</summary>
    public TimeProvider? LocalSessionClock { get; set; }

    public bool Joined { get; private set; }

    public bool Searching { get; private set; }

    public bool IsJoined => Joined || Searching;

    bool IPlayingActivity.IsPlaying => IsJoined;

    public VevodUvezGameState CurrentGameState { get; private set; }

    public Guid GameId { get; private set; }

    public Guid? LobbyId { get; private set; }

    public string LobbyGrouping { get; private set; } = "s_0";

    public int RoundIndex { get; private set; }

    public int KnownBonusCount { get; private set; }

    public VevodUvezGameConfig? Config => _config;

    public IReadOnlyList<SessionIngredient> SessionIngredients => _ingredients;

    public IReadOnlyList<int> Carried => _carried;

    public IReadOnlyList<int> Tally => _tally;

    public IReadOnlyList<int>? DeliveredThisRound => _delivered;

    public int DeliveredCount { get; private set; }

    /// <summary>Right answers graded by the service in this hunt (a find answered without a question does not count).</summary>
    public int QuestionsCorrect { get; private set; }

    public IReadOnlyList<VevodUvezSpot> ActiveSpots => _spots.Active;

    public NotificationLine Notifications { get; } = new();

    public uint PlayerStateRevision => _revision;

    /// <summary>The coins this child was paid at the end of the last hunt.</summary>
    public int LastCoinsPaid { get; private set; } = -1;

    /// <summary>Every request this game sent, the last one first wins (for the tests and the log).</summary>
    public event Action<TownRequest>? RequestSent;

    public static VevodUvez? Find(GameHost host) => Qel.Core.Vorn.SceneSingletons.Find<VevodUvez>(host);

    /// <summary>Asks a child in a hunt to leave it before another activity; with no hunt <paramref name="onConfirm"/> runs at once.</summary>
    public static void PromptIfPlaying(GameHost host, Action? onConfirm, Action? onCancel) => PlayingGuard.Of(host).PromptIfPlaying(onConfirm, onCancel);

    void IPlayingActivity.PromptLeave(Action? onConfirm, Action? onCancel)
    {
        if (PopupManager.Of(_host) is not { } popups)
        {
            ExitHunt();
            onConfirm?.Invoke();
            return;
        }

        popups.ShowConfirmation(LeaveMessage, () =>
        {
            ExitHunt();
            onConfirm?.Invoke();
        }, onCancel, launchFromMouse: false);
    }

    // The host, kept from creation: a destroyed component can no longer ask its object.
    private GameHost _host = null!;

    protected override void Created()
    {
        var host = _host = Object.Host;
        // One hunt to a scene: a second controller gives way to the one the scene already has.
        if (!Qel.Core.Vorn.SceneSingletons.Of(host).Claim(this))
        {
            Destroy();
            return;
        }

        PlayingGuard.Of(host).Register(this);
    }

    protected override void Started()
    {
        LobbyGrouping = "s_" + ((int)(Truck?.Scene ?? VelmoraScene.RuvaroDiviVived)).ToString(CultureInfo.InvariantCulture);
        Hud = VevodUvezHud.Build(Object, ExitPressed);
        Hud.Hidden = true;
        Summary = VevodUvezSummary.Build(Object);
        Invitation = VevodUvezInvitation.Build(Object);
        Invitation.Accepted += OnInvitationAccepted;
        _townListener = (_, message) => OnTownMessage(message);
        PlatformConnection.SubscribeToTownGameOf(_host, _townListener);
        Notifications.Shown += text =>
        {
            Hud?.ShowNotification(text);
            Truck?.PlaySound(VevodUvezSound.Notification);
        };
        Notifications.Hidden += () => Hud?.ShowNotification(null);
        if (Truck is not null)
        {
            Queue = VevodUvezWaitingLine.Build(Truck.Object);
            Queue.MakeModel = (parent, species, variation) =>
                Qel.Duzaviz.DuzavizAssetManager.Find()?.InstantiateDuzaviz(species, variation, parent) is { } model ? (model.Root, model.Height) : null;
            Truck.ReturnTrigger.OnEnter = _ => OnReturnTriggerEntered();
            Truck.ReturnTriggerObject.SetActive(false);
            Truck.JoinPost.Interacted.Add(OnJoinPostUsed);
            Truck.HelpSign.Interacted.Add(ShowHelp);
        }

        foreach (var at in SpotMarkers)
        {
            var spot = VevodUvezSpot.Build(Object, at);
            spot.Touched = OnSearchLocationTouched;
            spot.Object.SetActive(false);
            _allSpots.Add(spot);
        }

        UpdateStartTimeDisplay();
    }

    protected override void Destroyed()
    {
        var host = _host;
        ReleaseTownHolds();
        PlayingGuard.Of(host).Unregister(this);
        Qel.Core.Vorn.SceneSingletons.Of(host).Release(this);
        if (_townListener is not null) PlatformConnection.UnsubscribeFromTownGameOf(host, _townListener);
        if (_session is not null)
        {
            _session.SendRequest(new VevodUvezPlayerStateRequest { GameId = GameId, LobbyId = LobbyId, Remove = true, Revision = ++_revision });
            _session.Dispose();
            _session = null;
        }

        if (LobbyId is { } lobby) LobbyController.Of(host)?.LeaveLobby(lobby);
        HoldPlayer(false);
        HoldTownHud(false);
    }

    // ---- the start broadcast and the invitation ----

    private Action<Qel.ClientBridges.Models.Message, TownMessage>? _townListener;

    // Whether this run of the game has shown the invitation (once a run, whichever scene).
    private sealed class InvitationShown
    {
        public bool Shown;
    }

    /// <summary>
    /// A hunt starting nearby (another child's truck reported it): shown as an invitation once a run of
    /// the game, and only to a child who may join now and has nothing else open.
    /// </summary>
    public void OnTownMessage(TownMessage message)
    {
        if (message is not VevodUvezStartBroadcast start || start.GameId == GameId || Invitation is null) return;
        var shown = _host.Services.GetOrAdd(() => new InvitationShown());
        var clock = _host.WallClock;
        var pausing = clock.GetLocalNow().DateTime < VevodUvezRules.NextStartTime(LastStartTime(), clock.LocalTimeZone);
        if (pausing || IsJoined || shown.Shown || PopupManager.Of(_host) is { HasOpenPopup: true } || AcademyTutorialState.Of(_host).IsActive) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[VevodUvez] Pizza game starting: {0}, lobby: {1}", start.GameId, start.LobbyId));
        shown.Shown = true;
        if (_townListener is not null) PlatformConnection.UnsubscribeFromTownGameOf(_host, _townListener);
        _townListener = null;
        Invitation.Show(null);
    }

    // To the truck's post, and into the hunt.
    private void OnInvitationAccepted()
    {
        if (Truck is null) return;
        var at = Truck.JoinPost.Object.Xform.Position + new Vector3(2, 0, 0);
        if (StartUpWorld.LocalPlayerOf(_host) is { } player)
        {
            if (player.Get<Qel.Avatar.LocalPlayer>() is { } local) local.Warp(at, Quaternion.Identity);
            else player.Xform.Position = at;
        }

        _outside = false;
        JoinHunt();
    }

    // ---- joining and leaving ----

    public const string HelpTitle = "Pizza Hunt";

    public const string HelpText = "Join at the truck with your friends. Run to the glowing spots and answer a question to find an ingredient. Carry up to 3 in your cart and bring them back to the truck before the clock runs out!";

    /// <summary>Whether the help sign's message is showing.</summary>
    public bool ShowingHelp { get; private set; }

    // The sign holds the child still while its message shows, and lets go when it closes.
    private void ShowHelp()
    {
        if (ShowingHelp || PopupManager.Of(_host) is not { } popups) return;
        ShowingHelp = true;
        CharacterInput.Of(_host).Disable(true, HelpToken);
        popups.ShowMessage(HelpTitle, HelpText, () =>
        {
            ShowingHelp = false;
            CharacterInput.Of(_host).Disable(false, HelpToken);
        }, launchFromMouse: false);
    }

    private const string HelpToken = "VevodUvezHelp";

    private void OnJoinPostUsed()
    {
        if (IsJoined || Truck is null) return;
        if (Truck.TruckState != VevodUvezTruckState.Ready)
        {
            Truck.Shake();
            return;
        }

        JoinHunt();
    }

    /// <summary>Starts joining a hunt: through the truck's lobby, or a local hunt in development.</summary>
    public void JoinHunt()
    {
        if (IsJoined) return;
        Invitation?.Hide();
        // The post is done with while the child is in a hunt (the truck's next state opens it again).
        if (Truck is not null) Truck.JoinPost.IsDisabled = true;
        if (DebugLocalSession)
        {
            _session = new LocalVevodUvezSession(Guid.Empty, OnMessageReceived, a => After(0, a), LocalSessionClock ?? _host.WallClock);
            GameJoined(Guid.Empty);
            return;
        }

        var lobbies = LobbyController.Obtain(_host);
        var join = new LobbyJoinData(GameType, LobbyGrouping, OnLobbyJoined, ids =>
        {
            if (!Searching || !this.IsAlive()) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[VevodUvez] Joined remote lobby {0} and game {1}", ids.LobbyId, ids.GameId));
            Searching = false;
            LobbyId = ids.LobbyId;
            _session = new RemoteVevodUvezSession(_host, ids.GameId, OnMessageReceived);
            GameJoined(ids.GameId);
        }, autoJoinGame: true, leaveLobbyOnGameJoin: false)
        {
            // A lobby that cannot be joined ends the search: the child sees the error and may try again.
            OnError = e =>
            {
                if (e.Contains(LobbyController.AutoJoinTimeoutMsg, StringComparison.Ordinal)) Log.Warning("[VevodUvez] " + e);
                else Log.Error("[VevodUvez] " + e);
                if (Searching) HandleError();
            },
        };
        Searching = true;
        ShowHud(Title, "Joining", timer: false);
        lobbies.JoinLobby(join);
    }

    private void OnLobbyJoined(Qel.TownGame.Messages.LobbyNotificationMessage notification)
    {
        if (LobbyId is null && Searching && notification.LobbyId is { } id)
        {
            Log.Info("[VevodUvez] Pizza hunt lobby joined: " + id);
            LobbyId = id;
            LobbyController.Of(_host)?.JoinGameFromLobby(notification);
        }

        // Each ping of the held lobby tells who waits in it: their duzavizs join the line by the truck.
        if (Joined && notification.LobbyId == LobbyId && !notification.IsClosed) UpdateDuzavizQueue(notification.UserDisplayJson, notification.UserId);
    }

    /// <summary>
    /// The waiting line from a lobby's members (a JSON array of their displays): the child's own
    /// duzaviz and up to four of the others', in the lobby's order; a list that does not read is
    /// logged and leaves the line as it was.
    /// </summary>
    public void UpdateDuzavizQueue(string? userDisplayJson, long localUserId)
    {
        if (string.IsNullOrEmpty(userDisplayJson) || Queue is null) return;
        List<UserVevodUvezDisplay_V2>? members;
        try
        {
            // Plain records only: the lobby's text names no types.
            members = JsonConvert.DeserializeObject<List<UserVevodUvezDisplay_V2>>(userDisplayJson, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
        }
        catch (JsonException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[VevodUvez] Error deserializing lobby user display json: {0}", e.Message));
            return;
        }

        Queue.ShowMembers([.. (members ?? []).OfType<UserVevodUvezDisplay_V2>().Select(m => (m.UserId == localUserId ? OwnQueueEntry : m.UserId, m.DuzavizId, m.VariationId))], OwnQueueEntry);
    }

    private void GameJoined(Guid gameId)
    {
        AnalyticsOf().VevodUvezStart(LobbyId, gameId);
        Joined = true;
        GameId = gameId;
        _config = null;
        CurrentGameState = VevodUvezGameState.NONE;
        RoundIndex = 0;
        _debugStart = false;
        _remote.Clear();
        Reward = null;
        // The child's hungriest duzaviz waits in the queue beside the truck.
        if (Qel.Duzaviz.DuzavizSetup.LocalCollectionOf(_host)?.Data.GetFirstHungryDuzaviz() is { } own) Queue?.Add(OwnQueueEntry, own.DuzavizID, own.VariationID, highlight: true);
        // The town's wild duzavizs stay away while the children hunt.
        Qel.Duzaviz.WildDuzavizsManager.Of(_host)?.HoldOff(true, Token);
        Send(new VevodUvezPlayerStateRequest { GameId = gameId, LobbyId = LobbyId, ConfigRevision = 0 });
        SendLocation();
        ShowHud(Title, "", timer: false);
        Hud?.ShowDebug(Qel.App.AppInfo.IsDebugWindowAvailable, "GameId:" + gameId + "  LobbyId:" + (LobbyId?.ToString() ?? "-"));
        Truck?.SetQueueCount(1);
    }

    private void SendLocation()
    {
        if (_session is null || Truck is null || GameId == Guid.Empty || LobbyId is null) return;
        var at = Truck.Object.Xform.Position;
        Send(new VevodUvezLocationRequest
        {
            LobbyId = LobbyId,
            GameId = GameId,
            Area = ((int)Truck.Scene).ToString(CultureInfo.InvariantCulture),
            Pos = new Qel.Zentrel.Models.Vec3(at.X, at.Y, at.Z),
        });
    }

    // The child's state, the next revision: the round's running totals (a lost request loses nothing),
    // what they carry in order, and once a last one that they leave.
    private VevodUvezPlayerStateRequest StateRequest(bool remove) => new()
    {
        Revision = ++_revision,
        LobbyId = LobbyId,
        GameId = GameId,
        Round = RoundIndex,
        ConfigRevision = _config?.ConfigRevision ?? 0,
        IngredientsCollected = _delivered?.ToArray(),
        IngredientsHeld = _carried.Count > 0 ? [.. _carried] : null,
        HasShoppingCart = CurrentGameState is VevodUvezGameState.ROUND_ACTIVE or VevodUvezGameState.ROUND_END,
        DebugStartGame = !remove && _debugStart,
        Remove = remove,
    };

    private void Send(TownRequest request)
    {
        RequestSent?.Invoke(request);
        _session?.SendRequest(request);
    }

    /// <summary>The developer's start: the next request asks the authority to start the game at once.</summary>
    public void RequestDebugStart() => _debugStart = true;

    /// <summary>Leaves the hunt at once (the leave button, another activity, the boundary).</summary>
    public void ExitHunt() => CleanupHunt();

    private void ExitPressed()
    {
        if (!IsJoined)
        {
            // The error display's close button.
            _errorTimer = 0;
            HideHud();
            return;
        }

        if (PopupManager.Of(_host) is { } popups) popups.ShowConfirmation(ExitMessage, ExitHunt, null, launchFromMouse: false);
        else ExitHunt();
    }

    private void CleanupHunt()
    {
        ReleaseTownHolds();
        Queue?.RemoveAll();
        if (LobbyId is { } lobby) LobbyController.Of(_host)?.LeaveLobby(lobby);
        LobbyId = null;
        Searching = false;
        if (_session is not null)
        {
            Send(StateRequest(remove: true));
            _session.Dispose();
            _session = null;
            AnalyticsOf().VevodUvezEnd(LobbyId, GameId);
        }

        _revision = 0;
        Joined = false;
        CurrentGameState = VevodUvezGameState.NONE;
        RoundIndex = 0;
        _ingredients = [];
        _carried.Clear();
        _config = null;
        _gameTimer = _stateTimer = null;
        _tally = [];
        _delivered = null;
        DeliveredCount = 0;
        QuestionsCorrect = 0;
        _ending = false;
        _asking = false;
        HoldPlayer(false);
        HideHud();
        Hud?.ShowDebug(false, "");
        Truck?.DropCarried();
        Truck?.HoldCart(false);
        _remote.Clear();
        _spots.ReturnAll();
        foreach (var spot in _allSpots) spot.Object.SetActive(false);
        Notifications.Reset();
        Hud?.ShowNotification(null);
        Hud?.SetWidgets([]);
        Truck?.ReturnTriggerObject.SetActive(false);
        Truck?.SetQueueCount(0);
        UpdateStartTimeDisplay();
    }

    /// <summary>An error from the authority (or a lobby that failed): out of the hunt, "Error occurred" for 3 seconds, and the pause lifted.</summary>
    private void HandleError()
    {
        CleanupHunt();
        ShowHud(Title, "Error occurred", timer: false);
        _errorTimer = 3;
        SetLastStartTime(_host.WallClock.GetUtcNow() - TimeSpan.FromHours(24));
        UpdateStartTimeDisplay();
    }

    // ---- the authority's messages ----

    /// <summary>A message of the hunt's session (its authority's answers and the other children's states).</summary>
    public void OnMessageReceived(TownMessage message)
    {
        if (!this.IsAlive()) return;
        switch (message)
        {
            case VevodUvezGameStateMessage state when Joined:
                OnGameState(state);
                break;
            case VevodUvezRemotePlayerStateMessage remote when Joined:
                OnRemoteState(remote);
                break;
            case VevodUvezErrorMessage when Joined:
                HandleError();
                break;
            case VevodUvezRewardMessage reward when Joined:
                Reward ??= reward;
                break;
        }
    }

    private void OnGameState(VevodUvezGameStateMessage message)
    {
        Log.Info("[VevodUvez] Received VevodUvezGameStateMessage: " + message.State + " round " + message.Round + " revision " + message.Revision);
        if (VevodUvezGameConfig.Parse(message.GameConfig) is { } config) _config = config;
        if (!Enum.TryParse<VevodUvezGameState>(message.State, ignoreCase: true, out var state) || !Enum.IsDefined(state))
        {
            Log.Error("[VevodUvez] Game state not valid: " + message.State);
            return;
        }

        Hud?.ShowDebugStart(Qel.App.AppInfo.IsDebugWindowAvailable && state == VevodUvezGameState.PRE_GAME_START, RequestDebugStart);
        if (_config is null) return;
        if (state != CurrentGameState)
        {
            if (state >= VevodUvezGameState.GAME_START && CurrentGameState <= VevodUvezGameState.PRE_GAME_START) InitHunt();
            switch (state)
            {
                case VevodUvezGameState.PRE_GAME_START:
                    CurrentGameState = state;
                    SendLocation();
                    break;
                case VevodUvezGameState.GAME_START:
                    StartGame();
                    break;
                case VevodUvezGameState.ROUND_ACTIVE:
                    StartRound(message.Round);
                    break;
                case VevodUvezGameState.ROUND_END:
                    EndRound();
                    break;
                case VevodUvezGameState.COMPLETE:
                    EndGame(message.Round);
                    break;
            }
        }

        if (message.GameTimer is { } game) _gameTimer = game.Clone();
        if (message.StateTimer is { } timer) _stateTimer = timer.Clone();
        _tally = message.IngredientsCollected?.ToArray() ?? [];
        if (CurrentGameState != VevodUvezGameState.ROUND_ACTIVE) KnownBonusCount = message.BonusCount;
        else if (message.BonusCount > KnownBonusCount)
        {
            Truck?.PlaySound(VevodUvezSound.BonusTime);
            var seconds = _config.RoundAt(RoundIndex).TimeBonusIngredient;
            for (var i = KnownBonusCount; i < message.BonusCount; i++) Notifications.Show(seconds.ToString(CultureInfo.InvariantCulture) + "s added!");
            KnownBonusCount = message.BonusCount;
        }

        UpdateWidgets();
    }

    private void OnRemoteState(VevodUvezRemotePlayerStateMessage message)
    {
        if (message.MarkedForRemoval)
        {
            _remote.Remove(message.UserId);
            DropRemoteCart(message.UserId);
            return;
        }

        _remote.TryGetValue(message.UserId, out var previous);
        _remote[message.UserId] = message;
        if (_ridesHidden && previous is null) HideRide(message.UserId);
        ShowRemoteCart(message);
        if (_config is null || previous is null || previous.Round != message.Round || _ingredients.Length == 0) return;
        var before = previous.IngredientsCollected ?? [];
        var now = message.IngredientsCollected ?? [];
        var any = false;
        for (var i = 0; i < Math.Min(now.Length, _ingredients.Length); i++)
        {
            var more = now[i] - (i < before.Length ? before[i] : 0);
            if (more <= 0) continue;
            Notifications.Show(VevodUvezRules.RemoteCollected(_names.GetValueOrDefault(message.UserId), more, _ingredients[i].Ingredient.Name));
            any = true;
        }

        if (any) Truck?.PlaySound(VevodUvezSound.RemoteReturn);
    }

    // ---- every frame ----

    protected override void Tick()
    {
        var dt = Clock.Delta;
        if (Joined && CurrentGameState != VevodUvezGameState.COMPLETE)
        {
            _sendTimer -= dt;
            if (_sendTimer <= 0)
            {
                Send(StateRequest(remove: false));
                _debugStart = false;
                _sendTimer = 1;
            }
        }

        if (IsJoined) CheckArea();
        if (Joined)
        {
            Display(dt);
            if (Qel.App.AppInfo.IsDebugWindowAvailable && CurrentGameState == VevodUvezGameState.ROUND_ACTIVE && !_asking && DeveloperKeys.Of(_host).Pressed(DeveloperKeys.HuntFind)) DebugFind();
            return;
        }

        if (_errorTimer > 0)
        {
            _errorTimer -= dt;
            if (_errorTimer <= 0) HideHud();
        }

        if (!Searching && Truck is not null && Truck.NeedsUpdateFromClock(_host.WallClock)) UpdateStartTimeDisplay();
    }

    private void Display(float dt)
    {
        var gameSeconds = VevodUvezRules.WholeSeconds(_gameTimer?.GetRemainingMs());
        var stateSeconds = VevodUvezRules.WholeSeconds(_stateTimer?.GetRemainingMs());
        var players = 1 + _remote.Count;
        switch (CurrentGameState)
        {
            case VevodUvezGameState.GAME_START when stateSeconds != _lastStateSeconds:
                Hud?.SetStatus(string.Format(CultureInfo.InvariantCulture, "Hunt starting in {0}s", stateSeconds));
                Truck?.PlaySound(stateSeconds > 0 ? VevodUvezSound.Tick : VevodUvezSound.TimerEnd);
                break;
            case VevodUvezGameState.ROUND_ACTIVE when gameSeconds != _lastGameSeconds:
                Hud?.SetClock(gameSeconds);
                if (VevodUvezRules.ClockIsRed(gameSeconds)) Truck?.PlaySound(gameSeconds > 0 ? VevodUvezSound.Tick : VevodUvezSound.TimerEnd);
                break;
            case VevodUvezGameState.ROUND_END when stateSeconds != _lastStateSeconds:
                Hud?.SetStatus(string.Format(CultureInfo.InvariantCulture, "Next round starting in {0}s!", stateSeconds));
                break;
            case VevodUvezGameState.NONE or VevodUvezGameState.PRE_GAME_START:
                if (_stateTimer is not null)
                {
                    if (stateSeconds != _lastStateSeconds) Hud?.SetStatus(string.Format(CultureInfo.InvariantCulture, "Hunt starting in {0}s!", stateSeconds));
                }
                else
                {
                    Truck?.SetQueueCount(players);
                    Hud?.SetStatus(VevodUvezRules.WaitingStatus(players));
                }

                break;
        }

        _lastGameSeconds = gameSeconds;
        _lastStateSeconds = stateSeconds;
        Notifications.Tick(dt);
    }

    private bool _outside;

    // Walking out of the hunt's area asks once (until the child is back inside): exit, or go on playing.
    private void CheckArea()
    {
        if (Truck is null || StartUpWorld.LocalPlayerOf(_host) is not { } player) return;
        var away = Vector3.Distance(player.Xform.Position with { Y = 0 }, Truck.Object.Xform.Position with { Y = 0 });
        var outside = away > AreaRadius;
        if (outside && !_outside && PopupManager.Of(_host) is { } popups)
            popups.ShowConfirmation(LeavingAreaMessage.Title, LeavingAreaMessage.Body, null, "Exit", ExitHunt, "Continue", null, launchFromMouse: false);
        _outside = outside;
    }

    // ---- the truck from the clock ----

    private void UpdateStartTimeDisplay()
    {
        if (Joined || Truck is null) return;
        var clock = _host.WallClock;
        var next = VevodUvezRules.NextStartTime(LastStartTime(), clock.LocalTimeZone);
        Truck.UpdateFromClock(clock, next, AcademyTutorialState.Of(_host).IsActive);
        if (Truck.TruckState != VevodUvezTruckState.Serving) Queue?.CleanupCelebration();
    }

    private long _lastStartKept;

    /// <summary>When this child's last hunt started (Unix seconds): the player's saved settings, else what this game kept.</summary>
    public long LastStartTimeSeconds => GameOptions.Of(_host) is { } options ? options.LastHuntStartTime : _lastStartKept;

    private long LastStartTime() => LastStartTimeSeconds;

    private void SetLastStartTime(DateTimeOffset at)
    {
        _lastStartKept = at.ToUnixTimeSeconds();
        GameOptions.Of(_host)?.SetVevodUvezLastStartTime(_lastStartKept);
    }

    // ---- play ----

    private void InitHunt()
    {
        var config = _config!;
        var shared = new Random(config.RandomSeed);
        _local = new Random(Guid.NewGuid().GetHashCode());
        _ingredients = VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, config.IngredientProbabilities, shared);
        _ridesHidden = true;
        HideRide(0);
        foreach (var user in _remote.Keys) HideRide(user);
        var spots = _allSpots.ToList();
        VevodUvezRules.Shuffle(spots, _local);
        foreach (var spot in _allSpots) spot.Object.SetActive(false);
        _spots.Reset(spots);
        DeliveredCount = 0;
        QuestionsCorrect = 0;
        Truck?.ReturnTriggerObject.SetActive(true);
        SetLastStartTime(_host.WallClock.GetUtcNow());
    }

    private void StartGame()
    {
        CurrentGameState = VevodUvezGameState.GAME_START;
        Hud?.ShowTimer(false);
        Truck?.SetState(VevodUvezTruckState.Starting);
    }

    private void StartRound(int roundIndex)
    {
        CurrentGameState = VevodUvezGameState.ROUND_ACTIVE;
        RoundIndex = roundIndex;
        _delivered = new int[_ingredients.Length];
        _tally = new int[_ingredients.Length];
        ReturnAllSpots();
        for (var i = 0; i < _config!.SimultaneousSearchLocations; i++) AddSpot();
        Hud?.SetWidgets(Widgets());
        Truck?.HoldCart(true);
        Truck?.SetState(VevodUvezTruckState.Active);
        Hud?.SetHeader(string.Format(CultureInfo.InvariantCulture, "Round {0}", roundIndex + 1));
        Hud?.ShowTimer(true);
        Hud?.SetStatus("Find Ingredients");
        Hud?.AnnounceRound(roundIndex);
        Truck?.PlaySound(VevodUvezSound.RoundStart);
        Truck?.ReturnTriggerObject.SetActive(true);
        _lastGameSeconds = -1;
    }

    private void EndRound()
    {
        Truck?.ReturnTriggerObject.SetActive(false);
        AnalyticsOf().VevodUvezEvent(LobbyId, GameId, "round_ended", RoundIndex);
        CurrentGameState = VevodUvezGameState.ROUND_END;
        if (RoundIndex < _config!.Rounds.Length - 1)
        {
            Notifications.Clear();
            Notifications.Show("+" + _config.RoundAt(RoundIndex).TimeBonusComplete.ToString(CultureInfo.InvariantCulture) + "s");
        }

        ReturnAllSpots();
        Hud?.ShowTimer(false);
        Hud?.SetWidgets([]);
        Truck?.PlaySound(VevodUvezSound.RoundEnd);
    }

    private void EndGame(int completedRounds)
    {
        CurrentGameState = VevodUvezGameState.COMPLETE;
        AnalyticsOf().VevodUvezEvent(LobbyId, GameId, "game_ended", completedRounds);
        ReturnAllSpots();
        Notifications.Clear();
        if (_ending) return;
        _ending = true;
        Truck?.PlaySound(VevodUvezSound.GameEnd);
        Hud?.ShowTimer(false);
        Hud?.SetStatus("Game over!");
        Hud?.SetWidgets([]);
        Queue?.Celebrate(completedRounds);
        if (completedRounds <= 0)
        {
            After(0, () => Truck?.SetState(VevodUvezTruckState.Closed));
            After(0.5f, () => GiveRewards(completedRounds));
            return;
        }

        Truck?.Serve(_host.WallClock.GetLocalNow().DateTime + VevodUvezRules.ServingTime);
        var delay = 0.5f;
        for (var i = 0; i < completedRounds; i++)
        {
            After(delay, () => Truck?.PlaySound(VevodUvezSound.RewardPerRound));
            delay += 0.6f;
        }

        if (_config is { } config && completedRounds >= config.Rounds.Length)
        {
            After(delay, () => Truck?.PlaySound(VevodUvezSound.RewardComplete));
            delay += 0.8f;
        }

        After(delay, () => GiveRewards(completedRounds));
    }

    private IReadOnlyList<(string Name, Color Colour, int Need)?> Widgets()
    {
        var need = _config!.RoundAt(RoundIndex).RequiredIngredientCounts;
        return [.. need.Select((n, i) => n > 0 && i < _ingredients.Length ? ((string, Color, int)?)(_ingredients[i].Ingredient.Name, _ingredients[i].Ingredient.Colour, n) : null)];
    }

    private void UpdateWidgets()
    {
        if (_config is null || CurrentGameState != VevodUvezGameState.ROUND_ACTIVE || Hud is null) return;
        var need = _config.RoundAt(RoundIndex).RequiredIngredientCounts;
        for (var i = 0; i < Math.Min(need.Length, _ingredients.Length); i++)
        {
            if (need[i] <= 0) continue;
            var (label, counter) = VevodUvezRules.Widget(_ingredients[i].Ingredient.Name, i < _tally.Length ? _tally[i] : 0, need[i]);
            Hud.SetWidget(i, label, counter);
        }
    }

    private void AddSpot()
    {
        if (_spots.Add() is not { } spot) return;
        spot.Kind = VevodUvezRules.DrawKind(_ingredients, _local.NextDouble());
        spot.Show(_ingredients[spot.Kind].Ingredient.Colour);
    }

    private void RemoveSpot(VevodUvezSpot spot)
    {
        spot.Object.SetActive(false);
        _spots.Remove(spot);
    }

    private void ReturnAllSpots()
    {
        foreach (var spot in _spots.Active.ToList()) RemoveSpot(spot);
    }

    private void OnSearchLocationTouched(VevodUvezSpot spot)
    {
        if (!Joined || CurrentGameState != VevodUvezGameState.ROUND_ACTIVE || _asking || !_spots.Active.Contains(spot)) return;
        AnalyticsOf().VevodUvezEvent(LobbyId, GameId, "ingredient_found", RoundIndex);
        _foundKind = spot.Kind;
        RemoveSpot(spot);
        _asking = true;
        HoldPlayer(true);
        Truck?.PlaySound(VevodUvezSound.Find);
        if (QuestionAsking.AskerOf(_host) is { } asker) asker.Ask(outcome => OnQuestionAnswered(outcome.Correct, outcome.Forced));
        else OnQuestionAnswered(true, forced: true);
    }

    /// <summary>
    /// A find's question answered: a right answer (forced ones too, when no question was ready) carries
    /// the ingredient; only the service's graded right answers count for the end reward. Either way a
    /// new spot shows.
    /// </summary>
    public void OnQuestionAnswered(bool answerCorrect, bool forced = false)
    {
        _asking = false;
        HoldPlayer(false);
        if (!Joined || CurrentGameState == VevodUvezGameState.COMPLETE) return;
        AnalyticsOf().VevodUvezEvent(LobbyId, GameId, "question_answered", RoundIndex, null, answerCorrect);
        if (answerCorrect)
        {
            if (!forced) QuestionsCorrect++;
            Carry(_foundKind);
        }

        AddSpot();
    }

    private void Carry(int kind)
    {
        if (kind < 0 || kind >= _ingredients.Length || _config is null) return;
        if (_config.CarryLimit > 0 && _carried.Count >= _config.CarryLimit)
        {
            _carried.RemoveAt(0);
            Truck?.DropOldest();
        }

        _carried.Add(kind);
        Truck?.Carry(_ingredients[kind].Ingredient.Colour);
        Hud?.SetStatus("Return To Truck");
        Notifications.Show("Picked up " + _ingredients[kind].Ingredient.Name + "!");
        Truck?.PlaySound(VevodUvezSound.Pickup);
    }

    /// <summary>The child walks into the truck's counter: what they carry is delivered, in the running round only.</summary>
    public void OnReturnTriggerEntered()
    {
        if (_carried.Count == 0 || CurrentGameState != VevodUvezGameState.ROUND_ACTIVE || _delivered is null) return;
        AnalyticsOf().VevodUvezEvent(LobbyId, GameId, "ingredients_returned", RoundIndex);
        foreach (var kind in _carried)
        {
            if (kind < _delivered.Length) _delivered[kind]++;
            DeliveredCount++;
            Notifications.Show(_ingredients[kind].Ingredient.Name + " added!");
        }

        _carried.Clear();
        Truck?.ThrowCarried();
        Hud?.SetStatus("Find Ingredients");
    }

    // The developer's shortcut: deliver a full load, or find at the first spot as if answered right.
    private void DebugFind()
    {
        if (_config is null) return;
        if (_carried.Count >= _config.CarryLimit)
        {
            OnReturnTriggerEntered();
            return;
        }

        if (_spots.Active.Count > 0) RemoveSpot(_spots.Active[0]);
        _foundKind = VevodUvezRules.DrawKind(_ingredients, _local.NextDouble());
        OnQuestionAnswered(true, forced: true);
    }

    private void GiveRewards(int completedRounds)
    {
        if (!Joined || _config is null) return;
        var coins = VevodUvezRules.Coins(_config, completedRounds, DeliveredCount);
        var graded = QuestionAsking.AskerOf(_host)?.ConsumeQuestionsAnsweredCorrectly() ?? 0;
        var right = Math.Min(QuestionsCorrect, graded);
        LastCoinsPaid = coins;
        // The hunt's coins name the hunt, which the service checks against its own record of it.
        var source = coins > 0 && GameId != Guid.Empty ? "hunt:" + GameId.ToString("N") : null;
        var progress = ProgressActions.Of(_host);
        void Pay()
        {
            if (coins <= 0 && right <= 0) return;
            using var named = Qel.Zentrel.Client.AwardSource.Naming(source);
            progress.RightAnswers(right, null, coins, TransactionContexts.ROREZEDA);
        }

        // The duzaviz's growth is the service's: the game takes on what it gave, shows it, and pays the coins once it is closed.
        if (Reward is { } reward && AdoptDuzavizGain(reward) is { } gain && Summary is not null)
        {
            LastDuzavizGain = gain;
            Summary.Show(gain, Pay);
        }
        else
        {
            Pay();
        }

        CleanupHunt();
    }

    /// <summary>
    /// Puts the experience the service gave a duzaviz of the local collection into it, with the
    /// collection's revision moved up to the one the service stored it under (so the next save counts
    /// on from there); none when the service gave none or the duzaviz is not in the collection.
    /// </summary>
    private VevodUvezDuzavizGain? AdoptDuzavizGain(VevodUvezRewardMessage reward)
    {
        if (reward.XpTo <= reward.XpFrom || Qel.Duzaviz.DuzavizSetup.LocalCollectionOf(_host) is not { } collection) return null;
        var duzaviz = collection.Data.Collection.Duzavizs.FirstOrDefault(d => d.CollectionID == reward.CollectionId);
        if (duzaviz is null) return null;
        var from = duzaviz.Level;
        collection.Data.Revision = Math.Max(collection.Data.Revision, (uint)Math.Clamp(reward.CollectionRevision, 0, uint.MaxValue));
        duzaviz.XP = (uint)reward.XpTo;
        var species = collection.World?.Content.GetDuzavizAsset(duzaviz.DuzavizID);
        if (reward.LevelTo > from && species?.SimulationData is { } definition)
        {
            duzaviz.Level = (byte)Math.Clamp(reward.LevelTo, from, Qel.Duzaviz.Simulation.Constants.MAX_LEVEL);
            Qel.Duzaviz.DuzavizBattleUtil.UpdateStatsBasedOnLevel(definition, duzaviz);
            collection._OnDuzavizLeveledUp(duzaviz, from, duzaviz.Level);
        }
        else
        {
            collection.UpdateDuzavizInCollection(duzaviz);
        }

        var picture = Qel.Duzaviz.DuzavizAssetManager.Find()?.Icons?.GetIcon(duzaviz.DuzavizID, duzaviz.VariationID);
        return new VevodUvezDuzavizGain(species?.Name ?? "Your duzaviz", picture, from, duzaviz.Level, (uint)reward.XpFrom, duzaviz.XP);
    }

    // The other children's carts as last drawn: the object and the state it shows.
    private readonly Dictionary<long, (SceneObject Cart, bool Has, int[] Held)> _remoteCarts = [];

    /// <summary>Another child's cart as drawn: the kinds standing in it, none while they hold no cart.</summary>
    public IReadOnlyList<int>? RemoteCartOf(long userId) =>
        _remoteCarts.TryGetValue(userId, out var c) && c.Cart.IsAlive() ? c.Held : null;

    /// <summary>How often another child's cart has been drawn (a repeated state draws nothing new).</summary>
    public int RemoteCartsDrawn { get; private set; }

    // A state that repeats what is drawn is left alone; one whose cart the engine took away is drawn again.
    private void ShowRemoteCart(VevodUvezRemotePlayerStateMessage message)
    {
        var held = message.HasShoppingCart ? (message.IngredientsHeld ?? []).Where(k => k >= 0 && k < _ingredients.Length).TakeLast(Math.Max(1, _config?.CarryLimit ?? 3)).ToArray() : [];
        if (_remoteCarts.TryGetValue(message.UserId, out var shown) && shown.Cart.IsAlive() && shown.Has == message.HasShoppingCart && shown.Held.SequenceEqual(held)) return;
        DropRemoteCart(message.UserId);
        if (!message.HasShoppingCart) return;
        var avatar = _host.Scenes.FindAll<Qel.Adventure.RemotePlayer>().FirstOrDefault(p => p.UserId == message.UserId && p.IsAlive());
        if (avatar is null) return;
        var cart = VevodUvezTruck.BuildCart(avatar.Object, [.. held.Select(k => _ingredients[k].Ingredient.Colour)]);
        _remoteCarts[message.UserId] = (cart, true, held);
        RemoteCartsDrawn++;
    }

    private void DropRemoteCart(long userId)
    {
        if (!_remoteCarts.Remove(userId, out var shown)) return;
        if (shown.Cart.IsAlive()) shown.Cart.Destroy();
    }

    private void DropRemoteCarts()
    {
        foreach (var user in _remoteCarts.Keys.ToList()) DropRemoteCart(user);
    }

    // The queue's key of the child's own duzaviz (no user id is below 0).
    private const long OwnQueueEntry = -1;

    private bool _ridesHidden;
    private readonly HashSet<long> _hiddenRides = [];

    // Each hunter walks with their cart, not on their duzaviz: the local player (0) and every other child of the hunt.
    private void HideRide(long userId)
    {
        if (RideOf(userId) is not { } rider) return;
        rider.SetHideRidingDuzaviz(true, Token);
        _hiddenRides.Add(userId);
    }

    private Qel.Velmora.UI.IRideHider? RideOf(long userId)
    {
        var avatar = userId == 0
            ? StartUpWorld.LocalPlayerOf(_host)
            : _host.Scenes.FindAll<Qel.Adventure.RemotePlayer>().FirstOrDefault(p => p.UserId == userId && p.IsAlive())?.Object;
        return avatar?.GetAll<Component>().OfType<Qel.Velmora.UI.IRideHider>().FirstOrDefault();
    }

    /// <summary>Whether the hunt is hiding that child's mount (0 is the local player).</summary>
    public bool HidesRideOf(long userId) => _hiddenRides.Contains(userId);

    // Every ending gives the town back what the hunt held: the mounts and the wild duzavizs.
    private void ReleaseTownHolds()
    {
        DropRemoteCarts();
        _ridesHidden = false;
        foreach (var user in _hiddenRides) RideOf(user)?.SetHideRidingDuzaviz(false, Token);
        _hiddenRides.Clear();
        Qel.Duzaviz.WildDuzavizsManager.Of(_host)?.HoldOff(false, Token);
    }

    private void HoldPlayer(bool hold)
    {
        if (_held == hold) return;
        _held = hold;
        CharacterInput.Of(_host).Disable(hold, Token);
    }

    private bool _held;
    private bool _townHudHeld;

    private void HoldTownHud(bool hold)
    {
        if (_townHudHeld == hold) return;
        _townHudHeld = hold;
        AdventureHUD.Of(_host)?.Hold(hold, Token, true);
    }

    // The hunt's card takes the top of the screen while it shows: the town's row of buttons steps aside.
    private void ShowHud(string header, string status, bool timer)
    {
        HoldTownHud(true);
        Hud?.Show();
        Hud?.SetHeader(header);
        Hud?.SetStatus(status);
        Hud?.ShowTimer(timer);
    }

    private void HideHud()
    {
        Hud?.Hide();
        HoldTownHud(false);
    }

    private Qel.Duzaviz.VidiruzOradorova.Reporter AnalyticsOf() => Qel.Duzaviz.VidiruzOradorova.Of(_host);

    /// <summary>The name another child's notifications use.</summary>
    public void SetName(long userId, string name) => _names[userId] = name;

    internal static string Json(object value) => JsonConvert.SerializeObject(value);
}

public enum VevodUvezSound
{
    Tick,
    TimerEnd,
    Notification,
    Find,
    Pickup,
    Return,
    RemoteReturn,
    BonusTime,
    RoundStart,
    RoundEnd,
    GameEnd,
    RewardPerRound,
    RewardComplete,
}
