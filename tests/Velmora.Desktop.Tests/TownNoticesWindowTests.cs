using Qel.Duzaviz;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// What the town tells a child, in a real window with real keys and clicks: a child with no duzaviz
/// who presses Ride or opens the map hears why and where to get one; a friend request that arrives
/// while the friends window is open shows in it and lights the menu's badge; a request the other
/// child has not answered yet is not called a friendship. Screens go to artifacts/screenshots/notices.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownNoticesWindowTests : WorldWalkTest
{
    public TownNoticesWindowTests()
        : base("notices")
    {
    }

    private MessagePopup? Message() => Host!.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree);

    private void ReadAndClose(string shot, string expectedBody)
    {
        Until(() => Message() is not null, "the message");
        Paced(30);
        Shot(shot);
        Assert.Equal(expectedBody, Message()!.Body);
        RealClick(Message()!.AffirmativeButton!.Object);
        Until(() => !PopupManager.IsShowing, "the message closed");
        Paced(10);
    }

    private void OpenMenu(DuzavizMenu menu)
    {
        if (!menu.IsOpen) RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(20);
    }

    [Fact]
    public void A_child_without_a_duzaviz_who_presses_ride_or_opens_the_map_is_told_why_and_where_to_get_one()
    {
        var host = SignInToTown("noduzaviz", "ride-please-3", "notices");
        Until(() => DuzavizCollectionDisplay.LocalCollection() is { } c && c.GetTotalDuzavizsCount() == 0, "the empty collection");

        RealClick("RideButton");
        ReadAndClose("1-ride-without-a-duzaviz", DuzavizMenu.NoDuzavizToRideMessage.Body);

        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        OpenMenu(menu);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Map).Center);
        ReadAndClose("2-map-without-a-duzaviz", DuzavizMenu.NoDuzavizsForMapMessage.Body);
    }

    [Fact]
    public void A_request_that_arrives_while_the_friends_window_is_open_shows_there_and_lights_the_badge_and_an_unanswered_one_is_not_called_connected()
    {
        var host = SignInToTown("pupilann", "friends-now-5", "notices");
        var me = Service.Store.GetAccount(Qel.Velmora.Platform.PlatformConnection.GetUserId())!;
        var sender = Service.Accounts.CreateStudent("pupilben", "friends-now-6", "Ben", "B")!;
        var waiting = Service.Accounts.CreateStudent("pupilcal", "friends-now-7", "Cal", "C")!;
        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        var badge = menu.Hud!.Item(DuzavizHUDItemType.Buddies)!.Badge!;
        Assert.False(badge.IsShown);

        // The friends window from the menu, with nobody in it yet.
        OpenMenu(menu);
        Shot("3a-menu");
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Buddies).Center);
        Until(() => host.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is not null, "the friends window");
        var list = host.Scenes.FindAll<BuddyListDisplay>().Single();
        Paced(30);
        Assert.Empty(list.EntryNames);

        // Another child asks to be friends while the window is open: the request shows in it.
        Service.Store.SetInvite(sender.Id, me.Id, "PENDING", DateTimeOffset.UtcNow);
        Until(() => list.EntryNames.Any(), "the arriving request in the open window");
        Paced(20);
        Shot("3b-request-arrived");

        // A code of a child who has not answered: the request is sent and waits, it is no friendship yet.
        foreach (var c in waiting.BuddyCode.ToLowerInvariant()) Tap((ulong)c);
        Tap(Return);
        Until(() => list.Status!.Text != "Pending..." && list.Status.Text.Length > 0, "the code's answer");
        Paced(20);
        Shot("4-request-waiting");
        Assert.StartsWith("Request sent!", list.Status!.Text, StringComparison.Ordinal);
        Assert.Equal("PENDING", Service.Store.GetInvite(me.Id, waiting.Id)?.Status);

        // Closed, the menu's friends button carries the badge for the request still to answer.
        CloseWindow();
        Until(() => !PopupManager.IsShowing, "the window closed");
        // Seen from the town: the closed menu carries a badge of its own for what waits inside.
        Until(() => !menu.IsOpen && badge.IsShown && menu.MenuBadge!.IsShown, "the closed menu's badge");
        Paced(20);
        Shot("5a-menu-badge");
        OpenMenu(menu);
        Until(() => badge.IsShown, "the buddies badge");
        Assert.False(menu.MenuBadge!.IsShown, "The open menu still carries its closed badge.");
        Paced(30);
        Shot("5-buddies-badge");
    }
}
