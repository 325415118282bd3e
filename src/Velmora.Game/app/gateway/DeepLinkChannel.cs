using System.Net.Sockets;
using System.Text;
using Qel.Core;

namespace Qel.Velmora.Platform;

/// <summary>
/// How a link reaches a game that already runs for the same profile: the running game listens on a
/// local socket in the profile's folder (only the user can reach it), and a second start of the same
/// profile with a "velmora:" link hands the link over and stops.
/// </summary>
public sealed class DeepLinkChannel : IDisposable
{
    public const string Scheme = "velmora:";
    public const string SocketFileName = "link.sock";
    private const int MaxLinkBytes = 8192;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action<string> _onLink;
    private volatile bool _disposed;

    private DeepLinkChannel(Socket listener, string path, Action<string> onLink)
    {
        _listener = listener;
        _path = path;
        _onLink = onLink;
        var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Velmora link channel" };
        thread.Start();
    }

    public static bool IsLink(string? text) => text is not null && text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>The socket of a profile whose settings live in <paramref name="profileFolder"/>.</summary>
    public static string SocketPath(string profileFolder) => Path.Combine(profileFolder, SocketFileName);

    /// <summary>Hands <paramref name="link"/> to the game listening on <paramref name="socketPath"/>; false when none listens.</summary>
    public static bool TryHandOver(string socketPath, string link)
    {
        if (!IsLink(link) || !File.Exists(socketPath) || !IsPrivateFolder(Path.GetDirectoryName(socketPath)!)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            var bytes = Encoding.UTF8.GetBytes(link + "\n");
            if (bytes.Length > MaxLinkBytes) return false;
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            // The game answers once it has the link, so the second start ends only after the hand-over.
            var answer = new byte[1];
            return socket.Receive(answer) == 1;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens on <paramref name="socketPath"/>; each link that arrives is passed to <paramref name="onLink"/>
    /// on the channel's thread. Null when the folder is not the user's own or the socket cannot be made.
    /// </summary>
    public static DeepLinkChannel? Listen(string socketPath, Action<string> onLink)
    {
        ArgumentNullException.ThrowIfNull(onLink);
        var folder = Path.GetDirectoryName(socketPath)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (!IsPrivateFolder(folder))
            {
                Log.Warning("[DeepLink] The profile folder can be written by others; links from a second start are not taken.");
                return null;
            }
            // A socket file left by a game that ended without cleaning up.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new DeepLinkChannel(socket, socketPath, onLink);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DeepLink] Links from a second start cannot be taken: " + e.Message);
            return null;
        }
    }

    // Only a folder that no one else may write keeps other users from planting or reaching the socket.
    private static bool IsPrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(folder);
        return (mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    var buffer = new byte[MaxLinkBytes];
                    var length = 0;
                    int read;
                    while (length < buffer.Length && (read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None)) > 0) length += read;
                    var link = Encoding.UTF8.GetString(buffer, 0, length).Trim();
                    if (!IsLink(link)) continue;
                    _onLink(link);
                    client.Send([1]);
                }
                catch (SocketException)
                {
                    // A caller that went away; the next one is served.
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
    }
}
