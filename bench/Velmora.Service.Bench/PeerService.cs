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
/// service's get/save of one per-user state record, on the same database as the service: a SQLite
/// file with the same durability settings (WAL, synchronous=NORMAL, a busy timeout), or the same
/// PostgreSQL server through Npgsql's pool. A cookie names a session by the SHA-256 of its secret
/// (one read), the body is JSON, the reply is the same envelope. It lives here only.
/// </summary>
internal sealed class PeerService : IAsyncDisposable
{
    private const string Cookie = "peer_session";
    private readonly WebApplication _app;
    private readonly Func<DbConnection> _open;
    private readonly IDisposable? _source;

    private PeerService(WebApplication app, Func<DbConnection> open, IDisposable? source, string baseAddress)
    {
        _app = app;
        _open = open;
        _source = source;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public static string CookieName => Cookie;

    public static Task<PeerService> StartAsync(string databasePath)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using (var connection = Open(connectionString))
        {
            Execute(connection, "PRAGMA journal_mode=WAL;");
        }

        return StartAsync(() => Open(connectionString), null);
    }

    /// <summary>The peer on a PostgreSQL database (tables of its own beside the service's).</summary>
    public static Task<PeerService> StartOnPostgresAsync(string connectionString)
    {
        var source = Npgsql.NpgsqlDataSource.Create(connectionString);
        return StartAsync(() => source.OpenConnection(), source);
    }

    private static async Task<PeerService> StartAsync(Func<DbConnection> open, IDisposable? source)
    {
        using (var connection = open())
        {
            Execute(connection, "CREATE TABLE IF NOT EXISTS peer_sessions (secret_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL);");
            Execute(connection, "CREATE TABLE IF NOT EXISTS peer_states (user_id INTEGER NOT NULL, key TEXT NOT NULL, data TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (user_id, key));");
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/get", http => GetAsync(http, open));
        app.MapPost("/save", http => SaveAsync(http, open));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First().TrimEnd('/');
        return new PeerService(app, open, source, address);
    }

    /// <summary>Opens a session for a new user and returns its cookie secret.</summary>
    public string OpenSession(long userId)
    {
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        using var connection = _open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO peer_sessions (secret_hash, user_id) VALUES (@h, @u);";
        Add(command, "h", Hash(secret));
        Add(command, "u", (int)userId);
        command.ExecuteNonQuery();
        return secret;
    }

    private static async Task GetAsync(HttpContext http, Func<DbConnection> open)
    {
        using var body = await JsonDocument.ParseAsync(http.Request.Body).ConfigureAwait(false);
        var key = body.RootElement.GetProperty("Key").GetString()!;
        using var connection = open();
        if (UserOf(http, connection) is not { } userId)
        {
            http.Response.StatusCode = 401;
            return;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM peer_states WHERE user_id = @u AND key = @k;";
        Add(command, "u", userId);
        Add(command, "k", key);
        var data = command.ExecuteScalar() as string;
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

    private static async Task SaveAsync(HttpContext http, Func<DbConnection> open)
    {
        using var body = await JsonDocument.ParseAsync(http.Request.Body).ConfigureAwait(false);
        var key = body.RootElement.GetProperty("Key").GetString()!;
        var data = body.RootElement.GetProperty("Data");
        if (data.ValueKind != JsonValueKind.Object)
        {
            http.Response.StatusCode = 400;
            return;
        }

        using var connection = open();
        if (UserOf(http, connection) is not { } userId)
        {
            http.Response.StatusCode = 401;
            return;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO peer_states (user_id, key, data, updated_at) VALUES (@u, @k, @d, @t) ON CONFLICT (user_id, key) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;";
        Add(command, "u", userId);
        Add(command, "k", key);
        Add(command, "d", data.GetRawText());
        Add(command, "t", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
        await WriteAsync(http, w => w.WriteNumber("UserId", userId)).ConfigureAwait(false);
    }

    private static int? UserOf(HttpContext http, DbConnection connection)
    {
        if (!http.Request.Cookies.TryGetValue(Cookie, out var secret)) return null;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM peer_sessions WHERE secret_hash = @h;";
        Add(command, "h", Hash(secret));
        return command.ExecuteScalar() is { } id and not DBNull ? Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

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

    // Pooled connections; the durability settings are per connection, so each open sets them, as a
    // small service would.
    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        return connection;
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _source?.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
