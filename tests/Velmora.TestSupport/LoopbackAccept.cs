using System.Net.Sockets;

namespace Velmora.TestSupport;

/// <summary>The accept loop of the loopback test servers: every connection is handed on until the server stops.</summary>
internal static class LoopbackAccept
{
    public static async Task Loop(TcpListener listener, Func<TcpClient, Task> serve, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = serve(client);
        }
    }
}
