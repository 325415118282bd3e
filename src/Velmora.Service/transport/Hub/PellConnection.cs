/*
 * Lets a caller send and receive hub messages through one lasting object while the hub beneath it
 * is replaced. SetConnection moves it to a hub and hooks that hub's events; ClearHubConn lets go
 * of the hub without closing it, since PellWebSockets owns the hubs and may share one between
 * several connections. Hub events and channel messages pass through Shell.Post before they touch
 * the state here, which has no lock. A send goes out at once on a connected hub, waits in
 * _pendingSends on a reconnecting one, and otherwise first asks PellWebSockets for a hub at
 * _serverUrl.
 */
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Newtonsoft.Json.Linq;
using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// One user's view of a hub connection. It keeps its channel handlers and re-attaches them to each
/// new hub it moves to, and remembers when it was last active (for the session keep-alive).
/// </summary>
public sealed class PellConnection : DisposableBase, IConnection
{
    private readonly Qel.Core.ILogger _logger;
    private readonly PellWebSockets _webSockets;
    private readonly Dictionary<string, List<Action<object>>> _callbacks = new();
    private readonly List<Action> _onReconnectingCallbacks = new();
    private readonly List<Action<string>> _onErrorCallbacks = new();
    private string? _serverUrl;
    /// <summary>
    /// Null while no hub is attached, which keeps this connection out of the session keep-alive;
    /// set on attaching to a hub and on each send.
    /// </summary>
    private DateTime? _lastActiveAt;
    /// <summary>
    /// The three delegates are kept because unsubscribing needs the same instances that were
    /// subscribed.
    /// </summary>
    private Func<Exception?, Task>? _closedHandler;
    private Func<Exception?, Task>? _reconnectingHandler;
    private Func<string?, Task>? _reconnectedHandler;

    // Messages sent while the hub is reconnecting wait here instead of failing; they go out in order
    // once it is back, and are dropped (with a warning) if it closes instead.
    private readonly List<(string Channel, object?[] Args)> _pendingSends = new();

    public PellConnection(PellWebSockets webSockets, HubConnection? hub)
    {
        _webSockets = webSockets;
        _logger = webSockets.Logger;
        // Must come last: SetConnection reads the shell through _webSockets. A null hub leaves the
        // connection unattached until a server URL or a later call brings one.
        SetConnection(hub);
    }

    /// <summary>The current hub, or null.</summary>
    public HubConnection? HubConn { get; private set; }

    public DateTime? GetLastActiveAt() => _lastActiveAt;

    private IServiceShell Shell => _webSockets.Shell;

    /// <summary>
    /// Lets go of the old hub first, so its events and channel handlers no longer reach this
    /// connection; with null it stops there.
    /// </summary>
    public void SetConnection(HubConnection? hub)
    {
        ClearHubConn();
        if (hub == null)
        {
            return;
        }

        HubConn = hub;
        _closedHandler = error =>
        {
            // The lambda captures its own hub, so that the handler, which runs later, can tell
            // whether this connection has moved on in the meantime.
            Shell.Post(() => OnHubClosed(hub));
            return Task.CompletedTask;
        };
        _reconnectingHandler = error =>
        {
            Shell.Post(() => OnHubReconnecting(hub, error));
            return Task.CompletedTask;
        };
        _reconnectedHandler = _ =>
        {
            Shell.Post(() => OnHubReconnected(hub));
            return Task.CompletedTask;
        };
        hub.Closed += _closedHandler;
        hub.Reconnecting += _reconnectingHandler;
        hub.Reconnected += _reconnectedHandler;
        // Has to follow ClearHubConn, which resets the time to null. Attaching counts as activity,
        // so a new connection is kept alive before its first send.
        _lastActiveAt = Shell.UtcNow;
        foreach (var pair in _callbacks)
        {
            foreach (var callback in pair.Value)
            {
                Attach(hub, pair.Key, callback);
            }
        }
    }

    /// <summary>
    /// Asking for a JToken leaves the argument as parsed JSON for the callback to interpret. The
    /// subscription object is not kept, so handlers are taken off by channel name.
    /// </summary>
    private void Attach(HubConnection hub, string channel, Action<object> callback) =>
        hub.On<JToken>(channel, argument => Shell.Post(() => callback(argument)));

    public void ClearHubConn()
    {
        var hub = HubConn;
        if (hub == null)
        {
            return;
        }

        if (_closedHandler != null)
        {
            hub.Closed -= _closedHandler;
        }

        if (_reconnectingHandler != null)
        {
            hub.Reconnecting -= _reconnectingHandler;
        }

        if (_reconnectedHandler != null)
        {
            hub.Reconnected -= _reconnectedHandler;
        }

        _closedHandler = null;
        _reconnectingHandler = null;
        _reconnectedHandler = null;
        // Without a hub there is no session to keep alive.
        _lastActiveAt = null;
        if (hub.State != HubConnectionState.Disconnected)
        {
            foreach (var channel in _callbacks.Keys)
            {
                hub.Remove(channel);
            }
        }

        HubConn = null;
    }

    /// <summary>
    /// Attaches to the current hub, if there is one, and also records the callback for later hubs.
    /// Registering the same callback twice makes it run twice for each message.
    /// </summary>
    public void RegisterOnChannelMessage(string channel, Action<object> callback)
    {
        if (HubConn != null)
        {
            Attach(HubConn, channel, callback);
        }

        if (!_callbacks.TryGetValue(channel, out var list))
        {
            list = new List<Action<object>>();
            _callbacks[channel] = list;
        }

        list.Add(callback);
    }

    public void UnregisterOnChannelMessage(string channel)
    {
        // Removing the record is what stops SetConnection from attaching the channel to the next
        // hub.
        _callbacks.Remove(channel);
        if (HubConn is { State: HubConnectionState.Connected })
        {
            HubConn.Remove(channel);
        }
    }

    public void RegisterOnReconnecting(Action callback) => _onReconnectingCallbacks.Add(callback);

    public void UnregisterOnReconnecting(Action callback) => _onReconnectingCallbacks.Remove(callback);

    public void RegisterOnError(Action<string> callback) => _onErrorCallbacks.Add(callback);

    public void SendChannelMessage(string channel, object?[] args)
    {
        if (HubConn is { State: HubConnectionState.Reconnecting })
        {
            // A queued message counts as activity too, although it has not been sent yet.
            _lastActiveAt = Shell.UtcNow;
            _pendingSends.Add((channel, args));
            return;
        }

        GetHubConn(hub =>
        {
            // Set inside the callback because SetConnection may have just reset the time.
            _lastActiveAt = Shell.UtcNow;
            PellWebSockets.Send(hub, channel, args);
        });
    }

    /// <summary>
    /// Runs the callback at once on a connected hub; otherwise it runs when PellWebSockets hands
    /// over a hub, which may be later, after a start.
    /// </summary>
    private void GetHubConn(Action<HubConnection> callback)
    {
        if (HubConn is { State: HubConnectionState.Connected })
        {
            callback(HubConn);
            return;
        }

        _webSockets.FindOrInitHubConnection(
            _serverUrl,
            hub =>
            {
                // PellWebSockets may return the hub already attached; attaching it again would
                // only tear down and rebuild the same handlers.
                if (!ReferenceEquals(hub, HubConn))
                {
                    SetConnection(hub);
                }

                callback(hub);
            },
            e => Log.Error(string.Format(CultureInfo.InvariantCulture, "Error connecting to a new server: {0}", e)));
    }

    public string? GetServerUrl() => _serverUrl;

    public void ChangeServerUrl(string serverUrl)
    {
        // The same server again is a no-op only while its hub is there: after the hub gave up (the
        // service was away) the bridge locates the same address once the service is back, and
        // that must open a new hub, or the connection would stay closed for the rest of the session.
        if (_serverUrl != null && _serverUrl == serverUrl && HubConn != null)
        {
            return;
        }

        _logger.Trace("ChangeServerUrl to " + serverUrl + " from (" + _serverUrl + ")");
        // Stored before the hub is ready, so sends that need a new hub already look for it at the
        // new address. The old hub stays attached until the new one has started.
        _serverUrl = serverUrl;
        try
        {
            // With null for onError a failure while building the hub is thrown back here and
            // wrapped below; a start that fails later is only logged.
            _webSockets.FindOrInitHubConnection(
                serverUrl,
                hub =>
                {
                    if (!ReferenceEquals(hub, HubConn))
                    {
                        SetConnection(hub);
                    }
                },
                null);
        }
        catch (Exception e)
        {
            throw new ApiException("Error connecting to a new server", e);
        }
    }

    public bool IsOpen() => HubConn is { State: HubConnectionState.Connected };

    private void OnHubClosed(HubConnection hub)
    {
        // The event was posted, so this connection may have moved to another hub before it ran; an
        // event of the former hub must not detach the present one.
        if (!ReferenceEquals(hub, HubConn))
        {
            return;
        }

        _logger.Debug("Hub for " + _serverUrl + " CLOSED");
        if (_pendingSends.Count > 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Hub] Dropped {0} message(s) queued while reconnecting: the hub closed", _pendingSends.Count));
            _pendingSends.Clear();
        }

        // Leaves HubConn null, which lets ChangeServerUrl open a new hub for the same address.
        ClearHubConn();
    }

    private void OnHubReconnecting(HubConnection hub, Exception? reason)
    {
        if (!ReferenceEquals(hub, HubConn))
        {
            return;
        }

        _logger.Debug("Hub for " + _serverUrl + " RECONNECTING with (" + reason?.Message + ")");
        // Iterates over a copy, so a callback may unregister itself while the loop runs.
        foreach (var callback in _onReconnectingCallbacks.ToList())
        {
            callback();
        }
    }

    private void OnHubReconnected(HubConnection hub)
    {
        if (!ReferenceEquals(hub, HubConn))
        {
            return;
        }

        // The queue is copied and emptied before sending, so each message is tried once; a failed
        // send is logged and not queued again.
        var pending = _pendingSends.ToList();
        _pendingSends.Clear();
        foreach (var (channel, args) in pending)
        {
            PellWebSockets.Send(hub, channel, args);
        }
    }

    /// <summary>Messages waiting for a reconnecting hub (for diagnostics and tests).</summary>
    public int PendingSendCount => _pendingSends.Count;

    protected override void OnDisposeManaged()
    {
        _pendingSends.Clear();
        // Must run before _callbacks is cleared, because it uses the channel names there to take
        // the handlers off the hub.
        ClearHubConn();
        _callbacks.Clear();
        _onReconnectingCallbacks.Clear();
        _onErrorCallbacks.Clear();
        _lastActiveAt = null;
        _webSockets.Forget(this);
        base.OnDisposeManaged();
    }
}
