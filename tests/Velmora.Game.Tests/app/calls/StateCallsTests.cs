/*
 * Checks that the save and load wrappers of the per-user records use the right key and version,
 * and when they answer without the service. A table pairs each key with its wrappers; one test
 * walks it, saving through the wrapper, looking in the service's own store, then loading back. The
 * other tests cover the shortcuts and failures: loads answered from the session cache, refused
 * saves, alerts without a change and an empty game name. The session store is shared by the
 * wrappers, so tests set or clear its fields first to decide which path a call takes.
 */
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.LocalService.Faults;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>The per-user records against the local service, which stores them by user, key and version.</summary>
public sealed class StateCallsTests : CallsFixture
{
    private const string LoadPath = "/zentrel/dynamic_state/get_user_state";

    /// <summary>A key of the table, its version, a save through its wrapper and, where one exists, a load.</summary>
    public sealed record KeyRow(string Key, int Version, Action<Action> Save, Action<Action<object?>>? Load = null);

    /// <summary>
    /// PC.Instance is read each time a callback is made, so the lambdas in the static table bind to
    /// the gateway of the test that is running.
    /// </summary>
    private static Qel.ReferenceCallback<T> Done<T>(Action<T> action) => new(PC.Instance, action);

    /// <summary>
    /// Needs a session, since without one the user id is -1 and the keys built from it would match
    /// no record.
    /// </summary>
    private static string Uid => PC.GetUserId().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Most loads compare a saved field and pass null on a mismatch: settings that come back
    /// without autoSpeak reach the test as null and fail it. Rows that pass the value on as it is
    /// only prove that some record came back, and rows without a load are checked in the service's
    /// store alone. A new record needs a row here to be covered.
    /// </summary>
    private static IReadOnlyList<KeyRow> Keys =>
    [
        new("qel.vlm.quest", 2, d => PC.SaveQuest(2, [new QuestVariable()], Done<bool>(_ => d()), null),
            g => PC.LoadQuest(2, Done<List<QuestVariable>?>(v => g(v)), null)),
        new("qel.vlm.usr.settings", 0, d => PC.SaveUserSettings(0, new UserSettings { autoSpeak = true }, Done<bool>(_ => d()), null),
            g => PC.LoadUserSettings(0, Done<UserSettings?>(v => g(v?.autoSpeak == true ? v : null)), null)),
        new("qel.vlm.asgn.usr.setn", 0, d => PC.SaveAssignmentUserSettings(0, new AssignmentUserSettings { CurrentTeacherId = "7" }, Done<bool>(_ => d()), null),
            g => PC.LoadAssignmentUserSettings(0, Done<AssignmentUserSettings?>(v => g(v?.CurrentTeacherId == "7" ? v : null)), null)),
        new("qel.vlm.usr.gme.alerts", 0, d => PC.SaveUserGameAlertsEventData(0, "e1", Done<bool>(_ => d()), null),
            g => PC.LoadUserGameAlertsData(0, Done<UserGameAlertsData?>(v => g(v?.lastEventId == "e1" ? v : null)), null)),
        new("qel.vlm.usr.battle.hist", 1, d => PC.SaveUserBattleHistory(1, new BattleHistoryRecord(), Done<bool>(_ => d()), null),
            g => PC.LoadUserBattleHistory(1, Done<BattleHistoryRecord?>(v => g(v)), null)),
        new("qel.vlm.bst.eggs", 1, d => PC.SaveUserEggCollectionData(1, new DuzavizEggCollectionData(), Done<bool>(_ => d()), null)),
        new("qel.vlm.usr.qstn.scs.rate", 1, d => PC.SaveUserQuestionSuccessRate(1, new QuestionSuccessRate(), Done<bool>(_ => d()), null)),
        new("qel.vlm.clrm.custom", 1, d => PC.SaveUserClassroomCustomization(1, new ClassroomCustomization(), Done<bool>(_ => d()), null),
            g => PC.LoadUserClassroomCustomization(1, Done<ClassroomCustomization?>(v => g(v)), null)),
        new("qel.vlm.house.vault", 0, d => PC.SaveVault("vault-text", Done<VaultModel?>(_ => d()), null),
            g => PC.GetVault(Done<VaultModel?>(v => g(v?.Encoded == "vault-text" ? v : null)), null)),
        new("qel.vlm.embd_quiz_{uid}", 0, d => PC.SaveStateEmbeddedVlmMinigame("quiz", "\"{\\\"a\\\":1}\"", Done<bool>(_ => d()), null),
            g => PC.LoadStateEmbeddedVlmMinigame("quiz", Done<string?>(v => g(v)), null)),
        new("qel.flu.prac_dots_{uid}", 0, d => PC.SaveStateFluencyPractice("dots", "\"{\\\"b\\\":2}\"", Done<bool>(_ => d()), null),
            g => PC.LoadStateFluencyPractice("dots", Done<string?>(v => g(v)), null)),
        new("player_stats", 0, d => PC.SavePlayerStats("stats", Done<PlayerStatsModel?>(_ => d()), null),
            g => PC.LoadPlayerStats(Done<PlayerStatsModel?>(v => g(v?.Encoded == "stats" ? v : null)), null)),
        new("achievements", 0, d => PC.SaveAchievements("ach", Done<AchievementsModel?>(_ => d()), null),
            g => PC.LoadAchievements(Done<AchievementsModel?>(v => g(v?.Encoded == "ach" ? v : null)), null)),
        new("daily_missions", 0, d => PC.SaveDailyMissions("dm", Done<DailyMissionModel?>(_ => d()), null),
            g => PC.LoadDailyMissions(Done<DailyMissionModel?>(v => g(v?.Encoded == "dm" ? v : null)), null)),
        new("velmora_mobile_camp", 0, d => PC.SaveCamp(new Dictionary<string, string> { ["k"] = "v" }, 0, _ => d(), null),
            g => PC.LoadCamp(0, Done<CampModel?>(v => g(v?.Encoded?["k"] == "v" ? v : null)), null)),
    ];

    [Fact]
    public void Every_wrapper_saves_and_loads_its_record_under_the_key_and_version_of_the_table()
    {
        SignIn();
        // The alerts record is edited in place: the session cache must hold one first.
        Store.UserGameAlertsData = new JObject();
        // One record at a time: each save is finished and checked before its load starts, so a
        // failure names a single key.
        foreach (var row in Keys)
        {
            // Two keys end in the user id: for user 12, "qel.vlm.embd_quiz_{uid}" becomes
            // "qel.vlm.embd_quiz_12". Other keys pass through unchanged.
            var key = row.Key.Replace("{uid}", Uid, StringComparison.Ordinal);
            var saved = false;
            row.Save(() => saved = true);
            StepUntil(() => saved, "the save of " + key);
            // Reads the service's store directly, because a wrapper that saved and loaded under
            // the same wrong key or version would otherwise pass.
            Assert.True(Service.Store.GetUserState(PC.GetUserId(), key, row.Version) is not null, key + " was not stored under version " + row.Version);
            if (row.Load is null) continue;

            // Loads ask the service, not the caches the saves filled.
            Store.FTUE_Variables = null;
            // The quest, battle history and vault loads answer from these fields when they are
            // filled, so the round trip would never leave the client.
            Store.BattleHistory = null;
            Store.Vault = null;
            object? loaded = null;
            // Kept apart from loaded, since a load may answer with null; the wait needs to know
            // that an answer came, whatever it was.
            var answered = false;
            row.Load(v =>
            {
                loaded = v;
                answered = true;
            });
            StepUntil(() => answered, "the load of " + key);
            Assert.True(loaded is not null, key + " did not load what was saved");
        }
    }

    [Fact]
    public void Cache_first_loads_send_nothing_when_the_session_holds_the_record()
    {
        SignIn();
        // The options load the user's settings once the session starts; let that load be answered
        // first, so only the loads of this test reach the counting rule.
        StepUntil(() => GameOptions.AutoTextToSpeech, "the user's settings");
        // The start-up's game alerts load their record once; only the loads below are counted.
        StepUntil(() => Store.UserGameAlertsData is not null, "the game alerts record");
        var loads = new FaultRule(LoadPath, FaultKind.Delay) { Count = null };
        Service.Faults.Add(loads);
        // Written straight into the service's store, past the client. With the cached vault
        // cleared next, "kept" can only come from a request.
        Service.Store.SaveUserState(PC.GetUserId(), "qel.vlm.house.vault", 0, "{\"Encoded\":\"kept\"}", 0, DateTimeOffset.UtcNow);
        Store.Vault = null;
        VaultModel? first = null;
        PC.GetVault(Done<VaultModel?>(v => first = v), null);
        StepUntil(() => first is not null, "the vault load");
        Assert.Equal("kept", first!.Encoded);
        VaultModel? second = null;
        PC.GetVault(Done<VaultModel?>(v => second = v), null);
        // No stepping: the first load filled the cache, and the second hands out that same object
        // within the call.
        Assert.Same(Store.Vault, second);

        List<QuestVariable> tutorial = [new QuestVariable()];
        Store.FTUE_Variables = tutorial;
        List<QuestVariable>? quest = null;
        PC.LoadQuest(2, Done<List<QuestVariable>?>(v => quest = v), null);
        // The marker list exists only in the cache, so receiving the same reference shows that the
        // service was not asked.
        Assert.Same(tutorial, quest);

        Store.BattleHistory = new BattleHistoryRecord();
        BattleHistoryRecord? history = null;
        PC.LoadUserBattleHistory(1, Done<BattleHistoryRecord?>(v => history = v), null);
        Assert.Same(Store.BattleHistory, history);
        Host.StepFrames(5);
        // The one request is the first vault load. The frames before this give a wrongly sent one
        // time to be counted.
        Assert.Equal(1, Service.Faults.Served(loads));
    }

    [Fact]
    public void A_refused_save_reports_failure_and_never_success()
    {
        SignIn();
        var heard = new List<string>();
        // The rule refuses only the next request, which is why the second save below sets up its
        // own.
        Refuse("/zentrel/dynamic_state/save_user_state", "full");
        bool? settingsSaved = null;
        PC.SaveUserSettings(0, new UserSettings(), Done<bool>(ok => settingsSaved = ok), heard.Add);
        StepUntil(() => settingsSaved is not null, "the settings save");
        // This wrapper reports a refusal twice, through the failure text and through its
        // completion with false. Waiting for the completion alone is enough, as the text is
        // already there by then.
        Assert.Equal(["Save Dynamic State failed. Message: full"], heard);
        Assert.False(settingsSaved);

        // A record client answers with its cache after a refusal; the caller only hears the failure.
        heard.Clear();
        Refuse("/zentrel/dynamic_state/save_user_state", "full");
        var completed = false;
        PC.SavePlayerStats("stats", Done<PlayerStatsModel?>(_ => completed = true), heard.Add);
        StepUntil(() => heard.Count > 0, "the refusal");
        // The extra frames give a late completion a chance to show up before its absence is
        // asserted.
        Host.StepFrames(3);
        Assert.Equal(["Save Dynamic State failed. Message: full"], heard);
        Assert.False(completed);
    }

    [Fact]
    public void Alerts_saves_edit_the_cached_record_and_send_nothing_without_a_change_or_a_record()
    {
        SignIn();
        var saves = new FaultRule("/zentrel/dynamic_state/save_user_state", FaultKind.Delay) { Count = null };
        Service.Faults.Add(saves);
        var called = false;
        Store.UserGameAlertsData = null;
        // Success and failure set the same flag, so the check below proves complete silence. This
        // call has no cached record to edit; the next has one that already holds r7.
        PC.SaveUserGameAlertsEventData(0, "e", Done<bool>(_ => called = true), _ => called = true);
        Store.UserGameAlertsData = JObject.FromObject(new UserGameAlertsData { lastReleaseId = "r7" });
        PC.SaveUserGameAlertsReleaseData(0, "r7", Done<bool>(_ => called = true), _ => called = true);
        Host.StepFrames(5);
        Assert.False(called);
        Assert.Equal(0, Service.Faults.Served(saves));

        // r8 differs from the cached r7, so this save does go out and completes.
        PC.SaveUserGameAlertsReleaseData(0, "r8", Done<bool>(_ => called = true), null);
        StepUntil(() => called, "the alerts save");
        // The new id is read from the session cache, which the save edited, not from a fresh load.
        Assert.Equal("r8", UserGameAlertsData.FromJson(Store.UserGameAlertsData).lastReleaseId);
    }

    [Fact]
    public void An_empty_game_name_answers_at_once_without_a_request()
    {
        SignIn();
        bool? saved = null;
        // The starting values differ from the expected ones, so false and null can only come from
        // callbacks that ran inside the calls.
        var loaded = "untouched";
        PC.SaveStateFluencyPractice("", "\"{}\"", Done<bool>(v => saved = v), null);
        PC.LoadStateFluencyPractice("", Done<string?>(v => loaded = v), null);
        Assert.False(saved);
        Assert.Null(loaded);
    }
}
