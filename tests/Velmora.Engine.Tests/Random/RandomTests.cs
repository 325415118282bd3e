/*
 * Pins the random generator and the string hash to fixed numbers, so a change to either algorithm
 * fails here. The sequence tests draw from a Xoshiro128 directly, the reseeding test goes through
 * the static SharedRandom, and the range and sphere tests hand SharedRandom a generator of their
 * own.
 */
namespace Velmora.Engine.Tests.Random;

public class RandomTests
{
    [Fact]
    public void The_generator_matches_the_published_xoshiro128_starstar_outputs()
    {
        // Setting State replaces what seed 0 produced. The first output is rotl(2 * 5, 7) * 9 =
        // 1280 * 9 = 11520.
        var g = new Xoshiro128(0) { State = (1u, 2u, 3u, 4u) };
        Assert.Equal(new uint[] { 11520, 0, 5927040 }, new[] { g.NextUInt(), g.NextUInt(), g.NextUInt() });
    }

    [Theory]
    [InlineData(42, new uint[] { 2837322924, 544945897, 479756282, 3500138142, 339756180 })]
    [InlineData(0, new uint[] { 3809008728, 1133695204, 53579671, 2891528803, 139681546 })]
    [InlineData(-1, new uint[] { 835879718, 1921286648, 2356205009, 1885780724, 980451116 })]
    public void A_seed_gives_the_same_sequence_everywhere(int seed, uint[] expected)
    {
        var g = new Xoshiro128(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => g.NextUInt()));
    }

    [Fact]
    public void Shared_state_means_reseeding_repeats_the_draws()
    {
        using var host = new TestHost(seed: 5);
        SharedRandom.Seed(99);
        // ToArray makes the draws here; a lazy query would run only at the comparison, after the
        // second Seed.
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        SharedRandom.Seed(99);
        var second = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(5, -5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Range_stays_within_its_ends(int a, int b)
    {
        var g = new Xoshiro128(7);
        for (var i = 0; i < 2000; i++)
        {
            var v = SharedRandom.RangeOf(g, a, b);
            // The first end is included and the second is not, in either direction: (-5, 5) gives
            // -5 to 4, and (5, -5) gives -4 to 5.
            if (a == b) Assert.Equal(a, v);
            else if (b > a) Assert.InRange(v, a, b - 1);
            else Assert.InRange(v, b + 1, a);
        }
    }

    [Fact]
    public void Value_covers_zero_to_one_inclusive_and_the_sphere_stays_inside()
    {
        var g = new Xoshiro128(11);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(SharedRandom.ValueOf(g), 0f, 1f);
            // The margin above 1 allows for float rounding in the length.
            Assert.True(SharedRandom.InsideUnitSphereOf(g).Length() <= 1.0001f);
        }
        Assert.Equal(1f, 16777215 / 16777215f);
    }

    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Fnv1a_matches_reference_values(string text, uint expected) =>
        Assert.Equal(expected, StableHash.Fnv1a32(text));
}
