/*
 * Checks GameAddress without a running game: Check is given a fixed host list and answers null for
 * a refusal, and RewriteHost is compared by the whole resulting address.
 */
using Qel.Overworld;

namespace Velmora.Game.Tests.World;

/// <summary>Game addresses from service data are used only as http or https on a configured host, and the staging move touches the host only.</summary>
public sealed class AddressTests
{
    private static readonly string[] Hosts = ["games.velmora.test", "127.0.0.1"];

    /// <summary>
    /// The parsed host has to match as a whole: letter case and port do not matter, but a listed
    /// name inside a longer host or in the query does not pass.
    /// </summary>
    [Theory]
    [InlineData("https://games.velmora.test/play/7?lo=3", true)]
    [InlineData("http://127.0.0.1:5380/games/7", true)]
    [InlineData("HTTPS://GAMES.VELMORA.TEST/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://games.velmora.test.evil.example/x", false)]
    [InlineData("https://evil.example/?u=games.velmora.test", false)]
    [InlineData("https://user:pw@games.velmora.test/x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_or_https_on_a_configured_host_passes(string? address, bool passes) =>
        Assert.Equal(passes, GameAddress.Check(address, Hosts) is not null);

    [Fact]
    public void The_staging_move_changes_the_host_and_leaves_path_and_query_alone()
    {
        var moved = GameAddress.RewriteHost(new Uri("https://games.velmora.test/games.velmora.test?from=games.velmora.test"), "games.velmora.test", "staging.velmora.test");
        Assert.Equal("https://staging.velmora.test/games.velmora.test?from=games.velmora.test", moved.ToString());
        // The name stands only in the path here, so nothing is replaced and the very same Uri
        // instance comes back.
        var other = new Uri("https://elsewhere.test/games.velmora.test");
        Assert.Same(other, GameAddress.RewriteHost(other, "games.velmora.test", "staging.velmora.test"));
    }
}
