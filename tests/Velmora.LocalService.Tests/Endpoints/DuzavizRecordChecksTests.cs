using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// The duzaviz collection and the egg record are checked against the game's duzaviz table and the
/// service's clock before they are stored: no species that does not exist, no level beyond its cap,
/// no move its species cannot learn, no more speed-ups than an egg takes, and no egg placed in its
/// nest at a time the device chose.
/// </summary>
public sealed class DuzavizRecordChecksTests : IAsyncLifetime
{
    private const string Eggs = "qel.vlm.bst.eggs";
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        await _client.RegisterAsync("nora");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static string Collection(int revision, string duzaviz) =>
        $$$"""{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"ActiveSquad":0,"Squads":[{"Members":[{"DuzavizID":1,"CollectionID":0}]}],"Collection":{"Duzavizs":[{{{duzaviz}}}]},"Revision":{{{revision}}}}}""";

    public static TheoryData<string, string, string?> Collections => new()
    {
        // what, the duzaviz, error
        { "a starter as the game saves it", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1,6],"Level":5,"MaxLevel":10,"XP":300}""", null },
        { "a grown duzaviz at the highest trainer's cap", """{"DuzavizID":3,"CollectionID":0,"EquippedMoveIDs":[1,6,21,4],"Level":100,"MaxLevel":100}""", null },
        { "a cap not set yet", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[],"Level":1,"MaxLevel":0}""", null },
        { "a species that does not exist", """{"DuzavizID":999,"CollectionID":0,"EquippedMoveIDs":[1],"Level":5,"MaxLevel":10}""", "invalid_collection" },
        { "level 250", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1],"Level":250,"MaxLevel":250}""", "invalid_collection" },
        { "a level above its own cap", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1],"Level":40,"MaxLevel":10}""", "invalid_collection" },
        { "a move its species cannot learn", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1,7],"Level":5,"MaxLevel":10}""", "invalid_collection" },
        { "five moves", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1,6,5,2,43],"Level":40,"MaxLevel":40}""", "invalid_collection" },
        { "a level given as a fraction", """{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1],"Level":5.5,"MaxLevel":10}""", "invalid_collection" },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public async Task A_collection_is_stored_only_when_every_duzaviz_could_be_the_games(string what, string duzaviz, string? error)
    {
        var reply = await _client.PostAsync("/zentrel/duzaviz/save", Collection(1, duzaviz));

        Assert.True(error == reply.Error, what + ": " + reply.Error + " " + reply.Message);
        var start = await _client.StartAsync();
        Assert.Equal(error is null, start.Data!["StartData"]!.Any(e => e.Value<string>("key") == "velmora_mobile_duzaviz"));
    }

    private Task<Reply> SaveEggs(object record) =>
        _client.PostAsync("/zentrel/dynamic_state/save_user_state", new { ApiRequirement = "0.0.1", Key = Eggs, Version = 1, Data = record });

    private async Task<JArray> StoredEggs()
    {
        var loaded = await _client.PostAsync("/zentrel/dynamic_state/get_user_state", new { ApiRequirement = "0.0.1", Key = Eggs, Version = 1 });
        return loaded.Data!.SelectToken("$..Eggs") as JArray ?? throw new InvalidOperationException("No eggs in " + loaded.Text);
    }

    private static object Egg(int nest, long placedAt, int speedUps = 0) =>
        new { TypeID = 1, CurrentNestID = nest, NestPlacementTimestamp = placedAt, AmountOfSpeedsUp = speedUps };

    [Fact]
    public async Task An_egg_takes_at_most_four_speed_ups_and_is_placed_by_the_services_clock()
    {
        var now = _service.Clock.GetUtcNow().UtcTicks;
        var twoDaysAgo = now - TimeSpan.FromDays(2).Ticks;

        var tooFast = await SaveEggs(new { Eggs = new[] { Egg(1, now, speedUps: 9) } });
        var fractions = await SaveEggs(new { Eggs = new[] { new { TypeID = 1, CurrentNestID = 1, NestPlacementTimestamp = now, AmountOfSpeedsUp = 4.5 } } });
        Assert.Equal(("invalid_eggs", "invalid_eggs"), (tooFast.Error, fractions.Error));

        // Placed "two days ago" and "tomorrow" by the device: both are in their nests from now on.
        Assert.True((await SaveEggs(new { Eggs = new[] { Egg(1, twoDaysAgo, speedUps: 4), Egg(2, now + TimeSpan.FromDays(1).Ticks), Egg(0, 0) } })).Success);
        var placed = await StoredEggs();
        Assert.Equal([now, now, 0L], placed.Select(e => e.Value<long>("NestPlacementTimestamp")));
        Assert.Equal(4, placed[0].Value<int>("AmountOfSpeedsUp"));

        // A later save of the same nests keeps their times; the egg newly nested is placed at its save.
        _service.Clock.Advance(TimeSpan.FromMinutes(10));
        var later = _service.Clock.GetUtcNow().UtcTicks;
        Assert.True((await SaveEggs(new { Eggs = new[] { Egg(1, now, speedUps: 4), Egg(2, now), Egg(3, twoDaysAgo) } })).Success);
        Assert.Equal([now, now, later], (await StoredEggs()).Select(e => e.Value<long>("NestPlacementTimestamp")));
    }
}
