/*
 * Leads game code to the reporter of the run it belongs to. Code with a host calls Of; code
 * without one calls the static operations, which find the thread's run through Here. Both routes
 * end in ReporterOf, which keeps a run's reporter in its RunState. The reporter looks up its hub
 * through Live when an operation runs, so it may be obtained before the hub exists and held after
 * the hub retires. A new operation needs a method on Reporter, and a forward of the same name here
 * if code without a host is to reach it.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;

namespace Qel.Duzaviz;

// How the game reaches its analytics: code with a host asks VidiruzOradorova.Of(host) for its run's
// reporter and tells it what happened; the class-wide event operations below are one-line forwards
// to the reporter of the thread's run, for code without a host.
public sealed partial class VidiruzOradorova
{
    /// <summary>The reporter of <paramref name="host"/>'s run: its events reach the run's hub while it takes them and are dropped before and after.</summary>
    public static new Reporter Of(GameHost host) => ReporterOf(GameContext.For(host));

    /// <summary>
    /// The first request creates the reporter and stores it in the run's state; later requests
    /// return the stored one, so Of and the static operations share it.
    /// </summary>
    private static Reporter ReporterOf(GameContext run) => run.Get<RunState>().Reporter ??= new Reporter(run);

    // The thread's run's reporter behind the class-wide operations; outside any run (a display
    // tested on its own) there is no analytics session to tell, and the events go nowhere.
    private static Reporter Here => GameContext.Find() is { } run ? ReporterOf(run) : new Reporter(null);

    // The client configuration's school-or-home switch, as the thread's run holds it: the
    // configuration has no way in through a host yet.
    private static bool HomeOptionEnabled() => VelmoraClientConfig.EnableUserSchoolHomeSelection;

    /// <summary>
    /// The event operations of one run. Each finds the run's hub while it still takes events and tests
    /// its area's switch first: with no hub, or the switch off, it builds nothing, keeps no timer and
    /// logs nothing.
    /// </summary>
    public sealed partial class Reporter
    {
        /// <summary>
        /// Null for the reporter that Here makes outside any run. Live is then null too, so
        /// operations that go through it do nothing.
        /// </summary>
        private readonly GameContext? _run;

        /// <summary>
        /// Accepts null on purpose, for Here. Game code gets its reporter from Of rather than
        /// making one.
        /// </summary>
        internal Reporter(GameContext? run) => _run = run;

        // The run's hub until it retires (at the application's end, or when its object is destroyed).
        private VidiruzOradorova? Live => _run is { } run && In(run) is { _retired: false } hub ? hub : null;
    }

    // ---- the class-wide event operations ----

    public static void LoginStart() => Here.LoginStart();

    /// <summary>
    /// As with the forwards around it, the run is looked up again at each call. The calling thread
    /// therefore decides which run is told, and a start and its end must come from threads of the
    /// same run to share a timer.
    /// </summary>
    public static void LoginQelAccount() => Here.LoginQelAccount();

    public static void LoginGoogleSSO() => Here.LoginGoogleSSO();

    public static void LoginNewAccount() => Here.LoginNewAccount();

    public static void LoginAccountCreated(string username) => Here.LoginAccountCreated(username);

    /// <summary>
    /// Governed by the switch for login errors, not the one for the other login events.
    /// </summary>
    public static void LoginError(string error) => Here.LoginError(error);

    /// <summary>
    /// For callers that already know the id. LoginCompleteOnceStarted makes this same report itself
    /// when the session starts, so using both for one sign-in sends SESSION_START twice.
    /// </summary>
    public static void LoginComplete(long userID) => Here.LoginComplete(userID);

    /// <summary>
    /// The run is settled at this call, so the later start is reported to it even when another
    /// thread raises that event. Outside any run nothing is subscribed.
    /// </summary>
    public static void LoginCompleteOnceStarted() => Here.LoginCompleteOnceStarted();

    public static void TutorialStart() => Here.TutorialStart();

    /// <summary>
    /// The data may be null or empty, in which case the step is sent without it.
    /// </summary>
    public static void TutorialStep(string stepName, string? data) => Here.TutorialStep(stepName, data);

    public static void TutorialComplete() => Here.TutorialComplete();

    /// <summary>
    /// Must come before the branches of the conversation, because it empties the list they are
    /// collected in; a branch told earlier is lost.
    /// </summary>
    public static void WorldConversationStart(ushort conversationID, ushort speaker) => Here.WorldConversationStart(conversationID, speaker);

    public static void WorldConversationBranch(ushort conversationID, Qel.Villagers.Conversation.BranchTypes branch, int linkFollowed) => Here.WorldConversationBranch(conversationID, branch, linkFollowed);

    public static void WorldConversationEnd(ushort conversationID, ushort speaker, bool outcome) => Here.WorldConversationEnd(conversationID, speaker, outcome);

    /// <summary>
    /// Only starts the timer. Either WorldFastTravelUsed or WorldFastTravelEnd then sends the
    /// visit, and each call of those sends one.
    /// </summary>
    public static void WorldFastTravelStart() => Here.WorldFastTravelStart();

    public static void WorldFastTravelUsed(VelmoraScene destination) => Here.WorldFastTravelUsed(destination);

    public static void WorldFastTravelEnd() => Here.WorldFastTravelEnd();

    /// <summary>
    /// The position is accepted but not used; the emote is counted and leaves later with its batch.
    /// </summary>
    public static void WorldEmote(Vector3 position, ItemType emote) => Here.WorldEmote(position, emote);

    public static void MinigameDetailsStart(int minigameID) => Here.MinigameDetailsStart(minigameID);

    public static void MinigameDetailsEnd(int minigameID, bool outcome) => Here.MinigameDetailsEnd(minigameID, outcome);

    /// <summary>
    /// Null is accepted for the minigames and reported as an empty list.
    /// </summary>
    public static void MinigameListStart(MinigameTopic topic, int[]? minigames) => Here.MinigameListStart(topic, minigames);

    public static void MinigameStart(int minigameID) => Here.MinigameStart(minigameID);

    public static void MinigameEnd(int minigameID, float progress) => Here.MinigameEnd(minigameID, progress);

    /// <summary>
    /// Throws on a null battle even outside any run, since the reporter checks the argument before
    /// it looks for its hub.
    /// </summary>
    public static void CombatStart(Simulation.BattleSpec battle) => Here.CombatStart(battle);

    /// <summary>
    /// Takes no battle id: the reporter sends the one kept from the run's last CombatStart.
    /// </summary>
    public static void CombatEnd(bool playerWon, int totalQuestionCount, int correctQuestionCount, bool ranAway, bool isPvP) => Here.CombatEnd(playerWon, totalQuestionCount, correctQuestionCount, ranAway, isPvP);

    public static void MerchantStart() => Here.MerchantStart();

    public static void MerchantItemExamined(ItemType item) => Here.MerchantItemExamined(item);

    public static void MerchantItemSold(ItemType item, uint amount, int totalPrice) => Here.MerchantItemSold(item, amount, totalPrice);

    public static void MerchantItemPurchased(ItemType item, uint amount, int totalPrice) => Here.MerchantItemPurchased(item, amount, totalPrice);

    public static void MerchantEnd() => Here.MerchantEnd();

    /// <summary>
    /// The new total is the balance after the award. A player with 50 coins who gains 20 is
    /// reported with amount 20 and total 70.
    /// </summary>
    public static void InventoryCoinsAwarded(int amount, int newTotal, TransactionContexts context) => Here.InventoryCoinsAwarded(amount, newTotal, context);

    /// <summary>
    /// Both values are sent as given. Spending 20 of 50 coins is told as amount 20 and total 30, so
    /// the caller must have worked out the balance first.
    /// </summary>
    public static void InventoryCoinsSpent(int amount, int newTotal) => Here.InventoryCoinsSpent(amount, newTotal);

    public static void InventoryXPAwarded(int amount) => Here.InventoryXPAwarded(amount);

    public static void InventoryLevelUp(int newLevel) => Here.InventoryLevelUp(newLevel);

    public static void InventorySalonVisit() => Here.InventorySalonVisit();

    /// <summary>
    /// Call it before the changes of a visit are told, as it empties the list that InventoryEnd
    /// sends.
    /// </summary>
    public static void InventoryStart() => Here.InventoryStart();

    /// <summary>
    /// Reaches a method with an empty body, so calling it sends and stores nothing.
    /// </summary>
    public static void InventoryItemInspected(ItemType item) => Here.InventoryItemInspected(item);

    public static void InventoryItemWorn(ItemType item) => Here.InventoryItemWorn(item);

    public static void InventoryAppearanceChanged(ItemType item) => Here.InventoryAppearanceChanged(item);

    public static void InventoryNameChange(ItemType item) => Here.InventoryNameChange(item);

    public static void InventoryEmoteChange(ItemType item) => Here.InventoryEmoteChange(item);

    public static void InventoryEnd() => Here.InventoryEnd();

    /// <summary>
    /// Call it with null or empty when the player did not come from an assignment; the event is
    /// still sent and says so.
    /// </summary>
    public static void EnteredFromAssignment(string? assignmentId) => Here.EnteredFromAssignment(assignmentId);

    public static void ParentEmailPopup() => Here.ParentEmailPopup();

    public static void ParentEmailSubmitted() => Here.ParentEmailSubmitted();

    public static void ParentEmailVerified() => Here.ParentEmailVerified();

    /// <summary>
    /// A null or empty mode sends nothing, so callers need not test it first.
    /// </summary>
    public static void HomeSchoolModeSelected(string? mode) => Here.HomeSchoolModeSelected(mode);

    /// <summary>
    /// Comes before SceneCompleteLoad, which measures from the time stored here. The scene passed
    /// here is not stored or sent.
    /// </summary>
    public static void SceneStartLoad(VelmoraScene scene) => Here.SceneStartLoad(scene);

    /// <summary>
    /// Needed after each load even when loads are not tracked, because the hub takes its current
    /// scene from it.
    /// </summary>
    public static void SceneCompleteLoad(VelmoraScene scene) => Here.SceneCompleteLoad(scene);

    /// <summary>
    /// Pass the two parts in milliseconds, engine first; the reporter adds the total itself.
    /// </summary>
    public static void InitialLoadTime(long engineMS, long sceneMS, VelmoraScene scene) => Here.InitialLoadTime(engineMS, sceneMS, scene);

    /// <summary>
    /// Tell the loss as well as the return, since the time away is measured from the loss.
    /// </summary>
    public static void ApplicationFocusEvent(bool isFocused) => Here.ApplicationFocusEvent(isFocused);

    /// <summary>
    /// Passes no parameters of its own; a retired or missing hub makes it do nothing.
    /// </summary>
    public static void PositionalMarker() => Here.PositionalMarker();

    /// <summary>
    /// Call it before the activity's custom events and its end, which take their elapsed time from
    /// it.
    /// </summary>
    public static void ActivityStart(string activityName) => Here.ActivityStart(activityName);

    public static void ActivityEnd(string activityName) => Here.ActivityEnd(activityName);

    public static void ActivityCustomEvent(string activityName, string eventName, string? message) => Here.ActivityCustomEvent(activityName, eventName, message);

    public static void AchievementClaimed(AchievementId id, string name, int tier) => Here.AchievementClaimed(id, name, tier);

    public static void TeacherCustomizationStart(int classroomLevel) => Here.TeacherCustomizationStart(classroomLevel);

    public static void TeacherAppearanceRandomizedByUser() => Here.TeacherAppearanceRandomizedByUser();

    public static void TeacherAppearanceChanged(ItemType item, bool selected) => Here.TeacherAppearanceChanged(item, selected);

    public static void TeacherAppearanceSaved() => Here.TeacherAppearanceSaved();

    public static void TeacherAppearanceSnapshotDownloaded() => Here.TeacherAppearanceSnapshotDownloaded();

    public static void ClassroomThemeSelected(int themeID) => Here.ClassroomThemeSelected(themeID);

    public static void ClassroomMottoSelected(int mottoID) => Here.ClassroomMottoSelected(mottoID);

    public static void ClassroomCustomizationSaved() => Here.ClassroomCustomizationSaved();

    public static void HouseCustomizationFloorPlanEditModeEnter() => Here.HouseCustomizationFloorPlanEditModeEnter();

    public static void HouseCustomizationInteriorEditModeEnter() => Here.HouseCustomizationInteriorEditModeEnter();

    public static void HouseCustomizationExteriorEditModeEnter() => Here.HouseCustomizationExteriorEditModeEnter();

    public static void HouseCustomizationFloorPlanEditModeExit() => Here.HouseCustomizationFloorPlanEditModeExit();

    public static void HouseCustomizationInteriorEditModeExit() => Here.HouseCustomizationInteriorEditModeExit();

    public static void HouseCustomizationExteriorEditModeExit() => Here.HouseCustomizationExteriorEditModeExit();

    public static void HouseCustomizationFurniturePlaced(ItemType furniture) => Here.HouseCustomizationFurniturePlaced(furniture);

    public static void HouseCustomizationFurnitureRemoved(ItemType furniture) => Here.HouseCustomizationFurnitureRemoved(furniture);

    public static void HouseCustomizationMaterialApplied(ItemType material) => Here.HouseCustomizationMaterialApplied(material);

    public static void DuzavizAdded(Simulation.Duzaviz duzaviz) => Here.DuzavizAdded(duzaviz);

    public static void DuzavizSquadHealed() => Here.DuzavizSquadHealed();

    public static void DuzavizCollectionStart() => Here.DuzavizCollectionStart();

    public static void DuzavizInspected(Simulation.Duzaviz duzaviz) => Here.DuzavizInspected(duzaviz);

    public static void DuzavizAddedToSquad(Simulation.Duzaviz duzaviz, int squadCount) => Here.DuzavizAddedToSquad(duzaviz, squadCount);

    public static void DuzavizRemovedFromSquad(Simulation.Duzaviz duzaviz, int squadCount) => Here.DuzavizRemovedFromSquad(duzaviz, squadCount);

    /// <summary>
    /// The old and new moves have the same type and are passed by position, so swapping them would
    /// compile and report the change backwards.
    /// </summary>
    public static void DuzavizChangeMove(Simulation.Duzaviz duzaviz, ushort oldMove, ushort newMove) => Here.DuzavizChangeMove(duzaviz, oldMove, newMove);

    public static void DuzavizReleaseDuzaviz(Simulation.Duzaviz duzaviz) => Here.DuzavizReleaseDuzaviz(duzaviz);

    public static void DuzavizSellDuzaviz(Simulation.Duzaviz duzaviz) => Here.DuzavizSellDuzaviz(duzaviz);

    public static void DuzavizCollectionEnd() => Here.DuzavizCollectionEnd();

    public static void GameOptionsStart() => Here.GameOptionsStart();

    public static void GameOptionsChanged(OptionsKeys key, bool value) => Here.GameOptionsChanged(key, value);

    public static void GameOptionsEnd() => Here.GameOptionsEnd();

    public static void PlayerOptionsStart() => Here.PlayerOptionsStart();

    public static void PlayerOptionsChanged(PlayerOptions key, int value) => Here.PlayerOptionsChanged(key, value);

    public static void PlayerOptionsEnd() => Here.PlayerOptionsEnd();

    public static void VevodUvezStart(Guid? lobbyId, Guid gameId) => Here.VevodUvezStart(lobbyId, gameId);

    public static void VevodUvezEnd(Guid? lobbyId, Guid gameId) => Here.VevodUvezEnd(lobbyId, gameId);

    /// <summary>
    /// The defaults are repeated here because callers of the static form see only this signature;
    /// all six values are then passed on by position.
    /// </summary>
    public static void VevodUvezEvent(Guid? lobbyId, Guid gameId, string eventName, int? round = null, long? questionId = null, bool? outcome = null) => Here.VevodUvezEvent(lobbyId, gameId, eventName, round, questionId, outcome);

    public static void DuzavizEggAcquiredFromBattle(string eggType) => Here.DuzavizEggAcquiredFromBattle(eggType);

    public static void DuzavizEggAcquiredFromInScene(string eggType) => Here.DuzavizEggAcquiredFromInScene(eggType);

    public static void DuzavizEggNested(string eggType, string nestType) => Here.DuzavizEggNested(eggType, nestType);

    /// <summary>
    /// The egg type comes before the nest type. Both are strings, so the compiler does not catch
    /// them in the wrong order.
    /// </summary>
    public static void DuzavizEggHatched(string eggType, string nestType, ushort duzavizID) => Here.DuzavizEggHatched(eggType, nestType, duzavizID);

    public static void DuzavizEggSold(string eggType) => Here.DuzavizEggSold(eggType);

    public static void ShowQuestion() => Here.ShowQuestion();

    /// <summary>
    /// Two flags of the same type follow each other: whether the answer was correct, then whether
    /// it was forced correct. Keep that order in the forward and in its callers.
    /// </summary>
    public static void AnswerQuestion(long questionID, bool isCorrect, bool forcedCorrect) => Here.AnswerQuestion(questionID, isCorrect, forcedCorrect);

    public static void FriendsListStart() => Here.FriendsListStart();

    public static void FriendsListEnd() => Here.FriendsListEnd();

    public static void LearningProgressionStart() => Here.LearningProgressionStart();

    public static void LearningProgressionEnd() => Here.LearningProgressionEnd();

    public static void LearningCertificateStart() => Here.LearningCertificateStart();

    public static void LearningCertificateEnd() => Here.LearningCertificateEnd();

    public static void PvPInviteSent(long remoteUserId, PvPInviteType inviteType) => Here.PvPInviteSent(remoteUserId, inviteType);

    public static void PvPInviteAccepted(long remoteUserId, PvPInviteType inviteType) => Here.PvPInviteAccepted(remoteUserId, inviteType);

    public static void PvPSessionStarted(long remoteUserId, Guid gameId, PvPInviteType inviteType) => Here.PvPSessionStarted(remoteUserId, gameId, inviteType);

    /// <summary>
    /// The remote player's id comes first and the winner's second; both are long, so the order
    /// matters here as well.
    /// </summary>
    public static void PvPSessionEnded(long remoteUserId, long winnerUserId, Guid gameId, PvPInviteType inviteType, PvPBase.SessionCompleteReason sessionCompleteReason) => Here.PvPSessionEnded(remoteUserId, winnerUserId, gameId, inviteType, sessionCompleteReason);

    public static void EnergyQuestionShow(string? source) => Here.EnergyQuestionShow(source);

    public static void AssignmentTeacherSelection(string? teacherId, bool onStartup) => Here.AssignmentTeacherSelection(teacherId, onStartup);

    public static void AssignmentJoinedTeacher(string? teacherCode) => Here.AssignmentJoinedTeacher(teacherCode);

    /// <summary>
    /// The teacher's id and the assignment's id may be null, and are handed on as they are without
    /// a test here.
    /// </summary>
    public static void AssignmentSelection(string? teacherId, string? assignmentId, bool isMathTollard, bool onStartup) => Here.AssignmentSelection(teacherId, assignmentId, isMathTollard, onStartup);

    public static void AssignmentActivityPlay(string? teacherId, string? assignmentId, string? stepId, bool onStartup) => Here.AssignmentActivityPlay(teacherId, assignmentId, stepId, onStartup);

    /// <summary>
    /// The callback is handed to the reporter, not run here, and the call reaches a reporter even
    /// outside any run.
    /// </summary>
    public static void EndSession(Action then) => Here.EndSession(then);

    public static void SessionLost() => Here.SessionLost();
}
