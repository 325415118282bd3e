using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models.Inventory;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;
using SessionApi = Qel.Zentrel.Client.Velmora.Api;

namespace Velmora.Service.Tests.Clients;

/// <summary>The session client on a fake executor, with the players and inventory clients taking the hand-offs.</summary>
public sealed class SessionHarness : IDisposable
{
    public SessionHarness()
    {
        State = new StateApi(Service);
        Fluency = new FluencyApi(Service, State, Store, Hooks, Shell);
        Players = new Qel.Zentrel.Client.Players.Api(Service, null, Store);
        Inventory = new Qel.Zentrel.Client.Inventory.Api(Service, Players, Store);
        Session = new SessionApi(Service, Shell, State, Fluency, Store, Hooks) { DeviceIdSource = () => "3f2504e0-4f89-11d3-9a0c-0305e82c3301" };
        Session.PlayerDetailHandoff = Players.SetPlayerDetails;
        Session.InventoryHandoff = Inventory.SetInventory;
    }

    public FakeService Service { get; } = new();
    public ManualServiceShell Shell { get; } = new();
    public UserDataStore Store { get; } = new();
    public RecordingHooks Hooks { get; } = new();
    public StateApi State { get; }
    public FluencyApi Fluency { get; }
    public Qel.Zentrel.Client.Players.Api Players { get; }
    public Qel.Zentrel.Client.Inventory.Api Inventory { get; }
    public SessionApi Session { get; }

    /// <summary>Starts and answers with {"Success":true,"Data":data}; returns the failure, if any.</summary>
    public Exception? Start(JObject data)
    {
        Exception? failure = null;
        Session.Start(_ => { }, e => failure = e);
        Service.Last.Respond(new JObject { ["Success"] = true, ["Data"] = data }.ToString());
        return failure;
    }

    public void Dispose()
    {
        Session.Dispose();
        Fluency.Dispose();
    }
}

public sealed class SessionClientTests
{
    [Fact]
    public void Start_body_carries_the_seven_state_keys_in_order_and_the_session_facts()
    {
        using var h = new SessionHarness();
        h.Hooks.Timezone = "Europe/Berlin";
        h.Session.Start(null, _ => { });

        var body = (JObject)h.Service.Last.Body;
        Assert.Equal("/zentrel/velmora/start", h.Service.Last.Path);
        Assert.Equal(
            new[] { "qel.vlm.usr.battle.hist", "player_stats", "achievements", "daily_missions", "qel.vlm.bst.eggs", "qel.vlm.asgn.usr.setn", "qel.vlm.usr.qstn.scs.rate" },
            body["AdditionalDataKeys"]!.Values<string>());
        Assert.Equal("0.0.1", body.Value<string>("ApiRequirement"));
        Assert.True(body.Value<bool>("EnableClientBridge"));
        Assert.True(body.Value<bool>("IncludeUserData"));
        Assert.True(body.Value<bool>("UseFluencyFocusListV2"));
        Assert.Equal("Europe/Berlin", body.Value<string>("Timezone"));
        Assert.Equal("3f2504e0-4f89-11d3-9a0c-0305e82c3301", body.Value<string>("DeviceId"));
        Assert.NotNull(body["DateTimeOffset"]);
    }

    /// <summary>One start reply holding every start-data key.</summary>
    public static JObject Fixture()
    {
        JObject E(string key, JToken data) => new() { ["key"] = key, ["data"] = data };
        var startData = new JArray
        {
            E("player_name", "Robin"),
            E("username", "robin7"),
            E("user_data", JObject.Parse("{\"StudentId\":11,\"TeacherId\":null}")),
            E("player_data", JObject.Parse("{\"Level\":3,\"CurrentXp\":40,\"CoinsBalance\":100,\"BrainPowerBalance\":6,\"BuddyCode\":\"BC1\",\"OpenedHouse\":true}")),
            E("grade_data", JObject.Parse("{\"CurrentGradeLevel\":\"3\",\"AvailableGradeLevels\":[\"2\",\"3\"]}")),
            E("school_id", 77),
            E("session_teacher_user_id", 501),
            E("current_sign_in_at", "2026-03-04T09:00:00Z"),
            E("user_platform_session_data", JObject.Parse("{\"AuthToken\":\"tok\",\"SessionId\":\"sid\",\"DeviceId\":\"3f2504e0-4f89-11d3-9a0c-0305e82c3301\"}")),
            E("has_buddy_alerts", true),
            E("confirmed_buddy_ids", new JArray(5, 6)),
            E("parents_data", JArray.Parse("[{\"Email\":\"p@example.org\",\"UserId\":9}]")),
            E("velmora_mobile_inventory", JObject.Parse("{\"inventory\":{\"Encoded\":\"INV\",\"Version\":4,\"Revision\":7}}")),
            E("velmora_mobile_duzaviz", JObject.Parse("{\"DuzavizCollectionData\":{\"ActiveSquad\":2}}")),
            E("qel.vlm.bst.eggs", JObject.Parse("{\"EggsToCheckOutIndexes\":[1,2]}")),
            E("qel.vlm.usr.battle.hist", JObject.Parse("{\"BattlesWonSinceLastDuzavizAward\":4}")),
            E("player_stats", JObject.Parse("{\"Encoded\":\"PS\"}")),
            E("achievements", JObject.Parse("{\"Encoded\":\"AC\"}")),
            E("daily_missions", JObject.Parse("{\"Encoded\":\"DM\"}")),
            E("qel.vlm.quest", JObject.Parse("{\"variables\":[{\"key\":3,\"value\":true}]}")),
            E("qel.vlm.usr.settings", JObject.Parse("{\"soundOn\":true}")),
            E("qel.vlm.usr.gme.alerts", JObject.Parse("{\"seen\":[1]}")),
            E("qel.vlm.usr.qstn.scs.rate", JObject.Parse("{\"LearningObjectiveID\":12,\"AnswerCount\":3}")),
            E("qel.vlm.asgn.usr.setn", JObject.Parse("{\"CurrentTeacherId\":\"t-9\"}")),
            E("assignments", JObject.Parse("{\"ListTeachers\":{\"TotalEntries\":2}}")),
            E("fluency_focus_data", JObject.Parse("{\"listFluencyFocuses\":{\"Entries\":[{\"Focus\":3,\"InstructorUser\":{\"Id\":\"i1\",\"PlayerAvatar\":{\"HeadshotImageUrl\":\"h.png\"}}}],\"PageSize\":20}}")),
            E("current_learning_progression_data", JObject.Parse("{\"LearningObjectiveId\":88}")),
            E("learning_domain", JObject.Parse("{\"Globals\":{\"Progression\":{\"DefaultNumberOfReviewQuestions\":4}},\"CurrentUser\":{\"Progression\":{\"CurrentTopic\":{\"LearningObjective\":{\"Id\":\"lo-5\"}}}}}")),
            E("embedded_minigames", JArray.Parse("[{\"GameId\":31,\"Location\":1}]")),
            E("message_queue", JArray.Parse("[{\"Id\":4,\"Type\":\"INCREMENT_PLAYER_STAT\"}]")),
        };
        return new JObject { ["UserId"] = 42, ["UseClientBridge"] = false, ["Config"] = new JObject { ["assignmentsInVelmora"] = true }, ["StartData"] = startData };
    }

    public static IEnumerable<object[]> Destinations()
    {
        object[] Row(string key, Func<SessionHarness, object?> observe, object? expected) => new object[] { key, observe, expected! };

        yield return Row("player_name", h => h.Store.PlayerName, "Robin");
        yield return Row("username", h => h.Store.Username, "robin7");
        yield return Row("user_data", h => h.Store.User?.StudentId, 11L);
        yield return Row("player_data", h => $"{h.Store.Level}/{h.Store.Xp}/{h.Store.Coins}/{h.Store.BrainPower}/{h.Store.BuddyCode}/{h.Store.OpenedHouse}", "3/40/100/6/BC1/True");
        yield return Row("grade_data", h => h.Store.GradeLevelData?.CurrentGradeLevel, "3");
        yield return Row("school_id", h => $"{h.Store.SchoolId}/{h.Store.HasPriorityFilterChanged}", "77/True");
        yield return Row("session_teacher_user_id", h => h.Store.SessionTeacherUserId, 501L);
        yield return Row("current_sign_in_at", h => h.Store.CurrentSignInAt?.ToUniversalTime().ToString("O"), "2026-03-04T09:00:00.0000000Z");
        yield return Row("user_platform_session_data", h => h.Service.SessionData.Single()?.SessionId, "sid");
        yield return Row("has_buddy_alerts", h => h.Store.HasBuddyAlerts, true);
        yield return Row("confirmed_buddy_ids", h => string.Join(",", h.Store.ConfirmedBuddyIds!), "5,6");
        yield return Row("parents_data", h => h.Store.ParentsData?.Single().Email, "p@example.org");
        yield return Row("velmora_mobile_inventory", h => $"{h.Store.Inventory?.Encoded}/{h.Store.Inventory?.Revision}", "INV/7");
        yield return Row("velmora_mobile_duzaviz", h => h.Store.DuzavizCollectionData?.Value<int>("ActiveSquad"), 2);
        yield return Row("qel.vlm.bst.eggs", h => string.Join(",", h.Store.DuzavizEggCollectionData!.EggsToCheckOutIndexes), "1,2");
        yield return Row("qel.vlm.usr.battle.hist", h => h.Store.BattleHistory?.BattlesWonSinceLastDuzavizAward, 4);
        yield return Row("player_stats", h => h.Store.PlayerStats?.Encoded, "PS");
        yield return Row("achievements", h => h.Store.Achievements?.Encoded, "AC");
        yield return Row("daily_missions", h => h.Store.DailyMissions?.Encoded, "DM");
        yield return Row("qel.vlm.quest", h => h.Hooks.TutorialVariables.Single()?.Single().key, 3);
        yield return Row("qel.vlm.usr.settings", h => h.Store.UserSettings?.Value<bool>("soundOn"), true);
        yield return Row("qel.vlm.usr.gme.alerts", h => h.Store.UserGameAlertsData?["seen"]?.ToString(Newtonsoft.Json.Formatting.None), "[1]");
        yield return Row("qel.vlm.usr.qstn.scs.rate", h => h.Store.QuestionSuccessRate?.LearningObjectiveID, 12u);
        yield return Row("qel.vlm.asgn.usr.setn", h => h.Store.AssignmentSettings?.CurrentTeacherId, "t-9");
        yield return Row("assignments", h => h.Store.AssignmentData?.ListTeachers?.TotalEntries, 2);
        yield return Row("fluency_focus_data", h => $"{h.Store.FluencyFocusList?.Entries?.Single().InstructorUser?.HeadshotImageUrl}/{h.Fluency.GetInstructorFocus()}", "h.png/ADD10");
        yield return Row("current_learning_progression_data", h => h.Store.CurrentLearningProgressionData?.LearningObjectiveId, 88u);
        yield return Row("learning_domain", h => $"{h.Store.GlobalProgressionValues?.DefaultNumberOfReviewQuestions}/{h.Store.CurrentLearningDomainTopic?.LearningObjective?.Id}", "4/lo-5");
        yield return Row("embedded_minigames", h => h.Store.GetEmbeddedMinigame(Qel.Zentrel.Models.Minigame.EmbeddedMinigameLocation.ACADEMY_BASKETBALL_HOOP)?.GameId, 31);
        yield return Row("message_queue", h => $"{h.Hooks.ServerMessages.Single().Messages?.Single().Type}/{h.Hooks.ServerMessages.Single().AutoProcess}", "INCREMENT_PLAYER_STAT/False");
    }

    [Fact]
    public void Fixture_holds_every_start_data_key_once()
    {
        var keys = Fixture()["StartData"]!.Select(e => e.Value<string>("key")).ToList();
        Assert.Equal(30, keys.Distinct().Count());
        Assert.Equal(keys.OrderBy(k => k), Destinations().Select(r => (string)r[0]).OrderBy(k => k));
    }

    [Theory]
    [MemberData(nameof(Destinations))]
    public void Each_start_data_key_lands_where_it_belongs(string key, Func<SessionHarness, object?> observe, object expected)
    {
        using var h = new SessionHarness();
        Assert.Null(h.Start(Fixture()));
        Assert.Equal(expected, observe(h));
        Assert.NotNull(key);
    }

    [Fact]
    public void Start_sets_user_config_energy_and_skips_empty_and_unknown_elements()
    {
        using var h = new SessionHarness();
        var data = new JObject
        {
            ["UserId"] = 9,
            ["Config"] = new JObject { ["assignmentsInVelmora"] = false },
            ["AssignmentId"] = 55,
            ["StartData"] = new JArray(
                new JObject { ["key"] = "player_name", ["data"] = "" },
                new JObject { ["key"] = "username", ["data"] = new JObject() },
                new JObject { ["key"] = "grade_data", ["data"] = new JArray() },
                new JObject { ["key"] = "school_id", ["data"] = null },
                "not an object",
                new JObject { ["key"] = "mystery", ["data"] = 1 },
                new JObject { ["key"] = "player_stats", ["data"] = JObject.Parse("{\"Encoded\":\"A\"}") },
                new JObject { ["key"] = "player_stats", ["data"] = JObject.Parse("{\"Encoded\":\"B\"}") },
                new JObject { ["key"] = "learning_domain", ["data"] = JObject.Parse("{\"Globals\":null}") }),
        };
        h.Hooks.AssignmentsInGame = false;
        Assert.Null(h.Start(data));

        Assert.Equal(9, h.Service.UserId);
        Assert.Equal("{\"assignmentsInVelmora\":false}", h.Hooks.Configs.Single());
        Assert.Equal(UserDataStore.DefaultMaxEnergy, h.Store.Energy);
        Assert.Equal(55, h.Service.AssignmentId);
        Assert.Null(h.Store.PlayerName);
        Assert.Null(h.Store.Username);
        Assert.Null(h.Store.GradeLevelData);
        Assert.Equal("B", h.Store.PlayerStats!.Encoded);
        Assert.Equal(10, h.Store.GlobalProgressionValues!.DefaultNumberOfReviewQuestions);
        Assert.Null(h.Store.CurrentLearningDomainTopic);
    }

    [Fact]
    public void Element_without_key_fails_the_start_and_keeps_earlier_elements()
    {
        using var h = new SessionHarness();
        var data = new JObject
        {
            ["StartData"] = new JArray(new JObject { ["key"] = "player_name", ["data"] = "Kim" }, new JObject { ["data"] = 1 }),
        };
        var failure = h.Start(data);
        Assert.StartsWith("StartVelmora failed. Message: ", failure!.Message);
        Assert.Equal("Kim", h.Store.PlayerName);
    }

    [Fact]
    public void Client_bridge_is_attempted_at_once_and_every_10_s_while_wanted_and_warned_about_once()
    {
        using var log = new TestLogger();
        using var h = new SessionHarness();
        Assert.Null(h.Start(new JObject { ["UseClientBridge"] = true }));
        Assert.Equal(1, h.Service.ConnectAttempts);

        h.Shell.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal(1, h.Service.ConnectAttempts);
        h.Shell.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(2, h.Service.ConnectAttempts);
        h.Shell.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(4, h.Service.ConnectAttempts);
        Assert.Single(log.Warnings, w => w.StartsWith("Problem Creating Client Bridge - offline mode enabled - will attempt retries.  error: ", StringComparison.Ordinal));

        h.Service.OnConnect = (done, _) => done(h.Service.Bridge);
        h.Shell.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(5, h.Service.ConnectAttempts);
        h.Shell.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(5, h.Service.ConnectAttempts);

        // A start reply that does not want the bridge releases it, leaves the timer off and is sent back next time.
        Assert.Null(h.Start(new JObject { ["UseClientBridge"] = false }));
        Assert.Equal(1, h.Service.Releases);
        h.Shell.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(5, h.Service.ConnectAttempts);
        h.Session.Start(null, _ => { });
        Assert.False(((JObject)h.Service.Last.Body).Value<bool>("EnableClientBridge"));
    }

    [Theory]
    [InlineData("2026-03-04T09:00:00Z", "2026-03-04T09:00:00Z", 0)]
    [InlineData("2026-03-04T09:00:00Z", "2026-03-04T11:00:00Z", 1)]
    [InlineData(null, "2026-03-04T11:00:00Z", 0)]
    public void Another_sign_in_of_the_account_signs_out(string? stored, string received, int logouts)
    {
        using var h = new SessionHarness();
        h.Store.CurrentSignInAt = stored == null ? null : DateTime.Parse(stored, CultureInfo.InvariantCulture).ToUniversalTime();
        h.Session.GetCurrentSignInAt();
        h.Service.Last.Succeed(new { CurrentSignInAt = DateTime.Parse(received, CultureInfo.InvariantCulture).ToUniversalTime() });
        Assert.Equal(logouts, h.Hooks.Logouts);
    }

    [Theory]
    [InlineData(-1, null, null)]
    [InlineData(12, null, 12L)]
    [InlineData(12, 99L, 99L)]
    public void Activity_data_carries_the_assignment_only_when_the_caller_did_not(long assignmentId, long? callerValue, long? sent)
    {
        using var h = new SessionHarness();
        h.Service.AssignmentId = assignmentId;
        var data = callerValue == null ? null : new Dictionary<string, object> { ["assignment_id"] = callerValue.Value };
        h.Session.CreatePlayerActivity("quiz", Qel.Zentrel.Models.ActivityContext.arcade, data, null, _ => { });
        var body = (JObject)h.Service.Last.Body;
        Assert.Equal(sent, body["Data"]?.Type == JTokenType.Object ? body["Data"]!.Value<long?>("assignment_id") : null);
        Assert.Equal("arcade", body.Value<string>("Context"));
    }

    [Fact]
    public void Battle_history_is_answered_from_the_cache_and_empty_bodied_operations_never_call_back()
    {
        using var h = new SessionHarness();
        h.Store.BattleHistory = new Qel.Zentrel.Models.BattleHistory.BattleHistory { BattlesWonSinceLastDuzavizAward = 2 };
        int? won = null;
        h.Session.LoadUserBattleHistoryData(1, new Action<Qel.Zentrel.Models.BattleHistory.BattleHistory?>(b => won = b?.BattlesWonSinceLastDuzavizAward), _ => { });
        Assert.Equal(2, won);
        Assert.Empty(h.Service.Requests);
        Assert.Equal(string.Empty, h.Session.GetVerifiedParentEmail());
        Assert.Equal((null, false), h.Session.GetUnverifiedParentEmail(3));
    }
}
