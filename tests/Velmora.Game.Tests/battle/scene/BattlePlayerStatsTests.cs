/*
 * Feeds battle events to a BattlePlayerStats component and reads the resulting lifetime statistics
 * from PlayerStatsManager. The constructor opens a session, creates one simulation for the whole
 * test and attaches a first stats component; NewBattle swaps that component for a fresh one, while
 * the session and its totals carry on. Send pushes each event through the simulation's dispatcher,
 * and Get reads a statistic back by its number. Side 0 is the player's squad.
 */
using Qel.Adventure;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Game.Tests.Progress;
using Effectiveness = Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>A battle's events counted into the player's statistics, by the catalogue's names.</summary>
public sealed class BattlePlayerStatsTests : ProgressFixture
{
    private static readonly Dictionary<string, PlayerStatId> Names = new()
    {
        [BattlePlayerStats.BattlesCompletedName] = S(201),
        [BattlePlayerStats.BattlesWonName] = S(1),
        [BattlePlayerStats.BattlesLostName] = S(202),
        [BattlePlayerStats.BattlesWonNoDamageTakenName] = S(203),
        [BattlePlayerStats.ConsecutiveBattlesWonName] = S(204),
        [BattlePlayerStats.ConsecutiveBattlesLostName] = S(205),
        [BattlePlayerStats.BattleWonMinimumDamageTakenName] = S(206),
        [BattlePlayerStats.WildDuzavizCapturedName] = S(2),
    };

    private readonly DuzavizSimulation _simulation;
    private BattlePlayerStats? _stats;

    public BattlePlayerStatsTests()
    {
        StartSession();
        _simulation = new SceneObject("Battle").Add<DuzavizSimulation>();
        NewBattle();
    }

    // Each battle scene has its own: the last one goes with its scene.
    private void NewBattle()
    {
        // The simulation outlives each battle, so the previous component is destroyed before the
        // next one is attached; otherwise two would be attached to it at once.
        _stats?.Object.DestroyNow();
        var stats = _stats = new SceneObject("Stats").Add<BattlePlayerStats>();
        stats.UseCatalogue(Names);
        stats.Simulation = _simulation;
        _simulation.Dispatcher.InitializeState(new BattleRestoration(new BattleSaveState()));
    }

    /// <summary>
    /// The event gets one dispatcher update and an empty completion callback, since these tests
    /// read the totals and not when the event was finished.
    /// </summary>
    private void Send(BattleDelta d)
    {
        _simulation.Dispatcher.Dispatch(d, () => { });
        _simulation.Dispatcher.Update(0.1f);
    }

    /// <summary>
    /// Null means the statistic has no value, which differs from a stored zero: a win without
    /// damage gives a least damage of 0, a loss leaves it null.
    /// </summary>
    private static long? Get(uint id) => PlayerStatsManager.GetLifetimeStat(S(id));

    [Theory]
    // won, energy lost by the player's squad (and by the other), ran away, then the expected counts:
    // completed, won, lost, won without damage, least damage in a win, wins in a row, losses in a row.
    [InlineData(true, 0, 5, false, 1L, 1L, null, 1L, 0L, 1L, null)]
    [InlineData(true, 7, 5, false, 1L, 1L, null, null, 7L, 1L, null)]
    [InlineData(false, 7, 0, false, 1L, null, 1L, null, null, null, 1L)]
    [InlineData(false, 0, 0, true, null, null, 1L, null, null, null, 1L)]
    public void A_battles_end_counts_its_statistics(bool won, int lost, int dealt, bool ran, long? completed, long? wins, long? losses, long? clean, long? least, long? winRun, long? lossRun)
    {
        // Splits the loss between a move and an effect so that both must be added up: for 7, the
        // move takes 30 to 25 and the effect 25 to 23, which is 5 plus 2.
        if (lost > 0)
        {
            Send(new EnergyModifiedByMoveDelta(0, 0, 30, (ushort)(30 - lost + 2), 10, Effectiveness.NORMAL));
            Send(new EnergyModifiedByEffectDelta(0, 0, (ushort)(30 - lost + 2), (ushort)(30 - lost), 3));
        }
        // Energy rising from 10 to 20 is healing; it must neither count as damage nor cancel any,
        // or the clean win and the total of 7 would come out wrong.
        Send(new EnergyModifiedByMoveDelta(0, 0, 10, 20, 15, Effectiveness.NORMAL));
        if (dealt > 0)
            Send(new EnergyModifiedByMoveDelta(1, 0, 30, (ushort)(30 - dealt), 10, Effectiveness.NORMAL));
        // The run comes before the winner event, yet the expected row has one loss and no
        // completed battle, so the two events together must count as a single loss.
        if (ran)
            Send(new RunAttemptedDelta(0, 0, true));
        Send(new WinnerFoundDelta(won ? (byte)0 : (byte)1, false));
        Assert.Equal((completed, wins, losses, clean, least, winRun, lossRun), (Get(201), Get(1), Get(202), Get(203), Get(206), Get(204), Get(205)));
    }

    /// <summary>
    /// The first win costs 4 energy and the second 10, so the run of wins is 2 and the least damage
    /// stays 4. In the third battle a capture is counted and side 1 then wins, which clears the run
    /// of wins, starts a run of losses at 1 and brings the completed battles to 3.
    /// </summary>
    [Fact]
    public void A_loss_ends_the_run_of_wins_the_least_damage_keeps_its_smallest_value_and_a_capture_counts()
    {
        Send(new EnergyModifiedByMoveDelta(0, 0, 30, 26, 10, Effectiveness.NORMAL));
        Send(new WinnerFoundDelta(0, false));
        NewBattle();
        Send(new EnergyModifiedByMoveDelta(0, 0, 30, 20, 10, Effectiveness.NORMAL));
        Send(new WinnerFoundDelta(0, false));
        Assert.Equal((2L, 4L), (Get(204), Get(206)));
        NewBattle();
        Send(new ParticipantCapturedDelta(1, 0));
        Send(new WinnerFoundDelta(1, false));
        Assert.Equal(1L, Get(2));
        Assert.Null(Get(204));
        Assert.Equal((1L, 3L), (Get(205), Get(201)));
    }
}
