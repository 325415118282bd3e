using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class LastingSingletonTests : VornTestBase
{
    private sealed class Keeper : LastingSingleton<Keeper>
    {
        public int Releases { get; private set; }

        protected override void Released() => Releases++;
    }

    [Fact]
    public void Each_run_s_one_is_found_through_its_host_whichever_host_the_thread_runs_and_goes_with_its_own_run_only()
    {
        var mine = new SceneObject("Keeper").Add<Keeper>();
        using var other = new TestHost();
        other.MakeCurrent();
        Assert.Null(Keeper.Of(other));
        Assert.Null(Keeper.Instance);
        Assert.Same(mine, Keeper.Of(Host));

        var theirs = new SceneObject("Keeper").Add<Keeper>();
        Assert.True(theirs.IsAlive());
        Assert.Same(theirs, Keeper.Instance);

        // A second one in the first run, made while that run's host runs, gives way to the first run's own.
        Host.MakeCurrent();
        var second = new SceneObject("Keeper").Add<Keeper>();
        Host.StepFrames(1);
        Assert.False(second.IsAlive());
        Assert.Same(mine, Keeper.Of(Host));

        // Torn down while the other host runs: it lets go of its own run, and the other run keeps its one.
        other.MakeCurrent();
        mine.Object.DestroyNow();
        Assert.Equal(1, mine.Releases);
        Assert.Null(Keeper.Of(Host));
        Assert.Same(theirs, Keeper.Of(other));
        Assert.Equal(0, theirs.Releases);
        Host.MakeCurrent();
    }
}
