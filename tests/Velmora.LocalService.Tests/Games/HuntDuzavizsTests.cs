using Newtonsoft.Json.Linq;
using Velmora.LocalService.Games;

namespace Velmora.LocalService.Tests.Games;

public sealed class HuntDuzavizsTests
{
    private static JObject Collection(string duzavizs, string squad = "[]") =>
        JObject.Parse("{\"ActiveSquad\":0,\"Squads\":[{\"Members\":" + squad + "}],\"Collection\":{\"Duzavizs\":" + duzavizs + "}}");

    [Theory]
    // The first squad member that can still grow, before the rest of the collection.
    [InlineData("[{\"CollectionID\":4,\"Level\":3,\"MaxLevel\":10},{\"CollectionID\":7,\"Level\":2,\"MaxLevel\":10}]", "[{\"CollectionID\":7}]", 7L)]
    // A full squad leader gives way to a growing duzaviz outside the squad.
    [InlineData("[{\"CollectionID\":4,\"Level\":3,\"MaxLevel\":10},{\"CollectionID\":7,\"Level\":10,\"MaxLevel\":10}]", "[{\"CollectionID\":7}]", 4L)]
    // Nobody can grow: the leader.
    [InlineData("[{\"CollectionID\":4,\"Level\":10,\"MaxLevel\":10},{\"CollectionID\":7,\"Level\":10,\"MaxLevel\":10}]", "[{\"CollectionID\":7}]", 7L)]
    // No squad and nobody growing: the first of the collection.
    [InlineData("[{\"CollectionID\":4,\"Level\":10,\"MaxLevel\":10}]", "[]", 4L)]
    [InlineData("[]", "[]", null)]
    public void The_hunt_feeds_the_duzaviz_the_game_would_pick(string duzavizs, string squad, long? chosen) =>
        Assert.Equal(chosen, HuntDuzavizs.Chosen(Collection(duzavizs, squad)));

    [Theory]
    // A quarter of level 5's span of 91: 22.
    [InlineData(5, 10, 125, 0.25f, 147, 5)]
    // Near the next level the same share carries it over.
    [InlineData(5, 10, 210, 0.25f, 232, 6)]
    // Never past the cap's last point (level 5's cap: 215).
    [InlineData(5, 5, 200, 0.75f, 215, 5)]
    // A record below its level's first point counts from it.
    [InlineData(4, 10, 0, 0.5f, 64 + 30, 4)]
    public void The_experience_is_the_levels_share_within_the_cap_and_the_level_follows_it(int level, int cap, long xp, float levels, long xpTo, int levelTo)
    {
        var collection = Collection("[{\"CollectionID\":2,\"DuzavizID\":9,\"Level\":" + level + ",\"MaxLevel\":" + cap + ",\"XP\":" + xp + "}]");
        var gain = HuntDuzavizs.Feed(collection, 2, levels)!;
        Assert.Equal((xpTo, levelTo), (gain.XpTo, gain.LevelTo));
        var stored = collection["Collection"]!["Duzavizs"]![0]!;
        Assert.Equal((xpTo, (long)levelTo), (stored.Value<long>("XP"), stored.Value<long>("Level")));
    }

    [Theory]
    [InlineData(2, 0.25f, 5, 5, 215)] // full at its cap
    [InlineData(3, 0.25f, 5, 10, 125)] // not in the collection
    [InlineData(2, 0f, 5, 10, 125)] // no share
    public void Nothing_is_fed_to_a_full_or_missing_duzaviz_or_for_no_share(long id, float levels, int level, int cap, long xp)
    {
        var collection = Collection("[{\"CollectionID\":2,\"Level\":" + level + ",\"MaxLevel\":" + cap + ",\"XP\":" + xp + "}]");
        Assert.Null(HuntDuzavizs.Feed(collection, id, levels));
        Assert.Equal(xp, collection["Collection"]!["Duzavizs"]![0]!.Value<long>("XP"));
    }
}
