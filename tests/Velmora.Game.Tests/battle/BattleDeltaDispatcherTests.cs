/*
 * Drives a real BattleDeltaDispatcher by hand: a test enables subscribers, dispatches one event
 * and calls Update to move time on. Immediate handlers run inside Dispatch, while handlers with a
 * callback hold the event until they call back, their subscriber leaves or the watchdog ends the
 * wait. Handlers write to the shared trace, finished events raise the completion count, and the
 * captured log shows the errors. The last tests cover restoring views from a battle's state and
 * the factory that makes a subscriber for each kind of event.
 */
using System.Globalization;
using Qel.Core;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Game.Tests.Core.Engine;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Velmora.Game.Tests.Battle;

/// <summary>The event dispatcher and its subscribers: groups, order, completion, restoration, leaving.</summary>
[Collection(VornCollection.Name)]
public sealed class BattleDeltaDispatcherTests
{
    private readonly BattleDeltaDispatcher _dispatcher = new();
    private readonly List<string> _trace = [];
    private readonly CapturingLogger _log = new();
    private int _completed;

    /// <summary>
    /// The log is set for the whole process, so each new test instance points it at its own
    /// capturing logger before anything runs; error counts then start from zero.
    /// </summary>
    public BattleDeltaDispatcherTests() => Log.Initialize(_log);

    private static readonly MoveSuccessfulDelta Move = new(0, 0, 10, MoveDef.RelativeEffectiveness.NORMAL);

    /// <summary>A move subscriber whose handler with callback keeps its callback until the test calls it.</summary>
    private MoveSuccessfulSubscriber Holding(string name, byte priority, Dictionary<string, Action> held)
    {
        // Enabling is what registers the subscriber, so the priority is set first and the record
        // is made with it.
        var sub = new MoveSuccessfulSubscriber(_dispatcher) { DesiredPriority = priority };
        // The callback is stored under the name, so a second event replaces the first one's entry
        // and a test that needs the older callback must take it out beforehand.
        sub.OnMoveSuccessfulWithCallback = (_, done) => { _trace.Add(name); held[name] = done; };
        sub.Enabled = true;
        return sub;
    }

    private void Dispatch(BattleDelta delta) => _dispatcher.Dispatch(delta, () => _completed++);

    /// <summary>
    /// In the last row 70 goes first as p2, the two 60s share a group as p1 and p3 in the order
    /// they were registered, and 50 ends as p0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 200, 100, 100, 50 }, "[p0] [p1 p2] [p3]")]
    [InlineData(new byte[] { 100, 200, 100 }, "[p1] [p0 p2]")]
    [InlineData(new byte[] { 100, 100, 100 }, "[p0 p1 p2]")]
    [InlineData(new byte[] { 50, 60, 70, 60 }, "[p2] [p1 p3] [p0]")]
    public void Handlers_with_callbacks_run_in_groups_of_equal_priority_highest_first_in_registration_order(byte[] priorities, string groups)
    {
        var held = new Dictionary<string, Action>();
        for (int i = 0; i < priorities.Length; i++)
            Holding("p" + i, priorities[i], held);
        Dispatch(Move);
        var seen = new List<string>();
        // Each pass handles one group: Dispatch started the first, and the Update at the end of a
        // pass starts the next or completes the event.
        while (_completed == 0)
        {
            var group = _trace.ToList();
            _trace.Clear();
            // An empty group here would mean the event is stuck with nobody to answer it, and
            // without this check the loop would never end.
            Assert.NotEmpty(group);
            seen.Add("[" + string.Join(" ", group) + "]");
            // Nothing moves on while one of the group still holds the event.
            _dispatcher.Update(0.1f);
            Assert.Empty(_trace);
            foreach (var name in group)
                held[name]();
            // Calling back only marks the handlers as done; this Update notices it and moves the
            // event on.
            _dispatcher.Update(0.1f);
        }
        Assert.Equal(groups, string.Join(" ", seen));
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Immediate_handlers_all_run_first_and_an_event_without_callbacks_finishes_inside_dispatch()
    {
        var held = new Dictionary<string, Action>();
        var first = new MoveSuccessfulSubscriber(_dispatcher) { OnMoveSuccessful = _ => _trace.Add("immediate 1"), Enabled = true };
        Holding("callback", 200, held);
        var second = new MoveSuccessfulSubscriber(_dispatcher) { OnMoveSuccessful = _ => _trace.Add("immediate 2"), Enabled = true };
        Dispatch(Move);
        // The callback subscriber was registered between the two immediate ones, yet it comes
        // last: the immediate pass covers both of them before any handler with a callback starts.
        Assert.Equal(["immediate 1", "immediate 2", "callback"], _trace);
        held["callback"]();
        _dispatcher.Update(0f);
        Assert.Equal(1, _completed);

        // Only immediate handlers, or nobody at all (no subscriber kind exists for a move announcement).
        Dispatch(new ParticipantExhaustedDelta(0, 0));
        // No Update came between, so completion was reported before Dispatch returned.
        Assert.Equal(2, _completed);
        Dispatch(new RoundStartedDelta(3));
        Assert.Equal(3, _completed);
        Assert.False(_dispatcher.IsBusy);
    }

    [Fact]
    public void A_callback_called_inside_its_start_finishes_at_the_next_update_and_a_second_or_late_call_does_nothing()
    {
        var quick = new MoveSuccessfulSubscriber(_dispatcher) { Enabled = true };
        Action? kept = null;
        // The callback is called before the handler returns, then kept so that it can be called
        // again during the next event.
        quick.OnMoveSuccessfulWithCallback = (_, done) => { done(); kept = done; };
        Dispatch(Move);
        // Completion waits for Update even though the handler has already called back, so an event
        // held by a callback handler does not finish inside Dispatch.
        Assert.Equal(0, _completed);
        _dispatcher.Update(0f);
        Assert.Equal(1, _completed);

        // The next event: the old callback, called again, must not finish it for the handler now holding it.
        quick.OnMoveSuccessfulWithCallback = (_, done) => kept!.Invoke();
        Dispatch(Move);
        _dispatcher.Update(0f);
        // The handler called only the first event's callback and ignored its own, so the second
        // event is still held and the count stays at 1.
        Assert.Equal(1, _completed);
        Assert.False(quick.SequenceDispatchComplete);
    }

    [Fact]
    public void A_handler_that_removes_itself_while_it_runs_is_finished_by_its_subscriber()
    {
        var sub = new MoveSuccessfulSubscriber(_dispatcher) { Enabled = true };
        // The handler never calls its callback. Clearing itself has to count as finishing, or the
        // event would wait for an answer that cannot come.
        sub.OnMoveSuccessfulWithCallback = (_, done) => sub.OnMoveSuccessfulWithCallback = null;
        Dispatch(Move);
        _dispatcher.Update(0f);
        Assert.Equal(1, _completed);
        // A subscriber with nothing stored registers all the same and is skipped in every pass.
        var empty = new MoveSuccessfulSubscriber(_dispatcher) { Enabled = true };
        // Registration depends on being enabled and not on having a handler.
        Assert.Equal(1, _dispatcher.RecordCount(empty));
        Dispatch(Move);
        // The first subscriber cleared its handler and the second never had one, so nobody holds
        // this event and it completes without an Update.
        Assert.Equal(2, _completed);
    }

    [Fact]
    public void A_switched_off_subscriber_receives_nothing_and_one_that_leaves_while_holding_lets_the_event_go_on()
    {
        var held = new Dictionary<string, Action>();
        var off = Holding("off", 100, held);
        off.Enabled = false;
        // Switching off removes the record at once, with no Update needed.
        Assert.Equal(0, _dispatcher.RecordCount(off));
        Dispatch(Move);
        Assert.Empty(_trace);
        Assert.Equal(1, _completed);

        var leaving = Holding("leaving", 100, held);
        Dispatch(Move);
        // The subscriber leaves without calling back, so the next Update must let the event go on
        // without it.
        leaving.Enabled = false;
        _dispatcher.Update(0f);
        Assert.Equal(2, _completed);
    }

    [Fact]
    public void Prioritize_keeps_one_record_and_switching_off_leaves_none()
    {
        var held = new Dictionary<string, Action>();
        var a = Holding("a", 100, held);
        Holding("b", 150, held);
        // With its first priority of 100, a would run after b at 150; raised to 200 it runs before
        // it. Registering it again must neither add a second record nor undo the new place.
        _dispatcher.PrioritizeSubscriber(a, 200);
        _dispatcher.RegisterSubscriber(a);
        Assert.Equal(1, _dispatcher.RecordCount(a));
        Dispatch(Move);
        // Only a has started, because b belongs to a lower group and waits until a has called back
        // and an Update has passed.
        Assert.Equal(["a"], _trace);
        held["a"]();
        _dispatcher.Update(0f);
        held["b"]();
        _dispatcher.Update(0f);
        Assert.Equal(1, _completed);
        a.Enabled = false;
        Assert.Equal(0, _dispatcher.RecordCount(a));
        // Prioritising a subscriber without a record adds one.
        _dispatcher.PrioritizeSubscriber(a, 10);
        Assert.Equal(1, _dispatcher.RecordCount(a));
    }

    [Fact]
    public void A_handler_that_never_calls_back_is_finished_by_the_watchdog_with_an_error()
    {
        var held = new Dictionary<string, Action>();
        Holding("stuck", 100, held);
        Holding("after", 50, held);
        Dispatch(Move);
        // 100 frames of 0.1 s make 10 s, still below the watchdog's 12 s, so the first handler
        // keeps the event.
        for (int frame = 0; frame < 100; frame++)
            _dispatcher.Update(0.1f);
        Assert.Equal(["stuck"], _trace);
        Assert.Equal(0, _completed);
        // Up to 3 s more carries the wait past 12 s, with room for rounding in the added frame
        // times. The loop stops as soon as the second handler starts, so that one can answer well
        // inside its own time.
        for (int frame = 0; frame < 30 && _trace.Count == 1; frame++)
            _dispatcher.Update(0.1f);
        Assert.Equal(["stuck", "after"], _trace);
        // The error names the subscriber, the kind of event and the time it was held, so the view
        // at fault can be found from the log.
        Assert.True(_log.Has("error", "MoveSuccessfulSubscriber held MOVE_SUCCESSFUL for 12 s without calling back"));
        held["after"]();
        _dispatcher.Update(0.1f);
        Assert.Equal(1, _completed);
        // The stuck handler's callback, called at last, is too late to matter.
        held["stuck"]();
        Assert.False(_dispatcher.IsBusy);
    }

    [Fact]
    public void A_handler_waiting_on_the_player_holds_its_event_past_the_watchdog_without_an_error()
    {
        var held = new Dictionary<string, Action>();
        // The flag is set after the subscriber was enabled but before the event is dispatched, and
        // still takes effect.
        Holding("summary", 10, held).WaitsOnPlayer = true;
        Dispatch(Move);
        // 600 frames of 0.1 s make 60 s, five times the watchdog's limit.
        for (int frame = 0; frame < 600; frame++)
            _dispatcher.Update(0.1f);
        Assert.True(_dispatcher.IsBusy);
        Assert.True(_dispatcher.WaitingOnPlayer);
        Assert.Equal(0, _log.Count("error"));
        held["summary"]();
        _dispatcher.Update(0.1f);
        Assert.Equal(1, _completed);
        // The flag describes the event being held now, so it drops once that event completes,
        // though the subscriber keeps its setting.
        Assert.False(_dispatcher.WaitingOnPlayer);

        // Beside a view that never calls back, the watchdog still finishes that view.
        Holding("stuck", 10, held);
        Dispatch(Move);
        // The summary subscriber is still enabled at the same priority, so both hold this event in
        // one group. After 13 s the stuck one must be reported although the other is allowed to
        // wait.
        for (int frame = 0; frame < 130; frame++)
            _dispatcher.Update(0.1f);
        Assert.True(_log.Has("error", "MoveSuccessfulSubscriber held MOVE_SUCCESSFUL"));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_event_still_completes()
    {
        // One handler throws in the immediate pass and the other in the callback pass, so both
        // ways of calling a handler are covered.
        var view = new MoveSuccessfulSubscriber(_dispatcher) { OnMoveSuccessful = _ => throw new InvalidOperationException("view broke"), Enabled = true };
        var animation = new MoveSuccessfulSubscriber(_dispatcher) { OnMoveSuccessfulWithCallback = (_, _) => throw new InvalidOperationException("animation broke"), Enabled = true };
        Dispatch(Move);
        _dispatcher.Update(0f);
        Assert.Equal(1, _completed);
        // One error for each throw: the first neither stops the second handler from running nor
        // hides its error.
        Assert.Equal(2, _log.Count("error"));
        // The view stays enabled after its failure, and the animation counts as finished although
        // its callback was never called.
        Assert.True(view.Enabled && animation.SequenceDispatchComplete);
    }

    [Fact]
    public void An_event_of_another_record_type_is_refused_by_the_subscriber()
    {
        var sub = new EnergyModifiedSubscriber(_dispatcher) { OnEnergyModified = _ => _trace.Add("passed on") };
        // BeginDispatch is called directly, past the dispatcher's choice by kind, to hand an
        // energy change caused by an effect to the subscriber for changes caused by a move.
        var error = Assert.Throws<InvalidCastException>(() => sub.BeginDispatch(new EnergyModifiedByEffectDelta(0, 0, 10, 5, 1)));
        Assert.Contains("instead of a EnergyModifiedByMoveDelta", error.Message, StringComparison.Ordinal);
        Assert.Empty(_trace);
    }

    [Fact]
    public void Restoration_sets_fighters_first_then_kinds_in_order_and_calls_a_kind_with_nothing_once_with_none()
    {
        // The two fighters differ in HP, 40 and 30, so a restored energy value shows whose it is.
        var red = new Duzaviz { DuzavizID = 1, Level = 5, MaxLevel = 10, HP = 40, EquippedMoveIDs = [10] };
        var blue = new Duzaviz { DuzavizID = 1, Level = 5, MaxLevel = 10, HP = 30, EquippedMoveIDs = [10] };
        var spec = new BattleSpec
        {
            Squads =
            [
                new SquadSpec { Team = SquadSpec.TeamCode.RED, Participants = [red], OriginalDuzavizs = [red] },
                new SquadSpec { Team = SquadSpec.TeamCode.BLUE, Participants = [blue], OriginalDuzavizs = [blue] },
            ],
            Duzavizs = [new DuzavizSpecies(1) { TypeID = 1 }],
            Moves = [new MoveDef { MoveID = 10, MoveType = 1, Category = MoveCategory.ATTACK, Power = 10 }],
        };
        var battle = new BattleController(spec, BattleXpValues.Default);

        var added = new ParticipantAddedSubscriber(_dispatcher) { OnParticipantAddedRestored = (_, d) => _trace.Add("added " + (d == null ? "none" : d.SquadID.ToString(CultureInfo.InvariantCulture))), Enabled = true };
        var energy = new EnergyModifiedSubscriber(_dispatcher) { OnEnergyModifiedRestored = (_, d) => _trace.Add("energy " + (d == null ? "none" : d.FinalValue.ToString(CultureInfo.InvariantCulture))), Enabled = true };
        var fighting = new ParticipantFightingSubscriber(_dispatcher) { OnParticipantFightingRestored = (_, d) => _trace.Add("fighting " + (d == null ? "none" : d.SquadID.ToString(CultureInfo.InvariantCulture))), Enabled = true };
        // The handler also checks that it is given the very same set-up object and adds to its
        // trace entry if it is not.
        var winner = new WinnerFoundSubscriber(_dispatcher) { OnWinnerFoundRestored = (s, d) => _trace.Add("winner " + (d == null ? "none" : "some") + (ReferenceEquals(s, spec) ? "" : " other set-up")), Enabled = true };

        // Before the first round the battle holds nothing: every handler once, with none.
        _dispatcher.InitializeState(new BattleRestoration(battle.State));
        // The order is not that of registration, which was added, energy, fighting, winner.
        Assert.Equal(["fighting none", "added none", "energy none", "winner none"], _trace);

        _trace.Clear();
        battle.StartBattle();
        // The events of the start are cleared, so the views must be restored from the battle's
        // state and not by replaying them.
        battle.State.ClearDeltas();
        _dispatcher.InitializeState(new BattleRestoration(battle.State));
        // Red is squad 0 and blue squad 1; both fighters are set before another kind is restored.
        Assert.Equal("fighting 0", _trace[0]);
        Assert.Equal("fighting 1", _trace[1]);
        Assert.Contains("energy 40", _trace);
        // The battle has only started, so there is no winner, and that handler is still called
        // once, with none.
        Assert.Equal("winner none", _trace[^1]);
        _ = (added, energy, fighting, winner);
    }

    [Fact]
    public void Every_subscriber_kind_listens_for_its_own_kind_and_kinds_without_views_have_none()
    {
        int made = 0;
        foreach (var kind in Enum.GetValues<DeltaType>())
        {
            var sub = BattleDeltaSubscribers.Create(kind, _dispatcher);
            // For these kinds the factory returns null, so code that goes through the whole enum
            // must be ready for it.
            if (kind is DeltaType.INVALID or DeltaType.MOVE_ANNOUNCED or DeltaType.STATUS_EFFECT_PREVENTED or DeltaType.PARTICIPANT_EVOLVED
                or DeltaType.BATTLE_SUMMARY_AVAILABLE)
            {
                Assert.Null(sub);
                continue;
            }
            Assert.NotNull(sub);
            Assert.Equal(kind, sub.ListeningForType());
            Assert.Equal(BattleDeltaDispatcher.DEFAULT_PRIORITY, sub.DesiredPriority);
            made++;
        }
        // Guards the number of kinds with a subscriber: a new kind changes it, and this count or
        // the list of exceptions above must change too.
        Assert.Equal(26, made);
    }
}
