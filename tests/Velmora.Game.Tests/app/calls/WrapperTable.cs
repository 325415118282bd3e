using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.DuzavizEggs;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>
/// One row per wrapper: its gate, the path its client posts, the failure text its caller hears
/// before the service's message, and how to call it. <see cref="Failures"/> marks callers whose error
/// callback takes the failure itself; <see cref="LoggedOnly"/> wrappers tell their caller nothing and
/// log the failure instead.
/// </summary>
public sealed record WrapperRow(string Name, CallGate Gate, string Path, string FailureText, Action<Heard> Invoke)
{
    public Action? Arrange { get; init; }

    public string NotReady { get; init; } = PC.NotInitialized;

    public bool Failures { get; init; }

    public bool LoggedOnly { get; init; }

    public override string ToString() => Name;
}

public static class WrapperTable
{
    private static Qel.ReferenceCallback<T> Cb<T>() => new(PC.Instance, _ => { });

    private static Qel.ReferenceCallback Cb() => new(PC.Instance, () => { });

    private static Qel.Zentrel.Client.UserDataStore Store => PC.Api!.Store;

    public static IReadOnlyList<WrapperRow> Rows { get; } =
    [
        // Session areas, name and account.
        new("OnVelmoraHeartbeat", CallGate.LoggedIn, "/zentrel/velmora/on_heartbeat", "OnVelmoraHeartbeat failed. Message: ",
            _ => PC.OnVelmoraHeartbeat(1, 1000, Cb<VelmoraHeartbeatResponseData?>())) { LoggedOnly = true },
        new("GetUsername", CallGate.Open, "/zentrel/velmora/get_username", "GetUsername failed. Message: ",
            h => PC.GetUsername(Cb<GetUsernameResponseData?>(), h.Failure)) { Failures = true, Arrange = () => Store.Username = null },
        new("GetUserImageUploadCredentials", CallGate.Open, "/zentrel/player/get_user_image_upload_credentials", "GetUserImageUploadCredentials failed. Message: ",
            h => PC.GetUserImageUploadCredentials(ImageSlotType.AVATAR_FULL, ImageContentType.PNG, Cb<UserImageUploadCredentials?>(), h.Failure)) { Failures = true },
        new("SetPlayerAvatarData", CallGate.Open, "/zentrel/player/set_player_avatar_data", "SetPlayerAvatarData failed. Message: ",
            h => PC.SetPlayerAvatarData("Zed", new Dictionary<ImageSlotType, string>(), Cb<PlayerAvatarUpdateResponse?>(), h.Failure)) { Failures = true },
        new("GetSubjectArea", CallGate.ReadyReply, "/zentrel/player/get_subject_area", "Player GetSubjectArea failed. Message: ",
            h => PC.GetSubjectArea(Cb<SubjectAreaSelection[]?>(), h.Failure)) { Failures = true, Arrange = () => Store.SubjectAreas = null },
        new("SetSubjectArea", CallGate.ReadyReply, "/zentrel/player/select_subject_area", "Player SelectSubjectArea failed. Message: ",
            h => PC.SetSubjectArea("math", Cb<SubjectAreaSelection[]?>(), h.Failure)) { Failures = true },
        new("SetGradeLevel", CallGate.ReadyReply, "/zentrel/player/set_grade_level", "Player SetGradeLevel failed. Message: ",
            h => PC.SetGradeLevel("3", Cb<SetGradeLevelResponseData?>(), h.Failure)) { Failures = true },
        new("GetGradeLevel", CallGate.ReadyReply, "/zentrel/player/get_grade_level", "Player GetGradeLevel failed. Message: ",
            h => PC.GetGradeLevel(Cb<GetGradeLevelResponseData?>(), h.Failure)) { Failures = true, Arrange = () => Store.GradeLevelData = null },
        new("DeleteVelmoraPlayer", CallGate.ReadyReply, "/zentrel/player/delete_velmora_player", "Player DeleteVelmoraPlayer failed. Message: ",
            h => PC.DeleteVelmoraPlayer("DELETE", h.Text)),
        new("SetOpenedHouse", CallGate.ReadyReply, "/zentrel/player/set_opened_house", "Player SetOpenHouse failed. Message: ",
            h => PC.SetOpenedHouse(true, Cb(), h.Text)),
        new("GetParentsData", CallGate.AliveReadySilent, "/zentrel/velmora/get_parents_data", "Get Parents Data failed. Message: ",
            h => PC.GetParentsData(Cb<ParentData[]?>(), h.Failure)) { Failures = true },
        new("SendParentLinkRequest", CallGate.AliveReadySilent, "/zentrel/velmora/send_parent_link", "Send Parent Link failed. Message: ",
            h => PC.SendParentLinkRequest("parent@example.org", null, h.Failure)) { Failures = true },

        // Coins, experience and level.
        new("AdjustCoins (owned)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, Cb<int>(), h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("AdjustCoins (plain)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, (Action<int>)(_ => { }), h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("AdjustCoins (none)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("SetXp", CallGate.ReadyReply, "/zentrel/player/add_xp2", "AddXp failed. Message: ",
            h => PC.SetXp((Store.Xp ?? 0) + 5, Cb(), h.Text)),
        new("SetLevel", CallGate.ReadyReply, "/zentrel/player/set_level2", "SetLevel failed. Message: ",
            h => PC.SetLevel((Store.Level ?? 1) + 1, Cb(), h.Text)),

        // Per-user records.
        State("SaveQuest", CallGate.ReadyReply, true, h => PC.SaveQuest(2, [], Cb<bool>(), h.Text)),
        State("LoadQuest", CallGate.ReadyReply, false, h => PC.LoadQuest(2, Cb<List<QuestVariable>?>(), h.Text)) with { Arrange = () => Store.FTUE_Variables = null },
        State("SaveUserSettings", CallGate.ReadyReply, true, h => PC.SaveUserSettings(0, new UserSettings(), Cb<bool>(), h.Text)),
        State("LoadUserSettings", CallGate.ReadyReply, false, h => PC.LoadUserSettings(0, Cb<UserSettings?>(), h.Text)),
        State("SaveAssignmentUserSettings", CallGate.ReadyReply, true, h => PC.SaveAssignmentUserSettings(0, new AssignmentUserSettings(), Cb<bool>(), h.Text)),
        State("LoadAssignmentUserSettings", CallGate.ReadyReply, false, h => PC.LoadAssignmentUserSettings(0, Cb<AssignmentUserSettings?>(), h.Text)),
        State("SaveUserGameAlertsReleaseData", CallGate.ReadyReply, true, h => PC.SaveUserGameAlertsReleaseData(0, Guid.NewGuid().ToString(), Cb<bool>(), h.Text)) with { Arrange = Alerts },
        State("SaveUserGameAlertsEventData", CallGate.ReadyReply, true, h => PC.SaveUserGameAlertsEventData(0, "e", Cb<bool>(), h.Text)) with { Arrange = Alerts },
        State("ClearUserGameAlertsData", CallGate.ReadyReply, true, h => PC.ClearUserGameAlertsData(0, Cb<bool>(), h.Text)) with { Arrange = Alerts },
        State("LoadUserGameAlertsData", CallGate.ReadyReply, false, h => PC.LoadUserGameAlertsData(0, Cb<UserGameAlertsData?>(), h.Text)),
        State("SaveUserBattleHistory", CallGate.ReadyReply, true, h => PC.SaveUserBattleHistory(1, new BattleHistoryRecord(), Cb<bool>(), h.Text)),
        State("LoadUserBattleHistory", CallGate.ReadyReply, false, h => PC.LoadUserBattleHistory(1, Cb<BattleHistoryRecord?>(), h.Text)) with { Arrange = () => Store.BattleHistory = null },
        State("SaveUserEggCollectionData", CallGate.ReadyReply, true, h => PC.SaveUserEggCollectionData(1, new DuzavizEggCollectionData(), Cb<bool>(), h.Text)),
        State("SaveUserQuestionSuccessRate", CallGate.ReadyReply, true, h => PC.SaveUserQuestionSuccessRate(1, new QuestionSuccessRate(), Cb<bool>(), h.Text)),
        State("SaveUserClassroomCustomization", CallGate.ReadyReply, true, h => PC.SaveUserClassroomCustomization(1, new ClassroomCustomization(), Cb<bool>(), h.Text)),
        State("LoadUserClassroomCustomization", CallGate.ReadyReply, false, h => PC.LoadUserClassroomCustomization(1, Cb<ClassroomCustomization?>(), h.Text)),
        new("LoadUserClassroomCustomization (user)", CallGate.ReadyReply, "/zentrel/velmora/get_custom_classroom", "Load User Classroom Customization Data failed. Message: ",
            h => PC.LoadUserClassroomCustomization(PC.GetUserId(), 1, Cb<ClassroomCustomization?>(), h.Text)),
        State("GetVault", CallGate.Open, false, h => PC.GetVault(Cb<VaultModel?>(), h.Text)) with { Arrange = () => Store.Vault = null },
        State("SaveVault", CallGate.Open, true, h => PC.SaveVault("v", Cb<VaultModel?>(), h.Text)),
        State("SaveStateEmbeddedVlmMinigame", CallGate.ReadyReply, true, h => PC.SaveStateEmbeddedVlmMinigame("g", "\"{}\"", Cb<bool>(), h.Text)),
        State("LoadStateEmbeddedVlmMinigame", CallGate.ReadyReply, false, h => PC.LoadStateEmbeddedVlmMinigame("g", Cb<string?>(), h.Text)),
        State("SaveStateFluencyPractice", CallGate.ReadyReply, true, h => PC.SaveStateFluencyPractice("g", "\"{}\"", Cb<bool>(), h.Text)),
        State("LoadStateFluencyPractice", CallGate.ReadyReply, false, h => PC.LoadStateFluencyPractice("g", Cb<string?>(), h.Text)),
        State("LoadPlayerStats", CallGate.Open, false, h => PC.LoadPlayerStats(Cb<PlayerStatsModel?>(), h.Text)) with { Arrange = () => Store.PlayerStats = null },
        State("SavePlayerStats", CallGate.Open, true, h => PC.SavePlayerStats("s", Cb<PlayerStatsModel?>(), h.Text)),
        State("SaveAchievements", CallGate.Open, true, h => PC.SaveAchievements("a", Cb<AchievementsModel?>(), h.Text)),
        State("LoadAchievements", CallGate.Open, false, h => PC.LoadAchievements(Cb<AchievementsModel?>(), h.Text)) with { Arrange = () => Store.Achievements = null },
        State("SaveDailyMissions", CallGate.Open, true, h => PC.SaveDailyMissions("d", Cb<DailyMissionModel?>(), h.Text)),
        State("LoadDailyMissions", CallGate.Open, false, h => PC.LoadDailyMissions(Cb<DailyMissionModel?>(), h.Text)) with { Arrange = () => Store.DailyMissions = null },
        State("SaveCamp", CallGate.Open, true, h => PC.SaveCamp(new Dictionary<string, string>(), 0, _ => { }, h.Text)),
        State("LoadCamp", CallGate.Open, false, h => PC.LoadCamp(0, Cb<CampModel?>(), h.Text)) with { Arrange = () => PC.Api!.CampApi.ClearCache() },

        // Inventory and house.
        new("PurchaseThenSave", CallGate.Open, "/zentrel/inventory/purchase_then_save", "Purchase Then Save failed. Message: ",
            h => PC.PurchaseThenSave(CurrencyType.COINS, -1, "buy-" + Guid.NewGuid(), 1, null, null, h.Text)),
        new("SaveInventory", CallGate.Open, "/zentrel/inventory/save", "Save Inventory failed. Message: ",
            h => PC.SaveInventory("save-" + Guid.NewGuid(), null, 1, null, h.Text)),
        new("GetRemotePlayerPaperdollInventory", CallGate.Open, "/zentrel/inventory/get_paperdoll", "Get Remote Player paperdoll failed. Message: ",
            h => PC.GetRemotePlayerPaperdollInventory(PC.GetUserId(), Cb<InventoryModel?>(), h.Text)),
        new("SaveHouse", CallGate.Open, "/zentrel/house/save", "Save House failed. Message: ",
            h => PC.SaveHouse("house", 1, null, h.Text)),
        new("LoadHouse", CallGate.Open, "/zentrel/house/load", "Load House failed. Message: ",
            h => PC.LoadHouse(1, Cb<HouseModel?>(), h.Text)),
    ];

    private static void Alerts() => Store.UserGameAlertsData = new Newtonsoft.Json.Linq.JObject();

    private static WrapperRow State(string name, CallGate gate, bool save, Action<Heard> invoke) => save
        ? new(name, gate, "/zentrel/dynamic_state/save_user_state", "Save Dynamic State failed. Message: ", invoke)
        : new(name, gate, "/zentrel/dynamic_state/get_user_state", "Load Dynamic State failed. Message: ", invoke);
}
