using Qel.Classroom;
using Qel.App;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A teacher's classroom as the class sees it: the teacher sets a theme and a motto with the
/// service's teacher command, and a student of the class, walking into the academy with real keys,
/// finds the class's board beside the maths classroom in that theme, with the teacher's name
/// and the motto; and the teacher, in the academy, takes the class picture with real clicks, which
/// lands in the picture album as a 1366 by 768 JPEG; and a teacher chooses the theme and motto in
/// the classroom panel with real clicks (a theme above the class's level stays locked), saves, and
/// a student of the class finds the board in that look.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ClassroomWindowTests : WorldWalkTest
{
    public ClassroomWindowTests()
        : base("classroom")
    {
    }

    // Signed in by a link, from the town's square up to the academy's door and in, with real keys.
    private ClassroomController IntoTheAcademy(string profile, string user, string pass)
    {
        var host = StartGame(profile, seed: 3);
        SignInToTown(user, pass);
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        Paced(20);
        WalkTo(x: 6.5f, what: "the square's east side");
        WalkTo(z: 17f, what: "the lane south of the garden's booth");
        WalkTo(x: 0f, what: "the path north");
        WalkTo(z: 28f, what: "the path below the academy");
        Hold(Up, () => Qel.Velmora.UI.PopupManager.IsShowing, "the academy door's question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.Academy), "the academy");
        return host.Scenes.FindAll<ClassroomController>().Single();
    }

    // From the academy's door across the courtyard to stand before the class's board.
    private void WalkToTheClassBoard()
    {
        WalkTo(x: -4.4f, what: "the courtyard's west path");
        WalkTo(z: 4f, what: "the courtyard below the class's board");
        WalkTo(x: -13.5f, what: "in front of the class's board");
        WalkTo(z: 7.5f, what: "close to the class's board");
        Paced(40);
    }

    [Fact]
    public async Task A_student_sees_the_theme_and_motto_the_teacher_set_in_the_academy()
    {
        StartService("world.db", testMode: true);
        var teacher = Service.Accounts.CreateAccount("ms.bee", "hive keeper9", "teacher", "Ms Bee");
        var student = Service.Accounts.CreateStudent("classkid", "class7pass", "Kit", "K");
        Service.Store.JoinTeacher(student!.Id, teacher!.Id, DateTimeOffset.UtcNow);
        // The Space theme opens at class level 3 (350 points).
        Service.Store.AddKnowledgePoints(student.Id, 400, DateTimeOffset.UtcNow);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await Velmora.LocalService.TeacherCommand.RunAsync(
            ["set-classroom", "--service", Service.BaseAddress, "--username", "ms.bee", "--password", "hive keeper9", "--theme", "3", "--motto", "5"], output, errors);
        Assert.True(code == 0, errors.ToString());

        var classroom = IntoTheAcademy("classroom", "classkid", "class7pass");
        Until(() => classroom.Loaded, "the class's board");
        Assert.Equal(("Space", "Ms Bee's Class", "Why was 6 afraid of 7? Because 7 8 9!"), (classroom.Theme?.Name, classroom.ClassName, classroom.Motto));

        WalkToTheClassBoard();
        Shot("1-class-board");
    }

    [Fact]
    public async Task A_teacher_takes_the_class_picture_in_the_academy_and_it_lands_in_the_picture_album()
    {
        StartService("world.db", testMode: true);
        var teacher = Service.Accounts.CreateAccount("ms.owl", "night owl77", "teacher", "Ms Owl");
        foreach (var name in new[] { "pupil1", "pupil2", "pupil3" })
        {
            var pupil = Service.Accounts.CreateStudent(name, "pupil7pass", name, "P")!;
            Service.Store.JoinTeacher(pupil.Id, teacher!.Id, DateTimeOffset.UtcNow);
            var look = new Qel.Zentrel.Models.Inventory.InventoryContainer().Encode();
            Service.Store.SaveRecord(pupil.Id, "paperdoll", 1, Newtonsoft.Json.JsonConvert.SerializeObject(look), DateTimeOffset.UtcNow);
            // The Ocean theme opens at class level 2 (100 points).
            Service.Store.AddKnowledgePoints(pupil.Id, 40, DateTimeOffset.UtcNow);
        }

        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(0, await Velmora.LocalService.TeacherCommand.RunAsync(
            ["set-classroom", "--service", Service.BaseAddress, "--username", "ms.owl", "--password", "night owl77", "--theme", "2"], output, errors));

        var classroom = IntoTheAcademy("class-picture", "ms.owl", "night%20owl77");
        var host = Host!;
        Until(() => classroom is { Loaded: true, Picture: not null }, "the teacher's classroom");
        Assert.Equal(("Ocean", "Ms Owl's Class"), (classroom.Theme?.Name, classroom.ClassName));
        Paced(20);

        var picture = classroom.Picture!;
        Click("ClassPictureButton");
        Until(() => picture.CanTake, "the class ready for the picture");
        Assert.Equal(3, picture.Standing);
        // The whole class, then the teacher's class by its name; choosing it stands its students.
        Assert.Equal(["NONE", "Ms Owl's Class"], picture.GroupOptions);
        Click("Group1");
        Until(() => picture.CanTake && picture.ShownGroup == 1, "the class's group");
        Assert.Equal(3, picture.Standing);
        Paced(10);
        Shot("2-class-picture-panel");
        Click("TakePicture");
        Until(() => picture.Saved.Count == 1, "the picture saved");
        Paced(10);
        Shot("3-picture-saved");

        var file = picture.Saved[0];
        Assert.StartsWith(Path.Combine(host.Options.PicturesRoot!, Qel.ImageLocal.Album), file, StringComparison.Ordinal);
        Assert.StartsWith("ms_owl_classroom_", Path.GetFileName(file), StringComparison.Ordinal);
        var image = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((1366, 768), (image.Width, image.Height));
        File.Copy(file, Path.Combine(Shots, "4-the-class-picture.jpeg"), overwrite: true);
    }

    [Fact]
    public void A_teacher_chooses_theme_and_motto_in_the_panel_and_the_student_sees_them()
    {
        StartService("world.db", testMode: true);
        var teacher = Service.Accounts.CreateAccount("ms.fox", "red fox77", "teacher", "Ms Fox");
        var student = Service.Accounts.CreateStudent("foxkid", "fox7pass", "Ren", "R");
        Service.Store.JoinTeacher(student!.Id, teacher!.Id, DateTimeOffset.UtcNow);
        // Class level 2 (100 of the 250 points to level 3): Garden and Ocean open, Space and up locked.
        Service.Store.AddKnowledgePoints(student.Id, 150, DateTimeOffset.UtcNow);

        var classroom = IntoTheAcademy("classroom-panel", "ms.fox", "red%20fox77");
        Until(() => classroom is { Loaded: true, Panel: not null }, "the teacher's classroom");
        var panel = classroom.Panel!;
        Paced(20);
        Click("ClassroomLookButton");
        Until(() => panel.Customizer is { ClassLevel: 2 }, "the class's level");
        Paced(10);
        Assert.False(panel.SaveShown);
        Shot("5-classroom-panel");

        Click("Theme3");
        Assert.Contains("Reach Class Level 3", panel.Status, StringComparison.Ordinal);
        Assert.Null(classroom.Theme);
        Paced(10);
        Shot("6-locked-theme");

        Click("Theme2");
        Click("MottoKind2");
        Click("Motto5");
        Paced(10);
        Assert.Equal(("Ocean", "Why was 6 afraid of 7? Because 7 8 9!"), (classroom.Theme?.Name, classroom.Motto));
        Assert.True(panel.SaveShown);
        Assert.Equal("", panel.Status);
        Shot("7-theme-and-motto-chosen");
        Click("SaveClassroom");
        Until(() => !panel.SaveShown, "the saved classroom");
        var stored = Newtonsoft.Json.Linq.JObject.Parse(Service.Store.GetUserState(teacher.Id, "qel.vlm.clrm.custom", 1)!);
        Assert.Equal((2, 5), (stored.Value<int>("ThemeID"), stored.Value<int>("MottoID")));
        Paced(10);
        Shot("8-classroom-saved");
        Click("CloseClassroom");
        CloseGame();

        var seen = IntoTheAcademy("classroom-student", "foxkid", "fox7pass");
        Until(() => seen.Loaded, "the class's board");
        Assert.Equal(("Ocean", "Ms Fox's Class", "Why was 6 afraid of 7? Because 7 8 9!"), (seen.Theme?.Name, seen.ClassName, seen.Motto));
        WalkToTheClassBoard();
        Shot("9-student-sees-the-class-board");
    }
}
