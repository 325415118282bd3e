/*
 * Checks that a handle released while its load is still pending gives one null callback, logs no
 * error and leaves no cached reference at the address.
 */
using Qel;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class AddressableReleaseTests : VornTestBase
{
    [Fact]
    public void A_load_released_before_it_arrives_calls_back_once_with_null_and_caches_nothing()
    {
        Host.Assets.RegisterFactory("data/text", () => "hello");
        Host.Assets.LatencyFrames = 3;
        var calls = new List<string?>();
        var handle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>("data/text"), calls.Add);
        AddressableHelpers.Release(handle);
        // Five frames outlast the latency of three, so a late delivery would show up as a second
        // call.
        Host.StepFrames(5);

        Assert.Equal(new string?[] { null }, calls);
        Assert.False(Logger.Has("error", "Failed to load"));
        Assert.Equal(0, Host.Assets.CachedReferences<string>("data/text"));
    }
}
