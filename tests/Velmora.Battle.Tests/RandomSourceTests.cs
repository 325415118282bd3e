/*
 * Pins down the battle's random source: the exact raw numbers for a seed, the bounds of its draws,
 * and its resumption from a copied state.
 */
using Qel.Duzaviz.Simulation;

namespace Velmora.Battle.Tests;

public class RandomSourceTests
{
    [Fact]
    public void The_generator_is_SplitMix64_seeded_with_the_sign_extended_seed()
    {
        // The published SplitMix64 sequence for state 0; a change of algorithm breaks every stored log.
        var zero = new BattleRandom(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, zero.NextRaw());
        Assert.Equal(0x6E789E6AA1B965F4UL, zero.NextRaw());
        Assert.Equal(0x06C45D188009454FUL, zero.NextRaw());

        // A negative seed is sign-extended: -1 starts from all ones.
        Assert.Equal(ulong.MaxValue, new BattleRandom(-1).State);
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_cover_them()
    {
        var random = new BattleRandom(12345);
        var seen = new int[3];
        for (int i = 0; i < 3000; i++)
        {
            double d = random.NextDouble();
            Assert.InRange(d, 0.0, 0.9999999999999999);
            seen[random.Next(0, 3)]++;
        }
        // The seed is fixed, so the counts are the same in each run; 3000 draws over three values
        // expect 1000 each, give or take 150.
        Assert.All(seen, count => Assert.InRange(count, 850, 1150));
        // The upper bound is exclusive, so -5 is the sole value in this range; equal bounds leave
        // none and throw.
        Assert.Equal(-5, new BattleRandom(1).Next(-5, -4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BattleRandom(1).Next(2, 2));
    }

    [Fact]
    public void A_restored_state_draws_on_where_it_stopped()
    {
        var a = new BattleRandom(99);
        a.NextDouble();
        // The state alone is carried over: the seed 0 has no influence once it is overwritten.
        var b = new BattleRandom(0) { State = a.State };
        Assert.Equal(a.NextDouble(), b.NextDouble());
        Assert.Equal(a.Next(0, 1000), b.Next(0, 1000));
    }
}
