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
        Assert.Equal(teacherRow.Id.ToString(), joined.Data!["joinTeacher"]!.Value<string>("Id"));
        Assert.Equal(teacherRow.BuddyCode, joined.Data!["joinTeacher"]!.Value<string>("Code"));
        Assert.Single(list.Data!["ListTeachers"]!["Entries"]!);
        Assert.False(asStudent.Success);
        Assert.False(otherTeacher.Success);
        Assert.Equal([studentId], groups.Data!["Groups"]![0]!["Roster"]!.Values<long>());
    }
}
