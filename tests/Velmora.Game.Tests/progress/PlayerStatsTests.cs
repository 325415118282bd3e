/*
 * Exercises the player statistics store through its static manager calls and checks the values,
 * events, log lines and saves that result. A test usually puts an encoded record into
 * World.Stored, sets World.Now if the day matters, and only then calls StartSession, because the
 * session reads both as it starts. Saving depends on frames, so a test must step Host before it
 * looks at World.Saves. PlayerStatsData is also tested directly, against fixed texts and bytes.
 * The second class works on a bare host, where the stores were never created.
 */
using Qel.Adventure;

namespace Velmora.Game.Tests.Progress;

/// <summary>The statistics store: the change routine, completion sets, saving, the stored form and the day.</summary>
public sealed class PlayerStatsTests : ProgressFixture
{
    /// <summary>
    /// Collects what StatChanged reports. xUnit builds a new instance of the class for each test
    /// case, so the list starts empty each time.
    /// </summary>
    private readonly List<PlayerStatChange> _changes = new();

    /// <summary>
    /// Subscribes before a test body runs, so changes made from the first StartSession onwards are
    /// recorded.
    /// </summary>
    public PlayerStatsTests() => PlayerStatsManager.StatChanged += _changes.Add;

    // Starting values: null is absent. Expected values after the change, and whether it took effect.
    [Theory]
    [InlineData("relative", null, null, 0L, true, 0L, 0L)]
    [InlineData("relative", null, null, -4L, true, 0L, 0L)]
    [InlineData("relative", 3L, 1L, 0L, false, 3L, 1L)]
    [InlineData("relative", 3L, 1L, -2L, false, 3L, 1L)]
    [InlineData("relative", 3L, null, 2L, true, 5L, 2L)]
    [InlineData("absolute", 5L, null, 5L, true, 5L, 5L)]
    [InlineData("absolute", 5L, 5L, 5L, false, 5L, 5L)]
    [InlineData("minimum", 40L, null, 45L, true, 40L, 45L)]
    [InlineData("minimum", 40L, 50L, 30L, true, 30L, 30L)]
    [InlineData("maximum", 40L, null, 45L, true, 45L, 45L)]
    [InlineData("maximum", 40L, 40L, 12L, false, 40L, 40L)]
    [InlineData("clear", 40L, 2L, 0L, true, null, null)]
    [InlineData("clear", null, null, 0L, false, null, null)]
    public void A_change_combines_each_value_on_its_own_and_reports_only_real_changes(string op, long? lifetime, long? daily, long value, bool took, long? newLifetime, long? newDaily)
    {
        // Dated one minute before the session so that the daily value still belongs to today and
        // is not cleared on loading.
        var stored = new PlayerStatsData { LastUpdateTime = World.Now.ToUnixTimeSeconds() - 60 };
        // A null leaves the key out altogether, which differs from storing 0: a relative change of
        // 0 on an absent value creates a 0 and counts as a change, while on 3 and 1 it does
        // nothing. Lifetime and daily are worked out apart, so 3 and absent plus 2 give 5 and 2.
        if (lifetime is { } l) stored.Lifetime[S(9)] = l;
        if (daily is { } d) stored.Daily[S(9)] = d;
        World.Stored[ProgressRecord.PlayerStats] = stored.Encode();
        StartSession();
        var result = op switch
        {
            "relative" => PlayerStatsManager.AdjustStatRelative(S(9), value),
            "absolute" => PlayerStatsManager.AdjustStatAbsolute(S(9), value),
            "minimum" => PlayerStatsManager.AdjustStatMinimum(S(9), value),
            "maximum" => PlayerStatsManager.AdjustStatMaximum(S(9), value),
            _ => PlayerStatsManager.ClearStat(S(9)),
        };
        // One side changing is enough for true: minimum 45 on lifetime 40 with no daily value
        // leaves 40 and sets daily to 45. A negative relative amount takes nothing away, so -2 on
        // 3 and 1 returns false.
        Assert.Equal(took, result);
        Assert.Equal((newLifetime, newDaily), (PlayerStatsManager.GetLifetimeStat(S(9)), PlayerStatsManager.GetDailyStat(S(9))));
        // A change that took effect raises exactly one event holding the old and new pair, with
        // null for an absent side; otherwise there is none.
        Assert.Equal(took ? [new PlayerStatChange(S(9), lifetime, daily, newLifetime, newDaily)] : Array.Empty<PlayerStatChange>(), _changes);
        // An undeferred change is written on the following frame, not inside the call, so the save
        // count is only meaningful after this step.
        Host.Step();
        Assert.Equal(took ? 1 : 0, World.SavesOf(ProgressRecord.PlayerStats).Count);
    }

    [Fact]
    public void Id_zero_and_an_uninitialised_store_change_nothing_and_only_the_latter_warns()
    {
        // No session has started yet, so the store exists but is not initialised: the call is
        // refused with a warning.
        Assert.False(PlayerStatsManager.AdjustStatRelative(S(4), 1));
        Assert.True(Logger.Has("warning", "[PlayerStatsManager] Not initialized"));
        StartSession();
        // Taken after the refused call above, so the later comparison shows that id zero adds no
        // warning of its own.
        var warnings = Logger.Count("warning");
        Assert.False(PlayerStatsManager.AdjustStatAbsolute(PlayerStatId.NONE, 3));
        PlayerStatsManager.AdjustStatCompletionSet(PlayerStatId.NONE, 3);
        Assert.Equal(warnings, Logger.Count("warning"));
        Assert.Empty(_changes);
        // The change refused before the session was not queued either: nothing of it appears once
        // the store is ready.
        Assert.Null(PlayerStatsManager.GetLifetimeStat(S(4)));
    }

    [Fact]
    public void A_completion_set_counts_distinct_elements_until_its_delete_size_then_the_value_carries_the_count()
    {
        StartSession();
        var values = new List<long?>();
        foreach (var element in new long[] { 7, 7, 8, 9, 10 })
        {
            // With a delete size of 3 the value runs 1, 1, 2, 3, 3. The second 7 is already in the
            // set, 9 brings the count to 3 and empties the set, and 10 is then ignored, which
            // leaves three change events for five calls.
            PlayerStatsManager.AdjustStatCompletionSet(S(3), element, deleteSize: 3);
            values.Add(PlayerStatsManager.GetLifetimeStat(S(3)));
        }

        Assert.Equal([1, 1, 2, 3, 3], values);
        Assert.Equal(3, _changes.Count);
        Assert.Empty(PlayerStatsManager.GetLifetimeCompletionSet(S(3))!);
        // Without a delete size the elements stay in the set. They are sorted before comparing
        // because the set promises no order.
        PlayerStatsManager.AdjustStatCompletionSet(S(5), 11);
        PlayerStatsManager.AdjustStatCompletionSet(S(5), 12);
        Assert.Equal([11L, 12L], PlayerStatsManager.GetLifetimeCompletionSet(S(5))!.Order());
    }

    [Fact]
    public void Deferred_changes_are_saved_together_ten_seconds_on_and_an_immediate_change_saves_on_the_next_frame()
    {
        StartSession();
        for (var i = 0; i < 10; i++)
        {
            // The first pass starts the ten second timer. The loop covers 10 × 0.5 = 5 s, and the
            // later passes only add to what that one save will hold.
            PlayerStatsManager.AdjustStatRelative(S(1), 1, deferSave: true);
            Seconds(0.5f);
        }

        Assert.Empty(World.Saves);
        Seconds(4.75f); // 9.75 s since the first change: a running timer is not extended by later ones
        Assert.Empty(World.Saves);
        // Reaches 10.25 s after the first change, just past the timer, so a single save holds all
        // ten increments.
        Seconds(0.5f);
        Assert.Single(World.Saves);
        Assert.Equal(10, PlayerStatsData.Decode(World.Saves[0].Text).Lifetime[S(1)]);

        PlayerStatsManager.AdjustStatRelative(S(1), 1, deferSave: true);
        Seconds(1f);
        // An immediate change made while a deferred one waits takes it along: the next frame's
        // save already holds 11 for the first statistic. It also uses up the timer, so the 20 s
        // that follow bring no third save.
        PlayerStatsManager.AdjustStatRelative(S(2), 1);
        Host.Step();
        Assert.Equal(2, World.Saves.Count);
        Assert.Equal(11, PlayerStatsData.Decode(World.Saves[1].Text).Lifetime[S(1)]);
        Seconds(20f);
        Assert.Equal(2, World.Saves.Count);
    }

    // The host clamps a frame to a quarter second, so time passes in quarter-second frames.
    private void Seconds(float seconds) => Host.StepFrames((int)Math.Round(seconds / 0.25f), 0.25f);

    [Fact]
    public void A_batch_saves_once_and_returns_the_pairs_that_changed_nothing()
    {
        StartSession();
        // A repeated id is applied twice and not merged, so both pairs for the first statistic
        // count as changes and only the NONE pair comes back.
        var unchanged = PlayerStatsManager.AdjustStatRelative([(S(1), 1), (PlayerStatId.NONE, 1), (S(1), 1), (S(2), 1)]);
        Assert.Equal([(PlayerStatId.NONE, 1L)], unchanged!);
        // Several frames pass so that a separate save per pair would show up as more than one.
        Host.StepFrames(3);
        Assert.Single(World.Saves);
        // When each pair took effect the result is null, not an empty list.
        Assert.Null(PlayerStatsManager.AdjustStatRelative([(S(1), 1)]));
    }

    [Theory]
    [InlineData(0L, new uint[0], new long[0], "AAAAAAA=")]
    [InlineData(300L, new uint[] { 7 }, new long[] { 2 }, "AKwCAQcCAQcCAA==")]
    public void The_stored_form_matches_its_golden_texts_and_reads_back(long time, uint[] ids, long[] values, string golden)
    {
        var data = new PlayerStatsData { LastUpdateTime = time };
        for (var i = 0; i < ids.Length; i++)
        {
            data.Lifetime[S(ids[i])] = values[i];
            data.Daily[S(ids[i])] = values[i];
        }

        // Encoding is compared with a fixed text, and decoding starts from that same text, not
        // from the encoder's output. A matching mistake in writer and reader would therefore still
        // fail, which protects records already stored.
        Assert.Equal(golden, data.Encode());
        var back = PlayerStatsData.Decode(golden);
        Assert.Equal(time, back.LastUpdateTime);
        Assert.Equal(data.Lifetime, back.Lifetime);
        Assert.Equal(data.Daily, back.Daily);
    }

    [Fact]
    public void Negative_values_take_ten_bytes_and_completion_sets_round_trip()
    {
        // This time needs five bytes at seven bits each, since it lies between 2^28 and 2^35; the
        // skip count below relies on that.
        var data = new PlayerStatsData { LastUpdateTime = 1_700_000_000 };
        data.Lifetime[S(1)] = -1;
        // Covers a negative element and one too large for 32 bits.
        data.CompletionSets[S(2)] = [5, -9, 1L << 40];
        var bytes = Convert.FromBase64String(data.Encode());
        // Skips version (1), time (5), entry count (1) and id (1). A 64-bit -1 then fills nine
        // bytes of seven bits, 63 in all, and the last bit needs a tenth byte, 0x01.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, bytes.Skip(1 + 5 + 1 + 1).Take(10));
        var back = PlayerStatsData.Decode(data.Encode());
        Assert.Equal(-1, back.Lifetime[S(1)]);
        Assert.Equal(data.CompletionSets[S(2)], back.CompletionSets[S(2)]);
    }

    [Fact]
    public void A_record_that_ends_after_the_lifetime_section_reads_with_empty_later_sections()
    {
        // version 0, time 300, one lifetime entry 7 = 2, then nothing.
        World.Stored[ProgressRecord.PlayerStats] = Convert.ToBase64String([0x00, 0xAC, 0x02, 0x01, 0x07, 0x02]);
        // Matches the record's own time: 0xAC 0x02 is 44 + 2 × 128 = 300.
        World.Now = DateTimeOffset.FromUnixTimeSeconds(300).ToOffset(TimeSpan.Zero);
        StartSession();
        Assert.Equal(2, PlayerStatsManager.GetLifetimeStat(S(7)));
        Assert.Null(PlayerStatsManager.GetDailyStat(S(7)));
        // Ending between sections is accepted as a complete record, so saving stays enabled,
        // unlike a record that ends inside a section.
        Assert.False(Stats.IsReadOnly);
    }

    [Theory]
    [InlineData("AQ==", "invalid serialization version 1")] // version 1
    [InlineData("not base64!", "not Base64")]
    [InlineData("AKwCAwcC", "ends inside a section")] // three lifetime entries announced, one half there
    public void An_unreadable_record_starts_the_session_empty_and_is_never_saved_over(string stored, string error)
    {
        World.Stored[ProgressRecord.PlayerStats] = stored;
        StartSession();
        Assert.True(Logger.Has("error", error));
        Assert.True(Stats.IsReadOnly);
        // Read-only concerns saving alone: changes still work in memory for the rest of the
        // session.
        Assert.True(PlayerStatsManager.AdjustStatRelative(S(1), 1));
        Host.StepFrames(3);
        // Even a full reset must not write, so the unreadable text stays exactly as it was.
        PlayerStatsManager.ResetAllStats();
        Assert.Empty(World.Saves);
        Assert.Equal(stored, World.Stored[ProgressRecord.PlayerStats]);
    }

    // The session is at 21:30 in UTC-5 (02:30 UTC the next day). Last changes in local terms.
    [Theory]
    [InlineData(2026, 3, 10, 8, 0, false)]   // this morning, local
    [InlineData(2026, 3, 10, 20, 0, false)]  // earlier this evening: already the next day in UTC
    [InlineData(2026, 3, 9, 23, 59, true)]   // yesterday
    public void The_day_changes_by_local_dates_on_both_sides(int y, int m, int d, int h, int min, bool newDay)
    {
        // Both dates must be taken in this offset. 08:00 local is 13:00 UTC on the 10th while the
        // session is 02:30 UTC on the 11th, so comparing UTC dates would wrongly report a new day.
        var offset = TimeSpan.FromHours(-5);
        var stored = new PlayerStatsData { LastUpdateTime = new DateTimeOffset(y, m, d, h, min, 0, offset).ToUnixTimeSeconds() };
        stored.Lifetime[S(1)] = 9;
        stored.Daily[S(1)] = 4;
        stored.CompletionSets[S(2)] = [1];
        World.Stored[ProgressRecord.PlayerStats] = stored.Encode();
        World.Now = new DateTimeOffset(2026, 3, 10, 21, 30, 0, offset);
        StartSession();
        Assert.Equal(newDay, PlayerStatsManager.NewDay);
        // Only daily values go when the day changes; lifetime values and completion sets are kept.
        Assert.Equal(newDay ? null : 4, PlayerStatsManager.GetDailyStat(S(1)));
        Assert.Equal(9, PlayerStatsManager.GetLifetimeStat(S(1)));
        Assert.Single(PlayerStatsManager.GetLifetimeCompletionSet(S(2))!);
    }

    [Fact]
    public void Without_a_record_nothing_is_cleared_and_the_session_day_and_remainder_follow_the_local_clock()
    {
        World.Now = new DateTimeOffset(2026, 3, 10, 23, 59, 0, TimeSpan.FromHours(2));
        StartSession();
        Assert.False(PlayerStatsManager.NewDay);
        Assert.Equal(new DateOnly(2026, 3, 10), PlayerStatsManager.SessionDate);
        Assert.Equal(new DateOnly(2026, 3, 10).DayNumber, PlayerStatsManager.SessionDay);
        // Pins the day number's base: 1 January of year 1 is day 0.
        Assert.Equal(1, new DateOnly(1, 1, 2).DayNumber);
        Assert.Equal(60, PlayerStatsManager.DayRemainder);
        // The clock moves to 00:01 the next day. The session keeps the date it started with, so
        // the remainder turns negative instead of starting over.
        World.Now = World.Now.AddMinutes(2);
        Assert.Equal(new DateOnly(2026, 3, 10), PlayerStatsManager.SessionDate);
        Assert.Equal(-60, PlayerStatsManager.DayRemainder);
    }

    [Fact]
    public void Logout_empties_the_store_and_drops_what_was_not_saved()
    {
        StartSession();
        PlayerStatsManager.AdjustStatRelative(S(1), 5, deferSave: true);
        // Comes before the ten second timer ends, and the 20 s afterwards show that the pending
        // save was cancelled, not merely late.
        Stats.HandleLoggedOut();
        Seconds(20f);
        Assert.Empty(World.Saves);
        Assert.False(PlayerStatsManager.IsInitialized);
        Assert.Null(PlayerStatsManager.GetLifetimeStat(S(1)));
    }

    /// <summary>
    /// A run that never completes, so that once registered the tutorial counts as running.
    /// </summary>
    private sealed class AcademyTutorialRun : Qel.App.IAcademyTutorialRun
    {
        public bool IsComplete => false;
    }

    // Whether a scene's adjuster counts, by its tutorial filter and whether the academy tutorial runs.
    [Theory]
    [InlineData(true, false, 1L)]
    [InlineData(true, true, null)]
    [InlineData(false, true, 1L)]
    public void A_scene_s_stat_adjuster_holds_back_while_the_academy_tutorial_runs_unless_told_to_count_anyway(bool filterFtue, bool tutorialRuns, long? counted)
    {
        StartSession();
        if (tutorialRuns) Assert.True(Qel.App.AcademyTutorialState.Of(Host).Register(new AcademyTutorialRun()));
        var adjuster = new Velmora.Engine.SceneObject("Bell").Add<PlayerStatAdjuster>();
        adjuster.Stat = S(9);
        adjuster.FilterFtue = filterFtue;
        // Adds 1 unless the filter is on and the tutorial runs; then the statistic stays absent,
        // not 0.
        adjuster.ChangeStat();
        Assert.Equal(counted, PlayerStatsManager.GetLifetimeStat(S(9)));
    }
}

/// <summary>The stores' class-wide calls made before the store exists are a fault told once, never a quiet empty answer.</summary>
public sealed class StoresMissingTests
{
    [Fact]
    public void A_call_before_its_store_exists_changes_nothing_and_is_an_error_logged_once_per_store()
    {
        // A bare host without the progress fixture, so neither store has been created, which is a
        // different case from a store awaiting its session.
        using var host = new Velmora.Engine.TestHost();
        var logger = new Velmora.Game.Tests.Core.Engine.CapturingLogger();
        // Must be in place before the first call, because each store's error is logged only once.
        Qel.Core.Vorn.GameContext.For(host).Logger = logger;

        Assert.False(PlayerStatsManager.AdjustStatRelative((PlayerStatId)9, 3));
        Assert.False(PlayerStatsManager.AdjustStatRelative((PlayerStatId)9, 4));
        Assert.Null(AchievementsManager.CurrentAchievements);
        Assert.False(AchievementsManager.HasUncollectedAchievements);

        var errors = logger.Lines.Where(l => l.Kind == "error").Select(l => l.Text).ToList();
        // Four calls, two on each store, give two errors.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("PlayerStatsManager not initialized yet", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("AchievementManager does not exist", StringComparison.Ordinal));
        Assert.DoesNotContain(logger.Lines, l => l.Kind == "warning");
    }
}
