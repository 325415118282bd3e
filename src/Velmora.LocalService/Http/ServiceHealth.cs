using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Hub;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Http;

/// <summary>
/// What the service needs besides itself: its database and, in a cluster, the Redis backplane.
/// A request that fails because the database cannot be reached is answered 503 with a refusal
/// envelope, whichever endpoint it was (never an empty 500 a client would take for a fault of its
/// own request), and "/health" says what is up, so a load balancer stops sending players to a
/// process that cannot serve them. Nothing is held open or remembered here: once the database
/// answers again, the next request passes, with no restart.
/// </summary>
public sealed class ServiceHealth
{
    public const string Path = "/health";

    private readonly IServiceStore _store;
    private readonly ClusterChannel? _backplane;
    private readonly ServiceRouter _router;
    private readonly ILogger _logger;

    public ServiceHealth(IServiceStore store, ClusterChannel? backplane, ServiceRouter router, ILogger logger)
    {
        _store = store;
        _backplane = backplane;
        _router = router;
        _logger = logger;
    }

    /// <summary>
    /// Whether <paramref name="e"/> says the database is out of reach (down, restarting, the
    /// connection cut or timed out, the file gone), not that the request itself was wrong.
    /// </summary>
    public static bool IsStoreUnreachable(Exception e) => e switch
    {
        // Connection exceptions (class 08) and the server shutting down or still starting.
        Npgsql.PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal)
            || p.SqlState is Npgsql.PostgresErrorCodes.AdminShutdown or Npgsql.PostgresErrorCodes.CrashShutdown or Npgsql.PostgresErrorCodes.CannotConnectNow,
        // Npgsql's own failures to connect, read or write: the socket, not the statement.
        Npgsql.NpgsqlException { IsTransient: true } => true,
        // SQLite: the file cannot be opened, or reading or writing it failed.
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 10 or 14 } => true,
        _ => e.InnerException is { } inner && IsStoreUnreachable(inner),
    };

    /// <summary>Answers 503 for a request of any endpoint that met an unreachable database.</summary>
    public RequestDelegate Guard(RequestDelegate next) => async http =>
    {
        try
        {
            await next(http).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreUnreachable(e) && !http.Response.HasStarted)
        {
            _logger.StoreUnreachable(http.Request.Path.Value ?? "", e.GetBaseException().Message);
            await _router.WriteAsync(http, ServiceReply.StoreUnavailable()).ConfigureAwait(false);
        }
    };

    /// <summary>"/health": the database and the backplane, each "up" or "down" ("none" without one); 503 when either is down.</summary>
    public void Map(WebApplication app) => app.MapGet(Path, async http =>
    {
        var database = DatabaseAnswers();
        var backplane = _backplane?.IsConnected;
        var data = new JObject
        {
            ["Database"] = database ? "up" : "down",
            ["Backplane"] = backplane switch { null => "none", true => "up", false => "down" },
        };
        http.Response.Headers.CacheControl = "no-store";
        await _router.WriteAsync(http, ServiceReply.Health(database && backplane != false, data)).ConfigureAwait(false);
    });

    private bool DatabaseAnswers()
    {
        try
        {
            // A read of the database itself, through the same pool the requests use.
            _ = _store.SchemaVersion;
            return true;
        }
        catch (Exception e) when (IsStoreUnreachable(e) || e is System.Data.Common.DbException or SocketException or TimeoutException)
        {
            return false;
        }
    }
}
