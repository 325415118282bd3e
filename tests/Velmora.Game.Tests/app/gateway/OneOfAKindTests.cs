using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>
/// The gateway, the analytics hub and the deep-link manager are each the one of their kind in a run:
/// a second removes its own object at creation and changes nothing of the first, which stays across
/// scene loads until it is destroyed.
/// </summary>
public sealed class OneOfAKindTests : VornTestBase
{
    public static TheoryData<string> Kinds => new() { "gateway", "analytics", "links" };

    private static Component Make(string kind, string name)
    {
        var o = new SceneObject(name);
        Component made = kind switch
        {
            "gateway" => o.Add<PlatformConnection>(),
            "analytics" => o.Add<VidiruzOradorova>(),
            _ => o.Add<DeepLinkManager>(),
        };
        // Only the one object of the run is wanted here: its own frames would start a session.
        if (made is PlatformConnection gateway && gateway.IsAlive()) gateway.IsEnabled = false;
        return made;
    }

    private static Component? Live(string kind) => kind switch
    {
        "gateway" => PlatformConnection.Instance,
        "analytics" => VidiruzOradorova.Live,
        _ => DeepLinkManager.Instance,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_removes_itself_and_the_first_stays_across_loads_until_destroyed(string kind)
    {
        var first = Make(kind, "First");
        var api = PlatformConnection.Api;
        var second = Make(kind, "Second");
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, Live(kind));
        // The second built nothing of its own: the first's service client is still the run's.
        Assert.Same(api, PlatformConnection.Api);
        Assert.True(first.Object.Scene.IsPersistent);

        first.Object.DestroyNow();
        Assert.Null(Live(kind));
        Assert.Null(PlatformConnection.Api);
        var next = Make(kind, "Next");
        Assert.Same(next, Live(kind));
    }

    [Fact]
    public void The_gateways_own_session_steps_end_its_own_runs_session_whichever_host_the_thread_runs()
    {
        var gateway = (PlatformConnection)Make("gateway", "Gateway");
        var mine = 0;
        var theirs = 0;
        PlatformConnection.OnLoggedOut += () => mine++;
        using var other = new TestHost();
        other.MakeCurrent();
        try
        {
            PlatformConnection.OnLoggedOut += () => theirs++;
            gateway.StartRestarting();
            Assert.Equal((1, 0), (mine, theirs));

            // Torn down while the other run's host is current: its own run's listeners hear the end.
            gateway.Object.DestroyNow();
            Assert.Equal((2, 0), (mine, theirs));
        }
        finally
        {
            Host.MakeCurrent();
        }
    }
}
