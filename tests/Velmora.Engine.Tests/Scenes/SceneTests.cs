/*
 * Runs scene loads through a TestHost and checks what survives, which events fire and how failures
 * end. Load only queues the work and hands back an operation. The switch happens while the host
 * steps, so a test must call Step, StepFrames or RunUntil before it reads the result. Builders
 * come in two kinds: a delegate that builds in one go, and a SceneBuilder whose enumerator is
 * resumed across frames.
 */
using System.Collections;

namespace Velmora.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Neither scene is loaded here, so a
    /// test starts in the host's own starting scene.
    /// </summary>
    private static TestHost HostWithScenes()
    {
        var host = new TestHost();
        host.Scenes.Register("Town", s => new SceneObject("town-root").Add<TickCounter>());
        host.Scenes.Register("Camp", s => _ = new SceneObject("camp-root"));
        return host;
    }

    [Fact]
    public void A_single_load_keeps_persistent_objects_and_destroys_the_rest()
    {
        using var host = HostWithScenes();
        var op1 = host.Scenes.Load("Town");
        host.Step();
        Assert.True(op1.Ok);
        var kept = new SceneObject("kept");
        // Only the parent is passed to KeepAcrossLoads, so this child has to survive through its
        // parent alone.
        var keptChild = new SceneObject("kept-child", kept);
        var keptTicks = kept.Add<TickCounter>();
        var dropped = new SceneObject("dropped");
        Engine.Scenes.KeepAcrossLoads(kept);

        var op2 = host.Scenes.Load("Camp");
        Assert.False(op2.Finished);
        host.Step();

        Assert.True(op2.Ok);
        Assert.Equal("Camp", host.Scenes.Active.Name);
        Assert.True(kept.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.Null(host.Scenes.Find("Town"));
        // The kept component has ticked in earlier frames, so the check is relative: one more step
        // must add exactly one tick, neither none nor two.
        var before = keptTicks.Count;
        host.Step();
        Assert.Equal(before + 1, keptTicks.Count);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_raises_events_in_order()
    {
        using var host = HostWithScenes();
        var events = new List<string>();
        host.Scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        host.Scenes.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        host.Scenes.ActiveChanged += (a, b) => events.Add($"active {a.Name}>{b.Name}");
        host.Scenes.Load("Town");
        host.Step();
        host.Scenes.Load("Camp", LoadMode.Additive);
        host.Step();
        Assert.Equal("Town", host.Scenes.Active.Name);
        Assert.Equal(2, host.Scenes.Loaded.Count);
        // The first load replaces the starting scene, which is named Empty: unload, change of
        // active scene, then loaded. The additive load adds only "loaded Camp", with no unload and
        // no active change.
        Assert.Equal(new[] { "unloaded Empty", "active Empty>Town", "loaded Town", "loaded Camp" }, events);
    }

    [Fact]
    public void Objects_made_by_a_builder_wake_only_after_the_whole_scene_is_built()
    {
        using var host = new TestHost();
        var seenSibling = false;
        host.Scenes.Register("S", s =>
        {
            var a = new SceneObject("a");
            // Object b does not exist yet when this callback is set. The lookup finds it only
            // because the first tick comes after the builder has returned.
            a.Add<Probe>().OnTick = p => seenSibling = s.FindRoot("b") is not null;
            _ = new SceneObject("b");
            Assert.Equal(LifeState.Created, a.Components[0].State);
        });
        host.Scenes.Load("S");
        host.StepFrames(2);
        Assert.True(seenSibling);
    }

    [Fact]
    public void A_builder_that_yields_spreads_over_frames_and_reports_progress()
    {
        using var host = new TestHost();
        host.Scenes.Register("Big", () => new SteppedBuilder());
        var op = host.Scenes.Load("Big");
        // One step resumes the builder but cannot exhaust its three yields, so progress is above
        // zero while the operation is still open.
        host.Step();
        Assert.False(op.Finished);
        Assert.True(op.Progress > 0);
        Assert.True(host.RunUntil(() => op.Finished, 10));
        Assert.True(op.Ok);
        Assert.Equal(3, host.Scenes.Active.Roots.Count);
    }

    [Fact]
    public void A_builder_spread_over_frames_finds_its_own_host_in_the_scene_while_another_host_runs_between_its_steps()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        var seen = new List<GameHost>();
        first.Scenes.Register("Big", () => new HostNamingBuilder(seen));
        var op = first.Scenes.Load("Big");
        // Stepping the hosts in turn puts a frame of the second between the builder's resumes. The
        // limit of 6 stops a stuck load from hanging the test.
        for (var i = 0; i < 6 && !op.Finished; i++)
        {
            first.Step();
            second.Step();
        }
        Assert.True(op.Ok);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, h => Assert.Same(first, h));
        Assert.Same(first, first.Scenes.Persistent.Host);
    }

    private sealed class HostNamingBuilder(List<GameHost> seen) : SceneBuilder
    {
        public override IEnumerator? Build(Scene scene)
        {
            for (var i = 0; i < 3; i++)
            {
                // Runs once per resume, so the list gets three entries, each read in a different
                // frame of the first host.
                seen.Add(scene.Host);
                yield return null;
            }
        }
    }

    private sealed class SteppedBuilder : SceneBuilder
    {
        public override IEnumerator? Build(Scene scene)
        {
            // Build itself is not an iterator. It returns the local one, whose objects must land
            // in the scene being loaded although the scene is never passed to it.
            return Steps();
            static IEnumerator Steps()
            {
                for (var i = 0; i < 3; i++)
                {
                    _ = new SceneObject("part" + i);
                    yield return null;
                }
            }
        }
    }

    [Fact]
    public void Unknown_or_failing_scenes_finish_with_an_error_and_leave_a_usable_scene()
    {
        using var host = new TestHost();
        host.Scenes.Register("Broken", s =>
        {
            _ = new SceneObject("half");
            throw new InvalidOperationException("layout missing");
        });
        // Both loads are queued before the single step, so one failure must not stop the next load
        // from being handled. The object "half", made before the throw, must not stay among the
        // active scene's roots.
        var unknown = host.Scenes.Load("Nowhere");
        var broken = host.Scenes.Load("Broken");
        host.Step();
        Assert.True(unknown.Finished);
        Assert.False(unknown.Ok);
        Assert.Contains("layout missing", broken.Error);
        Assert.True(host.Scenes.Active.IsLoaded);
        Assert.Empty(host.Scenes.Active.Roots);
    }
}
