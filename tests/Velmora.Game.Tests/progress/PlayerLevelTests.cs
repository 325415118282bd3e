/*
 * Drives PlayerLevelController against World, the fixture's record of the service, popups and
 * analytics. An award is multiplied, walked up the table and sent to the service at once, and a
 * reward popup is opened; the displayed level follows later, as queued steps fill the bar and open
 * a level-up popup for each level. Tests therefore check the service values directly but step the
 * host before checking the display. With HoldPopups on, confirmations wait in PendingPopups until
 * a test calls them, and the window counts in World tell the controller which windows are still
 * open.
 */
using Qel.Adventure;
using Qel.Velmora.Progression;
using Velmora.Engine;

namespace Velmora.Game.Tests.Progress;

/// <summary>Experience awards: the multiplier, the level walk with its rewards, the reward flow and the display queue.</summary>
public sealed class PlayerLevelTests : ProgressFixture
{
    // Levels 1 to 6; level n pays 10 n coins, level 4 also item 500 and level 2 the title 901.
    private static PlayerProgressionSettings Table() => new(
    [
        new PlayerLevel(30), new PlayerLevel(40, 20, [901]), new PlayerLevel(50, 30), new PlayerLevel(60, 40, [500]),
        new PlayerLevel(70, 50), new PlayerLevel(0, 60),
    ]);

    /// <summary>
    /// Puts a controller at the given level and experience. World and Settings must be filled
    /// before the step, in which the controller starts and reads them. The calls made while
    /// starting are cleared, so a test sees those of its own awards.
    /// </summary>
    private PlayerLevelController Start(int level, int xp, PlayerProgressionSettings? table = null)
    {
        World.LevelValue = level;
        World.XpValue = xp;
        var controller = new SceneObject("PlayerLevelController").Add<PlayerLevelController>();
        controller.Settings = table ?? Table();
        Host.Step();
        World.Calls.Clear();
        return controller;
    }

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    /// <summary>
    /// Second row: 40 + 80 = 120; level 3 takes 50 and level 4 takes 60, leaving 10 of the 70 on
    /// level 5, a last fill of about 0.143. Third row: 90 less 70 leaves 20, which is dropped
    /// because level 6 is the highest. In the last row 35 stays below 50, so no step is queued.
    /// </summary>
    [Theory]
    // The experience earned goes to the service as a gain, then what the new levels take of it; each
    // level's coins are a reward of their own, which the service grants once it has the level.
    [InlineData(3, 40, 25, 4, 15, "(4, 0.25)", "xp 65|level 4|coins 40|xp 15")]
    [InlineData(3, 40, 80, 5, 10, "(4, 1) (5, 0.14285715)", "xp 120|level 5|coins 40|coins 50|xp 10")]
    [InlineData(5, 60, 30, 6, 0, "(6, 0)", "xp 90|level 6|coins 60|xp 0")]
    [InlineData(3, 10, 25, 3, 35, "", "xp 35")]
    public void The_walk_up_the_table_pays_each_level_and_queues_one_step_per_level(int level, int xp, int award, int newLevel, int newXp, string steps, string calls)
    {
        var controller = Start(level, xp);
        PlayerLevelController.AddXP(award);
        Assert.Equal((newLevel, newXp), (World.LevelValue, World.XpValue));
        Assert.Equal(steps, PlayerLevelController.Describe(controller.NextTweens));
        // Keeps the level, experience and coin calls in their order; popup, leaderboard and item
        // calls are left out.
        var service = World.Calls.Where(c => c.StartsWith("level ", StringComparison.Ordinal) || c.StartsWith("xp ", StringComparison.Ordinal) || c.StartsWith("coins ", StringComparison.Ordinal));
        Assert.Equal(calls, string.Join("|", service));
        // Item 500 belongs to level 4, so it is given when the walk enters that level from below,
        // not to a player already past it.
        Assert.Equal(newLevel >= 4 && level < 4, World.Calls.Contains("item 500"));
    }

    [Fact]
    public void Analytics_hear_one_level_up_per_level_gained_and_the_level_coins_under_their_own_context()
    {
        Start(3, 40);
        // Experience comes first here, 80 with 7 coins, whereas AddCoinsAndXP takes the coins
        // first.
        PlayerLevelController.AddCoinsAndXPForAction(80, 7, TransactionContexts.BATTLE_REWARD, null);
        Assert.Equal(["level up 4", "level up 5", "coins 40 PLAYER_LEVEL_REWARD", "coins 50 PLAYER_LEVEL_REWARD", "coins 7 BATTLE_REWARD"], World.Reports);
    }

    /// <summary>
    /// 5 x 1.5 = 7.5 becomes 8, a bonus of 3, while 2 x 1.25 = 2.5 becomes 2, no bonus at all,
    /// though the popup still names the multiplier. When both are 2 the remote one is named.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 5, "reward popup 5+5 'potion of focus' 0", "xp 10")]
    [InlineData(1.5f, 0f, 5, "reward popup 5+3 'weekend' 0", "xp 8")]
    [InlineData(1.25f, 0f, 2, "reward popup 2+0 'weekend' 0", "xp 2")]
    [InlineData(2f, 2f, 5, "reward popup 5+5 'weekend' 0", "xp 10")]
    public void The_stronger_of_the_remote_multiplier_and_a_potion_applies_rounding_halves_to_even(float remote, float potion, int xp, string popup, string sent)
    {
        World.RemoteMultiplier = remote;
        if (potion > 0) World.Potion = (potion, "potion of focus");
        // Level 1 asks 1000 here, so no level-up mixes its calls into the award's.
        Start(1, 0, new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]));
        PlayerLevelController.AddXP(xp);
        Assert.Contains(popup, World.Calls);
        Assert.Contains(sent, World.Calls);
    }

    [Fact]
    public void Coins_without_experience_show_the_popup_and_nothing_at_all_completes_at_once()
    {
        Start(2, 5);
        var heard = new List<(bool, bool)>();
        PlayerLevelController.AddCoinsAndXPInFTUEBattle(20, TransactionContexts.QUEST_REWARD, (ok, next) => heard.Add((ok, next is null)));
        // The service gets the new total, 5 + 30 = 35, while the leaderboard gets the 30 gained.
        Assert.Equal(["xp 35", "leaderboard 30", "coins 20", "reward popup 30+0 'weekend' 20"], World.Calls);

        World.Calls.Clear();
        Instance.AddCoinsAndXPBasedOnQuestions(0, 20, TransactionContexts.QUEST_REWARD, (ok, next) => heard.Add((ok, next is null)));
        // With neither coins nor experience no service call or popup is made, yet the callback is
        // still answered with true.
        Instance.AddCoinsAndXPBasedOnQuestions(0, 0, TransactionContexts.QUEST_REWARD, (ok, next) => heard.Add((ok, next is null)));
        Assert.Equal(["coins 20", "reward popup 0+0 '' 20"], World.Calls);
        // Only the award with experience hands over a continuation; the other two pass null.
        Assert.Equal([(true, false), (true, true), (true, true)], heard);
    }

    private static PlayerLevelController Instance => PlayerLevelController.Instance!;

    /// <summary>
    /// Both rows fit a rate of 0.035 per coin: 3.5 becomes 4 and 0.7 becomes 1, so a small activity
    /// still earns something.
    /// </summary>
    [Theory]
    [InlineData(100, 4)]
    [InlineData(20, 1)]
    public void A_learning_activity_awards_experience_by_its_coins_rounded_up(int coins, int xp)
    {
        Start(1, 0, new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]));
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(coins, null);
        Assert.Equal(xp, World.XpValue);
    }

    [Fact]
    public void At_the_highest_level_coins_are_paid_and_no_experience_is_kept()
    {
        Start(6, 12);
        Assert.Equal(0, World.XpValue); // set to 0 when the controller started
        PlayerLevelController.AddCoinsAndXP(5, 7);
        // No xp call is sent at the highest level, but the leaderboard still counts the 7, and the
        // popup shows them without a multiplier's name.
        Assert.Equal(["leaderboard 7", "coins 5", "reward popup 7+0 '' 5"], World.Calls);
    }

    /// <summary>
    /// The curve opens with a 0 for the place below level 1, then lists levels 1 to 6. Overrides
    /// for levels 0 and 7 fall outside the table and those of 0 or less are ignored, each without
    /// stopping the valid ones beside it.
    /// </summary>
    [Theory]
    [InlineData("{\"overrides\":[{\"level\":0,\"xpToNextLevel\":5},{\"level\":7,\"xpToNextLevel\":5},{\"level\":2,\"xpToNextLevel\":99}]}", "0|30|99|50|60|70|0")]
    [InlineData("{\"overrides\":[{\"level\":3,\"xpToNextLevel\":0},{\"level\":4,\"xpToNextLevel\":-5},{\"level\":5,\"xpToNextLevel\":65}]}", "0|30|40|50|60|65|0")]
    [InlineData("{}", "0|30|40|50|60|70|0")]
    [InlineData(null, "0|30|40|50|60|70|0")]
    public void Remote_overrides_replace_levels_inside_the_table_only(string? json, string curve)
    {
        World.RemoteOverride = json;
        var table = Table();
        Start(1, 0, table);
        // The controller changes the table it was given, so the override is read back from the
        // same object.
        Assert.Equal(curve, table.GetXPCurve(false).Replace('\n', '|'));
    }

    [Fact]
    public void A_later_session_without_overrides_gets_the_shipped_curve_back()
    {
        World.RemoteOverride = "{\"overrides\":[{\"level\":2,\"xpToNextLevel\":99}]}";
        var table = Table();
        var controller = Start(1, 0, table);
        Assert.Equal("0|30|99|50|60|70|0", table.GetXPCurve(false).Replace('\n', '|'));

        World.RemoteOverride = null;
        // The table is the same object as before, so starting a session has to undo the earlier
        // override as well as apply a new one.
        controller.HandleSessionStarted();
        Assert.Equal("0|30|40|50|60|70|0", table.GetXPCurve(false).Replace('\n', '|'));
    }

    [Fact]
    public void Negative_amounts_are_refused_and_an_award_before_the_level_is_known_answers_false()
    {
        Start(1, 0);
        // Split cuts off the parameter name that ArgumentException adds to its message.
        Assert.Equal("Coin reward should never be negative", Assert.Throws<ArgumentException>(() => PlayerLevelController.AddCoinsAndXP(-1, 5)).Message.Split(" (")[0]);
        Assert.Equal("XP reward should never be negative", Assert.Throws<ArgumentException>(() => PlayerLevelController.AddXP(-1)).Message.Split(" (")[0]);
        // From here the level is unknown: the award is answered with false and reaches neither the
        // service nor a popup, since there is no level to start the walk from.
        World.LevelValue = null;
        var heard = new List<bool>();
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, _) => heard.Add(ok));
        Assert.Equal([false], heard);
        Assert.Empty(World.Calls);
        Assert.True(Logger.Has("error", "before the level and experience are known"));
    }

    [Fact]
    public void A_second_award_while_the_first_reward_popup_is_open_is_answered_when_that_popup_closes()
    {
        Start(1, 0, new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]));
        World.HoldPopups = true;
        var heard = new List<string>();
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, next) => heard.Add("first " + ok));
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(200, (ok, next) => heard.Add("second " + ok));
        // The second popup is requested without waiting for the first; it is the answers to the
        // callers that keep their order.
        Assert.Equal(2, World.PendingPopups.Count);
        World.PendingPopups.Dequeue()();
        World.PendingPopups.Dequeue()();
        Assert.Equal(["first True", "second True"], heard);
    }

    [Fact]
    public void A_reward_popup_lost_with_the_session_answers_its_award_as_not_confirmed_and_the_next_session_starts_afresh()
    {
        Start(1, 0, new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]));
        World.HoldPopups = true;
        var heard = new List<string>();
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, next) => heard.Add("first " + ok));
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(50, (ok, next) => heard.Add("second " + ok));
        // Kept aside so they can be called after the logout, as a popup closing late would do.
        var lost = World.PendingPopups.Dequeue();
        var lostBehind = World.PendingPopups.Dequeue();
        Qel.Velmora.Platform.PlatformConnection.TriggerOnLoggedOut();
        // Both awards are answered: the one whose popup was showing and the one waiting behind it.
        Assert.Equal(["first False", "second False"], heard);
        // The popups' own confirmations, should they still come, answer nobody twice.
        lost();
        lostBehind();
        Assert.Equal(["first False", "second False"], heard);

        // Shows that the logout left nothing waiting: this award is answered by its own popup.
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(200, (ok, next) => heard.Add("next " + ok));
        World.PendingPopups.Dequeue()();
        Assert.Equal(["first False", "second False", "next True"], heard);
    }

    [Fact]
    public void Reward_windows_lost_with_their_scene_count_as_confirmed_and_hold_no_later_award()
    {
        Start(1, 0, new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]));
        World.HoldPopups = true;
        var heard = new List<string>();
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, next) => heard.Add("first " + ok));
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(50, (ok, next) => heard.Add("second " + ok));
        Assert.Equal(2, World.RewardWindowsOpen);

        // The town goes (a battle begins) with both windows open.
        World.PendingPopups.Clear();
        // No open windows and no confirmations left: the controller can learn of the loss only
        // from this count, so it needs frames to notice.
        World.RewardWindowsOpen = 0;
        Host.StepFrames(20, 0.1f);
        // True here, unlike after a logout: the session goes on and the awards were already made,
        // so the callers may continue.
        Assert.Equal(["first True", "second True"], heard);
        Assert.True(Logger.Has("info", "2 reward window(s) closed with their scene"));

        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(200, (ok, next) => heard.Add("next " + ok));
        Assert.Equal(1, World.RewardWindowsOpen);
        World.PendingPopups.Dequeue()();
        Assert.Equal(["first True", "second True", "next True"], heard);
    }

    [Fact]
    public void A_level_up_reached_as_the_player_leaves_the_town_waits_for_it_and_one_lost_with_its_scene_opens_again()
    {
        Start(3, 40);
        World.HoldPopups = true;
        // 40 + 50 = 90, less the 50 of level 3, puts the player on level 4 with 40.
        PlayerLevelController.AddXP(50);
        World.PendingPopups.Dequeue()();
        // The reward is confirmed and the player presses the battle button while the bar still fills.
        World.LevelScreensUp = false;
        // Six seconds are ample for the bar to fill, so a missing popup means it is held back by
        // the screens and not merely late.
        Host.StepFrames(60, 0.1f);
        Assert.DoesNotContain(World.Calls, c => c.StartsWith("level-up", StringComparison.Ordinal));
        World.LevelScreensUp = true;
        Host.StepFrames(20, 0.1f);
        Assert.Equal(["level-up popup 4"], World.Calls.Where(c => c.StartsWith("level-up", StringComparison.Ordinal)));

        // The window goes with its scene, unanswered: it opens again, and its answer lets the display go on.
        World.PendingPopups.Clear();
        // The count falls to 0 without an answer, so the controller takes the window as lost and
        // shows level 4 again, where a confirmed one would let the queue move on.
        World.LevelUpWindowsOpen = 0;
        Host.StepFrames(20, 0.1f);
        Assert.Equal(["level-up popup 4", "level-up popup 4"], World.Calls.Where(c => c.StartsWith("level-up", StringComparison.Ordinal)));
        Assert.True(Logger.Has("info", "closed with its scene"));
        World.PendingPopups.Dequeue()();
        Host.StepFrames(20, 0.1f);
        Assert.Equal(4, PlayerLevelController.DisplayedLevelNumber);
        Assert.Empty(Instance.NextTweens);
        Assert.Equal(0, World.LevelUpWindowsOpen);
    }

    [Fact]
    public void A_level_up_window_lost_as_the_session_ends_opens_in_no_later_session_nor_holds_its_level_ups()
    {
        var controller = Start(3, 40);
        World.HoldPopups = true;
        PlayerLevelController.AddXP(50);
        World.PendingPopups.Dequeue()();
        // Two seconds let the bar fill and the level-up window open, so the session ends with the
        // window still unanswered.
        Host.StepFrames(20, 0.1f);
        Assert.Equal(1, World.LevelUpWindowsOpen);

        // Signed out: the login scene takes the window, and the next session starts at level 4.
        World.PendingPopups.Clear();
        World.LevelUpWindowsOpen = 0;
        World.LevelValue = 4;
        World.XpValue = 20;
        // The new session starts at level 4, which the lost window was about, so the old steps
        // must be discarded and not shown again.
        controller.HandleSessionStarted();
        World.Calls.Clear();
        Host.StepFrames(20, 0.1f);
        Assert.Empty(World.Calls);

        // 20 + 60 = 80 passes the 60 of level 4, so a popup for level 5 is due; it would not come
        // if the lost window still blocked the display.
        PlayerLevelController.AddXP(60);
        World.PendingPopups.Dequeue()();
        Host.StepFrames(20, 0.1f);
        Assert.Equal(["level-up popup 5"], World.Calls.Where(c => c.StartsWith("level-up", StringComparison.Ordinal)));
    }

    [Fact]
    public void Crossing_two_levels_fills_the_bar_and_shows_one_level_up_popup_per_level_in_order()
    {
        Start(3, 40);
        var levels = new List<int>();
        PlayerLevelController.ListenToDisplayedLevelChanged(levels.Add, false);
        var done = 0;
        Instance.ListenToDisplayedLevelProgressTweensCompletedOnShot(() => done++);
        PlayerLevelController.AddXP(80);
        // The service already has level 5, but the display stays at 3 until the bar has filled.
        Assert.Equal(3, PlayerLevelController.DisplayedLevelNumber);
        Host.StepFrames(40, 0.1f);
        Assert.Equal([4, 5], levels);
        Assert.Equal(["level-up popup 4", "level-up popup 5"], World.Calls.Where(c => c.StartsWith("level-up", StringComparison.Ordinal)));
        // Two levels were crossed, yet the one-shot listener is called once, when the whole queue
        // is done.
        Assert.Equal(1, done);
        Assert.Equal(10f / 70, Instance.DisplayedLevelProgress, 4);
        Assert.Empty(Instance.NextTweens);
    }

    [Fact]
    public void House_rooms_count_the_levels_that_unlock_one()
    {
        var table = new PlayerProgressionSettings([new PlayerLevel(1), new PlayerLevel(1, unlocksNewHouseRoom: true), new PlayerLevel(1), new PlayerLevel(0, unlocksNewHouseRoom: true)], startingLevelNumber: 1);
        // Everyone has one room, and levels 2 and 4 add one each when reached. The next unlock is
        // looked for strictly above the given level, so level 2 answers 4, and level 4 answers -1
        // as none is left.
        Assert.Equal([1, 1, 2, 2, 3], new[] { 0, 1, 2, 3, 4 }.Select(table.GetHouseRoomAvailable));
        Assert.Equal([2, 2, 4, 4, -1], new[] { 0, 1, 2, 3, 4 }.Select(table.GetNextLevelThatUnlocksNewHouseRoom));
        Assert.Equal("0\n1\n1\n1\n0", table.GetXPCurve(true));
    }

    [Fact]
    public void A_missing_title_of_a_level_already_reached_is_added_at_start()
    {
        World.LevelValue = 3;
        World.XpValue = 0;
        // Built without Start, which would clear the calls made while starting, and the title is
        // added in just that step. Level 3 is past level 2, so its title 901 is due.
        new SceneObject("PlayerLevelController").Add<PlayerLevelController>().Settings = Table();
        Host.Step();
        Assert.Contains("title 901", World.Calls);
        Assert.True(Logger.Has("warning", "Missing 901 title reward from player level progression. Adding it to the inventory now."));
    }
}
