using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velmora.LocalService.Storage;

/// <summary>
/// The store in one SQLite file, owned by one service process. Its connections are pooled by the
/// store itself (<see cref="StoreConnections"/>), each keeping its statements compiled.
/// </summary>
/// <remarks>
/// Durability: the journal is a write-ahead log with synchronous=NORMAL. A committed change is in
/// the log before the call returns, so a crash or kill of the process loses nothing; only a power
/// cut or an operating-system crash can lose the last commits before the log is next synced (the
/// file itself stays consistent). Syncing every commit made each write wait for the disk.
/// </remarks>
public sealed class SqliteServiceStore : SqlServiceStore
{
    // Per connection, not per file: set once on each new pooled connection, not on every open.
    private const string ConnectionPragmas = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";

    // One process owns the file, so one lock in that process orders every player's read-modify-write.
    private readonly Lock _playerGate = new();
    private readonly StoreConnections _connections;

    public SqliteServiceStore(string databasePath)
    {
        OwnerOnlyFiles.CreateFile(databasePath);

        // The store pools its connections itself (with their compiled statements), so the driver's
        // own pool is off.
        _connections = new StoreConnections(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString(), ConnectionPragmas);
        DatabasePath = databasePath;
    }

    public string DatabasePath { get; }

    public override bool IsShared => false;

    public override int SchemaVersion
    {
        get
        {
            using var connection = _connections.Open();
            return ReadSchemaVersion(connection);
        }
    }

    public override void Migrate()
    {
        using var connection = _connections.Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL);");
        var current = ReadSchemaVersion(connection);
        for (var step = current; step < SqliteMigrations.Steps.Count; step++)
        {
            using var transaction = connection.BeginTransaction();
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = SqliteMigrations.Steps[step];
                command.ExecuteNonQuery();
            }

            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES ($v, $at);";
                record.Parameters.AddWithValue("$v", step + 1);
                record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                record.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    // The gate keeps every other change of a player out from between the reads and the writes, and
    // the transaction makes the writes one commit: a change and the answer kept for its request id
    // are both in the file or neither is, even if the process is killed between them.
    public override T InPlayerTransaction<T>(long userId, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_playerGate)
        {
            if (Ambient is not null)
            {
                return work();
            }

            // Immediate: the write lock is taken at the start, so no other writer can make this
            // transaction's reads stale before its writes.
            using var connection = _connections.Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = WithAmbient(new PlayerTransaction(connection, transaction), work);
            transaction.Commit();
            return result;
        }
    }

    protected override DbConnection OpenPooled() => _connections.Open();

    protected override DbCommand PrepareCommand(DbConnection connection, string sql)
    {
        var command = connection is StoreConnections.IKeepsCommands keeper ? keeper.Command(sql) : connection.CreateCommand();
        // Set only when it differs: a new text throws away the statements compiled for the old one.
        if (command.CommandText != sql)
        {
            command.CommandText = sql;
        }

        return command;
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    protected override void Dispose(bool disposing)
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        if (disposing)
        {
            _connections.Dispose();
        }

        base.Dispose(disposing);
    }

    private static int ReadSchemaVersion(SqliteConnection connection)
    {
        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if ((long)exists.ExecuteScalar()! == 0)
        {
            return 0;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(max(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
