using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.TestSupport;

/// <summary>
/// A TCP proxy on loopback in front of a service that can make the network fail as it does for a
/// child at school: bytes pass both ways as they come until a fault is set.
/// <list type="bullet">
/// <item><see cref="Hold"/> (or <see cref="HoldRequestsTo"/> for one path): what the client sends
/// waits in the proxy, so no answer comes, until the hold ends; nothing is dropped.</item>
/// <item><see cref="Latency"/>: every piece of a reply waits that long before it goes on.</item>
/// <item><see cref="LoseNextReplyTo"/>: the request reaches the service (which acts on it) and its
/// reply is cut after its first bytes.</item>
/// <item><see cref="DropWebSockets"/> and <see cref="RefuseRequestsTo"/>: the hub's connection is
/// broken, and while refused a new request to its path (the negotiation, any transport) is closed
/// as soon as it comes.</item>
/// <item><see cref="Down"/>: the service is gone: open connections are broken and new ones closed.</item>
/// </list>
/// The service's address may be given after the proxy is made (<see cref="Target"/>), so a service
/// can be started with the proxy's address as its public one.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private const string WebSocketUpgrade = "upgrade: websocket";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<Link> _open = new();
    private TaskCompletionSource _released = Released();
    private IPEndPoint? _target;
    private bool _hold;
    private string? _holdPattern;
    private string? _armedPath;
    private int _heldChunks;
    private int _cut;
    private long _latencyTicks;
    private volatile string? _refusePattern;
    private volatile bool _down;

    public FaultProxy(string? serviceAddress = null)
    {
        if (serviceAddress is not null) Target = serviceAddress;
        _listener.Start();
        _ = LoopbackAccept.Loop(_listener, RelayAsync, _stop.Token);
    }

    /// <summary>The proxy's address, to give the game in place of the service's.</summary>
    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The service's address ("http://127.0.0.1:port"); connections made before it is set are closed.</summary>
    public string? Target
    {
        get => _target is { } t ? "http://127.0.0.1:" + t.Port.ToString(CultureInfo.InvariantCulture) : null;
        set
        {
            var uri = new Uri(value ?? throw new ArgumentNullException(nameof(value)));
            _target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        }
    }

    /// <summary>While true, nothing the client sends reaches the service.</summary>
    public bool Hold
    {
        get
        {
            lock (_gate) return _hold;
        }
        set
        {
            lock (_gate)
            {
                if (_hold == value) return;
                _hold = value;
                if (value)
                {
                    if (_released.Task.IsCompleted) _released = Released();
                }
                else if (_holdPattern is null)
                {
                    _released.TrySetResult();
                }
            }
        }
    }

    /// <summary>
    /// While set, a request whose bytes carry this text (a path) is held as <see cref="Hold"/> holds
    /// everything, with whatever follows it on its connection; other requests pass.
    /// </summary>
    public string? HoldRequestsTo
    {
        get
        {
            lock (_gate) return _holdPattern;
        }
        set
        {
            lock (_gate)
            {
                _holdPattern = value;
                if (value is null && !_hold) _released.TrySetResult();
                else if (value is not null && _released.Task.IsCompleted) _released = Released();
            }
        }
    }

    /// <summary>Pieces of requests that arrived while held (a sign that the client did ask).</summary>
    public int HeldChunks => Volatile.Read(ref _heldChunks);

    /// <summary>How long each piece of a reply waits in the proxy (zero: none).</summary>
    public TimeSpan Latency
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _latencyTicks));
        set => Interlocked.Exchange(ref _latencyTicks, value.Ticks);
    }

    /// <summary>How many replies were cut.</summary>
    public int Cut => Volatile.Read(ref _cut);

    /// <summary>Cuts the reply of the next request whose request line contains <paramref name="path"/>.</summary>
    public void LoseNextReplyTo(string path) => Volatile.Write(ref _armedPath, path);

    /// <summary>While set, a connection whose request carries this text (a path) is closed at once.</summary>
    public string? RefuseRequestsTo
    {
        get => _refusePattern;
        set => _refusePattern = value;
    }

    /// <summary>Breaks every open websocket; how many there were.</summary>
    public int DropWebSockets() => Break(l => l.IsWebSocket);

    /// <summary>Websockets open through the proxy now.</summary>
    public int OpenWebSockets
    {
        get
        {
            lock (_gate) return _open.Count(l => l.IsWebSocket);
        }
    }

    /// <summary>
    /// While true the service is out of reach: every open connection is broken when it is set and a
    /// new one is closed as soon as it comes.
    /// </summary>
    public bool Down
    {
        get => _down;
        set
        {
            _down = value;
            if (value) Break(_ => true);
        }
    }

    private static TaskCompletionSource Released() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int Break(Func<Link, bool> which)
    {
        List<Link> broken;
        lock (_gate) broken = _open.Where(which).ToList();
        foreach (var link in broken) link.Break();
        return broken.Count;
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var server = new TcpClient();
        var link = new Link(client, server);
        lock (_gate) _open.Add(link);
        try
        {
            if (_down || _target is not { } target) return;
            await server.ConnectAsync(target, _stop.Token).ConfigureAwait(false);
            var cutThisConnection = new Flag();
            var up = PumpAsync(client.GetStream(), server.GetStream(), link, cutThisConnection, upward: true);
            var down = PumpAsync(server.GetStream(), client.GetStream(), link, cutThisConnection, upward: false);
            await Task.WhenAny(up, down).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (_gate) _open.Remove(link);
            link.Break();
        }
    }

    private async Task PumpAsync(Stream from, Stream to, Link link, Flag cut, bool upward)
    {
        var buffer = new byte[16 * 1024];
        var holding = false;
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                if (upward)
                {
                    var text = Encoding.ASCII.GetString(buffer, 0, n);
                    if (_refusePattern is { } refused && text.Contains(refused, StringComparison.Ordinal)) return;
                    if (!link.IsWebSocket && text.Contains(WebSocketUpgrade, StringComparison.OrdinalIgnoreCase)) link.IsWebSocket = true;
                    if (Volatile.Read(ref _armedPath) is { } armed && text.Contains(armed, StringComparison.Ordinal)
                        && Interlocked.CompareExchange(ref _armedPath, null, armed) == armed)
                    {
                        cut.Set = true;
                    }
                    Task release;
                    lock (_gate)
                    {
                        holding |= _holdPattern is { } pattern && text.Contains(pattern, StringComparison.Ordinal);
                        release = _hold || holding ? _released.Task : Task.CompletedTask;
                    }
                    if (!release.IsCompleted)
                    {
                        Interlocked.Increment(ref _heldChunks);
                        await release.WaitAsync(_stop.Token).ConfigureAwait(false);
                        holding = false;
                    }
                }
                else
                {
                    if (cut.Set)
                    {
                        // Enough of the status line to count as a started reply, then the connection breaks.
                        Interlocked.Increment(ref _cut);
                        await to.WriteAsync(buffer.AsMemory(0, Math.Min(9, n)), _stop.Token).ConfigureAwait(false);
                        return;
                    }
                    if (Latency is { Ticks: > 0 } latency) await Task.Delay(latency, _stop.Token).ConfigureAwait(false);
                }
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Break(_ => true);
        _stop.Dispose();
    }

    private sealed class Flag
    {
        public volatile bool Set;
    }

    // One client's connection and the proxy's own to the service.
    private sealed class Link(TcpClient client, TcpClient server)
    {
        public volatile bool IsWebSocket;

        public void Break()
        {
            // A reset, not a polite close: the other side sees the connection lost, as when a cable is pulled.
            try
            {
                // Null once broken already (a second break, the proxy's own end).
                if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            client.Dispose();
            server.Dispose();
        }
    }
}
