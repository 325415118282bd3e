/*
 * Keeps a table of calls to the static VidiruzOradorova operations and checks what each one leaves
 * in Pending. Catalogue hands the rows to the theory, which starts a hub, makes the call, and
 * turns the event's parameters into text with TypeOf so that one string comparison covers names,
 * order and types. It then turns the row's switch off and repeats the call, which must now do
 * nothing. The last test uses reflection to find operations without a row, so adding a public one
 * means adding a row here or an exemption there.
 */
using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.App;
using Qel.Duzaviz;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;
using Duzaviz = Qel.Duzaviz.Simulation.Duzaviz;
using H = Qel.Duzaviz.VidiruzOradorova;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>Every event operation: its switch, what it sends, and its keys in order with their types.</summary>
public sealed class AnalyticsCatalogueTests : AnalyticsFixture
{
    /// <summary>One operation: the switch it obeys, the event name it sends ("" for none), and "key:type" in order.</summary>
    public sealed record Row(string Op, Action Call, string? Switch, string Sends, string Keys)
    {
        /// <summary>
        /// Shows a test case under its operation's name instead of the record's full list of
        /// members.
        /// </summary>
        public override string ToString() => Op;
    }

    /// <summary>
    /// One id serves as battle, lobby and game id alike. The rows compare the types of values and
    /// not the values, so sharing it hides nothing they check.
    /// </summary>
    private static readonly Guid Game = Guid.Parse("0123abcd-0000-4000-8000-00000000beef");
    /// <summary>
    /// Shared by the duzaviz rows. Only InnerHP is set among the inner stats, yet the DuzavizAdded
    /// row expects all four inner keys, so a stat left unset must still be sent.
    /// </summary>
    private static readonly Duzaviz Creature = new() { DuzavizID = 301, Level = 7, InnerHP = 4 };
    /// <summary>
    /// The opening keys of events that report a duration. It fits only where these three come first
    /// and in this order: LoginComplete has no session_time, and ApplicationFocusEvent puts
    /// is_focused in between, so those rows spell their keys out.
    /// </summary>
    private const string Timed = "player_id:s seconds_elapsed:f session_time:f";
    /// <summary>
    /// The opening keys of events that carry the session time but do not start with a duration.
    /// MinigameEnd and VevodUvezEnd build on it because their seconds_elapsed comes after
    /// session_time, and Timed would state the wrong order.
    /// </summary>
    private const string Session = "player_id:s session_time:f";

    /// <summary>
    /// The calls are only stored here; the theory runs them later, twice where there is a switch.
    /// An empty Sends means that nothing may be queued, and "-" in Keys means an event without any
    /// parameters. In Op, the text up to the first space must be the method's exact name, and words
    /// after it mark a variant. Variants show how arguments change the outcome: TutorialStep with
    /// "d" sends data_blob, with an empty text it leaves that key out, and HomeSchoolModeSelected
    /// with an empty mode sends nothing at all.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("LoginStart", H.LoginStart, "TrackLoginEvents", "screen_visit", "player_id:s screen_name:s"),
        new("LoginQelAccount", H.LoginQelAccount, "TrackLoginEvents", "screen_visit", "player_id:s screen_name:s"),
        new("LoginGoogleSSO", H.LoginGoogleSSO, "TrackLoginEvents", "screen_visit", "player_id:s screen_name:s"),
        new("LoginNewAccount", H.LoginNewAccount, "TrackLoginEvents", "screen_visit", "player_id:s screen_name:s"),
        new("LoginAccountCreated", () => H.LoginAccountCreated("robin"), "TrackLoginEvents", "account_created", "player_id:s username:s"),
        new("LoginError", () => H.LoginError("nope"), "TrackLoginErrors", "login_error", "player_id:s error:s"),
        new("LoginComplete", () => H.LoginComplete(42), "TrackLoginEvents", "session_start", "player_id:s seconds_elapsed:f"),
        new("TutorialStart", H.TutorialStart, "TrackOnboarding", "tutorial_start", "player_id:s"),
        new("TutorialStep", () => H.TutorialStep("walk", "d"), "TrackOnboarding", "tutorial_step", Timed + " activity_name:s data_blob:s"),
        new("TutorialStep without data", () => H.TutorialStep("walk", ""), "TrackOnboarding", "tutorial_step", Timed + " activity_name:s"),
        new("TutorialComplete", H.TutorialComplete, "TrackOnboarding", "tutorial_complete", Timed),
        new("WorldConversationStart", () => H.WorldConversationStart(1, 2), "TrackConversations", "", ""),
        new("WorldConversationBranch", () => H.WorldConversationBranch(1, Conversation.BranchTypes.ITEM, 3), "TrackConversations", "", ""),
        new("WorldConversationEnd", () => H.WorldConversationEnd(1, 2, true), "TrackConversations", "conversation", Timed + " conversation:i speaker:i outcome:b branches:s"),
        new("WorldFastTravelStart", H.WorldFastTravelStart, "TrackFastTravel", "", ""),
        new("WorldFastTravelUsed", () => H.WorldFastTravelUsed(VelmoraScene.Academy), "TrackFastTravel", "screen_visit", Timed + " outcome:b to_scene:s screen_name:s"),
        new("WorldFastTravelEnd", H.WorldFastTravelEnd, "TrackFastTravel", "screen_visit", Timed + " outcome:b to_scene:s screen_name:s"),
        new("WorldEmote", () => H.WorldEmote(default, (ItemType)0x5001), "TrackEmotes", "", ""),
        new("MinigameDetailsStart", () => H.MinigameDetailsStart(5), "TrackArcadeGames", "", ""),
        new("MinigameDetailsEnd", () => H.MinigameDetailsEnd(5, true), "TrackArcadeGames", "screen_visit", Timed + " minigame_id:i outcome:b screen_name:s"),
        new("MinigameListStart", () => H.MinigameListStart(default, [4, 9]), "TrackArcadeGames", "screen_visit", Session + " context:s data_blob:s screen_name:s"),
        new("MinigameStart", () => H.MinigameStart(5), "TrackArcadeGames", "minigame_start", Session + " minigame_id:i"),
        new("MinigameEnd", () => H.MinigameEnd(5, 0.5f), "TrackArcadeGames", "minigame_complete", Session + " seconds_elapsed:f minigame_id:i progress:f"),
        new("CombatStart", () => H.CombatStart(new Qel.Duzaviz.Simulation.BattleSpec { BattleID = Game }), "TrackCombat", "battle_start", Session + " battle_id:s is_pvp:b"),
        new("CombatEnd", () => H.CombatEnd(true, 4, 3, false, false), "TrackCombat", "battle_end", Timed + " battle_id:s outcome:b question_total:i question_correct:i ran_away:b is_pvp:b"),
        new("MerchantStart", H.MerchantStart, "TrackMerchants", "", ""),
        new("MerchantItemExamined", () => H.MerchantItemExamined((ItemType)0x1002), "TrackMerchants", "merchant_item_click", "player_id:s item_id:s item_name:s"),
        new("MerchantItemSold", () => H.MerchantItemSold((ItemType)0x1002, 2, 30), "TrackMerchants", "merchant_item_sold", Timed + " amount:l total_price:i item_id:s"),
        new("MerchantItemPurchased", () => H.MerchantItemPurchased((ItemType)0x1002, 2, 30), "TrackMerchants", "merchant_item_purchased", Timed + " amount:l total_price:i item_id:s"),
        new("MerchantEnd", H.MerchantEnd, "TrackMerchants", "screen_visit", Timed + " screen_name:s"),
        new("InventoryCoinsAwarded", () => H.InventoryCoinsAwarded(5, 50, TransactionContexts.QUEST_REWARD), "TrackInventory", "coins_added", Session + " balance:i context:s amount:i"),
        new("InventoryCoinsSpent", () => H.InventoryCoinsSpent(5, 45), "TrackInventory", "coins_spent", Session + " balance:i context:s amount:i"),
        new("InventoryXPAwarded", () => H.InventoryXPAwarded(12), "TrackInventory", "xp_added", Session + " amount:i"),
        new("InventoryLevelUp", () => H.InventoryLevelUp(3), "TrackInventory", "level_up", Session + " level:i"),
        new("InventorySalonVisit", H.InventorySalonVisit, "TrackSalon", "screen_visit", Session + " screen_name:s"),
        new("InventoryStart", H.InventoryStart, "TrackInventory", "", ""),
        new("InventoryItemInspected", () => H.InventoryItemInspected((ItemType)0x1002), null, "", ""),
        new("InventoryItemWorn", () => H.InventoryItemWorn((ItemType)0x1002), "TrackInventory", "", ""),
        new("InventoryAppearanceChanged", () => H.InventoryAppearanceChanged((ItemType)0xC001), "TrackInventory", "", ""),
        new("InventoryNameChange", () => H.InventoryNameChange((ItemType)0xD001), "TrackInventory", "", ""),
        new("InventoryEmoteChange", () => H.InventoryEmoteChange((ItemType)0x5001), "TrackInventory", "", ""),
        new("InventoryEnd", H.InventoryEnd, "TrackInventory", "screen_visit", Timed + " data_blob:s screen_name:s"),
        new("TeacherCustomizationStart", () => H.TeacherCustomizationStart(2), "TrackTeacherCustomization", "screen_visit", "player_id:s classroom_level:i screen_name:s"),
        new("TeacherAppearanceRandomizedByUser", H.TeacherAppearanceRandomizedByUser, "TrackTeacherCustomization", "teacher_appearance_changed", "player_id:s type:s item_id:i"),
        new("TeacherAppearanceChanged", () => H.TeacherAppearanceChanged((ItemType)0x1002, true), "TrackTeacherCustomization", "teacher_appearance_changed", "player_id:s type:s item_id:i"),
        new("TeacherAppearanceSaved", H.TeacherAppearanceSaved, "TrackTeacherCustomization", "teacher_appearance_saved", "-"),
        new("TeacherAppearanceSnapshotDownloaded", H.TeacherAppearanceSnapshotDownloaded, "TrackTeacherCustomization", "teacher_appearance_snapshot_downloaded", "-"),
        new("ClassroomThemeSelected", () => H.ClassroomThemeSelected(3), "TrackTeacherCustomization", "classroom_theme_selected", "player_id:s theme_id:i"),
        new("ClassroomMottoSelected", () => H.ClassroomMottoSelected(3), "TrackTeacherCustomization", "classroom_motto_selected", "player_id:s motto_id:i"),
        new("ClassroomCustomizationSaved", H.ClassroomCustomizationSaved, "TrackTeacherCustomization", "classroom_customization_saved", "-"),
        new("HouseCustomizationFloorPlanEditModeEnter", H.HouseCustomizationFloorPlanEditModeEnter, "TrackHouseCustomization", "screen_visit", "player_id:s event:s mode:s screen_name:s"),
        new("HouseCustomizationInteriorEditModeExit", H.HouseCustomizationInteriorEditModeExit, "TrackHouseCustomization", "screen_visit", Timed + " event:s mode:s screen_name:s"),
        new("HouseCustomizationFurniturePlaced", () => H.HouseCustomizationFurniturePlaced((ItemType)0xA001), "TrackHouseCustomization", "house_customization", "player_id:s event:s furniture_id:i"),
        new("HouseCustomizationFurnitureRemoved", () => H.HouseCustomizationFurnitureRemoved((ItemType)0xA001), "TrackHouseCustomization", "house_customization", "player_id:s event:s furniture_id:i"),
        new("HouseCustomizationMaterialApplied", () => H.HouseCustomizationMaterialApplied((ItemType)0xA101), "TrackHouseCustomization", "house_customization", "player_id:s event:s material_id:i"),
        new("DuzavizAdded", () => H.DuzavizAdded(Creature), "TrackDuzavizCollection", "duzaviz_acquired", "player_id:s duzaviz:i level:i inner_power:i inner_defense:i inner_speed:i inner_hp:i"),
        new("DuzavizSquadHealed", H.DuzavizSquadHealed, "TrackDuzavizCollection", "duzaviz_heals", Session),
        new("DuzavizCollectionStart", H.DuzavizCollectionStart, "TrackDuzavizCollection", "", ""),
        new("DuzavizInspected", () => H.DuzavizInspected(Creature), "TrackDuzavizCollection", "", ""),
        new("DuzavizAddedToSquad", () => H.DuzavizAddedToSquad(Creature, 2), "TrackDuzavizCollection", "", ""),
        new("DuzavizRemovedFromSquad", () => H.DuzavizRemovedFromSquad(Creature, 1), "TrackDuzavizCollection", "", ""),
        new("DuzavizChangeMove", () => H.DuzavizChangeMove(Creature, 1, 2), "TrackDuzavizCollection", "", ""),
        new("DuzavizReleaseDuzaviz", () => H.DuzavizReleaseDuzaviz(Creature), "TrackDuzavizCollection", "duzaviz_released", "player_id:s duzaviz:i level:i"),
        new("DuzavizSellDuzaviz", () => H.DuzavizSellDuzaviz(Creature), "TrackDuzavizCollection", "duzaviz_sold", "player_id:s duzaviz:i level:i"),
        new("DuzavizCollectionEnd", H.DuzavizCollectionEnd, "TrackDuzavizCollection", "screen_visit", Timed + " data_blob:s screen_name:s"),
        new("GameOptionsStart", H.GameOptionsStart, "TrackGameOptions", "", ""),
        new("GameOptionsChanged", () => H.GameOptionsChanged(OptionsKeys.music, false), "TrackGameOptions", "", ""),
        new("GameOptionsEnd", H.GameOptionsEnd, "TrackGameOptions", "screen_visit", Timed + " data_blob:s screen_name:s"),
        new("PlayerOptionsStart", H.PlayerOptionsStart, "TrackPlayerOptions", "", ""),
        new("PlayerOptionsChanged", () => H.PlayerOptionsChanged(Qel.Duzaviz.PlayerOptions.Grade, 3), "TrackPlayerOptions", "", ""),
        new("PlayerOptionsEnd", H.PlayerOptionsEnd, "TrackPlayerOptions", "screen_visit", Timed + " data_blob:s screen_name:s"),
        new("EnteredFromAssignment", () => H.EnteredFromAssignment("17"), "TrackEnteredFromAssignment", "entered_from_assignment", Timed + " assignment_id:s from_assignment:b"),
        new("EnteredFromAssignment without one", () => H.EnteredFromAssignment(null), "TrackEnteredFromAssignment", "entered_from_assignment", Timed + " from_assignment:b"),
        new("ParentEmailPopup", H.ParentEmailPopup, "TrackParentEmail", "screen_visit", Session + " screen_name:s"),
        new("ParentEmailSubmitted", H.ParentEmailSubmitted, "TrackParentEmail", "parent_email_submitted", Session),
        new("ParentEmailVerified", H.ParentEmailVerified, "TrackParentEmail", "parent_email_verified", Session),
        new("HomeSchoolModeSelected", () => H.HomeSchoolModeSelected("home"), "TrackSchoolHomeMode", "home_school_mode", "player_id:s selected_game_mode:s home_option_enabled:b"),
        new("HomeSchoolModeSelected empty", () => H.HomeSchoolModeSelected(""), "TrackSchoolHomeMode", "", ""),
        new("SceneStartLoad", () => H.SceneStartLoad(VelmoraScene.Academy), "TrackSceneLoads", "", ""),
        new("SceneCompleteLoad", () => H.SceneCompleteLoad(VelmoraScene.Academy), "TrackSceneLoads", "scene_load", Timed + " from_scene:s to_scene:s"),
        new("InitialLoadTime", () => H.InitialLoadTime(0, 1500, VelmoraScene.LoginScene), "TrackInitialLoadTime", "initial_load_time", Timed + " to_scene:s engine_ms:l scene_ms:l total_ms:l"),
        new("ApplicationFocusEvent lost", () => H.ApplicationFocusEvent(false), null, "application_focus", "player_id:s is_focused:b session_time:f"),
        new("ApplicationFocusEvent back", () => H.ApplicationFocusEvent(true), null, "application_focus", "player_id:s is_focused:b seconds_elapsed:f session_time:f"),
        new("PositionalMarker", H.PositionalMarker, null, "positional", "-"),
        new("ActivityStart", () => H.ActivityStart("cards"), "TrackSchoolActivities", "activity_start", Session + " activity_name:s"),
        new("ActivityEnd", () => H.ActivityEnd("cards"), "TrackSchoolActivities", "activity_end", Timed + " activity_name:s"),
        new("ActivityCustomEvent", () => H.ActivityCustomEvent("cards", "flip", "ace"), "TrackSchoolActivities", "activity_custom_event", Timed + " activity_name:s event_name:s message:s"),
        new("AchievementClaimed", () => H.AchievementClaimed(default, "Friend", 2), "TrackAchievements", "achievement_claimed", Session + " item_id:s item_name:s level:i"),
        new("VevodUvezStart", () => H.VevodUvezStart(null, Game), "TrackVevodUvez", "pizza_hunt_start", Session + " lobby_id:s game_id:s"),
        new("VevodUvezEnd", () => H.VevodUvezEnd(Game, Game), "TrackVevodUvez", "pizza_hunt_end", Session + " seconds_elapsed:f lobby_id:s game_id:s"),
        new("VevodUvezEvent", () => H.VevodUvezEvent(null, Game, "round", 2, 99L, true), "TrackVevodUvez", "pizza_hunt_event", Session + " seconds_elapsed:f event_name:s lobby_id:s game_id:s game_round:i question_id:l outcome:b"),
        new("VevodUvezEvent bare", () => H.VevodUvezEvent(null, Game, "joined"), "TrackVevodUvez", "pizza_hunt_event", Session + " seconds_elapsed:f event_name:s lobby_id:s game_id:s"),
        new("DuzavizEggAcquiredFromBattle", () => H.DuzavizEggAcquiredFromBattle("blue"), "TrackDuzavizEggs", "duzaviz_egg", "player_id:s event_name:s egg_type:s scene:s reward_type:s"),
        new("DuzavizEggAcquiredFromInScene", () => H.DuzavizEggAcquiredFromInScene("blue"), "TrackDuzavizEggs", "duzaviz_egg", "player_id:s event_name:s egg_type:s scene:s reward_type:s"),
        new("DuzavizEggNested", () => H.DuzavizEggNested("blue", "warm"), "TrackDuzavizEggs", "duzaviz_egg", "player_id:s event_name:s egg_type:s scene:s nest_type:s"),
        new("DuzavizEggHatched", () => H.DuzavizEggHatched("blue", "warm", 12), "TrackDuzavizEggs", "duzaviz_egg", "player_id:s event_name:s egg_type:s scene:s nest_type:s duzaviz:i"),
        new("DuzavizEggSold", () => H.DuzavizEggSold("blue"), "TrackDuzavizEggs", "duzaviz_egg", "player_id:s event_name:s egg_type:s scene:s"),
        new("ShowQuestion", H.ShowQuestion, "TrackQuestions", "", ""),
        new("AnswerQuestion", () => H.AnswerQuestion(8L, true, false), "TrackQuestions", "question", Session + " question_id:l is_correct:b forced_correct:b seconds_elapsed:f"),
        new("FriendsListStart", H.FriendsListStart, "TrackFriendsList", "", ""),
        new("FriendsListEnd", H.FriendsListEnd, "TrackFriendsList", "screen_visit", Timed + " screen_name:s"),
        new("LearningProgressionStart", H.LearningProgressionStart, "TrackLearningProgression", "", ""),
        new("LearningProgressionEnd", H.LearningProgressionEnd, "TrackLearningProgression", "screen_visit", Timed + " screen_name:s"),
        new("LearningCertificateStart", H.LearningCertificateStart, "TrackLearningCertificate", "", ""),
        new("LearningCertificateEnd", H.LearningCertificateEnd, "TrackLearningCertificate", "screen_visit", Timed + " screen_name:s"),
        new("PvPInviteSent", () => H.PvPInviteSent(9L, PvPInviteType.Battle), "TrackPvP", "pvp", "player_id:s remote_user_id:l state:s session_type:s"),
        new("PvPInviteAccepted", () => H.PvPInviteAccepted(9L, PvPInviteType.Battle), "TrackPvP", "pvp", "player_id:s remote_user_id:l state:s session_type:s"),
        new("PvPSessionStarted", () => H.PvPSessionStarted(9L, Game, PvPInviteType.Snowballs), "TrackPvP", "pvp", "player_id:s remote_user_id:l state:s game_id:s session_type:s"),
        new("PvPSessionEnded", () => H.PvPSessionEnded(9L, 42L, Game, PvPInviteType.Battle, PvPBase.SessionCompleteReason.PlayerWon), "TrackPvP", "pvp", "player_id:s remote_user_id:l state:s game_id:s session_type:s winner:l reason:s"),
        new("EnergyQuestionShow", () => H.EnergyQuestionShow("battle_recharge"), "TrackEnergy", "energy_system", "player_id:s question_shown_source:s"),
        new("EnergyQuestionShow empty", () => H.EnergyQuestionShow(""), "TrackEnergy", "", ""),
        new("AssignmentTeacherSelection", () => H.AssignmentTeacherSelection(null, true), "TrackAssignments", "assignments_teacher_selection", "player_id:s teacher_id:s on_startup:b"),
        new("AssignmentJoinedTeacher", () => H.AssignmentJoinedTeacher("ABC"), "TrackAssignments", "assignments_teacher_joined", "player_id:s teacher_code:s"),
        new("AssignmentJoinedTeacher empty", () => H.AssignmentJoinedTeacher(""), "TrackAssignments", "", ""),
        new("AssignmentSelection", () => H.AssignmentSelection("t", "a", true, false), "TrackAssignments", "assignment_selection", "player_id:s teacher_id:s assignment_id:s is_math_tollard:b on_startup:b"),
        new("AssignmentActivityPlay", () => H.AssignmentActivityPlay("t", null, "", false), "TrackAssignments", "assignment_activity_step", "player_id:s teacher_id:s assignment_id:s step_id:s on_startup:b"),
    ];

    /// <summary>
    /// Wraps the table so that each row runs as its own test case and one failing operation does
    /// not hide the others.
    /// </summary>
    public static TheoryData<Row> Catalogue => [.. Rows];

    /// <summary>
    /// Looks at the .NET type of the stored value, because the JSON token type calls int and long
    /// both Integer, and float and double both Float. The catalogue keeps them apart: amount is "l"
    /// but total_price is "i". Another type gives "?" and its name, so a double reads "?Double"; a
    /// null value or a token that is no plain value gives "?". None of these can match a row.
    /// </summary>
    private static string TypeOf(JToken? token) => token is JValue { Value: var v } ? v switch
    {
        string => "s",
        int => "i",
        long => "l",
        bool => "b",
        float => "f",
        _ => "?" + v?.GetType().Name,
    } : "?";

    /// <summary>
    /// Makes the row's call twice on one hub. With the switch on it must queue exactly the event
    /// described, or none; with the switch off it must change neither the queue nor the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_kind_with_its_keys_in_order_and_obeys_its_switch(Row row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // The settings are left at their defaults, so a row that expects an event also fails if
        // its switch is off by default.
        var hub = StartHub();
        // The operation runs without its partner. MerchantEnd, for example, must send
        // seconds_elapsed as a float even though MerchantStart was not called in this test.
        row.Call();
        if (row.Sends.Length == 0)
        {
            // Operations that only gather data for a later event end here, as do those given an
            // empty argument. The row proves their silence, not what they stored;
            // AnalyticsBlobTests checks the stored layouts.
            Assert.Empty(Pending);
        }
        else
        {
            // Fails on two events as well as on none, so an operation cannot queue an extra one
            // unnoticed.
            var record = Assert.Single(Pending);
            Assert.Equal(row.Sends, record.Event);
            // Missing parameters become "-", which differs from the empty text an empty set would
            // give. Otherwise the pairs are joined in the order the event holds them:
            // LoginComplete gives "player_id:s seconds_elapsed:f".
            var keys = record.Params is null ? "-" : string.Join(" ", record.Params.Select(p => p.Key + ":" + TypeOf(p.Value)));
            // Comparing the whole text means that a key added, dropped, renamed, moved or given
            // another type fails the row. The values themselves are not compared.
            Assert.Equal(row.Keys, keys);
        }

        // Operations without a switch, such as PositionalMarker, have nothing to turn off.
        if (row.Switch is null) return;
        // The switch is found by its name as text, so renaming a settings property compiles but
        // makes its rows throw here until their text is changed as well.
        var property = typeof(VidiruzOradorovaSettingsData).GetProperty(row.Switch)!;
        // The hub is already running, so this works only if an operation reads its switch at the
        // time of the call and not once at the start.
        property.SetValue(hub.Settings, false);
        // Both counts are taken after the first call, whose event and log lines are still there. A
        // sending row therefore goes from 1 pending event to 1, not to 0.
        var lines = Logger.Lines.Count;
        var pending = Pending.Count;
        row.Call();
        Assert.Equal(pending, Pending.Count);
        // A switched-off operation must not log either, for instance a warning about a null
        // parameter it would have dropped.
        Assert.Equal(lines, Logger.Lines.Count);
    }

    /// <summary>
    /// Guards the table itself: a new public static method on VidiruzOradorova fails this test
    /// until it has a row or is exempted below.
    /// </summary>
    [Fact]
    public void Every_public_event_operation_has_a_row()
    {
        // Public static methods exempt from needing a row. A name added here is no longer checked
        // by this test, so an operation that sends an event belongs in Rows instead.
        var plumbing = new HashSet<string>(StringComparer.Ordinal)
        {
            "EndSession", "SessionLost", "UserIdText", "ItemKey", "GuidText", "LoginCompleteOnceStarted", "Of",
        };
        // IsSpecialName leaves out property and event accessors, and DeclaredOnly leaves out
        // inherited methods. Overloads share one name in the set, so a single row covers them all.
        var operations = typeof(VidiruzOradorova).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName).Select(m => m.Name).Where(n => !plumbing.Contains(n)).ToHashSet();
        // Cuts a variant back to its method: "TutorialStep without data" becomes "TutorialStep".
        var covered = Rows.Select(r => r.Op.Split(' ')[0]).ToHashSet();
        // The match is by exact name, so a misspelt Op leaves its method in the set and the test
        // fails.
        operations.ExceptWith(covered);
        // The edit-mode pairs share one operation each; two of their six members stand for all.
        operations.ExceptWith(["HouseCustomizationInteriorEditModeEnter", "HouseCustomizationExteriorEditModeEnter", "HouseCustomizationFloorPlanEditModeExit", "HouseCustomizationExteriorEditModeExit"]);
        // Whatever is left has no row, and the failure message lists those names.
        Assert.Empty(operations);
    }
}
