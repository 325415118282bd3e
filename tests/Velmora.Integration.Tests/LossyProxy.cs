using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Integration.Tests;

/// <summary>
/// A TCP relay on loopback in front of the service that can lose one reply: after a request whose
/// bytes name the armed path went through (so the service has acted on it), the reply is cut off
/// after its first bytes. The client sees a broken connection and sends the request again, which
/// is exactly the case of a change applied on the service whose answer never arrived.
/// </summary>
public sealed class LossyProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private string? _armedPath;
    private int _cut;

    public LossyProxy(string targetBaseAddress)
    {
        var uri = new Uri(targetBaseAddress);
        _target = new IPEndPoint(IPAddress.Loopback, uri.Port);
        _listener.Start();
        Address = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Address { get; }

    /// <summary>How many replies were cut.</summary>
    public int Cut => Volatile.Read(ref _cut);

    /// <summary>Cuts the reply of the next request whose request line contains <paramref name="path"/>.</summary>
    public void LoseNextReplyTo(string path) => Volatile.Write(ref _armedPath, path);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var upstream = new TcpClient();
        using (client)
        {
            try
            {
                await upstream.ConnectAsync(_target, _stop.Token).ConfigureAwait(false);
                var cutThisConnection = new StrongFlag();
                var up = PumpAsync(client.GetStream(), upstream.GetStream(), chunk =>
                {
                    var armed = Volatile.Read(ref _armedPath);
                    if (armed != null && Encoding.ASCII.GetString(chunk).Contains(armed, StringComparison.Ordinal)
                        && Interlocked.CompareExchange(ref _armedPath, null, armed) == armed)
                    {
                        cutThisConnection.Set = true;
                    }

                    return true;
                });
                var down = PumpAsync(upstream.GetStream(), client.GetStream(), _ =>
                {
                    if (!cutThisConnection.Set)
                    {
                        return true;
                    }

                    Interlocked.Increment(ref _cut);
                    return false;
                });
                await Task.WhenAny(up, down).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    // Copies chunks until either side closes; a chunk the filter refuses is cut short and ends the connection.
    private async Task PumpAsync(NetworkStream from, NetworkStream to, Func<byte[], bool> pass)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int read = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                var chunk = buffer.AsSpan(0, read).ToArray();
                if (!pass(chunk))
                {
                    // Enough of the status line to count as a started reply, then the connection breaks.
                    await to.WriteAsync(chunk.AsMemory(0, Math.Min(9, chunk.Length)), _stop.Token).ConfigureAwait(false);
                    return;
                }

                await to.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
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
    }

    private sealed class StrongFlag
    {
        public volatile bool Set;
    }
}
