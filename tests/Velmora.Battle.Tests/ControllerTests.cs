/*
 * Plays short battles against BattleController and compares the event texts they give back.
 * Fixture.Started hands over a battle that has begun and whose opening events are already gone, so
 * what a test reads comes from its own requests. An exchange needs an answer from both squads: the
 * first Submit only queues a choice, and the second one runs the exchange and returns its events.
 * Listings and refusals are answered at once. CountingRandom records the draws, and LogCapture
 * collects log lines prefixed "E:" or "W:", so tests can also check that nothing was drawn or
 * logged.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Battle.Tests;

public class ControllerTests
{
    /// <summary>
    /// Texts that show a squad's action being carried out; a swap shows as
    /// PARTICIPANT_STOPPED_FIGHTING. RECHARGE_ENERGY_ANNOUNCED does not contain the recharge entry
    /// here, so a mere announcement is not taken for the action.
    /// </summary>
    private static readonly string[] ActionEvents = ["MOVE_SUCCESSFUL", "RECHARGE_ENERGY_ATTEMPTED", "PARTICIPANT_STOPPED_FIGHTING", "RUN_ATTEMPTED"];

    /// <summary>
    /// Builds the request for participant 0 of the squad. "move" uses move slot 2, and "swap"
    /// brings in participant 1, so the squad needs an able second duzaviz. An unknown word throws
    /// instead of quietly testing another action.
    /// </summary>
    private static BattleRequest Choice(string choice, byte squad) => choice switch
    {
        "move" => Fixture.Move(squad, 0, 2),
        "recharge" => Fixture.Request(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, squad, 0, 1),
        "swap" => Fixture.Request(RequestType.SWAP_DUZAVIZS, squad, 0, 1),
        "run" => Fixture.Request(RequestType.RUN, squad),
        _ => throw new ArgumentOutOfRangeException(nameof(choice)),
    };

    /// <summary>
    /// Red's choice is submitted first in every row, so a row that expects squad 1 also shows that
    /// the order of submission does not decide. The last two columns are the squad that acts first
    /// and the number of integer draws: a tie costs one draw in player-against-player and none
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData("move", 30, "move", 20, false, false, null, 0, 0)]    // the faster acts first
    [InlineData("move", 20, "move", 30, false, false, null, 1, 0)]
    [InlineData("move", 25, "move", 25, false, false, null, 0, 0)]    // equal speed: squad 0 outside player-against-player
    [InlineData("move", 25, "move", 25, false, true, 1, 1, 1)]        // player-against-player: the seeded draw decides
    [InlineData("move", 25, "move", 25, false, true, 0, 0, 1)]
    [InlineData("move", 90, "recharge", 10, false, false, null, 1, 0)] // a recharge comes before any move
    [InlineData("move", 90, "swap", 10, false, false, null, 1, 0)]     // and so does a swap
    [InlineData("recharge", 10, "run", 10, false, false, null, 1, 0)]  // a run before both
    [InlineData("run", 10, "run", 90, true, false, null, 0, 0)]        // red's run (3) beats a wild duzaviz's run (2)
    [InlineData("run", 10, "run", 90, false, false, null, 1, 0)]       // both 3: the speed decides
    public void Actions_go_by_priority_then_speed_then_squad_or_draw(string red, byte redSpeed, string blue, byte blueSpeed, bool wild, bool pvp,
        int? draw, int first, int draws)
    {
        // Rows without a draw pass no scripted integers, which fits their expected count of zero
        // integer draws.
        var random = new CountingRandom(integers: draw is { } d ? [d] : null);
        var spec = Fixture.Spec([Fixture.Duzaviz(speed: redSpeed), Fixture.Duzaviz()], [Fixture.Duzaviz(speed: blueSpeed), Fixture.Duzaviz()], wild, pvp);
        var battle = Fixture.Started(spec, random);
        battle.Submit(Choice(red, 0));
        var events = battle.Submit(Choice(blue, 1));
        // First throws when none of the action texts turns up, so a row cannot pass on an exchange
        // in which nobody acted.
        var firstAction = events.First(e => ActionEvents.Any(a => e.Contains(a, StringComparison.Ordinal)));
        Assert.Contains($"SquadID: {first} ", firstAction, StringComparison.Ordinal);
        // Draws of other kinds are recorded too, so only the integer ones are counted. A needless
        // draw would shift the later values taken from the same random source.
        Assert.Equal(draws, random.Draws.Count(x => x.StartsWith("int", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_replacement_goes_blue_first_lists_both_squads_and_does_not_count_as_a_round()
    {
        // Blue's speed of 50 lets it strike before red's 1 HP duzaviz can act. Had red moved
        // first, its events would push the replacement announcement past the offset of 3 used
        // below.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()], [Fixture.Duzaviz(speed: 50), Fixture.Duzaviz()]));
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        // XPLevelUp is the gap between the cubes of two levels: 11 cubed less 10 cubed is 1331 -
        // 1000 = 331. MoveID3 reads 65535 because the duzaviz has three moves and the fourth slot
        // is empty. The fallen duzaviz is listed as well, with CanBattle: False.
        Assert.Equal(
        [
            "BattleDelta REPLACEMENT_REQUIRED: SquadID: 0 ParticipantID: 0",
            "BattleDelta DUZAVIZ_AVAILABLE: SquadID: 0 ParticipantID: 0 DuzavizID: 1 Energy: 0 MaxEnergy: 1 XP: 0 XPLevelUp: 331 Level: 10 CanBattle: False MoveID0: 10 MoveID1: 11 MoveID2: 12 MoveID3: 65535 Slot: 0 NumDuzavizs: 2 ReplacementRequired: True",
            "BattleDelta DUZAVIZ_AVAILABLE: SquadID: 0 ParticipantID: 1 DuzavizID: 1 Energy: 100 MaxEnergy: 100 XP: 0 XPLevelUp: 331 Level: 10 CanBattle: True MoveID0: 10 MoveID1: 11 MoveID2: 12 MoveID3: 65535 Slot: 1 NumDuzavizs: 2 ReplacementRequired: True",
        ], events.Skip(3).Take(3));
        // Two entries for each squad: blue gets its list as well, although its own duzaviz still
        // stands, because it may also change before the battle goes on.
        Assert.Equal(4, events.Count(e => e.Contains("DUZAVIZ_AVAILABLE", StringComparison.Ordinal)));

        battle.Submit(Fixture.Request(RequestType.REQUIRED_SWAP, 0, 0, 1));
        // Red answered first, yet blue's change is carried out first once this request completes
        // the pair. The closing round number is 1 after one fight and one replacement; counting
        // the replacement would have made it 2.
        events = battle.Submit(Fixture.Request(RequestType.REQUIRED_SWAP, 1, 0, 1));
        Assert.Equal(
        [
            "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 1 ParticipantID: 0",
            "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 1 HP: 100",
            "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 0 ParticipantID: 0",
            "BattleDelta PARTICIPANT_FIGHTING: SquadID: 0 ParticipantID: 1 HP: 100",
            "BattleDelta ROUND_STARTED Round: 1",
        ], events);
    }

    [Fact]
    public void Rounds_count_completed_exchanges_and_stop_below_the_not_started_mark()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]));
        for (int i = 0; i < 3; i++)
        {
            battle.Submit(Choice("recharge", 0));
            battle.Submit(Choice("recharge", 1));
        }
        Assert.Equal(3, battle.State.RoundsExecuted);

        // Sets the count directly instead of playing 254 exchanges. The next exchange must report
        // 254 again, since one more step would reach the value that marks a battle as not started.
        battle.State.RoundsExecuted = 254;
        battle.Submit(Choice("recharge", 0));
        Assert.Equal("BattleDelta ROUND_STARTED Round: 254", battle.Submit(Choice("recharge", 1))[^1]);
        var restored = new List<BattleDelta>();
        // A restoration rebuilds events from the state alone. That it yields one ROUND_STARTED
        // shows the state at 254 still reads as a running battle.
        new BattleRestoration(battle.State).GenerateDeltas(BattleDelta.BattleDeltaType.ROUND_STARTED, restored);
        Assert.Single(restored);
    }

    [Fact]
    public void Starting_twice_changes_nothing()
    {
        // Capture begins before the battle is built, so the single warning expected below also
        // shows that the first, proper start logs none.
        var log = LogCapture.Start();
        var spec = Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]);
        var battle = Fixture.Started(spec);
        battle.StartBattle();
        // No event is waiting: Fixture.Started has emptied the queue, and the second StartBattle
        // must not announce the participants again. The session count likewise stays at one.
        Assert.Equal(0, battle.State.DeltaCount);
        Assert.Equal(1, spec.Squads[0].Participants[0].Sessions);
        Assert.Single(log, l => l.StartsWith("W:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opening_announces_every_duzaviz_and_sends_in_the_first_able_one()
    {
        // Built directly rather than through Fixture.Started, which would have removed the opening
        // events under test. Red's slot 0 has 0 HP, so it is announced as exhausted and passed
        // over, and slot 1 is sent in.
        var battle = new BattleController(Fixture.Spec([Fixture.Duzaviz(hp: 0), Fixture.Duzaviz()], [Fixture.Duzaviz(Fixture.Leaf)]), BattleXpValues.Default);
        battle.StartBattle();
        Assert.Equal(
        [
            "BattleDelta PARTICIPANT_ADDED: SquadID: 0 ParticipantID: 0 DuzavizID: 1 Exhausted: True",
            "BattleDelta PARTICIPANT_ADDED: SquadID: 0 ParticipantID: 1 DuzavizID: 1 Exhausted: False",
            "BattleDelta PARTICIPANT_FIGHTING: SquadID: 0 ParticipantID: 1 HP: 100",
            "BattleDelta PARTICIPANT_ADDED: SquadID: 1 ParticipantID: 0 DuzavizID: 2 Exhausted: False",
            "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 0 HP: 100",
            "BattleDelta ROUND_STARTED Round: 0",
        ], Fixture.Drain(battle));
    }

    [Fact]
    public void After_the_game_is_over_every_request_is_refused_silently()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]));
        battle.Submit(Choice("run", 0));
        // This completes the exchange. Red's run goes before blue's move, succeeds and ends the
        // battle, so blue wins without its move deciding anything.
        var events = battle.Submit(Choice("move", 1));
        Assert.Equal(["BattleDelta RUN_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True"], events.Take(1));
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 1 Loser Timed Out: False", events[^1]);
        // Captured only now, so the log covers just the late request. Other refusals write an "E:"
        // line; after the end even a plain listing is turned down without a line or an event.
        var log = LogCapture.Start();
        Assert.False(battle.ProcessRequest(Fixture.Request(RequestType.LIST_REQUESTS, 1), out _));
        Assert.Empty(log);
        Assert.Equal(0, battle.State.DeltaCount);
    }

    [Fact]
    public void A_trapped_duzaviz_shows_swapping_disabled_but_a_swap_is_still_accepted()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz()], [Fixture.Duzaviz()]));
        // The trap is put on the participant directly, so the test depends on no move hitting.
        battle.Squads[0].Participants[0].ActiveEffects.Add(Fixture.Trap);
        Assert.Equal(
        [
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: LIST_MOVES Enabled: True Slot: 0 TotalAvailable: 4",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: RECHARGE_ENERGY Enabled: True Slot: 1 TotalAvailable: 4",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: LIST_DUZAVIZS Enabled: False Slot: 2 TotalAvailable: 4",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: RUN Enabled: True Slot: 3 TotalAvailable: 4",
        ], battle.Submit(Fixture.Request(RequestType.LIST_REQUESTS, 0)));
        // The listing above reports LIST_DUZAVIZS as disabled, but ProcessRequest accepts the swap
        // all the same. A caller that wants to keep a trapped duzaviz in has to act on the Enabled
        // flag itself.
        Assert.True(battle.ProcessRequest(Choice("swap", 0), out _));
    }

    [Fact]
    public void A_time_out_during_a_replacement_loses_at_once_without_waiting_for_the_other_side()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()], [Fixture.Duzaviz(speed: 50)]));
        battle.Submit(Fixture.Move(0, 0, 0));
        battle.Submit(Fixture.Move(1, 0, 0));
        Assert.True(battle.State.ReplacementRequired);
        // Blue has not answered the replacement, yet this one request ends the battle. It passes
        // INVALID_ID as the participant; a time-out that names a participant who isn't battling is
        // refused.
        var events = battle.Submit(Fixture.Request(RequestType.ACTION_TIMEOUT, 0, Constants.INVALID_ID));
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 1 Loser Timed Out: True", events[^1]);
        Assert.True(battle.GameOver);
    }

    [Fact]
    public void Two_exhaustions_in_one_exchange_draw_two_doubles_in_their_order()
    {
        var random = new CountingRandom();
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()]), random);
        var red = battle.Squads[0].Participants[0];
        // Set after the start so that the maximum stays at 100. Building the duzaviz with 5 HP
        // would lower the maximum too, and the poison's share would no longer be 10.
        red.HP = 5;
        red.ActiveEffects.Add(Fixture.Poison); // 10 of its 100 at the end of the exchange
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        Assert.Equal(
            ["BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 1 ParticipantID: 0", "BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 0 ParticipantID: 0"],
            events.Where(e => e.Contains("EXHAUSTED", StringComparison.Ordinal)));
        // The list covers the whole battle, so it holds one double for each exhaustion and nothing
        // else. The speeds differ, so no integer is drawn for the order.
        Assert.Equal(["double", "double"], random.Draws);
        // Both battlers fall, but blue has a second duzaviz left and red has none, so blue wins.
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 1 Loser Timed Out: False", events[^1]);
    }

    /// <summary>
    /// Each row holds the set-up, the request and the message without its "E:" prefix. Red's
    /// indexes matter: 0 battles, 1 is on the bench, 2 is exhausted and 3 or more do not exist.
    /// Move slot 3 is empty, while 9 is out of range. Item 0x7002 is held and appears in decimal as
    /// 28674; item 5 is not held. The message for swap target 7 prints the squad and the
    /// participant, not the 7.
    /// </summary>
    public static TheoryData<string, BattleRequest, string> Refusals => new()
    {
        { "", Fixture.Request(RequestType.LIST_REQUESTS, 5), "IsValidListRequestsRequest called with an invalid squad 5" },
        { "", Fixture.Request(RequestType.LIST_REQUESTS, 0, 3), "IsValidListRequestsRequest called with a defeated or invalid participant 3 on squad 0" },
        { "replacement", Fixture.Request(RequestType.RECHARGE_ENERGY, 0), "IsValidRechargeEnergyRequest called when a Replacement Duzaviz is required for the battle to continue." },
        { "", Fixture.Request(RequestType.LIST_MOVES, 0, 1), "IsValidListMovesRequest called with a participant 0, 1 who isn't battling." },
        { "", Fixture.Request(RequestType.LIST_DUZAVIZS, 0, 2), "IsValidListDuzavizsRequest called with a defeated or invalid participant 2 on squad 0" },
        { "", Fixture.Move(0, 0, 3), "IsValidUseMoveRequest called with a bad move for participant 0, 0 move slot 3" },
        { "", Fixture.Move(0, 0, 9), "IsValidUseMoveRequest called with a bad move for participant 0, 0 move slot 9" },
        { "", Fixture.Request(RequestType.USE_ITEM, 0, 0, 5), "IsValidUseItemRequest called with an item the squad doesn't have 0, 0 item: 5" },
        { "", Fixture.Request(RequestType.USE_ITEM, 0, 0, 0x7002), "IsValidUseItemRequest refused item 28674 of squad 0: Battle Items not implemented yet" },
        { "", Fixture.Request(RequestType.SWAP_DUZAVIZS, 0, 0, 2), "IsValidSwapRequest called trying to swap in an invalid or exhausted duzaviz at index 2" },
        { "", Fixture.Request(RequestType.SWAP_DUZAVIZS, 0, 1, 0), "IsValidSwapRequest called with a participant 0, 1 who isn't battling." },
        { "", Fixture.Request(RequestType.RUN, 0, 1), "IsValidRunRequest called with a participant 0, 1 who isn't battling." },
        { "pvp", Fixture.Request(RequestType.RUN, 0, 7), "IsValidRunRequest called with an invalid participant 7 on squad 0" },
        { "", Fixture.Request(RequestType.REQUIRED_SWAP, 0, 0, 1), "IsValidRequiredSwapRequest called when no replacement is required." },
        { "replacement", Fixture.Request(RequestType.REQUIRED_SWAP, 0, 0, 7), "IsValidRequiredSwapRequest called with an invalid swap target 0, 0" },
        { "replacement", Fixture.Request(RequestType.REQUIRED_SWAP, 0, 1, 1), "IsValidRequiredSwapRequest called with a participant who isn't battling or exhausted 0, 1" },
        { "replacement", Fixture.Request(RequestType.REQUIRED_SWAP, 0, 0, 2), "IsValidRequiredSwapRequest called trying to swap in a duzaviz not able to fight 2" },
        { "replacement", Fixture.Request(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 0, 0, 1), "IsValidContinueAfterRechargeEnergyRequest called when a Replacement Duzaviz is required for the battle to continue." },
        { "", Fixture.Request(RequestType.ACTION_TIMEOUT, 0, 1), "IsValidActionTimeOutRequest called with a participant 0, 1 who isn't battling." },
        { "", Fixture.Request((RequestType)11, 0), "ProcessRequest called with an unknown request type 11" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_logs_its_validator_and_changes_nothing(string setup, BattleRequest request, string message)
    {
        // Red: a battler, a bench member and an exhausted one; it holds one item.
        var spec = Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(), Fixture.Duzaviz(hp: 0)], [Fixture.Duzaviz()], pvp: setup == "pvp");
        // With the item in the squad's inventory, a request for it gets past the ownership check
        // and reaches the later refusal.
        spec.Squads[0].Inventory = [0x7002];
        var battle = Fixture.Started(spec);
        // Raises the flag by hand while red's battler is still healthy, so the replacement rows
        // need no fight beforehand.
        battle.State.ReplacementRequired = setup == "replacement";
        // Taken after the flag is set; an earlier snapshot would differ from the final state in
        // the "replacement" rows even though the request changed nothing.
        var before = BattleStateCodec.ToBytes(battle.State);
        var log = LogCapture.Start();

        Assert.False(battle.ProcessRequest(request, out bool process));
        Assert.False(process);
        Assert.Equal(["E:" + message], log);
        Assert.Equal(before, BattleStateCodec.ToBytes(battle.State));
    }

    [Fact]
    public void Listing_moves_and_duzavizs_answers_from_the_current_state()
    {
        // Effectiveness is worked out against the opponent now fighting, here a Fixture.Leaf, for
        // which move 10 is STRONG. NumMoves counts the filled slots: 3.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(hp: 0)], [Fixture.Duzaviz(Fixture.Leaf)]));
        Assert.Equal(
        [
            "BattleDelta MOVE_AVAILABLE: SquadID: 0 ParticipantID: 0 DuzavizID: 1 MoveID: 10 Effectiveness: STRONG Slot: 0 NumMoves: 3",
            "BattleDelta MOVE_AVAILABLE: SquadID: 0 ParticipantID: 0 DuzavizID: 1 MoveID: 11 Effectiveness: NORMAL Slot: 1 NumMoves: 3",
            "BattleDelta MOVE_AVAILABLE: SquadID: 0 ParticipantID: 0 DuzavizID: 1 MoveID: 12 Effectiveness: NORMAL Slot: 2 NumMoves: 3",
        ], battle.Submit(Fixture.Request(RequestType.LIST_MOVES, 0)));
        var duzavizs = battle.Submit(Fixture.Request(RequestType.LIST_DUZAVIZS, 0));
        // Both entries are refused for different reasons: slot 0 is already fighting and slot 1
        // has 0 HP.
        Assert.Equal(2, duzavizs.Count);
        // Outside a replacement only a bench member can be brought in.
        Assert.All(duzavizs, d => Assert.Contains("CanBattle: False", d, StringComparison.Ordinal));
    }
}
