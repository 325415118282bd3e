namespace Velmora.LocalService.Storage;

/// <summary>
/// One service owns a database file: a lock file next to it is held open without sharing for as
/// long as the service runs. A second service on the same file fails to start with a clear error
/// (a second game then points at the first one's address instead).
/// </summary>
public static class StoreLock
{
    public static IDisposable Acquire(string databasePath)
    {
        var lockPath = Path.GetFullPath(databasePath) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException("Another local service already uses this database: " + databasePath, e);
        }
    }
}
