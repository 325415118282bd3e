using System.Globalization;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle driver of the battle scene: owns the rules engine of one battle, feeds it the queued
/// requests of both sides once a frame and hands the events it answers with to the dispatcher one
/// at a time, the next only when every view has finished with the last. In a player-against-player
/// battle it works with the multiplayer battle processor: the host runs the rules, the invited
/// player adopts the host's states.
/// </summary>
/// <remarks>
/// Nothing may freeze a battle: the dispatcher finishes a view that never calls back, and an event
/// that is still out after <see cref="DispatchStallSeconds"/>, a rules failure or a peer's state that
/// does not fit the battle ends the battle through <see cref="BattleFailed"/>, which the launcher
/// turns into a return to the launch scene with the player's message.
/// </remarks>
public sealed class DuzavizSimulation : Component
{
    /// <summary>Longer than any event's handlers can take, each group bounded by the dispatcher's watchdog.</summary>
    public const float DispatchStallSeconds = 90f;

    /// <summary>The message the player reads when a battle had to be given up.</summary>
    public const string BattleErrorMessage = "Oh no! The battle got stuck, so we brought you back. Your duzavizs are safe.";

    private readonly Queue<BattleRequest> _pendingRequests = new();
    private readonly BattleDeltaDispatcher _dispatcher = new();
    private readonly Action _dispatchComplete;
    private BattleController? _controller;
    private DuzavizCollection? _redPlayerCollection;
    private DuzavizCollection? _bluePlayerCollection;
    private bool _dispatchPending;
    private float _dispatchHeldFor;
    private IPvPBattleProcessor? _pvpProcessor;
    private bool _isWaitingForLocalActionAfterRemoteTimeout;
    private Action? _onRemotePlayerRequestReceived;
    private bool _failed;
    private double _startedAt;

    public DuzavizSimulation() => _dispatchComplete = () => _dispatchPending = false;

    /// <summary>Called with every request just before it is processed.</summary>
    public Action<BattleRequest>? OnRequestLogged { get; set; }

    /// <summary>Called with every event just before it is dispatched.</summary>
    public Action<BattleDelta>? OnDeltaLogged { get; set; }

    /// <summary>The battle ended as an error (the reason, for the log); the launcher takes the player back.</summary>
    public event Action<string>? BattleFailed;

    /// <summary>An adopted state finished the battle and the results were written back to both collections.</summary>
    public event Action? BattleOver;

    /// <summary>Content and battle helpers; required before <see cref="InitializeSimulation"/>.</summary>
    public DuzavizWorld? World { get; set; }

    /// <summary>The local action panel, when there is one.</summary>
    public IBattleActionPanel? ActionPanel { get; set; }

    public bool EnableConsoleLogging { get; set; }

    public BattleDeltaDispatcher Dispatcher => _dispatcher;

    public BattleController? Controller => _controller;

    public DuzavizCollection? RedPlayerCollection => _redPlayerCollection;

    public DuzavizCollection? BluePlayerCollection => _bluePlayerCollection;

    /// <summary>The battle's state (the component's own <c>State</c> is the engine's).</summary>
    public BattleSaveState? BattleState => _controller?.State;

    public bool IsInitialized => _controller != null;

    public bool IsPvP => _pvpProcessor != null;

    /// <summary>An event is being shown.</summary>
    public bool DispatchPending => _dispatchPending;

    /// <summary>Requests waiting for the next frame.</summary>
    public int PendingRequestCount => _pendingRequests.Count;

    public bool IsWaitingForLocalActionAfterRemoteTimeout => _isWaitingForLocalActionAfterRemoteTimeout;

    /// <summary>The battle was given up as an error; nothing more is processed.</summary>
    public bool HasFailed => _failed;

    private DuzavizWorld W => World ?? throw new InvalidOperationException("The battle driver has no duzaviz world.");

    /// <summary>
    /// Builds the battle of the two collections, sets the views to its state and starts it (in a
    /// player-against-player battle the processor starts it). Red's run always has the highest
    /// priority; blue's too, unless it is a wild duzaviz.
    /// </summary>
    public BattleSpec InitializeSimulation(DuzavizCollection redCollection, DuzavizCollection blueCollection, bool isWildDuzavizEncounter)
    {
        ArgumentNullException.ThrowIfNull(redCollection);
        ArgumentNullException.ThrowIfNull(blueCollection);
        _redPlayerCollection = redCollection;
        _bluePlayerCollection = blueCollection;
        var spec = W.BattleUtil.GenerateBattle(redCollection, blueCollection, IsPvP, true, !isWildDuzavizEncounter, isWildDuzavizEncounter);
        if (_pvpProcessor is { GameId: var game } processor && game != Guid.Empty)
        {
            // Both players' battles are one battle: the same id, the same draws in the same order.
            spec.BattleID = game;
            spec.Seed = BitConverter.ToInt32(game.ToByteArray(), 0);
            spec.IsMirroredView = !processor.IsHost;
        }
        InitializeSimulation(spec);
        return spec;
    }

    /// <summary>As the other overload, with a set-up already built (a replay, a host's set-up on the guest).</summary>
    public void InitializeSimulation(BattleSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        _controller = new BattleController(spec, W.Content.BattleRules.GetBattleXpValues());
        _startedAt = Clock.RealNow;
        _dispatcher.InitializeState(new BattleRestoration(_controller.State));
        if (EnableConsoleLogging)
        {
            OnRequestLogged += ConsoleLogRequest;
            OnDeltaLogged += ConsoleLogDelta;
        }
        if (_pvpProcessor != null)
            _pvpProcessor.SimulationInitialized(this);
        else
            StartBattle();
    }

    /// <summary>Starts the battle once; a battle that has started already is left as it is.</summary>
    public void StartBattle()
    {
        if (_controller != null && !_controller.State.HasStarted)
            _controller.StartBattle();
    }

    public void SetPvPProcessor(IPvPBattleProcessor? processor) => _pvpProcessor = processor;

    public void SetOnRemotePlayerRequestReceivedAction(Action? callback) => _onRemotePlayerRequestReceived = callback;

    public void AddRemotePlayerRequestReceivedHandler(Action handler) => _onRemotePlayerRequestReceived += handler;

    public void RemoveRemotePlayerRequestReceivedHandler(Action handler) => _onRemotePlayerRequestReceived -= handler;

    /// <summary>A choice of this side (the player's panel, the computer opponent).</summary>
    public void SubmitRequestFromLocalEntity(BattleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_pvpProcessor == null)
        {
            Enqueue(request);
            return;
        }
        _pvpProcessor.ReceiveLocalRequest(request);
        if (_isWaitingForLocalActionAfterRemoteTimeout && request.Type is RequestType.RECHARGE_ENERGY or RequestType.USE_MOVE
            or RequestType.SWAP_DUZAVIZS or RequestType.RUN or RequestType.REQUIRED_SWAP or RequestType.CONTINUE_AFTER_RECHARGE_ENERGY)
        {
            _isWaitingForLocalActionAfterRemoteTimeout = false;
            SubmitRemotePlayerTimeOutRequest();
        }
    }

    public void Enqueue(BattleRequest request) => _pendingRequests.Enqueue(request ?? throw new ArgumentNullException(nameof(request)));

    /// <summary>
    /// A request of the remote (invited) player, on the host. It comes from a peer, so it is taken
    /// only for the guest's own squad and only of the kinds a guest sends; anything else is refused
    /// with a log line and never reaches the rules.
    /// </summary>
    public void SubmitRequestFromRemotePlayer(BattleRequest request, bool waitingForLocalRequest)
    {
        ArgumentNullException.ThrowIfNull(request);
        _onRemotePlayerRequestReceived?.Invoke();
        if (!BattleController.IsAcceptableGuestRequest(request))
            return;
        Enqueue(request);
        if (waitingForLocalRequest)
            ActionPanel?.RemotePlayerChose();
    }

    public void OnHostChoseAction() => ActionPanel?.RemotePlayerChose();

    /// <summary>The remote (blue) side ran out of time: a time-out that ends the battle.</summary>
    public void SubmitRemotePlayerTimeOutRequest()
    {
        var battling = _controller?.Squads[1].BattlingParticipant;
        SubmitTimeOutAndEndBattle(new BattleRequest(RequestType.ACTION_TIMEOUT, 1, battling?.ParticipantID ?? Constants.INVALID_ID));
    }

    /// <summary>Unless a replacement is pending, the other side counts as ready so the time-out is carried out at once.</summary>
    public void SubmitTimeOutAndEndBattle(BattleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_controller is { } c && !c.State.ReplacementRequired && request.SquadID < Constants.NUM_TEAMS)
        {
            var other = c.Squads[1 - request.SquadID].BattlingParticipant;
            if (other != null)
                other.NextMove = Constants.NO_OP;
        }
        Enqueue(request);
    }

    /// <summary>A run that ends the battle: the other side, unless it has chosen, does nothing this exchange.</summary>
    public void SubmitRunAndEndBattle(BattleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_controller is { } c && request.SquadID < Constants.NUM_TEAMS)
        {
            var other = c.Squads[1 - request.SquadID];
            if (!other.IsReady && other.BattlingParticipant is { } p)
                p.NextMove = Constants.NO_OP;
        }
        Enqueue(request);
    }

    /// <summary>The remote player left: its side runs, naming its fighter, else its pending replacement, else its last exhausted duzaviz.</summary>
    public void OnRemotePlayerLeft()
    {
        if (_controller == null)
            return;
        var blue = _controller.Squads[1];
        var who = blue.BattlingParticipant ?? blue.RequiredSwapParticipant ?? blue.LastDefeatedParticipant;
        SubmitRunAndEndBattle(new BattleRequest(RequestType.RUN, 1, who?.ParticipantID ?? Constants.INVALID_ID));
    }

    /// <summary>
    /// The remote player's countdown ran out. With more than the draw wait left of the local
    /// countdown the time-out goes in at once; closer to the end the driver waits for the local
    /// player's next action, so two time-outs at once end as the rules decide rather than by chance.
    /// </summary>
    public void OnRemotePlayerTimedOut()
    {
        float left = ActionPanel?.LocalActionSecondsLeft ?? float.MaxValue;
        if (left > W.Content.BattleRules.PvPActionTimeOutDrawWaitTime)
            SubmitRemotePlayerTimeOutRequest();
        else
            _isWaitingForLocalActionAfterRemoteTimeout = true;
    }

    /// <summary>
    /// Adopts a state of the host (on the invited player's side). A state that does not fit the
    /// battle ends it as an error. A state that finishes the battle writes the results back.
    /// </summary>
    public void UpdateBattleState(BattleSaveState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _onRemotePlayerRequestReceived?.Invoke();
        if (_controller == null || _failed)
            return;
        bool wasOver = _controller.State.GameOver;
        bool finalized;
        try
        {
            finalized = _controller.UpdateBattleState(state);
        }
        catch (InvalidDataException e)
        {
            Fail("the host's battle state was refused: " + e.Message);
            return;
        }
        if (finalized && !wasOver)
            OnBattleOver();
    }

    /// <summary>What the other player's game sent cannot be used: the battle ends as an error.</summary>
    public void RefusePeerState(string reason) => Fail("the other player's message was refused: " + reason);

    /// <summary>
    /// The maths question of a recharge was answered: the participant recharges, earns its question
    /// experience (right or wrong) and the recharge goes in as a local request.
    /// </summary>
    public void OnRechargeEnergyAttempted(byte squad, byte participant, bool wasSuccessful)
    {
        if (_controller == null || squad >= Constants.NUM_TEAMS || participant >= _controller.Squads[squad].Participants.Length)
            return;
        var p = _controller.Squads[squad].Participants[participant];
        p.NextMove = Constants.RECHARGE_MOVE;
        p.AddXPForQuestionAnswered(wasSuccessful);
        SubmitRequestFromLocalEntity(new BattleRequest(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, squad, participant, (ushort)(wasSuccessful ? 1 : 0)));
    }

    public Participant? GetParticipant(ParticipantDelta delta) => delta == null ? null : GetParticipant(delta.SquadID, delta.ParticipantID);

    public Participant? GetParticipant(byte squad, byte participant)
    {
        if (_controller == null || squad >= Constants.NUM_TEAMS)
            return null;
        var participants = _controller.Squads[squad].Participants;
        return participant < participants.Length ? participants[participant] : null;
    }

    /// <summary>In a player-against-player battle the collection's own record at that index, else the battle's duzaviz.</summary>
    public Simulation.Duzaviz? GetOriginalParticipant(byte squad, byte participant)
    {
        if (_controller == null || squad >= Constants.NUM_TEAMS)
            return null;
        var spec = _controller.Spec.Squads[squad];
        var list = IsPvP ? spec.OriginalDuzavizs : spec.Participants;
        return participant < list.Length ? list[participant] : null;
    }

    protected override void Tick() => Step(Clock.Delta);

    /// <summary>One frame of the battle (the component's own update; the harness steps it directly).</summary>
    public void Step(float deltaSeconds)
    {
        _dispatcher.Update(deltaSeconds);
        if (_controller == null || _failed)
            return;
        if (_dispatchPending)
        {
            // A child reading the summary is no stalled event.
            if (!_dispatcher.WaitingOnPlayer)
                _dispatchHeldFor += deltaSeconds;
            if (_dispatchHeldFor >= DispatchStallSeconds)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "the event {0} was not finished after {1} s", _dispatcher.PendingDelta?.DeltaType, DispatchStallSeconds));
                return;
            }
            if (IsPvP)
                return;
        }
        try
        {
            ProcessRequests();
            DispatchEvents();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
            Fail("the battle failed: " + e.Message);
        }
    }

    private void ProcessRequests()
    {
        var controller = _controller!;
        while (_pendingRequests.Count > 0 && !_failed)
        {
            var request = _pendingRequests.Dequeue();
            OnRequestLogged?.Invoke(request);
            bool action = controller.ProcessRequest(request, out bool stateNeedsProcessing);
            if (action)
                _pvpProcessor?.RequestProcessed(request);
            if (stateNeedsProcessing)
            {
                controller.ProcessBattleState();
                _pvpProcessor?.StateProcessed(controller.State);
            }
        }
    }

    private void DispatchEvents()
    {
        var state = _controller!.State;
        while (!_dispatchPending && state.DeltaCount > 0 && !_failed)
        {
            var delta = state.Dequeue();
            _dispatchPending = true;
            _dispatchHeldFor = 0f;
            OnDeltaLogged?.Invoke(delta);
            _dispatcher.Dispatch(delta, _dispatchComplete);
        }
    }

    /// <summary>Writes each valid participant of both squads back into its collection (after an adopted state ended the battle).</summary>
    private void OnBattleOver()
    {
        var controller = _controller!;
        for (byte s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var collection = s == 0 ? _redPlayerCollection : _bluePlayerCollection;
            if (collection == null)
                continue;
            foreach (var p in controller.Squads[s].Participants)
            {
                if (p.IsValid && GetOriginalParticipant(s, p.ParticipantID) is { } duzaviz)
                    collection.UpdateDuzavizInCollection(duzaviz);
            }
        }
        BattleOver?.Invoke();
    }

    private void Fail(string reason)
    {
        if (_failed)
            return;
        _failed = true;
        _pendingRequests.Clear();
        Log.Error("[DuzavizSimulation] Ending the battle as an error: " + reason);
        BattleFailed?.Invoke(reason);
    }

    public void ConsoleLogRequest(BattleRequest request) =>
        Log.Info("<color=#00FF00> " + request + "</color> at time " + (Clock.RealNow - _startedAt).ToString("0.00", CultureInfo.InvariantCulture));

    public void ConsoleLogDelta(BattleDelta delta) =>
        Log.Info("<color=#6666FF>" + delta + "</color> at time " + (Clock.RealNow - _startedAt).ToString("0.00", CultureInfo.InvariantCulture));
}
