/*
 * Follows eggs through a nest, from placing and speeding up to hatching, and through the daily
 * draw of eggs lying in the world. The constructor replaces the fixture's rarities and egg
 * settings with a tiny set, puts both collections on one holder and registers them before the
 * first frame. Tests then add a nest or a manager through the helpers at hand and move the clock
 * themselves, since remaining times and the day's draw depend on Time.Now. The egg collection
 * outlives the nests and managers, which is how a restart is played out.
 */
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>Incubation countdowns, speed-ups and hatching in a nest, and the day's world eggs.</summary>
public sealed class NestAndWorldEggTests : DuzavizFixture
{
    private readonly FakeDuzavizGateway _gateway = new();
    private readonly DuzavizCollection _duzavizs;
    private readonly DuzavizEggCollection _eggs;

    public NestAndWorldEggTests()
    {
        // One rarity and two egg types, six hours and one hour, keep the sums in the tests simple.
        Content.Rarities = [new DuzavizRarity { ID = 1, Name = "Common" }];
        Content.EggsSettings = new DuzavizEggsSettings
        {
            EggTypes = [new DuzavizEggType { ID = 1, Name = "Speckled Egg", RarityID = 1, IncubationTimeInHours = 6 }, new DuzavizEggType { ID = 2, Name = "Quick Egg", RarityID = 1, IncubationTimeInHours = 1 }],
        };
        // The settings are built by hand, so the Rarity reference is filled in beside the numeric
        // RarityID.
        foreach (var t in Content.EggsSettings.EggTypes) t.Rarity = Content.Rarities[0];
        var holder = new SceneObject(DuzavizSetup.LocalPlayerDuzavizsName);
        _duzavizs = holder.Add<DuzavizCollection>();
        _duzavizs.World = World;
        _duzavizs.LocalPlayerCollection = true;
        _eggs = holder.Add<DuzavizEggCollection>();
        _eggs.Gateway = _gateway;
        _eggs.World = World;
        // Both shared names are registered before the step below, so they are in place when the
        // components run their first frame.
        SharedObjectManager.SetSharedObject(DuzavizSetup.LocalPlayerDuzavizsName, _duzavizs);
        SharedObjectManager.SetSharedObject(CullingGroupSpawnPoint<object>.LocalPlayerName, new SceneObject("Player"));
        Host.Step();
    }

    /// <summary>
    /// Read anew on each use, so it follows a test that moves the clock.
    /// </summary>
    private long Now => Time.Now.UtcTicks;

    private DuzavizEggNest Nest(float multiplier = 1)
    {
        var nest = new SceneObject("Warm Nest").Add<DuzavizEggNest>();
        // The tests that call PlaceInNest pass this same 3 and the same name; change them
        // together.
        nest.ID = 3;
        nest.SpeedMultiplier = multiplier;
        nest.World = World;
        Host.Step();
        return nest;
    }

    /// <summary>
    /// A leading zero unit is dropped but a lower one is kept, as in "1h 0m 5s" for 3600 + 5.
    /// Halves round to the even second: 59.5 becomes 60 and carries into "1m 0s", while 58.5
    /// becomes 58.
    /// </summary>
    [Theory]
    [InlineData(3605f, "1h 0m 5s")]
    [InlineData(723f, "12m 3s")]
    [InlineData(45f, "45s")]
    [InlineData(59.5f, "1m 0s")]
    [InlineData(58.5f, "58s")]
    [InlineData(3000f, "50m 0s")]
    public void A_countdown_reads_in_hours_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, Incubation.FormatRemaining(seconds));

    [Fact]
    public void A_nests_countdown_shows_the_share_done_and_calls_back_once_as_the_egg_ripens_while_watched()
    {
        var nest = Nest();
        var countdown = nest.Object.Add<DuzavizEggIncubationProgressDisplay>();
        var seen = new List<string>();
        int ripened = 0;
        // Subscribed before DisplayProgress, so the first text, "Empty nest", is also recorded.
        countdown.TextChanged += seen.Add;
        countdown.DisplayProgress(nest, () => ripened++);
        Assert.Equal("Empty nest", countdown.Text);
        var egg = new DuzavizEggData(2);
        _eggs.Add(egg, false);
        // A quick egg (an hour) placed 45 minutes ago: three quarters done.
        _eggs.PlaceInNest(egg, 3, "Warm Nest", Now - 45 * 60 * Incubation.TicksPerSecond);
        // No frame runs between placing and reading, so placing the egg must itself refresh the
        // countdown. 3600 s less 2700 s leaves 900 s, and 2700 / 3600 is 0.75.
        Assert.Equal("15m 0s", countdown.Text);
        Assert.Equal(0.75f, countdown.Progress, 0.01f);
        // 45 + 16 = 61 minutes, one past the hour. The second step would expose a callback that
        // fires each frame.
        Time.Now += TimeSpan.FromMinutes(16);
        Host.Step();
        Host.Step();
        Assert.Equal(DuzavizEggIncubationProgressDisplay.ReadyText, countdown.Text);
        Assert.Equal(1, ripened);
        // The exact list also proves that TextChanged stays silent on a frame in which the text is
        // unchanged.
        Assert.Equal(["Empty nest", "15m 0s", DuzavizEggIncubationProgressDisplay.ReadyText], seen);
    }

    /// <summary>
    /// Doubled, then held to the range: 51 gives 102 and is cut to 100, 0 gives 0 and is raised to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(12, 24)]
    [InlineData(1, 2)]
    [InlineData(50, 100)]
    [InlineData(51, 100)]
    [InlineData(200, 100)]
    [InlineData(0, 1)]
    public void A_hatched_level_is_twice_the_players_within_one_to_a_hundred(int player, int level) => Assert.Equal(level, Incubation.HatchLevel(player));

    [Fact]
    public void A_nest_counts_down_from_its_type_multiplier_placement_and_speed_ups()
    {
        var nest = Nest(multiplier: 3);
        var egg = new DuzavizEggData(1);
        _eggs.Add(egg, false);
        _eggs.PlaceInNest(egg, 3, "Warm Nest", Now - 30 * 60 * Incubation.TicksPerSecond);
        _eggs.SpeedUpIncubation(egg);
        _eggs.SpeedUpIncubation(egg);
        Assert.Same(egg, nest.Egg);
        // Six hours are 21,600 s; a multiplier of 3 makes that 7,200, and the 1,800 already passed
        // leave 5,400. The two speed-ups account for the other 2,400.
        Assert.Equal(3000f, nest.RemainingSeconds!.Value, 0.01f);
        Assert.False(nest.IsReadyToHatch);
        // Hatching an egg that is not ripe returns null and does not throw.
        Assert.Null(nest.Hatch(_duzavizs, 12));
    }

    [Fact]
    public void A_short_egg_sped_up_once_is_ready_at_once_and_hatches_into_a_duzaviz_at_twice_the_players_level()
    {
        var nest = Nest();
        var egg = new DuzavizEggData(2);
        _eggs.Add(egg, false);
        nest.PlaceEgg(egg);
        var changes = 0;
        // Subscribed after the egg was placed, so what it counts comes from the speed-ups.
        nest.OnEggStateChanged += () => changes++;
        for (var i = 0; i < 6; i++) nest.SpeedUpIncubation();
        // Six presses must end exactly on the configured maximum, so raising that maximum above
        // six needs more presses here.
        Assert.Equal(Content.EggsSettings.MaxAmountOfIncubationSpeedUps, egg.AmountOfSpeedsUp);
        Assert.True(nest.IsReadyToHatch);
        Assert.True(changes >= 1);

        var hatched = nest.Hatch(_duzavizs, 12)!;
        Assert.Equal(24, hatched.Level);
        Assert.Equal(Content.GetMaxLevelFromInitialLevel(24), hatched.MaxLevel);
        Assert.Equal(1, _duzavizs.GetTotalDuzavizsCount());
        // Hatching has to take the egg out of the collection as well as out of the nest; otherwise
        // the same egg could be placed again.
        Assert.Empty(_eggs.Data.Eggs);
        Assert.True(nest.IsEmpty);
    }

    [Fact]
    public void A_nest_that_holds_an_egg_takes_no_other()
    {
        var nest = Nest();
        var first = new DuzavizEggData(1);
        var second = new DuzavizEggData(1);
        _eggs.Add(first, false);
        _eggs.Add(second, false);
        nest.PlaceEgg(first);
        nest.PlaceEgg(second);
        Assert.Same(first, nest.Egg);
        // 0 is the nest ID of an egg that lies in no nest; a wrongly accepted egg would carry 3.
        Assert.Equal(0, second.CurrentNestID);
    }

    /// <summary>
    /// The date is taken from the calendar day even when the refresh hour is still ahead. At 8:00
    /// with refresh at 10, the date is today at 10:00, two hours off, and the next set follows a
    /// day later: 2 + 24 = 26 hours. At 23:59 with refresh at 0, midnight is 60 s away.
    /// </summary>
    [Theory]
    [InlineData(0, 23, 59, 0, 60f)]
    [InlineData(10, 8, 0, 10, 26 * 3600f)]
    public void The_world_egg_date_is_today_at_the_refresh_hour_and_the_next_set_comes_a_day_after(int refreshHour, int hour, int minute, int dateHour, float refreshIn)
    {
        Content.EggsSettings.HourOfDayUTCToRefreshEggLocations = refreshHour;
        Time.Now = new DateTimeOffset(2026, 5, 4, hour, minute, 0, TimeSpan.Zero);
        var manager = EggsManager(4);
        Assert.Equal(new DateTime(2026, 5, 4, dateHour, 0, 0).Ticks, DuzavizEggsManager.DateOf(Now, refreshHour));
        Assert.Equal(refreshIn, manager.RefreshIn, 1f);
        Assert.Equal(2, manager.SpawnPoints.Count(p => p.SpawnInitialized));
    }

    [Fact]
    public void A_day_draws_the_same_places_for_one_manager_and_other_places_for_another_or_another_day()
    {
        // The draw takes a name, a day in ticks, the number of places and how many to pick. Its
        // seed is the name's hash times the whole-day number, wrapped to 32 bits, so the time
        // within a day does not alter it.
        var day = new DateTime(2026, 5, 4, 0, 0, 0).Ticks;
        var town = DuzavizEggsManager.DrawPlaces("DuzavizEggsManager", day, 10, 2);
        Assert.Equal(town, DuzavizEggsManager.DrawPlaces("DuzavizEggsManager", day, 10, 2));
        Assert.Equal(2, town.Distinct().Count());
        // Fixed values: the hash and the generator are the same on every device and in every process.
        Assert.Equal(DuzavizEggsManager.Seed("DuzavizEggsManager", day), unchecked((int)(StableHash.Fnv1a32("DuzavizEggsManager") * (uint)(day / DuzavizEggsManager.TicksPerDay))));
        // Two picks from ten places form only 45 pairs, so another day or name may by chance
        // repeat this one. The checks therefore ask for one difference among six draws, not six.
        var others = Enumerable.Range(1, 6).Select(d => DuzavizEggsManager.DrawPlaces("DuzavizEggsManager", day + d * DuzavizEggsManager.TicksPerDay, 10, 2)).ToList();
        Assert.Contains(others, o => !o.SequenceEqual(town));
        Assert.Contains(Enumerable.Range(0, 6).Select(i => DuzavizEggsManager.DrawPlaces("Beach eggs " + i, day, 10, 2)), o => !o.SequenceEqual(town));
        Assert.Equal(3, DuzavizEggsManager.DrawPlaces("DuzavizEggsManager", day, 3, 5).Count);
    }

    [Fact]
    public void An_egg_taken_today_stays_gone_after_a_restart_and_a_clock_set_back_places_nothing()
    {
        var manager = EggsManager(4);
        var taken = manager.SpawnPoints.First(p => p.SpawnInitialized);
        Assert.True(_eggs.AddFromWorld(taken.ID, new DuzavizEggData(1), taken.CreationDate));
        // Destroying the manager while the egg collection stays alive plays the part of a restart.
        manager.Object.DestroyNow();

        var again = EggsManager(4);
        // The new manager has new spawn point objects, so the taken place is found again by its
        // position in the list. Of the two places drawn, one is left.
        Assert.True(again.SpawnPoints[manager.SpawnPoints.ToList().IndexOf(taken)].IsCollected);
        Assert.Equal(1, again.SpawnPoints.Count(p => p.SpawnInitialized));
        again.Object.DestroyNow();

        // The collection still holds what was recorded on the later day, and a manager at the
        // earlier time must place no eggs.
        Time.Now = Time.Now.AddDays(-2);
        var back = EggsManager(4);
        Assert.DoesNotContain(back.SpawnPoints, p => p.SpawnInitialized);
        Assert.True(back.RefreshIn < 0);
    }

    [Fact]
    public void World_eggs_wait_for_the_players_first_egg()
    {
        // With no state set and ftue false, the helper leaves the gate shut; adding an egg from a
        // battler opens it.
        _eggs.Data.FtueState = null;
        var manager = EggsManager(3, ftue: false);
        Assert.DoesNotContain(manager.SpawnPoints, p => p.SpawnInitialized);
        _eggs.Add(new DuzavizEggData(1), fromBattler: true);
        Host.Step();
        Assert.Equal(2, manager.SpawnPoints.Count(p => p.SpawnInitialized));
        // The helper sets scene number 5, and the IDs begin at 5 * 10000 = 50000.
        Assert.All(manager.SpawnPoints.Where(p => p.SpawnInitialized), p => Assert.InRange(p.ID, 50000, 50001));
    }

    private DuzavizEggsManager EggsManager(int places, bool ftue = true)
    {
        // World eggs appear only once this state is set, so most callers want it on.
        if (ftue) _eggs.FTUEState = DuzavizEggsFTUEState.EggGivenFromBattler;
        var holder = new SceneObject("DuzavizEggsManager");
        // The places are made as children before the manager is added, and World and SceneNumber
        // are set before the first step.
        for (var i = 0; i < places; i++)
        {
            var point = new SceneObject("Egg place " + i, holder).Add<DuzavizEggSpawnPoint>();
            point.World = World;
        }
        var manager = holder.Add<DuzavizEggsManager>();
        manager.World = World;
        manager.SceneNumber = 5;
        Host.Step();
        Host.Step();
        return manager;
    }
}
