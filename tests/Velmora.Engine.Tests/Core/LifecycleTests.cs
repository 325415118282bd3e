/*
 * Pins the order and timing of component hooks by collecting Probe entries of the form
 * "label.hook" in a list and stepping a TestHost frame by frame. Add on an active object runs
 * Created and Enabled immediately, so a log swapped in afterwards misses them; a test that wants
 * them adds the component to an inactive object first. The length of a step matters too: a frame
 * of 0.005 s gives ticks without a fixed step, while longer ones bring fixed steps in.
 */
using System.Globalization;

namespace Velmora.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_created_enabled_started_then_ticks_and_end_with_disabled_destroyed()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var obj = new SceneObject("a");
        var p = obj.Add<Probe>();
        p.Log = log;
        // Created and Enabled ran at Add (log was swapped in after), so check state and first frame.
        Assert.Equal(LifeState.Enabled, p.State);
        host.StepFrames(2, 0.03f);
        obj.Destroy();
        // Destroy leaves the object in place until a frame ends, so one more step is needed before
        // the closing hooks appear in the log.
        host.Step(0.03f);

        // Fixed steps come before ticks in a frame; Started precedes the first of either kind.
        Assert.Equal("p.Started", log[0]);
        Assert.Equal(new[] { "p.Disabled", "p.Destroyed" }, log.TakeLast(2));
        var firstTick = log.IndexOf("p.Tick");
        // IndexOf gives -1 when nothing is found and index 0 is Started, so a positive result says
        // both that a tick happened and that it came later.
        Assert.True(firstTick > 0);
        Assert.Equal("p.LateTick", log[firstTick + 1]);
        Assert.Equal(LifeState.Destroyed, p.State);
    }

    [Fact]
    public void Created_and_enabled_come_when_the_object_first_becomes_active()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var p = obj.Add<Probe>();
        p.Log = log;
        host.Step(0.005f); // short frames: no fixed step yet
        Assert.Empty(log);
        // LifeState.Created is reported even though the log is still empty, so this state does not
        // mean that the Created hook has run.
        Assert.Equal(LifeState.Created, p.State);

        obj.SetActive(true);
        host.Step(0.005f);
        Assert.Equal(new[] { "p.Created", "p.Enabled", "p.Started", "p.Tick", "p.LateTick" }, log);
    }

    [Fact]
    public void A_component_added_during_a_tick_starts_and_ticks_from_the_next_frame()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var obj = new SceneObject("a");
        var adder = obj.Add<Probe>();
        adder.Label = "a";
        adder.Log = log;
        Probe? added = null;
        adder.OnTick = self =>
        {
            // The adder ticks in each frame. Without this guard the second step would add another
            // component and overwrite the variable, and the tick count checked at the end would
            // belong to the wrong one.
            if (added is not null) return;
            added = self.Object.Add<Probe>();
            // Created and Enabled have already run inside Add, so the shared log receives this
            // component's entries only from Started on.
            added.Label = "b";
            added.Log = log;
        };
        host.Step();
        Assert.NotNull(added);
        Assert.DoesNotContain("b.Started", log);
        Assert.DoesNotContain("b.Tick", log);
        Assert.Equal(0, added!.Ticks);

        log.Clear();
        host.Step();
        Assert.True(log.IndexOf("b.Started") < log.IndexOf("b.Tick"));
        Assert.Equal(1, added.Ticks);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var grandchild = new SceneObject("grandchild", child);
        var log = new List<string>();
        var gp = grandchild.Add<Probe>();
        gp.Log = log;
        var killer = new SceneObject("killer").Add<Probe>();
        var seenAliveAfterDestroy = false;
        killer.OnTick = _ =>
        {
            parent.Destroy();
            // Captured inside the tick because it cannot be asked later: once the step is over the
            // tree is gone, and reading Xform on a destroyed object throws.
            seenAliveAfterDestroy = parent.IsAlive() && child.Xform.Parent == parent.Xform;
        };

        host.Step();

        Assert.True(seenAliveAfterDestroy);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(grandchild.IsAlive());
        Assert.Contains("p.Destroyed", log);
        Assert.DoesNotContain(parent, host.Scenes.Active.Roots);
        // The child was never destroyed directly; it went with its parent, and using it must fail
        // just the same.
        Assert.Throws<ObjectDestroyedException>(() => child.Add<Probe>());
    }

    [Fact]
    public void Liveness_is_false_for_null_and_destroyed_things()
    {
        using var host = new TestHost();
        SceneObject? none = null;
        Component? noComponent = null;
        var obj = new SceneObject();
        var c = obj.Add<TickCounter>();
        // Calling this on a null reference works only because IsAlive is an extension method,
        // which receives the null as its argument. An instance method would throw here.
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.True(obj.IsAlive());
        obj.DestroyNow();
        Assert.False(obj.IsAlive());
        Assert.False(c.IsAlive());
        Assert.Throws<ObjectDestroyedException>(() => obj.Xform);
    }

    [Theory]
    [InlineData(false, true)] // component switched off
    [InlineData(true, false)] // object switched off
    public void A_disabled_component_or_inactive_object_gets_no_updates(bool componentOn, bool objectOn)
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("a", parent);
        var p = obj.Add<Probe>();
        host.StepFrames(2, 0.05f);
        // Taken after two live frames, so the later comparison shows that the counts froze.
        var (ticks, fixedTicks) = (p.Ticks, p.FixedTicks);

        p.IsEnabled = componentOn;
        // The switch is thrown on the parent, not on the probe's own object, so the second case
        // also checks that inactivity reaches down the tree. In each case the other switch stays
        // on.
        parent.SetActive(objectOn);
        host.StepFrames(3, 0.05f);

        Assert.Equal(ticks, p.Ticks);
        Assert.Equal(fixedTicks, p.FixedTicks);
        Assert.Equal("p.Disabled", p.Log[^1]);
        Assert.False(p.IsEnabledInTree);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_tick()
    {
        using var host = new TestHost();
        var bad = new SceneObject("bad").Add<Probe>();
        bad.OnTick = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").Add<TickCounter>();
        host.StepFrames(3);
        Assert.Equal(3, good.Count);
        // Three frames give three entries: a component that throws is not switched off after its
        // first failure, and the repeats are logged too.
        Assert.Equal(3, host.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Components_tick_in_enable_order_and_a_removed_one_leaves_no_gap()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var probes = Enumerable.Range(0, 4).Select(i =>
        {
            var p = new SceneObject($"o{i}").Add<Probe>();
            p.Label = i.ToString(CultureInfo.InvariantCulture);
            p.Log = log;
            return p;
        }).ToList();
        host.Step();
        probes[1].IsEnabled = false;
        probes[1].IsEnabled = true; // back on: now last in enable order
        log.Clear();
        host.Step();
        // The dot in ".Tick" keeps out entries such as "0.LateTick". Cutting to one character
        // leaves the label, which is enough for the labels 0 to 3.
        Assert.Equal(new[] { "0", "2", "3", "1" }, log.Where(l => l.EndsWith(".Tick", StringComparison.Ordinal)).Select(l => l[..1]));
    }

    [Fact]
    public void Quitting_reaches_live_components_when_the_host_ends()
    {
        // Not a using declaration, because the end of the host is the event under test and the log
        // is read after it.
        var host = new TestHost();
        var p = new SceneObject().Add<Probe>();
        host.Step();
        host.Dispose();
        Assert.Equal("p.AppQuitting", p.Log[^1]);
    }
}
