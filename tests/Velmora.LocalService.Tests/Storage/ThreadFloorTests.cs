using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Tests.Storage;

public sealed class ThreadFloorTests
{
    private long _now = 10_000;
    private readonly List<int> _set = [];

    // Six cores: the runtime's own minimum, below which the floor never goes; else four threads more than the calls.
    private ThreadFloor Floor() => new(() => _now, _set.Add, cores: 6);

    [Fact]
    public void A_busy_spell_raises_the_floor_at_once_and_a_quiet_second_after_it_lowers_it_again()
    {
        var floor = Floor();
        for (var i = 0; i < 40; i++) floor.Enter();
        // Every call has its thread as it comes, not one every half second.
        Assert.Equal(44, floor.Minimum);

        for (var i = 0; i < 37; i++) floor.Leave();
        _now += 999;
        floor.Enter();
        Assert.Equal(44, floor.Minimum);

        // The second that saw 40 calls closes keeping them; the next, with 6 at most, brings the floor down.
        _now += 1;
        floor.Enter();
        Assert.Equal(44, floor.Minimum);
        _now += 1000;
        floor.Enter();
        Assert.Equal(6 + 4, floor.Minimum);

        // Quiet (one call at a time): back to the cores, not to the one call and its four.
        for (var i = 0; i < 6; i++) floor.Leave();
        for (var second = 0; second < 3; second++)
        {
            _now += 1000;
            floor.Enter();
            floor.Leave();
        }

        Assert.Equal(6, floor.Minimum);
        Assert.Equal([10, 6], _set.Skip(_set.Count - 2));
    }

    [Fact]
    public void Calls_from_many_threads_leave_the_count_where_it_began()
    {
        var floor = Floor();
        Parallel.For(0, 64, _ =>
        {
            for (var i = 0; i < 2_000; i++)
            {
                floor.Enter();
                floor.Leave();
            }
        });

        Assert.InRange(floor.Minimum, 6, 64 + 4);
        for (var second = 0; second < 2; second++)
        {
            _now += 1000;
            floor.Enter();
            floor.Leave();
        }

        Assert.Equal(6, floor.Minimum);
    }
}
