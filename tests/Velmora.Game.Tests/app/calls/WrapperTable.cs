/*
 * Builds the table that lets tests treat many platform wrapper calls alike, with each row pairing
 * the expected gate, posted path and failure text with a delegate that makes the call. A row is
 * used in two steps: its Arrange action, when there is one, puts the connection into the needed
 * state, then Invoke makes the call and passes on a Heard whose Text or Failure receives the
 * error. The delegates reach the connection through static members when they run, so a live
 * connection has to exist by then, not when the table is built. Arrangements that depend on a
 * reply also need UseWait to have been called first, because the wait function is shared static
 * state.
 */
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.PlayerDetails;
using Qel.Zentrel.Models.Rorezeda;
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
    /// <summary>
    /// Setup to run before Invoke; null for rows that need none. Several load rows use it to empty
    /// what the Store already holds, as GetUsername does by setting Store.Username to null, so no
    /// earlier value is at hand when the call is made. The game alert rows put an empty object in
    /// place instead, and the two question rows carry out the exchange that has to come before
    /// them. These actions change shared connection state, so one row's setup can still be in
    /// effect when the next row runs.
    /// </summary>
    public Action? Arrange { get; init; }

    /// <summary>
    /// Text that goes with a connection that is not ready. The default suits wrappers that need
    /// only the connection itself. The three AdjustCoins rows replace it with the town game session
    /// text, and StartTownGameV2 with its own, since those calls depend on a further object. An
    /// object initializer runs after this default is assigned, so the value given in a row wins.
    /// </summary>
    public string NotReady { get; init; } = PC.NotInitialized;

    /// <summary>
    /// Must agree with the delegate in the same row: rows that set it pass h.Failure, while rows
    /// that leave it false pass h.Text or, when LoggedOnly, no error callback. The record does not
    /// check this, so changing which one a row passes means changing the flag too. A mismatch would
    /// have a test look at the side of Heard that nothing was written to.
    /// </summary>
    public bool Failures { get; init; }

    /// <summary>
    /// Set on the rows whose delegate ignores its Heard argument, such as GetBuddyInvites and
    /// InsertLeaderboardEntry, because those calls are given no error callback. FailureText then
    /// describes what to look for in the log, and Heard stays empty whether the call succeeds or
    /// fails.
    /// </summary>
    public bool LoggedOnly { get; init; }

    /// <summary>The client hands on the service's error text rather than its message.</summary>
    public bool ServiceTextIsError { get; init; }

    /// <summary>
    /// Replaces the text a record would otherwise generate, which lists its public properties,
    /// including the delegates by type name. Returning only the name keeps a row readable wherever
    /// it is formatted, for instance in a test case title. This is also why overloads carry a
    /// suffix, as in "AdjustCoins (owned)" and "AdjustCoins (plain)": without it, their rows would
    /// print the same.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// Rows are created once and then shared, but nothing is sent while the table is being built, since
/// each call sits inside a lambda. To add a wrapper, pick the gate, copy the exact path and failure
/// prefix, and pass the Heard member that matches the flags. The prefix keeps its trailing space
/// because the service's message follows it: "GetBuddyStatus failed. Message: " with a message of
/// "x" gives "GetBuddyStatus failed. Message: x". An empty prefix means the service's text is
/// expected alone.
/// </summary>
public static class WrapperTable
{
    /// <summary>
    /// Makes a success callback that throws its value away, for rows where only the request and its
    /// failure matter. It is a method rather than a stored object, so PC.Instance is read each time
    /// a row is invoked and the callback belongs to the connection of that moment. The type
    /// argument has to be written out at each use, as there is no parameter to infer it from, and
    /// it must match the reply type of the wrapper.
    /// </summary>
    private static Qel.ReferenceCallback<T> Cb<T>() => new(PC.Instance, _ => { });

    /// <summary>
    /// The same for wrappers that report success without a value, such as SetXp, SetLevel and
    /// RestartFluencySession. It too reads the owner at the time of the call.
    /// </summary>
    private static Qel.ReferenceCallback Cb() => new(PC.Instance, () => { });

    /// <summary>
    /// Looked up again on each use, so arrangements and arguments see the store of the current
    /// connection. The exclamation mark only quiets the nullable warning: with no Api the access
    /// throws a NullReferenceException. SetXp and SetLevel derive their arguments from it so that
    /// they ask for more than is held: an Xp of 20 passes 25 and a null Xp passes 5, while a Level
    /// of 3 passes 4 and a null Level passes 2.
    /// </summary>
    private static Qel.Zentrel.Client.UserDataStore Store => PC.Api!.Store;

    /// <summary>
    /// Rows that go through the dynamic state service are made by State, and the others spell out
    /// path and text. State takes no setup, so those rows add Arrange using a with expression,
    /// which copies the record and changes that one property. In the plain AdjustCoins row, the
    /// cast to Action&lt;int&gt; selects the overload taking an ordinary delegate instead of a
    /// ReferenceCallback. Guid.NewGuid is called inside the lambdas, so each invocation of a
    /// purchase or inventory save carries a fresh identifier instead of repeating one fixed when
    /// the table was built.
    /// </summary>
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
            h => PC.DeleteVelmoraPlayer("NOPE", h.Text)),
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

        // Buddies, minigames, leaderboard, teacher, quiz show and lobbies.
        new("GetBuddyInvites", CallGate.ReadySilent, "/zentrel/buddy/list_invites", "GetInvites failed. Message: ",
            _ => PC.GetBuddyInvites(0, 10, Cb<GetInvitesResponseData?>())) { LoggedOnly = true },
        new("GetClassmateInvites", CallGate.ReadySilent, "/zentrel/buddy/list_classmate_invites", "GetClassmateInvites failed. Message: ",
            _ => PC.GetClassmateInvites(1, Cb<GetClassmateInvitesResponseData?>())) { LoggedOnly = true },
        new("AddBuddyFromCode", CallGate.ReadyReply, "/zentrel/buddy/send_invite", "",
            h => PC.AddBuddyFromCode("CODE", Cb<SendInviteResponseData?>(), h.Text)) { ServiceTextIsError = true },
        new("AddBuddy", CallGate.ReadyReply, "/zentrel/buddy/send_user_invite", "SendInvite failed. Message: ",
            h => PC.AddBuddy(2, Cb<SendInviteResponseData?>(), h.Text)),
        new("RemoveBuddy", CallGate.ReadyReply, "/zentrel/buddy/remove_buddy", "RemoveBuddy failed. Message: ",
            h => PC.RemoveBuddy(2, Cb<BuddyInfoResponseData?>(), h.Text)),
        new("GetBuddyStatus", CallGate.ReadyReply, "/zentrel/buddy/get_buddy_status", "GetBuddyStatus failed. Message: ",
            h => PC.GetBuddyStatus(2, Cb<BuddyInfoResponseData?>(), h.Text)),
        new("IgnoreBuddyInvite", CallGate.ReadyReply, "/zentrel/buddy/ignore_invite", "IgnoreInvite failed. Message: ",
            h => PC.IgnoreBuddyInvite(2, Cb<BuddyInviteInfo?>(), h.Text)),
        new("GetBuddyPlayerDetails", CallGate.ReadyReply, "/zentrel/buddy/get_buddy_player_details", "GetBuddyPlayerDetails failed. Message: ",
            h => PC.GetBuddyPlayerDetails(2, Cb<GetBuddyPlayerDetailResponse?>(), h.Text)),
        new("GetAvailableMinigames", CallGate.Open, "/zentrel/minigame/get_available_minigames", "AvailableMinigames failed. Message: ",
            h => PC.GetAvailableMinigames(Cb<AvailableMinigamesResponseData?>(), h.Text)),
        new("GetAvailableFilteredMinigames", CallGate.Open, "/zentrel/minigame/get_available_filtered_minigames", "AvailableFilteredMinigames failed. Message: ",
            h => PC.GetAvailableFilteredMinigames(MinigameTopic.Math, 3, Cb<AvailableMinigamesResponseData?>(), h.Text)),
        new("GetMinigameDetails", CallGate.Open, "/zentrel/minigame/get_minigame_details", "MinigameDetails failed. Message: ",
            h => PC.GetMinigameDetails(1, 1, Cb<MinigameDetailsResponseData?>(), h.Text)),
        new("PlayMinigame", CallGate.Open, "/zentrel/minigame/play_minigame", "PlayMinigame failed. Message: ",
            h => PC.PlayMinigame(1, 1, ActivityContext.none, Cb<MinigamePlayResponseData?>(), h.Text)),
        new("EndMinigamePlay", CallGate.Open, "/zentrel/minigame/complete_minigame", "CompleteMinigame failed. Message: ",
            h => PC.EndMinigamePlay(1, 0, true, Cb<ActivityCompleteResponseData?>(), h.Text)),
        new("GetLeaderboard", CallGate.Open, "/zentrel/leaderboard/get", "Leaderboard Get failed. Message: ",
            h => PC.GetLeaderboard(LeaderboardInterval.today, default, null, Cb<(LeaderboardEntry[]?, LeaderboardInterval, LeaderboardGrouping)>(), h.Text)),
        new("GetTeacherKnowledgePoints", CallGate.Open, "/zentrel/leaderboard/get_teacher_kp", "Leaderboard Get Teacher Kp failed. Message: ",
            h => PC.GetTeacherKnowledgePoints(1, Cb<LeaderboardGetTeacherKpResponse?>(), h.Text)),
        new("GetRorezedaStartState", CallGate.Open, "/zentrel/rorezeda/get_start_game_state", "Get Server Start Game State failed. Message: ",
            h => PC.GetRorezedaStartState(Guid.NewGuid(), Cb<RorezedaServerStartState>(), h.Text)),
        new("SaveRorezedaPlayerState", CallGate.Open, "/zentrel/rorezeda/save", "Save Rorezeda Player State failed. Message: ",
            h => PC.SaveRorezedaPlayerState(new PlayerState(), 1, Cb<bool>(), h.Text)),
        new("LoadRorezedaPlayerState", CallGate.Open, "/zentrel/rorezeda/load", "Load Rorezeda Player State failed. Message: ",
            h => PC.LoadRorezedaPlayerState(1, Cb<PlayerState?>(), h.Text)),
        new("JoinRorezedaGame", CallGate.Open, "/zentrel/rorezeda/find_or_create", "Join Rorezeda Game failed. Message: ",
            h => PC.JoinRorezedaGame(Cb<JoinGameResponse?>(), h.Text)),
        new("JoinLobby", CallGate.ReadyReply, "/zentrel/lobby/join", "Join Lobby failed. Message: ",
            h => PC.JoinLobby("quiz", "all", Cb<AckResponseData?>(), h.Text)),
        new("LeaveLobby", CallGate.ReadyReply, "/zentrel/lobby/leave", "Leave Lobby failed. Message: ",
            h => PC.LeaveLobby(Guid.NewGuid(), Cb<AckResponseData?>(), h.Text)),

        // Town game, analytics, speech and server messages.
        new("StartTownGameV2", CallGate.ReadyReply, "/zentrel/town_game_v2/start_town_game", "StartTownGame failed. Message: ",
            h => PC.StartTownGameV2(false, null, h.Text)) { NotReady = PC.TownGameV2NotInitialized },
        new("SendAnalytics", CallGate.AliveReadySilent, "/zentrel/analytics/send_analytics", "Send Analytics failed. Message: ",
            h => PC.SendAnalytics([new AnalyticsEventRecord()], null, h.Failure)) { Failures = true },
        new("RuntimeTextToSpeech", CallGate.Open, "/zentrel/velmora/tts", "Runtime Text To Speech failed. Message: ",
            h => PC.RuntimeTextToSpeech("Hello", "en", "en-US", Cb<TextToSpeechResponse?>(), h.Text)),
        new("ProcessMessageIds", CallGate.Open, "/zentrel/velmora/process_message_ids", "Process Message Ids failed. Message: ",
            h => PC.ProcessMessageIds([1u], h.Text)),

        // Battle questions and the duzaviz collection.
        new("StartDuzavizBattle", CallGate.ReadyReply, "/zentrel/duzaviz/start_battle", "StartBattle failed. Message: ",
            h => PC.StartDuzavizBattle(null, h.Text)),
        new("SaveDuzavizs", CallGate.Open, "/zentrel/duzaviz/save", "Save Duzaviz failed. Message: ",
            h => PC.SaveDuzavizs(1, new Newtonsoft.Json.Linq.JObject(), null, h.Text)),

        // Assignments and player activities.
        new("GetTeacherList", CallGate.ReadyReply, "/zentrel/assignment/get_teacher_list", "",
            h => PC.GetTeacherList(Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)) { ServiceTextIsError = true },
        new("GetTeacherAssignments", CallGate.ReadyReply, "/zentrel/assignment/get_teacher_assignments", "[GetTeacherAssignments] Failed: ",
            h => PC.GetTeacherAssignments("1", Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)) { ServiceTextIsError = true },
        new("AssignmentJoinTeacher", CallGate.ReadyReply, "/zentrel/assignment/join_teacher", "",
            h => PC.AssignmentJoinTeacher("ABC", Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("AssignmentLeaveTeacher", CallGate.ReadyReply, "/zentrel/assignment/leave_teacher", "",
            h => PC.AssignmentLeaveTeacher("ABC", Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("SetProgressionMode", CallGate.ReadyReply, "/zentrel/assignment/set_progression_mode", "",
            h => PC.SetProgressionMode(null, null, "math", null, Cb<SetAssignmentProgressionModeResponse?>(), h.Text)),
        new("CreatePlayerActivity", CallGate.LoggedIn, "/zentrel/velmora/create_and_activate_activity", "Create Player Activity failed. Message: ",
            h => PC.CreatePlayerActivity("mini_game", ActivityContext.none, null, null, h.Text)),

        new("CompletePlayerActivity", CallGate.LoggedIn, "/zentrel/velmora/complete_activity", "Complete Player Activity failed. Message: ",
            _ => PC.CompletePlayerActivity(1, Cb<ActivityCompleteResponseData?>())) { LoggedOnly = true },
        new("CreateAssignment", CallGate.ReadyReply, "/zentrel/assignment/create_assignment", "[CreateAssignment] Failed: ",
            h => PC.CreateAssignment("mini_game", 12, Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text, initialLearningObjectiveId: 4093)) { ServiceTextIsError = true },
        new("SubmitAssignmentAnswer", CallGate.ReadyReply, "/zentrel/assignment/answer_question", "[AnswerQuestion] Failed: ",
            h => PC.SubmitAssignmentAnswer("1", "2", Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text, "3")) { ServiceTextIsError = true },
        new("InsertLeaderboardEntry", CallGate.Open, "/zentrel/leaderboard/insert", "Leaderboard Insert failed. Message: ",
            _ => PC.InsertLeaderboardEntry(5)) { LoggedOnly = true },
        new("ListFluencyFocuses", CallGate.ReadyReply, "/zentrel/fluency/list_fluency_focuses_v2", "List Fluency Focuses V2 failed. Message: ",
            h => PC.ListFluencyFocuses(null, h.Text)),
        new("DeleteAllFluencyData", CallGate.ReadyReply, "/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", "Dangerously Permanently Delete All My Fluency Data failed. Message: ",
            h => PC.DeleteAllFluencyData(Cb<string?>(), h.Text)),
        new("RetrieveNewDuzavizQuestion", CallGate.ReadyReply, "/zentrel/duzaviz/ask_challenge_question", "AskChallengeQuestion failed. Message: ",
            h => PC.RetrieveNewDuzavizQuestion(Cb<(Question?, bool)>(), null, h.Text)) { Arrange = StartChallenge },
        new("SubmitDuzavizAnswer", CallGate.ReadyReply, "/zentrel/duzaviz/answer_challenge_question", "AnswerChallengeQuestion failed. Message: ",
            h => PC.SubmitDuzavizAnswer(new Newtonsoft.Json.Linq.JObject { ["answerId"] = 1 }, Cb<PC.AnswerResult>(), h.Text)) { Arrange = AskQuestion },
        // Fluency and learning progression.
        new("GetFluencySession", CallGate.ReadyReply, "/zentrel/fluency/get_fluency_session", "Get Fluency Session failed. Message: ",
            h => PC.GetFluencySession(Cb<int>(), h.Text)),
        new("GetFluencySessionActivity", CallGate.ReadyReply, "/zentrel/fluency/get_fluency_session_activity", "Get Fluency Session Activity failed. Message: ",
            h => PC.GetFluencySessionActivity(Cb<string?>(), h.Text)),
        new("RestartFluencySession", CallGate.ReadyReply, "/zentrel/fluency/restart_fluency_session", "Restart Fluency Session failed. Message: ",
            h => PC.RestartFluencySession(Cb(), h.Text)),
        new("GetFluencyFactProgressStatuses", CallGate.ReadyReply, "/zentrel/fluency/get_fluency_fact_progress_statuses", "Get Fluency Fact Progress Statuses failed. Message: ",
            h => PC.GetFluencyFactProgressStatuses(FluencyFocusType.MUL9, Cb<List<FluencyFactStatus>>(), h.Text)),
        new("SetSelfFluencyFocus", CallGate.ReadyReply, "/zentrel/fluency/set_self_fluency_focus", "Set Self Fluency Focus failed. Message: ",
            h => PC.SetSelfFluencyFocus(FluencyFocusType.ADD5, Cb(), h.Text)),
        new("GetCurrentLearningProgression", CallGate.ReadyReply, "/zentrel/learning_progression/get_current", "[Learning Progression] Get Current failed. Message: ",
            h => PC.GetCurrentLearningProgression(Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("GetLearningProgressionDomain", CallGate.ReadyReply, "/zentrel/learning_progression/get_domain", "[Learning Progression] Get Domain failed. Message: ",
            h => PC.GetLearningProgressionDomain("1", Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("ChangeLearningProgressionDomain", CallGate.ReadyReply, "/zentrel/learning_progression/change_domain", "[Learning Progression] Change Domain failed. Message: ",
            h => PC.ChangeLearningProgressionDomain(Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("CurrentLearningProgressionTopicHasPrerequisites", CallGate.ReadyReply, "/zentrel/learning_progression/current_has_unmastered_prerequisites", "[Learning Progression] Current Has Unmastered Prerequisites failed. Message: ",
            h => PC.CurrentLearningProgressionTopicHasPrerequisites(Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("ApplyLearningProgressionPrerequisites", CallGate.ReadyReply, "/zentrel/learning_progression/apply_prerequisites", "[Learning Progression] Apply Prerequisites failed. Message: ",
            h => PC.ApplyLearningProgressionPrerequisites(Cb<Newtonsoft.Json.Linq.JObject?>(), h.Text)),
        new("SendLearningProgressionEmail", CallGate.AliveReadySilent, "/zentrel/velmora/send_learning_progression_email", "SendLearningProgressionEmail failed. Message: ",
            h => PC.SendLearningProgressionEmail(5, "x@example.org", Cb(), h.Failure)) { Failures = true },
        new("SendDomainLearningProgressionEmail", CallGate.AliveReadySilent, "/zentrel/velmora/send_domain_learning_progression_email", "SendDomainLearningProgressionEmail failed. Message: ",
            h => PC.SendDomainLearningProgressionEmail("5", "x@example.org", Cb(), h.Failure)) { Failures = true },
        new("GetStandardUnitsProgression", CallGate.AliveReadySilent, "/zentrel/velmora/get_learning_progression_standard_units", "GetStandardUnitsProgression failed. Message: ",
            h => PC.GetStandardUnitsProgression("s", 3, Cb<LearningProgressionResponse<StandardUnitProgressEntry>?>(), h.Failure)) { Failures = true },
        new("GetLearningUnitsProgression", CallGate.AliveReadySilent, "/zentrel/velmora/get_learning_progression_units", "GetLearningUnitsProgression failed. Message: ",
            h => PC.GetLearningUnitsProgression(5, [1u], Cb<LearningProgressionResponse<LearningUnitEntry>?>(), h.Failure)) { Failures = true },
    ];

    // The question calls need the exchange before them; the arrangements wait for its replies.
    private static Action<Func<bool>, string>? _waitFor;

    /// <summary>How the table's arrangements wait for a reply (the running test's stepping).</summary>
    public static void UseWait(Action<Func<bool>, string> waitFor) => _waitFor = waitFor;

    /// <summary>
    /// Starts a question block and holds on until its reply arrives, as setup for
    /// RetrieveNewDuzavizQuestion and as the first half of AskQuestion. The request only sends; the
    /// waiting is done by the function given to UseWait, which is expected to keep the connection
    /// moving until the condition holds. If the callback is not invoked, the flag stays false and
    /// the outcome is up to that function.
    /// </summary>
    private static void StartChallenge()
    {
        // Captured by both lambdas below, so the callback's write is what the wait condition
        // reads. Being local, it starts false on each run, and a reply seen in an earlier row
        // cannot satisfy this wait.
        var started = false;
        // Built directly rather than with Cb, which would discard the reply without leaving a
        // trace. The string and bool in the reply are ignored: its arrival alone counts as
        // started, whatever they hold. The callback is owned by PC.Instance, like those in the
        // table.
        PC.StartNewDuzavizQuestionBlock(new Qel.ReferenceCallback<(string?, bool)>(PC.Instance, _ => started = true), null);
        // The condition is passed as a lambda so that it can be evaluated repeatedly while replies
        // are processed; passing the flag itself would fix it at its value now. Without a prior
        // UseWait the conditional call does nothing, and the method returns at once, possibly
        // before the block exists. The text names what is being awaited, for the wait function to
        // use.
        _waitFor?.Invoke(() => started, "the question block");
    }

    /// <summary>
    /// Setup for SubmitDuzavizAnswer, which needs a question to have been asked already. The full
    /// order is question block, question, answer: this method completes the first two and the row's
    /// Invoke performs the third. RetrieveNewDuzavizQuestion uses StartChallenge alone, because
    /// asking is the very call that row exercises.
    /// </summary>
    private static void AskQuestion()
    {
        // Comes first and waits for its reply, so the question is requested only once the block
        // has been answered. Sending both requests back to back would lose that order.
        StartChallenge();
        // Separate from the flag in StartChallenge, so the reply to the question block cannot be
        // mistaken for the reply to the question.
        var asked = false;
        // Makes the same call as the RetrieveNewDuzavizQuestion row but leaves out the optional
        // arguments, so a failure here is not passed to any Heard and shows up only as the flag
        // staying false. The question in the reply is not kept either, since the row submits a
        // fixed answer of its own, with answerId 1.
        PC.RetrieveNewDuzavizQuestion(new Qel.ReferenceCallback<(Question?, bool)>(PC.Instance, _ => asked = true));
        // Returning before this reply would let the answer be submitted with the question still
        // outstanding. As in StartChallenge, the wait is skipped when no wait function has been
        // set.
        _waitFor?.Invoke(() => asked, "the question");
    }

    /// <summary>
    /// Gives the two game alert saves and the clear an empty object to work on, in place of null or
    /// whatever an earlier row left behind. A new object is assigned on each run, so entries added
    /// by one row do not carry over to the next. LoadUserGameAlertsData does not use this setup.
    /// </summary>
    private static void Alerts() => Store.UserGameAlertsData = new Newtonsoft.Json.Linq.JObject();

    /// <summary>
    /// Many records share one pair of endpoints, so the save flag alone selects both path and
    /// failure text. State("SaveVault", CallGate.Open, true, ...) yields the save_user_state path
    /// with "Save Dynamic State failed. Message: ", while GetVault passes false and yields
    /// get_user_state with the load text. The flag is not derived from the name, so it must be set
    /// to match what the delegate does. As these rows share their path and text, Name is what tells
    /// a failing one apart.
    /// </summary>
    private static WrapperRow State(string name, CallGate gate, bool save, Action<Heard> invoke) => save
        ? new(name, gate, "/zentrel/dynamic_state/save_user_state", "Save Dynamic State failed. Message: ", invoke)
        : new(name, gate, "/zentrel/dynamic_state/get_user_state", "Load Dynamic State failed. Message: ", invoke);
}
