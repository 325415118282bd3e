using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The ./play script builds only when something changed since its last build. A stand-in for the
/// build tool records what it was asked, so the test neither builds nor starts the game.
/// </summary>
public sealed class PlayScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-play-" + Guid.NewGuid().ToString("N"));

    public PlayScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "bin"));
        Directory.CreateDirectory(Path.Combine(_dir, "artifacts", "bin", "Velmora.Desktop", "release"));
        File.WriteAllText(Path.Combine(_dir, "artifacts", "bin", "Velmora.Desktop", "release", "Velmora.dll"), "");
        var fake = Path.Combine(_dir, "bin", "dotnet");
        File.WriteAllText(fake, "#!/bin/sh\necho \"$1\" >> \"" + Calls + "\"\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string Calls => Path.Combine(_dir, "calls.txt");

    private string Stamp => Path.Combine(_dir, "artifacts", "play-build.stamp");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_second_play_without_changes_skips_the_build_and_a_change_builds_again()
    {
        Assert.Equal(["build", "app"], Play());
        Assert.True(File.Exists(Stamp));
        Assert.Equal(["app"], Play());
        // A source newer than the last build: built again.
        File.SetLastWriteTimeUtc(Stamp, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(["build", "app"], Play());
    }

    // Runs ./play once and returns what the build tool was asked: "build", or "app" for starting the game.
    private List<string> Play()
    {
        File.Delete(Calls);
        var psi = new ProcessStartInfo("bash", [Path.Combine(RepoRoot(), "play"), "--help"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["PATH"] = Path.Combine(_dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["VELMORA_ARTIFACTS"] = Path.Combine(_dir, "artifacts");
        psi.Environment["VELMORA_BROWSER"] = "none";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "./play did not end");
        Assert.True(p.ExitCode == 0, "./play ended with " + p.ExitCode + ":\n" + output);
        return File.ReadAllLines(Calls).Select(l => l == "build" ? "build" : "app").ToList();
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "play")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        throw new InvalidOperationException("The repository's root was not found above " + AppContext.BaseDirectory);
    }
}
