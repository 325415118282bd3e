/*
 * Starts a villager's battle through the world's battle manager and forwards battle history calls
 * to the local player's shared object. Launch listens for the manager's results, starts the
 * battle, and leaves a callback that passes the outcome to the villager manager. The history
 * members look up the player afresh on each call; with none found they answer null, false or 0, or
 * do nothing.
 */
using Qel.Avatar;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// The villagers' way to the game's battles: a battler's squad goes to the battle launcher, which
/// brings the player back to the town afterwards and hands the outcome to the scene's villager
/// manager there, so the battled villager talks about how it went. The battle history of trainers
/// is the local player's.
/// </summary>
internal sealed class VillagerBattles : IVillagerBattles
{
    public DuzavizWorld? World => DuzavizAssetManager.Find()?.World;

    public DuzavizCollection? LocalCollection => TownBattleButton.LocalPlayerCollection();

    public bool Launch(Villager villager, DuzavizCollection squad, int spawnID)
    {
        ArgumentNullException.ThrowIfNull(villager);
        ArgumentNullException.ThrowIfNull(squad);
        // Both the world and the player's collection are needed; this check comes before any
        // subscription, so returning false leaves nothing to undo.
        if (World is not { } world || LocalCollection is not { } local)
        {
            new GameBattleLaunchHost(villager.Object.Host).ShowMessage(TownBattleButton.NotReadyTitle, TownBattleButton.NotReadyMessage);
            return false;
        }
        var manager = TownBattleButton.GetOrCreateManager(world);
        var villagerID = villager.ID;
        // Shared by the handler and the callback below; it stays null if no results were raised
        // before the callback runs.
        BattleOutcome? outcome = null;
        void Heard(BattleOutcome o)
        {
            outcome = o;
            // Unsubscribes on the first result, so a later battle's results can't reach this
            // launch's handler.
            manager.ResultsApplied -= Heard;
        }
        // Subscribed before launching, so results raised at any point after the start are heard.
        manager.ResultsApplied += Heard;
        var launched = manager.LaunchBattle(local, squad.Data, BattleManager.WildBattleScene, villagerID, spawnID, () =>
        {
            // In the academy's first-time tutorial the tutorial itself leads the battled villager's next talk.
            if (Qel.App.AcademyTutorial.IsActive) return;
            var defeated = manager.LastBattleState?.Squads[1].GetExhaustedDuzavizCount() ?? 0;
            // Uses the captured ids and finds the manager only now. With no outcome heard, the win
            // comes from the manager's last battle and the right answers count as 0.
            VillagerManager.Find()?.AttemptToResumeConversation(villagerID, spawnID, outcome?.PlayerWon ?? manager.PlayerWonLastBattle, defeated, outcome?.RightAnswers ?? 0);
        }, BattleAvatars.LookOf(villager));
        // A refused launch must drop the handler, or it would pick up the next battle's results.
        if (!launched) manager.ResultsApplied -= Heard;
        return launched;
    }

    public bool LoserRanAwayLastBattle => World is { } world && TownBattleButton.GetOrCreateManager(world).LoserRanAwayLastBattle;

    public long? GetBattlerCooldownStartTime(ushort villagerID) => LocalPlayer.GetSharedObject()?.GetBattlerCooldownStartTime(villagerID);

    public void OnBattleWonWithoutGettingADuzaviz(ushort villagerID) => LocalPlayer.GetSharedObject()?.OnBattleWonWithoutGettingADuzaviz(villagerID);

    public void OnBattlerCooldownComplete(ushort villagerID) => LocalPlayer.GetSharedObject()?.OnBattlerCooldownComplete(villagerID);

    public bool HasDefeatedTrainer(ushort villagerID) => LocalPlayer.GetSharedObject()?.HasDefeatedTrainer(villagerID) ?? false;

    public void OnTrainerDefeated(ushort villagerID) => LocalPlayer.GetSharedObject()?.OnTrainerDefeated(villagerID);

    public DuzavizEggCollection? LocalEggs => DuzavizEggNest.LocalEggs();

    public int BattlesWonSinceLastDuzavizAward => LocalPlayer.History?.BattlesWonSinceLastDuzavizAward ?? 0;

    public void OnDuzavizAwardedAfterBattle(ushort villagerID) => LocalPlayer.GetSharedObject()?.OnDuzavizAwardedAfterBattle(villagerID);

    public DateTime? GetBattlerAwaitingRefreshStartTimeLocal(ushort villagerID) => LocalPlayer.GetSharedObject()?.GetBattlerAwaitingRefreshStartTimeLocal(villagerID);

    public void OnBattlerDuzavizsRefreshed(ushort villagerID) => LocalPlayer.GetSharedObject()?.OnBattlerDuzavizsRefreshed(villagerID);

    public void OpenTraining(JobTrainer trainer)
    {
        ArgumentNullException.ThrowIfNull(trainer);
        // A trainer without a tier opens the plain collection display, with no level limits or
        // evolution stage passed.
        if (trainer.Tier is { } tier) PopupManager.ShowDuzavizCollectionDisplay(new JobTrainerArgument(tier.Name, tier.MaxLevel, tier.CanLevelUpTo) { Stage = trainer.EvolutionStage }, null);
        else PopupManager.ShowDuzavizCollectionDisplay(null);
    }
}
