/*
 * Runs the visual test program as a child process showing a page of a local service, ends it in
 * one of three ways, and checks that the browser process it started is gone too. The client's
 * standard output carries the browser's process id back to the test, so nothing is ended before
 * that line arrives. The service and its folder are made in the constructor and removed in
 * Dispose, once for each case.
 */
using System.Diagnostics;
using System.Text;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A client showing a page over the town, as a real process: however it ends (told to stop, its main
/// loop crashing, or killed outright) its browser ends with it, leaving no process behind.
/// </summary>
public sealed class WebViewProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-webview-proc-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServiceHost _service;

    public WebViewProcessTests()
    {
        Directory.CreateDirectory(_dir);
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(_dir, "service.db"), TestMode = true })
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The service stops before the folder goes, because its database file lies inside.
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("terminated")]
    [InlineData("crashed")]
    [InlineData("killed")]
    public async Task The_browser_ends_with_its_client(string ending)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var dll = Path.Combine(AppContext.BaseDirectory, "..", "..", "Velmora.VisualTests", "release", "Velmora.VisualTests.dll");
        Assert.True(File.Exists(dll), "The visual test program is not built beside this build: " + dll);
        var args = new List<string> { "--scene", "web-view", "--url", _service.BaseAddress.TrimEnd('/') + "/google_sso_identity" };
        // This ending is asked for at the start, so the switch below has no case for it.
        if (ending == "crashed") args.Add("--crash");
        var psi = WindowSmokeTests.StartInfo(dll, Path.Combine(_dir, "config-" + ending), null, [.. args]);
        using var client = Process.Start(psi)!;
        var output = new StringBuilder();
        // Continuations run asynchronously so that the test's next steps don't run inside the
        // output callback and hold up reading.
        var browser = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The two output streams call back on their own threads, and StringBuilder is not
            // thread-safe.
            lock (output) output.AppendLine(e.Data);
            // The prefix is 9 characters long, so "Browser: 4312" yields 4312; a later such line
            // changes nothing.
            if (e.Data.StartsWith("Browser: ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(9), out var pid)) browser.TrySetResult(pid);
        };
        client.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        try
        {
            // WhenAny returns the delay on a timeout instead of throwing, so the assertion can
            // show the client's output.
            var shown = await Task.WhenAny(browser.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(shown == browser.Task, "The client never showed its page:\n" + output);
            var pid = await browser.Task;
            switch (ending)
            {
                case "terminated":
                    Signal(client.Id, "TERM");
                    break;
                case "killed":
                    Signal(client.Id, "KILL");
                    break;
            }
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                // After 30 seconds the token cancels the wait, which throws and fails the test.
                await client.WaitForExitAsync(patience.Token);
            }
            if (ending == "crashed") Assert.NotEqual(0, client.ExitCode);
            Assert.True(Velmora.Engine.ProcessEnd.Waited(pid), $"The browser (process {pid}) outlived its {ending} client:\n{output}");
        }
        finally
        {
            // Reached with a live client only when a step above failed; killing the tree takes its
            // child processes along.
            if (!client.HasExited) client.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// TERM can be handled by the client, which may then shut down in order; KILL ends it with no
    /// code of its own run.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }
}
