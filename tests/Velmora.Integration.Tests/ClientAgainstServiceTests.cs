/*
 * Drives the real area clients against a running local service and checks both sides: what the
 * client holds and what the service stored. Most tests register a new player, log in and start a
 * session, then save, break or end something and read it back. Client calls finish through
 * callbacks, so GameClient.Call or WaitFor must see the answer before anything is asserted. Retry
 * delays run on the client's Shell, whose time moves only by Advance. Failures are provoked by a
 * fault rule inside the service or by a FaultProxy in front of it.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Faults;
using Velmora.TestSupport;

namespace Velmora.Integration.Tests;

/// <summary>Service-wide state (fault switches, the logging facade) is shared, so these run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    /// <summary>
    /// Both end-to-end test classes name this constant in their Collection attribute. A new class
    /// that starts the service needs it too, or xUnit may run it beside them.
    /// </summary>
    public const string Name = "end-to-end";
}

/// <summary>
/// The real area clients against the running local service, with nothing in between but loopback
/// sockets: sign-in, the session start, per-user state, records with revisions and balances.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ClientAgainstServiceTests : IDisposable
{
    private const string Password = "correct horse 7";
    /// <summary>
    /// A new service for each test, since xUnit builds a new instance of the class each time.
    /// </summary>
    private readonly ServiceUnderTest _service = new();
    private readonly List<GameClient> _clients = new();

    /// <summary>
    /// Without a host the client talks straight to the service; a test that needs a proxy in
    /// between passes the proxy's address. The client is remembered so that Dispose can close it.
    /// </summary>
    private GameClient NewClient(string? host = null)
    {
        var client = new GameClient(host ?? _service.Host.BaseAddress);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// "e2e" plus 10 lower-case hex digits, random so that several accounts in one test do not
    /// collide. The lower case matters to the sign-in test, which logs in with the name in
    /// capitals.
    /// </summary>
    private static string NewName() => "e2e" + Guid.NewGuid().ToString("N")[..10];

    public void Dispose()
    {
        // Clients close while the service they are connected to is still up.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _service.Dispose();
    }

    [Fact]
    public void A_new_player_registers_signs_in_and_the_session_start_fills_the_client()
    {
        var client = NewClient();
        var name = NewName();

        client.Call("initialise", (ok, fail) => client.Api.InitializeApi(ok, fail));
        Assert.True(client.Api.IsInitialized);
        // UsernameExists completes when the name is free and ends in its error when it is taken,
        // so the same call is expected to fail after the registration.
        client.Call("free name check", (ok, fail) => client.Api.UsernameExists(name, ok, fail));

        client.Register(name, Password);
        Assert.True(client.Api.HasLoggedIn());
        Assert.NotNull(client.SessionCookie(_service.Host.BaseAddress));

        // The name is taken now, and a wrong password is refused with the service's own words.
        Exception? taken = null;
        // The completion does nothing here: if the name were wrongly reported free, taken would
        // stay null and the wait would not be met.
        client.Api.UsernameExists(name, () => { }, e => taken = e);
        client.WaitFor(() => taken != null, "taken name check");
        Assert.Equal($"Registering Player failed. Message: Username ({name}) is already in use", taken!.Message);
        Exception? refused = null;
        client.Api.Login(name, "wrong password", false, _ => { }, e => refused = e);
        client.WaitFor(() => refused != null, "refused login");
        Assert.Equal("Login failed. Message: Invalid username/email or password", refused!.Message);

        // Capitals reach the same account, and the stored Username checked below is still the
        // lower-case form given at registration.
        client.Login(name.ToUpperInvariant(), Password);
        // Taken before the session start and compared after it, so the start must not change whom
        // the client is signed in as.
        long userId = client.UserId;
        Assert.NotNull(client.Network.GetSessionId());
        client.StartSession();

        var store = client.Api.Store;
        Assert.Equal(userId, client.UserId);
        Assert.Equal(name, store.Username);
        Assert.NotNull(store.PlayerName);
        Assert.NotNull(store.CurrentSignInAt);
        Assert.NotNull(store.GradeLevelData?.CurrentGradeLevel);
        Assert.NotNull(client.Api.PlayersApi.GetLevel());
        Assert.NotNull(client.Api.PlayersApi.GetXp());
        Assert.NotNull(client.Api.PlayersApi.GetCoins());
        Assert.True(client.Api.VelmoraApi.EnableClientBridge);
        // The engine reads the configuration by exact field names.
        var config = JObject.Parse(Assert.Single(client.Hooks.Configs));
        // Only the presence of the fields is checked, not their values; the failure text prints
        // the whole configuration.
        foreach (var field in new[] { "focusedSession", "spatialChannel", "enableUserSchoolHomeSelection", "schoolSchedule", "assignmentsInVelmora", "userSelectedSchoolHomeMode" })
        {
            Assert.True(config.ContainsKey(field), $"the client configuration lacks \"{field}\": {config}");
        }
        // The bridge may come up after StartSession has returned, so it is waited for, not
        // asserted at once.
        client.WaitFor(() => client.Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
    }

    [Fact]
    public void Two_state_keys_saved_while_the_service_answers_503_are_both_stored()
    {
        var client = NewClient();
        var name = NewName();
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();

        // A count of 2 covers the first attempt of each of the two saves, so their retries get
        // through.
        _service.Host.Faults.Add(new FaultRule("/zentrel/dynamic_state/save_user_state", FaultKind.Status) { StatusCode = 503, Count = 2 });
        // Null means not answered yet, which must stay distinct from an answer of false.
        bool? settingsSaved = null, alertsSaved = null;
        client.Api.VelmoraApi.SaveUserSettings(0, new JObject { ["musicVolume"] = 0.25, ["language"] = "en" }, new ReferenceCallback<bool>(ok => settingsSaved = ok), e => Assert.Fail(e.Message));
        client.Api.VelmoraApi.SaveUserGameAlertsData(0, new JObject { ["seenIds"] = new JArray(3, 5) }, new ReferenceCallback<bool>(ok => alertsSaved = ok), e => Assert.Fail(e.Message));

        // Both first attempts met the 503 and wait for their own retry: the second save does not cancel the first.
        client.WaitFor(() => client.Shell.PendingDelays().Count == 2, "two pending retries");
        // A save that waits for its retry has reported neither success nor failure to its caller.
        Assert.Null(settingsSaved);
        // Moves the shell's time past both retry delays without sleeping.
        client.Shell.Advance(TimeSpan.FromSeconds(2));
        client.WaitFor(() => settingsSaved != null && alertsSaved != null, "both saves");
        Assert.True(settingsSaved);
        Assert.True(alertsSaved);

        JObject? settings = null, alerts = null;
        client.Call("settings load", (ok, fail) => client.Api.VelmoraApi.LoadUserSettings(0, new ReferenceCallback<JObject?>(s => { settings = s; ok(); }), fail));
        client.Call("alerts load", (ok, fail) => client.Api.VelmoraApi.LoadUserGameAlertsData(0, new ReferenceCallback<JObject?>(a => { alerts = a; ok(); }), fail));
        // Comparing compact text also pins the order of the keys and the form of the number, and
        // shows that the two keys did not overwrite each other.
        Assert.Equal("{\"musicVolume\":0.25,\"language\":\"en\"}", settings!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{\"seenIds\":[3,5]}", alerts!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void Inventory_and_house_saves_carry_rising_revisions_and_a_stale_house_is_refused()
    {
        var client = NewClient();
        var name = NewName();
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        var inventory = client.Api.InventoryApi;
        var house = client.Api.HouseApi;

        client.Call("first inventory save", (ok, fail) => inventory.Save("inv-one", null, 3, _ => ok(), fail));
        client.Call("second inventory save", (ok, fail) => inventory.Save("inv-two", null, 3, _ => ok(), fail));
        // The first save makes revision 1, the second 2.
        Assert.Equal(2, inventory.Inventory!.Revision);
        // Holds once the last save has been confirmed.
        Assert.False(inventory.HasUnsavedChanges);

        HouseModel? loaded = null;
        // Loading first gives the revision the saves count on from. A player who has saved no
        // house still gets a model, not null.
        client.Call("empty house load", (ok, fail) => house.Load(1, new ReferenceCallback<HouseModel?>(h => { loaded = h; ok(); }), fail));
        Assert.NotNull(loaded);
        client.Call("first house save", (ok, fail) => house.Save("house-one", 1, _ => ok(), fail));
        client.Call("second house save", (ok, fail) => house.Save("house-two", 1, _ => ok(), fail));
        // Two saves raise the loaded revision by two, whatever it started at.
        Assert.Equal(loaded!.Revision + 2, house.GetHouse()!.Revision);

        // A client that lost its cache starts counting again from 1: the service keeps the newer house.
        house.ClearCache();
        Exception? stale = null;
        house.Save("house-stale", 1, _ => { }, e => stale = e);
        client.WaitFor(() => stale != null, "stale house refusal");
        // Only the client's own prefix is pinned; the reason after it comes from the service.
        Assert.StartsWith("Save House failed. Message: ", stale!.Message);

        // Cleared again so that the load reads the service's house and not what the refused save
        // left in the client.
        house.ClearCache();
        client.Call("house load", (ok, fail) => house.Load(1, new ReferenceCallback<HouseModel?>(h => { loaded = h; ok(); }), fail));
        Assert.Equal("house-two", loaded!.Encoded);
        Assert.Equal(house.GetHouse()!.Revision, loaded.Revision);
    }

    [Fact]
    public void Coin_and_experience_changes_go_in_the_binary_form_and_a_retried_coin_change_is_applied_once()
    {
        // The proxy passes calls on to the service and can drop a single reply, which a fault rule
        // answering with a status would not show: here the change has already been applied.
        using var proxy = new FaultProxy(_service.Host.BaseAddress);
        var client = NewClient(proxy.Address);
        var name = NewName();
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        var players = client.Api.PlayersApiCore;
        // Starting balances are read, not assumed, and the checks below add to them.
        int coins = players.GetCoins()!.Value, xp = players.GetXp()!.Value;

        int level = players.GetLevel()!.Value;
        client.Call("experience", (ok, fail) => players.AddXp(120, new ReferenceCallback(ok), fail));
        Assert.Equal(xp + 120, players.GetXp());
        client.Call("level", (ok, fail) => players.SetLevel(level + 1, new ReferenceCallback(ok), fail));

        // The service applies the change, but its reply is lost on the way: the client sends it again.
        proxy.LoseNextReplyTo("/zentrel/player/adjust_currency2");
        int? answered = null;
        players.AdjustCoins(75, new ReferenceCallback<int>(v => answered = v), e => Assert.Fail(e.Message));
        // A pending delay shows that the first attempt has failed and its retry is scheduled.
        // Advancing before that would find no delay to run out.
        client.WaitFor(() => client.Shell.PendingDelays().Count == 1, "the coin change's retry");
        // One cut reply proves that the loss really happened and the first attempt did not simply
        // succeed.
        Assert.Equal(1, proxy.Cut);
        client.Shell.Advance(TimeSpan.FromSeconds(2));
        client.WaitFor(() => answered != null, "the retried coin change");
        // The request went out twice, yet 75 is added once and not 150, so the service must
        // recognise the repeat.
        Assert.Equal(coins + 75, answered);

        foreach (var path in new[] { "/zentrel/player/add_xp2", "/zentrel/player/set_level2", "/zentrel/player/adjust_currency2" })
        {
            // Exactly one exchange is expected for each path, so the two attempts at the coin
            // change count as one. Sent and received types must both be binary.
            var exchange = Assert.Single(client.Network.Exchanges, e => e.Url.EndsWith(path, StringComparison.Ordinal));
            Assert.Equal((ContentType.QEL_BIN, ContentType.QEL_BIN), (exchange.Sent, exchange.Received));
        }

        // A fresh session start reads the balances the service holds.
        client.StartSession();
        // Reading after a new session start rules out that the sums were merely kept by the
        // client.
        Assert.Equal(coins + 75, players.GetCoins());
        Assert.Equal(xp + 120, players.GetXp());
        Assert.Equal(level + 1, players.GetLevel());

        // Spending more than the balance is refused with the true balance.
        Exception? refused = null;
        // The balance is coins + 75 by now, so spending coins + 1000 is 925 too much whatever the
        // player started with.
        players.AdjustCoins(-(coins + 1000), new ReferenceCallback<int>(_ => { }), e => refused = e);
        client.WaitFor(() => refused != null, "the refused spend");
        Assert.IsType<InsufficentBalanceException>(refused);
        // A refused spend leaves the client's balance as it was.
        Assert.Equal(coins + 75, players.GetCoins());
    }

    [Fact]
    public void Logout_ends_the_session_on_the_service_and_clears_the_cookies()
    {
        var client = NewClient();
        var name = NewName();
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        // Waits for the bridge so that the logout meets a fully started session.
        client.WaitFor(() => client.Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
        var host = _service.Host.BaseAddress;
        // Kept before the logout, which removes the cookie, so that the old secret can be
        // presented to the service later.
        var secret = client.SessionCookie(host);
        Assert.NotNull(secret);

        client.Call("logout", (ok, fail) => client.Api.Logout(ok, fail));
        // The app shell raises the logged-out event after the logout post, as the platform connection does.
        client.Shell.LoggedIn = false;
        client.Shell.RaiseLoggedOut();

        Assert.False(client.Api.HasLoggedIn());
        Assert.Null(client.Network.GetSessionId());
        Assert.Null(client.SessionCookie(host));
        // The device cookie outlives the logout; the session cookie is the one that goes.
        Assert.NotNull(client.Network.Inner.Cookies.GetCookies(new Uri(host))["qel_device_id"]);
        // Replaying the old secret shows that the session has ended on the service and was not
        // just forgotten by the client.
        Assert.Equal(HttpStatusCode.Unauthorized, PostWithCookie(host, "/zentrel/velmora/get_username", secret!));

        // The client's own next call is refused as signed out.
        Exception? afterwards = null;
        client.Api.VelmoraApi.GetUsername(null, e => afterwards = e);
        client.WaitFor(() => afterwards != null, "the call after logout");
        // The client reports this with its own exception type, which callers can tell apart from
        // other failures.
        Assert.IsType<AuthenticationRequiredException>(afterwards);
    }

    /// <summary>
    /// Saves one record of several kinds, restarts the service and reads them back with a client
    /// that has nothing cached.
    /// </summary>
    [Fact]
    public void A_restart_of_the_service_keeps_every_stored_record()
    {
        var name = NewName();
        var before = NewClient();
        before.Register(name, Password);
        before.Login(name, Password);
        before.StartSession();
        long userId = before.UserId;
        before.Call("settings save", (ok, fail) => before.Api.VelmoraApi.SaveUserSettings(0, new JObject { ["quality"] = "high" }, new ReferenceCallback<bool>(_ => ok()), fail));
        before.Call("quest save", (ok, fail) => before.Api.StateApi.Save(2, "qel.vlm.quest", new JObject { ["variables"] = new JArray(new JObject { ["key"] = 7, ["value"] = true }) }, new ReferenceCallback<bool>(_ => ok()), fail));
        before.Call("inventory save", (ok, fail) => before.Api.InventoryApi.Save("inv-kept", null, 3, _ => ok(), fail));
        before.Call("house save", (ok, fail) => before.Api.HouseApi.Save("house-kept", 1, _ => ok(), fail));
        before.Call("experience", (ok, fail) => before.Api.PlayersApiCore.AddXp(40, new ReferenceCallback(ok), fail));
        before.Call("coins", (ok, fail) => before.Api.PlayersApiCore.AdjustCoins(30, new ReferenceCallback<int>(_ => ok()), fail));
        before.Call("duzaviz save", (ok, fail) => before.Api.DuzavizApi.SaveDuzavizData(1, new JObject { ["ActiveSquad"] = 2, ["Revision"] = 1, ["Duzavizs"] = new JArray("sparkfin") }, _ => ok(), fail));
        // Read after the changes above, so these are the values the restarted service has to
        // return.
        int coins = before.Api.PlayersApi.GetCoins()!.Value, xp = before.Api.PlayersApi.GetXp()!.Value;
        int houseRevision = before.Api.HouseApi.GetHouse()!.Revision;

        // Everything asserted below must come from what the service kept across this point.
        _service.Restart();

        // A new client, because the old one still holds the values in its store and would hide a
        // loss.
        var after = NewClient();
        after.Login(name, Password);
        after.StartSession();
        Assert.Equal(userId, after.UserId);
        Assert.Equal(coins, after.Api.PlayersApi.GetCoins());
        Assert.Equal(xp, after.Api.PlayersApi.GetXp());
        Assert.Equal("inv-kept", after.Api.Store.Inventory?.Encoded);
        // One save before the restart, so revision 1: restarting must neither reset nor raise it.
        Assert.Equal(1, after.Api.Store.Inventory?.Revision);
        Assert.Equal("sparkfin", after.Api.Store.DuzavizCollectionData?["Duzavizs"]?[0]?.ToString());
        Assert.Equal("high", after.Api.Store.UserSettings?["quality"]?.ToString());
        // Quest variables reach the game through a hook during the session start, not through the
        // store. The fallback list turns a hook that was not called into a failed assertion.
        Assert.Contains(after.Hooks.TutorialVariables ?? new List<QuestVariable>(), v => v.key == 7 && v.value);

        HouseModel? house = null;
        // The house is fetched by its own load, whereas the records above are read from what the
        // session start filled in.
        after.Call("house load", (ok, fail) => after.Api.HouseApi.Load(1, new ReferenceCallback<HouseModel?>(h => { house = h; ok(); }), fail));
        Assert.Equal("house-kept", house?.Encoded);
        Assert.Equal(houseRevision, house!.Revision);
    }

    [Fact]
    public void Deleting_the_player_wipes_the_game_data_ends_the_session_and_keeps_the_account()
    {
        var client = NewClient();
        var name = NewName();
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        client.Call("inventory save", (ok, fail) => client.Api.InventoryApi.Save("inv-gone", null, 3, _ => ok(), fail));
        client.Call("coins", (ok, fail) => client.Api.PlayersApiCore.AdjustCoins(90, new ReferenceCallback<int>(_ => ok()), fail));
        // Taken while the session lives, to test it again after the deletion.
        var secret = client.SessionCookie(_service.Host.BaseAddress)!;

        Exception? refused = null;
        // Any harm from a wrong word would show below: the real deletion needs this session to be
        // still valid.
        client.Api.PlayersApi.DeleteVelmoraPlayer("keep", null, e => refused = e);
        client.WaitFor(() => refused != null, "the refused confirmation");
        Assert.Equal("Player DeleteVelmoraPlayer failed. Message: Type \"delete\" to confirm", refused!.Message);

        client.Call("delete", (ok, fail) => client.Api.PlayersApi.DeleteVelmoraPlayer("delete", new ReferenceCallback<AckResponseData?>(_ => ok()), fail));
        // Deleting the player ends the session too, so the old cookie is answered with 401.
        Assert.Equal(HttpStatusCode.Unauthorized, PostWithCookie(_service.Host.BaseAddress, "/zentrel/velmora/get_username", secret));

        var again = NewClient();
        // Logging in with the same name and password succeeds because the account itself is kept.
        again.Login(name, Password);
        again.StartSession();
        Assert.Null(again.Api.Store.Inventory);
        // Zero, not the 90 coins added before the deletion.
        Assert.Equal(0, again.Api.PlayersApi.GetCoins());
    }

    /// <summary>
    /// Posts as a bare HTTP caller with a given session secret and returns the status alone. It
    /// bypasses GameClient, which would use its own cookies and refuse or alter the call before the
    /// service could judge the secret.
    /// </summary>
    private static HttpStatusCode PostWithCookie(string host, string path, string sessionSecret)
    {
        // With cookie handling off, the handler leaves the Cookie header set by hand as it is.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, host + "/api/services" + path)
        {
            Content = new StringContent("{\"ApiRequirement\":\"0.0.1\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Cookie", "qel_session=" + sessionSecret);
        using var reply = http.Send(request);
        return reply.StatusCode;
    }

    [Fact]
    public void The_session_start_fills_the_client_with_the_class_parents_fluency_focuses_and_messages_it_then_reports_applied()
    {
        var name = NewName();
        var client = NewClient();
        client.Register(name, Password);
        client.Login(name, Password);
        long userId = client.UserId;
        // Teacher, parent link and message are put straight into the service before StartSession,
        // because the session start is the step that must bring them to the client. The login
        // comes earlier since the records need the user id.
        var teacher = _service.Host.Accounts.CreateAccount(NewName(), Password, "teacher", "Ms Bee")!;
        // The service's own clock, so the records carry times it agrees with.
        var now = _service.Host.Options.Clock.GetUtcNow();
        _service.Host.Store.JoinTeacher(userId, teacher.Id, now);
        _service.Host.Store.StoreParentLink(userId, "parent@example.org", now);
        var message = _service.Host.QueueServerMessage(userId, Qel.Zentrel.Models.MessageQueue.MessageType.INCREMENT_PLAYER_STAT, 12, "quest_reward");

        client.StartSession();

        var store = client.Api.Store;
        // The school id the client receives is the id of the joined teacher.
        Assert.Equal(teacher.Id, store.SchoolId);
        Assert.Equal("parent@example.org", Assert.Single(store.ParentsData!).Email);
        // The instructor id travels as text, so the number is formatted without regard to the
        // machine's culture.
        Assert.Equal(teacher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(store.FluencyFocusList!.Entries!).InstructorUser!.Id);
        var received = Assert.Single(client.Hooks.ServerMessages);
        Assert.Equal((message, 12u, Qel.Zentrel.Models.MessageQueue.MessageType.INCREMENT_PLAYER_STAT), ((long)received.Id, received.AssetId, received.Type));

        // Receiving a message does not take it off the queue; reporting its id as processed does.
        client.Api.VelmoraApi.ProcessMessageIds([received.Id], e => Assert.Fail(e.Message));
        // ProcessMessageIds offers only an error callback, so success is seen by watching the
        // service's store until nothing is pending.
        client.WaitFor(() => _service.Host.Store.PendingServerMessages(userId).Count == 0, "the message reported applied");
    }
}
