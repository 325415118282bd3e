/*
 * Checks the rules behind the quest screens as plain functions, with no scene, service or browser.
 * The groups follow the player's way: the texts on the cards, the choice of state, focus area and
 * scene, and then the timeline that says how the current step starts and what it is called. Each
 * test builds small service replies by hand and passes the present time or a seeded random source
 * in, so results do not depend on the day or on chance. Several cases leave fields or entries
 * null, because the rules must cope with incomplete replies.
 */
using Qel.App;
using System.Globalization;
using Qel.Assignments;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Assignments;

namespace Velmora.Game.Tests.Learning;

/// <summary>
/// Covers the wording alone: the functions take values and return text, in some cases with a tone
/// or a flag beside it.
/// </summary>
public sealed class AssignmentTextsTests
{
    /// <summary>
    /// Handed to the functions as the present moment, so the expected day counts and dates stay
    /// fixed.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Units are cut down to whole numbers: 29 hours read as 1 day and 310 seconds as 5 minutes.
    /// Hours and minutes get the Soon tone. With less than a minute left no unit fits, so the line
    /// falls back to the date, and the invariant culture fixes its form.
    /// </summary>
    [Theory]
    [InlineData(40 * 24 * 3600, "Ends in over a month", EndDateTone.Default)]
    [InlineData(30 * 24 * 3600, "Ends in a month", EndDateTone.Default)]
    [InlineData(27 * 24 * 3600, "Ends in 27 days", EndDateTone.Default)]
    [InlineData(29 * 3600, "Ends in 1 days", EndDateTone.Default)]
    [InlineData(3 * 3600, "Ends in 3 hours", EndDateTone.Soon)]
    [InlineData(5 * 60 + 10, "Ends in 5 minutes", EndDateTone.Soon)]
    [InlineData(30, "Ends: 03/01/2024", EndDateTone.Default)]
    [InlineData(-1, "Ended", EndDateTone.Plain)]
    public void The_end_date_line_reads_by_how_much_time_is_left(int secondsLeft, string text, EndDateTone tone)
    {
        Assert.Equal((text, tone), AssignmentTexts.EndDate(Now.AddSeconds(secondsLeft), Now, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Cards_say_done_with_the_day_start_or_continue_and_whose_quest_it_is()
    {
        // An assignment without an end date gets an empty line rather than a placeholder.
        Assert.Equal(("", EndDateTone.Plain), AssignmentTexts.EndDate(null, Now));
        Assert.Equal("Done!\nCompleted March 3, 2024", AssignmentTexts.Completed(new DateTime(2024, 3, 3, 15, 0, 0, DateTimeKind.Utc)));
        // One player assignment is enough for CONTINUE, even an empty one: it shows that the
        // player has begun.
        Assert.Equal("CONTINUE", AssignmentTexts.StartButton(new Assignment { PlayerAssignments = [new PlayerAssignment()] }));
        Assert.Equal("START", AssignmentTexts.StartButton(new Assignment()));
        // An owner that is neither TEACHER nor DISTRICT, such as the bare "12", gets the plain
        // banner.
        Assert.Equal(["Teacher\nQuest", "District\nQuest", "Quest"], new[] { "TEACHER", "DISTRICT", "12" }.Select(AssignmentTexts.Banner));
        Assert.Equal("Teacher's Assignments", AssignmentTexts.PanelTitle(null));
    }

    /// <summary>
    /// The focus area takes one off the count, so 3 reads as 2. An unknown count is treated as zero
    /// and stays there instead of becoming -1.
    /// </summary>
    [Theory]
    [InlineData(3, true, "2")]
    [InlineData(3, false, "3")]
    [InlineData(null, true, "0")]
    public void A_teacher_card_counts_the_joinable_assignments_less_the_focus_area(int? count, bool focus, string shown)
    {
        Assert.Equal(shown, AssignmentTexts.AssignmentCount(count, focus));
    }

    [Fact]
    public void A_code_already_joined_in_another_case_is_recognised_and_join_errors_are_worded()
    {
        // The leading null checks that an empty entry in the list is passed over and does not stop
        // the search.
        Teacher?[] joined = [null, new Teacher { Code = "abc" }];
        Assert.True(AssignmentTexts.IsJoined("ABC", joined));
        Assert.False(AssignmentTexts.IsJoined("ABD", joined));
        Assert.Equal("Teacher code was not found", AssignmentTexts.JoinError("teacher_code_not_found"));
        // A code without wording of its own gets the general text, so the service's internal name
        // never reaches the player.
        Assert.Equal("Teacher code error", AssignmentTexts.JoinError("storage_unavailable"));
    }

    /// <summary>
    /// A single teacher's assignment among district ones changes the label for the whole list, and
    /// the flag then depends on there being a focus area. With district assignments alone the focus
    /// area plays no part.
    /// </summary>
    [Fact]
    public void Only_district_assignments_offer_play_now_and_a_teachers_one_needs_a_focus_area()
    {
        Assignment[] district = [new() { OwnedBy = "DISTRICT" }, new() { OwnedBy = "DISTRICT" }];
        Assert.Equal((true, "PLAY NOW"), AssignmentTexts.PlayInWorld(district, hasFocusArea: false, hasCamp: false));
        Assert.Equal((false, "PLAY WITH ASSIGNED FOCUS"), AssignmentTexts.PlayInWorld([.. district, new() { OwnedBy = "TEACHER" }], hasFocusArea: false, hasCamp: false));
        Assert.Equal((true, "PLAY WITH ASSIGNED FOCUS"), AssignmentTexts.PlayInWorld([.. district, new() { OwnedBy = "TEACHER" }], hasFocusArea: true, hasCamp: false));
    }
}

/// <summary>
/// Covers the decisions taken before a quest is played: which state and scene to open, which focus
/// area to use, and what to tell the player when there is nothing to play.
/// </summary>
public sealed class AssignmentFlowTests
{
    private static readonly DateTime Now = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Without a given state the teacher's id decides: present, it leads to the assignments;
    /// absent, to the choice of teacher. The current assignment 42 is passed on, as text, only for
    /// a reload; in the second row it is dropped.
    /// </summary>
    [Theory]
    [InlineData(AssignmentState.NONE, "7", null, AssignmentState.ASSIGNMENT_SELECTION, "7", null)]
    [InlineData(AssignmentState.NONE, null, 42L, AssignmentState.TEACHER_SELECTION, null, null)]
    [InlineData(AssignmentState.ACTIVITY_RELOAD, "7", 42L, AssignmentState.ACTIVITY_RELOAD, "7", "42")]
    [InlineData(AssignmentState.ACTIVITY_RELOAD, "7", null, AssignmentState.ACTIVITY_RELOAD, "7", null)]
    public void The_short_form_picks_the_state_and_names_an_assignment_only_for_a_reload(AssignmentState given, string? teacher, long? current, AssignmentState state, string? teacherId, string? assignmentId)
    {
        Assert.Equal((state, teacherId, assignmentId), AssignmentFlow.ShortForm(given, teacher, current));
    }

    /// <summary>
    /// The number is read out of the service's sentence, and the singular is chosen here: "1
    /// minutes" comes back as "1 minute". A bare code or null holds no number and gets the general
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Today's 20 minutes of quest time are played", "You played your 20 minutes of quests today. Come back tomorrow!")]
    [InlineData("Today's 1 minutes of quest time are played", "You played your 1 minute of quests today. Come back tomorrow!")]
    [InlineData("playtime_limit_exceeded", "You played all your quest time today. Come back tomorrow!")]
    [InlineData(null, "You played all your quest time today. Come back tomorrow!")]
    public void The_limit_view_names_the_teachers_daily_minutes_when_the_service_gives_them(string? message, string text)
    {
        Assert.Equal(text, AssignmentFlow.LimitText(message));
    }

    /// <summary>
    /// The areas belong to teacher "9", the id that the FocusAreasOf check below filters by.
    /// </summary>
    private static FocusArea Area(string id, string subject) => new() { Id = id, TeacherUserId = "9", LearningObjective = new FocusAreaLearningObjective { Subject = new Subject { SubjectArea = subject } } };

    [Fact]
    public void Focus_areas_over_two_subjects_ask_maths_or_science_only_without_open_quests_and_one_subject_picks_an_area()
    {
        FocusArea[] both = [Area("m", "Math"), Area("s", "science")];
        // The two spellings differ in case but are one subject, so no question is asked and an
        // area is picked straight away.
        FocusArea[] maths = [Area("m1", "math"), Area("m2", "MATH")];

        Assert.Equal(new FocusChoice(true, null), AssignmentFlow.ChooseFocus(both, teacherHasOpenAssignments: false, new Random(1)));
        // Open assignments take precedence: nothing is asked and no area is picked, although two
        // subjects are there.
        Assert.Equal(new FocusChoice(false, null), AssignmentFlow.ChooseFocus(both, teacherHasOpenAssignments: true, new Random(1)));
        Assert.Equal(new FocusChoice(false, null), AssignmentFlow.ChooseFocus([], teacherHasOpenAssignments: false, new Random(1)));
        // Forty fixed seeds make the random pick repeatable and are enough to see both areas
        // chosen, which a rule that takes the first one would fail.
        var picked = Enumerable.Range(0, 40).Select(seed => AssignmentFlow.ChooseFocus(maths, false, new Random(seed))).ToList();
        Assert.All(picked, c => Assert.False(c.AskSubject));
        Assert.Equal(["m1", "m2"], picked.Select(c => c.Focus!.Id).Distinct().Order());
        Assert.Equal("m", AssignmentFlow.FocusFor(both, QuestTopic.MATH)?.Id);
        Assert.Equal("s", AssignmentFlow.FocusFor(both, QuestTopic.SCIENCE)?.Id);
        Assert.Null(AssignmentFlow.FocusFor(maths, QuestTopic.SCIENCE));
        // The area of teacher "8" and the null entry are both left out, and the order of the
        // others is kept.
        Assert.Equal(["m1", "m2"], AssignmentFlow.FocusAreasOf(new AssignmentsResponse { ListFocusAreas = new FocusAreaList { Entries = [.. maths, new FocusArea { Id = "x", TeacherUserId = "8" }, null!] } }, "9").Select(a => a.Id));
    }

    /// <summary>
    /// Both flags are needed for the welcome, so opening the quests later in a session skips it
    /// even where it is configured.
    /// </summary>
    [Theory]
    [InlineData(true, true, VelmoraScene.AcademyIntro)]
    [InlineData(true, false, VelmoraScene.AssignmentPlayScene)]
    [InlineData(false, true, VelmoraScene.AssignmentPlayScene)]
    [InlineData(false, false, VelmoraScene.AssignmentPlayScene)]
    public void The_welcome_comes_first_only_at_start_up_when_configured_so(bool startup, bool welcomeFirst, VelmoraScene scene)
    {
        Assert.Equal(scene, AssignmentSceneLoader.SceneFor(startup, welcomeFirst));
    }

    /// <summary>
    /// A state or teacher given by a link opens the quests whatever the session holds. Otherwise
    /// one assignment must still be playable: not past its end and not finished by the player. A
    /// missing session opens nothing.
    /// </summary>
    [Theory]
    [InlineData(AssignmentState.NONE, null, null, false)]
    [InlineData(AssignmentState.NONE, null, "none", false)]
    [InlineData(AssignmentState.NONE, null, "ended", false)]
    [InlineData(AssignmentState.NONE, null, "done", false)]
    [InlineData(AssignmentState.NONE, null, "open", true)]
    [InlineData(AssignmentState.NONE, null, "endless", true)]
    [InlineData(AssignmentState.ASSIGNMENT_SELECTION, "7", null, true)]
    [InlineData(AssignmentState.ACTIVITY_RELOAD, "7", "none", true)]
    public void The_start_opens_the_quests_for_a_link_or_a_teachers_quest_still_to_play(AssignmentState state, string? teacher, string? quests, bool opens)
    {
        // "done" is still open for three days but already finished by the player, "open" hides a
        // playable assignment behind an ended one, and "endless" has no end date, which counts as
        // open. Null and "none" both give an empty list and part only at the next statement.
        Assignment[] assignments = quests switch
        {
            "ended" => [new() { EndTime = Now.AddSeconds(-1) }],
            "done" => [new() { EndTime = Now.AddDays(3), PlayerAssignments = [new PlayerAssignment { EndTime = Now.AddDays(-1) }] }],
            "open" => [new() { EndTime = Now.AddSeconds(-1) }, new() { EndTime = Now.AddDays(3) }],
            "endless" => [new()],
            _ => [],
        };
        // Null stands for no session at all, while "none" gives a session whose teacher has no
        // assignments.
        var session = quests is null ? null : new AssignmentsResponse { ListTeachers = new TeacherList { Entries = [new Teacher { User = new TeacherUser { CreatedAssignments = assignments } }] } };
        Assert.Equal(opens, AssignmentSceneLoader.StartsWithQuests(state, teacher, session, Now));
    }

    /// <summary>
    /// AcademyIntro counts as a quest scene because the start can lead through it on the way to the
    /// quests; Academy itself does not.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.AssignmentPlayScene, true)]
    [InlineData(VelmoraScene.AssignmentActivityPlayScene, true)]
    [InlineData(VelmoraScene.AcademyIntro, true)]
    [InlineData(VelmoraScene.RuvaroDiviVived, false)]
    [InlineData(VelmoraScene.Academy, false)]
    public void Only_the_quests_own_scenes_are_left_for_the_world_when_the_card_closes(VelmoraScene scene, bool own)
    {
        Assert.Equal(own, AssignmentSceneLoader.IsAssignmentScene(scene));
    }

    private static AssignmentsResponse Reply(params Assignment[] assignments) => new()
    {
        ListTeachers = new TeacherList { Entries = [new Teacher { Id = "7", User = new TeacherUser { CreatedAssignments = assignments } }] },
    };

    [Theory]
    [InlineData("found", false, ReloadKind.Found)]
    [InlineData("ended", false, ReloadKind.Ended)]
    [InlineData("missing", true, ReloadKind.NotInGroup)]
    [InlineData("missing", false, ReloadKind.NotFound)]
    [InlineData(null, false, ReloadKind.NotFound)]
    public void A_reload_finds_the_assignment_or_says_why_not(string? id, bool startup, ReloadKind kind)
    {
        // The end times lie one second either side of Now, so the two assignments differ only in
        // whether they have ended.
        var reply = Reply(new Assignment { Id = "found", EndTime = Now.AddSeconds(1) }, new Assignment { Id = "ended", EndTime = Now.AddSeconds(-1) });
        var outcome = AssignmentFlow.Reload(reply, id, Now, startup);
        // A missing assignment is explained differently at start-up, as not being in the player's
        // group; later in a session it is simply not found. A null id is treated as not found.
        Assert.Equal(kind, outcome.Kind);
        // Only a found assignment comes without a message, so a caller may take a null message as
        // success.
        Assert.Equal(kind == ReloadKind.Found, outcome.Message is null);
        if (kind == ReloadKind.NotFound) Assert.Equal(AssignmentFlow.CloseWithError, outcome.Message);
    }

    [Fact]
    public void A_reply_without_a_teacher_is_the_teacher_not_found_message_and_the_close_rules_hold()
    {
        // An empty reply is reported as a missing teacher before the assignment id is looked at.
        Assert.Equal(ReloadKind.NoTeacher, AssignmentFlow.Reload(new AssignmentsResponse(), "1", Now, false).Kind);
        // At start-up the choice of teacher has no close button; changing either the start-up flag
        // or the state brings it back.
        Assert.False(AssignmentFlow.CloseShown(isStartup: true, AssignmentState.TEACHER_SELECTION));
        Assert.True(AssignmentFlow.CloseShown(isStartup: false, AssignmentState.TEACHER_SELECTION));
        Assert.True(AssignmentFlow.CloseShown(isStartup: true, AssignmentState.ASSIGNMENT_SELECTION));
        Assert.True(AssignmentFlow.ClosePulses(0, null));
        Assert.False(AssignmentFlow.ClosePulses(0, "7"));
        // The code counts when it stands inside a longer text in the first argument, and also when
        // it comes only in the second.
        Assert.True(AssignmentFlow.IsPlaytimeLimit("x playtime_limit_exceeded", null));
        Assert.True(AssignmentFlow.IsPlaytimeLimit("", "playtime_limit_exceeded"));
        Assert.False(AssignmentFlow.IsPlaytimeLimit("client_not_registered", "no"));
    }
}

/// <summary>
/// Covers what AssignmentTimeline derives from a play's steps and its current step: progress,
/// labels, the way a step starts and the time left in a timed one.
/// </summary>
public sealed class AssignmentTimelineTests
{
    /// <summary>
    /// An activity left out becomes an empty one, not null, so a test sets only the fields its rule
    /// reads. The seconds played go into the player's activity, apart from the step's planned
    /// length.
    /// </summary>
    private static AssignmentPlayStep Step(string id, string type, bool completed = false, Activity? activity = null, int? played = null, string? playerActivityId = null) =>
        new() { Id = id, Type = type, Completed = completed, Activity = activity ?? new Activity(), PlayerActivity = new PlayerActivity { TotalPlaytimeSec = played }, PlayerActivityId = playerActivityId };

    /// <summary>
    /// Takes the first step not completed as the current one, so at least one open step is needed;
    /// with none, First throws.
    /// </summary>
    private static AssignmentTimeline Timeline(params AssignmentPlayStep[] steps) => Timeline(steps, steps.First(s => s.Completed != true));

    private static AssignmentTimeline Timeline(AssignmentPlayStep[] steps, AssignmentPlayStep current, string owner = "TEACHER") =>
        new(new AssignmentPlay { Steps = steps, CurrentStep = current }, owner);

    [Fact]
    public void Progress_counts_completed_steps_among_all_but_the_way_back_and_a_web_step_starts_in_the_web_view()
    {
        var game = Step("2", "MINI_GAME", activity: new Activity { MiniGame = new Qel.Zentrel.Models.Assignments.Game { game = "Number Hop" } });
        var timeline = Timeline([Step("1", "VIDEO", completed: true), game, Step("3", "EXIT")], game);
        // Of the three steps the EXIT is not counted, since it is only the way back: one completed
        // of two.
        Assert.Equal("1 of 2 completed", timeline.Progress);
        Assert.Equal(StepStart.Web, timeline.Start);
        Assert.Equal("Number Hop", timeline.NextActivity);
        Assert.Equal("TEACHER QUEST", timeline.Title);
        Assert.True(timeline.IsCurrent(game));
    }

    /// <summary>
    /// A mini game without a name falls back to GAME, whereas the test above shows its name when it
    /// has one. An unknown type still gets a usable text.
    /// </summary>
    [Theory]
    [InlineData("ASSESSMENT", 5, "5 QUESTION ASSESSMENT")]
    [InlineData("ASSESSMENT", null, " QUESTION ASSESSMENT")]
    [InlineData("REWARDS", null, "REWARD")]
    [InlineData("VIDEO", null, "VIDEO LESSON")]
    [InlineData("MINI_GAME", null, "GAME")]
    [InlineData("EXIT", null, "Velmora")]
    [InlineData("SOMETHING", null, "NEXT ACTIVITY")]
    public void What_comes_next_is_named_by_the_current_steps_kind(string type, int? questions, string text)
    {
        Assert.Equal(text, Timeline(Step("1", type, activity: new Activity { NumOfQuestions = questions })).NextActivity);
    }

    /// <summary>
    /// Both parts must fit: a web game type and the content type "game". The last two rows each
    /// fail one of them.
    /// </summary>
    [Theory]
    [InlineData("HTML 5", "Game", true)]
    [InlineData("construct 3", "game", true)]
    [InlineData("html 5", "video", false)]
    [InlineData("unity", "game", false)]
    public void Readiness_is_watched_for_web_games_whatever_the_letter_case(string gameType, string contentType, bool watched)
    {
        var step = Step("1", "MINI_GAME", activity: new Activity { MiniGame = new Qel.Zentrel.Models.Assignments.Game { ContentType = contentType }, MiniGameVersion = new GameVersion { GameType = gameType } });
        Assert.Equal(watched, Timeline(step).CheckMinigameIsReady);
    }

    /// <summary>
    /// Minutes are cut down but never shown below one: 450 seconds left read as 7 minutes, 10
    /// seconds and even 0 as 1 minute. Playing 700 of 600 seconds leaves 0, not -100. The word
    /// "left" appears once some time has been played, and a missing length counts as one second.
    /// </summary>
    [Theory]
    [InlineData(600, 0, 600, 600, "10 minutes in Velmora")]
    [InlineData(600, 590, 600, 10, "1 minute left in Velmora")]
    [InlineData(600, 150, 600, 450, "7 minutes left in Velmora")]
    [InlineData(null, 0, 1, 1, "1 minute in Velmora")]
    [InlineData(600, 700, 600, 0, "1 minute left in Velmora")]
    public void A_timed_step_starts_with_its_length_and_what_is_left_never_below_zero(int? duration, int played, int total, int remaining, string label)
    {
        var step = Step("1", "VELMORA_ACTIVITY", activity: new Activity { Id = "act", VelmoraActivity = new VelmoraActivity { Type = "timed", PlayDurationSeconds = duration } }, played: played, playerActivityId: "88");
        var timeline = Timeline(step);
        Assert.Equal(StepStart.Timed, timeline.Start);
        // The player activity's id arrives as the text "88" and is handed on as a number.
        Assert.Equal(new TimedStep(total, remaining, 88, "act", null), timeline.Timed);
        Assert.Equal(label, timeline.NextActivity);
        // The icon shows the whole length, not the rest: with 590 of 600 seconds played it still
        // reads 10m.
        Assert.Equal(duration is null ? "1m" : "10m", AssignmentTimeline.IconTextOf(step));
    }

    /// <summary>
    /// The change comes at exactly 60 seconds, and minutes are cut down, so 150 seconds read as 2m.
    /// </summary>
    [Theory]
    [InlineData(15, "15s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m")]
    [InlineData(150, "2m")]
    public void A_timed_steps_icon_reads_whole_minutes_or_seconds_under_a_minute(int seconds, string text)
    {
        var step = Step("1", "VELMORA_ACTIVITY", activity: new Activity { VelmoraActivity = new VelmoraActivity { Type = "timed", PlayDurationSeconds = seconds } });
        Assert.Equal(text, AssignmentTimeline.IconTextOf(step));
    }

    [Fact]
    public void A_world_activity_of_another_kind_cannot_start_and_labels_read_the_objective()
    {
        var dance = Step("1", "VELMORA_ACTIVITY", activity: new Activity { VelmoraActivity = new VelmoraActivity { Type = "dance" } });
        // An unknown kind of world activity gets no way to start and an empty label instead of an
        // exception, so a step this client does not know cannot break the timeline.
        Assert.Equal(StepStart.None, Timeline(dance).Start);
        Assert.Equal("", Timeline(dance).NextActivity);
        var matter = Step("1", "MINI_GAME", activity: new Activity { LearningObjective = new LearningObjective { NgssDciName = "Matter", learningObjective = "Properties" } });
        Assert.Equal("Matter Properties", Timeline(matter).ObjectiveLabel);
        // With the first part empty the label is the objective alone, without a leading space. The
        // timeline is built again because the step was changed in place.
        matter.Activity!.LearningObjective!.NgssDciName = "";
        Assert.Equal("Properties", Timeline(matter).ObjectiveLabel);
        Assert.Equal(StepStart.Exit, Timeline(Step("9", "EXIT")).Start);
    }

    /// <summary>
    /// The whole text must be digits: "12a" is refused, not read as 12, and a minus sign is refused
    /// as well. Null is the answer for all of these, including the empty text.
    /// </summary>
    [Theory]
    [InlineData("1234567890", 1234567890L)]
    [InlineData("12a", null)]
    [InlineData("1'); alert(1); ('", null)]
    [InlineData("-5", null)]
    [InlineData("", null)]
    public void Only_a_numeric_assignment_id_is_one(string id, long? number)
    {
        Assert.Equal(number, AssignmentTimeline.AssignmentNumber(id));
    }
}
