/*
 * Checks a school timetable read from a client configuration's JSON: whether a moment falls in
 * school, how long until that changes, and how a configuration becomes current, is refused or is
 * released. Schedule wraps a JSON list of days in a configuration, makes it active and hands back
 * the resulting static timetable, while At builds the moments to ask about. The current
 * configuration is reached through statics that outlive a test, so it is released in the
 * constructor and again in Cleanup. Queries without a time read the wall clock of a test host,
 * which must be set before they are asked.
 */
using System.Globalization;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Session;

public sealed class SchoolScheduleTests : VornTestBase
{
    // 2 March 2026 is a Monday.
    private static readonly DateTime Monday = new(2026, 3, 2);

    /// <summary>
    /// A record left current by an earlier test would answer this one's static queries, and the
    /// test without a configuration asserts that there is none. With nothing current the call is
    /// skipped.
    /// </summary>
    public SchoolScheduleTests() => VelmoraClientConfig.Current?.Release();

    protected override void Cleanup()
    {
        VelmoraClientConfig.Current?.Release();
    }

    /// <summary>
    /// Offsets count from Monday, so 1 is Tuesday and 6 is Sunday. The pairs 07:59/08:00 and
    /// 14:59/15:00 pin both edges to the minute.
    /// </summary>
    [Theory]
    [InlineData(0, "07:59", false)]
    [InlineData(0, "08:00", true)]
    [InlineData(0, "14:59", true)]
    [InlineData(0, "15:00", false)]
    [InlineData(1, "10:00", false)]
    [InlineData(6, "10:00", false)]
    public void School_runs_from_start_inclusive_to_end_exclusive_on_its_day(int daysAfterMonday, string time, bool inSchool)
    {
        var schedule = Schedule("""[{"day":"monday","start":"08:00","end":"15:00"}]""");
        Assert.Equal(inSchool, schedule.IsInSchool(At(daysAfterMonday, time)));
    }

    /// <summary>
    /// In school the time runs to the end: 15:00 less 09:30 is 5 h 30 min. Out of school it runs to
    /// that same day's start, so 07:00 gives 60 minutes and 16:00 gives 08:00 less 16:00, minus 8
    /// hours, not the wait until next Monday. A day with no entry gives zero.
    /// </summary>
    [Theory]
    [InlineData(0, "16:00", false, -8 * 60)]
    [InlineData(0, "07:00", false, 60)]
    [InlineData(0, "09:30", true, 5 * 60 + 30)]
    [InlineData(2, "09:30", false, 0)]
    public void The_time_until_the_status_changes_runs_negative_once_the_moment_has_passed(int daysAfterMonday, string time, bool inSchool, int minutes)
    {
        var schedule = Schedule("""[{"day":"Monday","start":"08:00","end":"15:00"}]""");
        var at = At(daysAfterMonday, time);
        Assert.Equal((inSchool, TimeSpan.FromMinutes(minutes)), schedule.StatusAndTimeUntilChange(at));
        // At 16:00 both edges lie behind, and each is measured by itself: the start by 8 hours,
        // the end by 1.
        if (daysAfterMonday == 0 && time == "16:00")
        {
            Assert.Equal(TimeSpan.FromHours(-8), schedule.UntilSchoolStarts(at));
            Assert.Equal(TimeSpan.FromHours(-1), schedule.UntilSchoolEnds(at));
        }
    }

    [Fact]
    public void Of_two_entries_for_one_day_only_the_first_counts()
    {
        // The null entry is passed over, and MONDAY matches Monday whatever the case, which makes
        // the third entry a duplicate. 13:30 lies only in that entry's hours, so a false there
        // shows that it is dropped and not merged.
        var schedule = Schedule("""[null,{"day":"Monday","start":"08:00","end":"12:00"},{"day":"MONDAY","start":"13:00","end":"15:00"}]""");
        Assert.True(schedule.IsInSchool(At(0, "11:00")));
        Assert.False(schedule.IsInSchool(At(0, "13:30")));
    }

    /// <summary>
    /// Empty and missing texts act alike: the day is Monday, the start 00:00 and the end 23:59. As
    /// the end is exclusive, 23:58 is in school and 23:59 is not.
    /// </summary>
    [Theory]
    [InlineData("""[{"day":"","start":"","end":""}]""")]
    [InlineData("""[{}]""")]
    public void An_entry_without_texts_is_all_of_Monday_but_its_last_minute(string days)
    {
        var schedule = Schedule(days);
        Assert.True(schedule.IsInSchool(At(0, "00:00")));
        Assert.True(schedule.IsInSchool(At(0, "23:58")));
        Assert.False(schedule.IsInSchool(At(0, "23:59")));
        Assert.False(schedule.IsInSchool(At(1, "10:00")));
    }

    /// <summary>
    /// Each row asks at a moment that is in school only through the fallback. An unreadable day
    /// counts as Sunday, offset 6, and an unreadable start lets school begin at 00:00. With an
    /// unreadable end, 23:59 is still in school, unlike with an empty end.
    /// </summary>
    [Theory]
    [InlineData("Funday", "08:00", "15:00", "[SchoolDay] Day not in proper format: Funday", 6, "10:00", true)]
    [InlineData("8", "08:00", "15:00", "[SchoolDay] Day not in proper format: 8", 6, "10:00", true)]
    [InlineData("Tuesday", "8am", "15:00", "[SchoolDay] start timespan not in proper format (HH:MM): 8am", 1, "00:00", true)]
    [InlineData("Tuesday", "08:00", "1.00:00", "[SchoolDay] end timespan not in proper format (HH:MM): 1.00:00", 1, "23:59", true)]
    public void A_text_that_cannot_be_read_is_logged_once_and_falls_back(string day, string start, string end, string logged, int daysAfterMonday, string time, bool inSchool)
    {
        var schedule = Schedule($$"""[{"day":"{{day}}","start":"{{start}}","end":"{{end}}"}]""");

        Assert.Equal(inSchool, schedule.IsInSchool(At(daysAfterMonday, time)));
        // Asking a second time shows that the warning is not repeated with each query; the count
        // below must stay at one.
        schedule.IsInSchool(At(daysAfterMonday, time));
        Assert.Equal(1, Logger.Lines.Count(l => l.Kind == "warning" && l.Text == logged));
    }

    [Fact]
    public void Without_a_configuration_the_queries_answer_neutrally()
    {
        Assert.Null(VelmoraClientConfig.Current);
        Assert.False(VelmoraClientConfig.IsInSchool);
        Assert.False(VelmoraClientConfig.IsFocusedSession);
        Assert.True(VelmoraClientConfig.EnableUserSchoolHomeSelection);
        // This differs from a record that is present but lacks the field: one read from an empty
        // object answers false.
        Assert.True(VelmoraClientConfig.AssignmentsInVelmora);
        Assert.Null(VelmoraClientConfig.SpatialChannel);
        // Writing without a record does nothing and throws nothing.
        VelmoraClientConfig.UserSelectedHomeMode();
        VelmoraClientConfig.UpdateSpatialChannel("school:1");
        Assert.Null(VelmoraClientConfig.SpatialChannel);
    }

    [Fact]
    public void The_services_record_becomes_current_and_home_mode_ends_school_for_the_session()
    {
        // The static IsInSchool takes no time, so the host's clock has to stand inside Monday's
        // hours first.
        Host.ManualWallClock.SetLocal(At(0, "10:00"));
        // Each flag here is the opposite of the answer given without a configuration, so a value
        // that was not read would fail. The unknown field "extra" must be ignored.
        var config = VelmoraClientConfig.FromJson(Host, """
            {"focusedSession":true,"spatialChannel":"school:12","enableUserSchoolHomeSelection":false,
             "schoolSchedule":{"days":[{"day":"Monday","start":"08:00","end":"15:00"}]},"assignmentsInVelmora":false,"extra":1}
            """);
        Assert.True(config.SetActive());

        Assert.True(VelmoraClientConfig.IsInSchool);
        Assert.True(VelmoraClientConfig.IsFocusedSession);
        Assert.Equal("school:12", VelmoraClientConfig.SpatialChannel);
        Assert.False(VelmoraClientConfig.EnableUserSchoolHomeSelection);
        Assert.False(VelmoraClientConfig.AssignmentsInVelmora);

        VelmoraClientConfig.UserSelectedSchoolMode();
        Assert.True(VelmoraClientConfig.IsInSchool);
        // The clock still stands at 10:00, so only the player's choice can turn the answer to
        // false. The same call clears the spatial channel.
        VelmoraClientConfig.UserSelectedHomeMode();
        Assert.False(VelmoraClientConfig.IsInSchool);
        Assert.Null(VelmoraClientConfig.SpatialChannel);
        Assert.Equal(UserSelectedMode.Home, VelmoraClientConfig.Current?.UserSelectedSchoolHomeMode);
    }

    [Fact]
    public void A_refused_record_leaves_the_current_one_and_an_unreadable_one_is_refused_with_a_message()
    {
        var first = VelmoraClientConfig.FromJson(Host, """{"spatialChannel":"a"}""");
        first.SetActive();
        // A build that sets its own configuration: the gateway refuses the service's records.
        var gateway = new SceneObject("Gateway").Add<PlatformConnection>();
        gateway.IsEnabled = false;
        gateway.overrideClientConfig = true;
        gateway.velmoraClientConfig = first;
        // Reading the record works; the refusal comes from SetActive, which returns false and
        // leaves "a" current.
        Assert.False(VelmoraClientConfig.FromJson(Host, """{"spatialChannel":"b"}""").SetActive());
        Assert.Equal("a", VelmoraClientConfig.SpatialChannel);

        // An empty reply reads as a new record: home mode allowed, no school.
        var empty = VelmoraClientConfig.FromJson(Host, "{}");
        // With the override lifted the same gateway accepts a record, and SetActive puts that very
        // object in its field.
        gateway.overrideClientConfig = false;
        empty.SetActive();
        Assert.Same(empty, gateway.velmoraClientConfig);
        Assert.True(VelmoraClientConfig.EnableUserSchoolHomeSelection);
        Assert.False(VelmoraClientConfig.AssignmentsInVelmora);
        Assert.False(VelmoraClientConfig.IsInSchool);

        // Valid JSON of the wrong shape (a text for the list of days, an array for the record) and
        // JSON cut short all surface as FormatException, so callers have one type to catch.
        var bad = Assert.Throws<FormatException>(() => VelmoraClientConfig.FromJson(Host, """{"schoolSchedule":{"days":"Monday"}}"""));
        Assert.Contains("VelmoraClientConfig", bad.Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => VelmoraClientConfig.FromJson(Host, "[1,2]"));
        Assert.Throws<FormatException>(() => VelmoraClientConfig.FromJson(Host, "{"));
        // A record not read for a run has no gateway to offer itself to.
        Assert.Throws<InvalidOperationException>(() => new VelmoraClientConfig().SetActive());
    }

    [Fact]
    public void A_record_answers_by_its_own_runs_clock_and_is_released_there_while_another_run_is_current()
    {
        Host.ManualWallClock.SetLocal(At(0, "10:00"));
        var mine = VelmoraClientConfig.FromJson(Host, """{"schoolSchedule":{"days":[{"day":"Monday","start":"08:00","end":"15:00"}]}}""");
        Assert.True(mine.SetActive());
        var schedule = VelmoraClientConfig.SchoolSchedule!;

        using var other = new TestHost();
        other.ManualWallClock.SetLocal(At(0, "16:00"));
        // Making the other host current switches the run whose record the statics answer for. The
        // finally block must switch back, or the last assertion and Cleanup would look in the
        // wrong run.
        other.MakeCurrent();
        try
        {
            var theirs = VelmoraClientConfig.FromJson(other, "{}");
            Assert.True(theirs.SetActive());
            // The schedule's forms without a time read the clock of the run it was made current in.
            Assert.True(schedule.IsInSchool());
            // 15:00 less this run's 10:00 is 5 hours. The other run's 16:00 would have given false
            // and minus 8 hours.
            Assert.Equal((true, TimeSpan.FromHours(5)), schedule.StatusAndTimeUntilChange());

            // Going out of use while the other run's host is current: forgotten in its own run only.
            mine.Release();
            Assert.Same(theirs, VelmoraClientConfig.Current);
        }
        finally
        {
            Host.MakeCurrent();
        }

        // Back in the first run nothing is current, which shows that the release reached it
        // although the other host was current at the time.
        Assert.Null(VelmoraClientConfig.Current);
    }

    /// <summary>
    /// The label is written only while the chosen edge is still ahead that day: at 10:00 the end is
    /// to come but the start has passed. A passed edge leaves the old text standing. Times appear
    /// in twelve-hour form, so 15:00 reads 3:00 PM.
    /// </summary>
    [Theory]
    [InlineData(SchoolScheduledTimeChoice.SchoolEnd, "10:00", "At 3:00 PM")]
    [InlineData(SchoolScheduledTimeChoice.SchoolEnd, "16:00", "unchanged")]
    [InlineData(SchoolScheduledTimeChoice.SchoolStart, "07:30", "At 8:00 AM")]
    [InlineData(SchoolScheduledTimeChoice.SchoolStart, "10:00", "unchanged")]
    public void The_schedule_label_names_the_next_change_of_its_kind(SchoolScheduledTimeChoice choice, string time, string expected)
    {
        // The writer is given no timetable of its own, so the record must be current before
        // Refresh.
        VelmoraClientConfig.FromJson(Host, """{"schoolSchedule":{"days":[{"day":"Monday","start":"08:00","end":"15:00"}]}}""").SetActive();
        var label = new Velmora.Engine.SceneObject("Label").Add<Velmora.Engine.UI.UiLabel>();
        label.Text = "unchanged";
        var writer = label.Object.Add<SetTextUsingSchoolSchedule>();
        writer.label = label;
        writer.timeChoice = choice;
        writer.textFormat = "At {0}";

        writer.Refresh(At(0, time));

        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The pattern "is var" matches whatever it is given and only names the record, so the result
    /// hangs on SetActive alone. A refused record throws here, so that a test cannot go on with an
    /// earlier timetable.
    /// </summary>
    private SchoolSchedule Schedule(string days) =>
        VelmoraClientConfig.FromJson(Host, "{\"schoolSchedule\":{\"days\":" + days + "}}") is var config && config.SetActive()
            ? VelmoraClientConfig.SchoolSchedule!
            : throw new InvalidOperationException();

    /// <summary>
    /// At(1, "10:00") is 3 March 2026, 10:00. The invariant culture keeps the parsing independent
    /// of the machine's settings.
    /// </summary>
    private static DateTime At(int daysAfterMonday, string time) =>
        Monday.AddDays(daysAfterMonday) + TimeSpan.Parse(time, CultureInfo.InvariantCulture);
}
