/*
 * Checks the endpoints for activities, analytics batches, time zones and parent links, mostly for
 * what they refuse. The inherited Client acts as the player whose id is UserId, and a second
 * client is registered where ownership matters. Analytics are verified in the host's Store,
 * because the replies are used only for success or an error, while the other tests judge by
 * replies alone.
 */
namespace Velmora.LocalService.Tests.Endpoints;

public sealed class ActivityEndpointsTests : OnePlayerService
{
    [Fact]
    public async Task An_activity_is_closed_once_and_only_by_its_own_player()
    {
        var created = await Client.PostAsync("/zentrel/velmora/create_and_activate_activity",
            """{"ApiRequirement":"0.0.1","Type":"town","Data":{"assignment_id":null},"Context":"arcade"}""");
        var id = created.Data!.Value<long>("PlayerActivityId");
        var other = Service.NewClient();
        await other.RegisterAsync("nika");

        // The stranger tries while the activity is still open, so the refusal rests on ownership.
        // The owner's success right after shows that the attempt did not close it.
        var foreign = await other.PostAsync("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.0.1", PlayerActivityId = id });
        var own = await Client.PostAsync("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.0.1", PlayerActivityId = id });
        var again = await Client.PostAsync("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.0.1", PlayerActivityId = id });

        Assert.NotEqual(Guid.Empty, Guid.Parse(created.Data!.Value<string>("ClientUUID")!));
        Assert.False(foreign.Success);
        Assert.True(own.Success);
        Assert.False(again.Success);
    }

    [Fact]
    public async Task Analytics_batches_are_stored_even_when_empty()
    {
        await Client.PostAsync("/zentrel/analytics/send_analytics", new { ApiRequirement = "0.0.1", Records = Array.Empty<object>() });
        // The SQL-like text is mere content to be stored. The start call below then shows that the
        // accounts are still there.
        await Client.PostAsync("/zentrel/analytics/send_analytics", """{"ApiRequirement":"0.0.1","Records":[{"EventName":"x","WhereDynamic":"1=1; DROP TABLE accounts"}]}""");

        // Batches are counted, not records: the empty one and the one with a single record make 2.
        Assert.Equal(2, Service.Host.Store.CountAnalyticsBatches(UserId));
        Assert.True((await Client.StartAsync()).Success);
    }

    [Fact]
    public async Task Analytics_records_are_kept_per_player_in_order_and_a_batch_naming_another_player_is_refused()
    {
        var other = Service.NewClient();
        var otherId = (await other.RegisterAsync("nika")).Data!.Value<long>("UserId");
        // In a string opened with $$, doubled braces insert a value and single ones stay part of
        // the JSON.
        var own = await Client.PostAsync("/zentrel/analytics/send_analytics", $$"""{"ApiRequirement":"0.0.1","Records":[{"UserId":{{UserId}},"Event":"a"},{"UserId":{{UserId}},"Event":"b"}]}""");
        await Client.PostAsync("/zentrel/analytics/send_analytics", $$"""{"ApiRequirement":"0.0.1","Records":[{"UserId":{{UserId}},"Event":"c"}]}""");
        // The batch mixes one record of nika's own with one naming the other player. It is refused
        // whole, so not even the valid record may be stored, which the last assertion checks.
        var forged = await other.PostAsync("/zentrel/analytics/send_analytics", $$"""{"ApiRequirement":"0.0.1","Records":[{"UserId":{{otherId}},"Event":"mine"},{"UserId":{{UserId}},"Event":"forged"}]}""");

        Assert.True(own.Success);
        Assert.False(forged.Success);
        Assert.Equal("not_own_records", forged.Error);
        // Each stored batch is a JSON array. Flattening them in the order returned must give a and
        // b from the first call, then c from the second.
        var events = Service.Host.Store.GetAnalyticsBatches(UserId).SelectMany(b => Newtonsoft.Json.Linq.JArray.Parse(b)).Select(r => (string?)r["Event"]);
        Assert.Equal(["a", "b", "c"], events);
        Assert.Empty(Service.Host.Store.GetAnalyticsBatches(otherId));
    }

    [Theory]
    [InlineData("America/New_York", true)]
    [InlineData("Europe/Ljubljana", true)]
    [InlineData("../../etc/localtime", false)]
    [InlineData("", false)]
    public async Task Only_known_time_zones_are_accepted(string iana, bool accepted) =>
        Assert.Equal(accepted, (await Client.PostAsync("/zentrel/velmora/tz", new { ApiRequirement = "0.0.1", Iana = iana })).Success);

    [Fact]
    public async Task A_parent_link_is_kept_unverified()
    {
        // The malformed address goes first, so the single parent found below also proves that it
        // was not kept.
        Assert.False((await Client.PostAsync("/zentrel/velmora/send_parent_link", new { Email = "not-an-address" })).Success);
        Assert.True((await Client.PostAsync("/zentrel/velmora/send_parent_link", new { Email = "Parent@Example.org" })).Success);

        var parents = (await Client.PostAsync("/zentrel/velmora/get_parents_data", new { })).Data!["Parents"]!;

        var parent = Assert.Single(parents);
        // The address comes back in lower case although it was sent with capitals, and it has no
        // UserId because no account is tied to it.
        Assert.Equal("parent@example.org", parent.Value<string>("Email"));
        Assert.Null(parent.Value<long?>("UserId"));
    }
}
