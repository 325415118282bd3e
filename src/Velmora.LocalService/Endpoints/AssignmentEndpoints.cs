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
    private readonly StoredTable<PlaySignal> _signals;
    private readonly StoredTable<TimedLink> _timed;
    private readonly StoredTable<int> _playedToday;
    private AwardLedger? _ledger;

    /// <summary>
    /// The teacher's last word on a student's play ("vlm-assignment-paused", "-resumed", "-stopped",
    /// "-restarted", "-activity-skipped") with a revision that rises with each, so the student's page
    /// that polls it posts each word once.
    /// </summary>
    private sealed record PlaySignal(int Revision, string Name);

    /// <summary>A timed play in the world: which student's step of which assignment the activity plays.</summary>
    private sealed record TimedLink(long UserId, string AssignmentId, string StepId);

    /// <summary>The kinds of step a teacher's assignment is made of.</summary>
    public static readonly IReadOnlySet<string> StepTypes = new HashSet<string>(StringComparer.Ordinal) { "questions", "MINI_GAME", "ASSESSMENT", "VELMORA_ACTIVITY", "EXIT", "mini_game" };

    /// <summary>The longest timed play in the world a step may ask for (a school lesson).</summary>
    public const int MaxTimedSeconds = 3 * 60 * 60;

    /// <summary>What a teacher may do to the class's plays, and the word each one's page posts.</summary>
    public static readonly IReadOnlyDictionary<string, string> Controls = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["pause"] = "vlm-assignment-paused",
        ["resume"] = "vlm-assignment-resumed",
        ["stop"] = "vlm-assignment-stopped",
        ["restart"] = "vlm-assignment-restarted",
        ["skip"] = "vlm-assignment-activity-skipped",
    };

    /// <summary>A teacher's daily limit on a student's quest time in the world, in minutes (none or 0: no limit).</summary>
    public const string PlaytimeLimitRecord = "assignment_playtime_limit";

    /// <summary>The longest daily limit a teacher may set: a school day.</summary>
    public const int MaxLimitMinutes = 8 * 60;

    public const string PlaytimeLimitExceeded = "playtime_limit_exceeded";

    /// <summary>The player activity kind of a timed play in the world.</summary>
    public const string TimedActivityType = "velmora_timed";

    /// <summary>Measured time may fall short of the reported total by this much (a frame, a slow reply).</summary>
    public static readonly TimeSpan TimedSlack = TimeSpan.FromSeconds(3);

    /// <summary>
    /// One opening of the assignment's page; it also keeps which web step this sitting was first
    /// served, when, and what earlier sittings had played of it, so the step's time is measured here.
    /// </summary>
    private sealed record Registration(long UserId, string AssignmentId, string? StepId = null, DateTimeOffset? StepStart = null, int StepBase = 0);

    private sealed record AskedQuestion(long UserId, long PlayerActivityId, QuestionBank.GeneratedQuestion Question, string AssignmentId, bool Answered = false);

    private AssignmentEndpoints(IServiceStore store, TimeProvider clock, LearningPath learning)
    {
        _store = store;
        _clock = clock;
        _learning = learning;
        _registrations = new(store, "assignment_registrations", clock, KeptFor, PerPlayer);
        _questions = new(store, "assignment_questions", clock, KeptFor, QuestionsPerPlayer);
        _plays = new(store, "assignment_plays", clock, KeptFor, PerPlayer);
        _signals = new(store, "assignment_signals", clock, KeptFor, PerPlayer);
        _timed = new(store, "assignment_timed", clock, KeptFor, PerPlayer);
        _playedToday = new(store, "assignment_played_today", clock, TimeSpan.FromDays(2), PerPlayer);
    }

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, LearningPath learning, AwardLedger? ledger = null, ActivityWatch? activities = null)
    {
        var endpoints = new AssignmentEndpoints(store, clock, learning) { _ledger = ledger };
        if (activities is not null)
        {
            activities.Created += endpoints.TimedCreated;
            activities.Completed += endpoints.TimedCompleted;
        }

        // An assignment play is a source of awards, paying by the answers this service graded right in it.
        ledger?.Register("assignment", AwardRules.Daily["assignment"], (userId, id) =>
            endpoints._plays.TryGetValue(PlayKey(userId, id), out _) ? new AwardSourceCheck(AwardRules.Assignment(ledger.RightAnswers(RightAnswerCounter(userId, id))), id) : null);
        router.Map("/zentrel/assignment/create_assignment", true, endpoints.Create);
        router.Map("/zentrel/assignment/get_teacher_assignments", true, endpoints.TeacherAssignments);
        router.Map("/zentrel/assignment/register_client", true, endpoints.Register);
        router.Map("/zentrel/assignment/assignment_play", true, endpoints.Play);
        router.Map("/zentrel/assignment/activate_activity", true, endpoints.Activate);
        router.Map("/zentrel/assignment/answer_question", true, endpoints.AnswerQuestion);
        router.Map("/zentrel/assignment/update_player_activity", true, endpoints.UpdateTimed);
        router.Map("/zentrel/assignment/get_play_status", true, endpoints.PlayStatus);
        router.Map("/zentrel/teacher/control_assignment", true, endpoints.Control);
        router.Map("/zentrel/teacher/set_playtime_limit", true, endpoints.SetPlaytimeLimit);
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

        if (activities.Any(a => a.Type is { } type && !StepTypes.Contains(type)))
        {
            return ServiceReply.Refuse("invalid_activities", "A step is questions, MINI_GAME, ASSESSMENT, VELMORA_ACTIVITY or EXIT");
        }

        if (activities.Any(a => a.Type == "VELMORA_ACTIVITY" && a.PlayDurationSeconds is not (> 0 and <= MaxTimedSeconds)))
        {
            return ServiceReply.Refuse("invalid_activities", string.Create(CultureInfo.InvariantCulture, $"A timed play lasts 1 to {MaxTimedSeconds} seconds"));
        }

        var name = request.Name?.Trim();
        if (name is { Length: > 60 })
        {
            return ServiceReply.Refuse("invalid_name", "An assignment's name has at most 60 characters");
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
            var id = NewAssignmentId();
            var assignment = new Assignment
            {
                Id = id,
                Name = string.IsNullOrEmpty(name) ? "Assignment " + (existing.Length + 1).ToString(CultureInfo.InvariantCulture) : name,
                OwnedBy = isTeacher && request.Mode != GeneratedMode ? "TEACHER" : call.UserId.ToString(CultureInfo.InvariantCulture),
                StartTime = start,
                EndTime = end,
                InitialLearningObjective = new LearningObjective { Id = (request.InitialLearningObjectiveId ?? 0).ToString(CultureInfo.InvariantCulture) },
                Activities = activities.OrderBy(a => a.Order ?? 0).Select((a, i) => MakeActivity(id, i, a, request.InitialLearningObjectiveId)).ToArray(),
                PlayerAssignments = [],
            };
            var all = existing.Append(assignment).TakeLast(isTeacher ? int.MaxValue : MaxGeneratedKept).ToArray();
            _store.SaveRecord(call.UserId, AssignmentsRecord, 0, ServiceJson.ToToken(all).ToString(Newtonsoft.Json.Formatting.None), _clock.GetUtcNow());
            return ServiceReply.Ok(new CreateAssignmentResponse { CreateAssignment = assignment });
        });
    }

    // A step of a teacher's assignment: questions graded here (also the page's minigame, whose
    // answers are these questions), a timed play in the world, or the way back to the world.
    private static Activity MakeActivity(string assignmentId, int index, CreateAssignmentActivity a, long? firstObjective)
    {
        var type = a.Type ?? "questions";
        var id = assignmentId + (index + 1).ToString("D2", CultureInfo.InvariantCulture);
        var asks = type is "questions" or "MINI_GAME" or "ASSESSMENT" or "mini_game";
        return new Activity
        {
            Id = id,
            Type = type,
            NumOfQuestions = asks ? QuestionsPerActivity : null,
            QuestionsType = asks ? "generated" : null,
            LearningObjective = new LearningObjective { Id = (a.LearningObjectiveId ?? firstObjective ?? 0).ToString(CultureInfo.InvariantCulture), learningObjective = "Number Facts" },
            MiniGame = a.MiniGameId is { } game ? new Game { Id = game.ToString(CultureInfo.InvariantCulture), game = "Number Hop", ContentType = "game" }
                : type == "MINI_GAME" ? new Game { Id = "0", game = "Number Hop", ContentType = "game" } : null,
            MiniGameVersion = type == "MINI_GAME" ? new GameVersion { Id = "1", GameType = "html 5" } : null,
            VelmoraActivity = type == "VELMORA_ACTIVITY" ? new VelmoraActivity { Id = id, Type = "timed", PlayDurationSeconds = a.PlayDurationSeconds } : null,
        };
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
        // Each assignment says whether this child started it and when they finished it.
        foreach (var assignment in entry.User?.CreatedAssignments ?? [])
        {
            if (assignment.Id is { } id && _plays.TryGetValue(PlayKey(call.UserId, id), out var play))
            {
                var finished = play.Completed == true
                    ? play.Steps?.Select(s => s.PlayerActivity?.CompletedAt).Where(t => t is not null).DefaultIfEmpty(_clock.GetUtcNow().UtcDateTime).Max()
                    : null;
                assignment.PlayerAssignments = [new PlayerAssignment { Id = id, EndTime = finished }];
            }
        }

        return ServiceReply.Ok(new AssignmentsResponse
        {
            ListTeachers = new TeacherList { Entries = [entry], PageNumber = 1, PageSize = 1, TotalEntries = 1, TotalPages = 1 },
            ListFocusAreas = TeacherEndpoints.FocusAreasOf(_store, [teacherId]),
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

        // The teacher who set the assignment may cap the child's quest time in the world a day.
        if (OwnerOf(call.UserId, request.AssignmentId) is { } owner && LimitMinutesOf(owner) is > 0 and var minutes && PlayedTodaySeconds(call.UserId) >= minutes * 60)
        {
            return ServiceReply.Refuse(PlaytimeLimitExceeded, string.Format(CultureInfo.InvariantCulture, "Today's {0} minutes of quest time are played", minutes));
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
                // A play the teacher stopped is taken up again when the child comes back to it.
                if (kept.Stopped == true)
                {
                    kept.Stopped = false;
                    _plays.Set(key, call.UserId, kept);
                }

                return kept;
            }

            var made = NewPlay(call.UserId, assignment);
            _plays.Set(key, call.UserId, made);
            return made;
        });
        NoteWebStepStart(request.RegisteredClient!, play);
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
                CountWebStepTime(call.UserId, request.RegisteredClient!, play, questionId);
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
            // A timed play's activity is made by the game when the child starts it; the exit has none.
            if (activity.Type is "VELMORA_ACTIVITY" or "EXIT")
            {
                return NewStep(activity, i, "", []);
            }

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
            return NewStep(activity, i, playerActivityId.ToString(CultureInfo.InvariantCulture), questions);
        }).ToArray();
        return new AssignmentPlay { Id = assignment.Id, Name = assignment.Name, Paused = false, Completed = false, Stopped = false, Steps = steps, CurrentStep = steps.FirstOrDefault() };
    }

    private static AssignmentPlayStep NewStep(Activity activity, int order, string playerActivityId, ActivityQuestion[] questions) => new()
    {
        Id = activity.Id,
        Order = order,
        Type = activity.Type,
        Activity = activity,
        Completed = false,
        Progress = 0,
        PlayerActivityId = playerActivityId,
        PlayerActivity = new PlayerActivity { Id = playerActivityId.Length == 0 ? null : playerActivityId, IsComplete = false, TotalPlaytimeSec = 0 },
        NextQuestion = questions.FirstOrDefault(),
        RemainingQuestions = questions,
        Stages = [],
    };

    // A web step's time starts when a sitting of the page is first served it as the current step.
    private void NoteWebStepStart(string token, AssignmentPlay play)
    {
        if (play.CurrentStep is not { Completed: not true, Type: not ("VELMORA_ACTIVITY" or "EXIT") } step
            || !_registrations.TryGetValue(token, out var sitting) || sitting.StepId == step.Id)
        {
            return;
        }

        _registrations.TryReplace(token, sitting, sitting with { StepId = step.Id, StepStart = _clock.GetUtcNow(), StepBase = step.PlayerActivity?.TotalPlaytimeSec ?? 0 });
    }

    // Each graded answer reports the web step's time so far: measured by this service from the
    // sitting's start (never taken from the page), on top of earlier sittings, and what is new
    // counts against today's quest time like a timed play in the world.
    private void CountWebStepTime(long userId, string token, AssignmentPlay play, string questionId)
    {
        if (!_registrations.TryGetValue(token, out var sitting) || sitting.StepStart is not { } start
            || play.Steps?.FirstOrDefault(s => s.Id == sitting.StepId) is not { Completed: not true } step
            || step.RemainingQuestions?.Any(q => q.Id == questionId) != true)
        {
            return;
        }

        var measured = (int)Math.Clamp((_clock.GetUtcNow() - start).TotalSeconds, 0, MaxTimedSeconds);
        step.PlayerActivity ??= new PlayerActivity { Id = step.PlayerActivityId };
        SetPlayed(userId, step.PlayerActivity, Math.Max(step.PlayerActivity.TotalPlaytimeSec ?? 0, sitting.StepBase + measured));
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

        MoveOn(play);
    }

    // The current step is the first open one; the way back to the world is never done, so a play
    // is complete once every other step is.
    private static void MoveOn(AssignmentPlay play)
    {
        play.CurrentStep = play.Steps?.FirstOrDefault(s => s.Completed != true) ?? play.CurrentStep;
        play.Completed = play.Steps?.Where(s => s.Type != "EXIT").All(s => s.Completed == true) ?? true;
    }

    // A timed play the game starts names its assignment and step; when they are the child's own open
    // timed step, the activity becomes that step's, so its reports and its end count there.
    private void TimedCreated(long userId, long activityId, string? type, JToken? data)
    {
        if (type != TimedActivityType || data is not JObject o
            || o.Value<string>("assignment_id") is not { } assignmentId || o.Value<string>("assignment_play_step_id") is not { } stepId)
        {
            return;
        }

        _store.InPlayerTransaction(userId, () =>
        {
            var key = PlayKey(userId, assignmentId);
            if (!_plays.TryGetValue(key, out var play) || play.Steps?.FirstOrDefault(s => s.Id == stepId) is not { Type: "VELMORA_ACTIVITY", Completed: not true } step)
            {
                return false;
            }

            var text = activityId.ToString(CultureInfo.InvariantCulture);
            step.PlayerActivityId = text;
            step.PlayerActivity = new PlayerActivity { Id = text, IsComplete = false, TotalPlaytimeSec = step.PlayerActivity?.TotalPlaytimeSec ?? 0 };
            _plays.Set(key, userId, play);
            _timed.Set(text, userId, new TimedLink(userId, assignmentId, stepId));
            return true;
        });
    }

    // The step is done once the time asked for was played: the service measures it from the
    // activity's start, so a game that reports more than it played completes nothing.
    private void TimedCompleted(long userId, long activityId)
    {
        var text = activityId.ToString(CultureInfo.InvariantCulture);
        if (!_timed.TryGetValue(text, out var link) || link.UserId != userId || _store.GetActivity(userId, activityId) is not { CompletedAt: { } end } activity)
        {
            return;
        }

        _store.InPlayerTransaction(userId, () =>
        {
            var key = PlayKey(userId, link.AssignmentId);
            if (!_plays.TryGetValue(key, out var play) || play.Steps?.FirstOrDefault(s => s.Id == link.StepId) is not { } step || step.Completed == true)
            {
                return false;
            }

            var duration = step.Activity?.VelmoraActivity?.PlayDurationSeconds ?? 0;
            var measured = end - activity.CreatedAt + TimedSlack;
            step.PlayerActivity ??= new PlayerActivity { Id = text };
            if (measured.TotalSeconds < duration)
            {
                // Ended early (a quit, a crash): what was played is kept and the step stays open, to resume.
                SetPlayed(userId, step.PlayerActivity, Math.Clamp((int)measured.TotalSeconds, step.PlayerActivity.TotalPlaytimeSec ?? 0, duration));
                _plays.Set(key, userId, play);
                return false;
            }

            step.Completed = true;
            step.Progress = 1;
            step.PlayerActivity.IsComplete = true;
            step.PlayerActivity.CompletedAt = end.UtcDateTime;
            SetPlayed(userId, step.PlayerActivity, duration);
            MoveOn(play);
            _plays.Set(key, userId, play);
            return true;
        });
    }

    // A timed play's report every few seconds: what was played so far, never more than the step
    // asks for nor more than the service measured since it began.
    private ServiceReply UpdateTimed(ServiceCall call)
    {
        var request = call.Body<UpdatePlayerActivityRequest>();
        if (request.PlayerActivityId is not { } id || _store.GetActivity(call.UserId, id) is not { } activity)
        {
            return ServiceReply.Refuse("activity_not_found", "No activity of this player has that id");
        }

        var text = id.ToString(CultureInfo.InvariantCulture);
        if (request.TotalPlaytimeSec is { } reported && _timed.TryGetValue(text, out var link) && link.UserId == call.UserId)
        {
            var measured = (_clock.GetUtcNow() - activity.CreatedAt + TimedSlack).TotalSeconds;
            _store.InPlayerTransaction(call.UserId, () =>
            {
                var key = PlayKey(call.UserId, link.AssignmentId);
                if (_plays.TryGetValue(key, out var play) && play.Steps?.FirstOrDefault(s => s.Id == link.StepId) is { Completed: not true } step)
                {
                    var duration = step.Activity?.VelmoraActivity?.PlayDurationSeconds ?? 0;
                    step.PlayerActivity ??= new PlayerActivity { Id = text };
                    var played = (int)Math.Min(Math.Min(reported, measured), duration);
                    SetPlayed(call.UserId, step.PlayerActivity, Math.Max(step.PlayerActivity.TotalPlaytimeSec ?? 0, played));
                    step.Progress = duration <= 0 ? 0 : (float)(step.PlayerActivity.TotalPlaytimeSec ?? 0) / duration;
                    _plays.Set(key, call.UserId, play);
                }

                return true;
            });
        }

        return ServiceReply.Ok(new Qel.Zentrel.Models.AckResponseData());
    }

    /// <summary>What the child's assignment page polls: the play's state and the teacher's last word.</summary>
    private ServiceReply PlayStatus(ServiceCall call)
    {
        var assignmentId = call.BodyObject().GetValue("AssignmentId", StringComparison.OrdinalIgnoreCase)?.ToString();
        if (string.IsNullOrEmpty(assignmentId) || FindAssignment(call.UserId, assignmentId) is null)
        {
            return ServiceReply.Refuse("assignment_not_found", "No assignment of this player's teachers has that id");
        }

        var key = PlayKey(call.UserId, assignmentId);
        _plays.TryGetValue(key, out var play);
        _signals.TryGetValue(key, out var signal);
        return ServiceReply.Ok(new JObject
        {
            ["Paused"] = play?.Paused == true,
            ["Stopped"] = play?.Stopped == true,
            ["Completed"] = play?.Completed == true,
            ["CurrentStepId"] = play?.CurrentStep?.Id,
            ["CurrentStepCompleted"] = play?.CurrentStep?.Completed == true,
            ["Signal"] = signal?.Name,
            ["Revision"] = signal?.Revision ?? 0,
        });
    }

    /// <summary>
    /// A teacher pauses, resumes, stops, restarts or skips the current step of an assignment of theirs,
    /// for one student of their class or for every one of them. Only the teacher who made the
    /// assignment may, and only for their own students.
    /// </summary>
    private ServiceReply Control(ServiceCall call)
    {
        var body = call.BodyObject();
        var assignmentId = body.GetValue("AssignmentId", StringComparison.OrdinalIgnoreCase)?.ToString();
        var action = body.GetValue("Action", StringComparison.OrdinalIgnoreCase)?.ToString();
        var studentId = body.GetValue("StudentId", StringComparison.OrdinalIgnoreCase)?.ToObject<long?>();
        if (_store.GetAccount(call.UserId)?.Role != TeacherEndpoints.TeacherRole)
        {
            return ServiceReply.Refuse("not_allowed", "Only a teacher controls assignments");
        }

        if (action is null || !Controls.TryGetValue(action, out var signalName))
        {
            return ServiceReply.Refuse("invalid_action", "The action is pause, resume, stop, restart or skip");
        }

        if (string.IsNullOrEmpty(assignmentId) || AssignmentsOf(_store, call.UserId).All(a => a.Id != assignmentId))
        {
            return ServiceReply.Refuse("assignment_not_found", "No assignment of this teacher has that id");
        }

        var students = _store.StudentsOf(call.UserId);
        if (studentId is { } one && !students.Contains(one))
        {
            return ServiceReply.Refuse("not_your_student", "That student is not in this teacher's class");
        }

        var changed = 0;
        foreach (var student in studentId is { } only ? [only] : students)
        {
            changed += _store.InPlayerTransaction(student, () =>
            {
                var key = PlayKey(student, assignmentId);
                if (!_plays.TryGetValue(key, out var play))
                {
                    return 0;
                }

                switch (action)
                {
                    case "pause": play.Paused = true; break;
                    case "resume": play.Paused = false; break;
                    case "stop": play.Stopped = true; play.Paused = false; break;
                    case "skip":
                        if (play.CurrentStep is { Type: not "EXIT" } current && play.Steps?.FirstOrDefault(s => s.Id == current.Id) is { } step)
                        {
                            step.Completed = true;
                            MoveOn(play);
                        }

                        break;
                }

                if (action == "restart")
                {
                    // The whole assignment again from its first step: the next play is made anew.
                    _plays.Remove(key);
                }
                else
                {
                    _plays.Set(key, student, play);
                }

                var revision = _signals.TryGetValue(key, out var last) ? last.Revision + 1 : 1;
                _signals.Set(key, student, new PlaySignal(revision, signalName));
                return 1;
            });
        }

        return ServiceReply.Ok(new JObject { ["Students"] = changed });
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

    // The teacher (of the child's) whose assignment this is.
    private long? OwnerOf(long userId, string? assignmentId) =>
        string.IsNullOrEmpty(assignmentId) ? null : _store.TeachersOf(userId).Cast<long?>().FirstOrDefault(t => AssignmentsOf(_store, t!.Value).Any(a => a.Id == assignmentId));

    /// <summary>The daily limit a teacher set, in minutes; 0 for none.</summary>
    public static int LimitMinutesOf(IServiceStore store, long teacherId) =>
        store.GetRecord(teacherId, PlaytimeLimitRecord) is { } record && int.TryParse(record.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) ? minutes : 0;

    private int LimitMinutesOf(long teacherId) => LimitMinutesOf(_store, teacherId);

    private string TodayKey(long userId) => userId.ToString(CultureInfo.InvariantCulture) + ":" + _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // A step's time played so far; what is newly played counts against today's quest time.
    private void SetPlayed(long userId, PlayerActivity activity, int seconds)
    {
        var before = activity.TotalPlaytimeSec ?? 0;
        activity.TotalPlaytimeSec = seconds;
        if (seconds > before) _playedToday.Set(TodayKey(userId), userId, PlayedTodaySeconds(userId) + (seconds - before));
    }

    private int PlayedTodaySeconds(long userId) => _playedToday.TryGetValue(TodayKey(userId), out var seconds) ? seconds : 0;

    // A teacher sets (or with 0 lifts) the daily limit on quest time for the class.
    private ServiceReply SetPlaytimeLimit(ServiceCall call)
    {
        if (_store.GetAccount(call.UserId)?.Role != TeacherEndpoints.TeacherRole)
        {
            return ServiceReply.Refuse("not_allowed", "Only a teacher sets a limit for their class");
        }

        var minutes = call.BodyObject().GetValue("Minutes", StringComparison.OrdinalIgnoreCase);
        if (minutes is not { Type: JTokenType.Integer } || minutes.Value<long>() is < 0 or > MaxLimitMinutes)
        {
            return ServiceReply.Refuse("invalid_minutes", "The limit is a whole number of minutes from 0 to " + MaxLimitMinutes.ToString(CultureInfo.InvariantCulture));
        }

        var text = minutes.Value<long>().ToString(CultureInfo.InvariantCulture);
        _store.SaveRecord(call.UserId, PlaytimeLimitRecord, 0, text, _clock.GetUtcNow());
        return ServiceReply.Ok(new JObject { ["Minutes"] = minutes.Value<long>() });
    }

    private bool MayRead(long userId, long teacherId) => teacherId == userId || _store.TeachersOf(userId).Contains(teacherId);

    /// <summary>Assignment ids are numbers (they go into addresses and the game reads them as 64-bit integers), below 2^53 so a page reads them exactly.</summary>
    private static string NewAssignmentId() =>
        (System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 1 << 20) * (1L << 32) + System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, int.MaxValue)).ToString(CultureInfo.InvariantCulture);

    private static string NewId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}

/// <summary>
/// Tells the assignment area of activities the session's activity calls made and completed, so a
/// timed play in the world is counted on its step (the activity calls know nothing of assignments).
/// </summary>
internal sealed class ActivityWatch
{
    public event Action<long, long, string?, JToken?>? Created;

    public event Action<long, long>? Completed;

    public void OnCreated(long userId, long activityId, string? type, JToken? data) => Created?.Invoke(userId, activityId, type, data);

    public void OnCompleted(long userId, long activityId) => Completed?.Invoke(userId, activityId);
}
