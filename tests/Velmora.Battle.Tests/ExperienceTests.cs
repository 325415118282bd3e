/*
 * Checks how experience earned in battle turns into levels, stats and moves on a duzaviz record.
 * Raw amounts gather on the participant, Participant.ApplyXpGained adds their weighted share to
 * the record, and the resulting events go to the battle's delta queue, where the tests read them
 * as text. Level n starts at n cubed points, and the expected totals follow from that. The growth
 * tests call ApplyXpGained directly on a battle that has only been started; the last test reaches
 * it by winning.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;

namespace Velmora.Battle.Tests;

public class ExperienceTests
{
    /// <summary>A started battle whose red duzaviz has the given level and experience, and its participant.</summary>
    private static (BattleController Battle, Participant Red, Duzaviz Duzaviz) RedAt(byte level, uint xp, byte maxLevel = 100)
    {
        var duzaviz = Fixture.Duzaviz(level: level, maxLevel: maxLevel);
        // The battle works on this same record, so a test can read the outcome from it afterwards.
        duzaviz.XP = xp;
        var battle = Fixture.Started(Fixture.Spec([duzaviz], [Fixture.Duzaviz()]));
        return (battle, battle.Squads[0].Participants[0], duzaviz);
    }

    [Fact]
    public void Gaining_100_at_level_3_climbs_two_levels_with_the_worked_event_list()
    {
        var (battle, red, duzaviz) = RedAt(3, 27);
        red.XPGainedDuringBattle = 200; // half of it counts with the default weight
        Assert.True(Participant.ApplyXpGained(duzaviz, red, battle.State.Deltas));
        var events = Fixture.Drain(battle);
        // 27 + 100 = 127 points. Level 4 starts at 64 and level 5 at 125, so the bar fills with
        // 37, then with 61, and 2 of the 91 points up to 216 remain. Each level-up is reported
        // before the full bar of the level just left. The fixture's stats are not derived from the
        // level, so a recomputed stat can be lower although its event says improved.
        Assert.Equal(
        [
            "BattleDelta PARTICIPANT_LEVEL_UP: SquadID: 0 ParticipantID: 0 DuzavizID: 1 OriginalLevel: 3 NewLevel: 4",
            "BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 37 XPToLevelUp: 37",
            "BattleDelta PARTICIPANT_LEVEL_UP: SquadID: 0 ParticipantID: 0 DuzavizID: 1 OriginalLevel: 4 NewLevel: 5",
            "BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 61 XPToLevelUp: 61",
            "BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 2 XPToLevelUp: 91",
            // Energy and stats recomputed for level 5 from the species (base 45; 50, 40, 45) and no inner values.
            "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: HP OriginalValue: 100 NewValue: 20",
            "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: Power OriginalValue: 30 NewValue: 10",
            "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: Defense OriginalValue: 20 NewValue: 9",
            "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: Speed OriginalValue: 20 NewValue: 10",
        ], events);
        Assert.Equal((5, 127u), (duzaviz.Level, duzaviz.XP));
    }

    [Fact]
    public void At_the_trained_cap_experience_grows_but_the_level_stays()
    {
        var (battle, red, duzaviz) = RedAt(5, 125, maxLevel: 5);
        red.XPGainedFromAnsweringQuestions = 200;
        Assert.True(Participant.ApplyXpGained(duzaviz, red, battle.State.Deltas));
        // Half of 200 takes 125 to 225. The bar may overrun at the cap, 100 of 91, and no level-up
        // event is sent.
        Assert.Equal(["BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 100 XPToLevelUp: 91"], Fixture.Drain(battle));
        Assert.Equal((5, 225u), (duzaviz.Level, duzaviz.XP)); // past the base of level 6 (216)
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(20, 10)] // above its trained cap
    public void A_duzaviz_that_may_not_grow_gains_nothing_and_says_nothing(byte level, byte maxLevel)
    {
        // A duzaviz exactly at a lower trained cap still collects points; at level 100, or above
        // its cap, it is refused outright.
        var (battle, red, duzaviz) = RedAt(level, Duzaviz.GetXPBaseForLevel(level), maxLevel);
        red.XPGainedDuringBattle = 5000;
        Assert.False(Participant.ApplyXpGained(duzaviz, red, battle.State.Deltas));
        Assert.Equal(0, battle.State.DeltaCount);
    }

    [Fact]
    public void Experience_never_passes_the_last_point_of_a_capped_new_level_and_a_level_up_move_is_learned_once()
    {
        var (battle, red, duzaviz) = RedAt(3, 27, maxLevel: 4);
        // Snare belongs to the starting level and is not taught on reaching level 4. Mend and Weak
        // both come at level 4, but only Mend joins, as the fourth equipped move.
        battle.Duzavizs.Lookup(Fixture.Flame)!.LevelUpMoves =
            [new LevelUpMove { MoveID = Fixture.Snare, Level = 3 }, new LevelUpMove { MoveID = Fixture.Mend, Level = 4 }, new LevelUpMove { MoveID = Fixture.Weak, Level = 4 }];
        // 27 + 1000 would be 1027, well past level 5 at 125, so the total is cut to 124.
        red.XPGainedDuringBattle = 2000;
        Participant.ApplyXpGained(duzaviz, red, battle.State.Deltas);
        var events = Fixture.Drain(battle);
        Assert.Equal((4, 124u), (duzaviz.Level, duzaviz.XP)); // the last point of level 4
        Assert.Equal("BattleDelta PARTICIPANT_MOVE_LEARNED: SquadID: 0 ParticipantID: 0 MoveLearned: 14", events[^1]);
        Assert.Equal([Fixture.Tackle, Fixture.Hex, Fixture.Boost, Fixture.Mend], duzaviz.EquippedMoveIDs);
    }

    [Fact]
    public void Levels_are_cube_roots_of_experience()
    {
        // Both sides of each boundary are tried: 125 points must give level 5 and 124 level 4. For
        // n = 1 the lower side is 0 points and level 0.
        for (int n = 1; n <= 100; n++)
        {
            uint cube = (uint)(n * n * n);
            Assert.Equal(n, Participant.CalculateLevel(cube));
            Assert.Equal(n - 1, Participant.CalculateLevel(cube - 1));
        }
        // The cube root here is about 1625, so this checks the ceiling of 100.
        Assert.Equal(100, Participant.CalculateLevel(uint.MaxValue));
    }

    [Theory]
    [InlineData(10, 10, 60, true, 240u)]
    [InlineData(5, 20, 100, false, 25u)]
    [InlineData(50, 10, 255, true, 15787u)]
    [InlineData(3, 40, 45, false, 1u)]
    public void Defeat_experience_matches_hand_computed_values(byte defeated, byte earner, byte yield, bool participated, uint expected) =>
        Assert.Equal(expected, Participant.CalculateDefeatXP(defeated, earner, yield, participated));

    [Fact]
    public void Winning_a_battle_applies_defeat_and_question_experience_to_the_collection_record()
    {
        var red = Fixture.Duzaviz(level: 10, speed: 50);
        // With one energy point left, red's first hit ends the battle, because damage is at least
        // 1.
        var battle = Fixture.Started(Fixture.Spec([red], [Fixture.Duzaviz(level: 10, hp: 1)]));
        battle.Squads[0].Participants[0].AddXPForQuestionAnswered(correct: true);
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        // Defeat: 240 (participated), question: 50; each half counts: 120 + 25.
        Assert.Equal(1000u + 145u, red.XP);
        // The bar is 331 because level 11 starts at 1331. Experience is reported before the
        // winner, so the winner stays the last event.
        Assert.Equal("BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 145 XPToLevelUp: 331", events[^2]);
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 0 Loser Timed Out: False", events[^1]);
    }
}
