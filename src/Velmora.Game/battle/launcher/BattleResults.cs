using Qel.Core;
using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz.Battle;

/// <summary>A battle as it ended: what its results are made from.</summary>
/// <param name="State">The rules engine's state at the end (its battle id, the squads), or none when it never started.</param>
/// <param name="Collection">The player's collection as the battle left it, or none when the battle failed.</param>
public sealed record EndedBattle(BattleSaveState? State, DuzavizCollectionData? Collection, bool Failed, bool IsWild, bool PlayerWon, bool LoserRanAway,
    Simulation.Duzaviz? Captured, int RightAnswers);

/// <summary>
/// Applies each battle's results once to the local player's collection: the duzavizs as the battle
/// left them, a caught duzaviz, the energy a win refills, the coins of a win (through
/// <see cref="BattleCoins"/>), the progress counters, and the player's message.
/// </summary>
public sealed class BattleResults
{
    private readonly HashSet<Guid> _applied = [];

    /// <summary>The outcome of <paramref name="ended"/>, its results applied; null when this battle's were applied already.</summary>
    public BattleOutcome? Apply(EndedBattle ended, DuzavizCollection local, DuzavizWorld world, IBattleLaunchHost host)
    {
        ArgumentNullException.ThrowIfNull(ended);
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        var spec = ended.State?.Spec;
        if (ended.Failed || spec == null || ended.Collection is not { } result)
            return new BattleOutcome(spec?.BattleID ?? Guid.Empty, ended.IsWild, false, false, true, null, 0, 0, "Oh no!", DuzavizSimulation.BattleErrorMessage);
        if (!_applied.Add(spec.BattleID))
        {
            Log.Warning("[BattleManager] The results of battle " + spec.BattleID + " were applied already.");
            return null;
        }
        Log.Info("Applying DuzavizCollection results from Battle");
        bool won = ended.PlayerWon;
        if (won)
            host.RefillEnergy();
        local.ApplyBattleResult(result);

        int coins = 0;
        string title, message;
        bool caught = false;
        if (ended.IsWild && ended.Captured is { } captured)
        {
            var copy = DuzavizJson.CloneBinary(captured);
            copy.HP = world.Content.GetSpeciesDef(copy.DuzavizID) is { } species ? Participant.CalculateMaxHP(copy.Level, species, copy.InnerHP) : copy.HP;
            caught = local.AddDuzavizToCollection(copy) != DuzavizCollection.AddFailed;
            string name = world.Content.GetDuzavizAsset(captured.DuzavizID)?.Name is { Length: > 0 } n ? n : "Your new duzaviz";
            title = "You caught it!";
            message = caught ? name + " joins your duzavizs!" : name + " was caught, but your collection is full.";
            BattleCoins.EndSession(host, spec.BattleID, ended.RightAnswers, 0);
        }
        else if (won)
        {
            int defeated = ended.IsWild ? 1 : ended.State!.Squads[1].GetExhaustedDuzavizCount();
            coins = BattleCoins.ForWin(world.Content, ended.IsWild, host.IsTutorialComplete, defeated);
            title = "You won!";
            message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Great battle! You earned {0:N0} coins.", coins);
            BattleCoins.EndSession(host, spec.BattleID, ended.RightAnswers, coins);
        }
        else if (ended.LoserRanAway)
        {
            title = "You ran away";
            message = "You got away safely. Your duzavizs can rest now.";
        }
        else
        {
            title = "Good try!";
            message = "That was a tough one. Train your duzavizs and try again!";
            BattleCoins.EndSession(host, spec.BattleID, ended.RightAnswers, 0);
        }
        host.CountProgress(won, caught);
        return new BattleOutcome(spec.BattleID, ended.IsWild, won, ended.LoserRanAway, false, ended.Captured, coins, ended.RightAnswers, title, message);
    }
}
