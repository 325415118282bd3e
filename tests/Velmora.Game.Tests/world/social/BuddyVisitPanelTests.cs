/*
 * Opens a friend's profile popup with a made-up invite and reads what the visit panel offers.
 * Invite sets the friendship, the age of the last position and the open house. Open shows the
 * popup, waits for it and returns its panel, and Shown looks for a usable button by name. The
 * tests compare buttons, texts and the position poll, which should run only while a visit is
 * possible and the profile is open.
 */
using Qel.Adventure;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Ui.Popups;

namespace Velmora.Game.Tests.World.Social;

/// <summary>A friend's profile opened in a headless host: which visit buttons and words the friendship shows.</summary>
public sealed class BuddyVisitPanelTests : PopupTestBase
{
    private const long Friend = 4242;

    /// <summary>
    /// Registered before any test opens a profile, since Open relies on the popup having its Visits
    /// panel.
    /// </summary>
    public BuddyVisitPanelTests() => PlayerProfilePopup.RegisterFiller(Host);

    /// <summary>
    /// The friend's location is always the academy, and secondsAgo sets how old it is: 5 stands for
    /// a friend who is online, 600 for one who is offline.
    /// </summary>
    private static BuddyInviteInfo Invite(bool accepted, double secondsAgo, bool openedHouse) => new()
    {
        ReceivedInviteStatus = accepted ? ReceivedInviteStatus.ACCEPTED : ReceivedInviteStatus.PENDING,
        UserInviteStatus = accepted ? UserInviteStatus.ACCEPTED : UserInviteStatus.SENT,
        AvatarUserId = Friend,
        AvatarName = "Bodhi",
        OpenedHouse = openedHouse,
        Location = new PlayerLocation { Scene = (int)VelmoraScene.Academy, Pos = new Vec3(1, 0, 2), UpdatedAt = DateTime.UtcNow.AddSeconds(-secondsAgo) },
    };

    private BuddyVisitPanel Open(BuddyInviteInfo invite)
    {
        Assert.NotNull(PopupManager.ShowPlayerProfilePopup(new PlayerArgument(Friend, "Bodhi"), false, null, invite, null, invite.Location));
        Wait(0.5);
        return Host.Scenes.FindAll<PlayerProfilePopup>().Single().Visits!;
    }

    /// <summary>
    /// A button counts as shown only if it is enabled in the tree, so one that exists but is
    /// switched off gives false.
    /// </summary>
    private bool Shown(string name) => Host.Scenes.FindAll<UiButton>().Any(b => b.Object.Name == name && b.IsEnabledInTree);

    /// <summary>
    /// Each row gives the reason, then accepted, age and open house, then the expected visit
    /// button, offline text, house button and closed-house text. The last row shows that an open
    /// house can be visited even when the friend is offline.
    /// </summary>
    public static TheoryData<string, bool, double, bool, bool, string, bool, string> Cases => new()
    {
        { "a request not answered yet", false, 5, true, false, "", false, "" },
        { "a friend online elsewhere", true, 5, false, true, "", false, "Currently not open" },
        { "a friend online with the house open", true, 5, true, true, "", true, "" },
        { "a friend last seen long ago", true, 600, true, false, "Currently offline", true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_friendship_decides_the_visit_buttons(string why, bool accepted, double secondsAgo, bool openedHouse, bool visit, string offline, bool house, string closed)
    {
        var panel = Open(Invite(accepted, secondsAgo, openedHouse));
        // All four results are compared as one tuple, so a failure reports the row's reason rather
        // than the value that differed.
        Assert.True((visit, offline, house, closed) == (Shown("VisitFriend"), panel.OfflineText, Shown("VisitHouse"), panel.ClosedHouseText), why);
        // The friend's spot is asked for only while a visit is possible.
        Assert.Equal(visit, panel.IsPolling);
    }

    [Fact]
    public void A_friend_walking_in_this_scene_is_already_here()
    {
        // The remote player must be in the scene before the profile opens. The same invite without
        // it would offer the visit, as the second row of the cases shows.
        new SceneObject("Friend").Add<RemotePlayer>().UserId = Friend;
        var panel = Open(Invite(true, 5, false));
        Assert.False(Shown("VisitFriend"));
        Assert.Equal("You are already together!", panel.OfflineText);
        Assert.False(panel.IsPolling);
    }

    [Fact]
    public void Closing_the_profile_ends_the_position_poll()
    {
        var panel = Open(Invite(true, 5, false));
        Assert.True(panel.IsPolling);
        PopupManager.DismissAll();
        Wait(1);
        // Either outcome is accepted: the panel is gone, or it is still there and has stopped
        // polling. IsAlive comes first so that IsPolling is not read from a destroyed panel.
        Assert.False(panel.IsAlive() && panel.IsPolling);
    }
}
