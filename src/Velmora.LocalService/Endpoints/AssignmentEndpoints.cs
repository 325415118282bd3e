using System.Collections.Concurrent;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using TeacherList = Qel.Zentrel.Models.Assignments.TeacherList;
using Qel.Zentrel.Models.Assignments;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Teacher assignments: a teacher creates them (stored with the teacher), students of that teacher
/// list, register for, play, activate and answer them. A registration is bound to the user who
/// asked for it and to one assignment; every later call must carry it and come from that user.
/// Registrations, plays and their questions are kept in the store a while (so any service process
/// on it serves them), as are the assignments.
/// </summary>
internal sealed class AssignmentEndpoints
{
    public const string AssignmentsRecord = "teacher_assignments";
    public const int QuestionsPerActivity = 5;
    public const int MaxActivities = 20;
    public const string GeneratedMode = "vlm_generated";

    /// <summary>How many of a student's own generated assignments are kept (the newest).</summary>
    public const int MaxGeneratedKept = 20;

    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;
    private readonly LearningPath _learning;
    /// <summary>How long a registration, play or question unused is kept, and how many a player may hold.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromHours(12);
    public const int PerPlayer = 50;
    public const int QuestionsPerPlayer = 500;

    private readonly StoredTable<Registration> _registrations;
    private readonly StoredTable<AskedQuestion> _questions;
    private readonly StoredTable<AssignmentPlay> _plays;
    private AwardLedger? _ledger;

    private sealed record Registration(long UserId, string AssignmentId);

    private sealed record AskedQuestion(long UserId, long PlayerActivityId, QuestionBank.GeneratedQuestion Question, string AssignmentId, bool Answered = false);

    private AssignmentEndpoints(IServiceStore store, TimeProvider clock, LearningPath learning)
    {
        _store = store;
        _clock = clock;
        _learning = learning;
        _registrations = new(store, "assignment_registrations", clock, KeptFor, PerPlayer);
        _questions = new(store, "assignment_questions", clock, KeptFor, QuestionsPerPlayer);
        _plays = new(store, "assignment_plays", clock, KeptFor, PerPlayer);
    }

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, LearningPath learning, AwardLedger? ledger = null)
    {
        var endpoints = new AssignmentEndpoints(store, clock, learning) { _ledger = ledger };
        // An assignment play is a source of awards, paying by the answers this service graded right in it.
        // An assignment play is a source of awards, paying by the answers this service graded right in it.
        ledger?.Register("assignment", AwardRules.Daily["assignment"], (userId, id) =>
            endpoints._plays.TryGetValue(PlayKey(userId, id), out _) ? new AwardSourceCheck(AwardRules.Assignment(ledger.RightAnswers(RightAnswerCounter(userId, id))), id) : null);
        router.Map("/zentrel/assignment/create_assignment", true, endpoints.Create);
        router.Map("/zentrel/assignment/get_teacher_assignments", true, endpoints.TeacherAssignments);
        router.Map("/zentrel/assignment/register_client", true, endpoints.Register);
        router.Map("/zentrel/assignment/assignment_play", true, endpoints.Play);
        router.Map("/zentrel/assignment/activate_activity", true, endpoints.Activate);
        router.Map("/zentrel/assignment/answer_question", true, endpoints.AnswerQuestion);
    }

    /// <summary>The assignments a teacher created, oldest first.</summary>
    public static Assignment[] AssignmentsOf(IServiceStore store, long teacherId) =>
        store.GetRecord(teacherId, AssignmentsRecord) is { } record
            ? ServiceJson.Read<Assignment[]>(record.Data) ?? []
            : [];

    private ServiceReply Create(ServiceCall call)
    {
        // Teachers set assignments for their class. Any player may make the game's own kind: the
        // one-activity assignment through which the game plays a minigame ("vlm_generated"); it is
        // kept with that player, who alone can play it, and only the newest few are kept.
        var request = call.Body<CreateAssignmentRequest>();
        var isTeacher = _store.GetAccount(call.UserId)?.Role == TeacherEndpoints.TeacherRole;
        if (!isTeacher && request.Mode != GeneratedMode)
        {
            return ServiceReply.Refuse("not_allowed", "Only a teacher may create assignments");
        }

        var activities = request.Activities ?? [];
        if (activities.Length is 0 or > MaxActivities || activities.Any(a => a is null))
        {
            return ServiceReply.Refuse("invalid_activities", string.Create(CultureInfo.InvariantCulture, $"An assignment has 1 to {MaxActivities} activities"));
        }

        var start = request.StartTime ?? _clock.GetUtcNow().UtcDateTime;
        var end = request.EndTime ?? start.AddMinutes(60);
        if (end <= start)
        {
            return ServiceReply.Refuse("invalid_time", "The end time must follow the start time");
        }

        // The teacher's list is read, grown and written back as one unit, on whichever process.
        return _store.InPlayerTransaction(call.UserId, () =>
        {
            var existing = AssignmentsOf(_store, call.UserId);
            var id = NewId();
            var assignment = new Assignment
            {
                Id = id,
                Name = "Assignment " + (existing.Length + 1).ToString(CultureInfo.InvariantCulture),
                OwnedBy = call.UserId.ToString(CultureInfo.InvariantCulture),
                StartTime = start,
                EndTime = end,
                InitialLearningObjective = new LearningObjective { Id = (request.InitialLearningObjectiveId ?? 0).ToString(CultureInfo.InvariantCulture) },
                Activities = activities.OrderBy(a => a.Order ?? 0).Select((a, i) => new Activity
                {
                    Id = id + "-" + (i + 1).ToString(CultureInfo.InvariantCulture),
                    Type = a.Type ?? "questions",
                    NumOfQuestions = QuestionsPerActivity,
                    QuestionsType = "generated",
                    LearningObjective = new LearningObjective { Id = (a.LearningObjectiveId ?? request.InitialLearningObjectiveId ?? 0).ToString(CultureInfo.InvariantCulture) },
                    MiniGame = a.MiniGameId is { } game ? new Game { Id = game.ToString(CultureInfo.InvariantCulture) } : null,
                }).ToArray(),
                PlayerAssignments = [],
            };
            var all = existing.Append(assignment).TakeLast(isTeacher ? int.MaxValue : MaxGeneratedKept).ToArray();
            _store.SaveRecord(call.UserId, AssignmentsRecord, 0, ServiceJson.ToToken(all).ToString(Newtonsoft.Json.Formatting.None), _clock.GetUtcNow());
            return ServiceReply.Ok(new CreateAssignmentResponse { CreateAssignment = assignment });
        });
    }

    // The one named teacher must be the caller or one of the caller's teachers.
    private ServiceReply TeacherAssignments(ServiceCall call)
    {
        var request = call.Body<GetAssignmentsRequest>();
        if (request.TeacherIds is not { Count: 1 } ids || !long.TryParse(ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out var teacherId))
        {
            return ServiceReply.Refuse("invalid_teacher", "Name exactly one teacher id");
        }

        if (!MayRead(call.UserId, teacherId) || _store.GetAccount(teacherId) is not { Role: TeacherEndpoints.TeacherRole } teacher)
        {
            return ServiceReply.Refuse("not_your_teacher", "That teacher is not one of this player's teachers");
        }

        var entry = TeacherEndpoints.TeacherObject(_store, teacher);
        return ServiceReply.Ok(new AssignmentsResponse
        {
            ListTeachers = new TeacherList { Entries = [entry], PageNumber = 1, PageSize = 1, TotalEntries = 1, TotalPages = 1 },
            ListFocusAreas = new FocusAreaList { Entries = [], PageNumber = 1 },
            ListFluencyFocuses = new FluencyInstructorList { Entries = [], PageNumber = 1 },
        });
    }

    private ServiceReply Register(ServiceCall call)
    {
        var request = call.Body<RegisterClientRequest>();
        if (FindAssignment(call.UserId, request.AssignmentId) is null)
        {
            return ServiceReply.Refuse("assignment_not_found", "No assignment of this player's teachers has that id");
        }

        var token = NewId();
        _registrations.Set(token, call.UserId, new Registration(call.UserId, request.AssignmentId!));
        return ServiceReply.Ok(new RegisterClientResponse { RegisterClient = token });
    }

    private ServiceReply Play(ServiceCall call)
    {
        var request = call.Body<AssignmentPlayRequest>();
        if (!IsRegistered(call.UserId, request.RegisteredClient, request.AssignmentId))
        {
            return ServiceReply.Refuse("client_not_registered", "Register this client for the assignment first");
        }

        var assignment = FindAssignment(call.UserId, request.AssignmentId);
        if (assignment is null)
        {
            return ServiceReply.Refuse("assignment_not_found", "No assignment of this player's teachers has that id");
        }

        // Found or made as one unit of the player's, so two processes never make two plays.
        var play = _store.InPlayerTransaction(call.UserId, () =>
        {
            var key = PlayKey(call.UserId, assignment.Id!);
            if (_plays.TryGetValue(key, out var kept))
            {
                return kept;
            }

            var made = NewPlay(call.UserId, assignment);
            _plays.Set(key, call.UserId, made);
            return made;
        });
        return ServiceReply.Ok(ServiceJson.ToToken(new AssignmentPlayResponse { AssignmentPlay = play }));
    }

    private static string RightAnswerCounter(long userId, string assignmentId) => "assignment/" + PlayKey(userId, assignmentId);

    private static string PlayKey(long userId, string assignmentId) => userId.ToString(CultureInfo.InvariantCulture) + "/" + assignmentId;

    private ServiceReply Activate(ServiceCall call)
    {
        var request = call.Body<ActivateActivityRequest>();
        if (!long.TryParse(request.PlayerActivityId, NumberStyles.None, CultureInfo.InvariantCulture, out var activityId) || !_store.OwnsActivity(call.UserId, activityId))
        {
            return ServiceReply.Refuse("activity_not_found", "No activity of this player has that id");
        }

        if (!IsRegistered(call.UserId, request.RegisteredClient, null))
        {
            return ServiceReply.Refuse("client_not_registered", "Register this client for the assignment first");
        }

        return ServiceReply.Ok(new ActivateActivityResponse { ActivateActivity = true });
    }

    /// <summary>Grades one issued question, once; the reply carries the grade per question id.</summary>
    private ServiceReply AnswerQuestion(ServiceCall call)
    {
        var request = call.Body<AnswerQuestionRequest>();
        if (!IsRegistered(call.UserId, request.RegisteredClient, null))
        {
            return ServiceReply.Refuse("client_not_registered", "Register this client for the assignment first");
        }

        if (request.ActivityQuestionId is not { } questionId || !_questions.TryGetValue(questionId, out var asked)
            || asked.UserId != call.UserId || asked.PlayerActivityId.ToString(CultureInfo.InvariantCulture) != request.PlayerActivityId)
        {
            return ServiceReply.Refuse("question_not_found", "There is no such question in this activity");
        }

        var given = request.AnswerId ?? request.AnswersMap?.FirstOrDefault()?.V;
        if (string.IsNullOrWhiteSpace(given))
        {
            return ServiceReply.Refuse("bad_answer", "Give an answer id or an answers map");
        }

        // Graded once: only the first answer turns the stored question answered, on any process.
        if (asked.Answered || !_questions.TryReplace(questionId, asked, asked with { Answered = true }))
        {
            return ServiceReply.Refuse("already_answered", "This question was already answered");
        }

        // An answer id names the choice (1-based); an answers-map value is the number itself.
        var correct = request.AnswerId is not null
            ? given == (asked.Question.CorrectIndex + 1).ToString(CultureInfo.InvariantCulture)
            : int.TryParse(given.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value == asked.Question.Correct;
        _learning.RecordAnswer(call.UserId, correct);
        if (correct)
        {
            _ledger?.CountRightAnswer(call.UserId, RightAnswerCounter(call.UserId, asked.AssignmentId));
        }

        _store.InPlayerTransaction(call.UserId, () =>
        {
            var key = PlayKey(call.UserId, asked.AssignmentId);
            if (_plays.TryGetValue(key, out var play))
            {
                Advance(play, questionId, call.UserId);
                _plays.Set(key, call.UserId, play);
            }

            return true;
        });

        return ServiceReply.Ok(new JObject
        {
            ["IsCorrect"] = correct,
            ["AnswersMapGraded"] = new JArray(new JObject { ["K"] = questionId, ["V"] = correct ? "correct" : "incorrect" }),
        });
    }

    private AssignmentPlay NewPlay(long userId, Assignment assignment)
    {
        var now = _clock.GetUtcNow();
        var grade = _learning.CurrentTopic(userId).Grade;
        var steps = (assignment.Activities ?? []).Select((activity, i) =>
        {
            var playerActivityId = _store.CreateActivity(userId, activity.Type, "assignment", null, Guid.NewGuid(), now);
            var questions = Enumerable.Range(0, activity.NumOfQuestions ?? QuestionsPerActivity).Select(q =>
            {
                var id = NewId();
                var generated = QuestionBank.Make(grade, (ulong)playerActivityId * 7919UL + (ulong)q);
                _questions.Set(id, userId, new AskedQuestion(userId, playerActivityId, generated, assignment.Id!));
                // The page gets the question and its choices, never the answer: the service grades.
                var shown = DuzavizChallengeEndpoints.ToQuestion(generated, playerActivityId * 100 + q);
                shown.CorrectAnswerId = 0;
                return new ActivityQuestion { Id = id, Order = q, Question = shown };
            }).ToArray();
            var playerActivityText = playerActivityId.ToString(CultureInfo.InvariantCulture);
            return new AssignmentPlayStep
            {
                Id = activity.Id,
                Order = i,
                Type = activity.Type,
                Activity = activity,
                Completed = false,
                Progress = 0,
                PlayerActivityId = playerActivityText,
                PlayerActivity = new PlayerActivity { Id = playerActivityText, IsComplete = false, TotalPlaytimeSec = 0 },
                NextQuestion = questions.FirstOrDefault(),
                RemainingQuestions = questions,
                Stages = [],
            };
        }).ToArray();
        return new AssignmentPlay { Id = assignment.Id, Name = assignment.Name, Paused = false, Completed = false, Stopped = false, Steps = steps, CurrentStep = steps.FirstOrDefault() };
    }

    // An answered question leaves its step; a step without questions is complete (and its
    // activity closed), and the play moves on to the next open step or is complete.
    private void Advance(AssignmentPlay play, string questionId, long userId)
    {
        foreach (var step in play.Steps ?? [])
        {
            if (step.RemainingQuestions is not { } remaining || remaining.All(q => q.Id != questionId))
            {
                continue;
            }

            var total = step.Activity?.NumOfQuestions ?? QuestionsPerActivity;
            step.RemainingQuestions = remaining.Where(q => q.Id != questionId).ToArray();
            step.NextQuestion = step.RemainingQuestions.FirstOrDefault();
            step.Progress = total <= 0 ? 1 : 1 - (float)step.RemainingQuestions.Length / total;
            if (step.RemainingQuestions.Length == 0 && step.Completed != true)
            {
                step.Completed = true;
                step.PlayerActivity!.IsComplete = true;
                step.PlayerActivity.CompletedAt = _clock.GetUtcNow().UtcDateTime;
                _store.CompleteActivity(userId, long.Parse(step.PlayerActivityId!, CultureInfo.InvariantCulture), null, _clock.GetUtcNow());
            }
        }

        play.CurrentStep = play.Steps?.FirstOrDefault(s => s.Completed != true) ?? play.CurrentStep;
        play.Completed = play.Steps?.All(s => s.Completed == true) ?? true;
    }

    private bool IsRegistered(long userId, string? token, string? assignmentId) =>
        token is not null && _registrations.TryGetValue(token, out var registration) && registration.UserId == userId
        && (assignmentId is null || registration.AssignmentId == assignmentId);

    private Assignment? FindAssignment(long userId, string? assignmentId)
    {
        if (string.IsNullOrEmpty(assignmentId))
        {
            return null;
        }

        var teachers = _store.TeachersOf(userId).Append(userId);
        return teachers.SelectMany(t => AssignmentsOf(_store, t)).FirstOrDefault(a => a.Id == assignmentId);
    }

    private bool MayRead(long userId, long teacherId) => teacherId == userId || _store.TeachersOf(userId).Contains(teacherId);

    private static string NewId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}
