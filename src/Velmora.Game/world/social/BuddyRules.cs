using System.Globalization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;

namespace Qel.Overworld;

/// <summary>The friends window's fixed words and the rules that choose among them.</summary>
public static class BuddyRules
{
    public const string AlertsHeader = "ALERTS";
    public const string FriendsHeader = "YOUR FRIENDS";
    public const string AddFriendsHeader = "ADD FRIENDS!";
    public const string ClassHeader = "YOUR CLASS";
    public const int PageSize = 64;

    /// <summary>The code panel's answer to a code before anything is sent; null when it may be sent.</summary>
    public static string? LocalRefusal(string? code, string? ownCode)
    {
        if (string.IsNullOrEmpty(code)) return "Please enter a code.";
        return code == ownCode ? "This is your own code!" : null;
    }

    /// <summary>What is sent for a typed code: without the spaces round it, in lower case.</summary>
    public static string Sendable(string code) => code.Trim().ToLowerInvariant();

    /// <summary>The code panel's status for the service's refusal.</summary>
    public static string StatusFor(string? error) => error switch
    {
        "already_sent_by_buddy" or "request_sent" or "already_accepted" or "all_ready_accepted" => "Already friends",
        "missing_code" or "player_not_found" => "No player with this code was found.",
        "your_own_buddy_code" => "This is your own code!",
        _ => "There was an error adding this friend.",
    };

    /// <summary>
    /// The code panel's status once the service took the code: "Connected!" only for a friendship both
    /// sides have confirmed; a request still waiting for the other player says so.
    /// </summary>
    public static string SentStatus(BuddyInviteInfo invite)
    {
        ArgumentNullException.ThrowIfNull(invite);
        if (IsConfirmed(invite)) return "Connected!";
        return string.IsNullOrEmpty(invite.AvatarName) ? "Request sent! Waiting for them to say yes." : "Request sent! Waiting for " + invite.AvatarName + " to say yes.";
    }

    private static bool IsConfirmed(BuddyInviteInfo invite) => invite.ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED || invite.UserInviteStatus == UserInviteStatus.ACCEPTED;

    /// <summary>A friend entry's line under the name.</summary>
    public static string EntryStatus(BuddyInviteInfo invite) => IsConfirmed(invite)
        ? (invite.IsBuddyOnline ? "Friends · online" : "Friends")
        : "Waiting for an answer";

    /// <summary>Whether scrolling to the end asks for another page: none in flight and a section not on its last page.</summary>
    public static bool WantsNextPage(int currentPage, bool requesting, int alertPages, int friendPages) =>
        !requesting && currentPage < Math.Max(alertPages, friendPages);

    /// <summary>The teacher chooser's option for the class shown: the last teacher with that id, the first option when none has it.</summary>
    public static int TeacherIndex(IReadOnlyList<long> teacherUserIds, long current)
    {
        var at = 0;
        for (var i = 0; i < teacherUserIds.Count; i++)
            if (teacherUserIds[i] == current) at = i;
        return at;
    }

    /// <summary>The profile panel's words for a friendship state, the action it offers and whether that action removes.</summary>
    public static (string Status, string Action, bool Removes) ProfileState(BuddyInviteInfo? info, string? name)
    {
        var who = string.IsNullOrEmpty(name) ? "this player" : name;
        return info?.UserInviteStatus switch
        {
            UserInviteStatus.SENT => ("Waiting for " + who + " to confirm your friendship...", "Remove Friend", true),
            UserInviteStatus.ACCEPTED => (info.IsBuddyOnline ? "Friends" : "Currently offline", "Remove Friend", true),
            _ => (info?.ReceivedInviteStatus == ReceivedInviteStatus.PENDING ? who + " wants to be your friend!" : "", "Add Friend", false),
        };
    }
}

/// <summary>The leaderboard window's choices and the way its rows read.</summary>
public static class LeaderboardRules
{
    public static readonly System.Collections.Immutable.ImmutableArray<string> IntervalOptions = ["Today", "This Week", "This Year", "Yesterday's Results", "Last Week's Results"];
    public static readonly System.Collections.Immutable.ImmutableArray<string> PlayerGroupOptions = ["Friends", "Classmates", "Global"];
    public static readonly System.Collections.Immutable.ImmutableArray<string> ClassGroupOptions = ["School", "District", "State"];

    public const string Requesting = "Requesting...";
    public const string NoClass = "You're not part of a class";
    public const string NoEntries = "Nobody in that grouping or timeframe has earned KP yet";
    public const string Failed = "The leaderboard could not be loaded.";

    public static LeaderboardGrouping Grouping(bool playersTab, int index) => (LeaderboardGrouping)(playersTab ? index : index + PlayerGroupOptions.Length);

    public static bool RequiresTeacher(LeaderboardGrouping grouping) =>
        grouping is LeaderboardGrouping.classmates or LeaderboardGrouping.school or LeaderboardGrouping.district or LeaderboardGrouping.state;

    public static string ResetText(LeaderboardInterval interval) => interval switch
    {
        LeaderboardInterval.this_week or LeaderboardInterval.last_week => "Resets Mon 12 AM (ET)",
        LeaderboardInterval.this_year => "Resets Aug 1st (ET)",
        _ => "Resets 12 AM (ET)",
    };

    /// <summary>Points in groups of three digits; a player who has earned none yet reads "0", not an empty score.</summary>
    public static string Points(int kp, CultureInfo? culture = null) => kp.ToString("#,0", culture ?? CultureInfo.CurrentCulture);

    public static bool HasBadge(int rank) => rank is >= 1 and < 4;

    /// <summary>The row index to highlight: the last entry of the asking player, -1 when none is.</summary>
    public static int HighlightIndex(IReadOnlyList<LeaderboardEntry> entries)
    {
        var at = -1;
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].IsRequester) at = i;
        return at;
    }
}

/// <summary>
/// Whether a friend can be visited from their profile, and the words for each answer: the
/// friend must be online, the school rules must allow it, and the friend must be in a place one
/// can warp into.
/// </summary>
public static class BuddyVisitRules
{
    public static readonly Qel.UI.Message FriendNotFound = new("Can't Visit Friend", "Friend not found.");
    public static readonly Qel.UI.Message FriendInDifferentSchool = new("Can't Visit Friend", "You can't go to {0}'s location until after 3:00 PM because they are in a different school.");
    public static readonly Qel.UI.Message FriendAtSchool = new("Can't Visit Friend", "You can't go to {0}'s location until they are out of school.");
    public static readonly Qel.UI.Message FriendAtTheirHouse = new("Can't Visit Friend", "{0} is in their house, use the Visit House button.");
    public static readonly Qel.UI.Message FriendAtTheirHouseButNotAllowingVisitors = new("Can't Visit Friend", "{0} is in their house but currently not allowing friends over.");
    public static readonly Qel.UI.Message FriendAtNotAllowedLocation = new("Can't Visit Friend", "{0} is currently not in a location you can visit.");
    public static readonly Qel.UI.Message VisitFriendConfirmation = new("Visit Friend?", "Do you want to warp to {0} at {1}?");
    public static readonly Qel.UI.Message HouseNotShared = new("Can't Visit House", "{0}'s house is not open to visitors right now.");

    public static readonly Qel.UI.Message VisitHouseConfirmation = new("Visit House?", "Would you like to visit your friend's house?");

    /// <summary>What a press on Visit leads to: a refusal to show, or the question before the warp.</summary>
    public sealed record Decision(Qel.UI.Message Message, bool Warps);

    /// <summary>
    /// The answer to a press on Visit. Two missing school ids count as the same school. The retired
    /// school scene loads nothing, so a friend there cannot be visited either.
    /// </summary>
    public static Decision Decide(BuddyInviteInfo? invite, long? ownSchoolId, bool ownInSchool, DateTime utcNow)
    {
        if (invite is null || !invite.IsBuddyOnlineAt(utcNow) || invite.Location is not { Pos: not null } location) return new(FriendNotFound, false);
        var sameSchool = ownSchoolId == location.SchoolId;
        if (!sameSchool && ownInSchool) return new(FriendInDifferentSchool, false);
        if (!sameSchool && location.IsInSchool) return new(FriendAtSchool, false);
        var scene = (Qel.App.VelmoraScene)location.Scene;
        if (scene == Qel.App.VelmoraScene.HouseInteriorScene) return new(invite.OpenedHouse ? FriendAtTheirHouse : FriendAtTheirHouseButNotAllowingVisitors, false);
        if (scene != Qel.App.VelmoraScene.SchoolMainScene && Qel.TownGameBridge.TownGameInterface.IsWarpableTownScene(scene)) return new(VisitFriendConfirmation, true);
        return new(FriendAtNotAllowedLocation, false);
    }

    /// <summary>The place's name in the visit question.</summary>
    public static string SceneToMessageName(Qel.App.VelmoraScene scene) => scene switch
    {
        Qel.App.VelmoraScene.SummerMountainWildsScene => "the Wilds",
        Qel.App.VelmoraScene.HouseInteriorScene => "their House",
        Qel.App.VelmoraScene.JungleWildsScene => "the Jungle",
        Qel.App.VelmoraScene.WinterHolidayScene => "the Winter Village",
        Qel.App.VelmoraScene.RuvaroDiviVived => "the Town",
        Qel.App.VelmoraScene.WinterArcadeScene or Qel.App.VelmoraScene.SpaceArcadeScene => "the Arcade",
        Qel.App.VelmoraScene.Academy => "the Academy",
        _ => "their location",
    };

    /// <summary>The friend's house: open to a visit only outside school hours; otherwise the words that say why not.</summary>
    public static (bool Open, string Text) House(bool openedHouse, bool ownInSchool) =>
        !openedHouse ? (false, "Currently not open") : ownInSchool ? (false, "Return after school") : (true, "");

    /// <summary>How far beside the friend a warp lands, so the two avatars stand side by side and not inside each other.</summary>
    public const float LandingBeside = 1.2f;

    /// <summary>Where a warp to a friend lands: beside the friend's spot, a little above so the player drops onto the ground.</summary>
    public static System.Numerics.Vector3 Landing(Vec3 friend) => new(friend.x + LandingBeside, friend.y + 1f, friend.z);
}
