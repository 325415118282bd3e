/*
 * Drives the teacher, class and assignment endpoints over HTTP against a service that is started
 * for each test, since xUnit builds a new instance per test and awaits InitializeAsync before it
 * and DisposeAsync after it. Every player acts through a client of their own, so the sessions of a
 * teacher and a student never mix. Teacher accounts and a student's stored looks are written
 * straight through the host, and the tests then check what each caller is shown or refused.
 */
using System.Globalization;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class TeacherEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync sets this before a test body runs, which is why null! is enough and no test
    /// checks it.
    /// </summary>
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_student_joins_by_code_and_only_that_teacher_sees_the_class()
    {
        // The account is made on the host with the teacher role; the returned row supplies the id
        // and the join code that the requests and asserts below use.
        var teacherRow = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = _service.NewClient();
        Assert.True((await teacher.LoginAsync("ms.bee", "hive keeper")).Success);
        var student = _service.NewClient();
        var studentId = (await student.RegisterAsync("mila")).Data!.Value<long>("UserId");

        // Sent before the real join, so the single entry asserted in the teacher list also shows
        // that a failed join adds nothing.
        var unknown = await student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = "NOPE" });
        // The code goes out in lower case while the assert below expects the row's own spelling
        // back: the lookup ignores case and the reply carries the stored form.
        var joined = await student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode.ToLowerInvariant() });
        var list = await student.PostAsync("/zentrel/assignment/get_teacher_list", new { ApiRequirement = "0.0.1", IncludeSelf = false });
        // First the right teacher id from the wrong caller, then the right caller with another id.
        // Both must fail, so the role alone does not open a class, nor does knowing its id.
        var asStudent = await student.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id });
        var otherTeacher = await teacher.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id + 99 });
        var groups = await teacher.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id });

        Assert.Equal("teacher_code_not_found", unknown.Error);
        Assert.Equal(teacherRow.Id.ToString(CultureInfo.InvariantCulture), joined.Data!["joinTeacher"]!.Value<string>("Id"));
        Assert.Equal(teacherRow.BuddyCode, joined.Data!["joinTeacher"]!.Value<string>("Code"));
        Assert.Single(list.Data!["ListTeachers"]!["Entries"]!);
        Assert.False(asStudent.Success);
        Assert.False(otherTeacher.Success);
        // The group's roster is the class's name the teacher picks it by, text as the game's record reads it.
        var read = groups.Data!.ToObject<Qel.Zentrel.Models.TeacherData.TeacherGroupDataResponse>()!;
        // One group is expected, its id equal to the teacher's account id and its name built from
        // the display name: "Ms Bee" gives "Ms Bee's Class".
        Assert.Equal([(teacherRow.Id, "Ms Bee's Class")], read.Groups!.Select(g => (g.Id, g.Roster)));
    }

    [Fact]
    public async Task The_class_picture_gets_the_looks_of_the_whole_class_or_of_the_teachers_own_group_only()
    {
        var teacherRow = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = _service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        var student = _service.NewClient();
        var studentId = (await student.RegisterAsync("mila")).Data!.Value<long>("UserId");
        await student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        // The encoded inventory is a string, and it is serialized once more so that the record
        // holds valid JSON, a quoted text.
        _service.Host.Store.SaveRecord(studentId, "paperdoll", 1, Newtonsoft.Json.JsonConvert.SerializeObject(new Qel.Zentrel.Models.Inventory.InventoryContainer().Encode()), DateTimeOffset.UtcNow);
        var group = (await teacher.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id })).Data!["Groups"]![0]!.Value<long>("Id");

        // Without a GroupId the request covers the whole class; with the teacher's own group it
        // gives the same single student, and an id five higher is refused by name.
        var whole = await teacher.PostAsync("/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id });
        var own = await teacher.PostAsync("/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id, GroupId = group });
        var other = await teacher.PostAsync("/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id, GroupId = group + 5 });

        Assert.Single(whole.Data!["Inventories"]!);
        Assert.Single(own.Data!["Inventories"]!);
        Assert.Equal("group_not_found", other.Error);
    }

    [Fact]
    public async Task Progression_mode_and_activity_updates_accept_only_the_players_own_teacher_and_activity()
    {
        var student = _service.NewClient();
        await student.RegisterAsync("mila");
        var other = _service.NewClient();
        await other.RegisterAsync("nika");
        // Another player creates this activity, so the id exists and the later refusal is about
        // whose it is, not about an unknown id.
        var activity = (await other.PostAsync("/zentrel/velmora/create_and_activate_activity", new { Type = "x", Context = "none" })).Data!.Value<long>("PlayerActivityId");

        // The student has joined nobody, so any teacher id is a stranger's. Leaving TeacherUserId
        // out is accepted and sets the mode for the subject alone.
        var strangerTeacher = await student.PostAsync("/zentrel/assignment/set_progression_mode", new { TeacherUserId = 12345, SubjectArea = "math" });
        var free = await student.PostAsync("/zentrel/assignment/set_progression_mode", new { SubjectArea = "math" });
        var foreignActivity = await student.PostAsync("/zentrel/assignment/update_player_activity", new { PlayerActivityId = activity, ProgressPercent = 50 });

        Assert.Equal("not_your_teacher", strangerTeacher.Error);
        Assert.Equal(4093u, free.Data!["CurrentLearningProgressionData"]!.Value<uint>("LearningObjectiveId"));
        Assert.False(foreignActivity.Success);
    }
}
