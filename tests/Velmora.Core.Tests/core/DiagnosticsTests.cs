/*
 * Checks the logging, assertion, profiling and start-up helpers through recording doubles.
 * TestLog.Capture and TestProfiler.Capture return lists that fill as the code under test reports,
 * so they are called before the action being checked. A log line is a level letter, a colon and
 * the text, for example "A:" for an assert. The logger, profiler and initialized flag are static,
 * so tests here work on shared state. QAssert names the library's own assertion class, apart from
 * the test framework's Assert.
 */
using Qel.Core;
using Velmora.Core.Tests.TestSupport;
using QAssert = Qel.Core.Assertions.Assert;

namespace Velmora.Core.Tests.core;

public class DiagnosticsTests
{
    /// <summary>
    /// Supplies two named methods, because the expected assert text prints delegates as type and
    /// method name; renaming anything here changes that text.
    /// </summary>
    private sealed class T
    {
        public static void A() { }
        public static void B() { }
    }

    /// <summary>
    /// Calls are wrapped in lambdas so that they run only after the test has started capturing. A
    /// passing assertion expects no lines, and a null message expects a default text built from the
    /// method name and its arguments.
    /// </summary>
    public static TheoryData<Action, string[]> AssertCases => new()
    {
        { () => QAssert.IsTrue(false, null), ["A:Assert.IsTrue"] },
        { () => QAssert.IsTrue(true, null), [] },
        { () => QAssert.IsFalse(true, null), ["A:Assert.IsFalse"] },
        { () => QAssert.AreEqual(1, 2, null), ["A:Assert.AreEqual(1, 2)"] },
        { () => QAssert.AreEqual<string?>(null, "x", null), ["A:Assert.AreEqual(null, x)"] },
        { () => QAssert.AreEqual(3, 3, "m"), [] },
        { () => QAssert.AreNotEqual(3, 3, "m"), ["A:m"] },
        { () => QAssert.AreNotEqual(3, 3, null), ["A:Assert.AreNotEqual(3, 3)"] },
        { () => QAssert.AreEqual(1, 2, "given"), ["A:given"] },
        { () => QAssert.Unimplemented(null), ["A:Assert.Unimplemented"] },
        { () => QAssert.AssertDelegateEmpty(null, "m"), [] },
        { () => QAssert.AssertDelegateEmpty((Action)T.A + T.B, null), ["A:Assert.AreEqual({T.A, T.B}, null)"] },
        { () => QAssert.AssertDelegateEmpty((Action)T.A, "m"), ["A:m"] },
    };

    [Theory]
    [MemberData(nameof(AssertCases))]
    public void Assert_only_logs_the_expected_text(Action call, string[] expected)
    {
        var lines = TestLog.Capture();
        call();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Log_forwards_every_level_unchanged_and_ignores_a_null_logger()
    {
        var lines = TestLog.Capture();
        // A null logger must leave the capturing one in place, or the five lines below would be
        // lost.
        Log.Initialize(null);
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Assert("a");
        Log.Exception(new InvalidOperationException("x"));
        Assert.Equal(["I:i", "W:w", "E:e", "A:a", "X:x"], lines);
    }

    [Fact]
    public void Profile_scope_disposed_twice_ends_one_sample_and_default_scope_ends_none()
    {
        var events = TestProfiler.Capture();
        var scope = new ProfileScope("s");
        scope.Dispose();
        scope.Dispose();
        // A default scope never began a sample, so disposing it must not add a second "end".
        default(ProfileScope).Dispose();
        Assert.Equal(["begin:s", "end"], events);
    }

    [Fact]
    public void Core_set_up_runs_once_keeps_first_logger_and_marks_only_its_thread()
    {
        TestLog.Capture();
        CoreUtils.Initialize(TestLog.Instance, TestProfiler.Instance);
        // This second call must change nothing: the assertions below still find the instances from
        // the test doubles.
        CoreUtils.Initialize(new DefaultLogger(), new DefaultProfiler());

        Assert.True(CoreUtils.IsInitialized);
        Assert.Same(TestLog.Instance, Log.GlobalLogger);
        Assert.Same(TestProfiler.Instance, ProfileUtils.GlobalProfiler);
        Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.DefaultThreadCurrentCulture);
        Assert.True(TimeUtils.TimeSinceStart >= 0);

        // Starts as null so that a worker that never assigned it fails the check too. Join makes
        // sure the value is written before it is read.
        bool? onWorker = null;
        var worker = new Thread(() => onWorker = ThreadUtils.IsMainThread);
        worker.Start();
        worker.Join();
        Assert.False(onWorker);
    }
}
