/*
 * Checks how a player's coins, experience and level change through the service, in JSON and in the
 * binary form. A request states what the client believes along with the change it wants; the
 * server compares that with the stored value, and refusals for a stale value or a short balance
 * carry the stored value back so the client can correct itself. OnePlayerService supplies the
 * running service and one signed-in client. The steps within a test build on each other's balance,
 * so their order matters.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Endpoints;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class PlayerEndpointsTests : OnePlayerService
{
    /// <summary>
    /// Takes the balance expected after the change, so the balance the client assumes beforehand is
    /// after minus delta. Coins(0, 0) changes nothing and serves to read an empty balance.
    /// </summary>
    private Task<Reply> Coins(int after, int delta) =>
        Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = CurrencyType.COINS, CurrentValue = after, DeltaValue = delta });

    [Fact]
    public async Task Coin_changes_are_decided_by_the_server_and_a_resent_change_applies_once()
    {
        Assert.Equal(100, (await Coins(100, 100)).Data!.Value<int>("NewValue"));
        // The last argument identifies the change, and the next call repeats it. 100 - 30 is 70;
        // applying the resend as well would leave 40.
        var spend = await Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 70, DeltaValue = -30 }, "spend-30");
        var resent = await Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 70, DeltaValue = -30 }, "spend-30");
        // Implies 1000 coins beforehand while 70 are stored.
        var stale = await Coins(990, -10);
        // 70 - 100 is -30, so the client's sum is right and the lack of coins is what gets it
        // refused.
        var shortBalance = await Coins(-30, -100);
        // The balance beforehand works out at the stored 70, which leaves the size of the change,
        // one over the bound, as the reason for refusal.
        var tooBig = await Coins(PlayerRules.MaxCurrencyDelta + 71, PlayerRules.MaxCurrencyDelta + 1);
        var start = await Client.StartAsync();

        Assert.Equal((true, 70), (spend.Success, spend.Data!.Value<int>("NewValue")));
        Assert.Equal((true, 70), (resent.Success, resent.Data!.Value<int>("NewValue")));
        Assert.Equal(("stale_value", 70), (stale.Error, stale.Data!.Value<int>("NewValue")));
        Assert.Equal(("insufficent_balance", 70), (shortBalance.Error, shortBalance.Data!.Value<int>("NewValue")));
        Assert.Equal("out_of_range", tooBig.Error);
        // StartData is a list of key and data pairs, so the player's entry is found by its key. It
        // confirms that the refused changes left 70 in the store.
        var player = start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "player_data")["data"]!;
        Assert.Equal(70, player.Value<int>("CoinsBalance"));
    }

    [Fact]
    public async Task The_dearest_purchase_the_game_offers_fits_in_one_change()
    {
        // 30,000 coins spent at once must stay within MaxCurrencyDelta; lowering that bound below
        // this price would block the purchase.
        Service.SeedCoins("mila", 30_000);
        var evolve = await Coins(0, -30_000);
        Assert.Equal((true, 0), (evolve.Success, evolve.Data!.Value<int>("NewValue")));
    }

    [Fact]
    public async Task Experience_and_level_changes_are_bounded_and_checked_against_the_stored_value_and_a_level_up_lowers_the_experience_to_what_is_left()
    {
        // Unlike Coins, this sends the value before the change, not after it.
        Task<Reply> Xp(long before, long delta) => Client.PostAsync("/zentrel/player/add_xp2", new { ApiRequirement = "0.2", CurrentXp = before, DeltaXp = delta });
        Task<Reply> Level(long current, long next) => Client.PostAsync("/zentrel/player/set_level2", new { ApiRequirement = "0.2", CurrentLevel = current, NewLevel = next });

        Assert.Equal(50, (await Xp(0, 50)).Data!.Value<int>("CurrentXp"));
        // The same change sent again still answers 50 rather than 100.
        Assert.Equal(50, (await Xp(0, 50)).Data!.Value<int>("CurrentXp"));
        Assert.Equal("stale_value", (await Xp(10, 5)).Error);
        Assert.Equal("out_of_range", (await Xp(50, 5001)).Error);
        // A level-up leaves what is over of the last level: the stored experience goes down to it.
        Assert.Equal(30, (await Xp(50, -20)).Data!.Value<int>("CurrentXp"));
        // 30 - 31 would fall below zero. Refusals alter nothing, so asking twice, once for the
        // error and once for the data, gives the same answer.
        Assert.Equal(("out_of_range", 30), ((await Xp(30, -31)).Error, (await Xp(30, -31)).Data!.Value<int>("CurrentXp")));
        Assert.Equal(2, (await Level(1, 2)).Data!.Value<int>("Level"));
        Assert.Equal("out_of_range", (await Level(2, 40)).Error);
        Assert.Equal("out_of_range", (await Level(2, 0)).Error);
        // The stored level is 2, so a step from 5 is refused as stale even though it climbs by
        // just one.
        Assert.Equal(("stale_value", 2), ((await Level(5, 6)).Error, (await Level(5, 6)).Data!.Value<int>("Level")));
    }

    [Fact]
    public async Task The_binary_form_is_read_and_answered_with_the_data_also_on_a_refusal()
    {
        await Coins(40, 40);
        var writer = new AdjustCurrencyRequestSerializer();
        var reader = new AdjustCurrencyResponseDataDeserializer();

        var spend = await Client.PostBinaryAsync("/zentrel/player/adjust_currency2",
            writer.Serialize(new AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = CurrencyType.COINS, CurrentValue = 15, DeltaValue = -25 }));
        // 15 coins are left by now, and 15 - 100 gives the -85 sent here, so the request is
        // consistent and fails on the balance.
        var overspend = await Client.PostBinaryAsync("/zentrel/player/adjust_currency2",
            writer.Serialize(new AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = CurrencyType.COINS, CurrentValue = -85, DeltaValue = -100 }));

        Assert.Equal("application/qel-bin", spend.ContentType);
        var ok = reader.Read(spend.Body);
        Assert.Equal((true, CurrencyType.COINS, 15), (ok.Success, ok.Data!.Type, ok.Data.NewValue));
        var refused = reader.Read(overspend.Body);
        Assert.Equal((false, "insufficent_balance", 15), (refused.Success, refused.Error, refused.Data!.NewValue));
    }

    [Fact]
    public async Task A_binary_request_gets_json_back_unless_binary_is_asked_first()
    {
        await Coins(40, 40);
        var body = new AdjustCurrencyRequestSerializer().Serialize(new AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = CurrencyType.COINS, CurrentValue = 30, DeltaValue = -10 });
        // A plain HttpClient gives control over the Accept headers, and sharing the cookies keeps
        // the request signed in as the same player.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = Client.Cookies });
        using var request = new HttpRequestMessage(HttpMethod.Post, Client.BaseAddress + "/api/services/zentrel/player/adjust_currency2") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/qel-bin");
        // JSON is named before the binary type, and that order decides the reply's form; the
        // body's own type does not.
        request.Headers.Accept.ParseAdd("application/json");
        request.Headers.Accept.ParseAdd("application/qel-bin");

        using var reply = await http.SendAsync(request);
        var envelope = Newtonsoft.Json.Linq.JObject.Parse(await reply.Content.ReadAsStringAsync());

        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(30, envelope["Data"]!.Value<int>("NewValue"));
    }

    [Fact]
    public async Task A_body_over_256_kb_is_refused_without_effect()
    {
        // 300 * 1024 is 307,200 bytes, over the 262,144 of 256 KB. Blanks after the JSON keep it
        // valid, so size is the reason for refusal.
        var padding = new string(' ', 300 * 1024);
        var reply = await Client.PostAsync("/zentrel/player/adjust_currency2", "{\"CurrencyType\":2,\"CurrentValue\":10,\"DeltaValue\":10}" + padding);

        Assert.False(reply.Success);
        // A change of zero reads the balance: 0 shows that the 10 coins were not added.
        Assert.Equal(0, (await Coins(0, 0)).Data!.Value<int>("NewValue"));
    }
}
