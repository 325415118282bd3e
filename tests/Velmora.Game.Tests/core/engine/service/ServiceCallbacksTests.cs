/*
 * Checks that callbacks handed to the service layer live as long as their owning scene object:
 * before it is destroyed they deliver, afterwards Invoke does nothing.
 */
using Qel;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine.Service;

public sealed class ServiceCallbacksTests : VornTestBase
{
    [Fact]
    public void Service_callbacks_follow_the_engine_owner()
    {
        var owner = new SceneObject("Screen");
        var got = new List<int>();
        var owned = ServiceCallbacks.Owned<int>(owner, got.Add);
        var bridged = new ReferenceCallback<int>(owner, v => got.Add(v * 10)).ForService();
        owned.Invoke(1);
        bridged.Invoke(2);
        Assert.True(owned.IsAlive);
        owner.DestroyNow();
        owned.Invoke(3);
        bridged.Invoke(4);
        Assert.False(owned.IsAlive);
        Assert.False(bridged.IsAlive);
        // 2 arrives as 20 through the bridged callback; 3 and 4 came after the destruction.
        Assert.Equal(new[] { 1, 20 }, got);
    }
}
