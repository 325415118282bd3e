using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.TestSupport;

/// <summary>
/// A tiny HTTP server on loopback that answers GET requests only when the test says so: each request
/// waits, in arrival order, until <see cref="Answer"/> gives it bytes (200) or none (404). So a test
/// can count the downloads a client makes and decide when and how each one ends.
/// </summary>
public sealed class HeldFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<(string Path, TaskCompletionSource<byte[]?> Reply)> _requests = new();
    private readonly HashSet<int> _sent = new();

    public HeldFileServer()
    {
        _listener.Start();
        _ = LoopbackAccept.Loop(_listener, ServeAsync, _stop.Token);
    }

    /// <summary>The server's address, "http://127.0.0.1:port".</summary>
    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The paths asked for so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate) return _requests.Select(r => r.Path).ToList();
        }
    }

    /// <summary>Ends request <paramref name="index"/> with <paramref name="body"/>, or with "404 Not Found" for null.</summary>
    public void Answer(int index, byte[]? body)
    {
        lock (_gate) _requests[index].Reply.TrySetResult(body);
    }

    /// <summary>Whether the answer to request <paramref name="index"/> has been written and its connection closed.</summary>
    public bool Sent(int index)
    {
        lock (_gate) return _sent.Contains(index);
    }

    /// <summary>Waits (a bounded real wait) until <paramref name="count"/> requests have arrived.</summary>
    public bool WaitFor(int count, Action? betweenTries = null)
    {
        for (var i = 0; i < 5000; i++)
        {
            lock (_gate)
            {
                if (_requests.Count >= count) return true;
            }
            betweenTries?.Invoke();
            Thread.Sleep(1);
        }
        return false;
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false) == 0) return;
                    head.Append((char)buffer[0]);
                }
                var path = head.ToString().Split(' ')[1];
                var reply = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
                int index;
                lock (_gate)
                {
                    index = _requests.Count;
                    _requests.Add((path, reply));
                }
                var body = await reply.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
                var status = body is null ? "404 Not Found" : "200 OK";
                body ??= [];
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header, _stop.Token).ConfigureAwait(false);
                await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                client.Close();
                lock (_gate) _sent.Add(index);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped: nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
