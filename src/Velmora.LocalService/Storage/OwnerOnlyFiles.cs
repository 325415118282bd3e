namespace Velmora.LocalService.Storage;

/// <summary>
/// The database holds password hashes and every child's progress, so its folder and files are
/// created readable by their owner only (0700 and 0600) where the system has such modes. SQLite
/// gives its journal files the mode of the database file, so they follow; a file that exists
/// already with wider modes (made by an older version, or by hand) is tightened when it is opened.
/// </summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the file's folders (owner only) and, when it does not exist yet, the empty file (owner only).</summary>
    public static void CreateFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            CreateFolder(folder);
        }

        // An existing file is left to its owner's lock: opening it here would take a shared lock
        // that a running service's exclusive one refuses.
        if (File.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            using var plain = new FileStream(path, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            return;
        }

        using var created = new FileStream(path, new FileStreamOptions
        {
            Mode = System.IO.FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.ReadWrite | FileShare.Delete,
            UnixCreateMode = FileMode,
        });
    }

    /// <summary>
    /// Takes group and other access away from an existing file; true when there was any to take (the
    /// caller says so in its log). Missing files and systems without such modes are left alone.
    /// </summary>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return false;
        }

        var mode = File.GetUnixFileMode(path);
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & others) == 0)
        {
            return false;
        }

        File.SetUnixFileMode(path, mode & ~others);
        return true;
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file, readable by its owner only, whether it existed or not.</summary>
    public static async Task WriteAsync(string path, byte[] bytes, CancellationToken cancellation)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        var stream = new FileStream(path, options);
        await using (stream.ConfigureAwait(false))
        {
            await stream.WriteAsync(bytes, cancellation).ConfigureAwait(false);
        }

        Tighten(path);
    }

    /// <summary>Creates the folder and any missing parents with owner-only access.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // The mode applies only to the folder named, so each missing parent is made in turn.
        var full = Path.GetFullPath(folder);
        if (Directory.Exists(full))
        {
            return;
        }

        if (Path.GetDirectoryName(full) is { Length: > 0 } parent)
        {
            CreateFolder(parent);
        }

        Directory.CreateDirectory(full, FolderMode);
    }
}
