using Qel.Zentrel;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.LocalService;
using Velmora.LocalService.Storage;

namespace Velmora.Desktop;

/// <summary>
/// The game's service for this run: the configured host, or a local service started in this
/// process on a free loopback port with its database in the user's data folder (one per profile).
/// A "/ping" through the client's network layer decides the caption; the local service stops when
/// this is disposed.
/// </summary>
internal sealed class ServiceConnection : IDisposable
{
    private readonly LocalServiceHost? _local;
    private readonly PellWebRequestNetwork? _network;
    private readonly DesktopServiceShell? _shell;
    private int _pingPostsBefore = -1;
    private bool _disposed;

    private ServiceConnection(string? host, LocalServiceHost? local, string caption, string? databasePath)
    {
        Host = host;
        _local = local;
        DatabasePath = databasePath;
        Caption = caption;
        if (host is null) return;
        _shell = new DesktopServiceShell(Guid.NewGuid().ToString(), host);
        _network = new PellWebRequestNetwork(_shell, new FacadeClientLogger(Qel.Zentrel.Client.LogLevel.INFO), null, clearCookies: false);
    }

    /// <summary>The service address, or null when the local service could not start.</summary>
    public string? Host { get; }

    /// <summary>True when the service runs in this process.</summary>
    public bool IsLocal => _local is not null;

    public string? DatabasePath { get; }

    /// <summary>The caption line of the boot scene: the service state or its error.</summary>
    public string Caption { get; private set; }

    /// <summary>Raised with the caption whenever it changes.</summary>
    public event Action<string>? CaptionChanged;

    /// <summary>The database file of the embedded service for a profile: "{data}/velmora/profiles/{profile}/localservice.db".</summary>
    public static string DatabasePathFor(string profile)
    {
        var velmora = Path.GetDirectoryName(DataPaths.DefaultDatabasePath())!;
        return Path.Combine(velmora, "profiles", profile, DataPaths.DatabaseFileName);
    }

    /// <summary>
    /// Uses <paramref name="configuredHost"/>, or starts the local service on <paramref name="database"/>,
    /// serving <paramref name="contentFolder"/> when it exists; a development build allows the service's
    /// developer operations.
    /// </summary>
    public static ServiceConnection Open(string? configuredHost, string database, string? contentFolder = null, bool development = false)
    {
        if (configuredHost is not null)
            return new ServiceConnection(configuredHost, null, "Connecting to the service...", null);

        try
        {
            var local = LocalServiceHost.StartAsync(new LocalServiceOptions
            {
                Port = 0,
                DatabasePath = database,
                ContentPath = contentFolder is not null && Directory.Exists(contentFolder) ? contentFolder : null,
                EnvironmentName = development ? "Development" : "Production",
            }).GetAwaiter().GetResult();
            return new ServiceConnection(local.BaseAddress, local, "Starting the local service...", database);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            return new ServiceConnection(null, null, "Local service failed to start: " + e.Message, database);
        }
    }

    /// <summary>Sends the ping and drives its answer from the host's frames; waits up to <paramref name="wait"/> for it first.</summary>
    public void Attach(GameHost host, TimeSpan wait)
    {
        if (_shell is null || _network is null) return;
        _pingPostsBefore = _shell.Posts;
        _network.ExecutePing(2);
        var until = DateTime.UtcNow + wait;
        while (_pingPostsBefore >= 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            Pump();
        }

        host.AddFrameHook(FramePhase.Update, Pump);
    }

    private void Pump()
    {
        if (_disposed || _shell is null) return;
        _shell.RunPending();
        // The ping's only post is its answer: once it ran, the network layer knows whether the service answered.
        if (_pingPostsBefore >= 0 && _shell.Posts > _pingPostsBefore)
        {
            _pingPostsBefore = -1;
            SetCaption(_network!.HasNetworkConnectivity
                ? IsLocal ? "Local service ready" : "Service ready"
                : IsLocal ? "Local service not answering" : "Service at " + Host + " not answering");
        }
    }

    private void SetCaption(string caption)
    {
        Caption = caption;
        CaptionChanged?.Invoke(caption);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _network?.Dispose();
        _local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
