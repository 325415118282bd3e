using Qel.Adventure;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>
/// A run's gateway (what hosted code asks with <c>GatewayOf(host)</c>) answers for that run whichever
/// host the thread runs: the signed-in run keeps its player and session, and a run without a session
/// tells the caller so instead of handing the call to the thread's run.
/// </summary>
public sealed class RunGatewayTests : CallsFixture
{
    [Fact]
    public void A_runs_gateway_and_the_worlds_on_it_answer_for_their_own_run_while_another_host_is_the_threads()
    {
        SignIn();
        var mine = PlatformConnection.GatewayOf(Host);
        var api = PlatformConnection.Api;
        var id = PlatformConnection.GetUserId();
        Assert.True(id >= 0);
        Assert.Same(mine, PlatformConnection.GatewayOf(Host));

        using var other = new TestHost();
        other.MakeCurrent();
        try
        {
            // The class-wide calls now speak for the other run, which has no session at all.
            Assert.Equal(-1, PlatformConnection.GetUserId());
            Assert.Null(PlatformConnection.Api);

            Assert.True(mine.IsReady);
            Assert.True(mine.HasLoggedIn());
            Assert.Equal(id, mine.GetUserId());
            Assert.Same(api, mine.Api);
            Assert.Equal(id, ProgressWorld.Of(Host).UserId);
            Assert.Equal(id, AnalyticsWorld.Of(Host).GetUserId());
            Assert.False(PlatformConnection.GatewayOf(other).IsReady);
        }
        finally
        {
            Host.MakeCurrent();
        }
    }

    [Fact]
    public void A_call_on_a_run_without_a_session_is_refused_to_its_caller_while_another_run_is_signed_in()
    {
        SignIn();
        using var other = new TestHost();
        Host.MakeCurrent();
        var heard = new Heard();

        PlatformConnection.GatewayOf(other).SaveVault("", null, heard.Text);
        PlatformConnection.GatewayOf(other).AdjustCoins(5, heard.Text);

        Assert.Equal([PlatformConnection.NotInitialized, PlatformConnection.TownGameSessionNotInitialized], heard.Texts);
        Assert.Equal(-1, PlatformConnection.GatewayOf(other).GetUserId());
    }
}
