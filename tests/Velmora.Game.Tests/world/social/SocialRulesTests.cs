/*
 * Pins the wording and decisions behind friend codes, friend requests, the profile and the
 * leaderboard. A typed code meets BuddyRules.LocalRefusal first, is put into its sent form by
 * Sendable, and the service's answer becomes text through SentStatus or StatusFor. ProfileState
 * turns a friendship into a status line and an action, and LeaderboardRules maps tabs, intervals
 * and points to what is shown. The rules are called directly with plain values, so no service is
 * needed.
 */
using System.Globalization;
using Qel.Overworld;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;

namespace Velmora.Game.Tests.World.Social;

public sealed class SocialRulesTests
{
    /// <summary>
    /// Several codes share one text, and both spellings, "already_accepted" and
    /// "all_ready_accepted", must be matched. An error without words of its own, or null, ends in
    /// the general text.
    /// </summary>
    [Theory]
    [InlineData("already_sent_by_buddy", "Already friends")]
    [InlineData("request_sent", "Already friends")]
    [InlineData("already_accepted", "Already friends")]
    [InlineData("all_ready_accepted", "Already friends")]
    [InlineData("missing_code", "No player with this code was found.")]
    [InlineData("player_not_found", "No player with this code was found.")]
    [InlineData("your_own_buddy_code", "This is your own code!")]
    [InlineData("API Not Initialized", "There was an error adding this friend.")]
    [InlineData(null, "There was an error adding this friend.")]
    public void A_refused_code_tells_the_child_why(string? error, string status) => Assert.Equal(status, BuddyRules.StatusFor(error));

    /// <summary>
    /// Null means there is no local objection and the code may go to the service. An empty or null
    /// code is refused before the comparison with the own code.
    /// </summary>
    [Theory]
    [InlineData("", "AB12CD34", "Please enter a code.")]
    [InlineData(null, "AB12CD34", "Please enter a code.")]
    [InlineData("AB12CD34", "AB12CD34", "This is your own code!")]
    // Only the exact own code is refused here; with spaces or in another case the service decides.
    [InlineData(" ab12cd34 ", "AB12CD34", null)]
    public void Codes_are_checked_before_sending(string? code, string own, string? refusal) => Assert.Equal(refusal, BuddyRules.LocalRefusal(code, own));

    // The code panel's word once the service took the code, and whether the request counts as an
    // alert (another child's request still to answer) for the buddies badge.
    [Theory]
    [InlineData(UserInviteStatus.SENT, ReceivedInviteStatus.NOT_SENT, "Cal", "Request sent! Waiting for Cal to say yes.", false)]
    [InlineData(UserInviteStatus.SENT, ReceivedInviteStatus.NOT_SENT, null, "Request sent! Waiting for them to say yes.", false)]
    [InlineData(UserInviteStatus.ACCEPTED, ReceivedInviteStatus.ACCEPTED, "Cal", "Connected!", false)]
    [InlineData(UserInviteStatus.NOT_SENT, ReceivedInviteStatus.PENDING, "Cal", "Request sent! Waiting for Cal to say yes.", true)]
    [InlineData(UserInviteStatus.ACCEPTED, ReceivedInviteStatus.PENDING, "Cal", "Connected!", false)]
    public void A_request_is_called_connected_only_once_both_said_yes_and_an_alert_is_one_still_to_answer(UserInviteStatus mine, ReceivedInviteStatus theirs, string? name, string status, bool alert)
    {
        var invite = new BuddyInviteInfo { UserInviteStatus = mine, ReceivedInviteStatus = theirs, AvatarName = name };
        // "Connected!" follows this player's own status: ACCEPTED with the other side still
        // PENDING already gives it. A missing name becomes "them".
        Assert.Equal(status, BuddyRules.SentStatus(invite));
        // PENDING from the other side is an alert while this player has NOT_SENT; once the own
        // status is ACCEPTED the same PENDING no longer counts.
        Assert.Equal(alert, Qel.Zentrel.Client.Buddies.Api.IsWaitingForMe(invite));
    }

    [Fact]
    public void A_code_is_sent_trimmed_and_in_lower_case() => Assert.Equal("ab12cd34", BuddyRules.Sendable("  AB12cd34 "));

    /// <summary>
    /// Alerts and friends share one page number, so the longer list decides: page 2 with 4 alert
    /// pages and 1 friend page wants another, page 3 with 3 and 2 does not. A request under way
    /// blocks the next one even when pages are left.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 1, false)]
    [InlineData(1, false, 1, 3, true)]
    [InlineData(1, true, 1, 3, false)]
    [InlineData(3, false, 3, 2, false)]
    [InlineData(2, false, 4, 1, true)]
    public void Another_page_is_asked_for_only_when_one_is_left_and_none_is_coming(int page, bool requesting, int alertPages, int friendPages, bool wants) =>
        Assert.Equal(wants, BuddyRules.WantsNextPage(page, requesting, alertPages, friendPages));

    /// <summary>
    /// Columns are the invite, the status line, the action's label and whether that action removes
    /// the friendship. No invite and a REMOVED one look the same. The "Friends" row takes the real
    /// UtcNow because ProfileState is given no clock; the same friendship without a location reads
    /// "Currently offline".
    /// </summary>
    public static TheoryData<BuddyInviteInfo?, string, string, bool> States => new()
    {
        { null, "", "Add Friend", false },
        { new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.SENT }, "Waiting for Bo to confirm your friendship...", "Remove Friend", true },
        { new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.ACCEPTED, ReceivedInviteStatus = ReceivedInviteStatus.ACCEPTED }, "Currently offline", "Remove Friend", true },
        {
            new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.ACCEPTED, ReceivedInviteStatus = ReceivedInviteStatus.ACCEPTED, Location = new PlayerLocation { UpdatedAt = DateTime.UtcNow } },
            "Friends", "Remove Friend", true
        },
        { new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.NOT_SENT, ReceivedInviteStatus = ReceivedInviteStatus.PENDING }, "Bo wants to be your friend!", "Add Friend", false },
        { new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.REMOVED }, "", "Add Friend", false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_profile_offers_the_action_the_friendship_allows(BuddyInviteInfo? info, string status, string action, bool removes) =>
        Assert.Equal((status, action, removes), BuddyRules.ProfileState(info, "Bo"));

    /// <summary>
    /// A null name is replaced by "this player", so the sentence still reads whole.
    /// </summary>
    [Fact]
    public void A_nameless_player_is_this_player() =>
        Assert.StartsWith("Waiting for this player", BuddyRules.ProfileState(new BuddyInviteInfo { UserInviteStatus = UserInviteStatus.SENT }, null).Status, StringComparison.Ordinal);

    /// <summary>
    /// The same index means different groups on the two tabs: 0 is friends for players and school
    /// for classes. Friends and global work without a teacher; classmates, school and state need
    /// one.
    /// </summary>
    [Theory]
    [InlineData(true, 0, LeaderboardGrouping.friends, false)]
    [InlineData(true, 1, LeaderboardGrouping.classmates, true)]
    [InlineData(true, 2, LeaderboardGrouping.global, false)]
    [InlineData(false, 0, LeaderboardGrouping.school, true)]
    [InlineData(false, 2, LeaderboardGrouping.state, true)]
    public void The_class_tab_groups_follow_the_player_groups(bool playersTab, int index, LeaderboardGrouping grouping, bool needsTeacher)
    {
        Assert.Equal(grouping, LeaderboardRules.Grouping(playersTab, index));
        Assert.Equal(needsTeacher, LeaderboardRules.RequiresTeacher(grouping));
    }

    /// <summary>
    /// A finished interval shares the text of its running one: yesterday resets like today, last
    /// week like this week.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardInterval.today, "Resets 12 AM (ET)")]
    [InlineData(LeaderboardInterval.yesterday, "Resets 12 AM (ET)")]
    [InlineData(LeaderboardInterval.this_week, "Resets Mon 12 AM (ET)")]
    [InlineData(LeaderboardInterval.last_week, "Resets Mon 12 AM (ET)")]
    [InlineData(LeaderboardInterval.this_year, "Resets Aug 1st (ET)")]
    public void Each_interval_says_when_it_resets(LeaderboardInterval interval, string text) => Assert.Equal(text, LeaderboardRules.ResetText(interval));

    /// <summary>
    /// The culture is passed in, so the comma does not depend on the machine's regional settings.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(1234567, "1,234,567")]
    public void Points_read_in_groups_of_three(int kp, string text) => Assert.Equal(text, LeaderboardRules.Points(kp, CultureInfo.GetCultureInfo("en-US")));

    [Fact]
    public void The_first_three_have_a_badge_and_the_askers_last_row_is_highlighted()
    {
        Assert.Equal([true, true, true, false], new[] { 1, 2, 3, 4 }.Select(LeaderboardRules.HasBadge));
        // -1 means no entry belongs to the asker. Otherwise the result is a zero-based position in
        // the list, not a rank.
        Assert.Equal(-1, LeaderboardRules.HighlightIndex([new LeaderboardEntry { Rank = 1 }, new LeaderboardEntry { Rank = 2 }]));
        // The asker stands at positions 0 and 2, and the later one wins.
        Assert.Equal(2, LeaderboardRules.HighlightIndex([new LeaderboardEntry { IsRequester = true }, new LeaderboardEntry(), new LeaderboardEntry { IsRequester = true }]));
    }
}
