/*
 * Follows the reference count of a cached asset when handles are released before or after
 * delivery. Loads and releases go through the static Engine.Assets, while the test host supplies
 * the factory, sets the latency and exposes the counters, so a host has to exist before the first
 * load. Stepping frames past the latency is what delivers a pending handle.
 */
namespace Velmora.Engine.Tests.Assets;

public sealed class AssetReleaseTests
{
    private sealed class Box
    {
    }

    [Fact]
    public void A_handle_released_while_pending_finishes_once_and_leaves_nothing_cached()
    {
        using var host = new TestHost();
        var made = 0;
        host.Assets.RegisterFactory("box", () =>
        {
            made++;
            return new Box();
        });
        host.Assets.LatencyFrames = 3;

        var h = Engine.Assets.Load<Box>("box");
        var arrivals = 0;
        h.Arrived += _ => arrivals++;
        // Release does not settle a pending handle: it stays Pending until its delivery frame,
        // then arrives once as Failed.
        Engine.Assets.Release(h);
        Assert.Equal(AssetState.Pending, h.State);
        host.StepFrames(4);

        Assert.Equal(1, arrivals);
        Assert.Equal(AssetState.Failed, h.State);
        Assert.Contains("released", h.Error);
        Assert.Null(h.Asset);
        // The factory was never run, so an abandoned load costs no construction and has nothing to
        // clean up.
        Assert.Equal(0, made);
        Assert.Equal(0, host.Assets.CachedReferences<Box>("box"));
        Assert.Equal(0, host.Assets.PendingCount);

        // A later load must make a fresh asset rather than find a stale cached one.
        var again = Engine.Assets.Load<Box>("box");
        Assert.Equal(AssetState.Pending, again.State);
        host.StepFrames(4);
        Assert.Equal(AssetState.Loaded, again.State);
        Assert.Equal(1, made);
        Assert.Equal(1, host.Assets.CachedReferences<Box>("box"));
        Engine.Assets.Release(again);
        Assert.Equal(0, host.Assets.CachedReferences<Box>("box"));
    }

    [Fact]
    public void Releasing_one_of_two_pending_handles_leaves_exactly_the_other_reference()
    {
        using var host = new TestHost();
        host.Assets.RegisterFactory("box", () => new Box());
        host.Assets.LatencyFrames = 2;
        var kept = Engine.Assets.Load<Box>("box");
        var dropped = Engine.Assets.Load<Box>("box");
        Engine.Assets.Release(dropped);
        Engine.Assets.Release(dropped); // a second release is ignored
        host.StepFrames(3);

        Assert.Equal(AssetState.Loaded, kept.State);
        Assert.Equal(AssetState.Failed, dropped.State);
        // Were the repeated release counted, it would take away the reference that belongs to the
        // kept handle and leave 0 here.
        Assert.Equal(1, host.Assets.CachedReferences<Box>("box"));

        // A synchronous hit on the cache adds a reference; both releases bring it back to nothing.
        var hit = Engine.Assets.Load<Box>("box");
        Assert.Same(kept.Asset, hit.Asset);
        Assert.Equal(2, host.Assets.CachedReferences<Box>("box"));
        Engine.Assets.Release(kept);
        Engine.Assets.Release(hit);
        Assert.Equal(0, host.Assets.CachedReferences<Box>("box"));
    }
}
