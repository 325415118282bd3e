using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Velmora.Service.Bench;

/// <summary>
/// The yardstick: the smallest ASP.NET Core service doing the same work per request as the local
/// service's get/save of one per-user state record, on the same database as the service (a SQLite
/// file, or the same PostgreSQL server through Npgsql), as lean as the service is: a cookie names a
/// session by the SHA-256 of its secret, and open sessions are held in memory (no session read per
/// request); the body is JSON, the reply is the same envelope; the database has the same durability
/// settings (WAL, synchronous=NORMAL, a busy timeout), set once per connection, on a few pooled
/// connections that keep their statements compiled. It lives here only.
/// </summary>
internal sealed class PeerService : IAsyncDisposable
{
    private const string Cookie = "peer_session";
    private readonly WebApplication _app;
    private readonly Store _store;

    private PeerService(WebApplication app, Store store, string baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public static string CookieName => Cookie;

    public static Task<PeerService> StartAsync(string databasePath)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        DbConnection Open()
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            return connection;
        }

        using (var first = Open())
        {
            Execute(first, "PRAGMA journal_mode=WAL;");
        }

        return StartAsync(new Store(Open, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;", null));
    }

    /// <summary>The peer on a PostgreSQL database, beside the service's tables there.</summary>
    public static Task<PeerService> StartOnPostgresAsync(string connectionString) => StartAsync(OpenPostgresStore(connectionString));

    /// <summary>The peer's table and pooled connections on a PostgreSQL database, for timing its calls without HTTP.</summary>
    internal static Store OpenPostgresStore(string connectionString)
    {
        var source = Npgsql.NpgsqlDataSource.Create(connectionString);
        return new Store(() => source.OpenConnection(), null, source);
    }

    private static async Task<PeerService> StartAsync(Store store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/get", http => GetAsync(http, store));
        app.MapPost("/save", http => SaveAsync(http, store));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First().TrimEnd('/');
        return new PeerService(app, store, address);
    }

    /// <summary>
    /// Opens a session for user <paramref name="user"/> of this run (1 and up) and returns its cookie
    /// secret. Each run's users are new to the table, numbered after every earlier run's, as each of
    /// the service's clients registers as a new player; the rows of earlier runs stay, as the
    /// service's earlier players' rows do. Reusing the same users kept the peer's table at one
    /// row a user of one run, on a one-page index in pages left nearly empty, where the service's
    /// grows with every run, so the database did less for each of the peer's calls.
    /// </summary>
    public string OpenSession(long user)
    {
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _store.Sessions[Hash(secret)] = _store.LastEarlierUser + user;
        return secret;
    }

    private static async Task GetAsync(HttpContext http, Store store)
    {
        using var body = await JsonDocument.ParseAsync(http.Request.Body).ConfigureAwait(false);
        var key = body.RootElement.GetProperty("Key").GetString()!;
        if (UserOf(http, store) is not { } userId)
        {
            http.Response.StatusCode = 401;
            return;
        }

        var connection = store.Rent();
        string? data;
        try
        {
            connection.GetUser.Value = userId;
            connection.GetKey.Value = key;
            data = connection.Get.ExecuteScalar() as string;
        }
        finally
        {
            store.Return(connection);
        }
        await WriteAsync(http, w =>
        {
            w.WriteNumber("UserId", userId);
            w.WriteStartObject("State");
            w.WriteString("key", key);
            w.WriteNumber("user_id", userId);
            w.WritePropertyName("data");
            if (data is null) w.WriteNullValue();
            else w.WriteRawValue(data, skipInputValidation: true);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static async Task SaveAsync(HttpContext http, Store store)
    {
        using var body = await JsonDocument.ParseAsync(http.Request.Body).ConfigureAwait(false);
        var key = body.RootElement.GetProperty("Key").GetString()!;
        var data = body.RootElement.GetProperty("Data");
        if (data.ValueKind != JsonValueKind.Object)
        {
            http.Response.StatusCode = 400;
            return;
        }
        if (UserOf(http, store) is not { } userId)
        {
            http.Response.StatusCode = 401;
            return;
        }

        var connection = store.Rent();
        try
        {
            connection.SaveUser.Value = userId;
            connection.SaveKey.Value = key;
            connection.SaveData.Value = data.GetRawText();
            connection.SaveTime.Value = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            connection.Save.ExecuteNonQuery();
        }
        finally
        {
            store.Return(connection);
        }
        await WriteAsync(http, w => w.WriteNumber("UserId", userId)).ConfigureAwait(false);
    }

    private static long? UserOf(HttpContext http, Store store) =>
        http.Request.Cookies.TryGetValue(Cookie, out var secret) && store.Sessions.TryGetValue(Hash(secret), out var id) ? id : null;

    private static async Task WriteAsync(HttpContext http, Action<Utf8JsonWriter> data)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        var writer = new Utf8JsonWriter(http.Response.BodyWriter);
        await using (writer.ConfigureAwait(false))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("Success", true);
            writer.WriteString("Version", "peer");
            writer.WriteNull("Error");
            writer.WriteNull("Message");
            writer.WriteStartObject("Data");
            data(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
    }

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }

    /// <summary>The sessions in memory and the pooled connections, each opened once with its settings and prepared statements.</summary>
    internal sealed class Store : IDisposable
    {
        private readonly Func<DbConnection> _open;
        private readonly string? _setUp;
        private readonly IDisposable? _source;
        private readonly ConcurrentBag<PooledConnection> _idle = new();
        private readonly ConcurrentBag<PooledConnection> _all = new();

        public Store(Func<DbConnection> open, string? setUp, IDisposable? source)
        {
            _open = open;
            _setUp = setUp;
            _source = source;
            using var connection = open();
            Execute(connection, "CREATE TABLE IF NOT EXISTS peer_states (user_id INTEGER NOT NULL, key TEXT NOT NULL, data TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (user_id, key));");
            using var last = connection.CreateCommand();
            last.CommandText = "SELECT coalesce(max(user_id), 0) FROM peer_states;";
            LastEarlierUser = Convert.ToInt64(last.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public ConcurrentDictionary<string, long> Sessions { get; } = new(StringComparer.Ordinal);

        /// <summary>The highest user an earlier run left in the table (0 in a new one).</summary>
        public long LastEarlierUser { get; }

        public PooledConnection Rent()
        {
            if (_idle.TryTake(out var connection)) return connection;
            connection = new PooledConnection(_open(), _setUp);
            _all.Add(connection);
            return connection;
        }

        public void Return(PooledConnection connection) => _idle.Add(connection);

        public void Dispose()
        {
            foreach (var connection in _all) connection.Dispose();
            _source?.Dispose();
        }
    }

    internal sealed class PooledConnection : IDisposable
    {
        private readonly DbConnection _connection;

        public PooledConnection(DbConnection connection, string? setUp)
        {
            _connection = connection;
            if (setUp is not null) Execute(_connection, setUp);
            Get = _connection.CreateCommand();
            Get.CommandText = "SELECT data FROM peer_states WHERE user_id = @u AND key = @k;";
            GetUser = Parameter(Get, "@u", DbType.Int64);
            GetKey = Parameter(Get, "@k", DbType.String);
            Get.Prepare();
            Save = _connection.CreateCommand();
            Save.CommandText = "INSERT INTO peer_states (user_id, key, data, updated_at) VALUES (@u, @k, @d, @t) ON CONFLICT (user_id, key) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;";
            SaveUser = Parameter(Save, "@u", DbType.Int64);
            SaveKey = Parameter(Save, "@k", DbType.String);
            SaveData = Parameter(Save, "@d", DbType.String);
            SaveTime = Parameter(Save, "@t", DbType.String);
            Save.Prepare();
        }

        public DbCommand Get { get; }
        public DbParameter GetUser { get; }
        public DbParameter GetKey { get; }
        public DbCommand Save { get; }
        public DbParameter SaveUser { get; }
        public DbParameter SaveKey { get; }
        public DbParameter SaveData { get; }
        public DbParameter SaveTime { get; }

        private static DbParameter Parameter(DbCommand command, string name, DbType type)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.DbType = type;
            command.Parameters.Add(parameter);
            return parameter;
        }

        public void Dispose()
        {
            Get.Dispose();
            Save.Dispose();
            _connection.Dispose();
        }
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
