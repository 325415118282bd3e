/*
 * Drives the play countdown of a timed assignment step through a fake world, with no real browser,
 * page or clock. A test calls Start, lets the world settle and confirms the start message; time
 * then moves only through Tick, and messages from the page arrive through Post. What happened is
 * read back from the lists the fake keeps (timer texts, reports, completions, events) and from the
 * outcomes handed to Start. xUnit builds a new instance of the class per test case, so the world,
 * outcomes and play object never carry over.
 */
using Qel.Assignments;

namespace Velmora.Game.Tests.Learning;

public sealed class TimedPlayTests
{
    private readonly FakePlayWorld _world = new();
    private readonly Outcomes _outcomes = new();
    /// <summary>
    /// Built in the constructor because it needs the same world instance that the tests later
    /// inspect.
    /// </summary>
    private readonly TimedPlay _play;

    public TimedPlayTests() => _play = new TimedPlay(_world);

    /// <summary>
    /// The ids are fixed so that tests can match them: "s2" is the step id which stage changes are
    /// compared with, and the rest reappear in the create event.
    /// </summary>
    private bool Start(int total, int remaining, long? playerActivityId = null, bool paused = false) =>
        _play.Start(total, remaining, "4294967296", "s2", paused, _outcomes.Make(), playerActivityId, "act2", "4093");

    private void Confirmed()
    {
        // Settling comes first, so that pending set-up work has run before the start message is
        // confirmed; the callback is invoked without a null check.
        _world.Settle();
        _world.StartConfirm!();
    }

    // One real second in frames of 0.1 s: the countdown must lose no time to the fractions.
    private void Second()
    {
        // Ten additions of 0.1 in double give 0.9999999999999999, so a plain comparison with 1
        // would come up one frame short.
        for (var i = 0; i < 10; i++) _play.Tick(0.1);
    }

    [Fact]
    public void From_590_of_600_played_it_counts_down_from_0_10_and_completes_one_tick_after_0_00_with_600()
    {
        Assert.True(Start(600, 10));
        Confirmed();
        // A frame far shorter than a second puts up the first text without using any of the ten
        // seconds.
        _play.Tick(0.016);
        Assert.Equal("0:10", _world.Timer[^1]);
        for (var s = 0; s < 10; s++) Second();
        Assert.Equal("0:00", _world.Timer[^1]);
        Assert.Empty(_world.Completions);
        Second();
        // 590 seconds already played plus the 10 counted down give the 600 reported.
        Assert.Equal([(501L, 600)], _world.Completions);
        _world.ExpiredConfirm!();
        Assert.Equal(["complete"], _outcomes.Called);
        Assert.False(_play.IsActive);
        Assert.Null(_world.Timer[^1]);
    }

    [Fact]
    public void A_fresh_step_creates_its_activity_with_the_steps_ids_and_a_resumed_one_creates_none()
    {
        Start(600, 600);
        Assert.Equal(["create assignment_id=4294967296,assignment_activity_id=act2,assignment_play_step_id=s2,learning_objective_id=4093,must_complete=True"], _world.Events);
        _play.CleanUp();
        // The clean-up above is needed because Start refuses while a step is active.
        Start(600, 300, playerActivityId: 77);
        // Still the one event from the first start: the activity id passed in is used instead of
        // creating another.
        Assert.Single(_world.Events);
        Assert.Equal(77, _play.PlayerActivityId);
    }

    [Fact]
    public void Reports_come_after_each_ten_seconds_running_with_the_share_played_and_stop_while_paused()
    {
        // 310 of 600 left means 290 played, so the report after ten seconds carries 300 seconds
        // and 300 / 600 = 50 percent.
        Start(600, 310);
        Confirmed();
        for (var s = 0; s < 11; s++) Second();
        Assert.Equal([(501L, 50u, 300u)], _world.Reports);
        _world.Post(AssignmentScripts.Paused);
        Assert.True(_world.View!.Visible);
        Assert.Equal("ToggleQuitButton(false);", _world.Page.Scripts[^1]);
        // Thirty seconds would bring three more reports if paused time counted.
        for (var s = 0; s < 30; s++) Second();
        Assert.Single(_world.Reports);
        _world.Post(AssignmentScripts.Resumed);
        Assert.False(_world.View!.Visible);
        Assert.Equal("ToggleQuitButton(true);", _world.Page.Scripts[^1]);
        Assert.True(_play.Running);
    }

    [Fact]
    public void A_resume_before_the_start_message_is_confirmed_starts_the_countdown_and_a_second_start_is_ignored()
    {
        Start(600, 600, paused: true);
        _world.Settle();
        _world.Post(AssignmentScripts.ActivityLoaded);
        Assert.False(_play.Running);
        Assert.True(_world.View!.Visible);
        // StartConfirm is never invoked in this test, so the resume alone sets the countdown
        // running.
        _world.Post(AssignmentScripts.Resumed);
        Assert.True(_play.Running);
        Assert.False(Start(60, 60));
        // The refused start must leave the running step's numbers untouched.
        Assert.Equal(600, _play.TotalSeconds);
    }

    [Theory]
    [InlineData(AssignmentScripts.Stopped, "stopped")]
    [InlineData(AssignmentScripts.Skipped, "skipped")]
    [InlineData(AssignmentScripts.Restarted, "restarted")]
    [InlineData(AssignmentScripts.QuitActivity, "close")]
    public void The_teachers_word_ends_the_step_once_and_cleans_up(string type, string outcome)
    {
        Start(15, 15);
        Confirmed();
        _world.Post(type);
        // A further ending message after the step is over must not add a second outcome.
        _world.Post(AssignmentScripts.Stopped);
        Assert.Equal([outcome], _outcomes.Called);
        Assert.False(_play.IsActive);
        Assert.Null(_play.Browser);
    }

    [Fact]
    public void A_stage_change_naming_another_step_ends_it_even_when_not_completed_and_a_page_error_does_not()
    {
        Start(600, 600);
        Confirmed();
        _world.Post(AssignmentScripts.PlatformError, "[{\"code\":\"boom\"}]");
        Assert.True(_play.IsActive);
        _world.Post(AssignmentScripts.StageChange, "{\"currentStep\":{\"id\":\"s2\",\"completed\":false}}");
        Assert.True(_play.IsActive);
        // Only the id differs from the message before; completed is false in both, so the changed
        // step id is what ends the step.
        _world.Post(AssignmentScripts.StageChange, "{\"currentStep\":{\"id\":\"s3\",\"completed\":false}}");
        Assert.Equal(["complete"], _outcomes.Called);
    }

    public static TheoryData<string> Failures => new() { "no browser", "create", "complete" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_set_up_or_completion_cleans_up_so_a_later_start_runs(string failure)
    {
        _world.NoBrowser = failure == "no browser";
        _world.CreateError = failure == "create" ? "storage_unavailable" : null;
        _world.CompleteError = failure == "complete" ? "activity_not_found" : null;
        // With nothing remaining, the countdown runs out within the two seconds ticked below,
        // which brings the completion failure about.
        Start(2, 0);
        if (failure == "complete")
        {
            Confirmed();
            Second();
            Second();
        }

        var error = Assert.Single(_outcomes.Called);
        Assert.StartsWith("error ", error, StringComparison.Ordinal);
        if (failure == "create") Assert.Equal("error " + TimedPlay.CreateErrorPrefix + "storage_unavailable", error);
        if (failure == "no browser") Assert.Equal("error " + TimedPlay.StartUpError, error);
        Assert.False(_play.IsActive);
        // CompleteError may stay set, because the second start is not played through to its
        // completion.
        _world.NoBrowser = false;
        _world.CreateError = null;
        Assert.True(Start(60, 60));
        Assert.True(_play.IsActive);
    }

    /// <summary>
    /// 245 is 4 x 60 + 5; 3900 is one hour and five minutes, where the minutes gain a leading zero;
    /// a negative value is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(245, "4:05")]
    [InlineData(0, "0:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3900, "1:05:00")]
    [InlineData(-4, "0:00")]
    public void The_countdown_shows_hours_from_an_hour_on(int seconds, string text)
    {
        Assert.Equal(text, TimedPlay.Format(seconds));
    }

    [Fact]
    public void Slow_frames_lose_no_time()
    {
        Start(600, 600);
        Confirmed();
        _play.Tick(0.01);
        // 40 x 0.75 is 30 seconds, hence 570. Dropping the part left over at each full second
        // would count one second per two frames, only 20 in all.
        for (var i = 0; i < 40; i++) _play.Tick(0.75);
        Assert.Equal(570, _play.SecondsRemaining);
    }
}
