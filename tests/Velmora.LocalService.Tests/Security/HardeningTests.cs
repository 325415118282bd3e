/*
 * Sends the service requests a well-behaved game would not send, such as repeats, races, malformed
 * bodies, foreign hosts and guessed passwords, and checks that each gets a defined answer and
 * leaves balances, inventories and sign-ins right. The player from OnePlayerService is the caller
 * with a session, while tests on sign-ins add further clients to stand for other devices. Time is
 * the service's manual clock, so lock windows and token lifetimes pass only when a test advances
 * it. Most refusals arrive as HTTP 200 with an error code in the body; only checks on the request
 * itself, such as host, method, session or content type, answer with another status.
 */
using Newtonsoft.Json.Linq;
using System.Net;
using System.Text;

namespace Velmora.LocalService.Tests.Security;

/// <summary>Attacks and faults found from outside: each case failed before the service was hardened.</summary>
public sealed class HardeningTests : OnePlayerService
{
    // The game sends the balance it expects after the change.
    private Task<Reply> Coins(int after, int delta, string? requestId = null) =>
        Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = after, DeltaValue = delta }, requestId);

    /// <summary>
    /// The balance goes 100, 50, 100. The repeated "spend" then gets its stored answer with 50 in
    /// it, although the balance is 100 by now, and charges nothing again.
    /// </summary>
    [Fact]
    public async Task A_retried_change_is_answered_with_its_first_answer_even_after_a_later_change()
    {
        await Coins(100, 100, "earn");
        var spend = await Coins(50, -50, "spend");
        var earn = await Coins(100, 50, "earn-again");
        var spendRetried = await Coins(50, -50, "spend");

        Assert.Equal(spend.Text, spendRetried.Text);
        Assert.Equal((true, 100), (earn.Success, earn.Data!.Value<int>("NewValue")));
        // Two earners who both believed in 100: the second is told the true balance, not a silent success.
        var first = await Coins(150, 50, "earner-1");
        // Both earners start from 100 and expect 150. Once the first is in, a gain of 50 would
        // have to end at 200, so the second request no longer fits.
        var second = await Coins(150, 50, "earner-2");
        Assert.Equal((true, 150), (first.Success, first.Data!.Value<int>("NewValue")));
        Assert.Equal(("stale_value", 150), (second.Error, second.Data!.Value<int>("NewValue")));
        // A request id belongs to the operation it was first used for, so "spend" on another one
        // is refused and not answered with the old reply.
        Assert.Equal("bad_request", (await Client.PostAsync("/zentrel/player/add_xp2", new { ApiRequirement = "0.2", CurrentXp = 0, DeltaXp = 5 }, "spend")).Error);
    }

    [Fact]
    public async Task Many_parallel_earners_and_buyers_end_with_the_exact_balance_and_inventory()
    {
        const int earners = 40;
        const int buyers = 10;
        // Each earns 5: together the day's whole allowance of gains that name no source.
        const int earned = 5;
        // The start is generous on purpose: ten purchases at 40 cost 400 at most, so no buyer is
        // refused for lack of coins.
        Service.SeedCoins("mila", 1_000);

        // Each earner and buyer retries a stale refusal with the true value, as the game reloads
        // it; every attempt sends its first request twice with one id, as a lost reply would.
        async Task Earn(int n)
        {
            var balance = 1_000;
            for (var attempt = 0; attempt < 1_000; attempt++)
            {
                // Every attempt needs a new id. With the old one the service would repeat its
                // stored refusal, and the loop could never succeed.
                var id = $"earn-{n}-{attempt}";
                var first = Coins(balance + earned, earned, id);
                var again = Coins(balance + earned, earned, id);
                var replies = await Task.WhenAll(first, again);
                // Whichever of the two arrives first makes the change, and the other must get the
                // very same answer, whether that is a success or a refusal.
                Assert.Equal(replies[0].Text, replies[1].Text);
                if (replies[0].Success)
                {
                    return;
                }

                // A refusal carries the true balance, which becomes the starting point of the next
                // attempt.
                balance = replies[0].Data!.Value<int>("NewValue");
            }

            Assert.Fail("An earner never got its change in");
        }

        async Task Buy(int n)
        {
            var before = 1_000;
            for (var attempt = 0; attempt < 1_000; attempt++)
            {
                var reply = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(n, Bought(n), before, -40, TradeBodies.SunCap), $"buy-{n}-{attempt}");
                // A stale revision is final for this buyer: a higher one has been saved and
                // revisions never go back. Any other refusal is taken as an outdated balance and
                // tried again with the one in the reply.
                if (reply.Success || reply.Error == "stale_revision")
                {
                    return;
                }

                before = reply.Data!.Value<int>("NewValue");
            }

            Assert.Fail("A buyer never got its purchase decided");
        }

        await Task.WhenAll(Enumerable.Range(0, earners).Select(Earn).Concat(Enumerable.Range(1, buyers).Select(Buy)));

        // Read only after all the tasks have ended, so the balance and the inventory are final.
        var start = await Client.StartAsync();
        var data = start.Data!["StartData"]!;
        var coins = data.Single(e => e.Value<string>("key") == "player_data")["data"]!.Value<int>("CoinsBalance");
        var inventory = data.Single(e => e.Value<string>("key") == "velmora_mobile_inventory")["data"]!["inventory"]!;
        // Works back from the coins to the number of purchases: 1,200 with all gains counted, less
        // a final 1,040, is 160, or 4 paid purchases. A remainder would mean a lost gain or a
        // partial charge.
        var paidPurchases = (1_000 + earners * earned - coins) / 40;
        Assert.Equal(0, (1_000 + earners * earned - coins) % 40);
        // At least one purchase is paid, because the buyer with revision 10 can never be stale.
        // How many others get in before it depends on timing.
        Assert.InRange(paidPurchases, 1, buyers);
        // The kept inventory is the highest revision that was paid for; nothing was charged for a lost race.
        Assert.Equal(buyers, inventory.Value<int>("Revision"));
        Assert.Equal(Bought(buyers), inventory.Value<string>("Encoded"));

        // Buyer n's inventory: the sun cap it paid for (40, Pip's) and n free emotes telling it from the others.
        static string Bought(int n)
        {
            // The number of emotes makes each buyer's encoded inventory different, so the final
            // text shows whose purchase was kept. Being free, they leave the price at 40.
            var c = new Qel.Zentrel.Models.Inventory.InventoryContainer();
            c.AddItemToBackpack((Qel.Zentrel.Models.Inventory.ItemType)TradeBodies.SunCap, 1);
            c.AddItemToBackpack((Qel.Zentrel.Models.Inventory.ItemType)TradeBodies.FreeEmote, (ulong)n);
            return c.Encode();
        }
    }

    /// <summary>
    /// The purchase carries revision 3 while revision 9 is already saved. It has to fail as a
    /// whole, with both the coins and the newer inventory untouched.
    /// </summary>
    [Fact]
    public async Task A_purchase_that_loses_its_revision_race_charges_nothing_and_a_plain_save_waits_its_turn()
    {
        await Coins(100, 100);
        Assert.True((await Client.PostAsync("/zentrel/inventory/save", new { ApiRequirement = "0.0.1", Inventory = new { Encoded = "NEWER", Version = 4, Revision = 9 } })).Success);

        var lost = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(3, TradeBodies.Holding(TradeBodies.PartyCone), 100, -60, TradeBodies.PartyCone), "buy-old");

        Assert.Equal(("stale_revision", 100), (lost.Error, lost.Data!.Value<int>("NewValue")));
        Assert.Equal("NEWER", lost.Data!["Inventory"]!.Value<string>("Encoded"));
        // Accepted only if the balance is still 100, as 110 is sent as the value after a gain of
        // 10. This confirms the refused purchase in a later request too.
        Assert.True((await Coins(110, 10)).Success);
    }

    /// <summary>
    /// The bodies go out as raw text, since an anonymous object could not hold the repeated
    /// GradeLevel. The long Revision is valid JSON but too large for a 64-bit number.
    /// </summary>
    [Theory]
    [InlineData("/zentrel/minigame/get_available_filtered_minigames", """{"Topic":"abc","Count":3}""")]
    [InlineData("/zentrel/minigame/get_available_filtered_minigames", """{"Topic":0,"Count":{"a":1}}""")]
    [InlineData("/zentrel/inventory/get_paperdoll", """{"RemotePlayerUserId":"someone"}""")]
    [InlineData("/zentrel/teacher/get_groups", """{"TeacherId":"x"}""")]
    [InlineData("/zentrel/fluency/set_self_fluency_focus", """{"Focus":"lots"}""")]
    [InlineData("/zentrel/duzaviz/save", """{"DuzavizCollectionData":{"Revision":123456789012345678901234567890}}""")]
    [InlineData("/zentrel/player/set_grade_level", """{"GradeLevel":"3","GradeLevel":"4"}""")]
    public async Task Wrong_types_and_repeated_members_are_a_bad_request_not_a_server_failure(string path, string body)
    {
        var reply = await Client.PostAsync(path, body);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("bad_request", reply.Error);
    }

    [Theory]
    [InlineData("evil.example:5380", null, HttpStatusCode.Forbidden)]
    [InlineData(null, "http://evil.example", HttpStatusCode.Forbidden)]
    [InlineData(null, "null", HttpStatusCode.Forbidden)]
    [InlineData("localhost", "http://127.0.0.1:1234", HttpStatusCode.OK)]
    [InlineData("127.0.0.1:5380", null, HttpStatusCode.OK)]
    [InlineData("LocalHost:80", null, HttpStatusCode.OK)]
    [InlineData("[::1]:5380", null, HttpStatusCode.OK)]
    [InlineData("127.0.0.1.evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("127.0.0.1.evil.example:5380", null, HttpStatusCode.Forbidden)]
    [InlineData("localhost.evil.example", null, HttpStatusCode.Forbidden)]
    public async Task Only_loopback_hosts_and_origins_reach_the_service(string? host, string? origin, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Service.Host.BaseAddress + "/ping");
        if (host is not null)
        {
            request.Headers.Host = host;
        }

        if (origin is not null)
        {
            // Added without validation so that the value reaches the service exactly as the row
            // has it.
            request.Headers.TryAddWithoutValidation("Origin", origin);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The prefix ends at a whole path segment, so "servicesx" is not found, and its case does not
    /// matter. The method is judged before the operation, which is why PUT on an unknown operation
    /// gives 405 and not 404.
    /// </summary>
    [Theory]
    [InlineData("POST", "/api/services/zentrel/no_such_operation", HttpStatusCode.NotFound)]
    [InlineData("POST", "/api/services", HttpStatusCode.NotFound)]
    [InlineData("POST", "/api/servicesx/zentrel/dynamic_state/get_user_state", HttpStatusCode.NotFound)]
    [InlineData("POST", "/API/Services/zentrel/dynamic_state/get_user_state", HttpStatusCode.OK)]
    [InlineData("GET", "/api/services/zentrel/dynamic_state/get_user_state", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "/api/services/zentrel/no_such_operation", HttpStatusCode.MethodNotAllowed)]
    public async Task Operations_are_posts_under_their_own_path(string method, string path, HttpStatusCode expected)
    {
        // Shares the signed-in client's cookies, so a refusal here cannot be due to a lack of a
        // session.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = Client.Cookies });
        using var request = new HttpRequestMessage(new HttpMethod(method), Service.Host.BaseAddress + path)
        {
            Content = new StringContent("""{"Key":"qel.vlm.usr.settings","Version":0}""", Encoding.UTF8, "application/json"),
        };
        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.MethodNotAllowed)
        {
            Assert.Equal(["POST"], response.Content.Headers.Allow);
        }
        else if (expected == HttpStatusCode.OK)
        {
            // Status 200 alone proves little, because refused operations use it as well; the body
            // has to report success.
            Assert.True(JObject.Parse(await response.Content.ReadAsStringAsync()).Value<bool>("Success"));
        }
    }

    // "{S}" stands for the caller's session secret.
    [Theory]
    [InlineData("qel_session={S}", true)]
    [InlineData("theme=dark; qel_session={S}; lang=en", true)]
    [InlineData("theme=dark;qel_session={S}", true)]
    [InlineData("QEL_Session={S}", true)]
    [InlineData("qel_session=\"{S}\"", false)]
    [InlineData("qel_session={S}; qel_session=someone-else", false)]
    [InlineData("qel_session=someone-else; qel_session={S}", true)]
    [InlineData("qel_session=someone-else; QEL_SESSION={S}", true)]
    [InlineData("qel_session={S} ; lang=en", true)]
    [InlineData("qel_session={S};; lang=en", true)]
    [InlineData("qel_session={S};  lang=en", true)]
    [InlineData("qel_session=%41{S}", false)]
    [InlineData("lang; qel_session={S}", true)]
    [InlineData("qel_session={S}x", false)]
    [InlineData("qel_session=x{S}", false)]
    [InlineData("qel_sessionx={S}", false)]
    [InlineData("xqel_session={S}", false)]
    [InlineData("qel_session=", false)]
    [InlineData("theme=a,b; qel_session={S}", true)]
    public async Task A_session_is_found_in_its_cookie_in_every_form_a_cookie_header_takes(string header, bool signedIn)
    {
        // With the handler's own cookies turned off, the header below is the only one sent. The
        // rows show the rules: names ignore case, the last cookie of that name wins, and values
        // are compared as they stand, so quotes and percent escapes are not undone.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false });
        using var request = new HttpRequestMessage(HttpMethod.Post, Service.Host.BaseAddress + "/api/services/zentrel/dynamic_state/get_user_state")
        {
            Content = new StringContent("""{"Key":"qel.vlm.usr.settings","Version":0}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Cookie", header.Replace("{S}", Client.SessionCookie, StringComparison.Ordinal));
        using var response = await http.SendAsync(request);

        Assert.Equal(signedIn ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task A_json_operation_refuses_a_body_of_another_type(string contentType)
    {
        // Signed in and with a well-formed JSON body, so the content type is the only ground for
        // refusal.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = Client.Cookies });
        using var content = new StringContent("""{"ApiRequirement":"0.2","CurrencyType":2,"CurrentValue":0,"DeltaValue":5}""", Encoding.UTF8, contentType);
        using var response = await http.PostAsync(Service.Host.BaseAddress + "/api/services/zentrel/player/adjust_currency2", content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal(5, (await Coins(5, 5)).Data!.Value<int>("NewValue"));
    }

    /// <summary>
    /// Five wrong guesses are enough to refuse even the right password, and three seconds on the
    /// clock end that lock. The guesses come from a second client, because the player's own device
    /// is treated differently.
    /// </summary>
    [Fact]
    public async Task Failed_sign_ins_lock_the_account_even_against_the_right_password_until_the_window_passes()
    {
        var other = Service.NewClient();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("invalid_credentials", (await other.LoginAsync("mila", "wrong guess")).Error);
        }

        var locked = await other.LoginAsync("mila");
        Service.Clock.Advance(TimeSpan.FromSeconds(3));
        var afterWindow = await other.LoginAsync("mila");

        Assert.Equal("too_many_attempts", locked.Error);
        // The refusal must not repeat the name that was tried.
        Assert.DoesNotContain("mila", locked.Message!, StringComparison.Ordinal);
        Assert.True(afterWindow.Success, afterWindow.Text);
    }

    [Fact]
    public async Task Many_failures_from_one_client_lock_that_client_for_every_account()
    {
        var guesser = Service.NewClient();
        // Every guess uses another name, so no single account gathers failures; only the count
        // kept for this client can refuse the correct sign-in below.
        for (var i = 0; i < 20; i++)
        {
            await guesser.LoginAsync("name" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "wrong guess");
        }

        Assert.Equal("too_many_attempts", (await guesser.LoginAsync("mila")).Error);
    }

    [Fact]
    public async Task Another_callers_failures_never_lock_a_player_out_of_their_own_device()
    {
        // Everyone on a loopback service comes from 127.0.0.1: made-up names from one client, then
        // guesses at the player's name from ever new devices, and one more each time a lock lapses.
        var guesser = Service.NewClient();
        for (var i = 0; i < 25; i++)
        {
            await guesser.LoginAsync("name" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "wrong guess");
        }

        // Three rounds of eight guesses, each from a client without history, with a second in
        // between. This keeps the account locked for strangers at the time of the check.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 8; i++)
            {
                using var fresh = new ServiceClient(Service.Host.BaseAddress);
                await fresh.LoginAsync("mila", "wrong guess");
            }

            Service.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var stranger = Service.NewClient();
        Assert.Equal("too_many_attempts", (await stranger.LoginAsync("mila")).Error);
        // This client registered the player at the start and so counts as the player's own device,
        // which the failures of others must not lock.
        var own = await Client.LoginAsync("mila");
        Assert.True(own.Success, own.Text);
    }

    [Fact]
    public async Task Sign_ins_from_unfamiliar_devices_are_held_to_a_rate_not_locked()
    {
        var refused = 0;
        // The clock stands still during the loop, so all attempts fall into one second and exactly
        // the five above the limit are refused. Each uses a fresh client and a new name, which
        // keeps the locks by client and by account out of the count.
        for (var i = 0; i < Velmora.LocalService.Accounts.SignInThrottle.MaxUnfamiliarPerSecond + 5; i++)
        {
            using var fresh = new ServiceClient(Service.Host.BaseAddress);
            if ((await fresh.LoginAsync("nobody" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "wrong guess")).Error == "too_many_attempts")
            {
                refused++;
            }
        }

        // One second is enough to free the allowance, which shows that this is a rate and not a
        // lock.
        Service.Clock.Advance(TimeSpan.FromSeconds(1));
        var later = await Service.NewClient().LoginAsync("mila");

        Assert.Equal(5, refused);
        Assert.True(later.Success, later.Text);
    }

    /// <summary>
    /// Each row breaks one rule: a password that is too short, a line break in the name, a
    /// character that reverses the text direction, a name that is too long, and an initial of more
    /// than one letter.
    /// </summary>
    [Theory]
    [InlineData("short", "Ana", "B", "invalid_password")]
    [InlineData("long enough", "Ana\nAdmin", "B", "invalid_name")]
    [InlineData("long enough", "Ana\u202Egnp.exe", "B", "invalid_name")]
    [InlineData("long enough", "An extremely long first name that goes on", "B", "invalid_name")]
    [InlineData("long enough", "Ana", "Bee", "invalid_name")]
    public async Task Registration_bounds_passwords_and_names(string password, string firstName, string lastInitial, string error)
    {
        // The confirmation always equals the password, so a mismatch can never be the reason for
        // the error.
        var reply = await Service.NewClient().PostAsync("/auth/register_student", new
        {
            ApiRequirement = "0.1",
            Fields = new { Username = "newbie", Password = password, PasswordConfirmation = password, FirstName = firstName, LastInitial = lastInitial },
        });

        Assert.Equal(error, reply.Error);
    }

    /// <summary>
    /// The first three addresses begin with the player's own folder but resolve to another's, once
    /// through escaped dots. The fourth only extends an allowed file name, and the last has the
    /// right path on another host. Comparing the start of the text would therefore not be enough.
    /// </summary>
    [Theory]
    [InlineData("{base}/content/avatars/{me}/../{other}/avatar_full.png")]
    [InlineData("{base}/content/avatars/{me}/%2e%2e/{other}/avatar_full.png")]
    [InlineData("{base}/content/avatars/{me}/avatar_full.png/../../{other}/avatar_full.png")]
    [InlineData("{base}/content/avatars/{me}/avatar_full.png@evil.example")]
    [InlineData("http://evil.example/content/avatars/{me}/avatar_full.png")]
    public async Task An_avatar_address_must_parse_to_one_of_the_players_own_pictures(string template)
    {
        var me = (await Client.StartAsync()).Data!.Value<long>("UserId");
        // The neighbouring id me + 1 need not belong to an account, since the address has to be
        // refused by its form alone.
        var url = template.Replace("{base}", Service.Host.BaseAddress, StringComparison.Ordinal)
            .Replace("{me}", me.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", (me + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var reply = await Client.PostAsync("/zentrel/player/set_player_avatar_data", new { ApiRequirement = "0.0.1", FullImageUrl = url });

        Assert.Equal("invalid_image_url", reply.Error);
    }

    /// <summary>
    /// One token of each kind is made and never used. The purge returns how many it removed: none
    /// while they are valid, and both after eleven minutes.
    /// </summary>
    [Fact]
    public async Task Unused_deep_link_and_upload_tokens_are_purged_once_expired()
    {
        Service.Host.Accounts.MintDeepLinkToken(1);
        await Client.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ApiRequirement = "0.0.1", ImageSlot = "AVATAR_FULL", ContentType = "PNG" });

        Assert.Equal(0, Service.Host.PurgeExpiredTokens());
        Service.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(2, Service.Host.PurgeExpiredTokens());
    }
}
