using Qel.Adventure;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Turns the battle's events into the player's statistics: the energy the player's squad lost, a
/// run, a capture, and at the winner the battles completed, won or lost, won without a scratch, the
/// runs of wins and losses and the least damage taken in a win. The statistics' ids come from the
/// progress catalogue by name; a statistic the catalogue does not name is not counted.
/// </summary>
public sealed class BattlePlayerStats : SimulationViewComponent
{
    public const string BattlesCompletedName = "battles_completed";
    public const string BattlesWonName = "battles_won";
    public const string BattlesLostName = "battles_lost";
    public const string BattlesWonNoDamageTakenName = "battles_won_no_damage";
    public const string ConsecutiveBattlesWonName = "battles_won_in_a_row";
    public const string ConsecutiveBattlesLostName = "battles_lost_in_a_row";
    public const string BattleWonMinimumDamageTakenName = "least_damage_in_a_win";
    public const string WildDuzavizCapturedName = "duzavizs_caught";

    private int _damageTaken;
    private bool _squadRanAway;

    public PlayerStatId BattlesCompletedStat { get; set; }
    public PlayerStatId BattlesWonStat { get; set; }
    public PlayerStatId BattlesLostStat { get; set; }
    public PlayerStatId BattlesWonNoDamageTakenStat { get; set; }
    public PlayerStatId ConsecutiveBattlesWonStat { get; set; }
    public PlayerStatId ConsecutiveBattlesLostStat { get; set; }
    public PlayerStatId BattleWonMinimumDamageTakenStat { get; set; }
    public PlayerStatId WildDuzavizCapturedStat { get; set; }

    /// <summary>Energy the player's squad has lost in this battle.</summary>
    public int DamageTaken => _damageTaken;

    /// <summary>Takes the statistics' ids from a catalogue's names (the running game's when none is given).</summary>
    public void UseCatalogue(IReadOnlyDictionary<string, PlayerStatId> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        PlayerStatId Get(string name) => stats.GetValueOrDefault(name);
        BattlesCompletedStat = Get(BattlesCompletedName);
        BattlesWonStat = Get(BattlesWonName);
        BattlesLostStat = Get(BattlesLostName);
        BattlesWonNoDamageTakenStat = Get(BattlesWonNoDamageTakenName);
        ConsecutiveBattlesWonStat = Get(ConsecutiveBattlesWonName);
        ConsecutiveBattlesLostStat = Get(ConsecutiveBattlesLostName);
        BattleWonMinimumDamageTakenStat = Get(BattleWonMinimumDamageTakenName);
        WildDuzavizCapturedStat = Get(WildDuzavizCapturedName);
    }

    protected override void Started()
    {
        if (BattlesCompletedStat == PlayerStatId.NONE && Scenes.FindAll<ProgressCatalogueSetup>().FirstOrDefault()?.Catalogue is { } catalogue)
            UseCatalogue(catalogue.Stats);
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new EnergyModifiedSubscriber(dispatcher) { OnEnergyModified = Damage });
        Subscribe(new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffect = Damage });
        Subscribe(new WinnerFoundSubscriber(dispatcher) { OnWinnerFound = Winner });
        Subscribe(new ParticipantCapturedSubscriber(dispatcher) { OnParticipantCaptured = _ => Count(WildDuzavizCapturedStat) });
        Subscribe(new RunAttemptedSubscriber(dispatcher)
        {
            OnRunAttempted = d => _squadRanAway |= d.Successful,
            OnRunAttemptedRestored = (_, _) => _squadRanAway = false,
        });
    }

    private void Damage(EnergyModifiedDelta d)
    {
        if (d.SquadID == 0 && d.FinalValue < d.OriginalValue)
            _damageTaken += d.OriginalValue - d.FinalValue;
    }

    private void Winner(WinnerFoundDelta d)
    {
        if (d.SquadID == 0)
        {
            if (BattleWonMinimumDamageTakenStat != PlayerStatId.NONE)
                PlayerStatsManager.Of(Object.Host)?.AdjustMinimum(BattleWonMinimumDamageTakenStat, _damageTaken);
            if (_damageTaken == 0)
                Count(BattlesWonNoDamageTakenStat);
            Count(BattlesWonStat);
            Count(ConsecutiveBattlesWonStat);
            Clear(ConsecutiveBattlesLostStat);
            Count(BattlesCompletedStat);
            return;
        }
        Count(BattlesLostStat);
        Count(ConsecutiveBattlesLostStat);
        Clear(ConsecutiveBattlesWonStat);
        if (!_squadRanAway)
            Count(BattlesCompletedStat);
    }

    private static void Count(PlayerStatId id)
    {
        if (id != PlayerStatId.NONE)
            PlayerStatsManager.AdjustStatRelative(id, 1);
    }

    private static void Clear(PlayerStatId id)
    {
        if (id != PlayerStatId.NONE)
            PlayerStatsManager.ClearStat(id);
    }
}
