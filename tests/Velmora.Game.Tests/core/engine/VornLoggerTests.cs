/*
 * Checks the logger's line format and where its entries end up in the host's log. Each test builds
 * a VornLogger on the host's scheduler, because that supplies the frame number; the base class has
 * installed a capturing logger instead. The last test concerns the dispatcher that the base
 * constructor has already created.
 */
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class VornLoggerTests : VornTestBase
{
    /// <summary>
    /// Seconds are rounded to one decimal, and minutes and hours appear only when reached: 67.26
    /// becomes 1:07.3. The frame keeps its last three digits, so 12345 shows 345 and 1000 shows 0;
    /// no frame shows -1.
    /// </summary>
    [Theory]
    [InlineData(67.26, 12345L, "[T=1:07.3s, F=345] hello")]
    [InlineData(3600.0, 7L, "[T=1:00:00.0s, F=7] hello")]
    [InlineData(7.34, 1000L, "[T=7.3s, F=0] hello")]
    [InlineData(0.0, null, "[T=0.0s, F=-1] hello")]
    public void Lines_carry_the_time_and_frame_prefix(double seconds, long? frame, string expected) =>
        Assert.Equal(expected, VornLogger.FormatMessage("hello", seconds, frame));

    [Fact]
    public void Frame_field_is_the_frame_on_the_main_thread_and_minus_one_on_a_worker()
    {
        Host.StepFrames(5);
        var logger = new VornLogger(GameContext.For(Host).Scheduler);
        Assert.Contains(", F=5] main", logger.FormatMessage("main"));
        string worker = "";
        OnWorker(() => worker = logger.FormatMessage("worker"));
        Assert.StartsWith("[T=", worker);
        Assert.EndsWith("s, F=-1] worker", worker);
    }

    [Fact]
    public void Entries_reach_the_engine_console_by_kind_and_asserts_as_warnings()
    {
        var logger = new VornLogger(GameContext.For(Host).Scheduler);
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");
        logger.Assert("a");
        var ex = new InvalidOperationException("x");
        logger.Exception(ex);
        var entries = Host.Logs.Entries;
        // Entries are compared in call order, which the indices below rely on: the fourth, from
        // Assert, arrives as a warning.
        Assert.Equal(new[] { LogKind.Info, LogKind.Warning, LogKind.Error, LogKind.Warning, LogKind.Exception }, entries.Select(e => e.Kind));
        Assert.EndsWith("] w", entries[1].Message);
        Assert.EndsWith("] a", entries[3].Message);
        Assert.Same(ex, entries[4].Exception);
    }

    [Fact]
    public void A_refused_double_release_leaves_a_warning_in_the_game_log()
    {
        GameContext.Current.Logger = new VornLogger(GameContext.For(Host).Scheduler);
        var pool = new ReleasePool<List<int>>(() => new List<int>());
        var list = pool.Acquire();
        // Release takes its variable by ref, so a second variable keeps the same list at hand for
        // the second release.
        var again = list;
        pool.Release(ref list);
        pool.Release(ref again);
        Assert.Equal(1, pool.IdleCount);
        Assert.Contains(Host.Logs.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("already released", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_core_setup_creates_no_second_dispatcher()
    {
        var first = GameContext.Current.Scheduler.Dispatcher;
        new SceneObject("Setup").Add<VornCoreSetup>();
        new SceneObject("Setup2").Add<VornCoreSetup>();
        Host.Step();
        Assert.Same(first, GameContext.Current.Scheduler.Dispatcher);
        // The base constructor made one dispatcher, so two more setups must still leave a single
        // component.
        Assert.Single(Host.Scenes.FindAll<VornThreadComponent>());
    }
}
