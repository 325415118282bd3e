namespace Velmora.LocalService.Storage;

/// <summary>Another local service already owns the database file.</summary>
public sealed class DatabaseInUseException : InvalidOperationException
{
    public DatabaseInUseException(string databasePath, Exception inner)
        : base("Another local service already uses this database: " + databasePath, inner)
    {
    }
}
