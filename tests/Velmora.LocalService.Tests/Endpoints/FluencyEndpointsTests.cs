/*
 * Checks how the service turns posted trials into progress, coins and the next activity, and how
 * the development reset removes that data. A test normally posts batches through PutTrials, with
 * the text built by Trials, and then reads the session, statuses, activity or store to see their
 * effect. What a player gets next depends on the trials already accepted, so the posts and reads
 * must stay in their order. Both classes start a service per test through IAsyncLifetime, and
 * neither shares accounts or trials between tests.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class FluencyEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        await _client.RegisterAsync("mila");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task The_focus_list_takes_the_empty_json_text_and_shows_a_self_chosen_focus()
    {
        var empty = await _client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"");
        var bad = await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 9 });
        var set = await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 2 });

        Assert.True(empty.Success, empty.Text);
        // A child without a teacher is their own, with addition to 10 until they choose.
        Assert.Equal(0, Assert.Single(empty.Data!["listFluencyFocuses"]!["Entries"]!).Value<int>("Focus"));
        // 9 is refused and 2 accepted. The list still has a single entry afterwards, so a chosen
        // focus replaces the default 0 rather than being added beside it.
        Assert.False(bad.Success);
        Assert.Equal(2, Assert.Single(set.Data!["listFluencyFocuses"]!["Entries"]!).Value<int>("Focus"));
    }

    [Fact]
    public async Task The_blue_light_rises_per_batch_of_trials_up_to_100_and_a_restart_clears_it()
    {
        var percents = new List<int>();
        // A batch with its one answer right adds 20, so the fifth reaches 100 and the sixth shows
        // that the light stays there.
        for (var i = 0; i < 6; i++)
        {
            var reply = await PutTrials(Trials((2, 3, "ADD", 5, 900)));
            percents.Add(reply.Data!.Value<int>("blueLightPercent"));
        }

        var notText = await _client.PostAsync("/zentrel/fluency/put_fluency_trials", new { InstructorId = 0, Results = new[] { 1 } });
        await _client.PostAsync("/zentrel/fluency/restart_fluency_session", new { InstructorId = 0 });
        var after = await _client.PostAsync("/zentrel/fluency/get_fluency_session", new { InstructorId = 0 });
        // Asked for after the restart, so it shows that the sequence is back at ASSESS as well as
        // the light at 0.
        var first = await Activity();

        Assert.Equal([20, 40, 60, 80, 100, 100], percents);
        Assert.False(notText.Success);
        Assert.Equal(0, after.Data!.Value<int>("blueLightPercent"));
        Assert.Equal("ASSESS", first.Data!.Value<string>("gameType"));
    }

    // The game sends the balance it expects after the change.
    private static Task<Reply> Coins(ServiceClient client, int after, int delta, string source) =>
        client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = after, DeltaValue = delta }, null, source);

    [Fact]
    public async Task An_accepted_batch_pays_ten_coins_a_right_trial_once_and_is_not_taken_twice()
    {
        // Two right answers (one slow), one wrong and one skipped.
        var batch = Trials((2, 3, "ADD", 5, 900), (9, 3, "SUB", 6, 9000), (4, 4, "MUL", 15, 900), (6, 2, "DIV", null, 900));
        var named = JObject.Parse(batch);
        // The batch id travels inside the results text, next to the trials, and not as a field of
        // the request.
        named["batchId"] = "round-1";
        var put = await PutTrials(named.ToString(Formatting.None));
        // The same text is sent again under the same id, which must give duplicate_batch, so that
        // a batch cannot earn twice. The id with spaces below fails earlier as a bad_request.
        var again = await PutTrials(named.ToString(Formatting.None));
        named["batchId"] = "no spaces allowed";
        var badId = await PutTrials(named.ToString(Formatting.None));

        // Asks for 100 coins, but the batch is worth 2 right answers x 10 = 20. The request
        // succeeds and pays only the 20, giving a balance of 20. The slow 9 - 3 = 6 counts here
        // although 9000 ms is over its limit of 1500 + 3000 ms: speed matters for the blue light,
        // not for coins.
        var paid = await Coins(_client, 100, 100, "fluency:round-1");
        // The batch is already paid out in full, so even 10 more coins must fail with award_limit.
        var more = await Coins(_client, 30, 10, "fluency:round-1");
        var other = _service.NewClient();
        await other.RegisterAsync("otto");
        // A batch pays only the account that sent it. Another player gets the same error as for an
        // id that was never sent, so the reply does not tell the two cases apart.
        var someoneElses = await Coins(other, 20, 20, "fluency:round-1");
        var unknown = await Coins(_client, 30, 10, "fluency:never-sent");

        Assert.True(put.Success, put.Text);
        Assert.Equal(("duplicate_batch", "bad_request"), (again.Error, badId.Error));
        Assert.Equal((true, 20), (paid.Success, paid.Data!.Value<int>("NewValue")));
        Assert.Equal("award_limit", more.Error);
        Assert.Equal(("unknown_award_source", "unknown_award_source"), (someoneElses.Error, unknown.Error));
    }

    [Fact]
    public async Task The_quiz_player_state_is_kept_as_sent()
    {
        // Read before the save, so it pins the answer for a player without a stored state: a data
        // property that is null.
        var none = await _client.PostAsync("/zentrel/rorezeda/load", new { ApiRequirement = "0.0.1", Version = 1 });
        var saved = await _client.PostAsync("/zentrel/rorezeda/save", """{"ApiRequirement":"0.0.1","Version":1,"Data":{"gameId":"g1","round":2,"complete":false,"questionKey":"3_7","originalStartedAt":"2026-03-02T09:00:00Z"}}""");
        var loaded = await _client.PostAsync("/zentrel/rorezeda/load", new { ApiRequirement = "0.0.1", Version = 1 });

        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, none.Data!["data"]!.Type);
        Assert.True(saved.Data!.Value<bool>("success"));
        // Looks for the saved JSON in the raw text of the reply. Going through parsed tokens could
        // turn the time string into a date and miss a changed format or property order.
        Assert.Contains("""{"gameId":"g1","round":2,"complete":false,"questionKey":"3_7","originalStartedAt":"2026-03-02T09:00:00Z"}""", loaded.Text);
    }

    /// <summary>
    /// Posts a batch as the player's own instructor, "0". The results stay a string inside the
    /// request, so malformed text can be passed through unchanged.
    /// </summary>
    private Task<Reply> PutTrials(string results, string gameType = "PRACTICE") =>
        _client.PostAsync("/zentrel/fluency/put_fluency_trials", new { InstructorId = "0", Results = results, GameType = gameType });

    /// <summary>
    /// Without an id, InstructorId is sent as null and the activity follows the caller's own focus;
    /// a teacher's id makes it follow the teacher's focus.
    /// </summary>
    private Task<Reply> Activity(string? instructorId = null) =>
        _client.PostAsync("/zentrel/fluency/get_fluency_session_activity", new { InstructorId = instructorId });

    /// <summary>The results text the game sends for trials (a, b, op, answer or null, latency), each with the input time it measured.</summary>
    private static string Trials(params (int A, int B, string Op, int? Answer, int LatencyMs)[] trials) =>
        new JObject
        {
            ["trials"] = new JArray(trials.Select(t => new JObject
            {
                ["a"] = t.A, ["b"] = t.B, ["op"] = t.Op, ["startTime"] = "2026-03-02T09:00:00.000Z", ["latencyMs"] = t.LatencyMs, ["answer"] = t.Answer,
                ["inputLatencyMs"] = 1500,
            })),
        }.ToString(Formatting.None);

    /// <summary>
    /// Works out the right answer to a fact the service handed out. An op other than the three
    /// named is taken as a division, in whole numbers, so b must not be 0 there.
    /// </summary>
    private static int Right(JToken fact) => fact.Value<string>("op") switch
    {
        "ADD" => fact.Value<int>("a") + fact.Value<int>("b"),
        "SUB" => fact.Value<int>("a") - fact.Value<int>("b"),
        "MUL" => fact.Value<int>("a") * fact.Value<int>("b"),
        _ => fact.Value<int>("a") / fact.Value<int>("b"),
    };

    // Progress follows what the trials show: only answers that are right and within the input time the
    // trial carries (the game's own typing check measured it) plus 3 s count.
    [Theory]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7,"inputLatencyMs":800},{"a":7,"b":4,"op":"SUB","latencyMs":900,"answer":3,"inputLatencyMs":800}]}""", 20)]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":8,"inputLatencyMs":800},{"a":7,"b":4,"op":"SUB","latencyMs":900,"answer":4,"inputLatencyMs":800}]}""", 0)]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":4500,"answer":7,"inputLatencyMs":1000}]}""", 0)]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":4500,"answer":7,"inputLatencyMs":2000}]}""", 20)]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":null,"inputLatencyMs":800}]}""", 0)]
    [InlineData("""{"trials":[{"a":6,"b":7,"op":"MUL","latencyMs":900,"answer":42,"inputLatencyMs":800},{"a":42,"b":7,"op":"DIV","latencyMs":900,"answer":5,"inputLatencyMs":800}]}""", 10)]
    public async Task A_batch_raises_the_blue_light_by_its_right_and_quick_answers_not_by_its_count(string results, int percent)
    {
        // The expected percent is 20 times the share of answers that count. Two of two give 20, as
        // does one of one, while one of two gives 10. For time, 4500 ms fails against 1000 + 3000
        // = 4000 but passes against 2000 + 3000 = 5000. A null answer is a valid skipped trial:
        // the batch is accepted and adds 0.
        var reply = await PutTrials(results);

        Assert.True(reply.Success, reply.Text);
        Assert.Equal(percent, reply.Data!.Value<int>("blueLightPercent"));
    }

    /// <summary>
    /// The cases break one rule each, among them: the trials must sit in an object, be at least
    /// one, carry numbers as numbers, use a known op and name no property twice. An answer left out
    /// is refused, whereas an answer of null is accepted as a skip. inputLatencyMs must be present
    /// and above 0.
    /// </summary>
    [Theory]
    [InlineData("""[{"a":2,"b":3}]""")]
    [InlineData("""{"trials":[]}""")]
    [InlineData("""{"trials":[{"a":"3","b":4,"op":"ADD","latencyMs":900,"answer":7,"inputLatencyMs":800}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"POW","latencyMs":900,"answer":7,"inputLatencyMs":800}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"inputLatencyMs":800}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":-1,"answer":7,"inputLatencyMs":800}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7,"answer":8,"inputLatencyMs":800}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7,"inputLatencyMs":0}]}""")]
    [InlineData("""{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7,"inputLatencyMs":"fast"}]}""")]
    [InlineData("""{"inputLatencyMs":1200}""")]
    [InlineData("not json")]
    public async Task Malformed_results_are_a_bad_request_and_record_nothing(string results)
    {
        var reply = await PutTrials(results);
        // Statuses and session are read after the refused batch to show that it left neither a
        // fact status nor any light.
        var statuses = await _client.PostAsync("/zentrel/fluency/get_fluency_fact_progress_statuses", new { ApiRequirement = "0.0.1" });
        var session = await _client.PostAsync("/zentrel/fluency/get_fluency_session", new { InstructorId = "0" });

        Assert.Equal("bad_request", reply.Error);
        Assert.Empty(statuses.Data!["add"]!);
        Assert.Equal(0, session.Data!.Value<int>("blueLightPercent"));
    }

    [Fact]
    public async Task Fact_statuses_follow_each_facts_latest_trial_and_name_each_fact_once()
    {
        await PutTrials(Trials((3, 4, "ADD", 7, 900), (7, 4, "SUB", 2, 900), (6, 7, "MUL", 42, 900), (9, 9, "ADD", 18, 900)));
        // 9 + 9 was right in the first batch and is wrong here, so its one row must change to
        // NOT_FLUENT instead of a second row appearing.
        await PutTrials(Trials((9, 9, "ADD", 17, 900)));

        var reply = await _client.PostAsync("/zentrel/fluency/get_fluency_fact_progress_statuses", new { ApiRequirement = "0.0.1" });

        static string Row(JToken s) => $"{s["a"]}_{s["b"]}_{s["op"]}:{s["status"]}";
        // op: ADD 0, SUB 3, MUL 2; status: FLUENT 0, NOT_FLUENT 1.
        Assert.Equal(["3_4_0:0", "7_4_3:1", "9_9_0:1"], reply.Data!["add"]!.Select(Row));
        Assert.Equal(["6_7_2:0"], reply.Data!["mul"]!.Select(Row));
    }

    [Fact]
    public async Task The_sequence_goes_assess_establish_practice_and_again_never_typing_and_keeps_each_trial()
    {
        await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 5 });

        // Assess the first facts of the focus (addition to 5), getting 1 + 0 wrong.
        var assess = (await Activity()).Data!;
        var facts = assess["facts"]!.ToList();
        // Answers the facts correctly at 900 ms, except 1 + 0, which gets 6. That leaves exactly
        // one missed fact for the next activity to target.
        await PutTrials(Trials([.. facts.Select(f => (f.Value<int>("a"), f.Value<int>("b"), f.Value<string>("op")!,
            (int?)(f.ToString(Formatting.None) == """{"a":1,"b":0,"op":"ADD"}""" ? 6 : Right(f)), 900))]));
        var establish = (await Activity()).Data!;
        // One right answer to the missed fact moves the sequence on to PRACTICE, and the next one
        // brings it back to ASSESS. Each activity is fetched between two batches because a later
        // fetch would show a later stage.
        await PutTrials(Trials((1, 0, "ADD", 1, 900)));
        var practice = (await Activity()).Data!;
        await PutTrials(Trials((1, 0, "ADD", 1, 900)));
        var again = (await Activity()).Data!;

        Assert.Equal(("ASSESS", "1.0.0", 20), (assess.Value<string>("gameType"), assess.Value<string>("version"), facts.Count));
        // The pattern "ADD" or "SUB" is a single condition joined to both limits. a may reach 10
        // because a subtraction starts from the sum, as in 10 - 5.
        Assert.All(facts, f => Assert.True(f.Value<int>("a") <= 10 && f.Value<int>("b") <= 5 && f.Value<string>("op") is "ADD" or "SUB"));
        Assert.Contains(facts, f => f.ToString(Formatting.None) == """{"a":1,"b":0,"op":"ADD"}""");
        Assert.Equal(["gameType", "version", "concept", "factFamilies", "facts", "targetFacts"], establish.Children<JProperty>().Select(p => p.Name));
        Assert.Equal(("ESTABLISH", "1.0.0", "ADDITION"), (establish.Value<string>("gameType"), establish.Value<string>("version"), establish.Value<string>("concept")));
        Assert.Equal("""[{"a":1,"b":0,"op":"ADD"}]""", establish["targetFacts"]!.ToString(Formatting.None));
        // The family of 1 + 0 = 1 also holds its inverse, 1 - 1 = 0.
        Assert.Contains("""{"a":1,"b":1,"op":"SUB"}""", establish["factFamilies"]![0]!["factFamily"]!.Select(f => f.ToString(Formatting.None)));
        Assert.All(establish["factFamilies"]!, family => Assert.True(family["factFamily"]![0]!.Value<string>("op") is "ADD" or "MUL"));
        Assert.Equal("PRACTICE", practice.Value<string>("gameType"));
        // The target facts must come first in facts, in the same order. The comparer compares
        // tokens by content, since two separate JToken objects are not equal by reference.
        Assert.Equal(practice["targetFacts"]!, practice["facts"]!.Take(practice["targetFacts"]!.Count()), JToken.EqualityComparer);
        Assert.Equal("ASSESS", again.Value<string>("gameType"));
        // The second assessment must bring new facts: none of the first 20 may return.
        Assert.Empty(again["facts"]!.Select(f => f.ToString(Formatting.None)).Intersect(facts.Select(f => f.ToString(Formatting.None))));

        var stored = _service.Host.Store.FluencyTrials(_service.Host.Store.FindAccountByUsername("mila")!.Id);
        // 20 assessed facts plus the two single answers to 1 + 0 make 22.
        Assert.Equal(22, stored.Count);
        Assert.All(stored, t => Assert.Equal((1500, "2026-03-02T09:00:00.000Z"), (t.InputLatencyMs, t.StartTime)));
        // A later right answer does not overwrite the wrong one: the history of 1 + 0 keeps all
        // three trials, oldest first.
        Assert.Equal([false, true, true], stored.Where(t => (t.A, t.B, t.Op) == (1, 0, "ADD")).Select(t => t.Fluent));
    }

    [Fact]
    public async Task The_teachers_of_the_class_are_instructors_with_the_focus_they_chose()
    {
        var teacherRow = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = _service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        await teacher.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 3 });
        // Taken before joining, as the baseline that the list after leaving must match.
        var outside = await _client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"");
        await _client.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });

        var inClass = await _client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"");
        // Both activities are fetched while the child is in the class. The teacher's focus 3 gives
        // multiplication and division, while the child's own activity stays with addition and
        // subtraction, so the instructor id decides whose focus applies.
        var teachersActivity = (await Activity(teacherRow.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Data!;
        var ownActivity = (await Activity()).Data!;
        await _client.PostAsync("/zentrel/assignment/leave_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        var left = await _client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"");

        // Outside a class the child is their own instructor; in one, the teacher is.
        Assert.NotEqual(teacherRow.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(outside.Data!["listFluencyFocuses"]!["Entries"]!)["InstructorUser"]!.Value<string>("Id"));
        var entry = Assert.Single(inClass.Data!["listFluencyFocuses"]!["Entries"]!);
        Assert.Equal((3, teacherRow.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), (entry.Value<int>("Focus"), entry["InstructorUser"]!.Value<string>("Id")));
        Assert.All(teachersActivity["facts"]!, f => Assert.True(f.Value<string>("op") is "MUL" or "DIV"));
        Assert.All(ownActivity["facts"]!, f => Assert.True(f.Value<string>("op") is "ADD" or "SUB"));
        Assert.Equal(outside.Data!["listFluencyFocuses"]!.ToString(), left.Data!["listFluencyFocuses"]!.ToString());
    }
}

/// <summary>
/// Runs against a service started with EnvironmentName set to Development and gives two players the
/// same data, so that a difference between them after the reset comes from the reset alone.
/// </summary>
public sealed class FluencyDevelopmentResetTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(options => options.EnvironmentName = "Development");

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task The_development_reset_deletes_the_callers_fluency_data_and_nothing_of_anyone_else()
    {
        var results = """{"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7,"inputLatencyMs":1500}]}""";
        var players = new List<(ServiceClient Client, long Id)>();
        foreach (var name in new[] { "mila", "nika" })
        {
            var client = _service.NewClient();
            var id = (await client.RegisterAsync(name)).Data!.Value<long>("UserId");
            await client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 2 });
            await client.PostAsync("/zentrel/fluency/put_fluency_trials", new { InstructorId = "0", Results = results, GameType = "ASSESS" });
            // The key ends in the player's own id. With three dollar signs only triple braces
            // insert a value, so the single braces stay part of the JSON.
            await client.PostAsync("/zentrel/dynamic_state/save_user_state", $$$"""{"Key":"qel.flu.prac_pond_{{{id}}}","Version":0,"Data":{"level":3}}""");
            players.Add((client, id));
        }

        var (mila, milaId) = players[0];
        var (nika, nikaId) = players[1];
        var reset = await mila.PostAsync("/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", new { ApiRequirement = "0.0.1" });

        // Reads the caller's progress back through the endpoints a client would use, not from the
        // store. Statuses adds up both lists, and HasPractice is true when the state saved under
        // the player's key still has data.
        async Task<(int Statuses, int Focuses, int Light, string? Game, bool HasPractice)> Fluency(ServiceClient client, long id) => (
            (await client.PostAsync("/zentrel/fluency/get_fluency_fact_progress_statuses", new { ApiRequirement = "0.0.1" })).Data!["add"]!.Count()
                + (await client.PostAsync("/zentrel/fluency/get_fluency_fact_progress_statuses", new { ApiRequirement = "0.0.1" })).Data!["mul"]!.Count(),
            (await client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"")).Data!["listFluencyFocuses"]!["Entries"]!.Count(),
            (await client.PostAsync("/zentrel/fluency/get_fluency_session", new { InstructorId = "0" })).Data!.Value<int>("blueLightPercent"),
            (await client.PostAsync("/zentrel/fluency/get_fluency_session_activity", new { InstructorId = "0" })).Data!.Value<string>("gameType"),
            (await client.PostAsync("/zentrel/dynamic_state/get_user_state", new { Key = $"qel.flu.prac_pond_{id}", Version = 0 })).Data!["State"]!["data"]!.Type != JTokenType.Null);

        Assert.True(reset.Success, reset.Text);
        Assert.False(string.IsNullOrEmpty(reset.Message));
        Assert.Equal((0, 0, 0, "ASSESS", false), await Fluency(mila, milaId));
        // Nika sent the same requests but no reset, so the one status for 3 + 4, the 20 percent
        // from one right batch and the saved practice state must all remain.
        Assert.Equal((1, 1, 20, "ESTABLISH", true), await Fluency(nika, nikaId));
    }
}
