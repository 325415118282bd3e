using System.Globalization;
using Qel.Core;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Qel.Serialization;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.PvP.Battle;

/// <summary>The host's battle has begun; the client begins its own.</summary>
public sealed class StartBattleMsg
{
}

/// <summary>One choice of the client, a battle request in its tagged binary form.</summary>
public sealed class BattleRequestMsg
{
    public byte[]? BinarySerializedRequest { get; set; }
}

/// <summary>The host chose before the client did (the client's action timer starts).</summary>
public sealed class HostChoseActionMsg
{
}

/// <summary>
/// The host's whole battle state after an exchange, in its tagged binary form. <see cref="Sequence"/>
/// and <see cref="HostChoseAction"/> were added later: a game that does not know them reads past
/// them, and a state without them (from such a game) is taken as before, one state per message.
/// </summary>
public sealed class GameStateMsg
{
    public byte[]? BinarySerializedGameState { get; set; }

    /// <summary>The host's count of the states it has made, from 1; the guest adopts each number once.</summary>
    [Newtonsoft.Json.JsonProperty(DefaultValueHandling = Newtonsoft.Json.DefaultValueHandling.Ignore)]
    public int Sequence { get; set; }

    /// <summary>The host has already chosen its action for the round after this state (the guest's action timer starts).</summary>
    [Newtonsoft.Json.JsonProperty(DefaultValueHandling = Newtonsoft.Json.DefaultValueHandling.Ignore)]
    public bool HostChoseAction { get; set; }
}

/// <summary>
/// The session's processor of a battle between two players. Only the host's rules decide: the host
/// queues its own choice, takes the client's from the session and, once both are processed, sends its
/// whole state; the client sends its choices and adopts each state it receives, turned to its own
/// side, so each screen shows its own squad in red. A payload that matters is sent again every second
/// until the other side's next message shows it arrived, or until a newer one that carries everything
/// it did takes its place: the host's choice made while its last state is still unanswered goes out
/// as that state again, marked as chosen, so a lost state is never forgotten. The host's final state
/// is repeated until the guest says it has ended too.
/// </summary>
/// <remarks>
/// Everything that arrives is another player's: payload types outside this game's, requests that do
/// not decode or are not the client's to make, and states that do not fit the battle are refused.
/// A peer that keeps sending what cannot be read ends the battle as an error, with the player's
/// message, instead of leaving the battle waiting.
/// </remarks>
public sealed class PvPBattleProcessor : IPvPProcessor, IPvPBattleProcessor
{
    /// <summary>Unreadable payloads in a row after which the peer's game counts as broken.</summary>
    public const int MaxUnreadablePayloads = 3;

    public static readonly PvPPayloads Payloads = new(
        ("Qel.PvP.Battle.StartBattleMsg", typeof(StartBattleMsg)),
        ("Qel.PvP.Battle.BattleRequestMsg", typeof(BattleRequestMsg)),
        ("Qel.PvP.Battle.HostChoseActionMsg", typeof(HostChoseActionMsg)),
        ("Qel.PvP.Battle.GameStateMsg", typeof(GameStateMsg)));

    private readonly (BattleRequest? Request, bool Processed)[] _pvpRequests = new (BattleRequest?, bool)[2];
    private PvPBase? _pvpBase;
    private PvPSender? _sender;
    private bool _receivedHostBattleStartMsg;
    private DuzavizSimulation? _simulation;
    private object? _lastMessageSent;
    private bool _repeating;
    private int _unreadable;
    // The host's count of states sent; the guest's count of the last state adopted, and its count when it sent its pending request.
    private int _sequence;
    private int _adoptedSequence;
    private int _sequenceAtRequest;

    /// <summary>How long the host waits, after its final state, for the guest to say it ended too (repeating the state meanwhile).</summary>
    public const float FinalStateWaitSeconds = 10f;

    public bool IsHost => _pvpBase?.IsHost == true;

    public bool ShouldSendPingPong => _lastMessageSent == null;

    /// <summary>The payload waiting for the peer's acknowledgement, if any.</summary>
    public object? AwaitingAcknowledgement => _lastMessageSent;

    public Guid GameId => _pvpBase?.GameId ?? Guid.Empty;

    public void Init(PvPSender sender, PvPBase pvpBase)
    {
        _sender = sender ?? throw new ArgumentNullException(nameof(sender));
        _pvpBase = pvpBase ?? throw new ArgumentNullException(nameof(pvpBase));
        _simulation = null;
        _receivedHostBattleStartMsg = false;
        _lastMessageSent = null;
        _sequence = _adoptedSequence = _sequenceAtRequest = 0;
        pvpBase.onSessionEnd += OnSessionEnded;
        _pvpRequests[0] = (null, false);
        _pvpRequests[1] = (null, false);
    }

    public string GetPingPongPayload(PingMsg.MsgType type) => Payloads.Write(new PingMsg { Msg = type });

    public bool Process(long remoteUserId, PvPStateMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (Payloads.Read(message.Payload))
        {
            case PingMsg:
                _unreadable = 0;
                return true;
            case StartBattleMsg:
                _unreadable = 0;
                Log.Info("[PvP Battle Processor] Received start battle message");
                if (IsHost)
                {
                    Log.Error("Host got a Start Battle Message. Something went wrong.");
                }
                else if (_simulation != null)
                {
                    _simulation.StartBattle();
                }
                else
                {
                    _receivedHostBattleStartMsg = true;
                }
                return true;
            case BattleRequestMsg request:
                _unreadable = 0;
                return OnRemoteRequest(request);
            case HostChoseActionMsg:
                _unreadable = 0;
                if (IsHost)
                {
                    Log.Error("Host got a Host Chose Action Message. Something went wrong.");
                    return true;
                }

                // The host's choice stands in for its start, which it stops repeating once it has chosen: a lost start must not leave this battle unstarted.
                _simulation?.StartBattle();
                _simulation?.OnHostChoseAction();
                return true;
            case GameStateMsg state:
                _unreadable = 0;
                return OnPvPHostGameStateReceived(state);
            default:
                Log.Warning("[PvP Battle Processor] Unknown Payload");
                if (++_unreadable >= MaxUnreadablePayloads)
                    Refuse("the other player's game sent " + _unreadable + " payloads in a row that could not be read");
                return false;
        }
    }

    // A request that is refused leaves everything as it was, its revision too, so the guest's real
    // request repeated under that revision is still taken.
    private bool OnRemoteRequest(BattleRequestMsg message)
    {
        if (!IsHost)
        {
            Log.Error("Client got a client request. Something went wrong.");
            return true;
        }

        if (_simulation == null)
        {
            Log.Error("No simulation present. Something went wrong.");
            return false;
        }

        if (Decode(message.BinarySerializedRequest, BinarySerializer.DeSerialize<BattleRequest>) is not { } request
            || !Enum.IsDefined(request.Type) || _simulation.GetParticipant(1, request.ParticipantID) == null)
        {
            Log.Warning("[PvP Battle Processor] A request of the other player could not be read and was dropped.");
            return false;
        }

        if (!BattleController.IsAcceptableGuestRequest(request) || !FitsTheRound(request))
        {
            Log.Warning("[PvP Battle Processor] A request of the other player does not fit the battle and was refused: " + request);
            return false;
        }

        Log.Info("[PvP Battle Processor] Player Action: " + request);
        _lastMessageSent = null;
        _pvpRequests[1] = (request, false);
        _simulation.SubmitRequestFromRemotePlayer(request, _pvpRequests[0].Request == null);
        return true;
    }

    // The guest's choice must be one the host's rules would carry out now, else the host would wait
    // for it to be processed for ever; and one choice per round.
    private bool FitsTheRound(BattleRequest request)
    {
        if (_simulation?.Controller is not { } rules || _pvpRequests[1].Request != null) return false;
        return request.Type switch
        {
            RequestType.USE_MOVE => rules.IsValidUseMoveRequest(request),
            RequestType.SWAP_DUZAVIZS => rules.IsValidSwapRequest(request),
            RequestType.REQUIRED_SWAP => rules.IsValidRequiredSwapRequest(request),
            RequestType.CONTINUE_AFTER_RECHARGE_ENERGY => rules.IsValidContinueAfterRechargeEnergyRequest(request),
            _ => false,
        };
    }

    private bool OnPvPHostGameStateReceived(GameStateMsg message)
    {
        if (_simulation == null)
        {
            Log.Error("No simulation present. Something went wrong.");
            return false;
        }

        if (IsHost)
        {
            Log.Error("Host got a host game state message. Something went wrong.");
            return true;
        }

        // A state adopted already (sent again because this side's answer was late): only the news that the host chose counts.
        if (message.Sequence > 0 && message.Sequence <= _adoptedSequence)
        {
            if (message.HostChoseAction && message.Sequence == _adoptedSequence) _simulation.OnHostChoseAction();
            return true;
        }

        var state = Decode(message.BinarySerializedGameState, BattleStateCodec.FromBytes);
        if (state == null)
        {
            Refuse("the host's battle state could not be read");
            return true;
        }

        try
        {
            state.SwapSides();
        }
        catch (InvalidDataException e)
        {
            Refuse(e.Message);
            return true;
        }

        if (ForgedAgainst(state, _simulation.BattleState) is { } forged)
        {
            Refuse("the host's battle state was refused: " + forged);
            return true;
        }

        if (message.Sequence == 0 || message.Sequence > _sequenceAtRequest) _lastMessageSent = null;
        if (message.Sequence > 0) _adoptedSequence = message.Sequence;
        _simulation.StartBattle();
        _simulation.UpdateBattleState(state);
        if (_simulation.HasFailed) return true;
        CheckPvPEnd();
        if (message.HostChoseAction) _simulation.OnHostChoseAction();
        return true;
    }

    /// <summary>
    /// Why a state from the host cannot follow <paramref name="current"/>, or null: the rules never
    /// count rounds back, and a defeated duzaviz has no energy and stays defeated.
    /// </summary>
    public static string? ForgedAgainst(BattleSaveState state, BattleSaveState? current)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (current != null && state.RoundsExecuted < current.RoundsExecuted)
            return "its round count " + state.RoundsExecuted.ToString(CultureInfo.InvariantCulture) + " is behind " + current.RoundsExecuted.ToString(CultureInfo.InvariantCulture);
        for (int s = 0; s < state.Squads.Length; s++)
        {
            var participants = state.Squads[s].Participants;
            for (int i = 0; i < participants.Length; i++)
            {
                var p = participants[i];
                if (p.IsDefeated && p.HP > 0)
                    return "a defeated duzaviz of squad " + s.ToString(CultureInfo.InvariantCulture) + " has energy " + p.HP.ToString(CultureInfo.InvariantCulture);
                if (current is { Squads.Length: > 0 } && s < current.Squads.Length && i < current.Squads[s].Participants.Length
                    && current.Squads[s].Participants[i].IsDefeated && !p.IsDefeated)
                    return "a defeated duzaviz of squad " + s.ToString(CultureInfo.InvariantCulture) + " is fighting again";
            }
        }
        return null;
    }

    private static T? Decode<T>(byte[]? bytes, Func<byte[], T> read) where T : class
    {
        if (bytes is not { Length: > 0 }) return null;
        try
        {
            return read(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or InvalidCastException or ArgumentException
            or IndexOutOfRangeException or OverflowException or NotSupportedException or KeyNotFoundException or InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    // A broken peer ends the battle here as an error and tells the peer this side left.
    private void Refuse(string reason)
    {
        Log.Error("[PvP Battle Processor] " + reason);
        _simulation?.RefusePeerState(reason);
        _pvpBase?.LeaveSession(false, PvPBase.SessionCompleteReason.LocalPlayerLeft);
    }

    // ---- the driver's hooks ----

    public void SimulationInitialized(DuzavizSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        if (IsHost)
        {
            SendPvPMessage(new StartBattleMsg());
            simulation.StartBattle();
        }
        else if (_receivedHostBattleStartMsg)
        {
            simulation.StartBattle();
        }
    }

    public void ReceiveLocalRequest(BattleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var sim = _simulation;
        if (sim == null) return;
        switch (request.Type)
        {
            case RequestType.USE_MOVE or RequestType.SWAP_DUZAVIZS or RequestType.REQUIRED_SWAP or RequestType.CONTINUE_AFTER_RECHARGE_ENERGY:
                if (!IsHost)
                {
                    // The host sees the client's squad as squad 1.
                    var relayed = new BattleRequest(request.Type, 1, request.ParticipantID, request.SelectionID);
                    var buffer = new ByteBuffer(64);
                    BinarySerializer.Serialize(relayed, buffer);
                    _sequenceAtRequest = _adoptedSequence;
                    SendPvPMessage(new BattleRequestMsg { BinarySerializedRequest = buffer.ToByteArray() });
                    return;
                }

                sim.Enqueue(request);
                _pvpRequests[0] = (request, false);
                if (_pvpRequests[1].Request == null)
                {
                    // A state the guest has not answered yet goes again with the news, so losing it loses nothing.
                    SendPvPMessage(_lastMessageSent is GameStateMsg unanswered
                        ? new GameStateMsg { BinarySerializedGameState = unanswered.BinarySerializedGameState, Sequence = unanswered.Sequence, HostChoseAction = true }
                        : new HostChoseActionMsg());
                }
                break;
            case RequestType.RUN:
                _pvpBase?.LeaveSession(false, PvPBase.SessionCompleteReason.LocalPlayerLeft);
                sim.SubmitRunAndEndBattle(request);
                break;
            case RequestType.ACTION_TIMEOUT:
                _pvpBase?.ForceQuitInactivePlayer();
                sim.SubmitTimeOutAndEndBattle(request);
                break;
            default:
                sim.Enqueue(request);
                break;
        }
    }

    public void RequestProcessed(BattleRequest request)
    {
        if (!IsHost) return;
        if (ReferenceEquals(request, _pvpRequests[0].Request))
        {
            if (_pvpRequests[1].Processed) SendPvPGameState();
            else _pvpRequests[0].Processed = true;
        }
        else if (ReferenceEquals(request, _pvpRequests[1].Request))
        {
            if (_pvpRequests[0].Processed) SendPvPGameState();
            else _pvpRequests[1].Processed = true;
        }
    }

    public void StateProcessed(BattleSaveState state)
    {
        if (IsHost) CheckPvPEnd();
    }

    private void SendPvPGameState()
    {
        if (_simulation?.BattleState is not { } state) return;
        var bytes = BattleStateCodec.ToBytes(state);
        Log.Info("[PvP Battle Host] Sent encoded game state: " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        SendPvPMessage(new GameStateMsg { BinarySerializedGameState = bytes, Sequence = ++_sequence });
        _pvpRequests[0] = (null, false);
        _pvpRequests[1] = (null, false);
    }

    // Both sides name the same winner: each asks whether the opponent's squad in its own view is beaten.
    // The guest says it has ended (the host's final state arrived); the host stays, repeating that
    // state, until it hears so or its wait runs out.
    private void CheckPvPEnd()
    {
        if (_simulation?.BattleState is not { GameOver: true } state || _pvpBase == null || _pvpBase.HasEnded) return;
        bool won = state.Squads[1].IsDefeated;
        var session = _pvpBase;
        if (IsHost && _lastMessageSent is GameStateMsg)
        {
            session.EndSessionAwaitingPeer(won, FinalStateWaitSeconds);
            return;
        }

        if (IsHost) session.EndSession(won, PvPBase.SessionCompleteReason.PlayerWon);
        else session.LeaveSession(won, PvPBase.SessionCompleteReason.PlayerWon);
        if (session.Object.Name == PvPBase.ObjectName) session.Object.Destroy();
    }

    private void OnSessionEnded((bool LocalPlayerWon, PvPBase.SessionCompleteReason Reason) end)
    {
        if (end.Reason == PvPBase.SessionCompleteReason.RemoteForceQuit) _simulation?.OnRemotePlayerTimedOut();
        else if (end.Reason == PvPBase.SessionCompleteReason.RemotePlayerLeft) _simulation?.OnRemotePlayerLeft();
    }

    // ---- sending ----

    // The newest payload is the one repeated: each one sent carries everything the one it replaces did.
    private void SendPvPMessage(object payload)
    {
        if (_pvpBase == null || _pvpBase.HasEnded) return;
        _pvpBase.Send(Payloads.Write(payload), true);
        _lastMessageSent = payload;
        if (_repeating) return;
        _repeating = true;
        // Ends with the session's component, which stays while the host waits for the guest's end.
        _pvpBase.Every(_pvpBase.Interval, () =>
        {
            if (_lastMessageSent is { } last && _sender != null && (!_pvpBase.HasEnded || _pvpBase.IsAwaitingPeerEnd))
            {
                _sender.Send(Payloads.Write(last), false);
            }
        });
    }
}
