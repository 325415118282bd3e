using Qel.Core;
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;

namespace Velmora.Battle.Tests;

/// <summary>Seeded random battles: both sides send random requests; the rules must hold throughout.</summary>
public class PropertyTests
{
    private const int Battles = 300;
    private const int MaxRequests = 2500;

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // empty slots, unknown moves, swaps to oneself, time-outs after a chosen replacement
    public void Random_battles_end_or_wait_legitimately_keep_their_invariants_and_replay_exactly(bool harsh)
    {
        LogCapture.Start();
        int finished = 0;
        for (int seed = 1; seed <= Battles; seed++)
        {
            var log = new List<string>();
            var ran = new HashSet<byte>();
            var (requests, _) = RandomBattles.Record(seed, MaxRequests, (battle, delta) =>
            {
                log.Add(delta.ToString());
                if (delta is RunAttemptedDelta run)
                    ran.Add(run.SquadID);
                CheckInvariants(battle, seed, ran);
            }, harsh);
            if (log[^1].StartsWith("BattleDelta WINNER_FOUND", StringComparison.Ordinal))
                finished++;
            Assert.True(log.Count(l => l.StartsWith("BattleDelta WINNER_FOUND", StringComparison.Ordinal)) <= 1, $"seed {seed}: more than one winner");

            // The same set-up and the same requests give the same events, text for text.
            Assert.Equal(log, Replay(seed, requests, saveAt: -1, harsh));
            // Saved at a random point, restored into a new controller and continued: the same log.
            int saveAt = new Random(seed).Next(requests.Count + 1);
            Assert.Equal(log, Replay(seed, requests, saveAt, harsh));
        }
        Assert.True(finished >= Battles * 95 / 100, $"only {finished} of {Battles} battles found a winner");
    }

    private static List<string> Replay(int seed, List<BattleRequest> requests, int saveAt, bool harsh)
    {
        var log = new List<string>();
        var battle = new BattleController(RandomBattles.MakeSpec(seed, harsh), BattleXpValues.Default);
        battle.StartBattle();
        Drain(battle, log);
        for (int i = 0; i < requests.Count; i++)
        {
            if (i == saveAt)
                battle = SaveAndRestore(battle, seed, harsh);
            RandomBattles.Submit(battle, requests[i]);
            Drain(battle, log);
        }
        return log;
    }

    /// <summary>Saves <paramref name="battle"/> and continues it in a new controller, as a restarted game would.</summary>
    internal static BattleController SaveAndRestore(BattleController battle, int seed, bool harsh)
    {
        var buffer = new ByteBuffer(512);
        battle.WriteSnapshot(buffer);
        buffer.ResetCursor();
        // A fresh copy of the `BattleSpec`: the restored battle shares nothing with the saved one.
        return BattleController.ReadSnapshot(RandomBattles.MakeSpec(seed, harsh), BattleXpValues.Default, buffer);
    }

    private static void Drain(BattleController battle, List<string> log)
    {
        while (battle.State.DeltaCount > 0)
            log.Add(battle.State.Dequeue().ToString());
    }

    /// <param name="ran">The squads whose run has been taken from the queue so far.</param>
    private static void CheckInvariants(BattleController battle, int seed, HashSet<byte> ran)
    {
        var state = battle.State;
        Assert.Null(BattleController.CheckReceivedState(state, battle.Spec, battle.StatusEffects));
        // A state the host sends is never refused by the guest's bounds (finishing an ordinary battle
        // levels the BattleSpec's own records up, so only there do they move on).
        if (battle.Spec.IsPvP || !state.GameOver)
            Assert.Null(BattleController.CheckPeerState(state, battle.Spec, battle.StatusEffects));
        Assert.True(state.RoundsExecuted < Constants.BATTLE_NOT_STARTED, $"seed {seed}: rounds {state.RoundsExecuted}");
        foreach (var squad in state.Squads)
        {
            // A run defeats the whole squad at once; its event may still wait in the queue.
            bool squadRan = ran.Contains(squad.SquadID) || state.Deltas.Items.Any(d => d is RunAttemptedDelta r && r.SquadID == squad.SquadID);
            Assert.InRange(squad.Participants.Length, 1, Constants.MAX_SQUAD_SIZE);
            Assert.True(squad.Participants.Count(p => p.IsBattling) <= 1, $"seed {seed}: two battling in squad {squad.SquadID}");
            foreach (var p in squad.Participants)
            {
                Assert.True(p.HP <= p.MaxHP, $"seed {seed}: energy {p.HP} above {p.MaxHP}");
                if (p.IsValid)
                    // Defeated exactly when out of energy, or when its squad timed out or ran.
                    Assert.True(p.IsDefeated == (p.HP == 0 || squad.TimedOut || squadRan),
                        $"seed {seed}: {p.SquadID}, {p.ParticipantID} defeated {p.IsDefeated} with energy {p.HP}, timed out {squad.TimedOut}, ran {squadRan}");
                else
                    Assert.False(p.Participated, $"seed {seed}: an empty slot took part");
                // Between exchanges every modifier has been taken off again.
                if (p.IsValidAndAlive)
                    Assert.True(p.Stats == new ParticipantStats(p.Duzaviz.Stats), $"seed {seed}: stats {p.Stats} of {p.SquadID}, {p.ParticipantID} against {p.Duzaviz.Stats}");
            }
            // A battle that waits for choices always has someone to choose for.
            if (!state.GameOver && !state.ReplacementRequired)
                Assert.True(squad.BattlingParticipant != null || squad.IsDefeated, $"seed {seed}: squad {squad.SquadID} has nobody battling");
        }
    }
}
