/*
 * Points CrashReports at a temporary folder and reads back the JSON files it writes. The first
 * test goes the whole way: a component throws during the frame, the host logs it and the sink
 * behind the log writes the report. The second feeds the sink directly to reach the limit on
 * reports, and the theory checks the scrubbing of addresses alone. CrashReports keeps its state
 * for the whole process, so it is reset before and after each test, and the shared collection
 * keeps these tests from running beside others in it.
 */
using Newtonsoft.Json.Linq;
using Qel.Duzaviz;
using Qel.Zentrel;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Services;

/// <summary>Crash reports: an exception in the frame loop of a host made as the desktop makes it writes a labelled, owner-only report.</summary>
[Collection(VornCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own. The
    /// folder is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests() => CrashReports.Reset();

    /// <summary>
    /// Resets first, so that the folder is no longer in use for reports when it is deleted. Tests
    /// that write nothing leave no folder; the resulting DirectoryNotFoundException is an
    /// IOException and is passed over.
    /// </summary>
    public void Dispose()
    {
        CrashReports.Reset();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string Folder => Path.Combine(_dir, CrashReports.FolderName);

    private string[] Reports => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "crash-*.json") : [];

    [Fact]
    public void An_exception_in_the_main_loop_writes_a_labelled_report_readable_by_its_owner_only_without_secrets()
    {
        var log = new MemoryLogSink();
        using var host = new GameHost(CrashReports.ForHost(new HostOptions { Log = log, Clock = new ManualClock() }, _dir));
        host.MakeCurrent();
        CrashReportingManager.SetMetaData("STAGING", 42);
        new SceneObject("Thrower").Add<Thrower>();

        // Five frames throw the same exception: the log must hold five entries, the folder a
        // single file.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        // Still logged as before, and reported once however often it repeats.
        Assert.Equal(5, log.Entries.Count(e => e.Kind == LogKind.Exception));
        var report = JObject.Parse(File.ReadAllText(Assert.Single(Reports)));
        Assert.Equal("exception", (string?)report["kind"]);
        Assert.Equal(host.App.Version, (string?)report["app"]);
        Assert.Equal("STAGING", (string?)report["metadata"]!["api-env"]);
        Assert.Equal("42", (string?)report["metadata"]!["userId"]);
        Assert.Equal(typeof(InvalidOperationException).FullName, (string?)report["exception"]!["type"]);
        Assert.Contains("Thrower.Tick", (string?)report["context"], StringComparison.Ordinal);
        Assert.Contains("velmora://open", report.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", report.ToString(), StringComparison.Ordinal);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file must be 0600 and
        // the folder 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Reports[0]));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        }
    }

    [Fact]
    public void Service_refusals_are_no_crash_and_a_run_writes_a_bounded_number_of_reports()
    {
        CrashReports.Install(_dir);
        var sink = CrashReports.Sink(new MemoryLogSink());
        sink.Write(LogKind.Exception, "a refused call", new ApiException("Save House failed. Message: no"));
        sink.Write(LogKind.Error, "just an error", null);
        Assert.Empty(Reports);

        // Each exception has a message of its own, so they do not count as repeats and it is the
        // limit that stops the last five.
        for (var i = 0; i < CrashReports.MaxPerRun + 5; i++)
        {
            sink.Write(LogKind.Exception, "distinct", Thrown(i));
        }

        Assert.Equal(CrashReports.MaxPerRun, Reports.Length);
        // A crash that ends the program is always written, naming the program's version though no host runs here.
        var fatal = CrashReports.Write(new InvalidOperationException("the end"), "The game stopped", fatal: true);
        Assert.NotNull(fatal);
        Assert.Equal(CrashReports.MaxPerRun + 1, Reports.Length);
        Assert.Matches(@"^\d+\.\d+\.\d+$", (string?)JObject.Parse(File.ReadAllText(fatal!))["app"]);
    }

    /// <summary>
    /// The cut runs from the question mark to the next space, so the words after the address
    /// remain.
    /// </summary>
    [Theory]
    [InlineData("open velmora://open?user=a&pass=b now", "open velmora://open now")]
    [InlineData("GET http://127.0.0.1:5/google_sso_identity?done=1#x failed", "GET http://127.0.0.1:5/google_sso_identity failed")]
    [InlineData("no address here", "no address here")]
    public void Addresses_lose_their_query_and_fragment(string text, string scrubbed) => Assert.Equal(scrubbed, CrashReports.Scrub(text));

    private static InvalidOperationException Thrown(int i) => new("failure " + i);

    private sealed class Thrower : Component
    {
        protected override void Tick() => throw new InvalidOperationException("Opening velmora://open?user=kid&pass=hunter2 failed");
    }
}
