/*
 * Runs one call, or a short chain of calls, of each listed area client operation against a running
 * local service. Operations yields a name and a delegate; the theory signs in a new player and
 * passes the delegate to GameClient.Call with a completion and an error callback. A chain reports
 * completion from its innermost callback, so a failure at an earlier step ends in the error
 * instead. A separate test covers the sign-in time check with two clients on one account. Clients
 * are collected in _clients and disposed with the service after each test.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.Integration.Tests;

/// <summary>
/// Operations of the area clients that a freshly registered player may call, each through the real
/// client against the service: path, requirement, body and reply shape must agree for it to end in
/// its completion rather than its error.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class AreaOperationsTests : IDisposable
{
    private const string Password = "correct horse 7";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each operation gets its own
    /// service and no records from another row.
    /// </summary>
    private readonly ServiceUnderTest _service = new();
    private readonly List<GameClient> _clients = new();

    public void Dispose()
    {
        // Clients go before the service they are connected to.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _service.Dispose();
    }

    /// <summary>
    /// Gives a client that is registered, logged in and past its session start, in that order,
    /// because rows rely on values the start fills in, such as the level. The default name is "e2e"
    /// plus 10 hex digits. Pass a name when the test has to sign in to the same account again.
    /// </summary>
    private GameClient SignedIn(string? name = null)
    {
        var client = new GameClient(_service.Host.BaseAddress);
        // Added before the first call, so a client whose registration fails is still disposed.
        _clients.Add(client);
        name ??= "e2e" + Guid.NewGuid().ToString("N")[..10];
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        return client;
    }

    /// <summary>(operation, call with completion and error).</summary>
    public static IEnumerable<object[]> Operations()
    {
        // The typed parameter gives each lambda a delegate type, which it could not get from an
        // object array alone.
        object[] Row(string name, Action<GameClient, Action, Action<Exception>> call) => new object[] { name, call };

        // The reply is compared with the name the client already stores, so an empty reply fails.
        yield return Row("GetUsername", (c, ok, e) => c.Api.VelmoraApi.GetUsername(new ReferenceCallback<GetUsernameResponseData?>(r => { Assert.Equal(c.Api.Store.Username, r?.Username); ok(); }), e));
        // The id from the create reply feeds the completion, and ok is called after the second
        // reply.
        yield return Row("ActivityCreateComplete", (c, ok, e) => c.Api.VelmoraApi.CreatePlayerActivity("minigame", ActivityContext.arcade, null,
            new ReferenceCallback<CreateActivityResponseData?>(r => c.Api.VelmoraApi.CompletePlayerActivity(r!.PlayerActivityId, null, new ReferenceCallback<ActivityCompleteResponseData?>(_ => ok()), e)), e));
        yield return Row("Heartbeat", (c, ok, e) => c.Api.VelmoraApi.OnVelmoraHeartbeat(1, 1000, Guid.NewGuid(), new ReferenceCallback<VelmoraHeartbeatResponseData?>(_ => ok()), e));
        yield return Row("GetParentsData", (c, ok, e) => c.Api.VelmoraApi.GetParentsData(new ReferenceCallback<GetParentsDataResponseData?>(_ => ok()), e));
        yield return Row("SendParentLink", (c, ok, e) => c.Api.VelmoraApi.SendParentLinkRequest("parent@example.org", new ReferenceCallback(ok), e));
        // Clearing SubjectAreas first leaves no earlier value that could satisfy the NotEmpty
        // check.
        yield return Row("GetSubjectArea", (c, ok, e) => { c.Api.PlayersApiCore.SubjectAreas = null; c.Api.PlayersApi.GetSubjectArea(new ReferenceCallback<SubjectAreaSelection[]?>(r => { Assert.NotEmpty(r!); ok(); }), e); });
        yield return Row("SetGradeLevel", (c, ok, e) => c.Api.PlayersApi.SetGradeLevel("3", new ReferenceCallback<SetGradeLevelResponseData?>(r => { Assert.Equal("3", r?.CurrentGradeLevel); ok(); }), e));
        // One above the current level, read from the client, so the row does not depend on the
        // level a new player starts with.
        yield return Row("SetLevel", (c, ok, e) => c.Api.PlayersApi.SetLevel(c.Api.PlayersApi.GetLevel()!.Value + 1, new ReferenceCallback(ok), e));
        yield return Row("SetOpenedHouse", (c, ok, e) => c.Api.PlayersApi.SetOpenedHouse(true, new ReferenceCallback(ok), e));
        // The inventory is saved first, then read through the call for remote players with the
        // player's own id.
        yield return Row("OwnPaperdoll", (c, ok, e) => c.Api.InventoryApi.Save("inv-p", null, 3,
            _ => c.Api.InventoryApi.GetRemotePlayerPaperDoll(c.UserId, new ReferenceCallback<InventoryModel?>(_ => ok()), e), e));
        // A trade the service prices: Pip's sun cap for 40.
        yield return Row("PurchaseThenSave", (c, ok, e) => c.Api.PlayersApiCore.AdjustCoins(50,
            new ReferenceCallback<int>(_ => c.Api.InventoryApi.PurchaseThenSave(CurrencyType.COINS, -40, SunCapBought(), InventoryContainer.CurrentVersion,
                new { Trade = new { Merchant = "pip", Item = 0x1001, Amount = 1, Sale = false } }, _ => ok(), e)), e));
        yield return Row("SaveDuzavizData", (c, ok, e) => c.Api.DuzavizApi.SaveDuzavizData(1, new JObject { ["ActiveSquad"] = 0, ["Revision"] = 1 }, _ => ok(), e));
        yield return Row("StartBattle", (c, ok, e) => c.Api.DuzavizApi.StartBattle(_ => ok(), e));
        yield return Row("GetInvites", (c, ok, e) => c.Api.BuddyApi.GetInvites(1, 10, new ReferenceCallback<GetInvitesResponseData?>(_ => ok()), e));
        yield return Row("AvailableMinigames", (c, ok, e) => c.Api.MinigameApi.AvailableMinigames(new ReferenceCallback<AvailableMinigamesResponseData?>(_ => ok()), e));
        yield return Row("LeaderboardGet", (c, ok, e) => c.Api.LeaderboardApi.Get(LeaderboardInterval.this_week, LeaderboardGrouping.global, null,
            new ReferenceCallback<(LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping)>(_ => ok()), e));
        yield return Row("LobbyJoin", (c, ok, e) => c.Api.LobbyApi.Join("rorezeda", "global", new ReferenceCallback<AckResponseData?>(_ => ok()), e));
        yield return Row("SendAnalytics", (c, ok, e) => c.Api.AnalyticsApi.SendAnalytics(Array.Empty<AnalyticsEventRecord>(), ok, e));
        yield return Row("LearningGetCurrent", (c, ok, e) => c.Api.LearningProgressionApi.GetCurrent(new ReferenceCallback<JObject?>(_ => ok()), e));
        yield return Row("ListFluencyFocuses", (c, ok, e) => c.Api.FluencyApi.ListFluencyFocuses(_ => ok(), e));
        yield return Row("FluencyFactStatuses", (c, ok, e) => c.Api.FluencyApi.GetFluencyFactProgressStatuses(FluencyFocusType.ADD10, new ReferenceCallback<List<FluencyFactStatus>>(_ => ok()), e));
        yield return Row("QuizJoinAndLoad", (c, ok, e) => c.Api.RorezedaApi.JoinGame(new ReferenceCallback<JoinGameResponse?>(_ => c.Api.RorezedaApi.Load(1, new ReferenceCallback<PlayerState?>(_ => ok()), e)), e));
        // A URL in the reply is not enough: the sound file behind it must also download with
        // status 200.
        yield return Row("TextToSpeech", (c, ok, e) => c.Api.VelmoraApi.RuntimeTextToSpeech("Seven times eight", "en", "en-US", new ReferenceCallback<TextToSpeechResponse?>(r => { Assert.Equal(HttpStatusCode.OK, Fetch(r!.File!)); ok(); }), e));
        // The start state is asked for with the game id that joining returned.
        yield return Row("QuizStartState", (c, ok, e) => c.Api.RorezedaApi.JoinGame(new ReferenceCallback<JoinGameResponse?>(g =>
            c.Api.RorezedaApi.GetStartGameState(g!.GameId, new ReferenceCallback<RorezedaServerStartState>(_ => ok()), e)), e));
        yield return Row("FluencySessionActivity", (c, ok, e) => c.Api.FluencyApi.GetFluencySessionActivity(new ReferenceCallback<string?>(_ => ok()), e));
        // This client reports errors as text, which is wrapped in an exception to fit the shared
        // error callback.
        yield return Row("TeacherList", (c, ok, e) => c.Api.AssignmentsApi.GetTeacherList(new ReferenceCallback<JObject?>(_ => ok()), m => e(new InvalidOperationException(m))));
        yield return Row("StartTownGame", (c, ok, e) => c.Api.TownGameApi.StartTownGame(_ => ok(), e));

        // Keyed per-user records: saved, then read back from the service (not from a cache).
        yield return Row("CampLoadSaveLoad", (c, ok, e) => c.Api.CampApi.Load(0, new ReferenceCallback<CampModel?>(_ =>
            c.Api.CampApi.Save(new Dictionary<string, string> { ["tent"] = "blue" }, 0, new ReferenceCallback<CampModel?>(_ =>
            {
                // Without this the second load could be answered by the client's cache and prove
                // nothing about the service.
                c.Api.CampApi.ClearCache();
                // Revision 1 reflects the single save made above.
                c.Api.CampApi.Load(0, new ReferenceCallback<CampModel?>(m => { Assert.Equal("blue", m?.Encoded?["tent"]); Assert.Equal(1, m?.Revision); ok(); }), e);
            }), e)), e));
        yield return Row("VaultSaveLoad", (c, ok, e) => c.Api.VaultApi.Save("vault-text", new ReferenceCallback<VaultModel?>(_ =>
            c.Api.VaultApi.Load(new ReferenceCallback<VaultModel?>(m => { Assert.Equal("vault-text", m?.Encoded); ok(); }), e)), e));
        yield return Row("PlayerStatsSaveLoad", (c, ok, e) => c.Api.PlayerStatsApi.Save("stats-text", new ReferenceCallback<PlayerStatsModel?>(_ =>
            c.Api.PlayerStatsApi.Load(new ReferenceCallback<PlayerStatsModel?>(m => { Assert.Equal("stats-text", m?.Encoded); ok(); }), e)), e));
        // Key 12 is looked for among the loaded variables, so further variables in the reply would
        // not fail the row.
        yield return Row("QuestSaveLoad", (c, ok, e) => c.Api.QuestApi.Save(2, new List<QuestVariable> { new() { key = 12, value = true } }, new ReferenceCallback<bool>(_ =>
            c.Api.QuestApi.Load(2, new ReferenceCallback<List<QuestVariable>?>(v => { Assert.Contains(v!, q => q.key == 12 && q.value); ok(); }), e)), e));
        // The state goes out as a quoted JSON string with its inner quotes escaped and comes back
        // as the inner text: the outer quotes and backslashes are gone, leaving {"round":2}.
        yield return Row("FluencyPracticeState", (c, ok, e) => c.Api.FluencyApi.SaveStateFluencyPractice("add10", "\"{\\\"round\\\":2}\"", new ReferenceCallback<bool>(_ =>
            c.Api.FluencyApi.LoadStateFluencyPractice("add10", new ReferenceCallback<string?>(t => { Assert.Equal("{\"round\":2}", t); ok(); }), e)), e));
        // Same quoting as the fluency state, stored under the game's name.
        yield return Row("EmbeddedGameState", (c, ok, e) => c.Api.MinigameApi.SaveStateEmbeddedVlmGame("pond", "\"{\\\"fish\\\":3}\"", new ReferenceCallback<bool>(_ =>
            c.Api.MinigameApi.LoadStateEmbeddedVlmGame("pond", new ReferenceCallback<string?>(t => { Assert.Equal("{\"fish\":3}", t); ok(); }), e)), e));
    }

    /// <summary>
    /// Uses a plain HttpClient, so the file has to be reachable without the game client's cookies.
    /// The synchronous Send suits the callback it is called from, which cannot await.
    /// </summary>
    private static HttpStatusCode Fetch(string url)
    {
        using var http = new HttpClient();
        using var reply = http.Send(new HttpRequestMessage(System.Net.Http.HttpMethod.Get, url));
        return reply.StatusCode;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_area_operation_completes_against_the_service(string name, Action<GameClient, Action, Action<Exception>> call)
    {
        var client = SignedIn();
        client.Call(name, (ok, fail) => call(client, ok, fail));
    }

    /// <summary>
    /// Two clients share one account. A check made while the first is the latest sign-in changes
    /// nothing; after the second logs in, the same check logs the first one out.
    /// </summary>
    [Fact]
    public void The_sign_in_time_check_keeps_the_session_until_the_account_signs_in_elsewhere()
    {
        var name = "e2e" + Guid.NewGuid().ToString("N")[..10];
        var first = SignedIn(name);
        string checkPath = "/zentrel/velmora/get_current_sign_in_at";
        // GetCurrentSignInAt is called without a callback, so finished checks are counted among
        // the recorded exchanges by the end of their URL.
        int Checks() => first.Network.Exchanges.Count(x => x.Url.EndsWith(checkPath, StringComparison.Ordinal));

        first.Api.VelmoraApi.GetCurrentSignInAt();
        first.WaitFor(() => Checks() == 1, "the first sign-in time check");
        Assert.Equal(0, first.Hooks.Logouts);

        // Built by hand because SignedIn would try to register the name a second time.
        var second = new GameClient(_service.Host.BaseAddress);
        _clients.Add(second);
        second.Login(name, Password);

        first.Api.VelmoraApi.GetCurrentSignInAt();
        // Waiting for a count of 2 keeps the first check from being taken for this one.
        first.WaitFor(() => Checks() == 2, "the second sign-in time check");
        Assert.Equal(1, first.Hooks.Logouts);
    }

    /// <summary>
    /// Encodes a backpack with one item 0x1001, the same item and amount as the trade named in the
    /// PurchaseThenSave row. That row adds 50 coins beforehand so the price of 40 can be paid.
    /// </summary>
    private static string SunCapBought()
    {
        var inventory = new InventoryContainer();
        inventory.AddItemToBackpack((ItemType)0x1001, 1);
        return inventory.Encode();
    }
}
