/*
 * Drives a DuzavizSimulation by hand and checks what its queue, state and log show after each
 * step. A test builds a two-squad battle through the Battle helper, feeds it requests or session
 * events, then calls Step, or the fixture's StepUntil, to let it work. Subscribers that keep or
 * drop their completion callback stand for views still showing an event. Passing a
 * RecordingProcessor turns on the player-against-player path, and local requests then go through
 * that processor before they reach the queue.
 */
using Qel.Core;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Game.Tests.Core.Engine;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Game.Tests.Battle;

/// <summary>The battle driver: requests in, one event out at a time, player-against-player hooks, recharges.</summary>
[Collection(VornCollection.Name)]
public sealed class DuzavizSimulationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture and the captured log
    /// start fresh every time.
    /// </summary>
    private readonly BattleFixture _f = new();
    private readonly CapturingLogger _log = new();

    /// <summary>
    /// Log is reached statically, so the capturing logger must be in place before a battle is
    /// built; the error assertions read from it.
    /// </summary>
    public DuzavizSimulationTests() => Log.Initialize(_log);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Red is squad 0 and blue is squad 1 in the requests below. The processor and panel are handed
    /// over before InitializeSimulation, so they are already present while the battle is set up.
    /// With no processor the battle runs as a local one.
    /// </summary>
    private DuzavizSimulation Battle(IPvPBattleProcessor? processor = null, IBattleActionPanel? panel = null)
    {
        var red = _f.Collection("Red", (BattleFixture.Sprout, 8), (BattleFixture.Ember, 7));
        var blue = _f.Collection("Blue", (BattleFixture.Drizzle, 8), (BattleFixture.Ember, 6));
        var simulation = _f.Simulation();
        simulation.SetPvPProcessor(processor);
        simulation.ActionPanel = panel;
        simulation.InitializeSimulation(red, blue, isWildDuzavizEncounter: false);
        return simulation;
    }

    /// <summary>
    /// Participant 0 uses the move in slot 0; the last two arguments are the participant and the
    /// selection.
    /// </summary>
    private static BattleRequest Move(byte squad) => new(RequestType.USE_MOVE, squad, 0, 0);

    [Fact]
    public void Requests_keep_flowing_while_an_event_is_shown_and_the_next_event_waits_for_it()
    {
        var sim = Battle();
        var held = new List<Action>();
        // Storing the callback instead of calling it keeps the event open until the test itself
        // invokes it.
        var fighting = new ParticipantFightingSubscriber(sim.Dispatcher) { OnParticipantFightingWithCallback = (_, done) => held.Add(done), Enabled = true };
        sim.Step(0.1f);
        // The opening: the red fighter's entry is being shown and holds everything after it.
        Assert.True(sim.DispatchPending);
        Assert.Single(held);
        // Taken before any request goes in, so a higher count later shows that the round was
        // worked out and recorded while the view was still held.
        int waiting = sim.BattleState!.DeltaCount;
        sim.Enqueue(Move(0));
        sim.Enqueue(Move(1));
        sim.Step(0.1f);
        Assert.Equal(0, sim.PendingRequestCount);
        Assert.True(sim.BattleState.RoundsExecuted >= 1);
        Assert.True(sim.BattleState.DeltaCount > waiting);
        // Still one: the round's events were recorded, but none of them overtook the entry being
        // shown.
        Assert.Single(held);
        held[0]();
        sim.Step(0.1f);
        // Completion is seen at the dispatcher's next update; then the blue entry goes out.
        Assert.Equal(2, held.Count);
        Assert.True(fighting.Enabled);
    }

    [Fact]
    public void A_player_against_player_battle_holds_its_requests_while_an_event_is_shown()
    {
        var processor = new RecordingProcessor();
        var sim = Battle(processor);
        sim.StartBattle();
        // The callback is discarded, so the event stays open for the whole test.
        var fighting = new ParticipantFightingSubscriber(sim.Dispatcher) { OnParticipantFightingWithCallback = (_, _) => { }, Enabled = true };
        sim.Step(0.1f);
        sim.Enqueue(Move(0));
        sim.Step(0.1f);
        // The same held event let requests drain in the local battle; here the move stays queued.
        Assert.Equal(1, sim.PendingRequestCount);
        Assert.Same(sim, processor.Initialized);
        Assert.True(fighting.Enabled);
    }

    [Fact]
    public void A_view_that_never_calls_back_is_finished_by_the_watchdog_and_the_battle_goes_on()
    {
        var sim = Battle();
        var stuck = new ParticipantFightingSubscriber(sim.Dispatcher) { OnParticipantFightingWithCallback = (_, _) => { }, Enabled = true };
        int events = 0;
        // Counts logged events; passing four shows the battle moved beyond the entry that was
        // never completed.
        sim.OnDeltaLogged += _ => events++;
        Assert.True(_f.StepUntil(() => events > 4, 2000));
        Assert.True(_log.Has("error", "ParticipantFightingSubscriber held PARTICIPANT_FIGHTING"));
        // The forced completion is logged as an error, yet it does not count as a failure of the
        // battle.
        Assert.False(sim.HasFailed);
        Assert.True(stuck.Enabled);
    }

    [Fact]
    public void A_view_waiting_on_the_player_is_no_stall_however_long_the_child_reads()
    {
        var sim = Battle();
        Action? done = null;
        int held = 0;
        // WaitsOnPlayer is what separates this subscriber from the stuck one in the test before,
        // which gets cut off.
        var reader = new ParticipantFightingSubscriber(sim.Dispatcher) { OnParticipantFightingWithCallback = (_, d) => { done = d; held++; }, WaitsOnPlayer = true, Enabled = true };
        Assert.True(_f.StepUntil(() => done != null, 200));
        // Simulated time runs to twice the stall limit in quarter-second steps. The bound comes
        // from the constant, so the test still holds if the limit changes.
        for (float t = 0; t < DuzavizSimulation.DispatchStallSeconds * 2; t += 0.25f)
            sim.Step(0.25f);
        Assert.False(sim.HasFailed);
        Assert.Equal(0, _log.Count("error"));
        Assert.Equal(1, held);
        // Once the player goes on, so does the battle: the next side's duzaviz comes in.
        done!();
        Assert.True(_f.StepUntil(() => held == 2, 200));
        Assert.True(reader.Enabled);
    }

    [Fact]
    public void A_second_start_does_nothing()
    {
        var sim = Battle();
        // The opening events already exist once Battle returns, so a start that ran again would
        // raise this count.
        int opening = sim.BattleState!.DeltaCount;
        sim.StartBattle();
        Assert.Equal(opening, sim.BattleState.DeltaCount);
        Assert.Equal(0, sim.BattleState.RoundsExecuted);
    }

    [Theory]
    [InlineData(1.5f, true)]   // enough local time left: the remote time-out goes in at once
    [InlineData(0.5f, false)]  // below the draw wait: it waits for the local player's next action
    public void A_remote_time_out_late_in_the_local_countdown_waits_for_the_local_action(float left, bool atOnce)
    {
        var processor = new RecordingProcessor();
        var sim = Battle(processor, new Panel { LocalActionSecondsLeft = left });
        sim.StartBattle();
        sim.OnRemotePlayerTimedOut();
        Assert.Equal(atOnce ? 1 : 0, sim.PendingRequestCount);
        Assert.Equal(!atOnce, sim.IsWaitingForLocalActionAfterRemoteTimeout);
        if (atOnce)
            return;
        // A list request is no action: still waiting. A move is: the time-out follows it.
        sim.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.LIST_MOVES, 0, 0));
        // RecordingProcessor notes LIST_MOVES without queueing it, so zero here means the time-out
        // has not been released either.
        Assert.Equal(0, sim.PendingRequestCount);
        sim.SubmitRequestFromLocalEntity(Move(0));
        // Two requests: the local move queued by the processor, and the held time-out released
        // after it.
        Assert.Equal(2, sim.PendingRequestCount);
        Assert.False(sim.IsWaitingForLocalActionAfterRemoteTimeout);
        Assert.Equal([RequestType.LIST_MOVES, RequestType.USE_MOVE], processor.Local.Select(r => r.Type));
        // The timed-out side loses; the local fighter counts as ready so the exchange runs at once.
        sim.Step(0f);
        Assert.True(sim.Controller!.GameOver);
    }

    [Fact]
    public void A_remote_player_who_leaves_runs_with_its_fighter_and_the_local_side_waits_for_nothing()
    {
        var sim = Battle(new RecordingProcessor());
        sim.StartBattle();
        sim.OnRemotePlayerLeft();
        var logged = new List<BattleRequest>();
        // Attached after the player has left and still sees the RUN, because requests are logged
        // when a step handles them.
        sim.OnRequestLogged += logged.Add;
        sim.Step(0f);
        Assert.Equal("BattleRequest RUN: SquadID: 1 ParticipantID: 0 SelectionID: 0", Assert.Single(logged).ToString());
        Assert.True(sim.Controller!.GameOver);
    }

    /// <summary>
    /// A right answer gives selection 1 and 50 experience; a wrong one still recharges, with
    /// selection 0 and 10 experience.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 50u)]
    [InlineData(false, 0, 10u)]
    public void A_recharge_after_the_question_adds_question_experience_and_continues_with_the_answer(bool right, ushort selection, uint xp)
    {
        var sim = Battle();
        var logged = new List<BattleRequest>();
        sim.OnRequestLogged += logged.Add;
        sim.OnRechargeEnergyAttempted(0, 0, right);
        var red = sim.GetParticipant(0, 0)!;
        // The recharge is set as the next move at once, before any step runs.
        Assert.Equal(Constants.RECHARGE_MOVE, red.NextMove);
        Assert.Equal(xp, red.XPGainedFromAnsweringQuestions);
        sim.Step(0f);
        Assert.Equal($"BattleRequest CONTINUE_AFTER_RECHARGE_ENERGY: SquadID: 0 ParticipantID: 0 SelectionID: {selection}", Assert.Single(logged).ToString());
    }

    [Theory]
    [InlineData(RequestType.USE_MOVE, 1, true)]
    [InlineData(RequestType.REQUIRED_SWAP, 1, true)]
    [InlineData(RequestType.USE_MOVE, 0, false)]   // acting for the host's own squad
    [InlineData(RequestType.RUN, 1, false)]        // a run comes through the session, not as a peer request
    [InlineData(RequestType.USE_ITEM, 1, false)]
    public void A_remote_players_request_is_taken_only_for_its_own_squad_and_kinds(RequestType type, byte squad, bool taken)
    {
        var sim = Battle(new RecordingProcessor());
        int arrivals = 0;
        sim.SetOnRemotePlayerRequestReceivedAction(() => arrivals++);
        sim.SubmitRequestFromRemotePlayer(new BattleRequest(type, squad, 0, 0), waitingForLocalRequest: false);
        Assert.Equal(taken ? 1 : 0, sim.PendingRequestCount);
        // The arrival callback fires for refused requests too, so it tells only that something
        // came in.
        Assert.Equal(1, arrivals);
        Assert.Equal(!taken, _log.Has("error", "[BattleController] Refused a request of the invited player"));
    }

    [Fact]
    public void A_host_state_that_does_not_fit_ends_the_battle_as_an_error()
    {
        var sim = Battle(new RecordingProcessor());
        sim.StartBattle();
        string? failure = null;
        sim.BattleFailed += reason => failure = reason;
        // The round trip through bytes gives a separate state to alter, leaving the running
        // battle's own state as it was.
        var forged = BattleStateCodec.FromBytes(BattleStateCodec.ToBytes(sim.BattleState!));
        forged.Squads[0].Participants[0].MaxHP = 65535;
        // HP is raised along with MaxHP so that the two agree and the maximum itself is what gets
        // rejected.
        forged.Squads[0].Participants[0].HP = 65535;
        sim.UpdateBattleState(forged);
        Assert.True(sim.HasFailed);
        Assert.Contains("maximum energy 65535", failure, StringComparison.Ordinal);
        Assert.True(_log.Has("error", "[DuzavizSimulation] Ending the battle as an error"));
    }

    private sealed class RecordingProcessor : IPvPBattleProcessor
    {
        /// <summary>
        /// Null until SimulationInitialized runs; ReceiveLocalRequest relies on it for everything
        /// except LIST_MOVES.
        /// </summary>
        public DuzavizSimulation? Initialized;
        public readonly List<BattleRequest> Local = [];

        public Guid GameId => Guid.Empty;

        public bool IsHost => true;

        public void SimulationInitialized(DuzavizSimulation simulation) => Initialized = simulation;

        /// <summary>
        /// Records every request, but queues only those that are not LIST_MOVES, so
        /// PendingRequestCount in the tests counts real actions.
        /// </summary>
        public void ReceiveLocalRequest(BattleRequest request)
        {
            Local.Add(request);
            if (request.Type != RequestType.LIST_MOVES)
                Initialized!.Enqueue(request);
        }

        public void RequestProcessed(BattleRequest request)
        {
        }

        public void StateProcessed(BattleSaveState state)
        {
        }
    }

    /// <summary>
    /// The seconds left stay at whatever the test sets and do not run down as the battle steps.
    /// </summary>
    private sealed class Panel : IBattleActionPanel
    {
        public float LocalActionSecondsLeft { get; set; }

        public void RemotePlayerChose()
        {
        }
    }
}
