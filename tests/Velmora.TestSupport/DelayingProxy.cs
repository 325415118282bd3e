using System.Net;
using System.Net.Sockets;

namespace Velmora.TestSupport;

/// <summary>
/// A TCP proxy on loopback in front of a service. Bytes pass both ways as they come until
/// <see cref="Hold"/> is set: from then on what the client sends waits in the proxy (the service
/// never hears it, so no answer comes), on connections old and new, until it is cleared. Nothing is
/// dropped: the held bytes go on once the hold ends.
/// </summary>
public sealed class DelayingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<TcpClient> _open = new();
    private TaskCompletionSource _released = Released();
    private bool _hold;
    private string? _holdPattern;
    private int _heldChunks;

    public DelayingProxy(string serviceAddress)
    {
        var uri = new Uri(serviceAddress);
        _target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        _listener.Start();
        _ = LoopbackAccept.Loop(_listener, RelayAsync, _stop.Token);
    }

    /// <summary>The proxy's address, to give the game in place of the service's.</summary>
    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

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

    private static TaskCompletionSource Released() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task RelayAsync(TcpClient client)
    {
        using var server = new TcpClient();
        lock (_gate) _open.Add(client);
        try
        {
            await server.ConnectAsync(_target, _stop.Token).ConfigureAwait(false);
            var up = PumpAsync(client.GetStream(), server.GetStream(), held: true);
            var down = PumpAsync(server.GetStream(), client.GetStream(), held: false);
            await Task.WhenAny(up, down).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (_gate) _open.Remove(client);
            client.Dispose();
        }
    }

    private async Task PumpAsync(Stream from, Stream to, bool held)
    {
        var buffer = new byte[16 * 1024];
        var holding = false;
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                if (held)
                {
                    Task release;
                    lock (_gate)
                    {
                        holding |= _holdPattern is { } pattern && System.Text.Encoding.ASCII.GetString(buffer, 0, n).Contains(pattern, StringComparison.Ordinal);
                        release = _hold || holding ? _released.Task : Task.CompletedTask;
                    }
                    if (!release.IsCompleted)
                    {
                        Interlocked.Increment(ref _heldChunks);
                        await release.WaitAsync(_stop.Token).ConfigureAwait(false);
                        holding = false;
                    }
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
        lock (_gate)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
        _stop.Dispose();
    }
}
