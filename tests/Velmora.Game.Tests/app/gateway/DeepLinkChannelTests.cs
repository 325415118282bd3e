/*
 * Exercises the Unix socket that passes a link from a second start to the running game. Each test
 * derives the socket path from a profile folder, opens a listener with Listen, and plays the
 * caller through TryHandOver, TryBringToFront or a raw socket. Link callbacks run outside the
 * test's own flow, so the lists they fill are read and written under a lock. The last two tests
 * need root and return early without it.
 */
using System.Net.Sockets;
using Qel.Velmora.Platform;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>The per-profile socket through which a second start hands its link to the running game.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeepLinkChannelTests : IDisposable
{
    // Short: a socket path must stay within the system's limit of about a hundred bytes.
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vl-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// A test that returned early never created the folder. The resulting
    /// DirectoryNotFoundException is an IOException, so it is swallowed here too.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_link_reaches_the_listener_and_a_start_without_a_listener_is_told_none_runs()
    {
        var socket = DeepLinkChannel.SocketPath(Path.Combine(_dir, "profile"));
        // Not even the folder exists yet, and the answer must be a plain false rather than an
        // exception.
        Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?x=1"));

        // A socket file left behind by a game that ended without cleaning up takes no link, and the
        // next game replaces it.
        Directory.CreateDirectory(Path.GetDirectoryName(socket)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)) stale.Bind(new UnixDomainSocketEndPoint(socket));
        Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?x=1"));

        var got = new List<string>();
        using (var channel = DeepLinkChannel.Listen(socket, link => { lock (got) got.Add(link); }))
        {
            Assert.NotNull(channel);
            // A link of another scheme is refused although a listener is running, and the list
            // checked below shows that it never reached the callback.
            Assert.False(DeepLinkChannel.TryHandOver(socket, "https://elsewhere.example/"));
            Assert.True(DeepLinkChannel.TryHandOver(socket, "velmora://open?teacher_id=7"));
            lock (got) Assert.Equal(["velmora://open?teacher_id=7"], got);
        }

        // Disposing the channel removes its socket file, so the next hand-over finds no listener.
        Assert.False(File.Exists(socket));
        Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?x=2"));
    }

    [Fact]
    public void A_profile_folder_others_may_write_takes_no_links()
    {
        var folder = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(folder);
        // The mode is set after creation because the process's umask can strip bits from a new
        // folder but does not affect this call.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.Null(DeepLinkChannel.Listen(DeepLinkChannel.SocketPath(folder), _ => { }));
    }

    /// <summary>
    /// Makes a folder that only its owner can enter or write, since Listen gives null for one that
    /// others may write.
    /// </summary>
    private string NewProfileFolder(string name)
    {
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    [Fact]
    public void A_second_listener_leaves_a_running_games_socket_alone_and_a_second_start_can_bring_it_forward()
    {
        var socket = DeepLinkChannel.SocketPath(NewProfileFolder("p"));
        var links = new List<string>();
        var fronts = 0;
        using var running = DeepLinkChannel.Listen(socket, link => { lock (links) links.Add(link); }, () => Interlocked.Increment(ref fronts));
        Assert.NotNull(running);

        // Listen answers null while another game holds the socket, and using accepts null. The
        // calls after this block show that the first listener is still reachable.
        using (var second = DeepLinkChannel.Listen(socket, _ => { }))
        {
            Assert.Null(second);
        }

        Assert.True(DeepLinkChannel.TryBringToFront(socket));
        Assert.True(DeepLinkChannel.TryHandOver(socket, "velmora://open?x=3"));
        // Read without waiting: once TryBringToFront has returned true, the callback must already
        // have run.
        Assert.Equal(1, Volatile.Read(ref fronts));
        lock (links) Assert.Equal(["velmora://open?x=3"], links);
    }

    [Fact]
    public void A_caller_that_trickles_holds_up_no_real_hand_over()
    {
        var socket = DeepLinkChannel.SocketPath(NewProfileFolder("p"));
        var links = new List<string>();
        using var channel = DeepLinkChannel.Listen(socket, link => { lock (links) links.Add(link); });
        using var trickler = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        trickler.Connect(new UnixDomainSocketEndPoint(socket));
        // One byte with no line end leaves the listener with an unfinished request on this
        // connection.
        trickler.Send("v"u8.ToArray());

        var handed = DeepLinkChannel.TryHandOver(socket, "velmora://open?x=4");

        // Handed over while the slow caller is still being waited for, not after its time ran out.
        Assert.True(handed);
        // Poll reports readable when data has arrived or the peer has closed, so false means that
        // the slow connection is still open and unanswered.
        Assert.False(trickler.Poll(0, SelectMode.SelectRead), "The slow caller was served (and closed) before the real hand-over.");
        lock (links) Assert.Equal(["velmora://open?x=4"], links);
    }

    /// <summary>
    /// The flag tells whether the text is a good link once trailing line ends are removed. Only the
    /// third case is, so there the missing line end alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("velmora://open?x=1\nvelmora://open?x=2\n", false)]
    [InlineData("velmora://open?x=1\u0007\n", false)]
    [InlineData("velmora://open?x=1", true)]
    [InlineData("velmora://open?long=LONG\n", false)]
    public void Only_one_line_of_a_links_length_without_control_characters_is_taken(string sent, bool wellFormedLink)
    {
        // LONG becomes 3000 letters here, which takes that case past the accepted length.
        var text = System.Text.RegularExpressions.Regex.Unescape(sent).Replace("LONG", new string('a', 3000), StringComparison.Ordinal);
        var socket = DeepLinkChannel.SocketPath(NewProfileFolder("p"));
        var links = new List<string>();
        using var channel = DeepLinkChannel.Listen(socket, link => { lock (links) links.Add(link); });
        using var caller = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        caller.Connect(new UnixDomainSocketEndPoint(socket));
        caller.Send(System.Text.Encoding.UTF8.GetBytes(text));
        // Ends the sending side, so the listener sees the end of the input instead of waiting for
        // more, which matters for the case without a line end.
        caller.Shutdown(SocketShutdown.Send);

        var answer = new byte[1];
        bool acknowledged;
        try
        {
            // One received byte is an acknowledgement; zero means that the listener closed the
            // connection without giving one.
            acknowledged = caller.Receive(answer) == 1;
        }
        catch (SocketException)
        {
            acknowledged = false; // closed with the rest unread
        }

        Assert.False(acknowledged);
        Assert.Equal(wellFormedLink, DeepLinkChannel.IsWellFormedLink(text.TrimEnd('\n')));
        lock (links) Assert.Empty(links);
    }

    [Fact]
    public void A_link_never_goes_to_a_socket_in_a_folder_another_user_owns()
    {
        if (Qel.Core.UnixFiles.CurrentUserId != 0) return; // Only root can give a folder to another user here.
        var folder = NewProfileFolder("theirs");
        var socket = DeepLinkChannel.SocketPath(folder);
        using var theirs = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        theirs.Bind(new UnixDomainSocketEndPoint(socket));
        // The socket really listens, so a connection attempt would be queued and found by the
        // Accept below.
        theirs.Listen(1);
        using (var chown = System.Diagnostics.Process.Start("chown", ["-R", "65534:65534", folder])!)
        {
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }

        Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?user=ana&pass=secret"));
        // With blocking off, Accept throws when nothing is queued, which proves that the caller
        // never connected, not merely that it sent no link.
        theirs.Blocking = false;
        Assert.Throws<SocketException>(() => theirs.Accept());
        Assert.Null(DeepLinkChannel.Listen(socket, _ => { }));
    }

    [Fact]
    public void A_link_never_goes_to_a_listener_run_by_another_user_even_in_the_users_own_folder()
    {
        // Root is needed to start a process as another user, which is done with setpriv; the
        // listener itself is a Python script.
        if (Qel.Core.UnixFiles.CurrentUserId != 0 || !File.Exists("/usr/bin/python3") || !File.Exists("/usr/bin/setpriv")) return;
        // Another user's game binds its socket where it may write; the socket is then moved into
        // this user's private profile folder, so only the listener's own credentials tell.
        var open = Path.Combine(_dir, "open");
        Directory.CreateDirectory(open);
        // 0x1FF is octal 777, read, write and enter for everyone, so the other user can create its
        // socket here.
        File.SetUnixFileMode(open, (UnixFileMode)0x1FF);
        var theirs = Path.Combine(open, "s");
        // The script accepts one caller, reads up to 4096 bytes and replies with one byte, so it
        // would take a link if one were sent.
        var script = "import socket,sys\n" +
            "s=socket.socket(socket.AF_UNIX);s.bind(sys.argv[1]);s.listen(1);print('ready',flush=True)\n" +
            "c,_=s.accept();c.recv(4096);c.send(b'\\x01')\n";
        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "/usr/bin/python3", "-c", script, theirs }) start.ArgumentList.Add(a);
        using var other = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The script prints this after listen, so the socket exists and accepts connections
            // before it is moved.
            Assert.Equal("ready", other.StandardOutput.ReadLine());
            var socket = DeepLinkChannel.SocketPath(NewProfileFolder("mine"));
            // A rename keeps the socket bound to its listener, so connecting at the new path still
            // reaches the other user's process.
            File.Move(theirs, socket);

            Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?user=ana&pass=secret"));
        }
        finally
        {
            // If no one connects, the script stays blocked in accept and would outlive the test.
            if (!other.HasExited) other.Kill();
            other.WaitForExit();
        }
    }
}
