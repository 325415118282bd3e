/*
 * Opens the popup manager's windows through the hub and checks their titles, the data their
 * screens receive, their callbacks and what remains once they close. The constructor shares a UI
 * camera and registers simple fillers, because a titled window without a filler does not open.
 * Entries feeds the open-and-dismiss test and WindowRecords the test of data handed to fillers,
 * while the single facts cover logging, call order and special cases. Fillers are held per host
 * and by kind, so a test that registers its own replaces the constructor's, and the test or
 * Cleanup takes it out again.
 */
using Qel.Core.Vorn;
using Velmora.Game.Tests.Core.Engine;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>
/// Every window entry of the catalogue through the hub: it opens a titled window (with or without
/// interface-only drawing, as the entry says), and dismissing it leaves nothing behind: no copy
/// under the hub, no avatar input token, no drawing token.
/// </summary>
public sealed class PopupCatalogueTests : PopupTestBase
{
    /// <summary>
    /// One shared instance, so tests can check that a window received this very inventory and not
    /// merely an equal one.
    /// </summary>
    private static readonly LocalPlayerArgument Me = new(new InventoryContainer());
    /// <summary>
    /// The name doubles as the expected title of the profile window, which shows that the title is
    /// taken from the argument.
    /// </summary>
    private static readonly PlayerArgument Mira = new(7, "Mira");
    /// <summary>
    /// Kept as one array because arrays compare by reference: the summary record a test builds
    /// equals the one handed to the filler only if both hold this instance.
    /// </summary>
    private static readonly DuzavizBattleSummaryArgument[] Squad = [new(3, 0)];
    /// <summary>
    /// Its mask is how the tests see interface-only drawing begin and end.
    /// </summary>
    private readonly Camera _uiCamera;

    /// <summary>
    /// The mask starts with every layer, so a popup that narrows it can be told from one that
    /// leaves it alone, and a mask left narrowed after closing shows up as well. The camera is
    /// shared before a test opens anything.
    /// </summary>
    public PopupCatalogueTests()
    {
        _uiCamera = new SceneObject("UICamera").Add<Camera>();
        _uiCamera.Mask = Layers.Everything;
        SharedObjectManager.SetSharedObject(Popup.UiCameraName, _uiCamera);
        // Each titled window's screen, standing in for the part of the game that fills it: a window
        // that no screen fills opens nothing (shown below).
        foreach (var kind in ScreenKinds) PopupWindowFillers.Of(Host).RegisterIfNone(kind, (seam, _) => seam.SetBodyText("A screen"));
    }

    private static readonly string[] ScreenKinds =
    [
        "MapDisplayPopup", "ControlsHelpPopup", "CharacterCreationGradeSelectPopup", "BuddyListPopup", "LeaderboardPopup", "ParentEmailPopup",
        "SelectAmountPopup", "AchievementsDisplayPopup", "AchievementsBadgesDisplayPopup", "DailyMissionDisplayPopup", "LevelUpPopup",
        "LearningProgressionPopup", "DuzavizMovesHelpPopup", "DuzavizStatsInfoPopup", "VevodUvezHelpPopup", "HomeSchoolSelectionPopup",
        "MinigameListPopup", "PeriodicTableConceptPopup", "InventoryPopup", "AppearancePopup", "NameSetupPopup", "InventoryItemDetailsPopup",
        "MerchantItemDetailsPopup", "NameChangePopup", "TitleChangePopup", "FeedDuzavizPopup", "PlayerProfilePopup", "TeacherAppearancePopup",
        "TeacherSnapshotPopup", "HouseVaultDisplayPopup", "DuzavizCollectionDisplay", "DuzavizEggNestDisplay", "MoveSelectionPopup",
        "BattleStatusEffectPopup", "BattleSummaryPopup", "LearningSuggestionPopup", "LearningUnitCompletePopup", "AssignmentsDisplayPopup",
        "FloorPlanEditorPopup", "PvPSnowballsDisplay", "AssignmentActivityVelmoraTimedDisplay",
    ];

    /// <summary>
    /// Takes back the shared camera and the two fillers whose tests leave them registered, those
    /// for the battle summary and the name change. Tests that register other kinds unregister them
    /// in their own bodies.
    /// </summary>
    protected override void Cleanup()
    {
        SharedObjectManager.RemoveSharedObject(Popup.UiCameraName, _uiCamera);
        PopupWindowFillers.Of(Host).Unregister("BattleSummaryPopup");
        PopupWindowFillers.Of(Host).Unregister("NameChangePopup");
        base.Cleanup();
    }

    /// <summary>
    /// Each row holds a name for failure messages, the expected title, whether drawing narrows to
    /// the interface, and the call that opens the window. A suffix in the name tells overloads or
    /// outcomes apart, as in the won and lost battle summaries. The casts on null arguments choose
    /// between the icon and image overloads. For rewards the title column holds the first row's
    /// text, such as "A new duzaviz (level 5)". The actions run inside the test, after the
    /// constructor has registered the fillers.
    /// </summary>
    public static TheoryData<string, string, bool, Action> Entries() => new()
    {
        // The windows of screens already titled before this table.
        { "ShowMapDisplayPopup", "Map", true, () => PopupManager.ShowMapDisplayPopup(null) },
        { "ShowControlsHelpPopup", "Controls", true, () => PopupManager.ShowControlsHelpPopup(null) },
        { "ShowCharacterCreationGradeSelectPopup", "Choose Your Grade", true, () => PopupManager.ShowCharacterCreationGradeSelectPopup(null) },
        { "ShowBuddyListPopup", "Buddies", true, () => PopupManager.ShowBuddyListPopup(null) },
        { "ShowLeaderboardPopup", "Leaderboard", true, () => PopupManager.ShowLeaderboardPopup(12, true, null) },
        { "ShowParentEmailPopup", "Parent E-mail", true, () => PopupManager.ShowParentEmailPopup(true, null) },
        { "ShowSelectAmountPopup", "How many?", true, () => PopupManager.ShowSelectAmountPopup("How many?", 1, 9, null) },
        { "ShowAchievementsDisplayPopup", "Achievements", true, () => PopupManager.ShowAchievementsDisplayPopup(null) },
        { "ShowAchievementsBadgesDisplayPopup", "Badges", true, () => PopupManager.ShowAchievementsBadgesDisplayPopup(null) },
        { "ShowDailyMissionDisplayPopup", "Daily Missions", true, () => PopupManager.ShowDailyMissionDisplayPopup(null) },
        { "ShowLevelUpPopup", "Level Up!", true, () => PopupManager.ShowLevelUpPopup(4, null) },
        { "ShowLearningProgressionPopup", "Learning Progress", true, () => PopupManager.ShowLearningProgressionPopup(true, null) },
        { "ShowDuzavizMovesHelpPopup", "Moves", true, () => PopupManager.ShowDuzavizMovesHelpPopup(null) },
        { "ShowDuzavizStatsInfoPopup", "Stats", true, () => PopupManager.ShowDuzavizStatsInfoPopup(null) },
        { "ShowBattleHelpPopup", "Battle Help", true, () => PopupManager.ShowBattleHelpPopup("Pick a move.", null) },
        { "ShowVevodUvezHelpPopup", "Help", true, () => PopupManager.ShowVevodUvezHelpPopup(null) },
        { "ShowHomeSchoolSelectionPopup", "Home or School?", true, () => PopupManager.ShowHomeSchoolSelectionPopup(null) },

        // Minigames.
        { "ShowMinigamePopup(icon)", "Number Race", false, () => PopupManager.ShowMinigamePopup("Number Race", "Race to 100!", (Texture?)null, null, null) },
        { "ShowMinigamePopup(tts, icon)", "Number Race", false, () => PopupManager.ShowMinigamePopup("Number Race", "Race to 100!", "https://tts/1.mp3", (Texture?)null, null, null) },
        { "ShowMinigamePopup(image)", "Number Race", false, () => PopupManager.ShowMinigamePopup("Number Race", "Race to 100!", (string?)"https://img/1.png", null, null) },
        { "ShowMinigamePopup(tts, image)", "Number Race", false, () => PopupManager.ShowMinigamePopup("Number Race", "Race to 100!", "https://tts/1.mp3", (string?)"https://img/1.png", null, null) },
        { "ShowMinigameListPopup", "Science Games", true, () => PopupManager.ShowMinigameListPopup("Science Games", MinigameTopic.Science, null) },
        { "ShowPeriodicTableConceptPopup", "Oxygen", true, () => PopupManager.ShowPeriodicTableConceptPopup(new ChemicalElementArgument("O", "Oxygen", null), null) },

        // Inventory, appearance, shop and profiles.
        { "ShowInventoryPopup", "Backpack", true, () => PopupManager.ShowInventoryPopup(Me, null) },
        { "ShowAppearancePopup", "Appearance", true, () => PopupManager.ShowAppearancePopup(Me, null) },
        { "ShowNameSetupPopup", "Choose Your Name", true, () => PopupManager.ShowNameSetupPopup(Me, null) },
        { "ShowInventoryItemDetailsPopup", "Item", true, () => PopupManager.ShowInventoryItemDetailsPopup(new InventorySlotArgument((ItemType)0x1001, 1), null) },
        { "ShowMerchantItemDetailsPopup", "Item", true, () => PopupManager.ShowMerchantItemDetailsPopup(new InventorySlotArgument((ItemType)0x1001, 1), null) },
        { "ShowMerchantPopup", "Shop", true, () => PopupManager.ShowMerchantPopup(null, null) },
        { "ShowNameChangePopup", "Change Name", true, () => PopupManager.ShowNameChangePopup(Me.Inventory, null, null) },
        { "ShowTitleChangePopup", "Change Title", true, () => PopupManager.ShowTitleChangePopup(Me.Inventory, null, null) },
        { "ShowFeedDuzavizPopup", "Feed a Duzaviz", true, () => PopupManager.ShowFeedDuzavizPopup((ItemType)0x1001, null) },
        { "ShowPlayerProfilePopup", "Mira", true, () => PopupManager.ShowPlayerProfilePopup(Mira, true, null, null, null, null) },
        { "ShowTeacherAppearancePopup", "Teacher Appearance", true, () => PopupManager.ShowTeacherAppearancePopup(Me, null) },
        { "ShowTeacherSnapshotPopup", "Snapshot", true, () => PopupManager.ShowTeacherSnapshotPopup(Mira, null) },
        { "ShowHouseVaultDisplayPopup", "Vault", true, () => PopupManager.ShowHouseVaultDisplayPopup(Me.Inventory, null) },
        { "ShowEnergyEmptyPopup", "Out of Energy", false, () => PopupManager.ShowEnergyEmptyPopup(new Message("Out of Energy", "Rest a little."), null, null) },

        // Duzavizs, eggs, battles and hunts.
        { "ShowDuzavizCollectionDisplay", "My Duzavizs", true, () => PopupManager.ShowDuzavizCollectionDisplay(null) },
        { "ShowDuzavizCollectionDisplay(trainer)", "My Duzavizs", true, () => PopupManager.ShowDuzavizCollectionDisplay(new JobTrainerArgument("Bronze", 20, 1), null) },
        { "ShowDuzavizCollectionDisplay(selected)", "My Duzavizs", true, () => PopupManager.ShowDuzavizCollectionDisplay((3, 1), null, null) },
        { "ShowDuzavizEggNestDisplay", "Egg Nest", true, () => PopupManager.ShowDuzavizEggNestDisplay(new DuzavizEggNestArgument(1), null) },
        { "ShowMoveSelectionPopup", "Choose Moves", true, () => PopupManager.ShowMoveSelectionPopup(new DuzavizRecord()) },
        { "ShowBattleStatusEffectPopup", "Status Effect", true, () => PopupManager.ShowBattleStatusEffectPopup(2, null) },
        { "ShowBattleSummaryPopup(won)", "Victory!", true, () => PopupManager.ShowBattleSummaryPopup(true, false, false, Squad, null) },
        { "ShowBattleSummaryPopup(lost)", "Battle Over", true, () => PopupManager.ShowBattleSummaryPopup(false, true, false, Squad, null) },
        { "ShowVevodUvezSummaryPopup", "Hunt Over", true, () => PopupManager.ShowVevodUvezSummaryPopup(Squad, null) },

        // Learning.
        { "ShowLearningSuggestionPopup", "What to Learn Next", true, () => PopupManager.ShowLearningSuggestionPopup(null, false) },
        { "ShowLearningUnitCompletePopup", "Unit Complete!", false, () => PopupManager.ShowLearningUnitCompletePopup(new LearningUnitCompletedArgument(4, "Ana", "Ana B", "Fractions", "1/2/2026", ""), false, null) },
        { "ShowDomainLearningObjectiveCompletePopup", "Topic Complete!", false, () => PopupManager.ShowDomainLearningObjectiveCompletePopup(new LearningTopicCompletedArgument("lo-1", "Ana", "Ana B", "Halves", "1/2/2026", ""), false, null) },
        { "ShowAssignmentsDisplayPopup", "Assignments", true, () => PopupManager.ShowAssignmentsDisplayPopup(AssignmentState.TEACHER_SELECTION, null, null, null, true, true, false, null) },

        // The house and snowball games.
        { "ShowFloorPlanEditorPopup", "Floor Plan", true, () => PopupManager.ShowFloorPlanEditorPopup(new HouseCustomizationArgument("")) },
        { "ShowPvPSnowballsDisplay", "Snowball Fight", false, () => PopupManager.ShowPvPSnowballsDisplay(new PvPSessionArgument(9, "Tom")) },

        // Rewards of items, duzavizs and eggs.
        { "ShowItemRewardPopup", "A new hat", false, () => PopupManager.ShowItemRewardPopup((ItemType)0x1001, null) },
        { "ShowDuzavizRewardPopup", "A new duzaviz (level 5)", false, () => PopupManager.ShowDuzavizRewardPopup(new DuzavizRecord { Level = 5 }, null) },
        { "ShowDuzavizEggRewardPopup", "A duzaviz egg", false, () => PopupManager.ShowDuzavizEggRewardPopup(new DuzavizEggData(2), null) },
        { "ShowCoinItemTitleDuzavizRewardPopup", "A new title", false, () => PopupManager.ShowCoinItemTitleDuzavizRewardPopup(10, ItemType.EMPTY, (ItemType)0xD001, null, null) },
    };

    /// <summary>
    /// Takes the hub's last child, so it finds the latest popup even while earlier ones are still
    /// there. The hub must have at least one child.
    /// </summary>
    private SceneObject Newest() => Hub!.Object.Xform.Child(Hub.Object.Xform.ChildCount - 1).Object;

    // The window's title, or for a reward its first row (or its title when it has no rows).
    private static string TitleOf(SceneObject popup)
    {
        // The three kinds of popup are tried in turn: titled window, message, then reward. An
        // object with none of these components fails on the reward lookup, so a new kind of popup
        // needs its own branch here.
        if (popup.Get<PopupWindowSeam>() is { } seam) return seam.TitleText!.Text;
        if (popup.Get<MessagePopup>() is { } message) return message.Title!;
        var reward = popup.Get<RewardPopup>()!;
        // A reward made of a title alone has no rows, so its text is read from the title part
        // instead.
        return reward.Rows.Count > 0 ? reward.Rows[0].Text : reward.TitleTitleText!.Text;
    }

    /// <summary>
    /// Takes each row through a whole life: open, step a frame, check, dismiss, wait, check again.
    /// The second half matters as much as the first, since a token left behind would keep avatar
    /// input disabled or the camera narrowed after the window has gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_opens_a_titled_window_and_dismissing_it_leaves_nothing_behind(string entry, string title, bool uiOnly, Action open)
    {
        open();
        Host.Step(Dt);
        // Checked before Newest is used, which needs a child to return. Exactly one copy is
        // allowed, and the message names the entry because many rows share this test.
        Assert.True(Hub!.Object.Xform.ChildCount == 1, entry + " made " + Hub.Object.Xform.ChildCount + " copies");
        var popup = Newest();
        Assert.True(popup.IsActiveInTree, entry + " did not open");
        Assert.Equal(title, TitleOf(popup));
        // Interface-only entries narrow the mask to the UI layer; the others must leave the full
        // mask set in the constructor.
        Assert.Equal(uiOnly ? Layers.Mask("UI") : Layers.Everything, _uiCamera.Mask);
        // An open window holds a token that disables avatar input. The matching check after
        // dismissal expects the set to be empty again.
        Assert.NotEmpty(CharacterInput.Of(Host).DisableTokens);

        PopupManager.DismissAll();
        // The extra 0.1 puts the checks past the end of the closing transition, when the copy must
        // be gone from the hub.
        Wait(PopupManager.PopupTransitionTime + 0.1);
        Assert.Equal(0, Hub.Object.Xform.ChildCount);
        Assert.False(PopupManager.IsShowing);
        Assert.Empty(CharacterInput.Of(Host).DisableTokens);
        Assert.Equal(Layers.Everything, _uiCamera.Mask);
    }

    /// <summary>
    /// The window is asked for twice to separate two rules: each caller is answered, so the count
    /// reaches 2, but the missing filler is logged only once. An unopened window must also leave no
    /// input token.
    /// </summary>
    [Fact]
    public void A_window_no_screen_fills_opens_nothing_says_so_once_in_the_log_and_answers_its_caller_at_once()
    {
        var logger = new CapturingLogger();
        // The logger is put in place before the window is asked for, so the message is captured.
        GameContext.For(Host).Logger = logger;
        PopupWindowFillers.Of(Host).Unregister("LearningSuggestionPopup");
        var closed = 0;
        PopupManager.ShowLearningSuggestionPopup(() => closed++, false);
        PopupManager.ShowLearningSuggestionPopup(() => closed++, false);
        Host.Step(Dt);
        Assert.Equal(0, Hub!.Object.Xform.ChildCount);
        Assert.False(PopupManager.IsShowing);
        Assert.Equal(2, closed);
        Assert.Single(logger.Lines, l => l.Text.Contains("\"LearningSuggestionPopup\"", StringComparison.Ordinal));
        Assert.Empty(CharacterInput.Of(Host).DisableTokens);

        // A help sheet its own entry fills with the text it is given still opens.
        PopupManager.ShowBattleHelpPopup("Pick a move.", null);
        Host.Step(Dt);
        Assert.Equal(1, Hub.Object.Xform.ChildCount);
    }

    /// <summary>
    /// Covers both outcomes of a typed registration: the record matches and the screen runs, or it
    /// does not match and the screen is skipped with an error.
    /// </summary>
    [Fact]
    public void A_typed_screen_gets_its_record_and_a_window_opened_with_other_arguments_is_an_error_logged_once()
    {
        var logger = new CapturingLogger();
        GameContext.For(Host).Logger = logger;
        var levels = new List<int>();
        PopupWindowFillers.Of(Host).Register<LevelUpWindow>("LevelUpPopup", (_, window) => levels.Add(window.Level));
        PopupManager.ShowLevelUpPopup(4, null);
        Host.Step(Dt);
        Assert.Equal([4], levels);
        Assert.DoesNotContain(logger.Lines, l => l.Kind == "error");

        // The same kind filled with arguments its screen does not take: the screen is not run with
        // half its arguments, and the fault is told rather than leaving a quietly empty window.
        PopupWindowFillers.Of(Host).Register<MerchantWindow>("LevelUpPopup", (_, _) => levels.Add(-1));
        // Two mismatched openings, with levels 5 and 6, must add nothing to the list: a -1 would
        // mean the screen had run. They share a single error line.
        PopupManager.ShowLevelUpPopup(5, null);
        PopupManager.ShowLevelUpPopup(6, null);
        Host.Step(Dt);
        Assert.Equal([4], levels);
        Assert.Single(logger.Lines, l => l.Kind == "error" && l.Text.Contains("\"LevelUpPopup\" window was opened with LevelUpWindow where its screen takes MerchantWindow", StringComparison.Ordinal));
        // Needed here because Cleanup does not cover this kind.
        PopupWindowFillers.Of(Host).Unregister("LevelUpPopup");
    }

    /// <summary>
    /// The filler has already run when the show call returns, so no frame is stepped. The inventory
    /// and the confirm action must be the same instances that were passed in, and a missing cancel
    /// action stays null.
    /// </summary>
    [Fact]
    public void A_window_hands_its_arguments_to_the_screen_that_fills_it()
    {
        object? seen = null;
        PopupWindowFillers.Of(Host).Register("NameChangePopup", (_, data) => seen = data);
        var confirm = () => { };
        PopupManager.ShowNameChangePopup(Me.Inventory, confirm, null);
        var data = Assert.IsType<NameChangeWindow>(seen);
        Assert.Same(Me.Inventory, data.Inventory);
        Assert.Same(confirm, data.OnConfirm);
        Assert.Null(data.OnCancel);
    }

    /// <summary>
    /// Unit, Topic and House are each passed to the window and also used for the expected value, so
    /// both sides of the comparison refer to the same object.
    /// </summary>
    private static readonly LearningUnitCompletedArgument Unit = new(4, "Ana", "Ana B", "Fractions", "1/2/2026", "");
    private static readonly LearningTopicCompletedArgument Topic = new("lo-1", "Ana", "Ana B", "Halves", "1/2/2026", "");
    private static readonly HouseCustomizationArgument House = new("house-1");
    /// <summary>
    /// A single delegate instance, because two separately written lambdas would not compare equal
    /// inside the assignments record.
    /// </summary>
    private static readonly Action Chosen = () => { };

    /// <summary>
    /// Each row pairs a kind and its opening call with the value its filler should receive. Opening
    /// the inventory without a player gives a record holding null, not a null record. Both
    /// completion entries share one kind: a unit fills the certificate's first slot and a topic the
    /// second. For assignments, the null and the first of the three flags are not part of the
    /// record. The floor plan hands over its argument itself, and the map hands over null.
    /// </summary>
    public static TheoryData<string, Action, object?> WindowRecords() => new()
    {
        { "InventoryPopup", () => PopupManager.ShowInventoryPopup(Me, null), new InventoryWindow(Me) },
        { "InventoryPopup", () => PopupManager.ShowInventoryPopup(null), new InventoryWindow(null) },
        { "NameSetupPopup", () => PopupManager.ShowNameSetupPopup(Me, null), new NameSetupWindow(Me) },
        { "HouseVaultDisplayPopup", () => PopupManager.ShowHouseVaultDisplayPopup(Me.Inventory, null), new HouseVaultWindow(Me.Inventory) },
        { "BattleStatusEffectPopup", () => PopupManager.ShowBattleStatusEffectPopup(2, null), new StatusEffectWindow(2) },
        { "LearningSuggestionPopup", () => PopupManager.ShowLearningSuggestionPopup(null, true), new LearningSuggestionsWindow(true) },
        { "LearningUnitCompletePopup", () => PopupManager.ShowLearningUnitCompletePopup(Unit, false, null), new CertificateWindow(Unit, null) },
        { "LearningUnitCompletePopup", () => PopupManager.ShowDomainLearningObjectiveCompletePopup(Topic, false, null), new CertificateWindow(null, Topic) },
        { "AssignmentsDisplayPopup", () => PopupManager.ShowAssignmentsDisplayPopup(AssignmentState.TEACHER_SELECTION, "t-1", "a-2", null, false, true, false, Chosen), new AssignmentsWindow(AssignmentState.TEACHER_SELECTION, "t-1", "a-2", true, false, Chosen) },
        { "FloorPlanEditorPopup", () => PopupManager.ShowFloorPlanEditorPopup(House), House },
        { "MapDisplayPopup", () => PopupManager.ShowMapDisplayPopup(null), null },
    };

    /// <summary>
    /// Compares by value, so a window's record has to keep value equality for its row to pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowRecords))]
    public void Each_window_hands_its_screen_one_record_of_what_its_entry_was_given(string kind, Action open, object? expected)
    {
        // Starts as a string and not null, so the map row, which expects null, still fails if the
        // filler is not run.
        object? seen = "nothing";
        PopupWindowFillers.Of(Host).Register(kind, (_, data) => seen = data);
        open();
        Assert.Equal(expected, seen);
        // The kind changes with the row, so it is unregistered here and not in Cleanup.
        PopupWindowFillers.Of(Host).Unregister(kind);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stand_in_filler_gives_way_to_the_screens_own_whichever_registers_first(bool standInFirst)
    {
        var fillers = PopupWindowFillers.Of(Host);
        var filledBy = new List<string>();
        void StandIn() => fillers.RegisterIfNone("LearningProgressionPopup", (_, _) => filledBy.Add("stand-in"));
        if (standInFirst) StandIn();
        fillers.Register("LearningProgressionPopup", (_, _) => filledBy.Add("screen"));
        if (!standInFirst) StandIn();
        PopupManager.ShowLearningProgressionPopup(false, null);
        Assert.Equal(["screen"], filledBy);
        fillers.Unregister("LearningProgressionPopup");
        Assert.False(fillers.Has("LearningProgressionPopup"));
    }

    /// <summary>
    /// The filler hangs a shutdown action on the window, and the caller passes its own callback.
    /// Both add to one list, so the list shows their order as well as that each ran once.
    /// </summary>
    [Fact]
    public void A_summary_window_ends_its_screen_before_the_caller_is_called_back()
    {
        var order = new List<string>();
        PopupWindowFillers.Of(Host).Register("BattleSummaryPopup", (seam, data) =>
        {
            // The first three flags are those passed to the entry, and the fourth is false for
            // this one. The squad matches because it is the same array.
            Assert.Equal(new BattleSummaryWindow(true, false, true, false, Squad), data);
            seam.ShutdownAction = () => order.Add("shutdown");
        });
        PopupManager.ShowBattleSummaryPopup(true, false, true, Squad, () => order.Add("caller"));
        Host.Step(Dt);
        PopupManager.DismissAll();
        // Checked straight after the dismissal, without waiting for the transition, so both
        // callbacks must have run by the time DismissAll returns.
        Assert.Equal(["shutdown", "caller"], order);
    }

    /// <summary>
    /// The callback gets the window while it is still inactive, which lets the caller set it up
    /// before it shows. By the time the entry returns, the window is active.
    /// </summary>
    [Fact]
    public void The_shop_is_given_to_its_caller_before_it_opens()
    {
        // Nullable, so the check also fails if the callback is never run: null does not pass as
        // false.
        bool? openAtInit = null;
        PopupManager.ShowMerchantPopup(seam => openAtInit = seam.Object.IsActive, null);
        Assert.False(openAtInit);
        Assert.True(Newest().IsActive);
    }

    /// <summary>
    /// Unlike the other entries, this one hands the window back for its caller to open. A frame is
    /// stepped to show that it does not open by itself, and while unopened it must hold no input
    /// token.
    /// </summary>
    [Fact]
    public void The_timed_activity_display_is_returned_unopened_with_its_start_action()
    {
        var start = () => { };
        var display = PopupManager.ShowAssignmentActivityVelmoraTimedDisplay(start)!;
        Host.Step(Dt);
        Assert.False(display.Object.IsActive);
        Assert.Same(start, Assert.IsType<TimedActivityWindow>(display.Data).OnStartConfirmed);
        Assert.Empty(CharacterInput.Of(Host).DisableTokens);
        // Destroyed directly, since the display was never opened. The check that follows makes
        // sure that destroying it does not leave a token either.
        display.Object.DestroyNow();
        Assert.Empty(CharacterInput.Of(Host).DisableTokens);
    }

    /// <summary>
    /// The offer has both buttons and counts a click on "Play" as one game. The energy popup is
    /// given null for its confirm action and a real cancel action, so only its negative button is
    /// active.
    /// </summary>
    [Fact]
    public void A_minigame_offer_plays_or_cancels_and_an_energy_popup_without_a_confirm_offers_only_cancel()
    {
        var played = 0;
        PopupManager.ShowMinigamePopup("Number Race", "Race to 100!", (Texture?)null, () => played++, null, launchFromMouse: false);
        var offer = Newest().Get<MessagePopup>()!;
        Assert.Equal("Play", offer.AffirmativeButton!.Label!.Text);
        Assert.Equal("Cancel", offer.NegativeButton!.Label!.Text);
        Wait(0.3);
        Click(offer.AffirmativeButton);
        Assert.Equal(1, played);

        PopupManager.ShowEnergyEmptyPopup(new Message("Out of Energy", "Rest a little."), null, () => { }, launchFromMouse: false);
        // The latest child is the energy popup, whether or not the offer has already left the hub.
        var energy = Newest().Get<MessagePopup>()!;
        Assert.False(energy.AffirmativeButton!.IsActive);
        Assert.True(energy.NegativeButton!.IsActive);
    }

    /// <summary>
    /// The same entry given 0x1001 shows the row "A new hat", but 0xD002 is recognised as a title:
    /// it fills the title part and leaves the rows empty. The parts for experience, coins and the
    /// leaderboard stay hidden because nothing was given for them.
    /// </summary>
    [Fact]
    public void A_title_passed_as_the_item_shows_as_the_title_and_not_as_a_row()
    {
        PopupManager.ShowItemRewardPopup((ItemType)0xD002, null);
        var reward = Newest().Get<RewardPopup>()!;
        Assert.True(reward.TitleParent!.IsActive);
        Assert.Empty(reward.Rows);
        Assert.False(reward.XpParent!.IsActive);
        Assert.False(reward.CoinsParent!.IsActive);
        Assert.False(reward.LeaderboardButton!.IsActive);
    }

    /// <summary>
    /// With no coins and no item, the title does not open a popup, whereas the row in Entries that
    /// adds 10 coins to the same title does. The caller must still be answered, or anything waiting
    /// for the reward to close would hang.
    /// </summary>
    [Fact]
    public void A_title_alone_shows_nothing_and_calls_back_a_tenth_of_a_second_later()
    {
        var calls = 0;
        PopupManager.ShowCoinItemTitleDuzavizRewardPopup(0, ItemType.EMPTY, (ItemType)0xD001, null, () => calls++);
        Host.Step(Dt);
        Assert.Equal(0, Hub!.Object.Xform.ChildCount);
        // One frame plus 0.12 takes the clock just past the tenth of a second after which the
        // callback is due, and it must have run exactly once.
        Wait(0.12);
        Assert.Equal(1, calls);
    }
}
