/*
 * Checks the rules for warping to a friend: whether the visit goes ahead, what a friend's house
 * says about being open, how the place is named in the question and where the warp lands. Friend
 * builds an invite with a fresh location, and the rows of Cases alter what they test. The theory
 * hands each row to BuddyVisitRules.Decide together with the fixed Now, so the age of a location
 * does not depend on the machine's clock.
 */
using Qel.App;
using Qel.Overworld;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;

namespace Velmora.Game.Tests.World.Social;

public sealed class BuddyVisitRulesTests
{
    private static readonly DateTime Now = new(2026, 3, 2, 17, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// One accepted flag sets both invite statuses, so a friendship agreed by one side alone cannot
    /// be built here. UpdatedAt counts back from Now: the default 10 seconds passes as online,
    /// while the row with 61 seconds is refused.
    /// </summary>
    private static BuddyInviteInfo Friend(VelmoraScene scene, long? school = 7, bool friendInSchool = false, bool openedHouse = false, double secondsAgo = 10, bool accepted = true, bool hasPos = true) => new()
    {
        ReceivedInviteStatus = accepted ? ReceivedInviteStatus.ACCEPTED : ReceivedInviteStatus.PENDING,
        UserInviteStatus = accepted ? UserInviteStatus.ACCEPTED : UserInviteStatus.SENT,
        AvatarName = "Bodhi",
        OpenedHouse = openedHouse,
        Location = new PlayerLocation { Scene = (int)scene, Pos = hasPos ? new Vec3(3, 0, 4) : null, SchoolId = school, IsInSchool = friendInSchool, UpdatedAt = Now.AddSeconds(-secondsAgo) },
    };

    /// <summary>
    /// Columns are the reason printed on failure, the invite, the player's own school, whether the
    /// player is in school, the expected message body and whether the visit warps. Bodies are read
    /// from BuddyVisitRules, so rewording a message leaves the rows valid.
    /// </summary>
    public static TheoryData<string, BuddyInviteInfo?, long?, bool, string, bool> Cases => new()
    {
        { "no friendship known", null, 7, false, BuddyVisitRules.FriendNotFound.Body, false },
        { "a request not yet answered", Friend(VelmoraScene.RuvaroDiviVived, accepted: false), 7, false, BuddyVisitRules.FriendNotFound.Body, false },
        { "last seen over a minute ago", Friend(VelmoraScene.RuvaroDiviVived, secondsAgo: 61), 7, false, BuddyVisitRules.FriendNotFound.Body, false },
        { "no spot in the location", Friend(VelmoraScene.RuvaroDiviVived, hasPos: false), 7, false, BuddyVisitRules.FriendNotFound.Body, false },
        { "another school while I am in school", Friend(VelmoraScene.RuvaroDiviVived, school: 8), 7, true, BuddyVisitRules.FriendInDifferentSchool.Body, false },
        { "another school that is in school", Friend(VelmoraScene.Academy, school: 8, friendInSchool: true), 7, false, BuddyVisitRules.FriendAtSchool.Body, false },
        // The same school (or no school for either) leaves it to the scene rules.
        { "the same school, friend in school", Friend(VelmoraScene.Academy, friendInSchool: true), 7, true, BuddyVisitRules.VisitFriendConfirmation.Body, true },
        { "no school for either", Friend(VelmoraScene.Academy, school: null, friendInSchool: true), null, true, BuddyVisitRules.VisitFriendConfirmation.Body, true },
        { "at home, house open", Friend(VelmoraScene.HouseInteriorScene, openedHouse: true), 7, false, BuddyVisitRules.FriendAtTheirHouse.Body, false },
        { "at home, house shut", Friend(VelmoraScene.HouseInteriorScene), 7, false, BuddyVisitRules.FriendAtTheirHouseButNotAllowingVisitors.Body, false },
        { "in the town", Friend(VelmoraScene.RuvaroDiviVived), 7, false, BuddyVisitRules.VisitFriendConfirmation.Body, true },
        { "in the wilds", Friend(VelmoraScene.SummerMountainWildsScene), 7, false, BuddyVisitRules.VisitFriendConfirmation.Body, true },
        { "in a battle", Friend(VelmoraScene.CombatSummerForestScene), 7, false, BuddyVisitRules.FriendAtNotAllowedLocation.Body, false },
        { "in the quiz show", Friend(VelmoraScene.RorezedaScene), 7, false, BuddyVisitRules.FriendAtNotAllowedLocation.Body, false },
        // The old school scene loads nothing: a warp there would lead nowhere.
        { "in the retired school scene", Friend(VelmoraScene.SchoolMainScene), 7, false, BuddyVisitRules.FriendAtNotAllowedLocation.Body, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_visit_goes_ahead_only_to_an_online_friend_the_school_and_the_place_allow(string why, BuddyInviteInfo? invite, long? ownSchool, bool ownInSchool, string body, bool warps)
    {
        var decision = BuddyVisitRules.Decide(invite, ownSchool, ownInSchool, Now);
        // Comparing body and warp flag as one tuple fails a right message with a wrong flag.
        // Assert.True prints no values itself, so the text carries the reason and the actual body.
        Assert.True((body, warps) == (decision.Message.Body, decision.Warps), why + ": " + decision.Message.Body);
    }

    /// <summary>
    /// Sharing is judged before school: an unshared house reads "Currently not open" even during
    /// school, and the school text needs a shared house.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Currently not open")]
    [InlineData(false, true, false, "Currently not open")]
    [InlineData(true, true, false, "Return after school")]
    [InlineData(true, false, true, "")]
    public void A_friends_house_is_open_only_when_shared_and_out_of_school(bool opened, bool inSchool, bool open, string text) =>
        Assert.Equal((open, text), BuddyVisitRules.House(opened, inSchool));

    /// <summary>
    /// A combat scene has no place name of its own and falls back to "their location".
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.RuvaroDiviVived, "the Town")]
    [InlineData(VelmoraScene.SpaceArcadeScene, "the Arcade")]
    [InlineData(VelmoraScene.HouseInteriorScene, "their House")]
    [InlineData(VelmoraScene.CombatWinterMountainScene, "their location")]
    public void The_question_names_the_place(VelmoraScene scene, string name) => Assert.Equal(name, BuddyVisitRules.SceneToMessageName(scene));

    /// <summary>
    /// From (3, 0.5, 4) the landing moves along X by LandingBeside, rises from 0.5 to 1.5 and keeps
    /// Z at 4.
    /// </summary>
    [Fact]
    public void The_warp_lands_beside_the_friend_and_a_little_above_the_ground() =>
        Assert.Equal(new System.Numerics.Vector3(3 + BuddyVisitRules.LandingBeside, 1.5f, 4), BuddyVisitRules.Landing(new Vec3(3, 0.5f, 4)));
}
