/*
 * Checks the friends window's class list and the leaderboard against people and points written
 * straight into the service's store. Each test starts the service on its own database, makes the
 * accounts, joins the classes, signs in, and presses F once the town is ready. Waits capture the
 * window they find, and later steps go on reading that same object. In the leaderboard test, the
 * local functions Marked and Row turn buttons and rows into plain values to compare.
 */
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
        // Six hex digits end each username, as in mila3fa81c, so accounts from another run on the
        // same database do not clash.
        var tag = Guid.NewGuid().ToString("N")[..6];
        StartService("classes.db");
        var me = Service.Accounts.CreateStudent("mila" + tag, Pass, "Mila", "M")!;
        var bee = Service.Accounts.CreateAccount("bee" + tag, Pass, "teacher", "Bee")!;
        var oak = Service.Accounts.CreateAccount("oak" + tag, Pass, "teacher", "Oak")!;
        var nika = Service.Accounts.CreateStudent("nika" + tag, Pass, "Nika", "N")!;
        var tova = Service.Accounts.CreateStudent("tova" + tag, Pass, "Tova", "T")!;
        var now = DateTimeOffset.UtcNow;
        // Mila is in both classes, Nika and Tova in one each, so each list has exactly one
        // expected name. Bee, joined first, is the class expected on opening.
        Service.Store.JoinTeacher(me.Id, bee.Id, now);
        Service.Store.JoinTeacher(nika.Id, bee.Id, now);
        Service.Store.JoinTeacher(me.Id, oak.Id, now);
        Service.Store.JoinTeacher(tova.Id, oak.Id, now);
        OpenSignedIn(me.Username, Pass, "classmates");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(20);
        // The window lists names in cleaned form, so the expected ones go through the same
        // PeerText.Clean. They start from the stored player's name, not the one given to
        // CreateStudent.
        var (nikaName, tovaName) = (PeerText.Clean(Service.Store.GetPlayer(nika.Id)!.Name, PeerText.NameLimit), PeerText.Clean(Service.Store.GetPlayer(tova.Id)!.Name, PeerText.NameLimit));

        Tap(0x66);
        BuddyListDisplay? list = null;
        // Each try stores what it finds in list, null while the window is missing. The pattern is
        // tested first, so the names are read only from a window that exists.
        Until(() => (list = Host!.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault()) is { TeacherDropdown.Object.IsActiveInTree: true } && list.ClassmateNames.Contains(nikaName), "the first class in the friends window");
        Assert.Equal([nikaName], list!.ClassmateNames);
        Assert.Equal(bee.Id, list.TeacherUserId);
        Assert.Equal(2, list.TeacherDropdown!.Options.Count);
        Paced(20);
        Shot("1-first-class");

        RealClick("TeacherChoice");
        Paced(20);
        Shot("2-class-chooser-open");
        // Items count from 0, so "Item 1:" is the second option, Oak. The colon keeps out a longer
        // number such as "Item 10:".
        RealClick(Host!.Scenes.FindAll<UiButton>().First(b => b.Object.Name.StartsWith("Item 1:", StringComparison.Ordinal)).Object);
        Until(() => list.ClassmateNames.Contains(tovaName), "the other class");
        Assert.Equal([tovaName], list.ClassmateNames);
        Assert.Equal(oak.Id, PlatformConnection.Api!.Store.SessionTeacherUserId);
        Paced(20);
        Shot("3-other-class");

        // A classmate's profile opens from the class list, with the friendship's one action and the
        // classmate dressed as they last played (here in this child's clothes).
        // Tova is half-way through level 3: her profile's bar is half full.
        var worn = Service.Store.GetRecord(me.Id, "inventory")!;
        Service.Store.SaveRecord(tova.Id, "inventory", worn.Revision, worn.Data, DateTimeOffset.UtcNow);
        // If level 3 needs 300 points, Xp becomes 150 and the fill 0.5. This is saved before the
        // profile is opened below, so the bar can show it.
        var need = Qel.Adventure.PlayerLevelController.Of(Host)!.Settings!.GetCurrentXPByLevel(3);
        Service.Store.SavePlayer(Service.Store.GetPlayer(tova.Id)! with { Level = 3, Xp = need / 2 });
        RealClick("Open");
        Until(() => Host.Scenes.FindAll<PlayerProfilePopup>().SingleOrDefault() is { Invite: not null }, "the classmate's profile");
        Paced(30);
        Shot("4-classmate-profile");
        var profile = Host.Scenes.FindAll<PlayerProfilePopup>().Single();
        Assert.InRange(profile.LevelFill, 0.45f, 0.55f);
        var bar = profile.Object.FindAllInChildren<UiRect>().Single(r => r.Object.Name == "LevelBar").ScreenRect;
        var fill = profile.Object.FindAllInChildren<UiRect>().Single(r => r.Object.Name == "Fill").ScreenRect;
        // The drawn widths are measured as well, since LevelFill alone would not reveal a bar
        // drawn at the wrong size. On a 200 pixel bar, a fill of 80 to 110 passes.
        Assert.InRange(fill.W / bar.W, 0.4f, 0.55f);
    }

    [Fact]
    public void The_leaderboard_marks_the_list_shown_and_ranks_classmates_who_have_no_points_yet()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        StartService("board.db");
        var me = Service.Accounts.CreateStudent("ria" + tag, Pass, "Ria", "R")!;
        var bee = Service.Accounts.CreateAccount("bee" + tag, Pass, "teacher", "Bee")!;
        var nika = Service.Accounts.CreateStudent("nika" + tag, Pass, "Nika", "N")!;
        var now = DateTimeOffset.UtcNow;
        Service.Store.JoinTeacher(me.Id, bee.Id, now);
        Service.Store.JoinTeacher(nika.Id, bee.Id, now);
        // Only Nika gets points; the signed-in child is left at none to show that such a child is
        // still ranked.
        Service.Store.AddKnowledgePoints(nika.Id, 40, now);
        OpenSignedIn(me.Username, Pass, "board");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(20);
        var (myName, nikaName) = (PeerText.Clean(Service.Store.GetPlayer(me.Id)!.Name, PeerText.NameLimit), PeerText.Clean(Service.Store.GetPlayer(nika.Id)!.Name, PeerText.NameLimit));

        Tap(0x66);
        Until(() => Host!.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { TeacherUserId: not null }, "the friends window with the class");
        Paced(20);
        RealClick("Leaderboard");
        LeaderboardDisplay? board = null;
        Until(() => (board = Host!.Scenes.FindAll<LeaderboardDisplay>().SingleOrDefault()) is { } b && b.RowNames.Contains(myName), "the friends' board with the child on it");
        Paced(20);
        Shot("5-leaderboard-friends");
        // One interval, one tab and one group are marked. Comparing the whole list also proves
        // that the other names Marked asks about are not.
        Assert.Equal(["Interval0", "PlayersTab", "Group0"], Marked(board!));
        Assert.Equal("0 KP", Row(myName));

        RealClick("Group1");
        Until(() => board!.RowNames.Contains(nikaName), "the classmates' board");
        Paced(20);
        Shot("6-leaderboard-classmates");
        Assert.Equal(["Interval0", "PlayersTab", "Group1"], Marked(board!));
        // Rows reading "..." are dropped before the order is compared; Nika's 40 points must stand
        // above 0.
        Assert.Equal([nikaName, myName], board!.RowNames.Where(n => n != "...").ToArray());
        Assert.Equal(("40 KP", "0 KP"), (Row(nikaName), Row(myName)));

        RealClick("Interval1");
        Until(() => board.Interval == Qel.Zentrel.Models.Leaderboard.LeaderboardInterval.this_week && board.RowNames.Contains(nikaName), "this week's board");
        Paced(20);
        Shot("7-leaderboard-this-week");
        Assert.Equal(["Interval1", "PlayersTab", "Group1"], Marked(board));

        // Results come in this array's order, whatever the board's layout, so expected lists must
        // follow it too.
        string[] Marked(LeaderboardDisplay b) => [.. new[] { "Interval0", "Interval1", "Interval2", "Interval3", "Interval4", "PlayersTab", "ClassTab", "Group0", "Group1", "Group2" }.Where(b.IsMarked)];
        // Finds the first active row with a label reading exactly this name, then the label whose
        // parent is "Score". First throws when the name is not on the board, so wait for the name
        // before calling.
        string Row(string name)
        {
            var row = board!.Object.FindAllInChildren<UiRect>().Select(r => r.Object).First(o => o.Name.StartsWith("Row", StringComparison.Ordinal) && o.IsActive && o.FindAllInChildren<UiLabel>().Any(l => l.Text == name));
            return row.FindAllInChildren<UiLabel>().First(l => l.Object.Parent!.Name == "Score").Text;
        }
    }
}
