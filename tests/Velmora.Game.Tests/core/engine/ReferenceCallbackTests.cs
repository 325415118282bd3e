/*
 * Pins down when a ReferenceCallback runs its delegate and what Invoke returns. The owner is
 * either passed in or taken from the delegate's target when that is a component. Invoke gives true
 * while the owner lives, and false without running the delegate once the owner is destroyed or
 * when there is none.
 */
using Qel;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class ReferenceCallbackTests : VornTestBase
{
    private sealed class Receiver : Component
    {
        public int Got;

        public void OnData(int value) => Got = value;
    }

    /// <summary>
    /// Has the same method as Receiver but is no Component, so only the kind of target differs
    /// between the two.
    /// </summary>
    private sealed class PlainReceiver
    {
        public int Got;

        public void OnData(int value) => Got = value;
    }

    [Fact]
    public void Explicit_owner_is_called_while_alive_and_dropped_once_destroyed()
    {
        var owner = new SceneObject("Owner");
        var got = 0;
        var cb = new ReferenceCallback<int>(owner, v => got = v);
        Assert.True(cb.Invoke(3));
        Assert.Equal(3, got);

        owner.Destroy();
        // Destroy is carried out by the frame step; the next test uses DestroyNow and needs none.
        Host.Step();
        Assert.False(cb.Invoke(9));
        Assert.Equal(3, got);
    }

    [Fact]
    public void One_argument_form_is_owned_by_a_component_method_target_only()
    {
        var receiver = new SceneObject("R").Add<Receiver>();
        var owned = new ReferenceCallback<int>(receiver.OnData);
        Assert.Same(receiver, owned.Target);
        Assert.True(owned.Invoke(4));
        Assert.Equal(4, receiver.Got);

        // A closure (hidden target object) and a plain object have no owner: never called.
        var local = 0;
        var closure = new ReferenceCallback<int>(v => local = v);
        var plain = new PlainReceiver();
        var plainCb = new ReferenceCallback<int>(plain.OnData);
        Assert.False(closure.Invoke(5));
        Assert.False(plainCb.Invoke(5));
        Assert.Equal(0, local);
        Assert.Equal(0, plain.Got);
        Assert.Null(closure.Target);

        // Destroying the object takes its component along, which ends the ownership.
        receiver.Object.DestroyNow();
        Assert.False(owned.Invoke(6));
        Assert.Equal(4, receiver.Got);
    }

    [Fact]
    public void Parameterless_form_null_owner_and_null_callback()
    {
        var calls = 0;
        Assert.False(new ReferenceCallback(null, () => calls++).Invoke());
        var owner = new SceneObject("O").Add<Receiver>();
        // True reports a live owner, not that something ran: a null callback with a live owner
        // still gives true.
        Assert.True(new ReferenceCallback(owner, null).Invoke());
        Assert.True(new ReferenceCallback<int>(owner, null).Invoke(1));
        Assert.True(new ReferenceCallback(owner, () => calls++).Invoke());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_callback_reaches_the_caller()
    {
        var owner = new SceneObject("O");
        var cb = new ReferenceCallback<int>(owner, _ => throw new InvalidOperationException("bad"));
        Assert.Throws<InvalidOperationException>(() => cb.Invoke(1));
    }
}
