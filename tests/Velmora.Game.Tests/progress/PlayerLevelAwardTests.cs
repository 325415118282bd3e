using Qel.Adventure;
using Qel.Velmora.Progression;

namespace Velmora.Game.Tests.Progress;

/// <summary>The award rules on their own: no host, no service, no popup.</summary>
public sealed class PlayerLevelAwardTests
{
    // Levels 1..6; level 2 gives an item, level 4 another; level 6 is the highest.
    private static PlayerProgressionSettings Table() => new(
    [
        new PlayerLevel(30), new PlayerLevel(40, 20, [901]), new PlayerLevel(50, 30), new PlayerLevel(60, 40, [500]),
        new PlayerLevel(70, 50), new PlayerLevel(0, 60),
    ]);

    [Theory]
    // level, xp, award, multiplier, potion: awarded, bonus, counted, level and xp after, coins, items, display steps
    [InlineData(1, 0, 10, 1f, null, 10, 0, 10, 1, 10, 0, "", "")]
    [InlineData(1, 0, 5, 1.5f, null, 8, 3, 8, 1, 8, 0, "", "")] // 7.5 rounds half to even: 8
    [InlineData(1, 0, 5, 2.5f, null, 12, 7, 12, 1, 12, 0, "", "")] // 12.5 rounds half to even: 12
    [InlineData(1, 0, 10, 1f, 2f, 20, 10, 20, 1, 20, 0, "", "")] // the stronger potion wins
    [InlineData(1, 0, 10, 3f, 2f, 30, 20, 30, 2, 0, 20, "901", "(2, 0)")] // the stronger multiplier wins
    [InlineData(1, 25, 125, 1f, null, 125, 0, 125, 4, 30, 90, "901 500", "(2, 1) (3, 1) (4, 0.5)")]
    [InlineData(5, 60, 100, 1f, null, 100, 0, 10, 6, 0, 60, "", "(6, 0)")] // what overflows the highest level is dropped
    [InlineData(6, 0, 100, 1f, null, 100, 0, 100, 6, 0, 0, "", "")] // nothing changes at the highest level
    public void An_award_walks_the_table_with_the_multiplier_or_a_stronger_potion(int level, int xp, int award, float multiplier, float? potion,
        int awarded, int bonus, int counted, int levelAfter, int xpAfter, int coins, string items, string steps)
    {
        var result = PlayerLevelAward.Work(Table(), level, xp, award, multiplier, "Double", potion is { } p ? (p, "Potion") : null, replaceLast: false);
        Assert.Equal((awarded, bonus, counted), (result.Awarded, result.Bonus, result.ReportedXp));
        Assert.Equal((levelAfter, xpAfter), (result.Level, result.Xp));
        Assert.Equal(coins, result.LevelCoins);
        Assert.Equal(items, string.Join(" ", result.Items));
        Assert.Equal(steps, string.Join(" ", result.Steps.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({s.Level}, {s.Fill})"))));
        Assert.Equal(potion > multiplier ? "Potion" : bonus == 0 && level >= 6 ? "" : "Double", result.Description);
    }

    [Fact]
    public void While_earlier_steps_show_the_award_replaces_the_last_fill_and_moves_the_current_one_to_full()
    {
        var within = PlayerLevelAward.Work(Table(), 1, 10, 5, 1f, "", null, replaceLast: true);
        Assert.Equal(1f, within.FinalFill);
        Assert.Equal([(1, 0.5f)], within.Steps);

        var fresh = PlayerLevelAward.Work(Table(), 1, 10, 5, 1f, "", null, replaceLast: false);
        Assert.Equal(0.5f, fresh.FinalFill);
        Assert.Empty(fresh.Steps);
    }

    [Fact]
    public void A_negative_award_is_refused()
    {
        Assert.Throws<ArgumentException>(() => PlayerLevelAward.Work(Table(), 1, 0, -1, 1f, "", null, false));
    }
}
