/*
 * Checks the desktop log by what comes out of it: lines are captured in string writers given as
 * its console and status output, or read back from files in a temporary directory. Each test that
 * builds a DesktopLog feeds it through Write or Status and leaves the using block before looking
 * at the results. xUnit makes a new instance for each case, so each gets a directory name of its
 * own.
 */
using Velmora.Engine.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>The program's log: what reaches the console, what the file keeps, and how big the files may grow.</summary>
public sealed class DesktopLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tag and timeline tests hand this directory to no log, and Directory.Delete throws
        // when the path is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("<color=#EF3400>Analytics Skipped</color> session_end, ", "Analytics Skipped session_end, ")]
    [InlineData("<b>Bold</b> and <size=20>big</size>", "Bold and big")]
    [InlineData("3 < 4 and <tag> stays", "3 < 4 and <tag> stays")]
    public void Rich_text_tags_are_taken_out_and_other_angle_brackets_stay(string logged, string shown) =>
        Assert.Equal(shown, DesktopLog.StripRichText(logged));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_errors_and_status_lines_and_verbose_shows_everything(bool verbose)
    {
        var console = new StringWriter();
        var status = new StringWriter();
        using (var log = new DesktopLog(_dir, verbose, console, status))
        {
            log.Write(LogKind.Info, "<color=#34EF00>Analytics Event</color> scene_load", null);
            log.Write(LogKind.Warning, "A slow reply", null);
            log.Write(LogKind.Error, "A failure", null);
            log.Status("Ready: LoginScene");
        }

        var shown = console.ToString();
        Assert.Contains("[Warning] A slow reply", shown, StringComparison.Ordinal);
        Assert.Contains("[Error] A failure", shown, StringComparison.Ordinal);
        // The info line is expected on the console only when verbose is true, while the file read
        // below must hold it in both cases.
        Assert.Equal(verbose, shown.Contains("[Info] Analytics Event scene_load", StringComparison.Ordinal));
        Assert.Equal("Ready: LoginScene" + Environment.NewLine, status.ToString());
        var file = File.ReadAllText(Path.Combine(_dir, DesktopLog.FileName));
        foreach (var part in new[] { "[Info] Analytics Event scene_load", "[Warning] A slow reply", "[Error] A failure", "[Status] Ready: LoginScene" })
            Assert.Contains(part, file, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_timeline_every_line_also_goes_to_the_status_console_timed_from_the_start_and_the_status_lines_stay_as_they_are()
    {
        Assert.Null(DesktopLog.TimelineClock(null));
        Assert.Null(DesktopLog.TimelineClock("0"));
        Assert.True(DesktopLog.TimelineClock("1")!() > 0, "the process started before this test");
        var status = new StringWriter();
        var clock = 0.0;
        // Each reading adds 12.4, so the two lines read 12.4 and 24.8 and print as 12 and 25: the
        // clock is read once a line and rounded, not cut off.
        using (var log = new DesktopLog(null, verbose: false, TextWriter.Null, status, sinceStart: () => clock += 12.4))
        {
            log.Write(LogKind.Info, "<b>The window is open</b>", null);
            log.Status("Ready: LoginScene");
        }

        Assert.Equal(["Timeline: 12 ms [Info] The window is open", "Ready: LoginScene", "Timeline: 25 ms [Status] Ready: LoginScene"],
            status.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_log_files_are_bounded_in_size_and_number_and_the_newest_lines_are_in_the_first()
    {
        using (var log = new DesktopLog(_dir, false, TextWriter.Null, TextWriter.Null, maxBytes: 4096, keptFiles: 3))
        {
            // Each message is 46 to 48 characters, over 46,000 in all against the 12,288 bytes
            // that three files of 4096 can hold, so old lines have to be dropped.
            for (var i = 0; i < 1000; i++) log.Write(LogKind.Info, "line " + i + new string('x', 40), null);
        }

        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // In ordinal order the digit 1 sorts before the letter l, which puts velmora.log last
        // although it holds the newest lines.
        Assert.Equal(["velmora.1.log", "velmora.2.log", "velmora.log"], files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.True(new FileInfo(f).Length <= 4096, f + " is " + new FileInfo(f).Length + " bytes"));
        Assert.Contains("line 999x", File.ReadAllText(Path.Combine(_dir, "velmora.log")), StringComparison.Ordinal);
    }
}
