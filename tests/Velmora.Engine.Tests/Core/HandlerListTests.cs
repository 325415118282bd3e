/*
 * Covers three places where the engine calls out in a loop: SendByName over an object's
 * components, the SceneLoaded event, and the waking of children. Small nested components record
 * what reached them, and a failing or self-destroying receiver stands ahead of a healthy one, so
 * an early stop would show as a gap in the later record. Exceptions are looked for in host.Errors,
 * not caught by the tests.
 */
namespace Velmora.Engine.Tests.Core;

/// <summary>
/// User code called while the engine walks a list (components, children, listeners): each receiver
/// gets only what fits it, one that fails does not stop the rest, and changes made meanwhile skip nobody.
/// </summary>
public class HandlerListTests
{
    [Fact]
    public void SendByName_gives_each_receiver_only_the_argument_its_method_takes()
    {
        using var host = new TestHost();
        var o = new SceneObject();
        var numbers = o.Add<NumberReceiver>();
        var texts = o.Add<TextReceiver>();
        var failing = o.Add<FailingReceiver>();
        var later = o.Add<NumberReceiver>();

        // Counts methods invoked, including the one that threw: two NumberReceivers and the
        // failing one. The text receiver cannot take an int and is left out.
        Assert.Equal(3, o.SendByName("OnSignal", 4));
        Assert.Equal(new[] { 4 }, numbers.Got);
        Assert.Equal(new[] { 4 }, later.Got);
        Assert.Empty(texts.Got);
        Assert.Contains(host.Errors, e => e.Contains("FailingReceiver.OnSignal", StringComparison.Ordinal) && e.Contains("refused", StringComparison.Ordinal));

        Assert.Equal(1, o.SendByName("OnSignal", "hello"));
        Assert.Equal(new[] { "hello" }, texts.Got);
        Assert.Equal(new[] { 4 }, numbers.Got);

        // No argument: a method without parameters, else one whose parameter can take null.
        Assert.Equal(2, o.SendByName("OnSignal"));
        // The two calls went to failing, through its parameterless overload, and to texts, which
        // got null. An int parameter cannot hold null, so the NumberReceivers were passed over.
        Assert.Equal(new string?[] { "hello", null }, texts.Got);
        Assert.Equal(1, failing.Bare);
        // A double fits neither int nor string and is not narrowed to int, so nobody is called.
        Assert.Equal(0, o.SendByName("OnSignal", 2.5));
    }

    [Fact]
    public void A_scene_event_handler_that_throws_leaves_the_others_running()
    {
        using var host = new TestHost();
        host.Scenes.Register("A", _ => { });
        var heard = new List<string>();
        // Subscribed first, since a plain multicast delegate call ends at the first exception and
        // would not reach the second handler.
        host.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        host.Scenes.SceneLoaded += s => heard.Add(s.Name);
        host.Scenes.Load("A");
        host.StepFrames(2);
        Assert.Equal(new[] { "A" }, heard);
        Assert.Contains(host.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_child_that_destroys_itself_on_waking_skips_none_of_its_siblings()
    {
        using var host = new TestHost();
        var parent = new SceneObject("Parent");
        // Components added below an inactive parent do not wake at Add, so all three wake inside
        // the one SetActive(true) call further down.
        parent.SetActive(false);
        var first = new SceneObject("First", parent).Add<SelfDestroying>();
        var second = new SceneObject("Second", parent).Add<Probe>();
        var third = new SceneObject("Third", parent).Add<Probe>();
        parent.SetActive(true);
        Assert.False(first.IsAlive());
        Assert.True(second.Object.IsActiveInTree && third.Object.IsActiveInTree);
        Assert.Equal(new[] { "p.Created", "p.Enabled" }, second.Log);
        Assert.Equal(new[] { "p.Created", "p.Enabled" }, third.Log);
    }

    private sealed class SelfDestroying : Component
    {
        /// <summary>
        /// Removes the object at once, while its parent is still being woken. A plain index loop
        /// over the children would then step over the sibling that moved into the freed place.
        /// </summary>
        protected override void Enabled() => Object.DestroyNow();
    }

    private sealed class NumberReceiver : Component
    {
        public List<int> Got { get; } = new();

        private void OnSignal(int value) => Got.Add(value);
    }

    private sealed class TextReceiver : Component
    {
        public List<string?> Got { get; } = new();

        private void OnSignal(string? value) => Got.Add(value);
    }

    private sealed class FailingReceiver : Component
    {
        public int Bare { get; private set; }

        private void OnSignal(int value) => throw new InvalidOperationException($"{value} refused after {Bare} bare calls");

        private void OnSignal() => Bare++;
    }
}
