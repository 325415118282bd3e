using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace Velmora.LocalService.Storage;

/// <summary>
/// The store on a PostgreSQL server, shared by every service process that names the same database.
/// The statements are the SQLite store's; a player's read-modify-write runs in one transaction that
/// first locks the player's row, so two processes never apply a change against the same old value,
/// and its writes (the change and the answer kept for its request id) commit together or not at all.
/// </summary>
public sealed partial class PostgresServiceStore : SqlServiceStore
{
    // Any number of processes may start at once on a new database; one migrates, the others wait.
    private const long MigrationLockKey = 0x56656C6D6F7261; // "Velmora"

    // The connections given back are kept open, and a thread is handed the one it gave back last
    // where it still has one, else the one another thread gave back last. The driver's own pool hands
    // its idle connections out in turn, so after a busy spell a quiet process spreads its calls over
    // every connection the spell opened, each meeting a server process that has slept (and gone
    // cold) since its last call; kept this way, the few calls of a quiet time go to the same warm
    // ones, and in a busy one each thread keeps to its own (its buffers and commands still in the
    // core's cache), where one shared last-first stack passed them from thread to thread and made
    // every call queue on its lock. A connection keeps its commands only while the store keeps it,
    // so as many are kept as a busy process has out at once (up to the bound): with fewer, every
    // call beyond them made its commands and parameters anew. Beyond the bound, connections go back
    // to the driver's pool. Each kept one goes back to it a minute after it was taken (when next
    // handed out, or at the service's minute sweep when none is), where the driver checks the
    // connection's lifetime and closes those left idle.
    private const int KeptConnections = 64;
    private const long KeptMilliseconds = 60_000;

    private readonly NpgsqlDataSource _source;
    private readonly ConcurrentBag<NpgsqlConnection> _kept = new();
    private int _keptCount;
    private int _waiting;
    private readonly ConcurrentDictionary<NpgsqlConnection, Held> _held = new();
    private readonly long _keptFor;
    private volatile bool _closed;
    private readonly ConcurrentDictionary<string, Statement> _statements = new(StringComparer.Ordinal);

    public PostgresServiceStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var settings = builder.ConnectionStringBuilder;
        // Each process keeps its statements prepared on the server, as the SQLite store keeps them compiled.
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 128;
        }

        // A connection given back to the pool is otherwise reset with seven statements (RESET ALL,
        // UNLISTEN *, pg_advisory_unlock_all() ...) sent ahead of its next call's: on a one-statement
        // call that is most of the server's work. The store leaves no session state to reset: it sets
        // no setting, listens to nothing and makes no temporary table, the migration's advisory lock
        // is released before its connection goes back, and a transaction left open (a call that
        // failed midway) is rolled back by the pool whatever this says.
        settings.NoResetOnClose = true;

        _keptFor = settings.ConnectionLifetime > 0 ? Math.Min(KeptMilliseconds, settings.ConnectionLifetime * 1000L) : KeptMilliseconds;
        _source = builder.Build();
    }

    public override bool IsShared => true;

    public override int SchemaVersion
    {
        get
        {
            var connection = Rent();
            try
            {
                return ReadSchemaVersion(connection, null);
            }
            finally
            {
                GiveBack(connection);
            }
        }
    }

    public override void Migrate()
    {
        var connection = Rent();
        try
        {
            MigrateOn(connection);
        }
        finally
        {
            GiveBack(connection);
        }
    }

    private static void MigrateOn(NpgsqlConnection connection)
    {
        using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@k);", connection))
        {
            take.Parameters.AddWithValue("k", MigrationLockKey);
            take.ExecuteNonQuery();
        }

        try
        {
            using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL);", connection))
            {
                create.ExecuteNonQuery();
            }

            var steps = PostgresMigrations.Steps;
            for (var step = ReadSchemaVersion(connection, null); step < steps.Count; step++)
            {
                using var transaction = connection.BeginTransaction();
                using (var command = new NpgsqlCommand(steps[step], connection, transaction))
                {
                    command.ExecuteNonQuery();
                }

                using (var record = new NpgsqlCommand("INSERT INTO schema_version (version, applied_at) VALUES (@v, @at);", connection, transaction))
                {
                    record.Parameters.AddWithValue("v", step + 1);
                    record.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                    record.ExecuteNonQuery();
                }

                transaction.Commit();
            }
        }
        finally
        {
            using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@k);", connection);
            release.Parameters.AddWithValue("k", MigrationLockKey);
            release.ExecuteNonQuery();
        }
    }

    public override T InPlayerTransaction<T>(long userId, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Ambient is { } running)
        {
            // A nested call joins the running transaction, locking one more player if it names another.
            if (running.Locked.Add(userId))
            {
                LockPlayer(running, userId);
            }

            return work();
        }

        var connection = Rent();
        try
        {
            using var transaction = connection.BeginTransaction();
            var unit = new PlayerTransaction(connection, transaction);
            unit.Locked.Add(userId);
            LockPlayer(unit, userId);
            var result = WithAmbient(unit, work);
            transaction.Commit();
            return result;
        }
        finally
        {
            // Committed, or rolled back as the transaction was disposed: nothing of it stays open.
            GiveBack(connection);
        }
    }

    // The row lock is held to the commit: every other process's change of this player waits for it.
    private static void LockPlayer(PlayerTransaction unit, long userId)
    {
        using var command = new NpgsqlCommand("SELECT 1 FROM players WHERE user_id = @u FOR UPDATE;", (NpgsqlConnection)unit.Connection, (NpgsqlTransaction)unit.Transaction);
        command.Parameters.AddWithValue("u", userId);
        command.ExecuteNonQuery();
    }

    protected override DbConnection OpenPooled() => Rent();

    protected override void ReturnPooled(DbConnection connection) => GiveBack((NpgsqlConnection)connection);

    // Every call counts as waiting on the server from the moment it asks for a connection until
    // it gives it back (see ThreadFloor).
    private NpgsqlConnection Rent()
    {
        ThreadFloor.Shared.Enter();
        try
        {
            return RentCounted();
        }
        catch
        {
            ThreadFloor.Shared.Leave();
            throw;
        }
    }

    private NpgsqlConnection RentCounted()
    {
        if (TakeKeepable() is { } kept) return kept;

        // None kept: the driver opens one, or, with every connection it may open out already (the
        // kept ones count as out to it), waits at its pool until one comes back there. While a call
        // waits there, connections given back go to the driver rather than being kept.
        Interlocked.Increment(ref _waiting);
        try
        {
            // One given back since the look above is taken rather than waited for.
            if (TakeKeepable() is { } late) return late;

            var connection = _source.OpenConnection();
            _held[connection] = new Held(Environment.TickCount64);
            return connection;
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    // A kept connection still fit to hand out; those past their time or broken on the way go.
    private NpgsqlConnection? TakeKeepable()
    {
        while (TakeKept() is { } kept)
        {
            if (Keepable(kept)) return kept;
            Retire(kept);
        }

        return null;
    }

    private NpgsqlConnection? TakeKept()
    {
        if (!_kept.TryTake(out var kept)) return null;
        Interlocked.Decrement(ref _keptCount);
        return kept;
    }

    // The count is taken before the connection goes in, so racing give-backs never keep more than the bound.
    private bool TryKeep(NpgsqlConnection connection)
    {
        if (Interlocked.Increment(ref _keptCount) > KeptConnections)
        {
            Interlocked.Decrement(ref _keptCount);
            return false;
        }

        _kept.Add(connection);
        // Kept, then the waiters counted: a call that counted itself before this one went in either
        // finds it in its second look or is seen here, and one kept goes to the driver for it, so no
        // call waits out the driver's time-out with connections kept (given back or put back by the sweep).
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _waiting) > 0 && TakeKept() is { } spare) Retire(spare);
        return true;
    }

    // Every call leaves its connection as it found it (its transaction committed or rolled back, its
    // readers closed), so a kept one is handed out as it is, as the driver's pool does without its reset.
    private void GiveBack(NpgsqlConnection connection)
    {
        ThreadFloor.Shared.Leave();
        if (!_closed && Keepable(connection))
        {
            if (TryKeep(connection)) return;
        }
        else if (connection.FullState != System.Data.ConnectionState.Open)
        {
            // A call broke its connection: the server went away or restarted, and the kept ones are
            // most likely as dead as this one. They go too, so the calls after it get fresh ones
            // rather than failing one after another on each kept one in turn.
            foreach (var kept in TakeKept(all: true)) Retire(kept);
        }

        Retire(connection);
    }

    /// <summary>
    /// Hands back to the driver's pool every kept connection past its minute, so a process that has
    /// gone quiet holds no server connection of its busy spell for longer than the driver would.
    /// </summary>
    public override void ReleaseIdleConnections()
    {
        foreach (var kept in TakeKept(all: false)) Retire(kept);
    }

    // Takes every kept connection, or those no longer keepable, putting the rest back.
    private List<NpgsqlConnection> TakeKept(bool all)
    {
        var taken = new List<NpgsqlConnection>();
        var left = new List<NpgsqlConnection>();
        while (TakeKept() is { } kept)
        {
            (!all && Keepable(kept) ? left : taken).Add(kept);
        }

        foreach (var kept in left)
        {
            if (!TryKeep(kept)) taken.Add(kept);
        }

        return taken;
    }

    // One the driver found broken (the server gone, a failed read) is left to it to close.
    private bool Keepable(NpgsqlConnection connection) =>
        connection.FullState == System.Data.ConnectionState.Open
        && _held.TryGetValue(connection, out var held) && Environment.TickCount64 - held.TakenAt < _keptFor;

    private void Retire(NpgsqlConnection connection)
    {
        if (_held.TryRemove(connection, out var held))
        {
            held.DisposeCommands();
        }

        connection.Dispose();
    }

    // A connection keeps one command per statement text, its parameters with it: a call then only
    // sets their values, where a new command and new parameters on every call were most of the
    // driver's own work on a one-row read or save.
    protected override DbCommand PrepareCommand(DbConnection connection, string sql)
    {
        var npgsql = (NpgsqlConnection)connection;
        if (!_held.TryGetValue(npgsql, out var held))
        {
            return Fresh();
        }

        if (held.Commands.TryGetValue(sql, out var kept))
        {
            // The same text again while its command is still open (a reader not yet closed).
            if (kept.Reuse.InUse) return Fresh();
        }
        else
        {
            if (held.Commands.Count >= Held.MaxCommands) return Fresh();
            kept = new KeptCommand(StatementOf(sql), npgsql);
            held.Commands.Add(sql, kept);
        }

        kept.Reuse.InUse = true;
        return kept;

        NpgsqlCommand Fresh() => new(StatementOf(sql).Text, npgsql);
    }

    // The values go in the order of the statement's numbered parameters, unnamed: a command with only
    // such parameters is sent as it is, where named ones have the driver parse and rewrite the
    // statement's text on every call. A kept command has its parameters already; only their values change.
    protected override void Bind(DbCommand command, string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var bound = ((NpgsqlCommand)command).Parameters;
        var names = command is KeptCommand kept ? kept.Statement.Names : StatementOf(sql).Names;
        if (bound.Count == names.Length)
        {
            for (var i = 0; i < names.Length; i++)
            {
                bound[i].Value = ValueOf(parameters, names[i]);
            }

            return;
        }

        bound.Clear();
        foreach (var name in names)
        {
            bound.Add(new NpgsqlParameter { Value = ValueOf(parameters, name) });
        }
    }

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _closed = true;
            foreach (var kept in TakeKept(all: true)) Retire(kept);
            _source.Dispose();
        }

        base.Dispose(disposing);
    }

    private static int ReadSchemaVersion(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        using var exists = new NpgsqlCommand("SELECT to_regclass('schema_version') IS NOT NULL;", connection, transaction);
        if (exists.ExecuteScalar() is not true)
        {
            return 0;
        }

        using var command = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version;", connection, transaction);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private Statement StatementOf(string sql) => _statements.GetOrAdd(sql, static text => Statement.Of(text));

    private static object ValueOf(ReadOnlySpan<(string Name, object? Value)> parameters, string name)
    {
        foreach (var (given, value) in parameters)
        {
            if (string.Equals(given, name, StringComparison.Ordinal)) return value ?? DBNull.Value;
        }

        // A statement naming a value its call does not give is the store's own mistake, not the caller's.
        throw new InvalidOperationException("The statement's parameter " + name + " has no value.");
    }

    /// <summary>What the store keeps of a connection it handed out: when it was opened, and its commands.</summary>
    private sealed class Held(long takenAt)
    {
        // Statement texts are the store's own and few; a bound keeps a mistake (a text built per
        // call) from growing a connection's commands without end.
        public const int MaxCommands = 256;

        public long TakenAt { get; } = takenAt;

        public Dictionary<string, KeptCommand> Commands { get; } = new(StringComparer.Ordinal);

        public void DisposeCommands()
        {
            foreach (var command in Commands.Values)
            {
                command.DisposeForGood();
            }

            Commands.Clear();
        }
    }

    /// <summary>A command kept with its connection: disposing it only clears it for its next use.</summary>
    private sealed class KeptCommand(Statement statement, NpgsqlConnection connection) : NpgsqlCommand(statement.Text, connection)
    {
        public Statement Statement { get; } = statement;

        public CommandReuse Reuse { get; } = new();

        public void DisposeForGood()
        {
            Reuse.ForGood = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (!Reuse.Cleared(this, disposing))
            {
                base.Dispose(disposing);
            }
        }
    }

    /// <summary>A shared statement in the server's form: its "$name" parameters numbered in order of first use.</summary>
    private sealed record Statement(string Text, string[] Names)
    {
        public static Statement Of(string sql)
        {
            var names = new List<string>();
            var text = ParameterMark().Replace(sql, mark =>
            {
                var at = names.IndexOf(mark.Value);
                if (at < 0)
                {
                    names.Add(mark.Value);
                    at = names.Count - 1;
                }

                return "$" + (at + 1).ToString(CultureInfo.InvariantCulture);
            });
            // One statement, sent as it is: the server takes no separator after it.
            return new Statement(text.TrimEnd().TrimEnd(';'), [.. names]);
        }
    }

    // The shared statements name their parameters "$name"; the server numbers them "$1", "$2" ...
    [GeneratedRegex(@"\$[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ParameterMark();
}

/// <summary>
/// The PostgreSQL schema: the SQLite steps, one for one and numbered alike, in the server's types
/// (identity keys, 64-bit integers, byte arrays), but for the few steps that are the server's own.
/// New steps go at the SQLite list's end.
/// </summary>
internal static partial class PostgresMigrations
{
    // The server's own steps, by step number (counted from 1).
    // Step 16: a state key and a record kind are names the game makes up, looked up on every load
    // and save. Under the database's collation (a language's sorting rules, unless the database was
    // made with "C") every comparison of them in their key's index goes through those rules; byte
    // for byte it is a plain compare, about 2 % of the server's work on a load or a save, and it is
    // how the SQLite store compares them. Changing the collation rebuilds the two keys' indexes.
    private static readonly Dictionary<int, string> ServerOwn = new()
    {
        [16] = """
            ALTER TABLE user_state ALTER COLUMN key TYPE TEXT COLLATE "C";
            ALTER TABLE records ALTER COLUMN kind TYPE TEXT COLLATE "C";
            """,
    };

    public static readonly IReadOnlyList<string> Steps = [.. SqliteMigrations.Steps.Select((step, index) => ServerOwn.GetValueOrDefault(index + 1) ?? Translate(step))];

    private static string Translate(string step) =>
        Blob().Replace(Integer().Replace(step.Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal), "BIGINT"), "BYTEA");

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex Integer();

    [GeneratedRegex(@"\bBLOB\b")]
    private static partial Regex Blob();
}
