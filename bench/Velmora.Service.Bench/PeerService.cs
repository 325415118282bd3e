using System.Collections.Concurrent;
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
/// The yardstick: the smallest ASP.NET Core + SQLite service doing the same work per request as the
/// local service's get/save of one per-user state record, as lean as the service is: a cookie names a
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

    public static async Task<PeerService> StartAsync(string databasePath)
    {
        var store = new Store(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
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

    /// <summary>Opens a session for a new user and returns its cookie secret.</summary>
    public string OpenSession(long userId)
    {
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _store.Sessions[Hash(secret)] = userId;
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

    /// <summary>The sessions in memory and the pooled connections, each opened once with its pragmas and compiled statements.</summary>
    private sealed class Store : IDisposable
    {
        private readonly string _connectionString;
        private readonly ConcurrentBag<PooledConnection> _idle = new();
        private readonly ConcurrentBag<PooledConnection> _all = new();

        public Store(string connectionString)
        {
            _connectionString = connectionString;
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS states (user_id INTEGER NOT NULL, key TEXT NOT NULL, data TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (user_id, key));");
        }

        public ConcurrentDictionary<string, long> Sessions { get; } = new(StringComparer.Ordinal);

        public PooledConnection Rent()
        {
            if (_idle.TryTake(out var connection)) return connection;
            connection = new PooledConnection(_connectionString);
            _all.Add(connection);
            return connection;
        }

        public void Return(PooledConnection connection) => _idle.Add(connection);

        public void Dispose()
        {
            foreach (var connection in _all) connection.Dispose();
        }
    }

    private sealed class PooledConnection : IDisposable
    {
        private readonly SqliteConnection _connection;

        public PooledConnection(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            Execute(_connection, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
            Get = _connection.CreateCommand();
            Get.CommandText = "SELECT data FROM states WHERE user_id = $u AND key = $k;";
            GetUser = Get.Parameters.Add("$u", SqliteType.Integer);
            GetKey = Get.Parameters.Add("$k", SqliteType.Text);
            Get.Prepare();
            Save = _connection.CreateCommand();
            Save.CommandText = "INSERT INTO states (user_id, key, data, updated_at) VALUES ($u, $k, $d, $t) ON CONFLICT (user_id, key) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;";
            SaveUser = Save.Parameters.Add("$u", SqliteType.Integer);
            SaveKey = Save.Parameters.Add("$k", SqliteType.Text);
            SaveData = Save.Parameters.Add("$d", SqliteType.Text);
            SaveTime = Save.Parameters.Add("$t", SqliteType.Text);
            Save.Prepare();
        }

        public SqliteCommand Get { get; }
        public SqliteParameter GetUser { get; }
        public SqliteParameter GetKey { get; }
        public SqliteCommand Save { get; }
        public SqliteParameter SaveUser { get; }
        public SqliteParameter SaveKey { get; }
        public SqliteParameter SaveData { get; }
        public SqliteParameter SaveTime { get; }

        public void Dispose()
        {
            Get.Dispose();
            Save.Dispose();
            _connection.Dispose();
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
