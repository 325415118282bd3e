namespace Velmora.LocalService.Storage;

/// <summary>
/// One service owns a database file: the file itself is held open with an exclusive advisory lock
/// (on its descriptor, so the lock follows the file and not its name: a symbolic link, another name
/// or a hard link all meet the same lock) for as long as the service runs. A second service on the
/// same file fails to start with <see cref="DatabaseInUseException"/> (a second game then points at
/// the first one's address). A file with more than one name is refused outright: the journal files
/// are named after the path, so two names would give one database two journals.
/// </summary>
public static class StoreLock
{
    // The errors the runtime reports when another process holds the file's lock: the system's
    // sharing violation, or where locks are advisory the lock call's "would block" (EWOULDBLOCK).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

    public static IDisposable Acquire(string databasePath)
    {
        var path = RealPath(databasePath);
        FileStream file;
        try
        {
            // Exclusive sharing is an advisory lock on the open file where the system has them
            // (flock), which SQLite's own byte-range locks do not touch.
            file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.ReadWrite, Share = FileShare.None });
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            throw new DatabaseInUseException(databasePath, e);
        }

        if (Qel.Core.UnixFiles.LinkCount(file.SafeFileHandle) is > 1)
        {
            file.Dispose();
            throw new DatabaseInUseException(databasePath, "it has more than one name (a hard link); give the service a file of its own");
        }

        return file;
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
