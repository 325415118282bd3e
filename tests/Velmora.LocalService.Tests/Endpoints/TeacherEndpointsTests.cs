using System.Globalization;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class TeacherEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_student_joins_by_code_and_only_that_teacher_sees_the_class()
    {
        var teacherRow = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = _service.NewClient();
        Assert.True((await teacher.LoginAsync("ms.bee", "hive keeper")).Success);
        var student = _service.NewClient();
        var studentId = (await student.RegisterAsync("mila")).Data!.Value<long>("UserId");

        var unknown = await student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = "NOPE" });
        var joined = await student.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode.ToLowerInvariant() });
        var list = await student.PostAsync("/zentrel/assignment/get_teacher_list", new { ApiRequirement = "0.0.1", IncludeSelf = false });
        var asStudent = await student.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id });
        var otherTeacher = await teacher.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id + 99 });
        var groups = await teacher.PostAsync("/zentrel/teacher/get_groups", new { ApiRequirement = "0.0.1", TeacherId = teacherRow.Id });

        Assert.Equal("teacher_code_not_found", unknown.Error);
        Assert.Equal(teacherRow.Id.ToString(CultureInfo.InvariantCulture), joined.Data!["joinTeacher"]!.Value<string>("Id"));
        Assert.Equal(teacherRow.BuddyCode, joined.Data!["joinTeacher"]!.Value<string>("Code"));
        Assert.Single(list.Data!["ListTeachers"]!["Entries"]!);
        Assert.False(asStudent.Success);
        Assert.False(otherTeacher.Success);
        Assert.Equal([studentId], groups.Data!["Groups"]![0]!["Roster"]!.Values<long>());
    }

    [Fact]
    public async Task Progression_mode_and_activity_updates_accept_only_the_players_own_teacher_and_activity()
    {
        var student = _service.NewClient();
        await student.RegisterAsync("mila");
        var other = _service.NewClient();
        await other.RegisterAsync("nika");
        var activity = (await other.PostAsync("/zentrel/velmora/create_and_activate_activity", new { Type = "x", Context = "none" })).Data!.Value<long>("PlayerActivityId");

        var strangerTeacher = await student.PostAsync("/zentrel/assignment/set_progression_mode", new { TeacherUserId = 12345, SubjectArea = "math" });
        var free = await student.PostAsync("/zentrel/assignment/set_progression_mode", new { SubjectArea = "math" });
        var foreignActivity = await student.PostAsync("/zentrel/assignment/update_player_activity", new { PlayerActivityId = activity, ProgressPercent = 50 });

        Assert.Equal("not_your_teacher", strangerTeacher.Error);
        Assert.Equal(4093u, free.Data!["CurrentLearningProgressionData"]!.Value<uint>("LearningObjectiveId"));
        Assert.False(foreignActivity.Success);
    }
}
