/*
 * Tests the hunt's rules as plain functions, then runs PlaygroundHuntController on a seeded host.
 * The controller is given its spawn points, then initialized and started; touching the star raises
 * a question, and the answer decides whether the star counts or moves. The asker and the local
 * player reach it through SharedObjectManager, so they are registered before the start. After the
 * last star the hunt waits to be handed in, and it counts as playing until the reward is paid.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Overworld;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The playground hunt's rules and its run from the first star to the pay.</summary>
public sealed class PlaygroundHuntTests
{
    /// <summary>
    /// Seconds, then coins, out of order on purpose: taking the first tier that fits would pay 120
    /// for 29.9 seconds instead of 200.
    /// </summary>
    private static readonly TimeRewardTier[] s_tiers = [new(90, 120), new(30, 200), new(60, 150)];

    /// <summary>
    /// A tier's limit itself does not count as beaten: 30.0 misses the 30 tier and falls to the 60
    /// one for 150, and 95 is past the 90 tier, so the pay is 100.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 200)]
    [InlineData(30.0f, 150)]
    [InlineData(59.0f, 150)]
    [InlineData(95f, 100)]
    public void The_pay_is_the_quickest_tier_the_time_beats_whatever_their_order_and_100_past_them_all(float time, int coins)
    {
        Assert.Equal(coins, PlaygroundHuntRules.RewardCoins(s_tiers, time));
        Assert.Equal(100, PlaygroundHuntRules.RewardCoins([], time));
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.3f, "01:05")]
    [InlineData(600f, "10:00")]
    public void The_clock_shows_whole_minutes_and_seconds(float time, string text) => Assert.Equal(text, PlaygroundHuntRules.TimerText(time));

    [Fact]
    public void A_spawn_is_drawn_again_while_too_near_but_never_without_end()
    {
        Vector3[] near = [new(0, 0, 0), new(1, 0, 0)];
        // The picker hands out indexes 0, 1, 0, 1 and so on, and counts its calls so that the
        // bound can be checked.
        var draws = 0;
        // Every point is too near: the draws stop at their bound and keep the last.
        var kept = PlaygroundHuntRules.ChooseSpawn(near, Vector3.Zero, 50, n => draws++ % n);
        Assert.Equal(PlaygroundHuntRules.MaxSpawnDraws, draws);
        Assert.Contains(kept, near);
        // A far point is taken as soon as it is drawn; a single point is always taken.
        Vector3[] mixed = [new(0, 0, 0), new(10, 0, 0)];
        var i = 0;
        // The first draw is index 0, at distance 0 and so under 5, and is refused; the second is
        // index 1, 10 away, and is kept.
        Assert.Equal(new Vector3(10, 0, 0), PlaygroundHuntRules.ChooseSpawn(mixed, Vector3.Zero, 5, _ => i++ == 0 ? 0 : 1));
        Assert.Equal(new Vector3(0, 0, 0), PlaygroundHuntRules.ChooseSpawn([Vector3.Zero], Vector3.Zero, 5, _ => 0));
    }

    [Fact]
    public void Stars_are_collected_by_right_answers_a_wrong_one_moves_the_star_and_the_last_one_is_ready_to_hand_in()
    {
        // The seed makes the chosen spawn points the same on each run. The objects below are
        // created without naming a host, so this one is made current first.
        using var host = new TestHost(seed: 7);
        host.MakeCurrent();
        var asker = new Velmora.Game.Tests.Progress.AnsweringAsker();
        // The asker keeps the question open until the test calls Answer, which lets the test touch
        // the star again in between.
        SharedObjectManager.SetSharedObject(QuestionAsking.SharedKey, asker);
        var points = new SceneObject("Spawns");
        var set = points.Add<WaypointSystem>();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10) }) new SceneObject("Point", points).Xform.Position = p;
        var hunt = new SceneObject("Hunt").Add<PlaygroundHuntController>();
        hunt.SpawnPoints = set;
        hunt.TargetsNeeded = 2;
        var ready = 0;
        hunt.ReadyToTurnIn += () => ready++;
        var player = new SceneObject("Player");

        hunt.Initialize();
        hunt.StartPlaygroundHunt();
        host.StepFrames(65);
        Assert.Equal(PlaygroundHuntGameState.Playing, hunt.GameState);
        Assert.Equal("Stars 0 / 2", hunt.ScoreText);
        Assert.Equal("00:01", hunt.TimerText);

        // Calls the star's trigger handler directly, without moving the player. The target is
        // looked up anew on each touch.
        void Touch() => hunt.Target!.Get<SimplePlayerTrigger>()!.OnEnter!(player);
        var first = hunt.CurrentTargetPosition;
        Touch();
        Touch(); // running into it again while asked asks nothing more
        asker.Answer(false);
        Assert.Equal(0, hunt.TargetsCollected);
        // A wrong answer collects nothing and must move the star at least the minimum distance
        // away.
        Assert.NotEqual(first, hunt.CurrentTargetPosition);
        Assert.True(Vector3.Distance(first, hunt.CurrentTargetPosition) >= hunt.MinimumDistanceBetweenTargetSpawns);

        Touch();
        asker.Answer(true);
        Touch();
        asker.Answer(true);
        // The second right answer meets TargetsNeeded, and the event is raised once.
        Assert.Equal(1, ready);
        Assert.Equal(PlaygroundHuntGameState.TimeToTurnIn, hunt.GameState);
        Assert.False(hunt.Target!.IsActive);
        // The clock stops with the last star, so the walk back to hand in does not lower the pay.
        var stopped = hunt.ElapsedGameTime;
        host.StepFrames(30);
        Assert.Equal(stopped, hunt.ElapsedGameTime);
        Assert.True(PlaygroundHuntController.IsPlaying);

        hunt.CleanupGame();
        // Paid by the hunt's own tiers, not by s_tiers, for a clock that stopped within seconds.
        // The time must outlive CleanupGame, which runs first.
        Assert.Equal(200, hunt.RewardPlayer());
        Assert.Equal(0, asker.Right); // the right answers were handed in for their experience
        Assert.Equal(PlaygroundHuntGameState.Completed, hunt.GameState);
        Assert.Null(hunt.Target);
        Assert.False(PlaygroundHuntController.IsPlaying);
    }

    [Fact]
    public void The_first_star_shows_away_from_the_child_who_starts_the_hunt()
    {
        using var host = new TestHost(seed: 7);
        host.MakeCurrent();
        var points = new SceneObject("Spawns");
        var set = points.Add<WaypointSystem>();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 10) }) new SceneObject("Point", points).Xform.Position = p;
        var child = new SceneObject("Child");
        // The child stands on the second spawn point, which leaves the origin, about 14 away, as
        // the only point not too near.
        child.Xform.Position = new Vector3(10, 0, 10);
        SharedObjectManager.SetSharedObject(Qel.Velmora.Platform.StartUpWorld.LocalPlayerName, child);
        var hunt = new SceneObject("Hunt").Add<PlaygroundHuntController>();
        hunt.SpawnPoints = set;

        hunt.Initialize();
        hunt.StartPlaygroundHunt();

        Assert.Equal(Vector3.Zero, hunt.CurrentTargetPosition);
        Assert.Equal(Vector3.Zero, hunt.Target!.Xform.Position);
    }
}
