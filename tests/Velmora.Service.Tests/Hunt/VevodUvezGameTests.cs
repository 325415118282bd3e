/*
 * Drives the hunt game through its player requests and checks its states, shared tally, bonus time
 * and config. Table joins a game to a clock that moves only by Advance, and Send numbers each
 * player's requests. Moving the clock changes nothing by itself, so a test advances it and then
 * sends a request to let the game act on the time passed. Most tests begin with StartFirstRound,
 * which takes the game from joining through the countdown into round index 0.
 */
using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Xunit;

namespace Velmora.Service.Tests.Hunt;

public sealed class VevodUvezGameTests
{
    private sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// A fixed start, so time differences are the same on every run.
        /// </summary>
        private DateTimeOffset _now = new(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => _now;
        public void Advance(double seconds) => _now += TimeSpan.FromSeconds(seconds);
    }

    /// <summary>A game with its own clock and players whose revisions count up by themselves.</summary>
    private sealed class Table
    {
        public readonly StepClock Clock = new();
        public readonly List<string> Log = [];
        public readonly VevodUvezGame Game;
        /// <summary>
        /// The last revision used by each player. It belongs to Table and not to the game, so it
        /// goes on counting when the game forgets a player.
        /// </summary>
        private readonly Dictionary<long, uint> _revisions = [];

        public Table()
        {
            Game = new VevodUvezGame(Clock, Log.Add);
            // Must come before any request. The id is fixed, so the seed made from it is the same
            // on every run.
            Game.Init(Guid.Parse("0b7c6a52-8f0e-4a4e-9b1d-3c2a1f0e9d88"));
        }

        /// <summary>
        /// Defaults describe a client that is up to date: the game's present round, and its config
        /// revision once the game has started, 0 before that. Pass round or config to play a client
        /// that is behind or ahead.
        /// </summary>
        public TownMessage Send(long user, int[]? collected = null, int? round = null, bool remove = false, bool start = false, int? config = null)
        {
            _revisions[user] = _revisions.GetValueOrDefault(user) + 1;
            return Game.HandlePlayerStateRequest(new VevodUvezPlayerStateRequest
            {
                UserId = user,
                Revision = _revisions[user],
                Round = round ?? Game.RoundIndex,
                ConfigRevision = config ?? (Game.State >= VevodUvezGameState.GAME_START ? Game.Config.ConfigRevision : 0),
                IngredientsCollected = collected,
                Remove = remove,
                DebugStartGame = start,
            });
        }

        /// <summary>
        /// Sends again with the revision the player used last, so the game must take it as old. The
        /// player needs an earlier Send, or the lookup throws.
        /// </summary>
        public TownMessage Repeat(long user, int[]? collected) => Game.HandlePlayerStateRequest(new VevodUvezPlayerStateRequest
        {
            UserId = user,
            Revision = _revisions[user],
            Round = Game.RoundIndex,
            ConfigRevision = Game.Config.ConfigRevision,
            IngredientsCollected = collected,
        });

        /// <summary>Four players join, the game starts on the next request, and 15 s later the first round runs.</summary>
        public void StartFirstRound(int players = 4)
        {
            for (var user = 1; user <= players; user++) Send(user);
            // The fourth join only stores the player; it takes one more request to start the game.
            Send(1);
            Assert.Equal(VevodUvezGameState.GAME_START, Game.State);
            // Everyone keeps reporting through the countdown, so nobody falls silent.
            Clock.Advance(8);
            // The 15 seconds are split into 8 and 7 because a player silent for 11 is removed, as
            // another test shows.
            for (var user = 1; user <= players; user++) Send(user);
            Clock.Advance(7);
            for (var user = 1; user <= players; user++) Send(user);
            Assert.Equal(VevodUvezGameState.ROUND_ACTIVE, Game.State);
        }

        /// <summary>The same running totals reported until all of them are credited (a few per report).</summary>
        public void Deliver(long user, params int[] totals)
        {
            // A report credits at most three items, whatever their kinds, so six carry up to 18.
            // Reports after that repeat the same totals and add nothing.
            for (var i = 0; i < 6; i++) Send(user, totals);
        }
    }

    [Fact]
    public void Init_gives_the_default_rounds_a_stable_seed_and_an_empty_tally()
    {
        var table = new Table();
        var config = table.Game.Config;
        Assert.Equal(VevodUvezGame.SeedOf(table.Game.GameId), config.RandomSeed);
        // The seed depends on the id alone: a Guid parsed anew from the same text gives the same
        // number.
        Assert.Equal(VevodUvezGame.SeedOf(table.Game.GameId), VevodUvezGame.SeedOf(Guid.Parse("0b7c6a52-8f0e-4a4e-9b1d-3c2a1f0e9d88")));
        Assert.Equal([0, 0, 0, 0, 0], table.Game.IngredientsCollected);
        Assert.Equal(VevodUvezGameState.NONE, table.Game.State);
        // The third round is the last, so completing it adds no time.
        Assert.Equal([120, 120, 0], config.Rounds.Select(r => r.TimeBonusComplete));
        Assert.Equal([300, 400, 500], config.Rounds.Select(r => r.RewardCoins));

        var empty = new VevodUvezGame(new StepClock(), _ => { });
        empty.Init(Guid.Empty);
        Assert.Equal(Guid.Empty, empty.GameId);
        // With an empty id the game doesn't use the seed made from it, although GameId itself
        // stays empty.
        Assert.NotEqual(VevodUvezGame.SeedOf(Guid.Empty), empty.Config.RandomSeed);
    }

    [Fact]
    public void The_game_starts_on_the_request_after_the_fourth_player_is_stored_and_sends_its_config_once_started()
    {
        var table = new Table();
        for (var user = 1; user <= 4; user++)
        {
            // The fourth answer, too, still says PRE_GAME_START and carries no config.
            var answer = Assert.IsType<VevodUvezGameStateMessage>(table.Send(user));
            Assert.Equal("PRE_GAME_START", answer.State);
            Assert.Equal(string.Empty, answer.GameConfig);
        }

        var started = Assert.IsType<VevodUvezGameStateMessage>(table.Send(2, config: 0));
        Assert.Equal("GAME_START", started.State);
        var config = VevodUvezGameConfig.Parse(started.GameConfig);
        Assert.NotNull(config);
        Assert.Equal(table.Game.Config.RandomSeed, config.RandomSeed);
        // During the countdown the state timer runs while the game's 120 seconds stand still; they
        // are spent from the first round on.
        Assert.False(started.GameTimer!.Running);
        Assert.Equal(120, started.GameTimer.MaxSeconds);
        Assert.True(started.StateTimer!.Running);

        // A client holding the current config is not sent it again.
        Assert.Equal(string.Empty, Assert.IsType<VevodUvezGameStateMessage>(table.Send(3)).GameConfig);
    }

    [Fact]
    public void One_player_never_starts_by_count_but_a_forced_start_does()
    {
        var table = new Table();
        // Six requests are more than the four players needed, but they come from one player, and
        // it is players that count.
        for (var i = 0; i < 6; i++) table.Send(1);
        Assert.Equal(VevodUvezGameState.PRE_GAME_START, table.Game.State);
        table.Send(1, start: true);
        Assert.Equal(VevodUvezGameState.GAME_START, table.Game.State);
    }

    [Theory]
    [InlineData(1, 0)] // a round ahead of the game
    [InlineData(0, 2)] // a config newer than the game's
    [InlineData(0, 1)] // a config while the game has not started
    public void A_request_inconsistent_with_the_game_is_answered_with_an_error_and_changes_nothing(int round, int config)
    {
        var table = new Table();
        // A valid join first, so there is a revision the refused request could have changed.
        table.Send(1);
        var revision = table.Game.Revision;
        var error = Assert.IsType<VevodUvezErrorMessage>(table.Send(2, round: round, config: config));
        Assert.Equal(table.Game.GameId, error.GameId);
        Assert.Equal(0, error.ErrorCode);
        Assert.Equal(revision, table.Game.Revision);
        // The refused request was player 2's first, and it must not make them a player.
        Assert.False(table.Game.Players.ContainsKey(2));
    }

    [Fact]
    public void Running_totals_credit_only_their_growth_and_an_old_revision_changes_nothing()
    {
        var table = new Table();
        table.StartFirstRound();
        table.Send(1, [2, 0, 0, 0, 0]);
        // A new revision with the same total of 2: growth is 0, so the tally stays at 2.
        table.Send(1, [2, 0, 0, 0, 0]);
        Assert.Equal(2, table.Game.IngredientsCollected[0]);
        // A total of 3 would add one and end the round, but the revision has been used already, so
        // the report is ignored.
        table.Repeat(1, [3, 0, 0, 0, 0]);
        Assert.Equal(2, table.Game.IngredientsCollected[0]);
        // Totals are kept per player: this 1 adds to the other player's 2 and reaches the 3 that
        // round 1 needs.
        table.Send(2, [1, 0, 0, 0, 0]);
        Assert.Equal(VevodUvezGameState.ROUND_END, table.Game.State);
    }

    [Fact]
    public void Deliveries_beyond_the_need_become_bonus_time()
    {
        var table = new Table();
        table.StartFirstRound();
        table.Send(1, [2, 0, 0, 0, 0]);
        // The clock stands still between here and the check, so the whole difference is time that
        // was credited.
        var before = table.Game.GameSecondsLeft;
        table.Send(2, [3, 0, 0, 0, 0]);
        Assert.Equal(3, table.Game.IngredientsCollected[0]);
        // 2 + 3 = 5 delivered against a need of 3 leaves two extra, worth 10 seconds each.
        Assert.Equal(2, table.Game.BonusCount);
        // 120 s for the completed round on top of the 20 s for the two extra.
        Assert.Equal(before + 20 + 120, table.Game.GameSecondsLeft, 2);

        var round2 = new Table();
        round2.StartFirstRound();
        round2.Send(1, [0, 2, 0, 0, 0]); // a kind round 1 does not need is all surplus
        Assert.Equal(0, round2.Game.IngredientsCollected[1]);
        Assert.Equal(2, round2.Game.BonusCount);
    }

    [Fact]
    public void A_bonus_during_the_round_end_keeps_the_clock_paused()
    {
        var table = new Table();
        table.StartFirstRound();
        table.Send(1, [3, 0, 0, 0, 0]);
        Assert.Equal(VevodUvezGameState.ROUND_END, table.Game.State);
        // The need is already met, so an item arriving in the pause between rounds counts as a
        // bonus. Its added time must not set the clock running again.
        table.Send(2, [1, 0, 0, 0, 0], round: 0);
        Assert.Equal(1, table.Game.BonusCount);
        Assert.False(table.Game.GameTimer!.Running);
        var left = table.Game.GameSecondsLeft;
        // Four seconds, as after five the next request would start round two and with it the
        // clock.
        table.Clock.Advance(4);
        table.Send(3);
        Assert.Equal(left, table.Game.GameSecondsLeft, 2);
    }

    [Fact]
    public void A_player_forgotten_for_silence_who_comes_back_is_not_credited_the_round_again()
    {
        var table = new Table();
        table.StartFirstRound(players: 5);
        table.Send(5, [2, 0, 0, 0, 0]);
        // Longer than a player may stay silent. The removal happens on the next request, here that
        // of player 1.
        table.Clock.Advance(11);
        table.Send(1);
        Assert.False(table.Game.Players.ContainsKey(5));
        Assert.Contains(table.Log, l => l.StartsWith("[VevodUvezGame] Removed Inactive Player ", StringComparison.Ordinal));
        // The log may say that a player was removed, but not which one.
        Assert.DoesNotContain(table.Log, l => l.Contains("Player 5", StringComparison.Ordinal));

        table.Send(5, [2, 0, 0, 0, 0]);
        // The game still knows that player 5 was credited 2. Crediting them again would make 4,
        // seen as a tally of 3 and a bonus of 1.
        Assert.Equal(2, table.Game.IngredientsCollected[0]);
        Assert.Equal(0, table.Game.BonusCount);
    }

    [Fact]
    public void Oversized_counts_are_clamped_to_what_one_player_can_carry_and_the_rest_waits_for_later_reports()
    {
        var table = new Table();
        table.StartFirstRound();
        var before = table.Game.GameSecondsLeft;
        // One report carries three items at most, counted over all kinds. The first kind uses them
        // up, so the second gets none and no bonus arises; the negative count takes nothing away.
        table.Send(1, [int.MaxValue, int.MaxValue, -5, 0, 0]);
        Assert.Equal(3, table.Game.IngredientsCollected[0]);
        Assert.Equal(0, table.Game.BonusCount);
        Assert.Equal(before + 120, table.Game.GameSecondsLeft, 2);

        // A lost report loses nothing: five delivered at once arrive over two reports.
        var late = new Table();
        late.StartFirstRound();
        // Round 1 doesn't need the fifth kind, so the bonus shows how much was credited: 3 of the
        // 5 now, the other 2 with the next report, and then nothing.
        late.Send(1, [0, 0, 0, 0, 5]);
        Assert.Equal(3, late.Game.BonusCount);
        late.Send(1, [0, 0, 0, 0, 5]);
        Assert.Equal(5, late.Game.BonusCount);
        late.Send(1, [0, 0, 0, 0, 5]);
        Assert.Equal(5, late.Game.BonusCount);
    }

    [Fact]
    public void Three_rounds_complete_the_game_and_a_late_report_of_the_last_round_does_not_throw()
    {
        var table = new Table();
        table.StartFirstRound();
        table.Deliver(1, 3, 0, 0, 0, 0);
        // The next round starts on the first request five seconds after the last one ended, and
        // the tally begins again at zero.
        table.Clock.Advance(5);
        table.Send(2);
        Assert.Equal((VevodUvezGameState.ROUND_ACTIVE, 1), (table.Game.State, table.Game.RoundIndex));
        Assert.Equal([0, 0, 0, 0, 0], table.Game.IngredientsCollected);
        table.Deliver(1, [3, 3, 0, 0, 0]);
        // Together the two players bring 5, 3 and 3, which ends round two.
        table.Deliver(2, [2, 0, 3, 0, 0]);
        Assert.Equal(VevodUvezGameState.ROUND_END, table.Game.State);
        table.Clock.Advance(5);
        table.Send(3);
        table.Deliver(1, [3, 2, 2, 1, 1]);
        table.Deliver(2, [3, 3, 3, 2, 2]);
        table.Deliver(3, [3, 0, 0, 0, 0]);
        // The three players have brought 9, 5, 5, 3 and 3 so far. The one item from player 4 makes
        // the first kind 10 and completes the game.
        Assert.Equal(VevodUvezGameState.ROUND_ACTIVE, table.Game.State);
        table.Deliver(4, [1, 0, 0, 0, 0]);
        Assert.Equal(VevodUvezGameState.COMPLETE, table.Game.State);
        // The index now stands one past the last round, whose index is 2. Reports for index 3 or 2
        // must be answered without looking up a round that isn't there.
        Assert.Equal(3, table.Game.RoundIndex);
        Assert.False(table.Game.GameTimer!.Running);

        var answer = Assert.IsType<VevodUvezGameStateMessage>(table.Send(4, [9, 9, 9, 9, 9], round: 3));
        Assert.Equal("COMPLETE", answer.State);
        table.Send(4, [9, 9, 9, 9, 9], round: 2);
        Assert.Equal(VevodUvezGameState.COMPLETE, table.Game.State);
    }

    [Fact]
    public void When_the_clock_runs_out_in_round_two_the_game_ends_with_one_completed_round()
    {
        var table = new Table();
        table.StartFirstRound();
        table.Deliver(1, 3, 0, 0, 0, 0);
        table.Clock.Advance(5);
        table.Send(1);
        // Round one added 120 seconds to the untouched 120, and the pause cost none. Of these 240
        // seconds one is left after 239, so the round still runs; two more seconds use it up.
        table.Clock.Advance(239);
        table.Send(1);
        Assert.Equal(VevodUvezGameState.ROUND_ACTIVE, table.Game.State);
        table.Clock.Advance(2);
        var revision = table.Game.Revision;
        table.Send(1);
        // The index stays at 1, the number of rounds completed, because round two was not
        // finished.
        Assert.Equal((VevodUvezGameState.COMPLETE, 1), (table.Game.State, table.Game.RoundIndex));
        Assert.Null(table.Game.StateTimer);
        Assert.True(table.Game.Revision > revision);
    }

    /// <summary>
    /// The rows sit on the edges of the team sizes: 5 and 6, then 10 and 11. Needs double from 6
    /// players and triple from 11, so 5, 3, 3 becomes 10, 6, 6 and then 15, 9, 9. Coins and levels
    /// rise more slowly, from 400 to 600 to 800 in round two.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, 3, 3, 0, 0 }, 400, 0.5f, new[] { 10, 5, 5, 3, 3 }, 500, 0.75f)]
    [InlineData(6, new[] { 10, 6, 6, 0, 0 }, 600, 0.75f, new[] { 20, 10, 10, 6, 6 }, 750, 1.0f)]
    [InlineData(10, new[] { 10, 6, 6, 0, 0 }, 600, 0.75f, new[] { 20, 10, 10, 6, 6 }, 750, 1.0f)]
    [InlineData(11, new[] { 15, 9, 9, 0, 0 }, 800, 1.0f, new[] { 30, 15, 15, 9, 9 }, 1000, 1.25f)]
    public void The_first_completed_round_scales_the_later_rounds_to_the_team(int players, int[] need2, int coins2, float levels2, int[] need3, int coins3, float levels3)
    {
        var table = new Table();
        table.StartFirstRound(players);
        // Three items complete round one for any team size; it is this completion that rewrites
        // the later rounds.
        table.Deliver(1, 3, 0, 0, 0, 0);
        var config = table.Game.Config;
        // The first config has revision 1. The rewrite raises it to 2, which is how the game knows
        // that a client reporting 1 needs the new one.
        Assert.Equal(2, config.ConfigRevision);
        Assert.Equal([3, 0, 0, 0, 0], config.Rounds[0].RequiredIngredientCounts);
        Assert.Equal(need2, config.Rounds[1].RequiredIngredientCounts);
        Assert.Equal((coins2, levels2), (config.Rounds[1].RewardCoins, config.Rounds[1].RewardDuzavizLevels));
        Assert.Equal(need3, config.Rounds[2].RequiredIngredientCounts);
        Assert.Equal((coins3, levels3), (config.Rounds[2].RewardCoins, config.Rounds[2].RewardDuzavizLevels));

        // A client with the first config is sent the new one.
        var answer = Assert.IsType<VevodUvezGameStateMessage>(table.Send(2, config: 1));
        Assert.Equal(need2, VevodUvezGameConfig.Parse(answer.GameConfig)!.Rounds[1].RequiredIngredientCounts);
    }

    [Fact]
    public void A_player_who_sends_remove_is_forgotten_at_the_next_request()
    {
        var table = new Table();
        table.Send(1);
        table.Send(2);
        table.Send(2, remove: true);
        // The request itself only marks the player, who is still listed until another request
        // comes in.
        Assert.True(table.Game.Players[2].MarkedForRemoval);
        table.Send(1);
        Assert.False(table.Game.Players.ContainsKey(2));
    }

    /// <summary>
    /// Parse answers null instead of throwing, both for text that isn't JSON and for valid JSON
    /// without rounds or without the counts a round needs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"Rounds\":[]}")]
    [InlineData("{\"Rounds\":[{\"RequiredIngredientCounts\":null}]}")]
    public void A_config_the_hunt_cannot_play_is_not_parsed(string json) => Assert.Null(VevodUvezGameConfig.Parse(json));
}
