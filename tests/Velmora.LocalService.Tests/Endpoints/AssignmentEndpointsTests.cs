/*
 * Follows assignments from creation to completion as seen by three signed-in clients: a teacher, a
 * student who joined that teacher, and a stranger who did not. The calls build on each other:
 * create_assignment gives an id, register_client turns it into a token for one player,
 * assignment_play returns the current step with its questions, and answer_question grades them.
 * Playing again reports the progress made so far. Since the replies hide the right answer, Solve
 * works it out from the question text.
 */
using System.Globalization;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// xUnit makes a new instance for each test and runs InitializeAsync before it and DisposeAsync
/// after it, so every test gets its own service, accounts and clock.
/// </summary>
public sealed class AssignmentEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// The null! fields are filled by InitializeAsync before a test body runs, hence no null checks
    /// later.
    /// </summary>
    private ServiceFixture _service = null!;
    private ServiceClient _teacher = null!;
    private ServiceClient _student = null!;
    private ServiceClient _stranger = null!;
    private long _teacherId;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        // The teacher must exist before the student joins, since the join request needs the
        // BuddyCode from this row.
        var teacherRow = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        _teacherId = teacherRow.Id;
        _teacher = _service.NewClient();
        await _teacher.LoginAsync("ms.bee", "hive keeper");
        _student = _service.NewClient();
        await _student.RegisterAsync("mila");
        await _student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        _stranger = _service.NewClient();
        // The stranger has a valid session too but joined no teacher, so what they are refused
        // rests on that missing tie and not on being signed out.
        await _stranger.RegisterAsync("nika");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Sends a request that is valid by default, with a window of one hour from 9:00 to 10:00 UTC,
    /// so a test overrides just the value it wants refused. The session of the client passed in
    /// decides who owns the assignment.
    /// </summary>
    private static Task<Reply> Create(ServiceClient who, object[] activities, DateTime? start = null, DateTime? end = null, string mode = "vlm_generated") =>
        who.PostAsync("/zentrel/assignment/create_assignment", new
        {
            ApiRequirement = "0.0.1",
            Mode = mode,
            StartTime = start ?? new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc),
            EndTime = end ?? new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc),
            AutoStart = true,
            InitialLearningObjectiveId = 4093,
            Activities = activities,
        });

    /// <summary>
    /// The cast gives the null a type, which a member of an anonymous type needs.
    /// </summary>
    private static readonly object[] OneActivity = [new { Type = "questions", MiniGameId = (long?)null, Order = 1, LearningObjectiveId = 4093 }];

    [Fact]
    public async Task Only_a_teacher_creates_and_only_that_teachers_students_list_the_assignments()
    {
        // It is the mode that makes this a refusal: with the default vlm_generated, students do
        // create assignments in later tests.
        var byStudent = await Create(_student, OneActivity, mode: "class");
        var empty = await Create(_teacher, []);
        // An end at 8:00 lies before the default start at 9:00.
        var backwards = await Create(_teacher, OneActivity, end: new DateTime(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc));
        var created = await Create(_teacher, OneActivity);
        // The ids travel as strings. Student and stranger send this same request, so the different
        // outcomes come from who is asking.
        var ask = new { ApiRequirement = "0.0.1", TeacherIds = new[] { _teacherId.ToString(CultureInfo.InvariantCulture) }, IncludeSelf = false };
        var listed = await _student.PostAsync("/zentrel/assignment/get_teacher_assignments", ask);
        var byStranger = await _stranger.PostAsync("/zentrel/assignment/get_teacher_assignments", ask);
        var teachers = await _student.PostAsync("/zentrel/assignment/get_teacher_list", new { ApiRequirement = "0.0.1", IncludeSelf = false });
        // The start reply carries the teacher list as well, under the key assignments, and must
        // name the same assignment as the list call.
        var start = (Newtonsoft.Json.Linq.JArray)(await _student.StartAsync()).Data!["StartData"]!;

        Assert.Equal("not_allowed", byStudent.Error);
        Assert.Equal("invalid_activities", empty.Error);
        Assert.Equal("invalid_time", backwards.Error);
        var id = created.Data!["CreateAssignment"]!.Value<string>("Id");
        var assignments = listed.Data!["ListTeachers"]!["Entries"]![0]!["User"]!["CreatedAssignments"]!;
        // Comparing the whole list with one id also shows that the three refused requests left
        // nothing behind.
        Assert.Equal([id], assignments.Select(a => a.Value<string>("Id")));
        Assert.Equal("not_your_teacher", byStranger.Error);
        Assert.Equal(1, teachers.Data!["ListTeachers"]!["Entries"]![0]!["User"]!.Value<int>("JoinableCount"));
        var startTeachers = start.Single(e => e.Value<string>("key") == "assignments")["data"]!["ListTeachers"]!["Entries"]!;
        Assert.Equal(id, startTeachers[0]!["User"]!["CreatedAssignments"]![0]!.Value<string>("Id"));
    }

    [Fact]
    public async Task A_registered_student_plays_activates_and_answers_each_question_once()
    {
        var id = (await Create(_teacher, OneActivity)).Data!["CreateAssignment"]!.Value<string>("Id")!;
        // The stranger gets the error that an assignment no longer kept gives too, so the reply
        // does not reveal that this one exists.
        var strangerRegisters = await _stranger.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id });
        var token = (await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id })).Data!.Value<string>("RegisterClient");
        // An invented token and a genuine token used by another player fail with the same error: a
        // registration counts only for the player it was given to.
        var unregistered = await _student.PostAsync("/zentrel/assignment/assignment_play", new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = "forged" });
        var borrowedToken = await _stranger.PostAsync("/zentrel/assignment/assignment_play", new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token });
        var play = await _student.PostAsync("/zentrel/assignment/assignment_play", new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token });

        var step = play.Data!["AssignmentPlay"]!["CurrentStep"]!;
        // Playing hands out the PlayerActivityId that activating and answering need, so the play
        // has to come first.
        var activityId = step.Value<string>("PlayerActivityId");
        var question = step["NextQuestion"]!;
        var activate = await _student.PostAsync("/zentrel/assignment/activate_activity", new { ApiRequirement = "0.0.1", PlayerActivityId = activityId, Crt = new { Time = 0, Tz = 5 }, Ui = new { Fa = 0, Ufa = (string?)null, Uft = 0 }, RegisteredClient = token });
        // The play names no right answer (the page never holds it): the choice is worked out from the question.
        Assert.Equal(0, question["Question"]!.Value<int>("correctAnswerId"));
        var right = Solve(question["Question"]!.Value<string>("question")!).ToString(CultureInfo.InvariantCulture);
        // Stays null when the question offers no choice with the right value; the answer is then
        // sent as typed text.
        var correct = question["Question"]!["answers"]!.FirstOrDefault(a => a.Value<string>("answer") == right)?.Value<long>("id").ToString(CultureInfo.InvariantCulture);
        // Fills either AnswerId or AnswersMap, never both, depending on whether a matching choice
        // was found.
        object Answer(string? answer) => new
        {
            ApiRequirement = "0.0.1", PlayerActivityId = activityId, ActivityQuestionId = question.Value<string>("Id"), AnswerId = answer,
            AnswersMap = answer is null ? new[] { new { K = "answer", V = right } } : null, RegisteredClient = token,
        };
        var graded = await _student.PostAsync("/zentrel/assignment/answer_question", Answer(correct));
        // Repeats the very same right answer, so the refusal is about answering twice and not
        // about what was answered.
        var again = await _student.PostAsync("/zentrel/assignment/answer_question", Answer(correct));
        // Borrows the student's token, activity id and question id, so that just the session is
        // wrong.
        var strangerAnswers = await _stranger.PostAsync("/zentrel/assignment/answer_question", Answer(correct));

        Assert.Equal("assignment_not_found", strangerRegisters.Error);
        Assert.Equal("client_not_registered", unregistered.Error);
        Assert.Equal("client_not_registered", borrowedToken.Error);
        // Counts the questions in the reply to the play, which was taken before anything was
        // answered.
        Assert.Equal(5, step["RemainingQuestions"]!.Count());
        Assert.True(activate.Data!.Value<bool>("ActivateActivity"));
        Assert.True(graded.Data!.Value<bool>("IsCorrect"));
        Assert.Equal("correct", graded.Data!["AnswersMapGraded"]![0]!.Value<string>("V"));
        Assert.Equal("already_answered", again.Error);
        Assert.False(strangerAnswers.Success);
    }

    [Fact]
    public async Task Registrations_are_forgotten_by_age_and_a_player_holds_only_a_few()
    {
        var id = (await Create(_teacher, OneActivity)).Data!["CreateAssignment"]!.Value<string>("Id")!;
        async Task<string> Register() => (await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id })).Data!.Value<string>("RegisterClient")!;
        // Tells whether a token is still accepted, by trying to play with it.
        async Task<bool> Plays(string token) => (await _student.PostAsync("/zentrel/assignment/assignment_play", new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token })).Success;

        var first = await Register();
        // With the one before and the one after, this makes 52 registrations for one player. The
        // first must have been dropped by then and the last must still work.
        for (var i = 0; i < 50; i++)
        {
            await Register();
        }

        var newest = await Register();
        var crowdedOut = await Plays(first);
        var kept = await Plays(newest);
        // The player stays signed in (sessions end after 30 idle minutes) while the entry lies unused.
        for (var minutes = 0; minutes <= 12 * 60; minutes += 20)
        {
            // The loop runs for 0, 20, and so on up to 720, which is 37 rounds or 740 minutes, so
            // the clock ends 12 hours and 20 minutes on. Steps of 20 minutes stay below the idle
            // limit.
            _service.Clock.Advance(TimeSpan.FromMinutes(20));
            // This call keeps the session alive without naming the token, so the registration
            // itself goes unused.
            Assert.True((await _student.PostAsync("/zentrel/velmora/get_username", new { ApiRequirement = "0.0.1" })).Success);
        }

        var aged = await Plays(newest);

        // The three values hold whether the play succeeded, so false means that the token was
        // refused.
        Assert.False(crowdedOut);
        Assert.True(kept);
        Assert.False(aged);
    }

    [Fact]
    public async Task Answering_every_question_completes_the_step_and_the_play()
    {
        var id = (await Create(_teacher, OneActivity)).Data!["CreateAssignment"]!.Value<string>("Id")!;
        var token = (await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id })).Data!.Value<string>("RegisterClient");
        object Play() => new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token };
        var step = (await _student.PostAsync("/zentrel/assignment/assignment_play", Play())).Data!["AssignmentPlay"]!["CurrentStep"]!;
        // Walks the list from the first play's reply, a copy on the client's side that does not
        // shrink as questions get answered.
        foreach (var question in step["RemainingQuestions"]!)
        {
            // The same "-1" goes to each question and the verdict is not looked at: a step is
            // completed by answering, not by being right.
            await _student.PostAsync("/zentrel/assignment/answer_question", new
            {
                ApiRequirement = "0.0.1",
                PlayerActivityId = step.Value<string>("PlayerActivityId"),
                ActivityQuestionId = question.Value<string>("Id"),
                AnswersMap = new[] { new { K = "answer", V = "-1" } },
                RegisteredClient = token,
            });
        }

        // No separate call closes the step. Playing again with the same token returns the state
        // after the answers.
        var done = (await _student.PostAsync("/zentrel/assignment/assignment_play", Play())).Data!["AssignmentPlay"]!;

        Assert.True(done.Value<bool>("Completed"));
        // Progress is a fraction, so 1 stands for a step with all its questions answered.
        Assert.Equal((true, 1f), (done["Steps"]![0]!.Value<bool>("Completed"), done["Steps"]![0]!.Value<float>("Progress")));
        Assert.Empty(done["Steps"]![0]!["RemainingQuestions"]!);
    }

    // The game plays a minigame through a one-activity assignment it creates itself; for a student
    // that is their own, playable by them alone and never shown in the class's lists.
    [Fact]
    public async Task A_students_own_generated_assignment_plays_to_the_end_and_stays_theirs()
    {
        // The default mode vlm_generated is what lets a student create this.
        var created = await Create(_student, [new { Type = "mini_game", MiniGameId = 101L, Order = 1, LearningObjectiveId = 4093 }]);
        var id = created.Data!["CreateAssignment"]!.Value<string>("Id")!;
        var strangerRegisters = await _stranger.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id });
        var token = (await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id })).Data!.Value<string>("RegisterClient");
        object Play() => new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token };
        var step = (await _student.PostAsync("/zentrel/assignment/assignment_play", Play())).Data!["AssignmentPlay"]!["CurrentStep"]!;
        foreach (var question in step["RemainingQuestions"]!)
        {
            // The page is given the question and its choices, never the answer: it is worked out here
            // from the question, as a child would, and the service grades it.
            var shown = question["Question"]!;
            Assert.Equal(0, shown.Value<int>("correctAnswerId"));
            var right = Solve(shown.Value<string>("question")!).ToString(CultureInfo.InvariantCulture);
            // Null when no listed choice matches, in which case the value is sent through
            // AnswersMap instead of AnswerId.
            var choice = shown["answers"]!.FirstOrDefault(a => a.Value<string>("answer") == right);
            var answer = await _student.PostAsync("/zentrel/assignment/answer_question", new
            {
                ApiRequirement = "0.0.1",
                PlayerActivityId = step.Value<string>("PlayerActivityId"),
                ActivityQuestionId = question.Value<string>("Id"),
                AnswerId = choice?.Value<long>("id").ToString(CultureInfo.InvariantCulture),
                AnswersMap = choice is null ? new[] { new { K = "answer", V = right } } : null,
                RegisteredClient = token,
            });
            // The reply text serves as the failure message, so a wrong verdict shows what the
            // service graded.
            Assert.True(answer.Data!.Value<bool>("IsCorrect"), answer.Text);
        }

        var done = (await _student.PostAsync("/zentrel/assignment/assignment_play", Play())).Data!["AssignmentPlay"]!;
        var teachers = await _student.PostAsync("/zentrel/assignment/get_teacher_list", new { ApiRequirement = "0.0.1", IncludeSelf = false });

        Assert.True(created.Success, created.Text);
        // The minigame id was sent as a number and comes back as a string.
        Assert.Equal("101", step["Activity"]!["MiniGame"]!.Value<string>("Id"));
        Assert.Equal("assignment_not_found", strangerRegisters.Error);
        Assert.True(done.Value<bool>("Completed"));
        // The teacher's entry is still listed, but it must not contain the assignment the student
        // made.
        Assert.Empty(teachers.Data!["ListTeachers"]!["Entries"]![0]!["User"]!["CreatedAssignments"]!);
    }

    [Fact]
    public async Task A_student_keeps_only_the_newest_generated_assignments()
    {
        var ids = new List<string>();
        // After 21 creations the first one must be gone, so a student keeps 20 at most.
        for (var i = 0; i < 21; i++)
        {
            ids.Add((await Create(_student, OneActivity)).Data!["CreateAssignment"]!.Value<string>("Id")!);
        }

        // Registering serves as a test of existence here: it fails with assignment_not_found once
        // the assignment has been dropped.
        var oldest = await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = ids[0] });
        var newest = await _student.PostAsync("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = ids[^1] });

        Assert.Equal("assignment_not_found", oldest.Error);
        Assert.True(newest.Success, newest.Text);
    }

    // The page is never told the answer (its correct id is 0), so the player works it out from the
    // text "a op b = ?", as a child would.
    private static int Solve(string text)
    {
        // For "7 + 5 = ?" this leaves "7 + 5", which splits into "7", "+" and "5". The parts are
        // taken by position, so the text must have single spaces around the sign.
        var p = text.Replace("= ?", "", StringComparison.Ordinal).Trim().Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        // The minus and times signs are the typographic characters, not a hyphen or the letter x.
        // Any other sign counts as division, in whole numbers: 12 by 4 gives 3.
        return p[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
    }
}
