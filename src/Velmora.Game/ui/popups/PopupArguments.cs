using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;

namespace Qel.Velmora.UI;

// What the popup entries of screens not built yet are handed. Each record holds only what the
// entry or its window needs to know (a title, a handle to hand on); the screen that fills the window
// widens it, or replaces it with its own type, when it arrives. The entries already take the game's
// own records where they exist: item codes, the duzaviz record, egg records, minigame topics, buddy
// invitations, player locations and the whole inventory (InventoryContainer).

/// <summary>The local player as the inventory, appearance and name screens see it: their inventory.</summary>
public sealed record LocalPlayerArgument(InventoryContainer Inventory);

/// <summary>
/// Another player (or the local one) as a profile or snapshot shows them; a profile opened from
/// the friends list also gets the friend's squad, look and level from the friend's details.
/// </summary>
public sealed record PlayerArgument(long UserId, string Name, string? SquadEncoded = null, InventoryModel? Look = null, int? Level = null, int? Xp = null);

/// <summary>The backpack or shop slot an item-detail window inspects.</summary>
public sealed record InventorySlotArgument(ItemType Item, ulong Count, object? Slot = null);

/// <summary>An element of the periodic table, as its concept window names it.</summary>
public sealed record ChemicalElementArgument(string Symbol, string Name, string? SpeechUrl);

/// <summary>The trainer a duzaviz collection is opened by: its tier's name and limits, and where its evolutions are shown.</summary>
public sealed record JobTrainerArgument(string TierName, byte MaxLevel, byte CanLevelUpTo)
{
    /// <summary>The trainer's stage for an evolution, or none (the show then plays in front of the camera).</summary>
    public EvolutionStage? Stage { get; init; }
}

/// <summary>Where a trainer shows an evolution: the place the show stands on, and the camera's framing of it.</summary>
public sealed record EvolutionStage(global::Velmora.Engine.Xform Place, Qel.Rendering.CameraTarget View);

/// <summary>The egg nest a nest window shows.</summary>
public sealed record DuzavizEggNestArgument(byte NestId);

/// <summary>One duzaviz of the local squad in a battle or hunt summary.</summary>
public sealed record DuzavizBattleSummaryArgument(ushort DuzavizId, byte VariationId);

/// <summary>A finished learning unit, for its certificate.</summary>
public sealed record LearningUnitCompletedArgument(uint? StandardUnitId, string PlayerName, string AvatarName, string UnitName, string Date, string ImageKey);

/// <summary>A finished learning topic, for its certificate.</summary>
public sealed record LearningTopicCompletedArgument(string LearningObjectiveId, string PlayerName, string AvatarName, string LoName, string Date, string ImageKey);

/// <summary>The house whose floor plan is edited, by its encoding.</summary>
public sealed record HouseCustomizationArgument(string HouseEncoding);

/// <summary>A player-against-player session, by the other player.</summary>
public sealed record PvPSessionArgument(long RemoteUserId, string RemoteName);

/// <summary>What a level-up window shows: the level reached.</summary>
public sealed record LevelUpWindow(int Level);

/// <summary>What a shop window opens on: the merchant whose stock and prices it shows, or none when its opener fills it.</summary>
public sealed record MerchantWindow(string? MerchantId);

/// <summary>What a move-selection window chooses the moves of.</summary>
public sealed record MoveSelectionWindow(Qel.Duzaviz.Simulation.Duzaviz Duzaviz);

/// <summary>What a leaderboard window ranks: a teacher's class, or the player's own when none.</summary>
public sealed record LeaderboardWindow(long? TeacherUserId);

/// <summary>Who hears the answer of the home-or-school window.</summary>
public sealed record HomeSchoolWindow(Action<bool>? OnSelected);

/// <summary>Who is handed the address the parent e-mail window takes.</summary>
public sealed record ParentEmailWindow(Action<string>? OnSubmitted);

/// <summary>What a minigame list shows: its title, its topic and how many games at most.</summary>
public sealed record MinigameListWindow(string Title, MinigameTopic Topic, int Count);

/// <summary>The bounds of an amount window and who hears the amount chosen.</summary>
public sealed record SelectAmountWindow(uint Min, uint Max, Action<uint>? OnConfirm);

/// <summary>The slot an item window inspects and, in a shop, who is told when the child buys it.</summary>
public sealed record ItemDetailsWindow(InventorySlotArgument Slot, Action? Trade);

/// <summary>The inventory whose name or title a picker changes, and who hears how it ended.</summary>
public sealed record NameChangeWindow(InventoryContainer Inventory, Action? OnConfirm, Action? OnCancel);

/// <summary>The treat a feeding window gives and who hears which duzaviz was fed.</summary>
public sealed record FeedDuzavizWindow(ItemType Treat, Action<(ushort DuzavizId, ushort CollectionId)>? OnFed);

/// <summary>What the collection opens on: a duzaviz to select and the trainer being visited, either or neither.</summary>
public sealed record DuzavizCollectionWindow((ushort DuzavizId, ushort CollectionId)? Selected, JobTrainerArgument? Trainer);

/// <summary>Whose profile a window shows, with the buddy invitation, house and place that come with it when known.</summary>
public sealed record PlayerProfileWindow(PlayerArgument Player, BuddyInviteInfo? Invite, string? HouseEncoding, PlayerLocation? Location);

/// <summary>Whose backpack a backpack window opens on: the local player, or none when its screen finds them itself.</summary>
public sealed record InventoryWindow(LocalPlayerArgument? LocalPlayer);

/// <summary>Whose look the appearance editor changes.</summary>
public sealed record AppearanceWindow(LocalPlayerArgument LocalPlayer);

/// <summary>Who chooses a name in the name set-up; the chosen name goes to their inventory.</summary>
public sealed record NameSetupWindow(LocalPlayerArgument LocalPlayer);

/// <summary>The teacher whose look the teacher appearance editor changes.</summary>
public sealed record TeacherAppearanceWindow(LocalPlayerArgument Player);

/// <summary>The player a teacher snapshot pictures.</summary>
public sealed record TeacherSnapshotWindow(PlayerArgument Player);

/// <summary>The inventory shown beside the house vault, or none when the vault's screen finds the local player's itself.</summary>
public sealed record HouseVaultWindow(InventoryContainer? Inventory);

/// <summary>The status effect a battle's status window explains.</summary>
public sealed record StatusEffectWindow(byte StatusEffectId);

/// <summary>How a battle or hunt ended, and the local squad's duzavizs its summary shows.</summary>
public sealed record BattleSummaryWindow(bool Victory, bool LoserRanAway, bool LoserTimedOut, bool VevodUvez, IReadOnlyList<DuzavizBattleSummaryArgument> Duzavizs);

/// <summary>Whether the learning suggestions leave out their topic buttons.</summary>
public sealed record LearningSuggestionsWindow(bool HideTopicButtons);

/// <summary>What a certificate is for: a finished unit or a finished topic.</summary>
public sealed record CertificateWindow(LearningUnitCompletedArgument? Unit, LearningTopicCompletedArgument? Topic);

/// <summary>Where the assignments window opens and who hears that a maths-fluency assignment was chosen.</summary>
public sealed record AssignmentsWindow(AssignmentState State, string? TeacherId, string? AssignmentId, bool CloseAfterSelection, bool IsStartup, Action? OnTollardAssignmentSelected);

/// <summary>Who hears that the child confirmed the start of a timed activity.</summary>
public sealed record TimedActivityWindow(Action? OnStartConfirmed);

/// <summary>The text a battle help sheet opens on.</summary>
public sealed record BattleHelpWindow(string HelpText);
