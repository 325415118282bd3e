using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Velmora.LocalService.Storage;

/// <summary>
/// The store's own pool of open connections. A connection is opened and set up (its pragmas) once,
/// handed out again and again, and keeps its statements compiled: the same statement text on the
/// same connection runs again without being parsed and planned anew, which was a good part of every
/// call's cost. Disposing a connection taken from here returns it; the pool closes them all when the
/// store is disposed (the last close folds the journal back into the file).
/// </summary>
internal sealed class StoreConnections : IDisposable
{
    // More idle connections than this are closed rather than kept: the service rarely has more
    // calls in flight, and each keeps its own page cache.
    private const int MaxIdle = 64;

    private readonly string _connectionString;
    private readonly string _setUp;
    private readonly ConcurrentStack<StoreConnection> _idle = new();
    private volatile bool _closing;

    public StoreConnections(string connectionString, string setUp)
    {
        _connectionString = connectionString;
        _setUp = setUp;
    }

    /// <summary>A connection of this pool: it hands out a kept command per statement text.</summary>
    public interface IKeepsCommands
    {
        SqliteCommand Command(string sql);
    }

    /// <summary>An open connection; dispose it to give it back.</summary>
    public SqliteConnection Open()
    {
        // The most recently used first: its pages are the likeliest to be in its cache still.
        if (_idle.TryPop(out var idle))
        {
            return idle;
        }

        var connection = new StoreConnection(this, _connectionString);
        try
        {
            connection.Open();
            using var setUp = connection.CreateCommand();
            setUp.CommandText = _setUp;
            setUp.ExecuteNonQuery();
        }
        catch
        {
            connection.Close();
            throw;
        }

        return connection;
    }

    private bool TryKeep(StoreConnection connection)
    {
        if (_closing || connection.State != System.Data.ConnectionState.Open || _idle.Count >= MaxIdle)
        {
            return false;
        }

        _idle.Push(connection);
        // Disposed meanwhile: take back whatever is still idle and close it.
        if (_closing)
        {
            CloseIdle();
        }

        return true;
    }

    private void CloseIdle()
    {
        while (_idle.TryPop(out var connection))
        {
            connection.CloseForGood();
        }
    }

    public void Dispose()
    {
        _closing = true;
        CloseIdle();
    }

    /// <summary>A pooled connection with its compiled statements, one command per statement text.</summary>
    private sealed class StoreConnection(StoreConnections pool, string connectionString) : SqliteConnection(connectionString), IKeepsCommands
    {
        private readonly Dictionary<string, KeptCommand> _commands = new(StringComparer.Ordinal);
        private bool _forGood;

        /// <summary>The command for this text, compiled on its first run; a fresh one while it is in use.</summary>
        public SqliteCommand Command(string sql)
        {
            if (_commands.TryGetValue(sql, out var kept))
            {
                if (kept.Reuse.InUse)
                {
                    var fresh = CreateCommand();
                    fresh.CommandText = sql;
                    return fresh;
                }
            }
            else
            {
                kept = new KeptCommand(sql, this);
                _commands.Add(sql, kept);
            }

            kept.Reuse.InUse = true;
            return kept;
        }

        public void CloseForGood()
        {
            _forGood = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !_forGood && pool.TryKeep(this))
            {
                return;
            }

            if (disposing)
            {
                foreach (var command in _commands.Values)
                {
                    command.DisposeForGood();
                }

                _commands.Clear();
            }

            base.Dispose(disposing);
        }
    }

    /// <summary>A command kept with its connection: disposing it only clears it for its next use.</summary>
    private sealed class KeptCommand(string sql, SqliteConnection connection) : SqliteCommand(sql, connection)
    {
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
}
