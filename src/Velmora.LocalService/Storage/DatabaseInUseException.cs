namespace Velmora.LocalService.Storage;

/// <summary>Another local service already owns the database file, or the file cannot be owned by one alone.</summary>
public sealed class DatabaseInUseException : InvalidOperationException
{
    public DatabaseInUseException(string databasePath, Exception inner)
        : base("Another local service already uses this database: " + databasePath, inner)
    {
    }

    public DatabaseInUseException(string databasePath, string why)
        : base("This database cannot be used: " + why + ": " + databasePath)
    {
    }
}
