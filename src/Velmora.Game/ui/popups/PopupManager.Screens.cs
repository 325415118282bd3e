using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;

namespace Qel.Velmora.UI;

// The entries of screens that other parts of the game build (minigames, inventory and shop, duzavizs
// and eggs, battle summaries, learning, the house, snowball games). Each opens the titled window with
// its content area, under the kind named here, and hands its arguments to the screen that fills it
// (registered with the run's PopupWindowFillers). Callbacks the screen calls itself travel in the
// arguments; the window's own closing calls only the callback the entry says closing calls. The offers
// whose contents are message popups (a minigame to play, an empty energy bar) open the message popup.
public sealed partial class PopupManager
{
    // ---- minigames ----

    /// <summary>Offers a minigame with "Play" and "Cancel"; the body is read aloud by generated speech.</summary>
    public static void ShowMinigamePopup(string title, string message, Texture? icon, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OfferMinigame("ShowMinigamePopup", title, message, null, onConfirm, onCancel, launchFromMouse, icon);

    public static void ShowMinigamePopup(string title, string message, string? messageTtsUrl, Texture? icon, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OfferMinigame("ShowMinigamePopup", title, message, messageTtsUrl, onConfirm, onCancel, launchFromMouse, icon);

    /// <summary>Offers a minigame or activity of this run with its picture, "Play" and "Cancel" (the caller's typed way in).</summary>
    public void OfferMinigame(string title, string message, string? messageTtsUrl, Texture? icon, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        OfferMinigame("ShowMinigamePopup", title, message, messageTtsUrl, onConfirm, onCancel, launchFromMouse, icon);

    /// <summary>Offers a minigame whose picture is loaded from <paramref name="imageUrl"/>.</summary>
    public static void ShowMinigamePopup(string title, string message, string? imageUrl, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMinigamePopup")?.OfferMinigame(title, message, imageUrl, onConfirm, onCancel, launchFromMouse);

    /// <summary>Offers a minigame of this run whose picture is loaded from <paramref name="imageUrl"/> (the caller's typed way in).</summary>
    public void OfferMinigame(string title, string message, string? imageUrl, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        OfferMinigame("ShowMinigamePopup", title, message, null, onConfirm, onCancel, launchFromMouse, imageUrl);

    public static void ShowMinigamePopup(string title, string message, string? messageTtsUrl, string? imageUrl, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OfferMinigame("ShowMinigamePopup", title, message, messageTtsUrl, onConfirm, onCancel, launchFromMouse, imageUrl);

    /// <summary>Lists up to ten minigames of the topic.</summary>
    public static void ShowMinigameListPopup(string title, MinigameTopic topic, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMinigameListPopup")?.ShowMinigameList(title, topic, onClose, launchFromMouse);

    /// <summary>Lists up to ten minigames of the topic.</summary>
    public void ShowMinigameList(string title, MinigameTopic topic, Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowMinigameListPopup", "MinigameListPopup", title, onClose, launchFromMouse, new MinigameListWindow(title, topic, 10));

    public static void ShowPeriodicTableConceptPopup(ChemicalElementArgument element, Action? onConfirm, bool launchFromMouse = true)
    {
        ArgumentNullException.ThrowIfNull(element);
        ThisRun.Hub()?.OpenTyped("ShowPeriodicTableConceptPopup", "PeriodicTableConceptPopup", element.Name, onConfirm, launchFromMouse, element);
    }

    // ---- inventory, appearance and the shop ----

    public static void ShowInventoryPopup(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowInventoryPopup")?.ShowInventory(localPlayer, onClose, launchFromMouse);

    public void ShowInventory(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowInventoryPopup", "InventoryPopup", "Backpack", onClose, launchFromMouse, new InventoryWindow(localPlayer));

    /// <summary>The local player's backpack; the screen that fills it finds the local player itself.</summary>
    public static void ShowInventoryPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowInventoryPopup")?.ShowInventory(onClose, launchFromMouse);

    /// <summary>The local player's backpack; the screen that fills it finds the local player itself.</summary>
    public void ShowInventory(Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowInventoryPopup", "InventoryPopup", "Backpack", onClose, launchFromMouse, new InventoryWindow(null));

    public static void ShowAppearancePopup(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowAppearance(localPlayer, onClose, launchFromMouse);

    /// <summary>The appearance editor of this run (the caller's typed way in).</summary>
    public void ShowAppearance(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowAppearancePopup", "AppearancePopup", "Appearance", onClose, launchFromMouse, new AppearanceWindow(localPlayer));

    /// <summary>The name set-up; the chosen name goes to the local player's inventory.</summary>
    public static void ShowNameSetupPopup(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        ThisRun.Hub()?.ShowNameSetup(localPlayer, onClose, launchFromMouse);
    }

    /// <summary>The name set-up of this run (the caller's typed way in).</summary>
    public void ShowNameSetup(LocalPlayerArgument localPlayer, Action? onClose, bool launchFromMouse = true)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        OpenTyped("ShowNameSetupPopup", "NameSetupPopup", "Choose Your Name", onClose, launchFromMouse, new NameSetupWindow(localPlayer));
    }

    /// <summary>The slot's item; the window's screen does not use <paramref name="onDismiss"/>, so it travels in the arguments.</summary>
    public static void ShowInventoryItemDetailsPopup(InventorySlotArgument display, Action? onDismiss, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenTyped("ShowInventoryItemDetailsPopup", "InventoryItemDetailsPopup", "Item", null, launchFromMouse, new ItemDetailsWindow(display, onDismiss));

    /// <summary>The shop's view of an item, with its price; <paramref name="onPurchase"/> travels in the arguments.</summary>
    public static void ShowMerchantItemDetailsPopup(InventorySlotArgument display, Action? onPurchase, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenTyped("ShowMerchantItemDetailsPopup", "MerchantItemDetailsPopup", "Item", null, launchFromMouse, new ItemDetailsWindow(display, onPurchase));

    /// <summary>The shop: <paramref name="onInit"/> is given the window before it opens, so the caller fills it.</summary>
    public static void ShowMerchantPopup(Action<PopupWindowSeam>? onInit, Action? onDismiss, bool launchFromMouse = true)
    {
        if (ThisRun.Hub() is not { } hub || !hub.Open<PopupWindowSeam>("ShowMerchantPopup", p => p.WindowPrefab, launchFromMouse, out var seam, out var at)) return;
        seam.Fill("MerchantPopup", "Shop", new MerchantWindow(null));
        onInit?.Invoke(seam);
        seam.Object.Get<Popup>()?.Show(at.Start, at.Target, at.Time, onDismiss, applyUIOnlyCullingMask: true);
    }

    /// <summary>The shop of the merchant named <paramref name="merchantId"/> (its stock and prices are the merchant data's).</summary>
    public void ShowMerchantShop(string merchantId, Action? onDismiss, bool launchFromMouse = false) =>
        OpenTyped("ShowMerchantPopup", "MerchantPopup", "Shop", onDismiss, launchFromMouse, new MerchantWindow(merchantId));

    /// <summary>Picks a new name for <paramref name="inventory"/>; the screen calls one of the two actions.</summary>
    public static void ShowNameChangePopup(InventoryContainer inventory, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowNameChangePopup")?.ShowNameChange(inventory, onConfirm, onCancel, launchFromMouse);

    /// <summary>Picks a new name for <paramref name="inventory"/>; the screen calls one of the two actions.</summary>
    public void ShowNameChange(InventoryContainer inventory, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        OpenTyped("ShowNameChangePopup", "NameChangePopup", "Change Name", null, launchFromMouse, new NameChangeWindow(inventory, onConfirm, onCancel));

    public static void ShowTitleChangePopup(InventoryContainer inventory, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowTitleChangePopup")?.ShowTitleChange(inventory, onConfirm, onCancel, launchFromMouse);

    public void ShowTitleChange(InventoryContainer inventory, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        OpenTyped("ShowTitleChangePopup", "TitleChangePopup", "Change Title", null, launchFromMouse, new NameChangeWindow(inventory, onConfirm, onCancel));

    /// <summary>Chooses a duzaviz of the squad and feeds it <paramref name="treat"/>; <paramref name="onFed"/> hears whom, once fed.</summary>
    public static PopupWindowSeam? ShowFeedDuzavizPopup(ItemType treat, Action<(ushort DuzavizId, ushort CollectionId)>? onFed, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenTyped("ShowFeedDuzavizPopup", "FeedDuzavizPopup", "Feed a Duzaviz", null, launchFromMouse, new FeedDuzavizWindow(treat, onFed));

    public static PopupWindowSeam? ShowPlayerProfilePopup(PlayerArgument player, bool launchFromMouse, Action? onDismiss, BuddyInviteInfo? buddyInviteInfo, string? houseEncoding, PlayerLocation? location)
    {
        ArgumentNullException.ThrowIfNull(player);
        return ThisRun.Hub("ShowPlayerProfilePopup")?.ShowPlayerProfile(player, launchFromMouse, onDismiss, buddyInviteInfo, houseEncoding, location);
    }

    public PopupWindowSeam? ShowPlayerProfile(PlayerArgument player, bool launchFromMouse, Action? onDismiss, BuddyInviteInfo? buddyInviteInfo, string? houseEncoding, PlayerLocation? location)
    {
        ArgumentNullException.ThrowIfNull(player);
        return OpenTyped("ShowPlayerProfilePopup", "PlayerProfilePopup", player.Name, onDismiss, launchFromMouse, new PlayerProfileWindow(player, buddyInviteInfo, houseEncoding, location));
    }

    public static void ShowTeacherAppearancePopup(LocalPlayerArgument player, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenTyped("ShowTeacherAppearancePopup", "TeacherAppearancePopup", "Teacher Appearance", onClose, launchFromMouse, new TeacherAppearanceWindow(player));

    public static void ShowTeacherSnapshotPopup(PlayerArgument player, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenTyped("ShowTeacherSnapshotPopup", "TeacherSnapshotPopup", "Snapshot", onClose, launchFromMouse, new TeacherSnapshotWindow(player));

    /// <summary>The house vault; it never starts at the pointer.</summary>
    public static void ShowHouseVaultDisplayPopup(InventoryContainer localPlayerInventory, Action? onDismiss) =>
        ThisRun.Hub("ShowHouseVaultDisplayPopup")?.ShowHouseVault(localPlayerInventory, onDismiss);

    /// <summary>The house vault; it never starts at the pointer.</summary>
    public void ShowHouseVault(InventoryContainer localPlayerInventory, Action? onDismiss) =>
        OpenTyped("ShowHouseVaultDisplayPopup", "HouseVaultDisplayPopup", "Vault", onDismiss, false, new HouseVaultWindow(localPlayerInventory));

    /// <summary>The house vault beside the local player's backpack, which the vault's screen finds itself.</summary>
    public static void ShowHouseVaultDisplayPopup(Action? onDismiss) =>
        ThisRun.Hub("ShowHouseVaultDisplayPopup")?.ShowHouseVault(onDismiss);

    /// <summary>The house vault beside the local player's backpack, which the vault's screen finds itself.</summary>
    public void ShowHouseVault(Action? onDismiss) =>
        OpenTyped("ShowHouseVaultDisplayPopup", "HouseVaultDisplayPopup", "Vault", onDismiss, false, new HouseVaultWindow(null));

    // ---- energy ----

    /// <summary>
    /// Out of energy: the record's title and body over the energy bar (<paramref name="energyShare"/>
    /// of it full, in <paramref name="segments"/> segments) with "Ok" and "Cancel". Without a confirm
    /// action only "Cancel" is offered; without a recorded reading the body is read by generated speech.
    /// </summary>
    public static void ShowEnergyEmptyPopup(Message rechargeMessage, Action? onConfirm, Action? onCancel, bool launchFromMouse = true, float energyShare = 0, int segments = 0)
    {
        ArgumentNullException.ThrowIfNull(rechargeMessage);
        ThisRun.Hub("ShowEnergyEmptyPopup")?.ShowEnergyEmpty(rechargeMessage, onConfirm, onCancel, launchFromMouse, energyShare, segments);
    }

    /// <summary>
    /// Out of energy: the record's title and body over the energy bar (<paramref name="energyShare"/>
    /// of it full, in <paramref name="segments"/> segments) with "Ok" and "Cancel". Without a confirm
    /// action only "Cancel" is offered; without a recorded reading the body is read by generated speech.
    /// </summary>
    public void ShowEnergyEmpty(Message rechargeMessage, Action? onConfirm, Action? onCancel, bool launchFromMouse = true, float energyShare = 0, int segments = 0)
    {
        ArgumentNullException.ThrowIfNull(rechargeMessage);
        if (!Open<EnergyEmptyPopup>("ShowEnergyEmptyPopup", p => p.EnergyEmptyPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.ShowEnergy(energyShare, segments);
        content.ShowConfirmationMessage(rechargeMessage.Title, rechargeMessage.Body, rechargeMessage.BodyTextToSpeechURL, at.Start, at.Target, at.Time, onConfirm, onCancel);
        if (onConfirm == null) content.SetIsAffirmativeButtonActive(false);
        if (string.IsNullOrEmpty(rechargeMessage.BodyTextToSpeechURL)) content.GenerateTextToSpeechForBody();
    }

    // ---- duzavizs and eggs ----

    public static void ShowDuzavizCollectionDisplay(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDuzavizCollectionDisplay")?.ShowDuzavizCollection(onClose, launchFromMouse);

    public void ShowDuzavizCollection(Action? onClose, bool launchFromMouse = true) =>
        ShowDuzavizCollection(null, null, onClose, launchFromMouse);

    public static void ShowDuzavizCollectionDisplay(JobTrainerArgument? trainer, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDuzavizCollectionDisplay")?.ShowDuzavizCollection(trainer, onClose, launchFromMouse);

    public void ShowDuzavizCollection(JobTrainerArgument? trainer, Action? onClose, bool launchFromMouse = true) =>
        ShowDuzavizCollection(null, trainer, onClose, launchFromMouse);

    /// <summary>The collection, in training mode with a trainer, with a duzaviz selected when one is given.</summary>
    public static void ShowDuzavizCollectionDisplay((ushort DuzavizId, ushort CollectionId)? selectedDuzaviz, JobTrainerArgument? trainer, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDuzavizCollectionDisplay")?.ShowDuzavizCollection(selectedDuzaviz, trainer, onClose, launchFromMouse);

    /// <summary>The collection, in training mode with a trainer, with a duzaviz selected when one is given.</summary>
    public void ShowDuzavizCollection((ushort DuzavizId, ushort CollectionId)? selectedDuzaviz, JobTrainerArgument? trainer, Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowDuzavizCollectionDisplay", "DuzavizCollectionDisplay", "My Duzavizs", onClose, launchFromMouse, new DuzavizCollectionWindow(selectedDuzaviz, trainer));

    public static void ShowDuzavizEggNestDisplay(DuzavizEggNestArgument nest, Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDuzavizEggNestDisplay")?.ShowDuzavizEggNest(nest, onClose, launchFromMouse);

    public void ShowDuzavizEggNest(DuzavizEggNestArgument nest, Action? onClose, bool launchFromMouse = true) =>
        OpenTyped("ShowDuzavizEggNestDisplay", "DuzavizEggNestDisplay", "Egg Nest", onClose, launchFromMouse, nest);

    /// <summary>Chooses the moves of <paramref name="duzaviz"/>; nobody is called back.</summary>
    public static void ShowMoveSelectionPopup(DuzavizRecord duzaviz, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMoveSelectionPopup")?.ShowMoveSelection(duzaviz, launchFromMouse);

    /// <summary>Chooses the moves of <paramref name="duzaviz"/>; nobody is called back.</summary>
    public void ShowMoveSelection(DuzavizRecord duzaviz, bool launchFromMouse = true) =>
        OpenTyped("ShowMoveSelectionPopup", "MoveSelectionPopup", "Choose Moves", null, launchFromMouse, new MoveSelectionWindow(duzaviz));

    // ---- battles and hunts ----

    public static void ShowBattleStatusEffectPopup(byte statusEffectId, Action? onDismiss) =>
        ThisRun.Hub()?.OpenTyped("ShowBattleStatusEffectPopup", "BattleStatusEffectPopup", "Status Effect", onDismiss, false, new StatusEffectWindow(statusEffectId), anchored: true);

    /// <summary>
    /// The summary of a finished battle, grown in place. When it closes the summary's screen ends
    /// itself (<see cref="PopupWindowSeam.Shutdown"/>) before <paramref name="onDismiss"/> runs.
    /// </summary>
    public static void ShowBattleSummaryPopup(bool victory, bool loserRanAway, bool loserTimedOut, IReadOnlyList<DuzavizBattleSummaryArgument> duzavizData, Action? onDismiss) =>
        ThisRun.Hub()?.OpenSummary("ShowBattleSummaryPopup", victory ? "Victory!" : "Battle Over", victory, loserRanAway, loserTimedOut, false, duzavizData, onDismiss);

    /// <summary>The summary of an ingredient hunt: as a battle summary that is neither won, run from nor timed out.</summary>
    public static void ShowVevodUvezSummaryPopup(IReadOnlyList<DuzavizBattleSummaryArgument> duzavizData, Action? onDismiss) =>
        ThisRun.Hub()?.OpenSummary("ShowVevodUvezSummaryPopup", "Hunt Over", false, false, false, true, duzavizData, onDismiss);

    // ---- learning ----

    public static void ShowLearningSuggestionPopup(Action? onClose, bool hideTopicButtons, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowSuggestions(onClose, hideTopicButtons, launchFromMouse);

    /// <summary>The learning suggestions over this hub (the learning menu's help).</summary>
    public void ShowSuggestions(Action? onClose, bool hideTopicButtons, bool launchFromMouse = false) =>
        OpenTyped("ShowLearningSuggestionPopup", "LearningSuggestionPopup", "What to Learn Next", onClose, launchFromMouse, new LearningSuggestionsWindow(hideTopicButtons));

    /// <summary>A unit's certificate; the world stays drawn behind it.</summary>
    public static void ShowLearningUnitCompletePopup(LearningUnitCompletedArgument data, bool launchFromMouse, Action? onDismiss) =>
        ThisRun.Hub()?.ShowUnitCertificate(data, launchFromMouse, onDismiss);

    /// <summary>A unit's certificate over this hub (the learning menu's, which has its host).</summary>
    public void ShowUnitCertificate(LearningUnitCompletedArgument data, bool launchFromMouse, Action? onDismiss) =>
        OpenWith("ShowLearningUnitCompletePopup", "LearningUnitCompletePopup", "Unit Complete!", onDismiss, new SeamOpening(launchFromMouse, false, UiOnly: false), new CertificateWindow(data, null));

    public static void ShowDomainLearningObjectiveCompletePopup(LearningTopicCompletedArgument data, bool launchFromMouse, Action? onDismiss) =>
        ThisRun.Hub()?.ShowTopicCertificate(data, launchFromMouse, onDismiss);

    /// <summary>A mastered topic's certificate over this hub (the learning menu's, which has its host).</summary>
    public void ShowTopicCertificate(LearningTopicCompletedArgument data, bool launchFromMouse, Action? onDismiss) =>
        OpenWith("ShowDomainLearningObjectiveCompletePopup", "LearningUnitCompletePopup", "Topic Complete!", onDismiss, new SeamOpening(launchFromMouse, false, UiOnly: false), new CertificateWindow(null, data));

    public static void ShowAssignmentsDisplayPopup(AssignmentState state, string? teacherId, string? assignmentId, Action? onClose, bool launchFromMouse, bool closeAfterSelection, bool isStartup, Action? onTollardAssignmentSelected) =>
        ThisRun.Hub()?.OpenTyped("ShowAssignmentsDisplayPopup", "AssignmentsDisplayPopup", "Assignments", onClose, launchFromMouse, new AssignmentsWindow(state, teacherId, assignmentId, closeAfterSelection, isStartup, onTollardAssignmentSelected));

    /// <summary>
    /// Makes the timed-activity display with its start action and returns it unopened: the display
    /// shows its own start message when the activity starts.
    /// </summary>
    public static PopupWindowSeam? ShowAssignmentActivityVelmoraTimedDisplay(Action? onStartConfirmed)
    {
        if (ThisRun.Hub() is not { } hub || !hub.CanFill("ShowAssignmentActivityVelmoraTimedDisplay", "AssignmentActivityVelmoraTimedDisplay", null)
            || !hub.Open<PopupWindowSeam>("ShowAssignmentActivityVelmoraTimedDisplay", p => p.WindowPrefab, false, out var seam, out _)) return null;
        seam.Fill("AssignmentActivityVelmoraTimedDisplay", "Timed Activity", new TimedActivityWindow(onStartConfirmed));
        return seam;
    }

    // ---- house and multiplayer ----

    /// <summary>The floor plan editor of the controller's house; it never starts at the pointer and calls nobody back.</summary>
    public static PopupWindowSeam? ShowFloorPlanEditorPopup(HouseCustomizationArgument controller) =>
        ThisRun.Hub()?.OpenTyped("ShowFloorPlanEditorPopup", "FloorPlanEditorPopup", "Floor Plan", null, false, controller);

    /// <summary>The snowball game's view: it grows in place where it starts, the world drawn behind it.</summary>
    public static void ShowPvPSnowballsDisplay(PvPSessionArgument pvpBase, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenWith("ShowPvPSnowballsDisplay", "PvPSnowballsDisplay", "Snowball Fight", null, new SeamOpening(launchFromMouse, true, UiOnly: false), pvpBase);

    private void OfferMinigame(string entry, string title, string message, string? messageTtsUrl, Action? onConfirm, Action? onCancel, bool launchFromMouse, object? picture)
    {
        // The picture belongs to the minigame offer's own look, which comes with the minigame
        // screens; until then the offer is its title, its text and the two buttons.
        _ = picture;
        if (!Open<MessagePopup>(entry, p => p.MessagePopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.ShowConfirmationMessage(title, message, messageTtsUrl, at.Start, at.Target, at.Time, "Play", onConfirm, "Cancel", onCancel);
        if (string.IsNullOrEmpty(messageTtsUrl)) content.GenerateTextToSpeechForBody();
    }

    private void OpenSummary(string entry, string title, bool victory, bool loserRanAway, bool loserTimedOut, bool vevodUvez, IReadOnlyList<DuzavizBattleSummaryArgument> duzavizData, Action? onDismiss)
    {
        PopupWindowSeam? seam = null;
        seam = OpenTyped(entry, "BattleSummaryPopup", title, () =>
        {
            seam?.Shutdown();
            onDismiss?.Invoke();
        }, false, new BattleSummaryWindow(victory, loserRanAway, loserTimedOut, vevodUvez, duzavizData), anchored: true);
    }
}
