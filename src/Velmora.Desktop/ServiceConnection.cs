using System.Text.RegularExpressions;
using Velmora.LocalService;
using Velmora.LocalService.Storage;

namespace Velmora.Desktop;

/// <summary>
/// The game's service for this run: the configured host, or a local service started in this process
/// on a free loopback port with its database in the user's data folder (one per profile). The local
/// service stops when this is disposed.
/// </summary>
internal sealed partial class ServiceConnection : IDisposable
{
    private readonly LocalServiceHost? _local;
    private bool _disposed;

    private ServiceConnection(string? host, LocalServiceHost? local, string? error, string? databasePath)
    {
        Host = host;
        _local = local;
        Error = error;
        DatabasePath = databasePath;
    }

    /// <summary>The service address, or null when the local service could not start.</summary>
    public string? Host { get; }

    /// <summary>True when the service runs in this process.</summary>
    public bool IsLocal => _local is not null;

    public string? DatabasePath { get; }

    /// <summary>Why there is no service, for the player: it names the profile, never a file path.</summary>
    public string? Error { get; }

    public string ReadyCaption => (IsLocal ? "Local service ready" : "Service ready") + " at " + Host;

    public string NotAnsweringCaption => IsLocal ? "Local service not answering at " + Host : "Service at " + Host + " not answering";

    /// <summary>The database file of the embedded service for a profile: "{data}/velmora/profiles/{profile}/localservice.db".</summary>
    public static string DatabasePathFor(string profile)
    {
        var velmora = Path.GetDirectoryName(DataPaths.DefaultDatabasePath())!;
        return Path.Combine(velmora, "profiles", profile, DataPaths.DatabaseFileName);
    }

    /// <summary>
    /// Uses <paramref name="configuredHost"/>, or starts the local service on <paramref name="database"/>,
    /// serving <paramref name="contentFolder"/> when it exists; a development build allows the service's
    /// developer operations. New accounts make their character first unless <paramref name="firstVisit"/>
    /// is off (a play test's scripted session starts in the town).
    /// </summary>
    public static ServiceConnection Open(string? configuredHost, string database, string profile, string? contentFolder = null, bool development = false,
        Microsoft.Extensions.Logging.ILoggerProvider? logger = null, bool firstVisit = true)
    {
        if (configuredHost is not null) return new ServiceConnection(configuredHost, null, null, null);

        try
        {
            var local = LocalServiceHost.StartAsync(new LocalServiceOptions
            {
                Port = 0,
                DatabasePath = database,
                ContentPath = contentFolder is not null && Directory.Exists(contentFolder) ? contentFolder : null,
                EnvironmentName = development ? "Development" : "Production",
                LoggerProvider = logger,
                FirstVisitTutorial = firstVisit,
            }).GetAwaiter().GetResult();
            return new ServiceConnection(local.BaseAddress, local, null, database);
        }
        catch (DatabaseInUseException)
        {
            // The usual case: the same profile started twice. Say what to do rather than what broke.
            return new ServiceConnection(null, null, InUseMessage(profile), database);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            return new ServiceConnection(null, null, "The game's own service could not start: " + WithoutPaths(e.Message, database, profile), database);
        }
    }

    /// <summary>
    /// One request to the local service's ping, on the thread pool, made as soon as it listens: the
    /// first request of a process pays for compiling the HTTP stack on both ends (the client's
    /// connection and the service's pipeline), and this one pays it while the window is still
    /// drawing its first frames, so the game's own first request does not wait for it. A failure
    /// means nothing: the game's request meets it again and says so.
    /// </summary>
    public Task WarmUpAsync()
    {
        if (_local is null || Host is null) return Task.CompletedTask;
        var ping = new Uri(Host + "/ping");
        return Task.Run(async () =>
        {
            try
            {
                using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
                using var reply = await client.GetAsync(ping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
        });
    }

    /// <summary>Why a profile's data cannot be opened when another game already has it.</summary>
    internal static string InUseMessage(string profile) =>
        "Velmora is already open for the profile \"" + profile + "\". Close the other Velmora window, or start this one with another profile.";

    /// <summary>A failure text with the profile's folder named by the profile and any other path left out.</summary>
    internal static string WithoutPaths(string message, string database, string profile)
    {
        var folder = Path.GetDirectoryName(database) ?? database;
        var named = "the data of profile \"" + profile + "\"";
        var text = message.Replace(database, named, StringComparison.Ordinal).Replace(folder, named, StringComparison.Ordinal);
        return AbsolutePath().Replace(text, "(a file)");
    }

    [GeneratedRegex(@"(?<![\w])/[^\s""']+")]
    private static partial Regex AbsolutePath();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
