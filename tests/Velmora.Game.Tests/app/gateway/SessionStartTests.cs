using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Game.App;

namespace Velmora.Game.Tests.App.Gateway;

public sealed class SessionStartTests : GatewayFixture
{
    [Fact]
    public void Without_a_session_the_start_ends_at_the_login_scene()
    {
        Boot();
        StepUntil(() => Logged("StartVelmora Failed"), "the session start to be refused");
        Assert.False(PlatformConnection.IsReady);
    }
}
