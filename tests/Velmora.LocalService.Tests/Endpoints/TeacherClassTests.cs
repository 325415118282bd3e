/*
 * Exercises the assignment and teacher endpoints of a service started in-process, with a child
 * calling them over HTTP and a teacher mostly acting through TeacherCommand. xUnit makes a new
 * instance for each test case and awaits InitializeAsync first, so each case gets its own service,
 * teacher, registered child and 15 second assignment, kept in the fields. The child has an account
 * but is not yet in the class, so a test that needs membership calls Join before it opens or
 * controls a play. Time is moved by advancing the service's clock instead of waiting, which lets
 * the tests expect exact seconds.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// A teacher made by the teacher command, a class joined by its code, an assignment of a minigame,
/// a timed play in the world and the way back, and the teacher's word reaching the child's page.
/// </summary>
public sealed class TeacherClassTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which runs before the test body, so the null! is never seen by a
    /// test.
    /// </summary>
    private ServiceFixture _service = null!;
    private ServiceClient _student = null!;
    /// <summary>
    /// The join code as the command printed it; some tests lower its case to show that case does
    /// not matter.
    /// </summary>
    private string _code = "";
    /// <summary>
    /// Kept as text because that is how replies carry it and how requests post it back.
    /// </summary>
    private string _assignmentId = "";

    /// <summary>
    /// The teacher has to exist before the assignment, because create-assignment signs in with the
    /// same name and password. Each exit code is asserted before its output is cut up, so a failed
    /// command stops the setup there instead of leaving a word of an error message in a field.
    /// </summary>
    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        var (made, output) = await Command("create-teacher", "--username", "ms.bee", "--password", "hive keeper", "--name", "Ms Bee");
        Assert.Equal(TeacherCommand.Done, made);
        // The code is the fourth word when the output is split at single spaces, and Trim drops a
        // line end stuck to it. Rewording the command's message shifts the index and breaks the
        // setup of every test here.
        _code = output.Split(' ')[3].Trim();
        _student = _service.NewClient();
        await _student.RegisterAsync("mila");
        // The 15 seconds become the length of the timed step. The assignment comes out as
        // minigame, timed play, exit, which is why tests find the timed step at Steps[1].
        var (created, assignment) = await Command("create-assignment", "--username", "ms.bee", "--password", "hive keeper", "--timed", "15", "--title", "Bee quest");
        Assert.Equal(TeacherCommand.Done, created);
        // Here the id is the second word of the output.
        _assignmentId = assignment.Split(' ')[1].Trim();
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Runs the command in this process against this test's service. The service address is slipped
    /// in right after the command name, so "stop", "--assignment", "7" is run as stop --service
    /// (address) --assignment 7. Normal output comes before error text in the returned string, so
    /// word positions in a successful message hold and a refusal's text can still be read.
    /// </summary>
    private async Task<(int Code, string Output)> Command(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var all = new List<string> { args[0], "--service", _service.Host.BaseAddress };
        all.AddRange(args.Skip(1));
        var code = await TeacherCommand.RunAsync(all, output, errors);
        return (code, output + errors.ToString());
    }

    /// <summary>
    /// Hands back the whole reply, so a caller can read the error of a refused code as well as the
    /// teacher's id of an accepted one.
    /// </summary>
    private static Task<Reply> Join(ServiceClient who, string code) =>
        who.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = code });

    /// <summary>
    /// Does what a page does on opening: registers a client for a token, then asks for the play
    /// with that token. Each call registers again, yet the play keeps its progress, so tests also
    /// use it to reread the steps. It expects both calls to succeed; a test that looks for a
    /// refusal posts register_client itself and reads Error.
    /// </summary>
    private async Task<(string Token, JToken Play)> OpenPlay()
    {
        var token = (await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId })).Data!.Value<string>("RegisterClient")!;
        var play = (await _student.PostAsync("/zentrel/assignment/assignment_play", new { AssignmentId = _assignmentId, RegisteredClient = token, Velmora = true })).Data!["AssignmentPlay"]!;
        return (token, play);
    }

    /// <summary>
    /// Reads the play's status without registering a client, so looking at it does not take up a
    /// stopped play again as OpenPlay would.
    /// </summary>
    private async Task<JToken> Status() => (await _student.PostAsync("/zentrel/assignment/get_play_status", new { AssignmentId = _assignmentId })).Data!;

    [Fact]
    public async Task A_child_joins_by_the_code_the_command_printed_in_any_case_and_sees_the_numeric_assignment()
    {
        var wrong = await Join(_student, "ZZZZZZ");
        var joined = await Join(_student, _code.ToLowerInvariant());
        var teacherId = joined.Data!["joinTeacher"]!.Value<string>("Id")!;
        var listed = await _student.PostAsync("/zentrel/assignment/get_teacher_assignments", new { TeacherIds = new[] { teacherId } });
        var stranger = _service.NewClient();
        await stranger.RegisterAsync("nika");
        // The stranger asks with the teacher's real id, so the refusal comes from not having
        // joined and not from an unknown teacher.
        var byStranger = await stranger.PostAsync("/zentrel/assignment/get_teacher_assignments", new { TeacherIds = new[] { teacherId } });

        Assert.Equal("teacher_code_not_found", wrong.Error);
        Assert.True(joined.Success);
        Assert.Equal("not_your_teacher", byStranger.Error);
        var assignment = listed.Data!["ListTeachers"]!["Entries"]![0]!["User"]!["CreatedAssignments"]![0]!;
        Assert.Equal(_assignmentId, assignment.Value<string>("Id"));
        // NumberStyles.None takes digits alone, with no sign or spaces. Below 2^53 an integer
        // survives exactly in a double, which is how JavaScript holds numbers; a larger id could
        // be rounded there to a different one.
        Assert.True(long.TryParse(_assignmentId, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is > 0 and < (1L << 53));
        Assert.Equal("Bee quest", assignment.Value<string>("Name"));
        Assert.Equal("TEACHER", assignment.Value<string>("OwnedBy"));
        Assert.Equal(["MINI_GAME", "VELMORA_ACTIVITY", "EXIT"], assignment["Activities"]!.Select(a => a.Value<string>("Type")!));
        Assert.Equal(15, assignment["Activities"]![1]!["VelmoraActivity"]!.Value<int>("PlayDurationSeconds"));
    }

    [Fact]
    public async Task A_web_steps_time_measured_from_each_sittings_start_to_its_answers_counts_in_the_daily_limit()
    {
        await Join(_student, _code);
        // One minute is 60 s: the first sitting's 40 s stays under it, and the second sitting's 25
        // s takes the total over.
        await Command("set-limit", "--username", "ms.bee", "--password", "hive keeper", "--minutes", "1");
        var (first, play) = await OpenPlay();
        var step = play["CurrentStep"]!;
        var questions = step["RemainingQuestions"]!.Select(q => q.Value<string>("Id")!).ToList();
        // Both answers go to the same activity of the same step; what differs is the sitting's
        // token and the question. Nothing checked here depends on whether "-1" is right.
        Task<Reply> Answer(string sitting, string question) => _student.PostAsync("/zentrel/assignment/answer_question", new
        {
            PlayerActivityId = step.Value<string>("PlayerActivityId"),
            ActivityQuestionId = question,
            AnswersMap = new[] { new { K = "answer", V = "-1" } },
            RegisteredClient = sitting,
        });

        // The first sitting was served its step in OpenPlay, so its answer lands 40 s after its
        // start.
        _service.Clock.Advance(TimeSpan.FromSeconds(40));
        await Answer(first, questions[0]);
        var halfWay = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });
        // The page is opened again: its sitting's clock starts when it is served the step, on top of the 40 s.
        var second = halfWay.Data!.Value<string>("RegisterClient")!;
        // These five minutes fall between registering the sitting and being served the step, so
        // they must not count. If they did, the total would be 40 + 300 + 25 = 365 s.
        _service.Clock.Advance(TimeSpan.FromMinutes(5));
        await _student.PostAsync("/zentrel/assignment/assignment_play", new { AssignmentId = _assignmentId, RegisteredClient = second, Velmora = true });
        _service.Clock.Advance(TimeSpan.FromSeconds(25));
        await Answer(second, questions[1]);
        var used = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });
        // A new registration is refused by now, but the sitting registered earlier may still read
        // its play, which is how the total is checked.
        var after = (await _student.PostAsync("/zentrel/assignment/assignment_play", new { AssignmentId = _assignmentId, RegisteredClient = second, Velmora = true })).Data!["AssignmentPlay"]!;

        Assert.True(halfWay.Success);
        Assert.Equal("playtime_limit_exceeded", used.Error);
        // 40 s from the first sitting and 25 s from the second.
        Assert.Equal(65, after["Steps"]![0]!["PlayerActivity"]!.Value<int>("TotalPlaytimeSec"));
    }

    [Fact]
    public async Task A_removed_teacher_is_gone_from_the_list_with_their_assignments_and_a_second_removal_is_refused()
    {
        // The id is kept from the join, because after leaving the test still asks for this
        // teacher's assignments directly.
        var teacherId = (await Join(_student, _code)).Data!["joinTeacher"]!.Value<string>("Id")!;
        var stranger = _service.NewClient();
        await stranger.RegisterAsync("nika");

        // The stranger tries while the child is still in the class, with a code that exists. The
        // answer is the same as for an unknown code, and the child's own leaving afterwards still
        // succeeds.
        var byStranger = await stranger.PostAsync("/zentrel/assignment/leave_teacher", new { TeacherCode = _code });
        var left = await _student.PostAsync("/zentrel/assignment/leave_teacher", new { TeacherCode = _code.ToLowerInvariant() });
        var again = await _student.PostAsync("/zentrel/assignment/leave_teacher", new { TeacherCode = _code });
        var list = await _student.PostAsync("/zentrel/assignment/get_teacher_list", new { IncludeSelf = false });
        var assignments = await _student.PostAsync("/zentrel/assignment/get_teacher_assignments", new { TeacherIds = new[] { teacherId } });
        // After leaving, the assignment reads as not found even to a child who knows its id.
        var play = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });

        Assert.Equal("teacher_code_not_found", byStranger.Error);
        Assert.True(left.Success);
        Assert.Equal("teacher_code_not_found", again.Error);
        Assert.Empty(list.Data!["ListTeachers"]!["Entries"]!);
        Assert.Equal("not_your_teacher", assignments.Error);
        Assert.Equal("assignment_not_found", play.Error);
    }

    [Fact]
    public async Task The_teachers_daily_limit_refuses_a_quest_once_that_much_time_in_the_world_was_played_and_lifts_the_next_day()
    {
        await Join(_student, _code);
        // Posted directly as the child, because the command signs in with a teacher's name and
        // password.
        var byStudent = await _student.PostAsync("/zentrel/teacher/set_playtime_limit", new { Minutes = 1 });
        // The command passes this number on and ends with Refused, unlike a negative --timed,
        // which ends with BadArguments.
        var (badCode, _) = await Command("set-limit", "--username", "ms.bee", "--password", "hive keeper", "--minutes", "9999");
        var (set, _) = await Command("set-limit", "--username", "ms.bee", "--password", "hive keeper", "--minutes", "1");
        // A 60 s quest is needed because a timed step counts no more than its own length, so the
        // 15 s one from the setup could not fill a one minute limit.
        var (_, made) = await Command("create-assignment", "--username", "ms.bee", "--password", "hive keeper", "--timed", "60", "--title", "Long quest");
        var longQuest = made.Split(' ')[1].Trim();
        var token = (await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = longQuest })).Data!.Value<string>("RegisterClient")!;
        var play = (await _student.PostAsync("/zentrel/assignment/assignment_play", new { AssignmentId = longQuest, RegisteredClient = token, Velmora = true })).Data!["AssignmentPlay"]!;
        // The step id ties the activity to the quest's timed step, so the time measured for it
        // counts as play of that assignment.
        var activity = (await _student.PostAsync("/zentrel/velmora/create_and_activate_activity", new
        {
            Type = "velmora_timed",
            Context = "assignment",
            Data = new { assignment_id = longQuest, assignment_play_step_id = play["Steps"]![1]!.Value<string>("Id"), must_complete = true },
        })).Data!.Value<long>("PlayerActivityId");
        _service.Clock.Advance(TimeSpan.FromSeconds(30));
        await _student.PostAsync("/zentrel/assignment/update_player_activity", new { PlayerActivityId = activity, TotalPlaytimeSec = 30 });
        // At 30 s of 60 a quest may still be opened. The check uses the other assignment, which
        // shows that the limit covers the class's quests together and not each one alone.
        var halfWay = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });
        _service.Clock.Advance(TimeSpan.FromSeconds(30));
        // The second half brings the total to exactly 60 s. Reaching the limit is enough for a
        // refusal; it need not be passed.
        await _student.PostAsync("/zentrel/velmora/complete_activity", new { PlayerActivityId = activity, Data = new { total_playtime_sec = 60 } });
        var used = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });
        _service.Clock.Advance(TimeSpan.FromDays(1));
        // Signing in again after the jump keeps the check on the limit, and not on whether a
        // day-old session still holds.
        await _student.LoginAsync("mila");
        var nextDay = await _student.PostAsync("/zentrel/assignment/register_client", new { AssignmentId = _assignmentId });

        Assert.Equal("not_allowed", byStudent.Error);
        Assert.Equal(TeacherCommand.Refused, badCode);
        Assert.Equal(TeacherCommand.Done, set);
        Assert.True(halfWay.Success);
        Assert.Equal("playtime_limit_exceeded", used.Error);
        Assert.Contains("1 minutes", used.Message, StringComparison.Ordinal);
        Assert.True(nextDay.Success);
    }

    [Fact]
    public async Task A_teachers_focus_areas_reach_their_students_lists_and_only_known_subjects_once_each_are_taken()
    {
        var teacherId = (await Join(_student, _code)).Data!["joinTeacher"]!.Value<string>("Id")!;
        // One unknown subject refuses the whole list, although math is known.
        var (unknown, _) = await Command("set-focus", "--username", "ms.bee", "--password", "hive keeper", "--subjects", "math,art");
        // A repeated subject is refused too, not merged into one.
        var (twice, _) = await Command("set-focus", "--username", "ms.bee", "--password", "hive keeper", "--subjects", "math,math");
        var byStudent = await _student.PostAsync("/zentrel/teacher/set_focus_areas", new { SubjectAreas = new[] { "math" } });
        // The capital and the space after the comma are accepted, and the subjects are read back
        // as "math" and "science" in the order given.
        var (set, _) = await Command("set-focus", "--username", "ms.bee", "--password", "hive keeper", "--subjects", "Math, science");
        var list = (await _student.PostAsync("/zentrel/assignment/get_teacher_list", new { IncludeSelf = false })).Data!["ListFocusAreas"]!["Entries"]!;
        var own = (await _student.PostAsync("/zentrel/assignment/get_teacher_assignments", new { TeacherIds = new[] { teacherId } })).Data!["ListFocusAreas"]!["Entries"]!;

        Assert.Equal([TeacherCommand.Refused, TeacherCommand.Refused, TeacherCommand.Done], new[] { unknown, twice, set });
        Assert.Equal("not_allowed", byStudent.Error);
        Assert.Equal(["math", "science"], list.Select(a => a["LearningObjective"]!["Subject"]!.Value<string>("SubjectArea")!));
        Assert.All(list, a => Assert.Equal(teacherId, a.Value<string>("TeacherUserId")));
        // Compared as text, so both endpoints have to give the same entries with the same fields
        // in the same order.
        Assert.Equal(list.ToString(), own.ToString());
    }

    [Fact]
    public async Task The_teachers_stop_reaches_the_childs_page_once_as_a_new_revision()
    {
        await Join(_student, _code);
        // Opens the play first, so the stop has one to act on and its message can count 1 student.
        await OpenPlay();
        var before = await Status();
        var (stopped, said) = await Command("stop", "--username", "ms.bee", "--password", "hive keeper", "--assignment", _assignmentId);
        var after = await Status();
        // Read after the status, because opening the play again clears its stopped state and would
        // hide the signal checked below.
        var (_, again) = await OpenPlay();

        Assert.Equal(0, before.Value<int>("Revision"));
        Assert.Equal(TeacherCommand.Done, stopped);
        Assert.Contains("1 student", said, StringComparison.Ordinal);
        Assert.Equal(1, after.Value<int>("Revision"));
        Assert.Equal("vlm-assignment-stopped", after.Value<string>("Signal"));
        Assert.True(after.Value<bool>("Stopped"));
        // Coming back to a stopped assignment takes it up again where it was.
        Assert.False(again.Value<bool>("Stopped"));
    }

    /// <summary>
    /// Each row gets one thing wrong and keeps the rest valid, so the error names the rule that was
    /// broken. The last two rows sign in as the teacher who owns the assignment, which leaves the
    /// student id or the action as the cause.
    /// </summary>
    [Theory]
    [InlineData("other teacher", "assignment_not_found")]
    [InlineData("student", "not_allowed")]
    [InlineData("stranger student id", "not_your_student")]
    [InlineData("unknown action", "invalid_action")]
    public async Task Only_the_teacher_who_set_the_assignment_controls_it_for_their_own_class(string who, string error)
    {
        await Join(_student, _code);
        await Command("create-teacher", "--username", "mr.owl", "--password", "night watch");
        var caller = _service.NewClient();
        if (who == "student")
        {
            caller = _student;
        }
        else
        {
            await caller.LoginAsync(who == "other teacher" ? "mr.owl" : "ms.bee", who == "other teacher" ? "night watch" : "hive keeper");
        }

        // A null StudentId names no single child; the one row that fills it uses an id that is not
        // in the class.
        var reply = await caller.PostAsync("/zentrel/teacher/control_assignment", new
        {
            AssignmentId = _assignmentId,
            Action = who == "unknown action" ? "explode" : "stop",
            StudentId = who == "stranger student id" ? 987654321L : (long?)null,
        });

        Assert.Equal(error, reply.Error);
        // The refused call changed nothing. Status answers with revision 0 even though this test
        // never opened the play.
        Assert.Equal(0, (await Status()).Value<int>("Revision"));
    }

    [Fact]
    public async Task A_timed_step_counts_only_the_time_the_service_measured_and_completes_once_it_was_played()
    {
        await Join(_student, _code);
        var (_, play) = await OpenPlay();
        var timedStep = play["Steps"]![1]!.Value<string>("Id")!;
        var activity = (await _student.PostAsync("/zentrel/velmora/create_and_activate_activity", new
        {
            Type = "velmora_timed",
            Context = "assignment",
            Data = new { assignment_id = _assignmentId, assignment_play_step_id = timedStep, must_complete = true },
        })).Data!.Value<long>("PlayerActivityId");
        // Five seconds pass on the service's clock, while the next report claims 600 s and full
        // progress.
        _service.Clock.Advance(TimeSpan.FromSeconds(5));
        await _student.PostAsync("/zentrel/assignment/update_player_activity", new { PlayerActivityId = activity, TotalPlaytimeSec = 600, ProgressPercent = 100 });
        var (_, reported) = await OpenPlay();
        // Claims the full 15 s when 5 have passed. The call itself succeeds, but the step stays
        // open, so a caller cannot take Success as a sign of completion.
        var early = await _student.PostAsync("/zentrel/velmora/complete_activity", new { PlayerActivityId = activity, Data = new { total_playtime_sec = 15 } });
        var (_, afterEarly) = await OpenPlay();

        // The early completion used up the first activity, so the same step is played again
        // through a new one, this time for its full length.
        var second = (await _student.PostAsync("/zentrel/velmora/create_and_activate_activity", new
        {
            Type = "velmora_timed",
            Context = "assignment",
            Data = new { assignment_id = _assignmentId, assignment_play_step_id = timedStep, must_complete = true },
        })).Data!.Value<long>("PlayerActivityId");
        _service.Clock.Advance(TimeSpan.FromSeconds(15));
        await _student.PostAsync("/zentrel/velmora/complete_activity", new { PlayerActivityId = second, Data = new { total_playtime_sec = 15 } });
        var (_, done) = await OpenPlay();

        // The create reply gives the activity id as a number and the play gives it as text, hence
        // the conversion.
        Assert.Equal(activity.ToString(CultureInfo.InvariantCulture), reported["Steps"]![1]!.Value<string>("PlayerActivityId"));
        // 600 reported after 5 s: what counts is what was measured (with a little slack), never more than asked.
        Assert.Equal(8, reported["Steps"]![1]!["PlayerActivity"]!.Value<int>("TotalPlaytimeSec"));
        Assert.True(early.Success);
        Assert.False(afterEarly["Steps"]![1]!.Value<bool>("Completed"));
        Assert.True(done["Steps"]![1]!.Value<bool>("Completed"));
        // The step reads 15 s and not 8 + 15 = 23, since its total stops at the length asked for.
        Assert.Equal(15, done["Steps"]![1]!["PlayerActivity"]!.Value<int>("TotalPlaytimeSec"));
    }

    [Fact]
    public async Task A_childs_assignment_reads_started_once_played_and_finished_once_every_step_but_the_way_back_is_done()
    {
        // Reads the child's own entries under the first listed assignment: empty before the first
        // play, then a single one whose EndTime stays null until the assignment is finished.
        var teacherId = (await Join(_student, _code)).Data!["joinTeacher"]!.Value<string>("Id")!;
        async Task<JToken?> Mine() => (await _student.PostAsync("/zentrel/assignment/get_teacher_assignments", new { TeacherIds = new[] { teacherId } }))
            .Data!["ListTeachers"]!["Entries"]![0]!["User"]!["CreatedAssignments"]![0]!["PlayerAssignments"];
        var unplayed = await Mine();
        await OpenPlay();
        var started = await Mine();
        // Two skips pass the minigame and the timed play. The exit is then the current step, and
        // the play already reads as completed because the way back is not required.
        await Command("skip", "--username", "ms.bee", "--password", "hive keeper", "--assignment", _assignmentId);
        await Command("skip", "--username", "ms.bee", "--password", "hive keeper", "--assignment", _assignmentId);
        var (_, play) = await OpenPlay();
        var finished = await Mine();

        Assert.Empty(unplayed!);
        Assert.Null(Assert.Single(started!)!.Value<DateTime?>("EndTime"));
        Assert.Equal("EXIT", play["CurrentStep"]!.Value<string>("Type"));
        Assert.True(play.Value<bool>("Completed"));
        Assert.NotNull(Assert.Single(finished!)!.Value<DateTime?>("EndTime"));
    }

    [Fact]
    public async Task A_child_outside_the_class_reads_no_play_and_reports_on_no_other_childs_activity()
    {
        await Join(_student, _code);
        var (_, play) = await OpenPlay();
        var activity = (await _student.PostAsync("/zentrel/velmora/create_and_activate_activity", new
        {
            Type = "velmora_timed",
            Context = "assignment",
            Data = new { assignment_id = _assignmentId, assignment_play_step_id = play["Steps"]![1]!.Value<string>("Id") },
        })).Data!.Value<long>("PlayerActivityId");
        var stranger = _service.NewClient();
        await stranger.RegisterAsync("nika");

        // The stranger holds real ids, yet the errors read as if the assignment and the activity
        // did not exist.
        var status = await stranger.PostAsync("/zentrel/assignment/get_play_status", new { AssignmentId = _assignmentId });
        var report = await stranger.PostAsync("/zentrel/assignment/update_player_activity", new { PlayerActivityId = activity, TotalPlaytimeSec = 15 });

        Assert.Equal("assignment_not_found", status.Error);
        Assert.Equal("activity_not_found", report.Error);
    }

    /// <summary>
    /// The lengths tried are missing, zero and 10801 s, one second more than three hours. The last
    /// row has a type that is not known at all.
    /// </summary>
    [Theory]
    [InlineData("VELMORA_ACTIVITY", null)]
    [InlineData("VELMORA_ACTIVITY", 0)]
    [InlineData("VELMORA_ACTIVITY", 10801)]
    [InlineData("DANCE", null)]
    public async Task A_step_of_an_unknown_kind_or_a_timed_play_without_a_sound_length_is_refused(string type, int? seconds)
    {
        // The teacher posts directly here, so the service's own check is tested and not the
        // command's reading of its arguments.
        var teacher = _service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        var reply = await teacher.PostAsync("/zentrel/assignment/create_assignment", new
        {
            Mode = "class",
            Activities = new[] { new { Type = type, Order = 1, PlayDurationSeconds = seconds } },
        });

        Assert.Equal("invalid_activities", reply.Error);
    }

    [Fact]
    public async Task The_command_refuses_bad_arguments_and_a_normal_service_makes_no_teachers()
    {
        using var errors = new StringWriter();
        // Calls RunAsync without the helper, so the error text is captured apart from the normal
        // output and the usage message is looked for there.
        var missing = await TeacherCommand.RunAsync(["create-teacher", "--service", _service.Host.BaseAddress], TextWriter.Null, errors);
        var badTimed = await Command("create-assignment", "--username", "ms.bee", "--password", "hive keeper", "--timed", "-3");
        // A second service with TestMode off. The arguments sent to it are complete, so the result
        // is Refused and not BadArguments.
        await using var normal = await ServiceFixture.StartAsync(o => o.TestMode = false);
        var refused = await TeacherCommand.RunAsync(["create-teacher", "--service", normal.Host.BaseAddress, "--username", "ms.wasp", "--password", "stinger1"], TextWriter.Null, TextWriter.Null);

        Assert.Equal(TeacherCommand.BadArguments, missing);
        Assert.Contains("Usage", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(TeacherCommand.BadArguments, badTimed.Code);
        Assert.Equal(TeacherCommand.Refused, refused);
    }

    [Fact]
    public async Task The_classroom_the_command_sets_is_read_by_the_teachers_students_and_nobody_else()
    {
        // Theme 3 needs a class at level 3: the class has earned its 350 points.
        var teacherId = (await Join(_student, _code)).Data!["joinTeacher"]!.Value<long>("Id");
        var studentId = (await _student.StartAsync()).Data!.Value<long>("UserId");
        // 400 points clear the 350 needed with 50 to spare. They must be added before
        // set-classroom runs, which would otherwise ask for a theme the class has not reached.
        _service.Host.Store.AddKnowledgePoints(studentId, 400, _service.Clock.GetUtcNow());
        var (set, said) = await Command("set-classroom", "--username", "ms.bee", "--password", "hive keeper", "--theme", "3", "--motto", "5");
        // 256 is one more than a byte can hold, and the command turns it down as a bad argument.
        // The theme read below is still 3, so the failed call left the earlier setting in place.
        var (bad, _) = await Command("set-classroom", "--username", "ms.bee", "--password", "hive keeper", "--theme", "256");
        var stranger = _service.NewClient();
        await stranger.RegisterAsync("nika");

        var seen = await _student.PostAsync("/zentrel/velmora/get_custom_classroom", new { RemoteUserId = teacherId, Version = 1 });
        var refused = await stranger.PostAsync("/zentrel/velmora/get_custom_classroom", new { RemoteUserId = teacherId, Version = 1 });

        Assert.Equal((TeacherCommand.Done, TeacherCommand.BadArguments), (set, bad));
        Assert.Contains("classroom theme 3 motto 5", said, StringComparison.Ordinal);
        Assert.Equal((3, 5), (seen.Data!.Value<int>("ThemeID"), seen.Data!.Value<int>("MottoID")));
        Assert.Equal("not_allowed", refused.Error);
    }
}
