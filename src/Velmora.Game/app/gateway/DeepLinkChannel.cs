using System.Net.Sockets;
using System.Text;
using Qel.Core;

namespace Qel.Velmora.Platform;

/// <summary>
/// How a second start of a profile reaches the game that already runs for it: the running game
/// listens on a local socket in the profile's folder, and a second start hands over its "velmora:"
/// link (or, without one, asks the game to come to the front) and stops. Links can carry a password,
/// so a link goes only to a socket in a folder the current user owns and no one else may write,
/// whose listener runs as the current user; and the listener takes messages only from the current
/// user's processes, each connection on its own with a bounded time and size.
/// </summary>
public sealed class DeepLinkChannel : IDisposable
{
    public const string Scheme = "velmora:";
    public const string SocketFileName = "link.sock";

    /// <summary>The longest link taken, in bytes of UTF-8.</summary>
    public const int MaxLinkBytes = 2048;

    /// <summary>How long one connection may take from accept to answer, however it trickles.</summary>
    public static readonly TimeSpan ConnectionTime = TimeSpan.FromSeconds(2);

    // How long a second start waits for the running game's answer.
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(5);

    /// <summary>How many connections are served at once; more are closed straight away.</summary>
    public const int MaxConnections = 16;

    // The one message that is no link: a second start without one asks the game to come forward.
    private const string FrontMessage = "front";

    private readonly Socket _listener;
    private readonly string _path;
    private readonly (ulong Device, ulong Inode)? _bound;
    private readonly Action<string> _onLink;
    private readonly Action? _onFront;
    private int _serving;
    private volatile bool _disposed;

    private DeepLinkChannel(Socket listener, string path, Action<string> onLink, Action? onFront)
    {
        _listener = listener;
        _path = path;
        _onLink = onLink;
        _onFront = onFront;
        _bound = UnixFiles.Identity(path);
        new Thread(AcceptLoop) { IsBackground = true, Name = "Velmora link channel" }.Start();
    }

    public static bool IsLink(string? text) => text is not null && text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Whether <paramref name="text"/> may travel as a link: a "velmora:" address of at most
    /// <see cref="MaxLinkBytes"/> bytes on one line, without control characters.
    /// </summary>
    public static bool IsWellFormedLink(string? text) =>
        IsLink(text) && Encoding.UTF8.GetByteCount(text!) <= MaxLinkBytes && !text!.Any(char.IsControl);

    /// <summary>The socket of a profile whose settings live in <paramref name="profileFolder"/>.</summary>
    public static string SocketPath(string profileFolder) => Path.Combine(profileFolder, SocketFileName);

    /// <summary>Hands <paramref name="link"/> to the game listening on <paramref name="socketPath"/>; false when none of the user's own listens.</summary>
    public static bool TryHandOver(string socketPath, string link) => IsWellFormedLink(link) && Send(socketPath, link);

    /// <summary>Asks the game listening on <paramref name="socketPath"/> to come to the front; false when none of the user's own listens.</summary>
    public static bool TryBringToFront(string socketPath) => Send(socketPath, FrontMessage);

    private static bool Send(string socketPath, string message)
    {
        if (!File.Exists(socketPath) || !IsOwnPrivateFolder(Path.GetDirectoryName(Path.GetFullPath(socketPath))!)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // The caller waits somewhat longer than the game gives a connection, so a game that is merely
            // busy still answers in time.
            socket.SendTimeout = (int)HandOverWait.TotalMilliseconds;
            socket.ReceiveTimeout = (int)HandOverWait.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            // The socket's file says nothing about who listens on it: the listener's own credentials do.
            if (!IsCurrentUser(UnixFiles.PeerUserId(socket)))
            {
                Log.Warning("[DeepLink] The profile's link socket belongs to another user; nothing was handed over.");
                return false;
            }
            socket.Send(Encoding.UTF8.GetBytes(message + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            // The game answers once it has the message, so the second start ends only after the hand-over.
            var answer = new byte[1];
            return socket.Receive(answer) == 1;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens on <paramref name="socketPath"/>; each link that arrives is passed to <paramref name="onLink"/>,
    /// each request to come forward to <paramref name="onFront"/>, on the thread pool. Null when the folder
    /// is not the user's own, when a game already answers on the socket, or when the socket cannot be made.
    /// </summary>
    public static DeepLinkChannel? Listen(string socketPath, Action<string> onLink, Action? onFront = null)
    {
        ArgumentNullException.ThrowIfNull(onLink);
        var folder = Path.GetDirectoryName(Path.GetFullPath(socketPath))!;
        try
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (!IsOwnPrivateFolder(folder))
            {
                Log.Warning("[DeepLink] The profile folder is not the user's own or can be written by others; links from a second start are not taken.");
                return null;
            }
            if (File.Exists(socketPath))
            {
                // A game that still answers keeps its socket; only a file nobody answers on is left over.
                if (Answers(socketPath))
                {
                    Log.Warning("[DeepLink] Another game already takes this profile's links; this one takes none.");
                    return null;
                }
                File.Delete(socketPath);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(socketPath));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(MaxConnections);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new DeepLinkChannel(socket, socketPath, onLink, onFront);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DeepLink] Links from a second start cannot be taken: " + e.Message);
            return null;
        }
    }

    // Whether something listens on the socket: a connection that is accepted, closed at once
    // without a message (which the listener drops).
    private static bool Answers(string socketPath)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool IsCurrentUser(uint? uid) => uid is null || uid == UnixFiles.CurrentUserId;

    // Only a folder the user owns and no one else may write keeps other users from planting the
    // socket or reaching it, and keeps a link from going to another user's game.
    private static bool IsOwnPrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        if (!Directory.Exists(folder)) return false;
        var mode = File.GetUnixFileMode(folder);
        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0) return false;
        return UnixFiles.OwnerOf(folder) is not { } owner || owner == UnixFiles.CurrentUserId;
    }

    // The channel's own threads, not the thread pool: a busy pool must not make a hand-over wait.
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

            // Each connection on its own: a slow caller holds up no other.
            if (Interlocked.Increment(ref _serving) > MaxConnections)
            {
                Interlocked.Decrement(ref _serving);
                client.Dispose();
                continue;
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = "Velmora link caller" }.Start();
        }
    }

    private void Serve(Socket client)
    {
        using (client)
        {
            var deadline = DateTime.UtcNow + ConnectionTime;
            try
            {
                if (!IsCurrentUser(UnixFiles.PeerUserId(client)))
                {
                    Log.Warning("[DeepLink] A message from another user's process was refused.");
                    return;
                }
                if (ReadLine(client, deadline) is not { } message) return;
                if (message == FrontMessage)
                {
                    _onFront?.Invoke();
                }
                else if (IsWellFormedLink(message))
                {
                    _onLink(message);
                }
                else
                {
                    Log.Warning("[DeepLink] A message that is no well-formed link was refused.");
                    return;
                }
                client.SendTimeout = Remaining(deadline);
                client.Send([1]);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or TimeoutException)
            {
                // A caller that went away or took too long; the others are served.
            }
            finally
            {
                Interlocked.Decrement(ref _serving);
            }
        }
    }

    // What is left of a connection's time, in milliseconds for the socket's time-outs (never 0, which means none).
    private static int Remaining(DateTime deadline)
    {
        var left = (int)(deadline - DateTime.UtcNow).TotalMilliseconds;
        if (left <= 0) throw new TimeoutException();
        return left;
    }

    // One line ending in a newline, of at most a link's length, within the connection's time; null
    // for anything else (a caller that ends early, sends more than one line or too much).
    private static string? ReadLine(Socket client, DateTime deadline)
    {
        var buffer = new byte[MaxLinkBytes + 2];
        var length = 0;
        while (length < buffer.Length)
        {
            // Each read waits only for what is left of the whole time, so trickling does not stretch it.
            client.ReceiveTimeout = Remaining(deadline);
            var read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0) break;
            length += read;
        }
        var end = Array.IndexOf(buffer, (byte)'\n', 0, length);
        if (end < 0 || end != length - 1)
        {
            if (length > 0) Log.Warning("[DeepLink] A message that is not one line of a link's length was refused.");
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, end);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning("[DeepLink] A message that is not text was refused.");
            return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Dispose();
        // Only our own socket goes: a file another game made since is not ours to delete.
        try
        {
            if (_bound is null || UnixFiles.Identity(_path) == _bound) File.Delete(_path);
        }
        catch (IOException)
        {
        }
    }
}
