using Velmora.Engine.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The window waits out each frame's step itself. A frame that comes in a little late must not
/// push the whole schedule back, or a scene whose frames take about a step loses frames every
/// second; one that comes in very late (a load) must not be followed by a rush of frames.
/// </summary>
public sealed class FramePacingTests
{
    private const long Step = 1000;

    [Theory]
    // On time or early: the next is due a step after the last.
    [InlineData(5000, 5400, 6000)]
    [InlineData(5000, 6000, 6000)]
    // Late by less than a step: the schedule holds, and the next starts at once.
    [InlineData(5000, 6001, 6000)]
    [InlineData(5000, 6999, 6000)]
    // Late by a step or more: afresh from now.
    [InlineData(5000, 7000, 7000)]
    [InlineData(5000, 60000, 60000)]
    // The first frame, with no schedule yet.
    [InlineData(0, 123456789, 123456789)]
    public void A_frame_keeps_the_schedule_unless_it_is_a_whole_step_late(long cycleStart, long now, long next) =>
        Assert.Equal(next, RaylibPlatform.NextCycleStart(cycleStart, now, Step));

    [Theory]
    // Frames of 96 % and 104 % of a step in turn average under a step: every step gets its frame.
    [InlineData(new[] { 960L, 1040L }, 1000)]
    // Always a little short of a step: one a step, with waits.
    [InlineData(new[] { 990L }, 1000)]
    // Always longer than a step: the rate is what the work allows, not less.
    [InlineData(new[] { 1250L }, 800)]
    // A stall of five steps after nine short frames is not made up by a rush of frames after it:
    // ten frames in fourteen steps.
    [InlineData(new[] { 500L, 500L, 500L, 500L, 500L, 500L, 500L, 500L, 500L, 5000L }, 714)]
    public void Over_a_long_run_the_window_shows_as_many_frames_as_its_work_allows(long[] work, int expected)
    {
        // A thousand steps of the loop: draw (the work), present, then wait until the frame is due.
        var cycleStart = 0L;
        var start = 0L;
        var frames = 0;
        while (start < 1000 * Step)
        {
            var now = start + work[frames % work.Length];
            frames++;
            cycleStart = RaylibPlatform.NextCycleStart(cycleStart, now, Step);
            start = Math.Max(now, cycleStart);
        }
        Assert.InRange(frames, expected - 2, expected + 2);
    }
}
