using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using static Qel.Duzaviz.VidiruzOradorovaSettingsData;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>
/// The one place gameplay reports what the player does. Each event operation of the run's
/// <see cref="Reporter"/> (the other partial files) finds the live hub, tests its area's switch, keeps
/// screen timers and queues, and hands finished events, as a name and a parameter map, to the run's
/// own sink (<see cref="AnalyticsSink"/>). This file holds the hub's lifetime, the tracking rule, the
/// send step, the analytics session (first action, logout) and the emote batch.
/// </summary>
public sealed partial class VidiruzOradorova : LastingSingleton<VidiruzOradorova>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    // Code outside any run (a display tested on its own) has no analytics session to tell.
    private static new VidiruzOradorova? Instance => GameContext.Find() is { } run ? In(run) : null;

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        // The player id every event carries, shared by all builders of the run.
        public string? ReportedID;

        // The run's one reporter, made when first asked.
        public Reporter? Reporter;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // This hub's own run, whichever host the thread runs (kept from its creation for its tear-down).
    private RunState OwnRun => RunContext.Get<RunState>();

    public const string LogTag = "[VidiruzOradorova]";
    public const string RemoteSwitch = "enableAnalytics";
    public const string SentPrefix = "<color=#34EF00>Analytics Event</color> ";
    public const string SkippedPrefix = "<color=#EF3400>Analytics Skipped</color> ";

    /// <summary>Counts stored in one byte stop at their largest value instead of wrapping.</summary>
    public const int MaxByteCount = byte.MaxValue;

    private float _timerStartTime;
    private float _minigameTimerStartTime;
    private float _sceneLoadTimerStartTime;
    private float _tutorialTimerStartTime;
    private float _vevodUvezTimerStartTime;
    private float _questionTimerStartTime;
    private float _combatTimerStartTime;
    private float _sessionStart;
    private bool _sdkInitialized;
    private bool _retired;
    private bool _awaitingGameServices;
    private bool _sessionEndSent;
    private Guid _battleID;
    private VelmoraScene _currentScene = VelmoraScene.None;

    // Emote item code to its use count, in first-use order.
    private readonly List<(ItemType Emote, ushort Count)> _emotesUsed = [];
    private readonly Queue<(ItemType Item, ushort Second)> _itemsUsed = new();
    private readonly Queue<(ushort Species, byte Level)> _duzavizsInspected = new();
    private readonly Queue<(ushort Species, byte Level)> _duzavizsAdded = new();
    private readonly Queue<(ushort Species, byte Level)> _duzavizsRemoved = new();
    private readonly Queue<(ushort First, ushort Second)> _duzavizMoveChanges = new();
    private readonly Queue<(OptionsKeys Key, bool Value)> _options = new();
    private readonly Queue<(PlayerOptions Key, int Value)> _playerOptions = new();
    private readonly Queue<(Qel.Villagers.Conversation.BranchTypes Branch, byte Link)> _conversationBranches = new();

    /// <summary>The build's analytics settings.</summary>
    public VidiruzOradorovaSettingsData Settings { get; set; } = CreateDefault();

    /// <summary>The live hub, or none; every event operation does nothing without one.</summary>
    public static VidiruzOradorova? Live => Instance is { _retired: false } hub ? hub : null;

    /// <summary>Whether the analytics session has begun (first action until logout).</summary>
    public bool SdkInitialized => _sdkInitialized;

    public VelmoraScene CurrentScene => _currentScene;

    /// <summary>Real time since the application started, in seconds.</summary>
    public static float CurrentSeconds => GameContext.Current.Host is { } host ? (float)host.Time.RealNow : 0f;

    // The hub's own host's real time, as CurrentSeconds is the run's.
    private float Seconds => (float)Object.Host.Time.RealNow;

    /// <summary>
    /// The tracking rule: not in play-mode testing, the master switch on, and the remote switch
    /// "enableAnalytics" on (true when the remote configuration does not say).
    /// </summary>
    public bool ShouldTrackEvents =>
        !World.IsInPlayModeTesting && Settings.TrackEvents && World.GetRemoteConfigBool(RemoteSwitch, true);

    // What this hub's own run tells analytics (the game's world, or a test's).
    private AnalyticsWorld World => AnalyticsWorld.Of(Object.Host);

    // The one hub of the run (a second one removes its own object at creation), kept across loads.
    protected override void Claimed()
    {
        _timerStartTime = Seconds;
        _sink = AnalyticsSink.Of(Object.Host);
        var session = PlatformConnection.EventsIn(RunContext);
        session.OnPreLoggedOut += _LoginLogout;
        session.OnVelmoraStarted += _InitializeSDK;
        InitializeTrackingData();
    }

    protected override void Tick()
    {
        if (IsLive) Sink.Send(Clock.RealDelta);
    }

    protected override void AppQuitting()
    {
        if (IsInstance) Retire();
    }

    protected override void Released() => Retire();

    // The sink of this hub's run, named through its own host while it has one (kept for the hub's
    // retirement, which may come after its object left the scene).
    private AnalyticsSink? _sink;

    private AnalyticsSink Sink => _sink ??= AnalyticsSink.Of(Object.Host);

    // The live instance until it retires: at the application's end or when it is destroyed, whichever comes first.
    private bool IsLive => IsInstance && !_retired;

    // Runs for the run's hub only (at its release, or at the application's end), and once.
    private void Retire()
    {
        if (_retired) return;
        _retired = true;
        Log.Info(LogTag + " Destroyed");
        var session = PlatformConnection.EventsIn(RunContext);
        session.OnPreLoggedOut -= _LoginLogout;
        session.OnVelmoraStarted -= _InitializeSDK;
        // Nothing can be uploaded any more in this run; what is pending waits for its player's next session.
        Sink.ParkPending();
        Sink.Reset();
    }

    /// <summary>Empties the emote batch and every screen queue.</summary>
    public void InitializeTrackingData()
    {
        _emotesUsed.Clear();
        _itemsUsed.Clear();
        _duzavizsInspected.Clear();
        _duzavizsAdded.Clear();
        _duzavizsRemoved.Clear();
        _duzavizMoveChanges.Clear();
        _options.Clear();
        _playerOptions.Clear();
        _conversationBranches.Clear();
    }

    /// <summary>The send step: a mapped name, then the sink while a player is signed in and tracking holds; each decision logged when asked.</summary>
    public void SendCustomEvent(CustomEvents customEvent, EventParameters? parameters)
    {
        var name = Settings.GetCustomEvent(customEvent);
        var sent = World.HasLoggedIn() && ShouldTrackEvents;
        if (sent) Sink.Add(name, parameters?.RawDictionary);
        if (Settings.ShouldLog) Log.Info((sent ? SentPrefix : SkippedPrefix) + name + ", ");
    }

    /// <summary>A screen visit: "screen_name" is the screen's member name.</summary>
    public void SendScreenVisit(TrackedScreens screen, EventParameters? parameters)
    {
        parameters ??= Parameters();
        parameters.Add("screen_name", screen.ToString());
        SendCustomEvent(CustomEvents.SCREEN_VISIT, parameters);
    }

    /// <summary>Seconds since the analytics session began, rounded half to even; past 65,535 it stays there.</summary>
    public ushort GetSessionSeconds()
    {
        var seconds = Math.Round((double)Seconds - _sessionStart, MidpointRounding.ToEven);
        return seconds <= 0 ? (ushort)0 : seconds >= ushort.MaxValue ? ushort.MaxValue : (ushort)seconds;
    }

    // Session start: once the game-services platform has finished starting, however it went.
    private void _InitializeSDK()
    {
        // A second start while the platform still starts would otherwise run two first actions.
        if (_sdkInitialized || _awaitingGameServices) return;
        _awaitingGameServices = true;
        var world = World;
        world.RegisterOnGameServicesInitialized(() =>
        {
            _awaitingGameServices = false;
            if (!IsLive || _sdkInitialized) return;
            Log.Info(LogTag + " Initializing analytics");
            world.SetGameServicesExternalUserId(UserIdText(world.GetUserId()));
            _sdkInitialized = true;
            _FirstAction();
        });
    }

    private void _FirstAction()
    {
        OwnRun.ReportedID = UserIdText(World.GetUserId());
        _sessionStart = Seconds;
        _tutorialTimerStartTime = Seconds;
        InitializeTrackingData();
        var parameters = Parameters();
        AddSpatialFilter(parameters);
        SendCustomEvent(CustomEvents.FIRST_INTERACTION, parameters);
    }

    // Logout: the batches go and the session ends. Runs first among the logged-out listeners, while
    // the gateway still holds the session, so its upload can still be made.
    private void _LoginLogout()
    {
        try
        {
            RecordSessionEnd();
        }
        finally
        {
            // After a logout request the service takes nothing more from this session: what came
            // in since the session's end waits for the player's next session.
            if (_sessionEndSent) Sink.ParkPending();
            else Sink.Send();
            _sessionEndSent = false;
            Sink.SessionEnded();
            _sdkInitialized = false;
        }
    }

    private void RecordSessionEnd()
    {
        try
        {
            FlushEmoteData();
            if (Settings.TrackLoginEvents && OwnRun.ReportedID != Settings.LoggedOutUserID) SendCustomEvent(CustomEvents.SESSION_END, Parameters());
        }
        finally
        {
            OwnRun.ReportedID = Settings.LoggedOutUserID;
        }
    }

    /// <summary>Sends the emote batch (count, then code and count per emote in first-use order) and empties it.</summary>
    public void FlushEmoteData()
    {
        if (_emotesUsed.Count == 0 || !Settings.TrackEmotes) return;
        var parameters = Parameters();
        using (var scope = CollectionCache.AcquireByteBufferScoped())
        {
            var buffer = scope.Value;
            buffer.Clear();
            var count = Math.Min(_emotesUsed.Count, MaxByteCount);
            buffer.WriteByte((byte)count);
            for (var i = 0; i < count; i++)
            {
                buffer.WriteUShort((ushort)_emotesUsed[i].Emote);
                buffer.WriteUShort(_emotesUsed[i].Count);
            }

            _emotesUsed.Clear();
            parameters.Add("data_blob", buffer);
        }

        parameters.Add("from_scene", _currentScene);
        SendCustomEvent(CustomEvents.EMOTES_USED, parameters);
    }

    private void CountEmote(ItemType emote)
    {
        for (var i = 0; i < _emotesUsed.Count; i++)
        {
            if (_emotesUsed[i].Emote != emote) continue;
            var count = _emotesUsed[i].Count;
            if (count < ushort.MaxValue) _emotesUsed[i] = (emote, (ushort)(count + 1));
            return;
        }

        _emotesUsed.Add((emote, 1));
    }

    private static void AddSpatialFilter(EventParameters parameters)
    {
        if (VelmoraClientConfig.SpatialChannel is { Length: > 0 } channel) parameters.Add("spatial_filter", channel);
    }

    /// <summary>The text of a user id as reported: the id in decimal.</summary>
    public static string UserIdText(long userId) => userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>An item's key: its category's member name, "_" and its offset within the category.</summary>
    public static string ItemKey(ItemType item)
    {
        var (category, offset) = InventoryContainer.GetCategoryAndOffset(item);
        return category + "_" + offset.ToString(CultureInfo.InvariantCulture);
    }

    public sealed partial class Reporter
    {
        /// <summary>
        /// Ends the analytics session while the player is still signed in: the emote batch and
        /// "SESSION_END" are recorded and every pending record is uploaded; <paramref name="then"/> runs
        /// once the service has answered that upload (or it could not be made). The logout request waits
        /// for this, because once it is answered the service takes nothing more from this session.
        /// </summary>
        public void EndSession(Action then)
        {
            ArgumentNullException.ThrowIfNull(then);
            if (Live is not { } hub)
            {
                then();
                return;
            }

            try
            {
                hub.RecordSessionEnd();
            }
            finally
            {
                hub._sessionEndSent = true;
                // What is reported while the upload is under way (a scene finishing its load) still
                // belongs to the session: one more round takes it before the logout goes on.
                var sink = hub.Sink;
                sink.SendNow(() => sink.SendNow(then));
            }
        }

        /// <summary>
        /// The service no longer knows this session (it asked for authentication): nothing can be
        /// uploaded now, so the session's end and its pending records are parked for the player's next
        /// session instead of being sent into a refusal.
        /// </summary>
        public void SessionLost()
        {
            if (Live is not { } hub) return;
            try
            {
                hub.RecordSessionEnd();
            }
            finally
            {
                hub.Sink.ParkPending();
            }
        }
    }
}
