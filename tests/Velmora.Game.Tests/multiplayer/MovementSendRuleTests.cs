using System.Numerics;
using Qel.Adventure;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>When the local player's movement goes to the others, on a simulated clock checked every 0.05 s.</summary>
public sealed class MovementSendRuleTests
{
    private const double Step = 0.05;

    // Walks the path (position at each time) for the seconds given and gives the times a message went, with its active flag.
    private static List<(double At, bool Active, float Speed)> Run(Func<double, Vector3> path, double seconds, MovementSendRule? rule = null)
    {
        rule ??= new MovementSendRule();
        var sent = new List<(double, bool, float)>();
        var previous = path(0);
        for (double t = Step; t <= seconds + 1e-9; t += Step)
        {
            var at = path(t);
            var speed = Vector3.Distance(at, previous) / (float)Step;
            var (send, active, reported) = rule.Decide(t, at, previous, speed, alwaysActive: false);
            if (send)
            {
                sent.Add((t, active, reported));
                rule.Sent(speed > 0 ? Vector3.Normalize(at - previous) : Vector3.UnitZ);
            }

            previous = at;
        }

        return sent;
    }

    [Fact]
    public void A_straight_walk_goes_about_once_a_second_and_its_stop_once_more()
    {
        // Ten seconds east at 4 m/s, then standing.
        var sent = Run(t => new Vector3(4 * (float)Math.Min(t, 10), 0, 0), 12);
        var walking = sent.Count(s => s.At <= 10);
        Assert.InRange(walking, 9, 12);
        Assert.Contains(sent, s => s.At > 10 && s.At < 10.2 && s.Speed == 0);
    }

    [Fact]
    public void A_sharp_turn_goes_at_once_when_the_player_leaves_the_predicted_line()
    {
        // East for 3 s, then north: the message after the turn comes before the second is out.
        var sent = Run(t => t < 3 ? new Vector3(4 * (float)t, 0, 0) : new Vector3(12, 0, 4 * (float)(t - 3)), 5);
        var afterTurn = sent.First(s => s.At > 3).At;
        Assert.True(afterTurn - 3 < 0.4, "the turn was told after " + (afterTurn - 3) + " s");
    }

    [Fact]
    public void A_player_standing_still_says_where_it_stands_every_three_seconds_and_is_inactive_after_ten()
    {
        var sent = Run(_ => new Vector3(1, 0, 1), 16);
        Assert.Equal(6, sent.Count);
        Assert.True(sent.Take(3).All(s => s.Active));
        Assert.False(sent.Last().Active);
        Assert.All(sent, s => Assert.Equal(0, s.Speed));
    }

    [Theory]
    [InlineData(0f, 9, 12)]      // the town's pace: about once a second
    [InlineData(0.1f, 50, 100)]  // inside a place that tells moves often: up to ten times a second
    public void A_straight_walk_is_told_at_the_pace_of_the_place_it_crosses(float changeInterval, int least, int most)
    {
        var sent = Run(t => new Vector3(4 * (float)t, 0, 0), 10, new MovementSendRule { ChangeIntervalOverride = changeInterval });
        Assert.InRange(sent.Count, least, most);
    }

    [Fact]
    public void A_standing_player_whose_game_counts_them_active_keeps_sending_active_keep_alives()
    {
        var rule = new MovementSendRule();
        var active = new List<bool>();
        for (double t = Step; t <= 16; t += Step)
        {
            var (send, isActive, _) = rule.Decide(t, Vector3.One, Vector3.One, 0, alwaysActive: true);
            if (send) active.Add(isActive);
        }

        Assert.Equal(6, active.Count);
        Assert.All(active, Assert.True);
    }

    [Fact]
    public void The_speed_is_capped_by_the_players_own_maximum_and_unset_it_caps_nothing()
    {
        var rule = new MovementSendRule();
        Assert.Equal(7f, rule.Decide(1, Vector3.One, Vector3.Zero, 7, false).Speed);
        rule = new MovementSendRule { MaxSpeed = 5 };
        Assert.Equal(5f, rule.Decide(1, Vector3.One, Vector3.Zero, 7, false).Speed);
    }
}
