/*
 * Checks what a session start sends and how sessions begin, last and end, using the session,
 * message and sign-in endpoints together with direct calls on the service's host. xUnit creates a
 * new instance of the class for each test, so InitializeAsync gives each one its own service and
 * the name "mila" can be registered again. The tests first bring the account into a state, then
 * start and look entries up by key, mostly through ByKey. Several of them use a second client,
 * because a client keeps its cookie and could otherwise pass on an earlier sign-in.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class SessionEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test,
    /// hence the null-forgiving start value.
    /// </summary>
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Turns the start data's list of key and data pairs into a dictionary. Empty and repeated keys
    /// fail an assertion first, so the rule that a key appears once is checked by each test that
    /// comes through here.
    /// </summary>
    private static Dictionary<string, JToken> ByKey(Reply start)
    {
        var items = (JArray)start.Data!["StartData"]!;
        Assert.All(items, item => Assert.False(string.IsNullOrEmpty(item.Value<string>("key"))));
        var keys = items.Select(i => i.Value<string>("key")!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        return items.ToDictionary(i => i.Value<string>("key")!, i => i["data"]!);
    }

    [Fact]
    public async Task Start_sends_the_account_the_stored_state_and_asked_keys_only_when_asked()
    {
        var client = _service.NewClient();
        var userId = (await client.RegisterAsync("mila")).Data!.Value<long>("UserId");
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"sound":false}}""");
        // Stored just like the settings above, but expected in a start only when the start names
        // the key.
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"player_stats","Version":0,"Data":{"Encoded":"AQ=="}}""");

        var plain = await client.StartAsync();
        // The second key was not saved, so it must be missing from the start data even though it
        // was asked for.
        var asked = await client.StartAsync("player_stats", "qel.vlm.bst.eggs");

        Assert.True(plain.Success, plain.Text);
        Assert.Equal(userId, plain.Data!.Value<long>("UserId"));
        Assert.True(plain.Data!.Value<bool>("UseClientBridge"));
        Assert.False(plain.Data!["Config"]!.Value<bool>("assignmentsInVelmora"));
        var keys = ByKey(plain);
        Assert.Equal("mila", keys["username"].Value<string>());
        Assert.Equal(userId, keys["player_data"].Value<long>("Id"));
        Assert.False(keys["qel.vlm.usr.settings"].Value<bool>("sound"));
        Assert.False(keys.ContainsKey("player_stats"));
        Assert.Equal(plain.Data!["StartData"]!.Count(), keys.Count);
        var withAsked = ByKey(asked);
        Assert.Equal("AQ==", withAsked["player_stats"].Value<string>("Encoded"));
        Assert.False(withAsked.ContainsKey("qel.vlm.bst.eggs"));
        Assert.Equal("TOWN_POND", keys["embedded_minigames"][0]!.Value<string>("Location"));
        // Nothing in this test chose a learning objective, so 4093 is what a new account starts
        // with.
        Assert.Equal(4093u, keys["current_learning_progression_data"].Value<uint>("LearningObjectiveId"));
        Assert.Equal(10, keys["learning_domain"]["Globals"]!["Progression"]!["Mastery"]!.Value<int>("MinimumMasteryScore"));
    }

    [Fact]
    public async Task Initialisation_answers_without_a_session_and_locate_offers_the_hub_only_to_signed_in_callers()
    {
        var client = _service.NewClient();
        var pool = await client.PostAsync("/zentrel/server_pool/get_pool_revision_id_by_client", new { ApiRequirement = "0.0.1", ClientName = "velmora" });
        // Both locate calls send UserId 0 and the same device id. What differs is the registration
        // between them, so the session decides whether a hub is offered.
        var anonymous = await client.PostAsync("/client_bridge/locate_client_bridge", new { UserId = 0, ClientBridgeId = client.DeviceId });
        await client.RegisterAsync("mila");

        var located = await client.PostAsync("/client_bridge/locate_client_bridge", new { UserId = 0, ClientBridgeId = client.DeviceId });

        Assert.True(pool.Success);
        Assert.False(string.IsNullOrEmpty(pool.Data!.Value<string>("PoolRevisionId")));
        // ConnInfo is present as a JSON null for a caller without a session; the call itself is
        // not turned away with an error status.
        Assert.Equal(JTokenType.Null, anonymous.Data!["ConnInfo"]!.Type);
        Assert.Equal(_service.Host.BaseAddress + "/client-bridge", located.Data!["ConnInfo"]!.Value<string>("ServerUrl"));
        // Parsed before comparing, so the way the id is written does not matter.
        Assert.Equal(client.DeviceId, Guid.Parse(located.Data!["ConnInfo"]!.Value<string>("ClientBridgeId")!));
    }

    [Fact]
    public async Task A_restart_keeps_accounts_and_every_stored_record()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.quest","Version":2,"Data":{"variables":[{"key":"tutorial","value":"done"}]}}""");

        // The first client then starts with the cookie it had before the restart, which shows that
        // sessions are kept. A new client has to log in, which shows that the account is kept.
        await _service.RestartAsync();
        var stillSignedIn = await client.StartAsync();
        var fresh = _service.NewClient();
        var login = await fresh.LoginAsync("mila");
        var load = await fresh.PostAsync("/zentrel/dynamic_state/get_user_state", new { Key = "qel.vlm.quest", Version = 2 });

        Assert.True(stillSignedIn.Success, stillSignedIn.Text);
        Assert.True(login.Success);
        Assert.Equal("done", load.Data!["State"]!["data"]!["variables"]![0]!.Value<string>("value"));
    }

    /// <summary>
    /// The token is minted directly on the host and sent as a header by clients that have not
    /// signed in, so the token alone can explain a session.
    /// </summary>
    [Fact]
    public async Task A_deep_link_token_starts_a_session_once()
    {
        var owner = _service.NewClient();
        var userId = (await owner.RegisterAsync("mila")).Data!.Value<long>("UserId");
        var token = _service.Host.Accounts.MintDeepLinkToken(userId);
        var linked = _service.NewClient();
        // A separate client for the second use: the first one holds a session cookie after its
        // start and might succeed without the token.
        var reuse = _service.NewClient();

        var first = await linked.PostWithHeaderAsync("/zentrel/velmora/start", "Qel-Mbqh-Cmqe-Aizzd", token);
        var second = await reuse.PostWithHeaderAsync("/zentrel/velmora/start", "Qel-Mbqh-Cmqe-Aizzd", token);

        Assert.True(first.Success, first.Text);
        Assert.Equal(userId, first.Data!.Value<long>("UserId"));
        Assert.NotNull(linked.SessionCookie);
        // A used token is answered with status 401 and not with an error inside a normal reply.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, second.Status);
    }

    /// <summary>
    /// The fixture's service is still running on the file, so starting another host on the same
    /// path must throw.
    /// </summary>
    [Fact]
    public async Task A_second_service_on_the_same_database_file_is_refused()
    {
        var error = await Assert.ThrowsAsync<Velmora.LocalService.Storage.DatabaseInUseException>(() =>
            LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = _service.DatabasePath, PasswordIterations = 100_000 }));

        Assert.Contains("already uses this database", error.Message);
    }

    /// <summary>
    /// Compares the two times as raw text, because parsing them to dates would hide a difference in
    /// how they are written.
    /// </summary>
    [Fact]
    public async Task The_sign_in_time_reads_the_same_in_the_start_data_and_its_own_operation()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");

        var start = await client.StartAsync();
        var own = await client.PostAsync("/zentrel/velmora/get_current_sign_in_at", new { ApiRequirement = "0.0.1" });

        static string Raw(string text, string marker)
        {
            // Lands on the value's opening quote. The search for the closing quote begins one
            // character later, so the result is the opening quote and the text:
            // "CurrentSignInAt":"X" gives "X without its last quote. Both sides are cut alike, so
            // they can be compared.
            var at = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
            return text[at..text.IndexOf('"', at + 1)];
        }

        Assert.Equal(Raw(own.Text, "\"CurrentSignInAt\":"), Raw(start.Text, "\"key\":\"current_sign_in_at\",\"data\":"));
    }

    [Fact]
    public async Task Start_carries_the_class_school_parents_messages_fluency_focuses_and_the_chosen_subject_across_sessions()
    {
        // Created on the host because the test needs the teacher's BuddyCode for joining and the
        // teacher's id for the school check.
        var teacher = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var client = _service.NewClient();
        var userId = (await client.RegisterAsync("mila")).Data!.Value<long>("UserId");
        await client.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacher.BuddyCode });
        // Sent in mixed case; the start data is expected to hold it in lower case.
        await client.PostAsync("/zentrel/velmora/send_parent_link", new { ApiRequirement = "0.0.1", Email = "Parent@Example.org" });
        await client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 3 });
        await client.PostAsync("/zentrel/player/select_subject_area", new { ApiRequirement = "0.1", StandardId = "math_fluency" });
        var messageId = _service.Host.QueueServerMessage(userId, Qel.Zentrel.Models.MessageQueue.MessageType.INCREMENT_PLAYER_STAT, 17, "quest_reward");
        // Logging out and signing in from a new client makes the values below come from the
        // account and not from the old session.
        await client.PostAsync("/auth/logout_session", new { ApiRequirement = "0.1" });

        var next = _service.NewClient();
        await next.LoginAsync("mila");
        var keys = ByKey(await next.StartAsync());

        // The school id of a student who joined a teacher is that teacher's account id.
        Assert.Equal(teacher.Id, keys["school_id"].Value<long>());
        Assert.Equal("parent@example.org", Assert.Single(keys["parents_data"])!.Value<string>("Email"));
        var message = Assert.Single(keys["message_queue"])!;
        Assert.Equal((messageId, "INCREMENT_PLAYER_STAT", 17, userId), (message.Value<long>("Id"), message.Value<string>("Type"), message.Value<int>("AssetId"), message.Value<long>("ReceiverId")));
        // A focus the student set personally is listed with the student's own id as instructor,
        // which tells it apart from other entries.
        var focus = Assert.Single(keys["fluency_focus_data"]["listFluencyFocuses"]!["Entries"]!, e => e["InstructorUser"]!.Value<long>("Id") == userId)!;
        Assert.Equal(3, focus.Value<int>("Focus"));
        var chosen = keys["player_data"]["SubjectAreas"]!.Where(a => a.Value<bool>("IsSelected")).Select(a => a.Value<string>("StandardId"));
        // Exactly one subject is selected: choosing math_fluency has replaced "math", the choice
        // of a new account in the next test.
        Assert.Equal(["math_fluency"], chosen);
    }

    /// <summary>
    /// Without a class or waiting messages the two keys are left out altogether; they are not sent
    /// with null or an empty list. The subject still has a value because a new account has "math"
    /// selected.
    /// </summary>
    [Fact]
    public async Task A_student_in_no_class_has_no_school_and_the_start_still_names_the_subject()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");

        var keys = ByKey(await client.StartAsync());

        Assert.False(keys.ContainsKey("school_id"));
        Assert.False(keys.ContainsKey("message_queue"));
        Assert.Equal(["math"], keys["player_data"]["SubjectAreas"]!.Where(a => a.Value<bool>("IsSelected")).Select(a => a.Value<string>("StandardId")));
    }

    /// <summary>
    /// Starting does not consume a message: two starts return the same ids in the order they were
    /// queued. A message leaves when its receiver reports its id, and reporting somebody else's id
    /// has no effect on that person's queue.
    /// </summary>
    [Fact]
    public async Task Queued_messages_come_with_every_start_until_the_game_reports_them_applied_and_only_its_own_count()
    {
        var mila = _service.NewClient();
        var milaId = (await mila.RegisterAsync("mila")).Data!.Value<long>("UserId");
        var nika = _service.NewClient();
        var nikaId = (await nika.RegisterAsync("nika")).Data!.Value<long>("UserId");
        var stat = Qel.Zentrel.Models.MessageQueue.MessageType.INCREMENT_PLAYER_STAT;
        var first = _service.Host.QueueServerMessage(milaId, stat, 3, "daily_reward");
        // Has no reason text and names a sender, so the optional parts of a message are covered
        // too.
        var second = _service.Host.QueueServerMessage(milaId, stat, 4, null, senderId: nikaId);
        var nikas = _service.Host.QueueServerMessage(nikaId, stat, 5);
        // A start without waiting messages has no message_queue entry, which is turned into an
        // empty sequence here so that callers can compare lists.
        static IEnumerable<long> Queue(Reply start) =>
            ((JArray)start.Data!["StartData"]!).SingleOrDefault(e => e.Value<string>("key") == "message_queue")?["data"]!.Select(m => m.Value<long>("Id")) ?? [];

        var before = Queue(await mila.StartAsync()).ToList();
        var again = Queue(await mila.StartAsync()).ToList();
        // Holds one of mila's ids twice and one of nika's. The call still succeeds, and the queues
        // read below show that just mila's first message went.
        var processed = await mila.PostAsync("/zentrel/velmora/process_message_ids", new { ApiRequirement = "0.0.1", ProcessedMessageIds = new[] { first, nikas, first } });
        // 1001 ids in one call are refused as a bad request, as is an id that is not a number.
        var tooMany = await mila.PostAsync("/zentrel/velmora/process_message_ids", new { ApiRequirement = "0.0.1", ProcessedMessageIds = Enumerable.Range(1, 1001) });
        var wrongType = await mila.PostAsync("/zentrel/velmora/process_message_ids", new { ApiRequirement = "0.0.1", ProcessedMessageIds = new[] { "one" } });

        Assert.Equal([first, second], before);
        Assert.Equal(before, again);
        Assert.True(processed.Success, processed.Text);
        Assert.Equal(("bad_request", "bad_request"), (tooMany.Error, wrongType.Error));
        Assert.Equal([second], Queue(await mila.StartAsync()));
        Assert.Equal([nikas], Queue(await nika.StartAsync()));
        // No account here has the id nikaId + 100, and NONE is not accepted as a type. Queueing
        // throws to the calling code in both cases, as no request is involved.
        Assert.Throws<ArgumentException>(() => _service.Host.QueueServerMessage(nikaId + 100, stat, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _service.Host.QueueServerMessage(milaId, Qel.Zentrel.Models.MessageQueue.MessageType.NONE, 1));
    }
}
