using System.Diagnostics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.WebView;

/// <summary>
/// How the browser runs with its sandbox on. Chromium will not start its sandbox as root, and a
/// browser without it leaves the pages it shows one bug away from the whole machine. So when the
/// game runs as root the browser runs as an unprivileged user of its own ("velmora-web", made once
/// as a system account when missing): a small launcher drops to that user and runs the browser with
/// a profile folder that user owns. Where that cannot work (no account can be made, no setpriv) the
/// browser runs as root without its sandbox, as before, with one warning; the allow-list is then the
/// guard. Not as root, the browser runs as it is, sandbox on.
/// </summary>
internal sealed class BrowserSandbox : IDisposable
{
    public const string UserName = "velmora-web";

    private const string SetPriv = "/usr/bin/setpriv";
    private const string FolderPrefix = "velmora-browser-";
    private const string OwnerFile = "game.pid";
    private static readonly object _accountGate = new();
    private readonly string? _folder;
    private int _launches;

    private BrowserSandbox(string executable, string? folder, string? launcher, (uint Uid, uint Gid)? user, string? unavailable)
    {
        Browser = executable;
        _folder = folder;
        Launcher = launcher;
        User = user;
        Unavailable = unavailable;
    }

    /// <summary>The browser executable itself.</summary>
    public string Browser { get; }

    /// <summary>The launcher that runs the browser as <see cref="User"/>; null when the browser runs directly.</summary>
    public string? Launcher { get; }

    /// <summary>The user the browser runs as when it is not this process's own.</summary>
    public (uint Uid, uint Gid)? User { get; }

    /// <summary>Why the sandbox is off (running as root without a user of its own); null when it is on.</summary>
    public string? Unavailable { get; }

    /// <summary>The executable to start: the launcher, or the browser itself.</summary>
    public string Executable => Launcher ?? Browser;

    /// <summary>Whether the browser must be told to start without its sandbox.</summary>
    public bool NoSandbox => Unavailable is not null;

    /// <summary>How the browser starts for this process: as itself, or (as root) as its own user.</summary>
    public static BrowserSandbox For(string executable)
    {
        if (!Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return new(executable, null, null, null, null);
        string? folder = null;
        try
        {
            if (!File.Exists(SetPriv)) return Off(executable, "setpriv is missing");
            if (FindOrMakeUser() is not { } user) return Off(executable, $"there is no user \"{UserName}\" and none could be made");
            // Root's folder (others may pass through to the profile, not list or write it) holds the
            // launcher, which only root may run; each launch gets a profile folder the user owns.
            RemoveLeftOvers();
            folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
            File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            var launcher = Path.Combine(folder, "launch");
            File.WriteAllText(launcher,
                "#!/bin/sh\n" +
                "# Runs the game's web browser as its own unprivileged user, so its sandbox can work.\n" +
                "export HOME=\"$VELMORA_BROWSER_HOME\" XDG_CONFIG_HOME=\"$VELMORA_BROWSER_HOME/.config\" XDG_CACHE_HOME=\"$VELMORA_BROWSER_HOME/.cache\"\n" +
                $"exec {SetPriv} --reuid={user.Uid} --regid={user.Gid} --clear-groups -- '{executable.Replace("'", "'\\''", StringComparison.Ordinal)}' \"$@\"\n");
            File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return new(executable, folder, launcher, user, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (folder is not null) TryDelete(folder);
            return Off(executable, e.Message);
        }
    }

    private static BrowserSandbox Off(string executable, string why)
    {
        var reason = $"The web browser runs without its sandbox ({why}); only the game's own pages are allowed.";
        EngineLog.Warning(reason);
        return new(executable, null, null, null, reason);
    }

    /// <summary>A fresh profile folder owned by the browser's user, for one launch; null when the browser runs as this process.</summary>
    public string? NewProfile()
    {
        if (OperatingSystem.IsWindows() || _folder is null || User is not { } user) return null;
        var profile = Path.Combine(_folder, "profile-" + Interlocked.Increment(ref _launches).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(profile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Run("chown", $"{user.Uid}:{user.Gid}", profile) is not { Code: 0 }) throw new IOException($"The browser's profile folder could not be given to {UserName}.");
        return profile;
    }

    public void Dispose()
    {
        if (_folder is not null) TryDelete(_folder);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The browser's folder could not be removed: " + e.Message);
        }
    }

    // A game that was killed leaves its folder behind; one whose game no longer runs is removed.
    private static void RemoveLeftOvers()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || Running(pid)) continue;
            TryDelete(folder);
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static (uint Uid, uint Gid)? FindOrMakeUser()
    {
        lock (_accountGate)
        {
            if (Find() is { } found) return found;
            EngineLog.Info($"Making the system user \"{UserName}\" that the web browser runs as.");
            Run("/usr/sbin/useradd", "--system", "--user-group", "--no-create-home", "--home-dir", "/nonexistent", "--shell", "/usr/sbin/nologin", UserName);
            return Find();
        }
    }

    private static (uint Uid, uint Gid)? Find()
    {
        // getent passwd: name:x:uid:gid:...
        if (Run("getent", "passwd", UserName) is not { Code: 0 } result) return null;
        var fields = result.Output.Trim().Split(':');
        return fields.Length > 3 && uint.TryParse(fields[2], out var uid) && uint.TryParse(fields[3], out var gid) && uid != 0 ? (uid, gid) : null;
    }

    private static (int Code, string Output)? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                return null;
            }
            return (process.ExitCode, output.GetAwaiter().GetResult());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
