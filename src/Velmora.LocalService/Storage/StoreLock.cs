namespace Velmora.LocalService.Storage;

/// <summary>
/// One service owns a database file: a lock file next to the file's real location (after every
/// symbolic link is followed, so two names of one file share one lock) is held open without
/// sharing for as long as the service runs. A second service on the same file fails to start
/// with <see cref="DatabaseInUseException"/> (a second game then points at the first one's address).
/// </summary>
public static class StoreLock
{
    // The error the runtime reports when another process holds the file's lock.
    private const int SharingViolation = unchecked((int)0x80070020);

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
        // Only the lock held elsewhere means another service: a disk that refuses the file is the caller's to report.
        catch (IOException e) when (e.HResult == SharingViolation)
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
