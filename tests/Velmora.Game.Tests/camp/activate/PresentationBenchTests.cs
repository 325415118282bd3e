/*
 * Covers the bench that plays one family after another over ranges of A and B, and the key that
 * opens it. The first class builds the bench on the fixture's board, while the second makes a host
 * of its own because the development flag is given when the host is constructed. The bench sets
 * the speed of time for the whole host, so a test that counts seconds has to set the slider first.
 */
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Tollard.UI;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Activate;

public sealed class PresentationBenchTests : DisplayFixture
{
    /// <summary>
    /// Both ends of a range are included, so (0, 2) gives 0, 1 and 2. The skip drops 1+0, 2+0 and
    /// 2+1, and a largest sum of 2 drops only 2+1.
    /// </summary>
    [Theory]
    // A from its least to its most, then B one up; with the skip, A never passes B; sums stop at the largest.
    [InlineData(false, 20, "0+0 1+0 2+0 0+1 1+1 2+1")]
    [InlineData(true, 20, "0+0 0+1 1+1")]
    [InlineData(false, 2, "0+0 1+0 2+0 0+1 1+1")]
    public void The_bench_walks_the_ranges_in_order(bool skipAGreaterThanB, int maxAddition, string expected)
    {
        var bench = TollardActivatePresentationTest.Build(Board);
        bench.NumberARange = (0, 2);
        bench.NumberBRange = (0, 1);
        bench.SkipNumberAGreaterThanNumberB = skipAGreaterThanB;
        bench.MaxAddition = maxAddition;
        bench.DebugMultiplication = false;
        var seen = new List<string>();
        bench.StartSequence();
        // The pair set by StartSequence is recorded before the first increment, and the loop ends
        // when no pair is left.
        do seen.Add(bench.NumberA + "+" + bench.NumberB);
        while (bench.IncrementNumbers());

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void The_slider_sets_the_speed_of_time()
    {
        var bench = TollardActivatePresentationTest.Build(Board);
        Assert.Equal((2f, "2.00"), (Host.Time.Scale, bench.TimeScaleText.Text));
        bench.TimeScaleSlider.Value = 0.5f;
        Assert.Equal((0.5f, "0.50"), (Host.Time.Scale, bench.TimeScaleText.Text));
    }

    [Fact]
    public void A_presentation_is_replayed_at_six_seconds_and_after_it_completes_then_the_next_family_follows_on_Next()
    {
        var bench = TollardActivatePresentationTest.Build(Board);
        // The bench starts at double speed. At 1, the seconds stepped by Wait match those of the
        // presentation.
        bench.TimeScaleSlider.Value = 1f;
        bench.NumberARange = (1, 2);
        bench.NumberBRange = (1, 1);
        bench.DebugMultiplication = false;
        bench.StartSequence();
        var first = bench.ActiveDisplay!;
        Wait(6.05);
        // Replayed: the counting of A has begun again.
        Assert.False(first.Equations[0].Alpha > 0);
        // The first completion replays at once (the equations vanish); the second stays complete.
        Until(() => first.Equations[1].Alpha > 0.99f, 60);
        Until(() => first.Equations[1].Alpha == 0, 20);
        Until(() => first.IsAnimationComplete, 60);
        // A further second shows that the second completion does not start another replay.
        Wait(1);
        Assert.True(first.IsAnimationComplete);
        first.Close();
        // Gives the closing time to finish before the next family, 2 + 1, is looked for.
        Wait(0.6);
        Assert.Equal((2, 1), (bench.NumberA, bench.NumberB));
        Assert.NotSame(first, bench.ActiveDisplay);
    }
}

/// <summary>The bench opens over the activate step with F8 only in a development build.</summary>
public sealed class PresentationBenchKeyTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void F8_opens_the_bench_only_in_a_development_build(bool development, bool opens)
    {
        using var host = new TestHost(development: development);
        ThreadUtils.Initialize();
        VornThread.InitVornThread();
        var step = TollardActivateStep.Build(new SceneObject("Camp"), 20);
        host.StepFrames(2);
        host.PressKey(TollardActivateStep.BenchKey);
        host.StepFrames(2);
        Assert.Equal(opens, step.Bench is not null);
    }
}
