using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.LearningProgression;
using Qel.Zentrel.Models.MessageQueue;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;

namespace Qel.Zentrel.Client.Velmora;

public sealed partial class Api
{
    /// <summary>
    /// Files one keyed record of the start data into the session cache or hands it to its owner.
    /// Empty elements and empty data are skipped; unknown keys are ignored; a record that cannot be
    /// converted throws, which fails the start.
    /// </summary>
    public void KeyedDataSet(JObject? element)
    {
        if (element == null || !element.HasValues)
        {
            return;
        }

        string key = element["key"]?.Type == JTokenType.String
            ? element.Value<string>("key")!
            : throw new ApiException("Start data element without a key");
        JToken? data = element["data"];
        if (data.IsNullOrEmpty())
        {
            return;
        }

        switch (key)
        {
            case "player_name": _store.PlayerName = Text(data!); break;
            case "username": _store.Username = Text(data!); break;
            case "user_data": _store.User = Map<User>(data!); break;
            case "player_data": PlayerDetailHandoff?.Invoke(Map<Player>(data!)); break;
            case "grade_data": _store.GradeLevelData = Map<GetGradeLevelResponseData>(data!); break;
            case "school_id": _store.SetSchoolId(Map<long?>(data!)); break;
            case "session_teacher_user_id": _store.SessionTeacherUserId = Map<long?>(data!); break;
            case "current_sign_in_at": _store.CurrentSignInAt = Map<DateTime?>(data!); break;
            case "user_platform_session_data": serviceInterface.SetSessionData(Map<LoginResponseData>(data!)); break;
            case "has_buddy_alerts": _store.HasBuddyAlerts = Map<bool>(data!); break;
            case "confirmed_buddy_ids":
                _store.ConfirmedBuddyIds = Map<List<long>>(data!);
                _store.HasPriorityFilterChanged = true;
                break;
            case "parents_data": _store.ParentsData = Map<ParentData[]>(data!); break;
            case "velmora_mobile_inventory":
                var inventory = data!["inventory"];
                InventoryHandoff?.Invoke(inventory == null || inventory.Type == JTokenType.Null ? null : Map<InventoryModel>(inventory));
                break;
            case "velmora_mobile_duzaviz": _store.DuzavizCollectionData = Map<LoadDuzavizResponseData>(data!)?.DuzavizCollectionData; break;
            case "qel.vlm.bst.eggs": _store.DuzavizEggCollectionData = Map<DuzavizEggCollectionData>(data!); break;
            case "qel.vlm.usr.battle.hist": _store.BattleHistory = Map<BattleHistoryRecord>(data!); break;
            case "player_stats": _store.PlayerStats = Map<PlayerStatsModel>(data!); break;
            case "achievements": _store.Achievements = Map<AchievementsModel>(data!); break;
            case "daily_missions": _store.DailyMissions = Map<DailyMissionModel>(data!); break;
            case "qel.vlm.quest": _hooks.SetTutorialVariables(Map<QuestVariables>(data!)?.variables); break;
            case "qel.vlm.usr.settings": _store.UserSettings = EngineObject(data!); break;
            case "qel.vlm.usr.gme.alerts": _store.UserGameAlertsData = EngineObject(data!); break;
            case "qel.vlm.usr.qstn.scs.rate": _store.QuestionSuccessRate = Map<QuestionSuccessRate>(data!); break;
            case "qel.vlm.asgn.usr.setn": _store.AssignmentSettings = Map<AssignmentUserSettings>(data!); break;
            case "assignments": _store.AssignmentData = Map<AssignmentsResponse>(data!); break;
            case "fluency_focus_data": _store.FluencyFocusList = FluencyApi.AlignFocusListWithInstructor(data as JObject); break;
            case "current_learning_progression_data": _store.CurrentLearningProgressionData = Map<LearningProgressionData>(data!); break;
            case "learning_domain":
                var domain = Map<CurrentTopicAndGlobalVariablesResponse>(data!);
                _store.GlobalProgressionValues = domain?.Globals?.Progression ?? new GlobalsProgression();
                _store.CurrentLearningDomainTopic = domain?.CurrentUser?.Progression?.CurrentTopic;
                break;
            case "embedded_minigames": _store.EmbeddedMinigames = Map<VelmoraEmbeddedMinigameData[]>(data!); break;
            case "message_queue": _hooks.ReceiveServerMessages(Map<MessageModel[]>(data!), false); break;
        }
    }

    private static T? Map<T>(JToken data) => data.ToObject<T>(Qel.Zentrel.JexonDeserializer.Mapper);

    private static string Text(JToken data) => data.Type == JTokenType.String ? data.Value<string>()! : data.ToString(Newtonsoft.Json.Formatting.None);

    // The app shell reads these records by exact field name from their JSON object.
    private static JObject EngineObject(JToken data) => data as JObject ?? throw new ApiException("Start data record is not a JSON object");
}
