using System.Net.Sockets;
using Qel.Velmora.Platform;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>The per-profile socket through which a second start hands its link to the running game.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeepLinkChannelTests : IDisposable
{
    // Short: a socket path must stay within the system's limit of about a hundred bytes.
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vl-" + Guid.NewGuid().ToString("N")[..8]);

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
            Assert.False(DeepLinkChannel.TryHandOver(socket, "https://elsewhere.example/"));
            Assert.True(DeepLinkChannel.TryHandOver(socket, "velmora://open?teacher_id=7"));
            lock (got) Assert.Equal(["velmora://open?teacher_id=7"], got);
        }

        Assert.False(File.Exists(socket));
        Assert.False(DeepLinkChannel.TryHandOver(socket, "velmora://open?x=2"));
    }

    [Fact]
    public void A_profile_folder_others_may_write_takes_no_links()
    {
        var folder = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.Null(DeepLinkChannel.Listen(DeepLinkChannel.SocketPath(folder), _ => { }));
    }
}
