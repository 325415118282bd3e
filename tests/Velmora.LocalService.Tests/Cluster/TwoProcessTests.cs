/*
 * Runs end-to-end tests against real service processes, over HTTP and over the SignalR hub, to
 * show that state and messages cross from one process to the other. Before a test, InitializeAsync
 * starts two nodes on a new database; a test then signs a player in on one node and uses Client,
 * Elsewhere or TownPlayer to act on either. Some tests stop PostgreSQL or Redis, or kill a node,
 * and check what is refused, what is kept and what recovers. Nodes, town players and hub
 * connections go into one list and HTTP clients into another, and DisposeAsync empties the machine
 * of both.
 */
using System.Net.Http;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Qel.TownGame.Messages;
using Qel.TownGame.Models;
using Velmora.LocalService.Hub;
using Velmora.LocalService.Tests.Hub;

namespace Velmora.LocalService.Tests.Cluster;

/// <summary>
/// Two service processes on one PostgreSQL database and one Redis, as a load balancer would spread a
/// school's players over them: whatever one process said or stored, the other serves alike.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class TwoProcessTests : IAsyncLifetime
{
    /// <summary>
    /// Holds what must be closed asynchronously, in the order it was made. The two nodes go in
    /// first, so the reverse walk in DisposeAsync closes hub connections and town players while
    /// their processes still run. Anything a test starts later has to be added here, or its process
    /// or socket outlives the test.
    /// </summary>
    private readonly List<IAsyncDisposable> _owned = [];
    /// <summary>
    /// Filled by Client and Elsewhere, so a test that gets its clients from them has none to
    /// dispose itself.
    /// </summary>
    private readonly List<ServiceClient> _clients = [];
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body; the same holds
    /// for the two fields below.
    /// </summary>
    private ServiceNode _a = null!;
    private ServiceNode _b = null!;
    /// <summary>
    /// Kept because its database name also names the deployment's channel, and because a test may
    /// start a further node on the same data.
    /// </summary>
    private string _store = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own database and
    /// its own pair of processes. That is why user names such as "mila" can be used again in
    /// another test.
    /// </summary>
    public async Task InitializeAsync()
    {
        var servers = ClusterServers.Instance;
        var store = _store = servers.NewDatabase();
        // Both start at once on the new database: one migrates it, the other waits for that.
        var started = await Task.WhenAll(ServiceNode.StartAsync(store, servers.RedisConfiguration), ServiceNode.StartAsync(store, servers.RedisConfiguration));
        (_a, _b) = (started[0], started[1]);
        // From here on DisposeAsync ends the processes and removes their folders.
        _owned.AddRange(started);
    }

    /// <summary>
    /// HTTP clients go first, then the owned objects from the newest to the oldest, which leaves
    /// the nodes to the end.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        // Called as a static method on purpose: List has a Reverse of its own that turns the list
        // in place and returns nothing to loop over.
        foreach (var owned in Enumerable.Reverse(_owned)) await owned.DisposeAsync();
    }

    /// <summary>
    /// The new client has no session until it registers or logs in, so two calls stand for two
    /// separate visitors even on the same node. Use Elsewhere to go on as the same player.
    /// </summary>
    private ServiceClient Client(ServiceNode node)
    {
        var client = new ServiceClient(node.BaseAddress);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// The cookies are copied at the moment of the call. Call it after the player has registered,
    /// or the copy has no session; a cookie that either client gets later does not reach the other.
    /// </summary>
    private ServiceClient Elsewhere(ServiceClient client, ServiceNode node)
    {
        var other = client.SameSessionAt(node.BaseAddress);
        _clients.Add(other);
        return other;
    }

    /// <summary>
    /// All who join this way stand in the area "town_summer" at (1, 0, 2), which is what lets them
    /// see each other. The inventory text is compared again on the receiving side, and the position
    /// differs from the ones the movement tests walk to.
    /// </summary>
    private static JoinedTownAreaRequest Join() =>
        new(new Qel.Zentrel.Models.Inventory.InventoryModel("AA=="), new PlayerMovement(1, "town_summer", new Qel.Zentrel.Models.Vec3(1, 0, 2), null, 0));

    /// <summary>
    /// The caller states the balance it expects after the change as well as the change itself: from
    /// 10 coins, an award of 5 is sent as after 15, delta 5. A wrong expectation is refused. The
    /// request id marks a retry, so sending the same id again must not pay twice.
    /// </summary>
    private static Task<Reply> Coins(ServiceClient client, int after, int delta, string requestId) =>
        client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = after, DeltaValue = delta }, requestId);

    /// <summary>
    /// Reads the balance back from the service through a new start call, not from an earlier reply,
    /// so it shows what that client's process finds in the store. Single throws if the
    /// "player_data" entry is missing or there twice, which fails the test.
    /// </summary>
    private static async Task<int> CoinsOf(ServiceClient client)
    {
        var start = await client.StartAsync();
        return start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "player_data")["data"]!.Value<int>("CoinsBalance");
    }

    /// <summary>
    /// The session is made on the first process and used on the second over HTTP and over the hub.
    /// Then it is ended on the first, and both ways into the second must be shut: the next start
    /// call gets 401 and the open socket closes.
    /// </summary>
    [ClusterFact]
    public async Task A_player_signed_in_on_one_process_is_served_by_the_other_and_signed_out_everywhere()
    {
        var onA = Client(_a);
        Assert.True((await onA.RegisterAsync("mila")).Success);
        var onB = Elsewhere(onA, _b);

        var startedOnB = await onB.StartAsync();
        var nameOnB = await onB.PostAsync("/zentrel/velmora/get_username", new { ApiRequirement = "0.0.1" });
        var hubOnB = new HubConnectionBuilder()
            .WithUrl(onB.BaseAddress + "/client-bridge", o => o.Cookies = onB.Cookies)
            .AddNewtonsoftJsonProtocol()
            .Build();
        _owned.Add(hubOnB);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // hub client's Closed callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before the connection starts, so a close cannot slip by unseen.
        hubOnB.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await hubOnB.StartAsync();
        // Awaiting a full call proves that the hub on the second process accepted the session
        // before the logout; without it, a connection that was never accepted could pass for one
        // closed by the logout.
        await hubOnB.InvokeAsync("BumpSessionTtl");
        var logout = await onA.PostAsync("/auth/logout_session", new { ApiRequirement = "0.1" });
        var afterLogout = await onB.StartAsync();
        // The socket on the other process closes with the session.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(startedOnB.Success, startedOnB.Text);
        Assert.Equal("mila", nameOnB.Data!.Value<string>("Username"));
        Assert.True(logout.Success);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, afterLogout.Status);
    }

    /// <summary>
    /// The test joins the cluster's channel as a third party and asks the processes directly. The
    /// first question must go out before the silent reader subscribes, since that reader would
    /// otherwise be counted as a listener that owes an answer there too.
    /// </summary>
    [ClusterFact]
    public async Task A_notice_that_asks_is_answered_once_both_processes_acted_and_a_silent_listener_only_costs_the_patience()
    {
        var redis = ClusterServers.Instance.RedisConfiguration;
        // The processes speak on their deployment's channel, named after their database.
        var deployment = new Npgsql.NpgsqlConnectionStringBuilder(_store).Database!;
        // The channel is picked by the database name, so a wrong name would reach neither process.
        await using var asking = await ClusterChannel.ConnectAsync(redis, deployment);
        var answered = asking.PublishAndWait(new ClusterNotice(ClusterNotice.Alive, Guid.Empty), TimeSpan.FromSeconds(30));

        // A reader of the channel that never answers (a process stalled or of an older make).
        await using var silent = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis);
        // The empty handler receives the notice and does nothing. The next call therefore lacks
        // one answer, waits its 300 milliseconds and returns false instead of hanging or throwing.
        await silent.GetSubscriber().SubscribeAsync(StackExchange.Redis.RedisChannel.Literal(asking.ChannelName), (_, _) => { });
        var withSilent = asking.PublishAndWait(new ClusterNotice(ClusterNotice.Alive, Guid.Empty), TimeSpan.FromMilliseconds(300));

        Assert.True(answered);
        Assert.False(withSilent);
    }

    /// <summary>
    /// The guesses alternate between two clients without a session, one on each process, all with
    /// the same user name and device id.
    /// </summary>
    [ClusterFact]
    public async Task Password_guesses_spread_over_both_processes_meet_one_count()
    {
        var owner = Client(_a);
        await owner.RegisterAsync("nina");
        var device = Guid.NewGuid().ToString();
        var guessers = new[] { Client(_a), Client(_b) };

        // Alone, neither process sees the five failures that lock: only the shared count can.
        var refusals = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            // With eight guesses, i % 2 sends 0, 2, 4 and 6 to the first process and 1, 3, 5 and 7
            // to the second. That is four for each, one short of the five that lock, so a count
            // kept inside one process could not refuse any of them.
            var guess = await guessers[i % 2].PostAsync("/auth/login", new { Username = "nina", Password = "wrong " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), RememberMe = false, ApiRequirement = "0.1", DeviceId = device });
            refusals.Add(guess.Error);
        }

        Assert.Contains("too_many_attempts", refusals);
        // The first five refusals must be of another kind, so the lock may show at the sixth guess
        // at the earliest. Together with the line above, it has to show in one of the last three.
        Assert.DoesNotContain("too_many_attempts", refusals.Take(5));
    }

    /// <summary>
    /// Each step runs on the other process than the one before it: battle on the first, challenge
    /// on the second, question on the first. Each needs the ids the step before returned, so they
    /// cannot be sent in parallel; only the two answers at the end are.
    /// </summary>
    [ClusterFact]
    public async Task A_battle_challenge_started_on_one_process_is_asked_and_answered_on_the_other_once()
    {
        var onA = Client(_a);
        await onA.RegisterAsync("kai");
        var onB = Elsewhere(onA, _b);

        var game = (await onA.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" })).Data!.Value<long>("DuzavizGameId");
        var challenge = await onB.PostAsync("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game });
        var challengeId = challenge.Data!.Value<long>("ChallengeId");
        var asked = (await onA.PostAsync("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challengeId })).Data!;
        var questionId = asked.Value<long>("ChallengeQuestionId");
        // The question's reply carries the id of the right answer. Sending that one means a graded
        // answer comes back as correct, so the assertions can count gradings by IsCorrect.
        var correct = asked["Question"]!.Value<int>("correctAnswerId");
        object Answer() => new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challengeId, ChallengeQuestionId = questionId, AnswerId = correct };
        // The same answer on both processes at once: exactly one is graded.
        var answers = await Task.WhenAll(onB.PostAsync("/zentrel/duzaviz/answer_challenge_question", Answer()), onA.PostAsync("/zentrel/duzaviz/answer_challenge_question", Answer()));

        Assert.True(challenge.Success, challenge.Text);
        // Either process may win the race, so the two checks count the outcomes and do not say
        // which reply is which.
        Assert.Single(answers, a => a.Success && a.Data!.Value<bool>("IsCorrect"));
        Assert.Single(answers, a => a.Error == "already_answered");
    }

    /// <summary>
    /// All awards start from a guessed balance of 0, so most of them collide and must retry. The
    /// final sum shows both faults at once: a lost award gives less than 150, one applied twice
    /// gives more.
    /// </summary>
    [ClusterFact]
    public async Task Fifty_concurrent_awards_over_both_processes_lose_none_and_replay_none()
    {
        const int awards = 50;
        var onA = Client(_a);
        await onA.RegisterAsync("ruby");
        var onB = Elsewhere(onA, _b);

        // Each award goes to one process and is sent a second time with its id to the other, as a
        // retry after a lost reply would be; a stale refusal is retried with the true balance.
        async Task Award(int n)
        {
            // Even numbers treat the first process as the sender and odd ones the second, so both
            // kinds of award run at the same time.
            var (first, second) = n % 2 == 0 ? (onA, onB) : (onB, onA);
            var balance = 0;
            for (var attempt = 0; attempt < 2_000; attempt++)
            {
                // The attempt is part of the id because a repeated id gets the earlier reply back,
                // refusals included. A retry with a corrected balance has to count as a new
                // request.
                var id = $"award-{n}-{attempt}";
                var replies = await Task.WhenAll(Coins(first, balance + 3, 3, id), Coins(second, balance + 3, 3, id));
                // Equal texts show that the two processes gave one shared outcome for the id,
                // whichever of them handled it first.
                Assert.Equal(replies[0].Text, replies[1].Text);
                if (replies[0].Success) return;
                // A refusal reports the true balance. If the others have brought it to 9, attempt
                // 0 (after 3, delta 3) is refused with 9, and attempt 1 sends after 12, delta 3
                // under a new id.
                balance = replies[0].Data!.Value<int>("NewValue");
            }

            Assert.Fail("An award never got in");
        }

        await Task.WhenAll(Enumerable.Range(0, awards).Select(Award));

        Assert.Equal(awards * 3, await CoinsOf(onA));
        Assert.Equal(awards * 3, await CoinsOf(onB));
    }

    /// <summary>
    /// The balance is seeded with 100 and both purchases build on revision 1, so just one of them
    /// can still find the revision it names.
    /// </summary>
    [ClusterFact]
    public async Task A_purchase_raced_on_both_processes_is_paid_and_applied_once()
    {
        var onA = Client(_a);
        await onA.RegisterAsync("olek");
        var onB = Elsewhere(onA, _b);
        Assert.True((await Coins(onA, 100, 100, "seed")).Success);

        // Two devices of one player buy the same revision, each with its own request, one per process.
        Task<Reply> Buy(ServiceClient client, string id) => client.PostAsync("/zentrel/inventory/purchase_then_save",
            TradeBodies.Trade(1, TradeBodies.Holding(TradeBodies.PartyCone, id == "buy-a" ? TradeBodies.FreeEmote : 0x5002), 100, -60, TradeBodies.PartyCone), id);
        // The ids differ, so neither request counts as a retry of the other, and the bodies differ
        // in the second item held.
        var replies = await Task.WhenAll(Buy(onA, "buy-a"), Buy(onB, "buy-b"));

        Assert.Single(replies, r => r.Success);
        // Which refusal the loser gets depends on how far the winner had come, so any of the three
        // is accepted.
        Assert.Single(replies, r => r.Error is "stale_revision" or "stale_value" or "insufficent_balance");
        // One payment leaves 100 - 60 = 40. It is read through the second process, whichever of
        // the two took the purchase.
        Assert.Equal(40, await CoinsOf(onB));
    }

    /// <summary>
    /// Lina and Tom join over HTTP from different processes. A third player, "tom2", joins too and
    /// has a hub connection, which is needed to ask for the lobby notice.
    /// </summary>
    [ClusterFact]
    public async Task Players_on_different_processes_share_one_lobby_and_one_quiz_game()
    {
        var onA = Client(_a);
        await onA.RegisterAsync("lina");
        var onB = Client(_b);
        await onB.RegisterAsync("tom");
        object Lobby() => new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" };

        await Task.WhenAll(onA.PostAsync("/zentrel/lobby/join", Lobby()), onB.PostAsync("/zentrel/lobby/join", Lobby()));
        var games = await Task.WhenAll(
            onA.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" }),
            onB.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" }));
        var tom = await TownPlayer.EnterAsync(Client(_b), "tom2");
        _owned.Add(tom);
        await tom.Client.PostAsync("/zentrel/lobby/join", Lobby());
        await tom.SendAsync(new LobbyNotificationRequest { GameType = "pizza_hunt", Grouping = "town_summer" });
        var notice = tom.Next<LobbyNotificationMessage>();

        // The three are lina, tom and tom2. A lobby kept inside the second process would count
        // only the two who joined there.
        Assert.Equal((3, true), (notice.MemberCount, notice.UserIncluded));
        Assert.Equal(games[0].Data!.Value<string>("id"), games[1].Data!.Value<string>("id"));
    }

    // Alice on the first process and Bob on the second, both in one area, each told of the other.
    private async Task<(TownPlayer Alice, TownPlayer Bob, PlayerJoinedTownAreaMessage BobSeesAlice, PlayerJoinedTownAreaMessage AliceSeesBob)> InOneTownAsync()
    {
        // Both players are owned before anything is awaited on their behalf, so they are closed
        // even when a later step here fails.
        var alice = await TownPlayer.EnterAsync(Client(_a), "alice");
        _owned.Add(alice);
        var bob = await TownPlayer.EnterAsync(Client(_b), "bob");
        _owned.Add(bob);
        await alice.SendAsync(Join());
        await bob.SendAsync(Join());
        // Waiting for both notices means that, on return, each process has passed its player's
        // join to the other. The tests that build on this can send moves at once without racing
        // the joins.
        var bobSeesAlice = bob.Next<PlayerJoinedTownAreaMessage>(m => m.UserId == alice.UserId);
        var aliceSeesBob = alice.Next<PlayerJoinedTownAreaMessage>(m => m.UserId == bob.UserId);
        return (alice, bob, bobSeesAlice, aliceSeesBob);
    }

    /// <summary>
    /// Covers a player's whole visit as seen from the other process: joining, moving and leaving.
    /// </summary>
    [ClusterFact]
    public async Task Players_on_different_processes_meet_in_one_town_with_their_real_ids()
    {
        var (alice, bob, bobSeesAlice, aliceSeesBob) = await InOneTownAsync();
        // A forged id is overwritten from the connection, on whichever process the mover is.
        await alice.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "town_summer", new Qel.Zentrel.Models.Vec3(5, 0, 5), null, 3), DateTime.UnixEpoch) { UserId = bob.UserId });
        var moved = bob.Next<TranslatePlayerMessage>();
        await bob.SendAsync(new LeftTownRequest(null));
        var left = alice.Next<PlayerLeftTownAreaMessage>();

        Assert.Equal("AA==", bobSeesAlice.Inventory!.Encoded);
        Assert.Equal(bob.UserId, aliceSeesBob.UserId);
        // The request claimed Bob's id, yet the message Bob gets names Alice, while the position
        // arrives as she sent it.
        Assert.Equal((alice.UserId, 5f), (moved.UserId, moved.Mov!.Pos!.x));
        Assert.Equal(bob.UserId, left.UserId);
    }

    /// <summary>
    /// Silence is only worth something if messages do flow, so Alice and Bob meet and move over the
    /// same Redis first, and then the stranger's side is checked, and Alice's too.
    /// </summary>
    [ClusterFact]
    public async Task Two_deployments_on_one_Redis_never_hear_each_other()
    {
        // Another school's service: its own database, the same Redis, its town's area of the same name.
        var servers = ClusterServers.Instance;
        var other = await ServiceNode.StartAsync(servers.NewDatabase(), servers.RedisConfiguration);
        _owned.Add(other);
        var stranger = await TownPlayer.EnterAsync(Client(other), "sam");
        _owned.Add(stranger);
        await stranger.SendAsync(Join());

        // This deployment's two processes still meet through the same Redis.
        var (alice, bob, _, _) = await InOneTownAsync();
        await alice.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "town_summer", new Qel.Zentrel.Models.Vec3(5, 0, 5), null, 0), DateTime.UnixEpoch));
        bob.Next<TranslatePlayerMessage>(m => m.UserId == alice.UserId);
        await stranger.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "town_summer", new Qel.Zentrel.Models.Vec3(6, 0, 6), null, 0), DateTime.UnixEpoch));

        Assert.True(await stranger.NothingOfTypeBeforeMarkerAsync<PlayerJoinedTownAreaMessage>());
        Assert.True(await stranger.NothingOfTypeBeforeMarkerAsync<TranslatePlayerMessage>());
        // Alice has moved as well, so this also demands that her own step is not sent back to her.
        Assert.True(await alice.NothingOfTypeBeforeMarkerAsync<TranslatePlayerMessage>());
    }

    /// <summary>
    /// The invitation, its answer and both game states cross between the processes. Bob waits for
    /// the invitation before he answers, so it is on record by then.
    /// </summary>
    [ClusterFact]
    public async Task A_battle_invitation_sent_on_one_process_is_answered_on_the_other_and_pairs_the_two_once()
    {
        var (alice, bob, _, _) = await InOneTownAsync();

        var game = Guid.NewGuid();
        // The same payload goes with the invitation and with both answers, which ties them to one
        // game id.
        var payload = new PvPInvitePayload { GameId = game, Title = "Battle", InviteType = (byte)PvPInviteType.Battle };
        await alice.SendAsync(new PvPInviteRequest { ToUserId = bob.UserId, Payload = payload });
        bob.Next<PvPInviteMessage>(m => m.UserId == alice.UserId);
        // Bob's process never saw the invitation sent; the shared table has it, and takes it once.
        await bob.SendAsync(new PvPInviteResponseRequest { ToUserId = alice.UserId, IsAccepted = true, Payload = payload });
        // This repeats the answer word for word. The invitation has been taken by the first, so
        // this one must not reach Alice.
        await bob.SendAsync(new PvPInviteResponseRequest { ToUserId = alice.UserId, IsAccepted = true, Payload = payload });
        var accepted = alice.Next<PvPInviteResponseMessage>();
        await alice.SendAsync(new PvPStateRequest { GameId = game, Revision = 1, Payload = "{\"turn\":1}" });
        var state = bob.Next<PvPStateMessage>();
        await bob.SendAsync(new PvPStateRequest { GameId = game, Revision = 2, Payload = "{\"turn\":2}" });
        // Awaiting Bob's state also serves as a marker: it was sent after his second answer, so
        // once it is here the absence check below has a meaning.
        var back = alice.Next<PvPStateMessage>();

        Assert.Equal((bob.UserId, true), (accepted.UserId, accepted.IsAccepted));
        Assert.Equal((alice.UserId, "{\"turn\":1}"), (state.UserId, state.Payload));
        Assert.Equal((bob.UserId, 2u), (back.UserId, back.Revision));
        // Bob's second answer came before his state, on the same way: it would be here by now, and is not.
        Assert.DoesNotContain(alice.Received, m => m is PvPInviteResponseMessage);
    }

    [ClusterFact]
    public async Task Upload_credentials_asked_on_one_process_let_one_upload_through_the_other_and_both_serve_the_picture()
    {
        var onA = Client(_a);
        Assert.True((await onA.RegisterAsync("tavi")).Success);
        var credentials = (await onA.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ApiRequirement = "0.0.1", ImageSlot = "AVATAR_HEADSHOT", ContentType = "PNG" })).Data!;
        // The balancer may send the upload to the other process: the token is the shared table's.
        var upload = credentials.Value<string>("UploadUrl")!.Replace(_a.BaseAddress, _b.BaseAddress, StringComparison.Ordinal);
        // Has none of the player's cookies, so the uploads are let in by what the URL itself
        // carries.
        using var plain = new HttpClient();
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48, 0x44, 0x52];
        // Builds a new body for each call, because the content is disposed after its request and
        // could not be sent twice.
        async Task<System.Net.HttpStatusCode> Put(string url)
        {
            using var body = new ByteArrayContent(png);
            body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            using var reply = await plain.PutAsync(url, body);
            return reply.StatusCode;
        }

        var first = await Put(upload);
        // The same link is tried on the process that issued it, after the other one has used it
        // up.
        var again = await Put(upload.Replace(_b.BaseAddress, _a.BaseAddress, StringComparison.Ordinal));
        // The picture is served by the process that did not take the upload, too.
        var publicPath = new Uri(credentials.Value<string>("PublicUrl")!).PathAndQuery;
        // Only the path is taken from the public URL and put behind the first process's address,
        // so the picture is not fetched from the node that received it.
        using var served = await plain.GetAsync(_a.BaseAddress + publicPath);

        // Guards the test itself: if the first process's address were not in the link, Replace
        // would change nothing and the upload would go to the process that issued it.
        Assert.StartsWith(_b.BaseAddress, upload, StringComparison.Ordinal);
        Assert.Equal(System.Net.HttpStatusCode.OK, first);
        // Used once, on either process.
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, again);
        Assert.Equal(System.Net.HttpStatusCode.OK, served.StatusCode);
        Assert.Equal(png, await served.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Starts a pair of its own, because the nodes from InitializeAsync were given no public
    /// address. Nothing is sent to the balancer's address; the test only reads it in the links and
    /// hands one of them back to the second process.
    /// </summary>
    [ClusterFact]
    public async Task Behind_one_public_address_a_picture_link_one_process_gave_is_taken_by_the_other()
    {
        // Both processes are told the balancer's address, as a district's machines would be.
        const string Balancer = "https://velmora.school.example";
        var servers = ClusterServers.Instance;
        var store = servers.NewDatabase();
        var pair = await Task.WhenAll(ServiceNode.StartAsync(store, servers.RedisConfiguration, Balancer), ServiceNode.StartAsync(store, servers.RedisConfiguration, Balancer));
        _owned.AddRange(pair);
        var onA = Client(pair[0]);
        Assert.True((await onA.RegisterAsync("wren")).Success);
        var credentials = (await onA.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ApiRequirement = "0.0.1", ImageSlot = "AVATAR_HEADSHOT", ContentType = "PNG" })).Data!;
        var publicUrl = credentials.Value<string>("PublicUrl")!;

        var onB = Elsewhere(onA, pair[1]);
        // The link was made by the first process. The second takes it as its own because both were
        // started with the same public address.
        var saved = await onB.PostAsync("/zentrel/player/set_player_avatar_data", new { Name = "Wren", HeadshotImageUrl = publicUrl });

        Assert.StartsWith(Balancer + "/", credentials.Value<string>("UploadUrl")!, StringComparison.Ordinal);
        Assert.StartsWith(Balancer + "/content/avatars/", publicUrl, StringComparison.Ordinal);
        Assert.True(saved.Success, saved.Text);
    }

    /// <summary>
    /// Alice takes a step to (3, 3) and stops at (7, 4). Carol, who comes later on the other
    /// process, must be shown the stop, not the step or the place where Alice joined.
    /// </summary>
    [ClusterFact]
    public async Task A_player_joining_on_the_other_process_sees_a_walker_where_the_walk_stopped()
    {
        var (alice, bob, _, _) = await InOneTownAsync();
        await alice.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "town_summer", new Qel.Zentrel.Models.Vec3(3, 0, 3), null, 3), DateTime.UnixEpoch) { IsActive = true });
        await alice.SendAsync(new TranslatePlayerRequest(new PlayerMovement(3, "town_summer", new Qel.Zentrel.Models.Vec3(7, 0, 4), null, 0), DateTime.UnixEpoch) { IsActive = false });
        // Bob, on the other process, hears the stop: the notice of where it stopped is on its way too.
        bob.Next<TranslatePlayerMessage>(m => m.UserId == alice.UserId && m.IsActive == false);
        var carol = await TownPlayer.EnterAsync(Client(_b), "carol");
        _owned.Add(carol);

        // A newcomer joins until the notice has arrived (how long it takes depends on the machine's
        // load); once it has, the other process keeps the stop and never a step from before it.
        var seen = new List<(float X, float Z)>();
        // The deadline ends the loop without failing it; the assertion after the loop then fails
        // and lists each position Carol was shown.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            await carol.SendAsync(Join());
            var carolSeesAlice = carol.Next<PlayerJoinedTownAreaMessage>(m => m.UserId == alice.UserId);
            seen.Add((carolSeesAlice.Mov!.Pos!.x, carolSeesAlice.Mov.Pos.z));
            // Comparing floats exactly is fine here, since 7 and 4 have exact values as floats.
            if (seen[^1] == (7f, 4f) || DateTime.UtcNow > until) break;
            // Carol leaves before the next round, so that her next Join is a new arrival and
            // brings a new notice about Alice.
            await carol.SendAsync(new LeftTownRequest(null));
            await Task.Delay(200);
        }

        Assert.True(seen[^1] == (7f, 4f), "Carol saw Alice at " + string.Join(", ", seen));
    }

    /// <summary>
    /// The lobby notice supplies the game and lobby ids that each state must carry. Bob sends his
    /// state first, so he is known in the hunt when Alice's goes out.
    /// </summary>
    [ClusterFact]
    public async Task Hunt_players_on_different_processes_get_each_others_states_and_a_player_who_left_gets_none()
    {
        var (alice, bob, _, _) = await InOneTownAsync();
        // Both in the hunt's lobby, which names its game (the lobbies are in the shared store).
        await alice.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        await bob.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        await alice.SendAsync(new LobbyNotificationVevodUvezRequest_V2 { GameType = "pizza_hunt", Grouping = "town_summer" });
        var notice = alice.Next<LobbyNotificationMessage>();
        var (game, lobby) = (notice.GameId!.Value, notice.LobbyId);
        await bob.SendAsync(new VevodUvezPlayerStateRequest { GameId = game, LobbyId = lobby, Revision = 1 });
        await alice.SendAsync(new VevodUvezPlayerStateRequest { GameId = game, LobbyId = lobby, Revision = 1, IngredientsCollected = [4, 7] });
        var bobSees = bob.Next<VevodUvezRemotePlayerStateMessage>(m => m.UserId == alice.UserId);
        await bob.SendAsync(new VevodUvezPlayerStateRequest { GameId = game, LobbyId = lobby, Revision = 2, HasShoppingCart = true });
        // The revision is part of the condition so that Bob's first state, which may have arrived
        // already, is passed over.
        var aliceSees = alice.Next<VevodUvezRemotePlayerStateMessage>(m => m.UserId == bob.UserId && m.Revision == 2);

        // Bob leaves the hunt; Alice's next state reaches nobody on his process.
        await bob.SendAsync(new VevodUvezPlayerStateRequest { GameId = game, LobbyId = lobby, Revision = 3, Remove = true });
        alice.Next<VevodUvezRemotePlayerStateMessage>(m => m.UserId == bob.UserId && m.MarkedForRemoval);
        // Sent only after Alice has seen Bob's removal, so her process knows that he left. A state
        // sent earlier could still rightly be on its way to him.
        await alice.SendAsync(new VevodUvezPlayerStateRequest { GameId = game, LobbyId = lobby, Revision = 2 });
        // An absence cannot be awaited, so a late message gets one second to turn up before the
        // check.
        await Task.Delay(1000);

        Assert.Equal(game, bobSees.GameId);
        Assert.Equal([4, 7], bobSees.IngredientsCollected!);
        Assert.True(aliceSees.HasShoppingCart);
        // Looks for revision 2 alone, because Alice's revision 1 was sent while Bob still took
        // part.
        Assert.DoesNotContain(bob.Received, m => m is VevodUvezRemotePlayerStateMessage { Revision: 2 } r && r.UserId == alice.UserId);
    }

    /// <summary>
    /// Kim's traffic moves from the killed process to the other one while Ben's runs on
    /// undisturbed, and the balances at the end tell whether an acknowledged award was lost or a
    /// retried one paid twice.
    /// </summary>
    [ClusterFact]
    public async Task A_process_killed_hard_loses_nothing_it_acknowledged_and_the_other_serves_on()
    {
        var kim = Client(_a);
        await kim.RegisterAsync("kim");
        // Prepared before the kill, while the session's cookies are at hand; Kim goes on with it
        // without a new login.
        var kimOnB = Elsewhere(kim, _b);
        var ben = Client(_b);
        await ben.RegisterAsync("ben");
        var zed = await TownPlayer.EnterAsync(Client(_a), "zed");
        _owned.Add(zed);
        var yan = await TownPlayer.EnterAsync(Client(_b), "yan");
        _owned.Add(yan);
        await zed.SendAsync(Join());
        await yan.SendAsync(Join());
        yan.Next<PlayerJoinedTownAreaMessage>(m => m.UserId == zed.UserId);
        var acknowledged = 0;

        // Ben earns on B all along; Kim earns on A until A is killed, then retries the same request on B.
        async Task BenEarns()
        {
            for (var n = 0; n < 40; n++)
            {
                Assert.True((await Coins(ben, (n + 1) * 5, 5, $"ben-{n}")).Success);
            }
        }

        async Task KimEarns()
        {
            var target = kim;
            for (var n = 0; n < 30; n++)
            {
                // By now ten awards are acknowledged and Kim has 50 coins. KillHard returns once
                // the process is gone, so the request for 55 fails to connect and lands in the
                // catch below.
                if (n == 10) _a.KillHard();
                Reply reply;
                try
                {
                    reply = await Coins(target, (n + 1) * 5, 5, $"kim-{n}");
                }
                catch (HttpRequestException)
                {
                    // Not acknowledged: the game sends it again, with its id, to the process left.
                    target = kimOnB;
                    // Same id and same numbers as the failed call. The sender cannot know whether
                    // that one was applied before the connection broke, and the id makes either
                    // case end in one payment. The changed target stays in use for the remaining
                    // rounds.
                    reply = await Coins(target, (n + 1) * 5, 5, $"kim-{n}");
                }

                Assert.True(reply.Success, reply.Text);
                // Only this loop writes the counter and it awaits one request at a time, so no
                // lock is needed.
                acknowledged++;
            }
        }

        await Task.WhenAll(BenEarns(), KimEarns());

        // The killed process's player leaves the town of the process left, once it has been silent a while.
        var zedLeft = yan.Next<PlayerLeftTownAreaMessage>(m => m.UserId == zed.UserId);

        Assert.Equal(30, acknowledged);
        // 150 coins: ten awards acknowledged by the killed process and twenty by the one left.
        Assert.Equal(30 * 5, await CoinsOf(kimOnB));
        Assert.Equal(40 * 5, await CoinsOf(ben));
        Assert.Equal(zed.UserId, zedLeft.UserId);
    }

    private static async Task<(System.Net.HttpStatusCode Status, JObject Body)> HealthOf(ServiceNode node)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(node.BaseAddress + "/health"));
        var text = await response.Content.ReadAsStringAsync();
        // A body that is not a JSON object becomes an empty Data object. Conditions such as
        // Database == "up" then read null and are simply false, so polling goes on instead of
        // ending in an exception.
        return (response.StatusCode, text.StartsWith('{') ? JObject.Parse(text) : new JObject { ["Data"] = new JObject() });
    }

    // Polled until it holds or the patience is spent: a server coming back (or its loss noticed) is
    // the outside world's pace, not the service's.
    private static async Task<(System.Net.HttpStatusCode Status, JObject Body)> HealthOnceAsync(ServiceNode node, Func<JObject, bool> holds)
    {
        // TickCount64 counts milliseconds since the system started, so a change of the wall clock
        // does not shorten or stretch the minute.
        var patience = Environment.TickCount64 + 60_000;
        while (true)
        {
            var health = await HealthOf(node);
            // When the time runs out, the last answer is returned as it is. A caller that depends
            // on the condition has to check the result itself.
            if (holds(health.Body) || Environment.TickCount64 > patience) return health;
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Replies are collected while the database is down and judged after it is back. The refused
    /// request "during" is then sent again to show that a refusal for lack of storage does not use
    /// up its id.
    /// </summary>
    [ClusterFact]
    public async Task While_PostgreSQL_is_down_every_process_answers_503_and_says_so_on_health_and_both_heal_when_it_returns()
    {
        var mila = Client(_a);
        Assert.True((await mila.RegisterAsync("mila")).Success);
        var milaOnB = Elsewhere(mila, _b);
        Assert.True((await Coins(mila, 5, 5, "before")).Success);
        var healthyBefore = await HealthOf(_a);

        Reply write, writeOnB, login, start;
        (System.Net.HttpStatusCode Status, JObject Body) downOnA, downOnB;
        System.Net.HttpStatusCode ping;
        // The database is down only inside this block; leaving it brings the server back, which
        // the polling below relies on.
        using (ClusterServers.Instance.StopPostgres())
        {
            write = await Coins(mila, 10, 5, "during");
            writeOnB = await Coins(milaOnB, 10, 5, "during-b");
            // Logs in from a client without a session, so that the refusal covers signing in as
            // well as requests of a player already signed in.
            login = await Client(_b).LoginAsync("mila");
            start = await mila.StartAsync();
            downOnA = await HealthOf(_a);
            downOnB = await HealthOf(_b);
            ping = await Client(_a).GetStatusAsync("/ping");
        }

        // Back without a restart of either process: the same request id passes once it answers.
        var upOnA = await HealthOnceAsync(_a, b => b["Data"]!.Value<string>("Database") == "up");
        // Each process finds its way back by itself, so both are awaited before the retry goes to
        // the second one.
        var upOnB = await HealthOnceAsync(_b, b => b["Data"]!.Value<string>("Database") == "up");
        // First sent to the first process during the outage, now to the second. The balance is
        // still 5, so after 10, delta 5 fits.
        var retried = await Coins(milaOnB, 10, 5, "during");
        var loginAfter = await Client(_b).LoginAsync("mila");

        foreach (var refused in new[] { write, writeOnB, login, start })
        {
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, refused.Status);
            Assert.False(refused.Success);
            Assert.Equal("storage_unavailable", refused.Error);
        }

        Assert.Equal(System.Net.HttpStatusCode.OK, healthyBefore.Status);
        Assert.Equal("up", healthyBefore.Body["Data"]!.Value<string>("Database"));
        Assert.Equal("up", healthyBefore.Body["Data"]!.Value<string>("Backplane"));

        foreach (var down in new[] { downOnA, downOnB })
        {
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, down.Status);
            Assert.Equal("down", down.Body["Data"]!.Value<string>("Database"));
            Assert.Equal("up", down.Body["Data"]!.Value<string>("Backplane"));
        }

        // Liveness stays as it was: the process itself is alive.
        Assert.Equal(System.Net.HttpStatusCode.OK, ping);
        Assert.Equal(System.Net.HttpStatusCode.OK, upOnA.Status);
        Assert.Equal(System.Net.HttpStatusCode.OK, upOnB.Status);
        Assert.True(retried.Success, retried.Text);
        Assert.True(loginAfter.Success, loginAfter.Text);
        // 5 from before the outage and 5 from the retry; "during-b" was refused and must have left
        // nothing behind.
        Assert.Equal(10, await CoinsOf(mila));
        Assert.DoesNotContain("unhandled exception", _a.Errors + _b.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [ClusterFact]
    public async Task While_Redis_is_down_health_says_the_backplane_is_down_and_a_logout_does_not_wait_for_it()
    {
        // Redis's own time-outs set to hours: a logout that waited on the backplane would not answer.
        const string hours = ",syncTimeout=10800000,asyncTimeout=10800000";
        // A further process on the same database, started here because the long time-outs have to
        // be in its Redis configuration. They are 10,800,000 milliseconds, or three hours.
        var node = await ServiceNode.StartAsync(_store, ClusterServers.Instance.RedisConfiguration + hours);
        _owned.Add(node);
        var ivy = Client(node);
        Assert.True((await ivy.RegisterAsync("ivy")).Success);

        Reply logout, coins;
        (System.Net.HttpStatusCode Status, JObject Body) down;
        using (ClusterServers.Instance.StopRedis())
        {
            // Waits until the process has noticed the loss, so that the award and the logout run
            // while it knows the backplane is gone.
            down = await HealthOnceAsync(node, b => b["Data"]!.Value<string>("Backplane") == "down");
            // Comes before the logout because it needs the session.
            coins = await Coins(ivy, 5, 5, "redis-down");
            // Two minutes lie far below the three hours of the Redis time-outs. A logout that
            // waited for Redis would end here in a TimeoutException.
            logout = await ivy.PostAsync("/auth/logout_session", new { ApiRequirement = "0.1" }).WaitAsync(TimeSpan.FromMinutes(2));
        }

        var up = await HealthOnceAsync(node, b => b["Data"]!.Value<string>("Backplane") == "up");
        // Asked once Redis is back: the session ended during the outage must stay ended.
        var afterLogout = await ivy.StartAsync();

        Assert.True(logout.Success, logout.Text);
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal("down", down.Body["Data"]!.Value<string>("Backplane"));
        Assert.Equal("up", down.Body["Data"]!.Value<string>("Database"));
        // The database still serves what needs no other process.
        Assert.True(coins.Success, coins.Text);
        Assert.Equal(System.Net.HttpStatusCode.OK, up.Status);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, afterLogout.Status);
    }

    /// <summary>
    /// The order matters: a working connection first, then its close during the outage, then a
    /// refused new one, and at last an accepted one after the return.
    /// </summary>
    [ClusterFact]
    public async Task While_Redis_is_down_the_hub_closes_its_connections_takes_none_and_takes_them_again_once_it_is_back()
    {
        var hana = Client(_a);
        Assert.True((await hana.RegisterAsync("hana")).Success);
        Assert.True((await hana.StartAsync()).Success);
        var hub = BridgeOf(hana);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await hub.StartAsync();
        // Shows that the connection was in use before Redis went down, so the close that follows
        // has the outage as its cause.
        await hub.InvokeAsync("BumpSessionTtl");

        bool refusedWhileDown;
        using (ClusterServers.Instance.StopRedis())
        {
            // Told at once: the connection closes, so the client goes to its reconnecting state.
            await closed.Task.WaitAsync(TimeSpan.FromMinutes(1));
            refusedWhileDown = await RefusedAsync(BridgeOf(hana));
        }

        // The result is not needed; this only puts off the hub attempts until health reports the
        // backplane as up.
        await HealthOnceAsync(_a, b => b["Data"]!.Value<string>("Backplane") == "up");
        var patience = Environment.TickCount64 + 60_000;
        bool refusedAfter;
        // The hub may take connections again a little later than health says so, hence the second
        // wait. Each round needs a new connection, since an earlier one may have been closed or
        // left half started.
        while ((refusedAfter = await RefusedAsync(BridgeOf(hana))) && Environment.TickCount64 < patience)
            await Task.Delay(200);

        Assert.True(refusedWhileDown, "A hub connection was taken while the backplane was down.");
        Assert.False(refusedAfter, "The hub took no connection once the backplane was back.");
    }

    /// <summary>
    /// Returns a connection that is not started yet, so the caller can attach handlers first. No
    /// automatic reconnect is set up, so a lost connection ends in Closed, the event the tests wait
    /// for, and does not try to come back.
    /// </summary>
    private HubConnection BridgeOf(ServiceClient client)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(client.BaseAddress + "/client-bridge", o => o.Cookies = client.Cookies)
            .AddNewtonsoftJsonProtocol()
            .Build();
        _owned.Add(hub);
        return hub;
    }

    // A connection the hub refuses fails to start, or is closed just after, before it answers a call.
    private static async Task<bool> RefusedAsync(HubConnection hub)
    {
        // Tries three things in turn: the connection must start, must answer a call, and must
        // still be connected half a second later. Failing any one of them counts as refused.
        try
        {
            await hub.StartAsync().WaitAsync(TimeSpan.FromSeconds(20));
            await hub.InvokeAsync("BumpSessionTtl").WaitAsync(TimeSpan.FromSeconds(10));
            await Task.Delay(500);
            // Catches a connection that answered the call but was closed right after it.
            return hub.State != HubConnectionState.Connected;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException or TimeoutException or System.Net.WebSockets.WebSocketException or Microsoft.AspNetCore.SignalR.HubException)
        {
            // Only the errors a refused, dropped or stalled connection can bring are taken as a
            // refusal; an exception of another type passes through and fails the test.
            return true;
        }
    }
}
