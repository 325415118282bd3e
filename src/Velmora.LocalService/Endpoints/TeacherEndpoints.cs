using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.Inventory;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Teachers and their classes. A teacher's join code is the teacher's buddy code. Teacher data is
/// given only to that teacher: a student naming a teacher id gets a refusal, never the class.
/// </summary>
internal static class TeacherEndpoints
{
    public const string TeacherRole = "teacher";

    /// <summary>The subject areas a teacher has the class focus on, kept with the teacher ("math", "science").</summary>
    public const string FocusAreasRecord = "assignment_focus_areas";

    /// <summary>The subject areas a focus may name, each with the learning objective it stands for.</summary>
    public static readonly IReadOnlyDictionary<string, (string Id, string Name)> Subjects = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["math"] = ("1", "Number Facts"),
        ["science"] = ("2", "Matter Properties"),
    };

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, Learning.LearningPath learning)
    {
        // A teacher or assignment named here must be one of the student's own teachers.
        router.Map("/zentrel/assignment/set_progression_mode", true, call =>
        {
            var request = call.Body<SetAssignmentProgressionModeRequest>();
            if (request.TeacherUserId is { } teacherId && !store.TeachersOf(call.UserId).Contains(teacherId))
            {
                return ServiceReply.Refuse("not_your_teacher", "That teacher is not one of this player's teachers");
            }

            var topic = learning.CurrentTopic(call.UserId);
            var objective = uint.Parse(topic.ObjectiveId, System.Globalization.CultureInfo.InvariantCulture);
            return ServiceReply.Ok(new SetAssignmentProgressionModeResponse
            {
                EnableUserSchoolHomeSelection = false,
                CurrentLearningProgressionData = new Qel.Zentrel.Models.LearningProgressionData
                {
                    Lou = new Qel.Zentrel.Models.LearningObjectiveUnit { Id = objective },
                    LearningObjectiveId = objective,
                    SubjectId = 1,
                    StandardId = "math",
                    StandardLabel = learning.DomainOf(call.UserId).Name,
                    GradeLevel = topic.Grade,
                },
                CurrentLearningDomainTopic = learning.User(call.UserId).Progression?.CurrentTopic,
            });
        });

        router.Map("/zentrel/assignment/join_teacher", true, call =>
        {
            var code = call.BodyObject().GetValue("TeacherCode", StringComparison.OrdinalIgnoreCase)?.ToString().Trim().ToUpperInvariant();
            var teacher = string.IsNullOrEmpty(code) ? null : store.FindAccountByBuddyCode(code);
            if (teacher is null || teacher.Role != TeacherRole)
            {
                return ServiceReply.Refuse("teacher_code_not_found", "No teacher has that code");
            }

            store.JoinTeacher(call.UserId, teacher.Id, clock.GetUtcNow());
            return ServiceReply.Ok(new JoinTeacherResponse { JoinTeacher = TeacherObject(store, teacher) });
        });

        router.Map("/zentrel/assignment/leave_teacher", true, call =>
        {
            // Only a teacher of this child's can be left; anything else is said, never reported as done.
            var code = call.BodyObject().GetValue("TeacherCode", StringComparison.OrdinalIgnoreCase)?.ToString().Trim().ToUpperInvariant();
            if (string.IsNullOrEmpty(code) || store.FindAccountByBuddyCode(code) is not { Role: TeacherRole } teacher || !store.TeachersOf(call.UserId).Contains(teacher.Id))
            {
                return ServiceReply.Refuse("teacher_code_not_found", "No teacher of this player's has that code");
            }

            store.LeaveTeacher(call.UserId, teacher.Id);
            return ServiceReply.Ok(new JObject());
        });

        router.Map("/zentrel/assignment/get_teacher_list", true, call => ServiceReply.Ok(TeacherListOf(store, call.UserId)));

        // A teacher names the subject areas the class focuses on (none clears them).
        router.Map("/zentrel/teacher/set_focus_areas", true, call =>
        {
            if (store.GetAccount(call.UserId)?.Role != TeacherRole)
            {
                return ServiceReply.Refuse("not_allowed", "Only a teacher sets their class's focus");
            }

            var areas = call.BodyObject().GetValue("SubjectAreas", StringComparison.OrdinalIgnoreCase) as JArray;
            var names = areas?.Select(a => a.Type == JTokenType.String ? a.Value<string>()!.Trim().ToLowerInvariant() : "").ToList();
            if (names is null || names.Count > Subjects.Count || names.Any(n => !Subjects.ContainsKey(n)) || names.Distinct(StringComparer.Ordinal).Count() != names.Count)
            {
                return ServiceReply.Refuse("invalid_subject_area", "Name each of math and science at most once");
            }

            store.SaveRecord(call.UserId, FocusAreasRecord, 0, new JArray(names).ToString(Newtonsoft.Json.Formatting.None), clock.GetUtcNow());
            return ServiceReply.Ok(new JObject { ["SubjectAreas"] = new JArray(names) });
        });

        router.Map("/zentrel/teacher/get_groups", true, call =>
        {
            if (Refusal(store, call) is { } refusal)
            {
                return refusal;
            }

            // A teacher has one class, a group under the teacher's own id; its roster is the name a
            // teacher picks it by, as the group list shows it (the students come with the class's looks).
            return ServiceReply.Ok(new JObject { ["Groups"] = new JArray(new JObject { ["Id"] = call.UserId, ["Roster"] = ClassNameOf(store, call.UserId) }) });
        });

        router.Map("/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", true, call =>
        {
            if (Refusal(store, call) is { } refusal)
            {
                return refusal;
            }

            // The whole class (no group) or the teacher's one group; any other group is no group of the teacher's.
            var group = call.BodyObject().GetValue("GroupId", StringComparison.OrdinalIgnoreCase)?.ToObject<long?>();
            if (group is { } named && named != call.UserId)
            {
                return ServiceReply.Refuse("group_not_found", "There is no such group in this class");
            }

            var inventories = store.StudentsOf(call.UserId)
                .Select(id => store.GetRecord(id, RecordEndpoints.Paperdoll))
                .OfType<RevisionedRecord>()
                .Select(r => new InventoryModel(ServiceJson.Parse(r.Data).Value<string>()) { Revision = (int)r.Revision })
                .ToArray();
            return ServiceReply.Ok(new JObject { ["Inventories"] = ServiceJson.ToToken(inventories) });
        });
    }

    /// <summary>The name of a teacher's class as the children see it on the class's board: "Ms Bee's Class".</summary>
    public static string ClassNameOf(IServiceStore store, long teacherId)
    {
        var account = store.GetAccount(teacherId);
        var name = store.GetPlayer(teacherId)?.Name is { Length: > 0 } player ? player : account?.FirstName ?? account?.Username ?? "My";
        return name + "'s Class";
    }

    /// <summary>The player's teachers with their assignments: the teacher-list reply and the start data "assignments".</summary>
    public static AssignmentsResponse TeacherListOf(IServiceStore store, long userId)
    {
        var teachers = store.TeachersOf(userId).Select(store.GetAccount).OfType<AccountRow>().Select(t => TeacherObject(store, t)).ToArray();
        return new AssignmentsResponse
        {
            ListTeachers = new TeacherList { Entries = teachers, PageNumber = 1, PageSize = teachers.Length, TotalEntries = teachers.Length, TotalPages = teachers.Length == 0 ? 0 : 1 },
            ListFocusAreas = FocusAreasOf(store, store.TeachersOf(userId)),
            ListFluencyFocuses = new FluencyInstructorList { Entries = [], PageNumber = 1 },
        };
    }

    /// <summary>The focus areas the named teachers set, in their order.</summary>
    public static FocusAreaList FocusAreasOf(IServiceStore store, IEnumerable<long> teacherIds)
    {
        var areas = teacherIds.SelectMany(teacher =>
        {
            var id = teacher.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var names = store.GetRecord(teacher, FocusAreasRecord) is { } record ? ServiceJson.Read<string[]>(record.Data) ?? [] : [];
            return names.Where(Subjects.ContainsKey).Select(name => new FocusArea
            {
                Id = id + "-" + name,
                TeacherUserId = id,
                LearningObjective = new FocusAreaLearningObjective { Id = Subjects[name].Id, Name = Subjects[name].Name, Subject = new Subject { Id = Subjects[name].Id, SubjectArea = name } },
            });
        }).ToArray();
        return new FocusAreaList { Entries = areas, PageNumber = 1, PageSize = areas.Length, TotalEntries = areas.Length, TotalPages = areas.Length == 0 ? 0 : 1 };
    }

    /// <summary>A teacher as the assignment area shows it, with the assignments the teacher created.</summary>
    public static Teacher TeacherObject(IServiceStore store, AccountRow teacher) => new()
    {
        Id = teacher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Code = teacher.BuddyCode,
        GivenName = teacher.FirstName ?? teacher.Username,
        FamilyName = teacher.LastInitial,
        User = new TeacherUser
        {
            Id = teacher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DisplayName = store.GetPlayer(teacher.Id)?.Name ?? teacher.Username,
            JoinableCount = AssignmentEndpoints.AssignmentsOf(store, teacher.Id).Length,
            CreatedAssignments = AssignmentEndpoints.AssignmentsOf(store, teacher.Id),
        },
    };

    /// <summary>
    /// The player's school. The service keeps no schools of their own: each teacher's class is one
    /// school, numbered with the teacher's id, so a teacher's school is their own id and a student's
    /// that of their first teacher; a student in no class has none.
    /// </summary>
    public static long? SchoolIdOf(IServiceStore store, AccountRow account) =>
        account.Role == TeacherRole ? account.Id : store.TeachersOf(account.Id) is [var first, ..] ? first : null;

    /// <summary>The caller must be a teacher and the named teacher id (when given) must be the caller.</summary>
    private static ServiceReply? Refusal(IServiceStore store, ServiceCall call)
    {
        var named = call.BodyObject().GetValue("TeacherId", StringComparison.OrdinalIgnoreCase)?.ToObject<long?>();
        if (store.GetAccount(call.UserId)?.Role != TeacherRole || (named is { } id && id != call.UserId))
        {
            return ServiceReply.Refuse("not_allowed", "Only that teacher may see this class");
        }

        return null;
    }
}
