using Qel.App;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child in two teachers' classes opens the friends window with the F key: the first class's
/// children are listed under the class header, and choosing the other teacher in the class chooser
/// (real clicks) lists that class instead and remembers it for the session.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ClassmatesWindowTests : WorldWalkTest
{
    private const string Pass = "classes7";

    public ClassmatesWindowTests()
        : base("classmates")
    {
    }

    [Fact]
    public void The_class_chooser_switches_the_classmates_shown()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        StartService("classes.db");
        var me = Service.Accounts.CreateStudent("mila" + tag, Pass, "Mila", "M")!;
        var bee = Service.Accounts.CreateAccount("bee" + tag, Pass, "teacher", "Bee")!;
        var oak = Service.Accounts.CreateAccount("oak" + tag, Pass, "teacher", "Oak")!;
        var nika = Service.Accounts.CreateStudent("nika" + tag, Pass, "Nika", "N")!;
        var tova = Service.Accounts.CreateStudent("tova" + tag, Pass, "Tova", "T")!;
        var now = DateTimeOffset.UtcNow;
        Service.Store.JoinTeacher(me.Id, bee.Id, now);
        Service.Store.JoinTeacher(nika.Id, bee.Id, now);
        Service.Store.JoinTeacher(me.Id, oak.Id, now);
        Service.Store.JoinTeacher(tova.Id, oak.Id, now);
        OpenSignedIn(me.Username, Pass, "classmates");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(20);
        var (nikaName, tovaName) = (PeerText.Clean(Service.Store.GetPlayer(nika.Id)!.Name, PeerText.NameLimit), PeerText.Clean(Service.Store.GetPlayer(tova.Id)!.Name, PeerText.NameLimit));

        Tap(0x66);
        BuddyListDisplay? list = null;
        Until(() => (list = Host!.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault()) is { TeacherDropdown.Object.IsActiveInTree: true } && list.ClassmateNames.Contains(nikaName), "the first class in the friends window");
        Assert.Equal([nikaName], list!.ClassmateNames);
        Assert.Equal(bee.Id, list.TeacherUserId);
        Assert.Equal(2, list.TeacherDropdown!.Options.Count);
        Paced(20);
        Shot("1-first-class");

        RealClick("TeacherChoice");
        Paced(20);
        Shot("2-class-chooser-open");
        RealClick(Host!.Scenes.FindAll<UiButton>().First(b => b.Object.Name.StartsWith("Item 1:", StringComparison.Ordinal)).Object);
        Until(() => list.ClassmateNames.Contains(tovaName), "the other class");
        Assert.Equal([tovaName], list.ClassmateNames);
        Assert.Equal(oak.Id, PlatformConnection.Api!.Store.SessionTeacherUserId);
        Paced(20);
        Shot("3-other-class");

        // A classmate's profile opens from the class list, with the friendship's one action and the
        // classmate dressed as they last played (here in this child's clothes).
        var worn = Service.Store.GetRecord(me.Id, "inventory")!;
        Service.Store.SaveRecord(tova.Id, "inventory", worn.Revision, worn.Data, DateTimeOffset.UtcNow);
        RealClick("Open");
        Until(() => Host.Scenes.FindAll<PlayerProfileDisplay>().SingleOrDefault() is { Invite: not null }, "the classmate's profile");
        Paced(30);
        Shot("4-classmate-profile");
    }
}
