/*
 * Opens, shares and closes the hubs that PellConnection objects work on. FindOrInitHubConnection
 * returns the hub held for a URL or builds and starts one, and FindOrInitConnection wraps the
 * result in a new PellConnection. The hubConnections map decides which hub is current: posted
 * start and close events first check that it still holds their hub, so clearing the map makes late
 * events harmless to newer hubs. Continuations go through _shell.Post because the maps have no
 * lock. A timer bumps the session of active connections, and a lost sign-in or disposal ends in
 * ClearConnections.
 */
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Qel.Core;
using Qel.Zentrel.Utils;

namespace Qel.Zentrel.Client;

/// <summary>
/// Keeps one hub connection per server URL, hands out <see cref="PellConnection"/>s on them, keeps
/// the service session of recently active connections alive, and closes everything when the sign-in
/// is lost. Every hub event is delivered on the main thread.
/// </summary>
public sealed partial class PellWebSockets : DisposableBase
{
    public const int BumpSessionTtlIntervalMs = 30000;
    /// <summary>
    /// A connection last active at second 10 is still bumped at second 180, where the cutoff is 0,
    /// but not at second 210, where the cutoff is 30.
    /// </summary>
    public static readonly TimeSpan ActiveWindow = TimeSpan.FromMinutes(3);

    private readonly Qel.Core.ILogger logger;
    private readonly INetwork network;
    private readonly IServiceShell _shell;
    private readonly ITimer bumpSessionTtlTimer;
    /// <summary>
    /// Keyed by the exact URL text, so two spellings of one address, such as with and without a
    /// final slash, get separate hubs.
    /// </summary>
    private readonly Dictionary<string, HubConnection> hubConnections = new();
    private readonly HashSet<PellConnection> connections = new();
    private readonly DisposableContainer dc = new();

    public PellWebSockets(Qel.Core.ILogger logger, INetwork network, ITimerFactory timerFactory, IServiceShell shell)
    {
        this.logger = logger;
        this.network = network;
        _shell = shell;
        network.OnNetworkError += OnNetworkError;
        bumpSessionTtlTimer = timerFactory.CreateTimer(dc, _ => bumpSessionTtlTimer!.OnComplete -= BumpSessionTtlForAllConnections, false);
        bumpSessionTtlTimer.SetAutoReset(true);
        bumpSessionTtlTimer.SetIntervalMs(BumpSessionTtlIntervalMs);
        bumpSessionTtlTimer.OnComplete += BumpSessionTtlForAllConnections;
        // Enabled last, once the interval and the handler are in place.
        bumpSessionTtlTimer.SetEnabled(true);
    }

    internal Qel.Core.ILogger Logger => logger;
    internal IServiceShell Shell => _shell;

    /// <summary>Hub connections currently held, by URL (for diagnostics and tests).</summary>
    public int HubCount => hubConnections.Count;

    /// <summary>Hub connections held and connected now (for diagnostics and tests).</summary>
    public int ConnectedHubCount => hubConnections.Values.Count(h => h.State == HubConnectionState.Connected);

    /// <summary>Hubs whose connection was lost and that are trying to connect again.</summary>
    public int ReconnectingHubCount => hubConnections.Values.Count(h => h.State == HubConnectionState.Reconnecting);

    /// <summary>Connection objects handed out (for diagnostics and tests).</summary>
    public int ConnectionCount => connections.Count;

    /// <summary>
    /// Creates a new PellConnection on each success, even for a URL already in use, so several
    /// connections can share one hub. The caller gets it only after it is in the connections set,
    /// where the keep-alive and ClearConnections find it.
    /// </summary>
    public void FindOrInitConnection(string serverUrl, Action<IConnection> onComplete, Action<Exception>? onError)
    {
        FindOrInitHubConnection(
            serverUrl,
            hub =>
            {
                var connection = new PellConnection(this, hub);
                connections.Add(connection);
                logger.Trace(string.Format(CultureInfo.InvariantCulture, "FindOrInitConnection Added PellConnection - {0}", connections.Count));
                onComplete(connection);
            },
            onError);
    }

    /// <summary>
    /// Calls onComplete at once when the URL has a hub, whatever its state, and otherwise after a
    /// successful start. A null or empty URL ends the call with no callback. onError receives what
    /// is thrown before this method returns, including by onComplete on a held hub; a start that
    /// fails later is logged and the hub dropped.
    /// </summary>
    public void FindOrInitHubConnection(string? serverUrl, Action<HubConnection> onComplete, Action<Exception>? onError)
    {
        if (string.IsNullOrEmpty(serverUrl))
        {
            return;
        }

        try
        {
            if (hubConnections.TryGetValue(serverUrl, out var existing))
            {
                logger.Trace(string.Format(CultureInfo.InvariantCulture, "Found Hub for {0}, State: {1}", serverUrl, existing.State));
                onComplete(existing);
                return;
            }

            logger.Trace("Building Hub for " + serverUrl);
            var hub = BuildConnection(serverUrl);
            // BuildConnection has already put the hub in the map, so a second request for this URL
            // during the start finds it instead of building another. The continuation runs on the
            // default scheduler and posts its work to the shell.
            hub.StartAsync().ContinueWith(
                task => _shell.Post(() =>
                {
                    logger.Trace(string.Format(CultureInfo.InvariantCulture, "Hub for {0}, Connected: {1}", serverUrl, hub.State));
                    // Connections cleared meanwhile (a sign-out) dispose the hub while its start may
                    // already have finished; it is no longer ours to hand out.
                    if (!hubConnections.TryGetValue(serverUrl, out var held) || !ReferenceEquals(held, hub))
                    {
                        logger.Debug("Hub for " + serverUrl + " was closed before its start finished");
                        return;
                    }

                    if (task.IsCompletedSuccessfully && hub.State == HubConnectionState.Connected)
                    {
                        onComplete(hub);
                        return;
                    }

                    // The task has no exception when the start succeeded but the hub has dropped
                    // since, hence the fallback text.
                    string error = task.Exception?.GetBaseException().Message ?? "not connected";
                    logger.Debug("OnError - Closed Hub for " + serverUrl + " with error (" + error + ")");
                    // Automatic reconnect does not cover a failed first start, so the hub is
                    // removed and the next request for this URL builds a new one.
                    RemoveHub(serverUrl, hub);
                }),
                TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // A caller without onError gets the exception itself; PellConnection.ChangeServerUrl
            // relies on this to wrap it in an ApiException.
            if (onError == null)
            {
                throw;
            }

            onError(e);
        }
    }

    private HubConnection BuildConnection(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri))
        {
            throw new ApiException("Hub server URL is not an absolute address: " + serverUrl);
        }

        // The hub carries the session cookie: plain http or ws only to this machine.
        bool secure = uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == "wss";
        if (!secure && !uri.IsLoopback)
        {
            // Only the scheme and authority go into the message, so the path and query stay out of
            // logs and dialogs.
            throw new ApiException("Refusing to open a hub over plain http to a host other than this machine: " + uri.GetLeftPart(UriPartial.Authority));
        }

        // Null when the network layer does not offer its cookies; the hub then keeps the default
        // cookie options.
        var cookies = (network as ICookieSource)?.Cookies;
        var hub = new HubConnectionBuilder()
            .WithUrl(serverUrl, options =>
            {
                if (cookies != null)
                {
                    options.Cookies = cookies;
                }
            })
            .AddNewtonsoftJsonProtocol(protocol =>
            {
                // The default resolver keeps property names as declared, where this protocol would
                // otherwise write them in camel case. With TypeNameHandling.None a type name
                // inside a message does not choose the class that is created.
                protocol.PayloadSerializerSettings = new JsonSerializerSettings
                {
                    ContractResolver = new DefaultContractResolver(),
                    TypeNameHandling = TypeNameHandling.None,
                };
            })
            .WithAutomaticReconnect(new RetryPolicy())
            .Build();
        // Stored before the start, because the start's continuation accepts the hub only if the
        // map holds it.
        hubConnections[serverUrl] = hub;
        logger.Trace(string.Format(CultureInfo.InvariantCulture, "BuildConnection Added HubConnection - {0}", hubConnections.Count));
        hub.Closed += error =>
        {
            _shell.Post(() =>
            {
                if (error == null)
                {
                    logger.Debug("Closed Hub for " + serverUrl);
                }
                else
                {
                    logger.Debug("OnError - Closed Hub for " + serverUrl + " with error (" + error.Message + ")");
                }

                // Still ours and closed by a failure (its reconnecting gave up, the service is gone):
                // the player is told, as for any request the service no longer answers. A hub we
                // closed ourselves (a sign-out) has left the map already.
                var lost = error != null && hubConnections.TryGetValue(serverUrl, out var held) && ReferenceEquals(held, hub) && _shell.HasLoggedIn();
                // Has to come after lost is worked out, since that check needs the hub still in
                // the map.
                RemoveHub(serverUrl, hub);
                if (lost)
                {
                    Log.Warning("[Hub] The connection to " + serverUrl + " was lost: " + error!.Message);
                    // The request only names the server URL for the report; it is not sent here.
                    network.ReportConnectionLost(new NoNetworkConnectivityException(null, error), new Request(serverUrl, null, HttpMethod.GET));
                }
            });
            return Task.CompletedTask;
        };
        return hub;
    }

    private void RemoveHub(string serverUrl, HubConnection hub)
    {
        // Compares the hub as well as the URL: a late event of an old hub must not remove a newer
        // one opened at the same address.
        if (hubConnections.TryGetValue(serverUrl, out var held) && ReferenceEquals(held, hub))
        {
            hubConnections.Remove(serverUrl);
        }
    }

    /// <summary>Disposes every connection object and closes every hub.</summary>
    public void ClearConnections()
    {
        // Iterates over a copy because Dispose calls Forget, which removes the connection from
        // this set during the loop.
        foreach (var connection in connections.ToList())
        {
            connection.Dispose();
        }

        connections.Clear();
        // Hubs close after the connections have let go of them, so closing does not reach the
        // connections' own handlers.
        foreach (var hub in hubConnections.Values.ToList())
        {
            if (hub.State != HubConnectionState.Disconnected)
            {
                // The close is not awaited, so this method returns while hubs may still be
                // shutting down.
                _ = hub.DisposeAsync().AsTask();
            }
        }

        // Once the map is empty, start and close events still to come find their hub missing and
        // neither hand it out nor report a lost connection.
        hubConnections.Clear();
    }

    internal void Forget(PellConnection connection) => connections.Remove(connection);

    /// <summary>Every 30 s: one "BumpSessionTtl" per connected hub with a connection active in the last 3 minutes.</summary>
    public void BumpSessionTtlForAllConnections()
    {
        var cutoff = _shell.UtcNow - ActiveWindow;
        // Remembers the hubs already served, so connections sharing a hub cause one message
        // between them.
        var bumped = new HashSet<HubConnection>();
        foreach (var connection in connections)
        {
            var hub = connection.HubConn;
            var lastActive = connection.GetLastActiveAt();
            // The Add comes last, so only a hub that passes the other checks is marked. If an idle
            // and an active connection share a hub, the idle one fails on its time without marking
            // it, and the active one still triggers the bump.
            if (lastActive is DateTime at && at > cutoff && hub != null && hub.State == HubConnectionState.Connected && bumped.Add(hub))
            {
                logger.Trace("BumpSessionTtl for " + connection.GetServerUrl());
                // Sent directly and not through SendChannelMessage, which would refresh the
                // activity time and keep an idle connection alive without end.
                Send(hub, "BumpSessionTtl", Array.Empty<object?>());
            }
        }
    }

    /// <summary>
    /// Starts the send and returns without waiting. Failures do not reach the caller: one thrown at
    /// the call is logged by the catch, one that comes later by the continuation.
    /// </summary>
    internal static void Send(HubConnection hub, string method, object?[] args)
    {
        Task task;
        try
        {
            task = hub.SendCoreAsync(method, args);
        }
        catch (Exception e)
        {
            Log.Warning("[Hub] Sending " + method + " failed: " + e.Message);
            return;
        }

        task.ContinueWith(
            t => Log.Warning("[Hub] Sending " + method + " failed: " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    private void OnNetworkError(Exception e, Request request)
    {
        // While the shell signs in again by itself the hubs are kept; other kinds of error leave
        // them to their own reconnecting.
        if (e is AuthenticationRequiredException && !AuthenticationRequiredException.IsAttemptingAutoReAuth)
        {
            ClearConnections();
        }
    }

    protected override void OnDisposeManaged()
    {
        // Network errors and the timer are cut off first, so neither acts on connections while
        // they are being closed.
        network.OnNetworkError -= OnNetworkError;
        dc.Dispose();
        ClearConnections();
        base.OnDisposeManaged();
    }
}
