/*
 * Exercises QelFluencySDK from outside, by sending it the player's messages and reading what it
 * posts, logs and calls back. Most tests get a kit from Hosted, joined to a FakePlatform and a
 * RecordingHost, and pass it text through ReceiveData. A start message selects the game type;
 * trials are then added and sent, by call or by timer, with Advance moving the clock. Tests that
 * create a kit without a player exercise its built-in test host instead, which supplies its own
 * start data.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Fluency;

namespace Velmora.Fluency.Tests;

public class FluencyKitTests
{
    /// <summary>
    /// The value is JSON carried as a string inside JSON, so its quotes are escaped here.
    /// Formatting without whitespace matters because the kit compares envelopes strictly: a leading
    /// space alone gets one refused.
    /// </summary>
    private static string Envelope(string key, string value) => new JObject { ["key"] = key, ["value"] = value }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Builds a kit that is attached to a player and initialised but has received no start. The
    /// returned list fills up as the start callback runs, so it shows both how often it ran and
    /// with which types.
    /// </summary>
    private static (QelFluencySDK Kit, FakePlatform Platform, RecordingHost Host, List<GameType> Starts) Hosted(GameType supported)
    {
        var platform = new FakePlatform();
        var host = new RecordingHost();
        var kit = new QelFluencySDK(platform).InitEmbeddedPlayer(host);
        var starts = new List<GameType>();
        kit.Init(starts.Add, supported);
        return (kit, platform, host, starts);
    }

    [Theory]
    [InlineData("1.0", true)]
    [InlineData("0.9", true)]
    [InlineData("1.0.0", true)]
    [InlineData("1.0.1", false)]
    [InlineData("1.0.0.0", false)]
    [InlineData(null, false)]
    [InlineData("abc", false)]
    [InlineData("1", false)]
    public void A_start_is_accepted_only_at_or_below_the_kits_version(string? version, bool accepted)
    {
        var (kit, platform, _, starts) = Hosted(GameType.ASSESS);
        var start = new JObject { ["gameType"] = "ASSESS", ["facts"] = new JArray() };
        // For null the property is left out altogether, which tests a missing version and not a
        // JSON null.
        if (version != null) start["version"] = version;
        kit.ReceiveData(Envelope("start", start.ToString()));

        Assert.Equal(accepted ? [GameType.ASSESS] : [], starts);
        // A refused start must leave no data behind either, besides not calling back.
        Assert.Equal(accepted, kit.GetStartData<AssessData>() != null);
        if (!accepted) Assert.Contains(platform.Errors, e => e.StartsWith("[QelFluencySDK] Client and data are not compatible", StringComparison.Ordinal));
    }

    /// <summary>
    /// Combined flags carry no order, so the order in the message is the kit's own. The versions
    /// are equal here, which leaves the type as the only cause of refusal.
    /// </summary>
    [Fact]
    public void An_unsupported_type_is_refused_listing_the_supported_ones_in_a_fixed_order()
    {
        var (kit, platform, _, starts) = Hosted(GameType.PRACTICE | GameType.TYPING | GameType.ASSESS);
        kit.ReceiveData(Envelope("start", "{\"gameType\":\"ESTABLISH\",\"version\":\"1.0.0\"}"));

        Assert.Empty(starts);
        Assert.Equal(
            "[QelFluencySDK] Client and data are not compatible\nClient version: 1.0.0\nData version: 1.0.0\nRequested game type: ESTABLISH\nClient supported game types: TYPING ASSESS PRACTICE",
            Assert.Single(platform.Errors));
    }

    [Fact]
    public void A_start_before_Init_is_refused_as_the_supported_set_is_empty()
    {
        var platform = new FakePlatform();
        var kit = new QelFluencySDK(platform).InitEmbeddedPlayer(new RecordingHost());
        kit.ReceiveData(Envelope("start", FluencyTestSets.Typing));

        Assert.Equal(GameType.NONE, kit.PlayerGameType);
        // The message ends right at the colon, with no type and no trailing space, which shows
        // that the set was empty.
        Assert.Contains(platform.Errors, e => e.EndsWith("Client supported game types:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case is an object once trimmed and is still refused because of its leading space.
    /// The refused text is repeated unchanged at the end of the error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData(" {\"key\":\"start\"}")]
    public void Envelopes_that_are_not_objects_are_refused(string text)
    {
        var (kit, platform, _, starts) = Hosted(GameType.TYPING);
        kit.ReceiveData(text);

        Assert.Empty(starts);
        Assert.Equal("[QelFluencySDK] Received incorrect json from fluency player: " + text, Assert.Single(platform.Errors));
    }

    [Fact]
    public void An_unknown_key_warns_and_an_empty_start_value_starts_nothing()
    {
        var (kit, platform, _, starts) = Hosted(GameType.TYPING);
        kit.ReceiveData(Envelope("dance", "{\"a\":1}"));
        kit.ReceiveData(Envelope("start", "{}"));

        Assert.Equal("[QelFluencySDK] Receiver not supported in sdk: dance", Assert.Single(platform.Warnings));
        // The callback does run for an empty value, but with NONE, so a game must be ready for
        // that type and for having no data.
        Assert.Equal([GameType.NONE], starts);
        Assert.Null(kit.GetStartData<TypingData>());
    }

    /// <summary>
    /// The expected text covers the edge cases: 5 milliseconds are padded to .005, a missing answer
    /// is written as null and not left out, and an operation without a name is written as its
    /// number.
    /// </summary>
    [Fact]
    public void Trials_are_written_byte_for_byte_whatever_the_culture()
    {
        var (kit, _, host, _) = Hosted(GameType.ASSESS);
        kit.ReceiveData(Envelope("start", "{\"gameType\":\"ASSESS\",\"version\":\"1.0.0\",\"facts\":[{\"a\":3,\"b\":4,\"op\":\"ADD\"}]}"));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A Buddhist-calendar culture with its own digits would write another year and other separators.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            kit.AddResult(3, 4, FluencyFactOperation.ADD, 7, new DateTime(2024, 3, 3, 10, 11, 12, 345, DateTimeKind.Utc), 1500);
            kit.AddResult(18, 9, FluencyFactOperation.SUB, null, new DateTime(2024, 3, 3, 10, 11, 14, 5, DateTimeKind.Utc), 2000);
            kit.AddResult(1, 1, (FluencyFactOperation)9, -2, new DateTime(2024, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc), 0);
            kit.SendResults();
        }
        finally
        {
            // Restored even when a call throws, so that the culture doesn't leak into code that
            // runs later.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(
            "{\"trials\":[{\"a\":3,\"b\":4,\"op\":\"ADD\",\"startTime\":\"2024-03-03T10:11:12.345Z\",\"latencyMs\":1500,\"answer\":7}," +
            "{\"a\":18,\"b\":9,\"op\":\"SUB\",\"startTime\":\"2024-03-03T10:11:14.005Z\",\"latencyMs\":2000,\"answer\":null}," +
            "{\"a\":1,\"b\":1,\"op\":\"9\",\"startTime\":\"2024-12-31T23:59:59.999Z\",\"latencyMs\":0,\"answer\":-2}]}",
            Assert.Single(host.Posts, p => p.Key == "results").Payload);

        // The first send emptied the list, so a second one has nothing to post and the count stays
        // at one.
        kit.SendResults();
        Assert.Single(host.Posts, p => p.Key == "results");
    }

    /// <summary>
    /// The mean is an integer division that drops the remainder: (400 + 401 + 402) / 3 is 401, and
    /// (1 + 2) / 2 is 1. Without latencies nothing is posted, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 400, 401, 402 }, "{\"inputLatencyMs\":401}")]
    [InlineData(new[] { 1, 2 }, "{\"inputLatencyMs\":1}")]
    [InlineData(new int[0], null)]
    public void The_typing_check_sends_the_integer_mean_of_its_latencies(int[] latencies, string? sent)
    {
        var (kit, _, host, _) = Hosted(GameType.TYPING);
        kit.ReceiveData(Envelope("start", FluencyTestSets.Typing));
        foreach (var latency in latencies) kit.AddResult(5, 5, FluencyFactOperation.MATCH, 5, DateTime.UtcNow, latency);
        kit.SendResults();

        // SingleOrDefault gives null when nothing was posted and throws on more than one post, so
        // this also checks that the results go out once.
        Assert.Equal(sent, host.Posts.Where(p => p.Key == "results").Select(p => p.Payload).SingleOrDefault());
        var typing = kit.GetStartData<TypingData>()!;
        Assert.Equal((5000, 10, 0, 19), (typing.latencyThresholdMs, typing.minCorrect, typing.startRange, typing.endRange));
    }

    [Fact]
    public void A_second_start_drops_the_trials_not_yet_sent_and_asking_for_another_types_data_fails()
    {
        var (kit, platform, host, _) = Hosted(GameType.ASSESS | GameType.ESTABLISH);
        kit.ReceiveData(Envelope("start", FluencyTestSets.Start(GameType.ASSESS, false)));
        // This trial is still unsent when the next start arrives. Kept, it would be reported under
        // the wrong game type.
        kit.AddResult(1, 2, FluencyFactOperation.ADD, 3, DateTime.UtcNow, 900);
        kit.ReceiveData(Envelope("start", FluencyTestSets.Start(GameType.ESTABLISH, false)));
        kit.SendResults();

        Assert.DoesNotContain(host.Posts, p => p.Key == "results");
        // The data type must match the running session. A mismatch gives null and an error naming
        // the type that runs, and the matching request below still works afterwards.
        Assert.Null(kit.GetStartData<AssessData>());
        Assert.Contains("[QelFluencySDK] Trying to get invalid start data for current session game type: ESTABLISH", platform.Errors);
        Assert.Equal(FluencySessionPracticeConcept.ADDITION, kit.GetStartData<EstablishData>()!.Concept);
    }

    /// <summary>
    /// SendResults isn't called in this test, so each post of results comes from the timer.
    /// </summary>
    [Fact]
    public void Practice_posts_its_trials_every_ten_seconds_and_stops_once_another_type_runs()
    {
        var (kit, platform, host, _) = Hosted(GameType.ASSESS | GameType.PRACTICE);
        kit.ReceiveData(Envelope("start", FluencyTestSets.Start(GameType.PRACTICE, false)));
        kit.AddResult(9, 9, FluencyFactOperation.ADD, 18, DateTime.UtcNow, 800);
        platform.Advance(9.9);
        // Just short of the interval nothing has gone out; the next tenth of a second reaches the
        // due time exactly.
        Assert.Empty(host.Posts);
        platform.Advance(0.1);
        Assert.Single(host.Posts, p => p.Key == "results");

        platform.Advance(10); // an interval without trials posts nothing
        Assert.Single(host.Posts, p => p.Key == "results");

        kit.ReceiveData(Envelope("start", FluencyTestSets.Start(GameType.ASSESS, false)));
        kit.AddResult(1, 2, FluencyFactOperation.ADD, 3, DateTime.UtcNow, 800);
        // A minute spans six intervals, so a practice timer left running would have posted the
        // pending trial.
        platform.Advance(60);
        Assert.Single(host.Posts, p => p.Key == "results");
    }

    /// <summary>
    /// The saved state of these tests. Its property is in lower case because the name goes into the
    /// JSON as it stands and is looked up there as "level".
    /// </summary>
    private sealed class Progress
    {
        public int level { get; set; }
    }

    [Fact]
    public void A_load_without_reply_times_out_after_ten_seconds_and_a_late_reply_is_dropped()
    {
        var (kit, platform, host, _) = Hosted(GameType.TYPING);
        var loaded = new List<int?>();
        kit.LoadGameState<Progress>(p => loaded.Add(p?.level));

        // The request goes out at once, and only the answer is waited for.
        Assert.Equal(("loadState", "{}"), Assert.Single(host.Posts));
        platform.Advance(9.9);
        Assert.Empty(loaded);
        platform.Advance(0.1);
        // One null entry means that the callback ran once and was given no state, so a game that
        // gets no reply can still go on.
        Assert.Equal([null], loaded);
        Assert.Contains("I Remote state load timed out, continuing load with null data.", platform.Lines);

        // The load is already settled, so this state must not reach the callback a second time,
        // when the game may have moved on.
        kit.ReceiveData(Envelope("loadState", "{\"timestamp\":5,\"data\":{\"level\":3}}"));
        Assert.Equal([null], loaded);
    }

    [Fact]
    public void A_newer_state_on_this_device_wins_and_goes_back_to_the_host()
    {
        var (kit, platform, host, _) = Hosted(GameType.TYPING);
        // The copy on the device is newer, 900 against the 100 in the host's reply, so level 7
        // must win over level 2.
        platform.Stored[kit.LocalStateKey] = "{\"timestamp\":900,\"data\":{\"level\":7}}";
        Assert.Equal("velmora_qel_none_0", kit.LocalStateKey);
        var loaded = new List<int?>();
        kit.LoadGameState<Progress>(p => loaded.Add(p?.level));
        kit.ReceiveData(Envelope("loadState", "{\"timestamp\":100,\"data\":{\"level\":2}}"));
        // Runs well past the ten-second timeout to show that an answered load isn't answered again
        // with null.
        platform.Advance(20);

        Assert.Equal([7], loaded);
        // The winning state is posted as a save, which brings the host's older copy up to date.
        Assert.Contains(host.Posts, p => p.Key == "saveState" && JObject.Parse(p.Payload)["data"]!["level"]!.Value<int>() == 7);
    }

    /// <summary>
    /// Neither a player nor Init is used: the first request for start data sets up the test host.
    /// Adding a trial and sending it is what moves the session to the next type.
    /// </summary>
    [Fact]
    public void With_no_kit_the_test_host_serves_assess_then_establish_then_practice_then_nothing()
    {
        var platform = new FakePlatform();
        var kit = new QelFluencySDK(platform);
        var assess = kit.GetStartData<AssessData>()!;

        Assert.Contains("[QelFluencySDK] Trying to get start data before GameIsReady. Using testing data!", platform.Warnings);
        Assert.Equal(GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE, kit.SupportedGameTypes);
        Assert.Equal((25, 13, 12), (assess.facts.Length, assess.facts.Count(f => f.Operation == FluencyFactOperation.ADD), assess.facts.Count(f => f.Operation == FluencyFactOperation.SUB)));
        Assert.All(assess.facts, f => Assert.True(f.a <= 14 && f.b <= 14));

        kit.AddResult(1, 2, FluencyFactOperation.ADD, 3, DateTime.UtcNow, 700);
        kit.SendResults();
        var establish = kit.GetStartData<EstablishData>()!;
        Assert.Equal(27, establish.facts.Length);
        // Of the 27 facts only 17 differ, so repeats are intended here and must not be filtered
        // out.
        Assert.Equal(17, establish.facts.Select(f => (f.a, f.b, f.op)).Distinct().Count());
        Assert.Equal(["9+9,18-9", "8+8,16-8"], establish.factFamilies.Select(Text));
        Assert.Equal("9+9,18-9,16-8", Text(establish.targetFacts));

        kit.AddResult(9, 9, FluencyFactOperation.ADD, 18, DateTime.UtcNow, 700);
        kit.SendResults();
        var practice = kit.GetStartData<PracticeData>()!;
        Assert.Equal(28, practice.facts.Select(f => (f.a, f.b, f.op)).Distinct().Count());
        Assert.StartsWith("9+9,18-9,16-8,", Text(practice.facts), StringComparison.Ordinal);

        kit.AddResult(9, 9, FluencyFactOperation.ADD, 18, DateTime.UtcNow, 700);
        kit.SendResults();
        Assert.Equal(GameType.PRACTICE, kit.TestGameType);
        // Practice is the last step. Sending its results leaves the type unchanged, and the very
        // same object is returned instead of a new set.
        Assert.Same(practice, kit.GetStartData<PracticeData>());
    }

    [Fact]
    public void The_multiplication_sets_keep_their_counts_and_the_family_first()
    {
        var assess = Newtonsoft.Json.JsonConvert.DeserializeObject<AssessData>(FluencyTestSets.Start(GameType.ASSESS, true))!;
        Assert.Equal((19, 17), (assess.facts.Count(f => f.op == "MUL"), assess.facts.Count(f => f.op == "DIV")));
        Assert.All(assess.facts, f => Assert.True(f.a <= 20 && f.b <= 20));

        var establishText = FluencyTestSets.Start(GameType.ESTABLISH, true);
        // The order of the properties is checked on the text, as it is lost once the text is read
        // into an object.
        Assert.Equal(["gameType", "version", "concept", "factFamilies", "facts", "targetFacts"], JObject.Parse(establishText).Properties().Select(p => p.Name));
        var establish = Newtonsoft.Json.JsonConvert.DeserializeObject<EstablishData>(establishText)!;
        Assert.Equal("2x10,10x2,20/2,20/10", Text(Assert.Single(establish.factFamilies)));
        Assert.Equal((21, 15, 20), (establish.facts.Count(f => f.op == "MUL"), establish.facts.Count(f => f.op == "DIV"), establish.facts.Select(f => (f.a, f.b, f.op)).Distinct().Count()));

        var practice = Newtonsoft.Json.JsonConvert.DeserializeObject<PracticeData>(FluencyTestSets.Start(GameType.PRACTICE, true))!;
        // 18 multiplications and 18 divisions make 36, the number of distinct facts, so practice
        // repeats none. The establish set above has 21 + 15 = 36 facts too, but only 20 distinct
        // ones.
        Assert.Equal((36, 18, 18), (practice.facts.Select(f => (f.a, f.b, f.op)).Distinct().Count(), practice.facts.Count(f => f.op == "MUL"), practice.facts.Count(f => f.op == "DIV")));
        Assert.StartsWith("2x10,10x2,20/2,20/10,", Text(practice.facts), StringComparison.Ordinal);
        Assert.All(practice.facts.Where(f => f.op == "DIV"), f => Assert.True(f.a <= 100));
    }

    /// <summary>
    /// ASSESS isn't supported here, so the sequence begins at ESTABLISH. The forced TIMES_TEN
    /// concept reaches the game as the broader MULTIPLICATION.
    /// </summary>
    [Fact]
    public void The_test_host_starts_at_the_first_supported_type_and_keeps_state_in_settings()
    {
        var platform = new FakePlatform();
        var kit = new QelFluencySDK(platform);
        var starts = new List<GameType>();
        kit.Init(starts.Add, GameType.ESTABLISH | GameType.PRACTICE);
        kit.GameIsReady(new GameOptions { ForceTestConcept = FluencySessionPracticeConcept.TIMES_TEN });
        Assert.True(kit.InTestMode);
        Assert.Empty(starts); // replies wait a short random delay in test mode
        platform.Advance(1);
        Assert.Equal([GameType.ESTABLISH], starts);
        Assert.Equal(FluencySessionPracticeConcept.MULTIPLICATION, kit.GetStartData<EstablishData>()!.Concept);

        var saved = new List<bool>();
        kit.SaveGameState(new Progress { level = 4 }, saved.Add);
        platform.Advance(1);
        Assert.Equal([true], saved);
        var loaded = new List<int?>();
        kit.LoadGameState<Progress>(p => loaded.Add(p?.level));
        platform.Advance(1);
        // The level comes back through the test host's own storage, since no player is attached.
        // Both save and load are answered only after the clock has moved.
        Assert.Equal([4], loaded);
    }

    /// <summary>
    /// The second request replaces the first one's callback, although the two use different calls.
    /// The reply is then sent twice with the same guid, and the single entry shows that the
    /// callback is dropped once used.
    /// </summary>
    [Fact]
    public void Speech_requests_carry_a_guid_and_only_the_last_callback_is_answered_once()
    {
        var (kit, _, host, _) = Hosted(GameType.TYPING);
        var heard = new List<string>();
        kit.SpeakText("first \"one\"", g => heard.Add("1 " + g));
        var second = kit.SpeakTextRaw("Hi", g => heard.Add("2 " + g));

        // The quotes inside the text must arrive escaped, or the payload would not be valid JSON.
        // The spaces within the braces are part of the expected text.
        Assert.Matches("^\\{ \"key\": \"first \\\\\"one\\\\\"\", \"guid\": \"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\" \\}$", host.Posts[0].Payload);
        Assert.Equal(("speakTextRaw", "{ \"text\": \"Hi\", \"guid\": \"" + second + "\" }"), host.Posts[1]);
        kit.ReceiveData(Envelope("speakTextComplete", "{\"guid\":\"" + second + "\"}"));
        kit.ReceiveData(Envelope("speakTextComplete", "{\"guid\":\"" + second + "\"}"));
        Assert.Equal(["2 " + second], heard);
    }

    [Fact]
    public void The_game_key_is_product_and_company_in_lower_case_cut_to_forty()
    {
        Assert.Equal("my_game_some_company", QelFluencySDK.MakeGameKey("My Game", "Some Company"));
        // 30 letters, an underscore and 30 more make 61 characters, which are cut to 40.
        Assert.Equal(40, QelFluencySDK.MakeGameKey(new string('A', 30), new string('B', 30)).Length);
    }

    [Fact]
    public void The_game_ready_call_names_the_entry_and_every_receiver()
    {
        var (kit, _, host, _) = Hosted(GameType.TYPING);
        kit.GameIsReady();
        // The text is compared whole because the player calls back by the object and method names
        // in it and learns from the list which keys it may send. A new receiver key has to be
        // added here too.
        Assert.Equal(
            "velmora_qel __QelFluencySDK__ ReceiveData 1.0.0 {\"supportedReceiverKeys\":[\"start\",\"loadState\",\"language\",\"saveStateResult\",\"useTestData\",\"userSettings\",\"speakTextComplete\"],\"gameOptions\":{\"forceTestConcept\":\"\"}}",
            Assert.Single(host.Ready));
    }

    [Fact]
    public void The_language_table_travels_as_two_lists_and_a_repeated_key_fails_the_read()
    {
        var (kit, platform, _, _) = Hosted(GameType.TYPING);
        var changed = 0;
        kit.OnLanguageChanged += () => changed++;
        var table = new SerializableDictionary<string, string> { ["hello"] = "Hallo", ["bye"] = "Tschüss" };
        Assert.Equal("{\"_keys\":[\"hello\",\"bye\"],\"_values\":[\"Hallo\",\"Tschüss\"]}", table.ToJson());

        // The third key has no value. It is skipped, so asking for it gives the fallback "x",
        // while the complete pairs are still taken over.
        kit.ReceiveData(Envelope("language", "{\"_keys\":[\"hello\",\"bye\",\"extra\"],\"_values\":[\"Hallo\",\"Tschüss\"]}"));
        Assert.Equal((1, "Hallo", "x"), (changed, kit.GetLanguageText("hello", "?"), kit.GetLanguageText("extra", "x")));

        kit.ReceiveData(Envelope("language", "{\"_keys\":[\"a\",\"a\"],\"_values\":[\"1\",\"2\"]}"));
        // The count stays at one: a table that fails to read raises no change event, only an
        // error.
        Assert.Equal(1, changed);
        Assert.Contains(platform.Errors, e => e.StartsWith("[QelFluencySDK] language could not be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroy is called with a trial unsent and the practice timer running. The 30 seconds
    /// afterwards cover three intervals, so a surviving timer would show up as a post.
    /// </summary>
    [Fact]
    public void Destroying_the_kit_forgets_its_callbacks_and_timers()
    {
        var (kit, platform, host, starts) = Hosted(GameType.PRACTICE);
        kit.ReceiveData(Envelope("start", FluencyTestSets.Start(GameType.PRACTICE, false)));
        kit.AddResult(9, 9, FluencyFactOperation.ADD, 18, DateTime.UtcNow, 800);
        kit.Destroy();
        platform.Advance(30);

        Assert.False(kit.Exists);
        Assert.Empty(host.Posts);
        // A destroyed kit refuses the trial by returning false and doesn't throw, so a late call
        // from the game does no harm.
        Assert.False(kit.AddResult(1, 1, FluencyFactOperation.ADD, 2, DateTime.UtcNow, 1));
        Assert.Equal([GameType.PRACTICE], starts);
    }

    /// <summary>
    /// Keeps the kit usable apart from this game: beyond the System assemblies it may reference
    /// only Newtonsoft.Json. A new dependency fails here, with its name as the message.
    /// </summary>
    [Fact]
    public void The_kit_references_no_assembly_of_the_game()
    {
        var kit = typeof(QelFluencySDK).Assembly;
        var named = kit.GetReferencedAssemblies().Select(a => a.Name!).ToList();

        Assert.DoesNotContain(named, n => n.StartsWith("Velmora", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.All(named, n => Assert.True(n is "System.Runtime" or "Newtonsoft.Json" || n.StartsWith("System.", StringComparison.Ordinal), n));
        // The public types must share this one namespace, so a public type added elsewhere in the
        // assembly fails the test.
        Assert.Equal("Qel.Fluency", Assert.Single(kit.GetTypes().Where(t => t.IsPublic).Select(t => t.Namespace).Distinct()));
    }

    private static string Text(FactFamilies family) => Text(family.factFamily);

    /// <summary>
    /// Writes facts compactly for comparison, so a 20, b 2 and "DIV" become "20/2". Any operation
    /// other than the three named is written as a division, so a new one would need its own sign
    /// here.
    /// </summary>
    private static string Text(IEnumerable<FluencyFact> facts) =>
        string.Join(",", facts.Select(f => f.a + (f.op switch { "ADD" => "+", "SUB" => "-", "MUL" => "x", _ => "/" }) + f.b));

}
