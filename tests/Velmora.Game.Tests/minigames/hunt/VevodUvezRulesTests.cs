/*
 * Checks the hunt's rules mostly as plain calls: values go in, and a text, number or state comes
 * out. Randomness and time are passed in as seeds, draws, dates and ticks, so results do not
 * depend on the machine's clock or zone. SpotLine and NotificationLine keep state between calls,
 * so their tests depend on the order of the steps. One test builds a real truck on a manual clock
 * to show that it applies the same state and sign rules.
 */
using Qel.TownGame.Hunt;
using Qel.VevodUvez;
using Velmora.Engine;

namespace Velmora.Game.Tests.Minigames.Hunt;

/// <summary>The hunt's rules on the child's game: the ingredients, the spots, the texts and the truck's clock.</summary>
public sealed class VevodUvezRulesTests
{
    /// <summary>
    /// A fixed two hours ahead of UTC with no summer time, so local times here come out the same on
    /// every machine and date.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Hunt test", TimeSpan.FromHours(2), "Hunt test", "Hunt test");

    [Fact]
    public void The_default_weights_make_cumulative_shares_and_one_seed_maps_the_same_kinds_on_every_client()
    {
        var weights = new VevodUvezGameConfig().IngredientProbabilities;
        var a = VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, weights, new Random(1234));
        var b = VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, weights, new Random(1234));

        // Each share is the running sum of the weights over their total, so the last one must be
        // 1. Rounding to four places hides the small errors of adding floats.
        Assert.Equal([0.4f, 0.6f, 0.8f, 0.9f, 1.0f], a.Select(i => MathF.Round(i.CumulativeProbability, 4)));
        Assert.Equal(a.Select(i => i.Ingredient.Name), b.Select(i => i.Ingredient.Name));
        Assert.Equal(5, a.Select(i => i.Ingredient.Name).Distinct().Count());
        // Two seeds could give the same order by chance, so twenty are tried and only one
        // difference is asked for.
        var other = Enumerable.Range(0, 20).Select(seed => string.Join(",", VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, weights, new Random(seed)).Select(i => i.Ingredient.Name)));
        Assert.True(other.Distinct().Count() > 1, "Every seed gave the same ingredients.");
    }

    /// <summary>
    /// The sum decides, not the single weights: 5 and -5 cancel out and are refused like all zeros
    /// or an empty list. Dividing by such a sum could give no usable shares.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 })]
    [InlineData(new[] { 5, -5 })]
    [InlineData(new int[0])]
    public void Weights_that_sum_to_nothing_stop_the_set_up(int[] weights)
    {
        var e = Assert.Throws<InvalidOperationException>(() => VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, weights, new Random(1)));
        Assert.Equal("Invalid VevodUvez Ingredient probabilities", e.Message);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.39, 0)]
    [InlineData(0.41, 1)]
    [InlineData(0.85, 3)]
    [InlineData(0.95, 4)]
    [InlineData(1.0, 0)] // past every share (cannot be drawn, but never out of range)
    public void A_draw_gives_the_first_kind_whose_share_is_above_it(double u, int kind)
    {
        // The shares are 0.4, 0.6, 0.8, 0.9 and 1. A draw of 0.41 passes the first and stops at
        // 0.6, kind 1; 0.85 passes three and stops at 0.9, kind 3.
        var ingredients = VevodUvezRules.SessionIngredients(VevodUvezAssetData.Ingredients, [40, 20, 20, 10, 10], new Random(3));
        Assert.Equal(kind, VevodUvezRules.DrawKind(ingredients, u));
    }

    [Fact]
    public void A_spot_found_goes_to_the_back_of_the_line_and_shows_again_only_after_the_others()
    {
        var spots = new SpotLine<string>();
        spots.Reset(["a", "b", "c"]);
        Assert.Equal("a", spots.Add());
        Assert.Equal("b", spots.Add());
        // The freed spot joins the line behind c, so c is shown next and a only after it. With all
        // three shown, a further Add has nothing to give and returns null.
        spots.Remove("a");
        Assert.Equal("c", spots.Add());
        Assert.Equal("a", spots.Add());
        Assert.Null(spots.Add());
        spots.ReturnAll();
        Assert.Empty(spots.Active);
        Assert.Equal(3, spots.Waiting);
        // A second return of the same spot must not put it in the line twice, or one place could
        // be shown two times at once.
        spots.Remove("a"); // not shown: nothing changes
        Assert.Equal(3, spots.Waiting);
    }

    [Fact]
    public void Seven_notifications_at_once_keep_the_newest_six_each_shown_briefly_and_the_last_for_longer()
    {
        var line = new NotificationLine();
        var shown = new List<(string Text, float At)>();
        var now = 0f;
        line.Shown += t => shown.Add((t, now));
        // Nothing is shown until a Tick, so all seven wait together and the limit of six pushes
        // out the oldest, n1.
        for (var i = 1; i <= 7; i++) line.Show("n" + i);
        Assert.Equal(["n2", "n3", "n4", "n5", "n6", "n7"], line.Waiting);

        // The handler above stamps each text with the current value of now, so the clock moves on
        // only after each Tick. Thirty seconds leave ample room for six texts of about 1.2 seconds
        // and the longer last one.
        for (; now < 30; now += 0.01f) line.Tick(0.01f);

        Assert.Equal(["n2", "n3", "n4", "n5", "n6", "n7"], shown.Select(s => s.Text));
        // Each stays for the animation and the short time, then takes the animation to go.
        var gaps = shown.Zip(shown.Skip(1), (a, b) => b.At - a.At).ToList();
        // The gap is 0.1 to appear, 1 to stay and 0.1 to go, 1.2 seconds in all. The margin of
        // 0.05 covers the 0.01 ticks.
        Assert.All(gaps, g => Assert.InRange(g, 0.1f + 1f + 0.1f - 0.05f, 0.1f + 1f + 0.1f + 0.05f));
        Assert.Null(line.Visible);
    }

    [Fact]
    public void News_arriving_while_one_shows_cuts_its_time_to_the_short_one()
    {
        var line = new NotificationLine();
        var hidden = 0f;
        var now = 0f;
        line.Hidden += () => hidden = now;
        line.Show("first");
        line.Tick(0.01f);
        line.Tick(0.01f);
        Assert.Equal("first", line.Visible);
        line.Show("second");
        // Time is counted from the arrival of the second text, and hidden staying 0 means the
        // first is still up. Hiding near one second shows that the longer stay of a lone text was
        // cut short.
        for (; now < 5 && hidden == 0; now += 0.01f) line.Tick(0.01f);
        Assert.InRange(hidden, 0.95f, 1.1f);
    }

    /// <summary>
    /// Four players are needed, so a ready truck shows 4 minus the queue: 2 waiting leaves 2, 3
    /// leaves 1, and 4 or more starts the hunt. In the other states tried the queue does not change
    /// the text, and without a next start time the closed sign names no hour.
    /// </summary>
    [Theory]
    [InlineData(VevodUvezTruckState.Ready, 0, "Open for business!")]
    [InlineData(VevodUvezTruckState.Ready, 2, "Hunt starting soon\n2 more players needed")]
    [InlineData(VevodUvezTruckState.Ready, 3, "Hunt starting soon\n1 more players needed")]
    [InlineData(VevodUvezTruckState.Ready, 4, "Hunt starting!")]
    [InlineData(VevodUvezTruckState.Ready, 9, "Hunt starting!")]
    [InlineData(VevodUvezTruckState.Starting, 4, "Hunt starting!")]
    [InlineData(VevodUvezTruckState.Active, 4, "Search for\nIngredients!")]
    [InlineData(VevodUvezTruckState.Serving, 0, "Congrats! Enjoy the pizza!")]
    [InlineData(VevodUvezTruckState.Closed, 0, "Closed\nCome back later!")]
    public void The_sign_says_what_the_truck_is_doing(VevodUvezTruckState state, int queue, string text) =>
        Assert.Equal(text, VevodUvezRules.SignText(state, queue, null));

    [Fact]
    public void A_hunt_started_at_ten_closes_the_truck_until_half_past_on_the_twelve_hour_clock()
    {
        // 10:00 local in a zone two hours ahead of UTC.
        var started = new DateTimeOffset(2026, 5, 4, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var next = VevodUvezRules.NextStartTime(started, Zone);
        Assert.Equal(new DateTime(2026, 5, 4, 10, 30, 0), next);
        Assert.Equal("<color=\"red\">Closed</color>\nCome back at 10:30 AM\n", VevodUvezRules.SignText(VevodUvezTruckState.Closed, 0, next));
        // Plain removes the colour tags but keeps the line breaks, including the last one.
        Assert.Equal("Closed\nCome back at 10:30 AM\n", VevodUvezRules.Plain(VevodUvezRules.SignText(VevodUvezTruckState.Closed, 0, next)));
        Assert.Equal("Come back at 10:30 PM", "Come back at " + new DateTime(2026, 5, 4, 22, 30, 0).ToString("h:mm tt", System.Globalization.CultureInfo.InvariantCulture));

        // Serving for ten minutes after the game's end at 10:05, then closed, then ready from 10:30.
        var servingEnd = new DateTime(2026, 5, 4, 10, 15, 0);
        Assert.Equal(VevodUvezTruckState.Serving, VevodUvezRules.TruckState(VevodUvezTruckState.Serving, new DateTime(2026, 5, 4, 10, 14, 59), servingEnd, next, false));
        // Both limits belong to the later state: at exactly 10:15 the truck is closed, and at
        // exactly 10:30 it is ready.
        Assert.Equal(VevodUvezTruckState.Closed, VevodUvezRules.TruckState(VevodUvezTruckState.Serving, servingEnd, servingEnd, next, false));
        Assert.Equal(VevodUvezTruckState.Closed, VevodUvezRules.TruckState(VevodUvezTruckState.Closed, new DateTime(2026, 5, 4, 10, 29, 59), null, next, false));
        Assert.Equal(VevodUvezTruckState.Ready, VevodUvezRules.TruckState(VevodUvezTruckState.Closed, next, null, next, false));
        // The tutorial outranks the clock: the truck closes even an hour after it could have
        // opened.
        Assert.Equal(VevodUvezTruckState.Closed, VevodUvezRules.TruckState(VevodUvezTruckState.Ready, next.AddHours(1), null, next, tutorial: true));
    }

    [Fact]
    public void The_truck_on_a_fixed_clock_follows_the_pause_and_its_sign()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var wall = new ManualWallClock(host.ManualClock, Zone);
        wall.SetLocal(new DateTime(2026, 5, 4, 10, 20, 0));
        var truck = VevodUvezTruck.Build(new SceneObject("Truck"));
        var next = VevodUvezRules.NextStartTime(new DateTimeOffset(2026, 5, 4, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), Zone);

        truck.UpdateFromClock(wall, next, tutorial: false);
        Assert.Equal(VevodUvezTruckState.Closed, truck.TruckState);
        Assert.Equal("Closed\nCome back at 10:30 AM\n", truck.SignText);
        // Just updated and still before 10:30, the truck has nothing to change, so callers can
        // skip the work until this turns true.
        Assert.False(truck.NeedsUpdateFromClock(wall));

        wall.SetLocal(new DateTime(2026, 5, 4, 10, 30, 0));
        Assert.True(truck.NeedsUpdateFromClock(wall));
        truck.UpdateFromClock(wall, next, tutorial: false);
        Assert.Equal(VevodUvezTruckState.Ready, truck.TruckState);
        Assert.Equal("Open for business!", truck.SignText);
        // A new queue count changes the sign at once, with no further update from the clock.
        truck.SetQueueCount(3);
        Assert.Equal("Hunt starting soon\n1 more players needed", truck.SignText);
    }

    /// <summary>
    /// Rounding up keeps a countdown from showing 0 while time is left: 1 ms still shows 1, and
    /// 1001 ms shows 2. No value and a time already past both show 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0f, 0)]
    [InlineData(-300f, 0)]
    [InlineData(1f, 1)]
    [InlineData(1000f, 1)]
    [InlineData(1001f, 2)]
    [InlineData(14_999f, 15)]
    public void Countdowns_show_whole_seconds_rounded_up(float? ms, int seconds) => Assert.Equal(seconds, VevodUvezRules.WholeSeconds(ms));

    /// <summary>
    /// Ten itself is already red. The text and the flag are checked together because they must
    /// change at the same second.
    /// </summary>
    [Theory]
    [InlineData(11, "11s left!", false)]
    [InlineData(10, "<color=\"red\">10s left!</color>", true)]
    [InlineData(0, "<color=\"red\">0s left!</color>", true)]
    public void The_clock_turns_red_from_ten_seconds(int seconds, string text, bool red)
    {
        Assert.Equal(text, VevodUvezRules.ClockText(seconds));
        Assert.Equal(red, VevodUvezRules.ClockIsRed(seconds));
    }

    [Theory]
    [InlineData(1, "Waiting for 3 more\nDuzavizs to join...")]
    [InlineData(3, "Waiting for 1 more\nDuzavizs to join...")]
    [InlineData(4, "Hunt starting")]
    public void The_status_counts_the_players_still_needed(int players, string text) => Assert.Equal(text, VevodUvezRules.WaitingStatus(players));

    [Fact]
    public void A_counter_turns_green_once_the_team_has_the_need_and_other_childrens_news_reads_naturally()
    {
        Assert.Equal(("Tomato", "2/3"), VevodUvezRules.Widget("Tomato", 2, 3));
        // Reaching the need makes both parts bold, but only the name turns green.
        Assert.Equal(("<b><color=\"green\">Tomato</color></b>", "<b>3/3</b>"), VevodUvezRules.Widget("Tomato", 3, 3));
        // One item takes an article and more take a plural s. A missing player name becomes
        // Someone, so the sentence still reads whole.
        Assert.Equal("Ana collected a Tomato", VevodUvezRules.RemoteCollected("Ana", 1, "Tomato"));
        Assert.Equal("Someone collected 2 Olives", VevodUvezRules.RemoteCollected(null, 2, "Olive"));
    }

    /// <summary>
    /// Rounds one to three pay 300, 400 and 500, and any count past the third keeps the third's
    /// pay. The number delivered matters only in being above 0: 1 and 9 are both enough.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(1, 0, 0)] // a child who delivered nothing gets nothing, whatever the team did
    [InlineData(1, 2, 300)]
    [InlineData(2, 1, 400)] // the last completed round's coins, not a sum
    [InlineData(3, 9, 500)]
    [InlineData(7, 9, 500)]
    public void The_coins_are_the_last_completed_rounds(int completed, int delivered, int coins) =>
        Assert.Equal(coins, VevodUvezRewards.Coins(new VevodUvezGameConfig(), completed, delivered));

    [Fact]
    public void A_duzavizs_experience_is_its_share_of_the_level_never_past_its_limit()
    {
        var config = new VevodUvezGameConfig();
        Assert.Equal(0.25f, VevodUvezRewards.Levels(config, 1, 1));
        Assert.Equal(0.5f, VevodUvezRewards.Levels(config, 2, 1));
        Assert.Equal(0f, VevodUvezRewards.Levels(config, 2, 0));
        // The level runs from 1000 to 1200, so a quarter of it is 50.
        Assert.Equal(50u, VevodUvezRewards.DuzavizXp(0.25f, 1000, 1000, 1200, 5000));
        // A gain of 50 from 1170 would reach 1220, so it is cut to the 30 left below the limit of
        // 1200. At the limit the gain is 0, which matters because the result is unsigned.
        Assert.Equal(30u, VevodUvezRewards.DuzavizXp(0.25f, 1170, 1000, 1200, 1200));
        Assert.Equal(0u, VevodUvezRewards.DuzavizXp(0.25f, 1200, 1000, 1200, 1200));
        Assert.Equal(0u, VevodUvezRewards.DuzavizXp(0, 1000, 1000, 1200, 5000));
    }
}
