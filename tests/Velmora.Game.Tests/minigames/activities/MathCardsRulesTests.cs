/*
 * Pins the dealing and scoring rules of the maths cards without a scene or a running game. A text
 * is hashed to a seed, the seed drives SubtractiveRandom, and MathCardsRules.Generate deals the
 * hand from that generator while a second, shared draw steers how the target is built. Keeping the
 * two sources apart lets a seed deal the same hand whatever the shared draws are. The expected
 * hands, targets and draw counts are fixed numbers, so a change in the order or number of draws
 * shows up here.
 */
using Qel.Activities.MathCards;
using Qel.Core;
using Qel.Overworld;

namespace Velmora.Game.Tests.Minigames.Activities;

/// <summary>The maths cards rules: the assignment's seed, the generator, the puzzle drawn, the right cards allowed and the pay.</summary>
public sealed class MathCardsRulesTests
{
    private static Fraction F(int n, int d = 1) => new(n, d);

    /// <summary>
    /// The numbers are written out because .NET's own string hash codes differ from one process to
    /// the next, which would give an assignment a new hand at each start. The empty text has a seed
    /// too.
    /// </summary>
    [Theory]
    [InlineData("42", -1063954652)]
    [InlineData("7", 372029323)]
    [InlineData("12345", -395251551)]
    [InlineData("9223372036854775807", 996971618)]
    [InlineData("", 371857150)]
    public void The_seed_of_a_text_is_the_same_fixed_number_everywhere(string text, int seed) =>
        Assert.Equal(seed, MathCardsRules.SeedHash(text));

    [Fact]
    public void An_assignment_seeds_by_its_digits_and_no_assignment_gives_no_seed()
    {
        Assert.Equal(MathCardsRules.SeedHash("42"), MathCardsRules.AssignmentSeed(42));
        // Null keeps "no assignment" apart from 0, which is a usable seed.
        Assert.Null(MathCardsRules.AssignmentSeed(-1));
    }

    /// <summary>
    /// int.MinValue is among the seeds because it has no positive counterpart in an int, so its
    /// absolute value would overflow without a special case.
    /// </summary>
    [Theory]
    [InlineData(-1063954652)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-17)]
    public void The_generator_draws_what_the_runtimes_seeded_subtractive_generator_draws(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var theirs = new Random(seed);
        for (var i = 0; i < 300; i++)
        {
            // The three kinds of draw are mixed so that both generators must also use up the same
            // number of samples per call. At i = 7 the bound is 7 % 7 + 1 = 1: the result can only
            // be 0, yet the call must still move the sequence on.
            switch (i % 3)
            {
                case 0:
                    Assert.Equal(theirs.Next(1, 9), ours.Next(1, 9));
                    break;
                case 1:
                    Assert.Equal(theirs.Next(i % 7 + 1), ours.Next(i % 7 + 1));
                    break;
                default:
                    Assert.Equal(theirs.NextDouble(), ours.Sample());
                    break;
            }
        }
    }

    [Fact]
    public void The_generator_keeps_to_its_bounds_and_refuses_them_the_wrong_way_round()
    {
        var rng = new SubtractiveRandom(5);
        // Equal bounds give the bound itself, although the upper bound is otherwise left out.
        Assert.Equal(4, rng.Next(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(5, 4));
        // The fixed sequence of the seed "42" (worked out by hand from the method).
        var fixedSeed = new SubtractiveRandom(MathCardsRules.SeedHash("42"));
        Assert.Equal([8, 98, 92, 49, 34, 35], Enumerable.Range(0, 6).Select(_ => fixedSeed.Next(100)));
    }

    // The shared random as a list of draws, each use counted.
    private sealed class Draws(params double[] values)
    {
        public int Used { get; private set; }

        /// <summary>
        /// Past the end of the list the last value repeats, so a single value serves an endless run
        /// of draws. The list needs at least one value: an empty one would be read at index -1.
        /// </summary>
        public double Next() => values[Math.Min(Used++, values.Length - 1)];
    }

    [Theory]
    // Seed "42" deals 1, 8, 8, 4: with every try taken, each card is added (8 ÷, × fail on 1 and on 9 × 8 > 49).
    [InlineData(0.0, 21, 9)]
    // With no try taken but subtraction: 1 − 8 fails so 9, 9 − 8 = 1, 1 − 4 fails so 5 (plain addition).
    [InlineData(1.0, 5, 12)]
    public void A_seeded_puzzle_deals_the_same_hand_and_builds_its_target_from_the_shared_draws(double draw, int target, int draws)
    {
        var shared = new Draws(draw);
        var puzzle = MathCardsRules.Generate(new MathCardsConfig(), new SubtractiveRandom(MathCardsRules.SeedHash("42")), shared.Next);
        // The hand's order is not the order in which the target is built. Taking 1, 8, 4, 8 in
        // turn with the second row's draws would give 9, then 5, then 13, because 5 − 8 fails, and
        // not the 5 expected.
        Assert.Equal([F(1), F(8), F(4), F(8)], puzzle.Hand);
        Assert.Equal([Operation.Add, Operation.Subtract, Operation.Multiply, Operation.Divide], puzzle.Operations);
        Assert.Equal(F(target), puzzle.Target);
        // Three steps join four cards, so 9 draws come to three a step and 12 to four.
        Assert.Equal(draws, shared.Used);
    }

    [Fact]
    public void Dividing_and_multiplying_are_tried_first_and_a_failed_try_falls_through()
    {
        // Four sixes: 6 ÷ 6 = 1 fails, 6 × 6 = 36; 36 ÷ 6 = 6; 6 ÷ 6 fails, 6 × 6 = 36.
        var config = new MathCardsConfig { minCardValue = 6, maxCardValue = 6 };
        var shared = new Draws(0.0);
        var puzzle = MathCardsRules.Generate(config, new SubtractiveRandom(3), shared.Next);
        Assert.All(puzzle.Hand, c => Assert.Equal(F(6), c));
        Assert.Equal(F(36), puzzle.Target);
        // 5 is 2 + 1 + 2: the first step fails to divide and multiplies, the second divides on its
        // first draw, and the third goes like the first.
        Assert.Equal(5, shared.Used);
    }

    [Fact]
    public void A_grade_without_multiplying_or_dividing_has_neither_operator_and_draws_for_neither()
    {
        var config = new MathCardsConfig { allowMultiply = false, allowDivide = false, numStartingCards = 3 };
        var shared = new Draws(0.0);
        var puzzle = MathCardsRules.Generate(config, new SubtractiveRandom(9), shared.Next);
        Assert.Equal([Operation.Add, Operation.Subtract], puzzle.Operations);
        // Two steps join three cards at one draw each, so an operator that is switched off uses up
        // no draw. A draw of 0 picks addition both times, which makes the target the plain sum of
        // the hand.
        Assert.Equal(2, shared.Used);
        Assert.Equal(F(puzzle.Hand.Sum(c => c.Numerator)), puzzle.Target);
    }

    [Fact]
    public void The_same_assignment_deals_the_same_hands_in_the_same_order_from_its_start()
    {
        List<IReadOnlyList<Fraction>> Hands()
        {
            // One generator runs through the three hands, so the second hand depends on how many
            // draws the first one used.
            var rng = new SubtractiveRandom(MathCardsRules.SeedHash("42"));
            return [.. Enumerable.Range(0, 3).Select(_ => MathCardsRules.Generate(new MathCardsConfig(), rng, () => 0.3).Hand)];
        }

        static string Text(List<IReadOnlyList<Fraction>> hands) => string.Join(" | ", hands.Select(h => string.Join(",", h)));
        var first = Hands();
        Assert.Equal(Text(first), Text(Hands()));
        Assert.Equal([F(7), F(6), F(1), F(8)], first[1]);
    }

    [Fact]
    public void One_card_or_none_deals_a_single_card_that_is_its_own_target_and_bad_bounds_refuse_the_puzzle()
    {
        foreach (var n in new[] { 0, 1 })
        {
            var puzzle = MathCardsRules.Generate(new MathCardsConfig { numStartingCards = n }, new SubtractiveRandom(1), () => 0);
            Assert.Equal(puzzle.Target, Assert.Single(puzzle.Hand));
        }

        // The reversed bounds reach the caller as the same exception type that
        // SubtractiveRandom.Next throws for them.
        Assert.Throws<ArgumentOutOfRangeException>(() => MathCardsRules.Generate(new MathCardsConfig { minCardValue = 9, maxCardValue = 3 }, new SubtractiveRandom(1), () => 0));
    }

    /// <summary>
    /// 3 ÷ 4 needs fractions and 3 − 5 needs negatives, while 5 − 5 = 0 does not count as negative.
    /// Two refusals hold even with both allowed: dividing by 0 and an operator outside the enum.
    /// With fractions off, 0 ÷ 4 is refused as well.
    /// </summary>
    [Theory]
    // lhs, op, rhs, fractions, negatives, playable
    [InlineData(3, Operation.Divide, 4, false, true, false)]
    [InlineData(3, Operation.Divide, 4, true, true, true)]
    [InlineData(8, Operation.Divide, 4, false, true, true)]
    [InlineData(3, Operation.Subtract, 5, true, false, false)]
    [InlineData(3, Operation.Subtract, 5, true, true, true)]
    [InlineData(5, Operation.Subtract, 5, false, false, true)]
    [InlineData(3, Operation.Divide, 0, true, true, false)]
    [InlineData(0, Operation.Divide, 4, false, true, false)]
    [InlineData(6, Operation.Multiply, 7, false, false, true)]
    [InlineData(6, (Operation)9, 7, true, true, false)]
    public void A_right_card_is_playable_only_when_its_result_is_allowed_and_divides_by_no_zero(int lhs, Operation op, int rhs, bool fractions, bool negatives, bool playable)
    {
        var config = new MathCardsConfig { allowFractions = fractions, allowNegatives = negatives };
        Assert.Equal(playable, MathCardsRules.ValidateRhs(config, op, F(lhs), F(rhs)));
    }

    [Fact]
    public void Results_are_reduced_with_the_sign_on_top_and_five_take_five_is_a_zero_no_card_divides_by()
    {
        Assert.Equal(F(3, 4), MathCardsRules.ApplyOperation(Operation.Divide, F(3), F(4)));
        Assert.Equal(F(-1, 2), MathCardsRules.ApplyOperation(Operation.Divide, F(3), F(-6)));
        Assert.Equal(F(2), MathCardsRules.ApplyOperation(Operation.Add, F(3, 2), F(1, 2)));
        var zero = MathCardsRules.ApplyOperation(Operation.Subtract, F(5), F(5));
        Assert.Equal(F(0), zero);
        Assert.False(MathCardsRules.ValidateRhs(new MathCardsConfig(), Operation.Divide, F(7), zero));
        // An operator outside the enum gives 0/0 and does not throw.
        Assert.Equal(F(0, 0), MathCardsRules.ApplyOperation((Operation)7, F(1), F(2)));
    }

    /// <summary>
    /// The numbers come in pairs of a time limit and its coins. At 12 s the limits 10 and 0 are
    /// missed and 20 is met, so 200 is paid; at 5 s both 10 and 20 are met and the better 300 wins.
    /// A limit includes its own second, so 20 s still meets 20. At 21 s no limit is met and the
    /// floor of 100 applies.
    /// </summary>
    public static TheoryData<int, int[], int> Tiers => new()
    {
        { 12, [10, 300, 20, 200, 0, 150], 200 },
        { 12, [], 100 },
        { 5, [10, 300, 20, 200, 0, 150], 300 },
        { 20, [20, 200, 10, 300], 200 },
        { 21, [20, 50, 10, 30], 100 },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void A_solved_puzzle_pays_the_best_tier_its_time_meets_and_never_under_100(int seconds, int[] tiers, int coins)
    {
        var list = tiers.Chunk(2).Select(t => new TimeRewardTier(t[0], t[1])).ToList();
        Assert.Equal(coins, MathCardsRules.Reward(list, seconds));
    }

    /// <summary>
    /// 14.2 − 3.0 = 11.2 becomes 12, an exact 12 stays 12, and an end before the start gives 0 and
    /// not -1.
    /// </summary>
    [Fact]
    public void The_completion_time_is_rounded_up_to_whole_seconds() =>
        Assert.Equal([12, 12, 0], new[] { MathCardsRules.CompletionSeconds(3.0, 14.2), MathCardsRules.CompletionSeconds(3.0, 15.0), MathCardsRules.CompletionSeconds(3, 2) });

    /// <summary>
    /// The reader is stricter than Generate: a hand of 0 or 1 cards could be dealt, but settings
    /// that ask for one are refused. A reward tier without its coins and a stat id of 0 are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("""{"configs":[{"numStartingCards":1}]}""", "deals 1 cards")]
    [InlineData("""{"configs":[{"numStartingCards":0}]}""", "deals 0 cards")]
    [InlineData("""{"configs":[{"minCardValue":9,"maxCardValue":2}]}""", "smallest card above")]
    [InlineData("""{"configs":[{"gradeLevelMin":4,"gradeLevelMax":2}]}""", "wrong way round")]
    [InlineData("""{"configs":[],"rewardTiers":[{"timeInSeconds":10}]}""", "reward tier")]
    [InlineData("""{"nothing":1}""", "no configs")]
    [InlineData("""{"configs":[""", "not JSON")]
    [InlineData("""{"configs":[{}],"stats":{"completionTime":0}}""", "stats.completionTime")]
    [InlineData("""{"configs":[{}],"stats":{"handsCompleted":"many"}}""", "stats.handsCompleted")]
    public void Settings_that_could_not_give_a_finishable_puzzle_are_refused_whole(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => MathCardsConfigData.Parse(json)).Message, StringComparison.Ordinal);

    [Fact]
    public void The_shipped_settings_read_and_a_grade_takes_its_first_covering_entry_or_the_defaults()
    {
        var data = MathCardsConfigData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", MathCardsConfigData.Address)));
        Assert.False(data.ForGrade(1).allowMultiply);
        Assert.True(data.ForGrade(4).allowDivide);
        // Grade 40 lies outside the shipped entries, so it shows the defaults: four cards from 1
        // to 9 with fractions allowed.
        var none = data.ForGrade(40);
        Assert.Equal((4, 1, 9, true), (none.numStartingCards, none.minCardValue, none.maxCardValue, none.allowFractions));
        Assert.NotEmpty(data.rewardTiers);
        Assert.Equal((611u, 612u), ((uint)data.completionTimeStat, (uint)data.handsCompletedStat));
    }
}
