using System.Collections.Concurrent;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.TownGameBridge;

/// <summary>
/// A two-player game between the local player and one other: the host (who invited) has the say,
/// the client (who accepted) follows. The session carries the game's payloads through the relay as
/// state messages with a rising revision, keeps the link alive, notices a silent peer and ends
/// exactly once, with who won and why. What the payloads mean belongs to the game's processor.
/// </summary>
/// <remarks>
/// Only one session runs at a time; <see cref="IsActive"/>, <see cref="SessionType"/> and
/// <see cref="CompleteReason"/> are the run's, reached through its context.
/// </remarks>
public abstract partial class PvPBase : Component
{
    /// <summary>The name of the object a battle's session lives on.</summary>
    public const string ObjectName = "PvP Base";

    private sealed class RunState
    {
        public bool IsActive;
        public PvPInviteType SessionType;
        public SessionCompleteReason CompleteReason;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    private readonly ConcurrentQueue<PvPStateMessage> _msgQueue = new();
    private readonly Action<TownMessage> _onMessage;
    private long _remoteUserId;
    private Guid _gameId;
    private PvPConfig? _config;
    private float _cooldown;
    private PvPSender? _sender;
    private IPvPRelay? _relay;
    private float _secondsSinceLastMessageReceived;
    private double _clock;
    private bool _sessionEnded;
    private float _awaitingPeerEnd;

    protected PvPBase() => _onMessage = OnMessage;

    /// <summary>A session exists, or an invitation was just accepted and its session is on the way.</summary>
    public static bool IsActive
    {
        get => ThisRun.IsActive;
        set => ThisRun.IsActive = value;
    }

    /// <summary>Whether a session of <paramref name="host"/>'s run exists or is on the way.</summary>
    public static bool IsActiveOf(GameHost host) => GameContext.For(host).Get<RunState>().IsActive;

    /// <summary>Marks a session of <paramref name="host"/>'s run as on the way (an accepted invitation) or off (it never started).</summary>
    public static void SetActiveOf(GameHost host, bool active) => GameContext.For(host).Get<RunState>().IsActive = active;

    public static PvPInviteType SessionType => ThisRun.SessionType;

    public static SessionCompleteReason CompleteReason => ThisRun.CompleteReason;

    public static bool IsActiveAndIncomplete => IsActive && CompleteReason == SessionCompleteReason.None;

    /// <summary>Whether a session of <paramref name="host"/>'s run is on and not yet complete (a scene change then shows the duel's loading look).</summary>
    public static bool IsActiveAndIncompleteOf(GameHost host) => GameContext.For(host).Get<RunState>() is { IsActive: true, CompleteReason: SessionCompleteReason.None };

    /// <summary>Raised when the local side has been silent too long, with the seconds left before it is removed.</summary>
    public event Action<float>? onInactiveAlert;

    /// <summary>Raised once when the session ends: whether the local player won, and why.</summary>
    public event Action<(bool LocalPlayerWon, SessionCompleteReason Reason)>? onSessionEnd;

    public float Interval { get; } = 1f;

    public bool IsHost => this is PvPHost;

    public long RemoteUserId => _remoteUserId;

    public Guid GameId => _gameId;

    public bool HasEnded => _sessionEnded;

    /// <summary>The session has ended by the game's rules and stays a moment, until the peer says it has ended too.</summary>
    public bool IsAwaitingPeerEnd => _sessionEnded && _awaitingPeerEnd > 0;

    public IPvPProcessor? Processor => _config?.Processor;

    /// <summary>Seconds of this session's own clock, which keeps running across scene loads.</summary>
    public double Now => _clock;

    public float SecondsUntilForceQuit => (_config?.ForceQuitSecondsTimeout ?? 0) - (_sender?.SecondsSinceLastNonPingMessage ?? 0);

    public bool ShouldAlertInactivePlayer => (_config?.InactiveSecondsTimeout ?? 0) - (_sender?.SecondsSinceLastNonPingMessage ?? 0) < 0;

    public bool ShouldForceQuitInactivePlayer => SecondsUntilForceQuit < 0;

    public bool IsRemotePlayerInactive => (_config?.InactiveSecondsTimeout ?? 0) - _secondsSinceLastMessageReceived < 0;

    protected override void Created()
    {
        OwnRun.IsActive = true;
        PlatformConnection.EventsIn(_context ??= GameContext.For(Object.Host)).OnLoggedOut += EndWithPlayerSession;
    }

    // The player's session ended (signed out, the hub or the service lost): the relay is gone with
    // it, so the game ends here as a local leave and the next session starts with none under way.
    private void EndWithPlayerSession() => EndSession(false, SessionCompleteReason.LocalPlayerLeft);

    /// <summary>Starts the session of an accepted invitation; <paramref name="config"/> is the game type's entry.</summary>
    public void StartSession(long remoteUserId, Guid gameId, PvPInviteType type, PvPConfig? config, IPvPRelay relay)
    {
        ArgumentNullException.ThrowIfNull(relay);
        if (config is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PvP] Config not found for type: {0}", type));
            return;
        }

        _config = config;
        _remoteUserId = remoteUserId;
        _gameId = gameId;
        _relay = relay;
        OwnRun.SessionType = type;
        OwnRun.CompleteReason = SessionCompleteReason.None;
        _sender = new PvPSender(gameId, relay, () => _clock);
        config.Processor.Init(_sender, this);
        _secondsSinceLastMessageReceived = 0;
        relay.Subscribe(_onMessage);
        VidiruzOradorova.Of(Object.Host).PvPSessionStarted(remoteUserId, gameId, type);
    }

    /// <summary>Sends a game payload, already written as its text, raising the revision when asked.</summary>
    public void Send(string payload, bool incrementRevision) => _sender?.Send(payload, incrementRevision);

    public void LeaveSession() => LeaveSession(false, SessionCompleteReason.LocalPlayerLeft);

    /// <summary>Tells the peer (twice, half a second apart, as one may be lost) and ends the session.</summary>
    public void LeaveSession(bool localPlayerWon, SessionCompleteReason reason)
    {
        if (_sessionEnded || _relay is null) return;
        var told = reason switch
        {
            SessionCompleteReason.LocalForceQuit => SessionCompleteReason.RemoteForceQuit,
            SessionCompleteReason.LocalPlayerLeft => SessionCompleteReason.RemotePlayerLeft,
            _ => reason,
        };
        var relay = _relay;
        var leave = new PvPLeaveRequest { UserId = relay.OwnUserId, GameId = _gameId, Reason = (byte)told };
        relay.Submit(leave, true);
        (_context ??= GameContext.For(Object.Host)).Scheduler.After(() => relay.Submit(leave, true), 0.5f, realTime: false);
        EndSession(localPlayerWon, reason);
    }

    public void ForceQuitInactivePlayer()
    {
        Log.Info("[PvP] Local player has timed out, Force quitting!");
        LeaveSession(false, SessionCompleteReason.LocalForceQuit);
    }

    /// <summary>Ends the session without telling the peer; the second call changes nothing.</summary>
    public void EndSession(bool localPlayerWon, SessionCompleteReason reason)
    {
        if (_sessionEnded) return;
        _sessionEnded = true;
        OwnRun.CompleteReason = reason;
        onSessionEnd?.Invoke((localPlayerWon, reason));
        var own = _relay?.OwnUserId ?? 0;
        VidiruzOradorova.Of(Object.Host).PvPSessionEnded(_remoteUserId, localPlayerWon ? own : _remoteUserId, _gameId, OwnRun.SessionType, reason);
        if (_awaitingPeerEnd > 0) return;
        _remoteUserId = 0;
        _gameId = Guid.Empty;
        Destroy();
    }

    /// <summary>
    /// Ends the session by the game's rules, as <see cref="EndSession"/> does, but the component stays
    /// for up to <paramref name="seconds"/> (its game keeps sending what the peer still needs) and goes
    /// when the peer says it has ended too, or the time is up.
    /// </summary>
    public void EndSessionAwaitingPeer(bool localPlayerWon, float seconds)
    {
        if (_sessionEnded) return;
        _awaitingPeerEnd = MathF.Max(seconds, 0.001f);
        EndSession(localPlayerWon, SessionCompleteReason.PlayerWon);
    }

    private void FinishAwaitingPeer()
    {
        _awaitingPeerEnd = 0;
        _remoteUserId = 0;
        _gameId = Guid.Empty;
        if (Object.Name == ObjectName) Object.Destroy();
        else Destroy();
    }

    protected override void Tick()
    {
        if (IsAwaitingPeerEnd)
        {
            _awaitingPeerEnd -= Clock.Delta;
            if (_awaitingPeerEnd <= 0) FinishAwaitingPeer();
            return;
        }

        if (_config is null || _sender is null || _sessionEnded) return;
        float dt = Clock.Delta;
        _clock += dt;
        _secondsSinceLastMessageReceived += dt;
        if (_cooldown > 0)
        {
            _cooldown -= dt;
            return;
        }

        _cooldown = Interval;
        if (SecondsUntilForceQuit < 0)
        {
            ForceQuitInactivePlayer();
            return;
        }

        if (IsRemotePlayerInactive)
        {
            EndSession(true, SessionCompleteReason.RemoteForceQuit);
            return;
        }

        if (ShouldAlertInactivePlayer)
        {
            Log.Warning("[PvP] Local player has become inactive, ALERT THEM!");
            onInactiveAlert?.Invoke(SecondsUntilForceQuit);
        }

        if (_config.Processor.ShouldSendPingPong)
            _sender.SendKeepAlive(_config.Processor.GetPingPongPayload(IsHost ? PingMsg.MsgType.Ping : PingMsg.MsgType.Pong));

        var remote = _remoteUserId;
        var batch = new List<PvPStateMessage>();
        while (_msgQueue.TryDequeue(out var m)) batch.Add(m);
        foreach (var message in batch)
        {
            if (_sessionEnded) break;
            // A message the game refuses does not use up its revision: the peer's real one, sent again under it, still counts.
            if (_config.Validator.IsValid(remote, message) && _config.Processor.Process(remote, message))
                _config.Validator.Taken(message);
        }
    }

    // States wait in the queue for the next tick; a leave is taken at once, only from the peer and of this game.
    private void OnMessage(TownMessage message)
    {
        switch (message)
        {
            case PvPStateMessage state when state.GameId == _gameId && state.UserId == _remoteUserId:
                _secondsSinceLastMessageReceived = 0;
                _msgQueue.Enqueue(state);
                break;
            case PvPLeaveMessage leave when IsAwaitingPeerEnd && leave.GameId == _gameId && leave.UserId == _remoteUserId:
                FinishAwaitingPeer();
                break;
            case PvPLeaveMessage leave when leave.GameId == _gameId && leave.UserId == _remoteUserId && !_sessionEnded:
                // The reason comes already told from this side; one that is not a peer's end counts as the peer leaving.
                var reason = (SessionCompleteReason)leave.Reason is SessionCompleteReason.RemoteForceQuit or SessionCompleteReason.RemotePlayerLeft or SessionCompleteReason.PlayerWon
                    ? (SessionCompleteReason)leave.Reason
                    : SessionCompleteReason.RemotePlayerLeft;
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PvP] Remote Player left - Game id: {0} - Reason: {1}", leave.GameId, reason));
                EndSession(true, reason);
                break;
        }
    }

    protected override void Destroyed()
    {
        PlatformConnection.EventsIn(_context ??= GameContext.For(Object.Host)).OnLoggedOut -= EndWithPlayerSession;
        _relay?.Unsubscribe(_onMessage);
        var run = OwnRun;
        run.IsActive = false;
        run.SessionType = PvPInviteType.None;
        run.CompleteReason = SessionCompleteReason.None;
    }
}

/// <summary>The inviting side's session.</summary>
public sealed class PvPHost : PvPBase
{
}

/// <summary>The accepting side's session.</summary>
public sealed class PvPClient : PvPBase
{
}

/// <summary>The relay the session talks through: the town game's connection in the game.</summary>
public interface IPvPRelay
{
    /// <summary>The local player's id, which the service stamps on what this side sends.</summary>
    long OwnUserId { get; }

    void Submit(TownRequest request, bool isUserActivity);

    void Subscribe(Action<TownMessage> onMessage);

    void Unsubscribe(Action<TownMessage> onMessage);
}

/// <summary>The town game's connection of the signed-in player.</summary>
public sealed class PlatformPvPRelay : IPvPRelay
{
    private readonly Dictionary<Action<TownMessage>, Action<Message, TownMessage>> _subscribed = [];

    public long OwnUserId => PlatformConnection.GetUserId();

    public void Submit(TownRequest request, bool isUserActivity) => PlatformConnection.SubmitTownGameV2Request(request, isUserActivity);

    public void Subscribe(Action<TownMessage> onMessage)
    {
        if (_subscribed.ContainsKey(onMessage)) return;
        Action<Message, TownMessage> handler = (_, m) => onMessage(m);
        _subscribed[onMessage] = handler;
        PlatformConnection.SubscribeToTownGameV2Updates(handler);
    }

    public void Unsubscribe(Action<TownMessage> onMessage)
    {
        if (_subscribed.Remove(onMessage, out var handler)) PlatformConnection.UnsubscribeToTownGameUpdates(handler);
    }
}

/// <summary>Sends one session's state messages: its game id, a revision that rises, the time of the last send.</summary>
public sealed class PvPSender
{
    private readonly Guid _gameId;
    private readonly IPvPRelay _relay;
    private readonly Func<double> _now;
    private double _lastNonPingMessageSent;
    private uint _revision = 1;

    public PvPSender(Guid gameId, IPvPRelay relay, Func<double> now)
    {
        _gameId = gameId;
        _relay = relay ?? throw new ArgumentNullException(nameof(relay));
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _lastNonPingMessageSent = now();
    }

    public uint Revision => _revision;

    public float SecondsSinceLastNonPingMessage => (float)(_now() - _lastNonPingMessageSent);

    /// <summary>With <paramref name="incrementRevision"/> the revision rises first; a repeat keeps the last one, so the peer drops it unless the first was lost.</summary>
    public void Send(string payload, bool incrementRevision)
    {
        if (incrementRevision) _revision++;
        SendState(payload, _revision);
    }

    /// <summary>A keep-alive is an ordinary state message with a new revision.</summary>
    public void SendKeepAlive(string payload) => Send(payload, true);

    public void SendState(string payload, uint revision)
    {
        _lastNonPingMessageSent = _now();
        _relay.Submit(new PvPStateRequest { UserId = _relay.OwnUserId, GameId = _gameId, Revision = revision, Payload = payload }, true);
    }
}

/// <summary>Whether a received state message is handed to the game, and the note of one the game took.</summary>
public interface IPvPValidator
{
    bool IsValid(long remoteUserId, PvPStateMessage message);

    void Taken(PvPStateMessage message);
}

/// <summary>
/// Hands on a message only from the peer and only with a revision above the last one the game
/// took, so repeats are dropped; a message the game refused leaves its revision free.
/// </summary>
public sealed class RevisionValidator : IPvPValidator
{
    private uint _lastRevision;

    public bool IsValid(long remoteUserId, PvPStateMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.UserId == remoteUserId && message.Revision > _lastRevision;
    }

    public void Taken(PvPStateMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Revision > _lastRevision) _lastRevision = message.Revision;
    }
}

/// <summary>What a game does with the session's messages.</summary>
public interface IPvPProcessor
{
    /// <summary>Whether the session sends a keep-alive at its next tick.</summary>
    bool ShouldSendPingPong { get; }

    void Init(PvPSender sender, PvPBase pvpBase);

    /// <summary>A state message of the peer, in arrival order; false when the game refused it and nothing changed.</summary>
    bool Process(long remoteUserId, PvPStateMessage message);

    string GetPingPongPayload(PingMsg.MsgType type);
}

/// <summary>A game type's session settings: the check of received messages, the processor and the silence limits in seconds.</summary>
public sealed record PvPConfig(IPvPValidator Validator, IPvPProcessor Processor, float InactiveSecondsTimeout, float ForceQuitSecondsTimeout);

/// <summary>The keep-alive: the host pings, the client pongs.</summary>
public sealed class PingMsg
{
    public enum MsgType : byte
    {
        Ping = 0,
        Pong = 1,
    }

    public MsgType Msg { get; set; }
}
