/*
 * Checks the arithmetic behind the quiz show's stage: where players stand, where the wheel stops,
 * when lights, sounds and trap doors act, and what the prize screen says. Most of it is static
 * methods of RorezedaStage that take numbers and return numbers, so timing is tested without
 * waiting. GridWithinArea is the exception, because it remembers which cells it has handed out and
 * its calls depend on order. Spots are numbered 0 to 3 and rounds count from zero.
 */
using System.Numerics;
using Qel.Rorezeda;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.Service.Tests.QuizShow;

public sealed class RorezedaStageTests
{
    [Fact]
    public void A_grid_hands_out_its_cells_row_by_row_then_random_points_inside_until_reset()
    {
        // An area 2 wide and 3 deep, split into 2 by 3 cells, gives unit cells centred at x -0.5
        // and 0.5 and at z -1, 0 and 1. The six calls that follow use them up, so later calls take
        // the random path.
        var grid = new GridWithinArea(Vector3.Zero, Vector3.Zero, 2, 3, 2, 3, inSequence: true, new Random(1));
        var cells = Enumerable.Range(0, 6).Select(_ => grid.GetPoint()).ToList();

        Assert.Equal([new(-0.5f, 0, -1), new(0.5f, 0, -1), new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 0, 1), new Vector3(0.5f, 0, 1)], cells);
        for (var i = 0; i < 20; i++)
        {
            var extra = grid.GetPoint();
            Assert.InRange(extra.X, -1, 1);
            Assert.InRange(extra.Z, -1.5f, 1.5f);
        }

        // Resetting makes the sequence start over at the first cell instead of going on with
        // random points.
        grid.ResetGrid();
        Assert.Equal(cells[0], grid.GetPoint());
        // A zero dimension yields an empty grid rather than an exception.
        Assert.Equal(0, new GridWithinArea(Vector3.Zero, Vector3.Zero, 1, 1, 0, 3, true, new Random(1)).Count);
    }

    [Fact]
    public void A_spin_ends_in_the_chosen_quarter_six_turns_back()
    {
        // Quarter 2 is centred on 45 + 2 * 90 = 225 degrees, and six full turns back take off
        // 2160, leaving -1935.
        Assert.Equal(-1935, RorezedaStage.SpinTarget(2, 6, 0));
        // The last argument shifts the stopping point within the quarter, and 20 degrees off
        // centre must still read as quarter 2.
        Assert.Equal(2, RorezedaStage.Quarter(RorezedaStage.SpinTarget(2, 6, 20)));
        // Angles may be negative: -135 is the same direction as 225 and -45 the same as 315, so
        // they fall in quarters 2 and 3.
        Assert.Equal([0, 1, 2, 3], new[] { 45f, 135f, -135f, -45f }.Select(RorezedaStage.Quarter));
    }

    /// <summary>
    /// The pick counts through the spots with the right one left out. With right spot 1 the others
    /// are 0, 2 and 3, so pick 1 lands on 2 and pick 2 on 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(0, 0, 1)]
    public void A_wrong_answer_without_a_chosen_spot_stands_on_any_other_spot(int right, int pick, int spot) =>
        Assert.Equal(spot, RorezedaStage.WrongSpot(right, pick));

    [Theory]
    [InlineData(1f, 3f, 1f)]
    [InlineData(0.2f, 3f, 0.5f)]
    [InlineData(5f, 3f, 3f)]
    public void Trap_doors_stay_open_between_half_a_second_and_the_reveal(float door, float reveal, float open) =>
        Assert.Equal(open, RorezedaStage.TrapDoorOpenSeconds(door, reveal));

    /// <summary>
    /// The wheel is delayed so that it stops when the timer does: 6 seconds in total with a 4
    /// second spin means a wait of 2, and a 3 second sound then starts at 3. When the total is
    /// shorter than the spin, the spin is cut to 2 seconds and the delays stay at zero instead of
    /// going negative.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 4f, 0f, 4f, 1f)]
    [InlineData(3f, 6f, 4f, 2f, 4f, 3f)]
    [InlineData(3f, 2f, 4f, 0f, 2f, 0f)]
    public void The_chance_build_up_spins_the_wheel_to_end_with_the_timer(float sound, float total, float wheel, float wait, float spin, float soundAt) =>
        Assert.Equal((wait, spin, soundAt), RorezedaStage.ChanceBuildUp(sound, total, wheel));

    [Fact]
    public void The_question_lights_start_and_end_on_the_right_spot()
    {
        Assert.Equal((1f, 0f), (RorezedaStage.QuestionBuildUpWait(3, 4), RorezedaStage.QuestionBuildUpWait(3, 3)));
        // Six laps over four spots make 24 steps, so progress 1/24 moves the light one spot on,
        // from 2 to 3, and progress 1 brings it back to 2.
        Assert.Equal((2, 2, 3), (RorezedaStage.RunningLight(2, 0, 6), RorezedaStage.RunningLight(2, 1, 6), RorezedaStage.RunningLight(2, 1f / 24, 6)));
    }

    [Fact]
    public void The_prize_screen_names_the_round_the_prize_and_what_the_next_round_tests()
    {
        var ladder = RorezedaConfig.DefaultLadder();
        // Index 8 is shown as round 9, and the closing words describe the round after it: index 9
        // is a chance round, hence luck. After index 1 comes a question round, hence knowledge.
        var (title, text, last) = RorezedaStage.RewardTexts(ladder, 8);
        var grand = RorezedaStage.RewardTexts(ladder, 9);

        Assert.Equal(("ROUND 9 COMPLETE", false), (title, last));
        Assert.Contains("5,000", text, StringComparison.Ordinal);
        Assert.EndsWith("test your luck.", text, StringComparison.Ordinal);
        Assert.Equal(("Grand Prize Winner!", "Your knowledge and luck have won you 10,000!!!", true), grand);
        Assert.EndsWith("knowledge.", RorezedaStage.RewardTexts(ladder, 1).Description, StringComparison.Ordinal);
    }

    /// <summary>
    /// A trap of -1 marks a question round, where the right spot is lit and the other three open.
    /// With a trap set, that spot is both lit and open and the right spot is ignored, so 2 stays
    /// dark and shut in the second case.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, new[] { false, false, true, false }, new[] { true, true, false, true })]
    [InlineData(1, 2, new[] { false, true, false, false }, new[] { false, true, false, false })]
    public void At_the_reveal_wrong_spots_open_in_a_question_round_and_the_trap_in_a_chance_round(int trap, int right, bool[] lit, bool[] open)
    {
        var spots = Enumerable.Range(0, 4).Select(i => RorezedaStage.SpotAtReveal(i, trap, right)).ToList();

        Assert.Equal(lit, spots.Select(s => s.Lit));
        Assert.Equal(open, spots.Select(s => s.Open));
    }
}
