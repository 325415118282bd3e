using System.Diagnostics;

namespace Velmora.TestSupport;

/// <summary>
/// A small file system of a test's own: a read-only one, or a tiny writable one that a test fills
/// up. Both are memory file systems mounted over a fresh folder, so they need root (as the test
/// command runs); where mounting is refused, <see cref="TryMount"/> answers null and the caller
/// says which case it skipped. Unmounted and removed on dispose.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private readonly bool _mounted;

    private ScratchMount(string folder, bool mounted = true)
    {
        Folder = folder;
        _mounted = mounted;
    }

    /// <summary>The mounted folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// A folder nothing can be written in: a read-only file system where root can mount one, else
    /// (as any other user) a folder without write permission.
    /// </summary>
    public static ScratchMount ReadOnly()
    {
        if (TryMount("ro,size=64k") is { } mounted) return mounted;
        if (Environment.IsPrivilegedProcess) throw new InvalidOperationException("Root could not mount a read-only memory file system.");
        var folder = Path.Combine(Path.GetTempPath(), "velmora-readonly-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ScratchMount(folder, mounted: false);
    }

    /// <summary>A writable folder of <paramref name="kilobytes"/> KiB, or null.</summary>
    public static ScratchMount? Tiny(int kilobytes) => TryMount($"size={kilobytes}k");

    /// <summary>Mounts a memory file system with these options over a new folder; null where that is refused.</summary>
    public static ScratchMount? TryMount(string options)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return null;
        var folder = Path.Combine(Path.GetTempPath(), "velmora-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder)) return new ScratchMount(folder);
        Directory.Delete(folder);
        return null;
    }

    /// <summary>Fills the file system to the last byte with one file.</summary>
    public void Fill()
    {
        using var file = new FileStream(Path.Combine(Folder, "filler"), new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0 });
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            // Whatever is left below one block.
            while (true) file.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back the room <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Path.Combine(Folder, "filler"));

    public void Dispose()
    {
        if (_mounted) Run("umount", "-l", Folder);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
