namespace Velmora.LocalService.Storage;

/// <summary>
/// One service owns a database file: a lock file next to the file's real location (after every
/// symbolic link is followed, so two names of one file share one lock) is held open without
/// sharing for as long as the service runs. A second service on the same file fails to start
/// with <see cref="DatabaseInUseException"/> (a second game then points at the first one's address).
/// </summary>
public static class StoreLock
{
    // The system's error numbers the runtime reports for a disk that refuses a new file.
    private const int ReadOnlyDisk = 30;
    private const int DiskFull = 28;
    private const int AccessDenied = 13;

    public static IDisposable Acquire(string databasePath)
    {
        var lockPath = RealPath(databasePath) + ".lock";
        OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(lockPath)!);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnlyFiles.FileMode;
            }

            return new FileStream(lockPath, options);
        }
        // The lock held elsewhere means another service; a disk that refuses the lock file (read-only,
        // full, not ours) is the caller's to report as such.
        catch (IOException e) when (e.HResult is not (ReadOnlyDisk or DiskFull or AccessDenied))
        {
            throw new DatabaseInUseException(databasePath, e);
        }
    }

    /// <summary>The full path of the file itself: symbolic links (of the file and of its folders) followed.</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full) && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target)
        {
            full = Path.GetFullPath(target.FullName);
        }

        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
        {
            return full;
        }

        return Path.Combine(RealFolder(folder), Path.GetFileName(full));
    }

    private static string RealFolder(string folder)
    {
        var parent = Path.GetDirectoryName(folder);
        var resolvedParent = string.IsNullOrEmpty(parent) ? folder : Path.Combine(RealFolder(parent), Path.GetFileName(folder));
        if (Directory.Exists(resolvedParent) && Directory.ResolveLinkTarget(resolvedParent, returnFinalTarget: true) is { } target)
        {
            return RealFolder(Path.GetFullPath(target.FullName));
        }

        return resolvedParent;
    }
}
