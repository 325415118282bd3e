using System.Numerics;
using Qel.Adventure;
using Qel.Overworld;
using Qel.PvP.Snowballs;
using Qel.Velmora.UI;
using Velmora.Desktop.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Two friends in the town have a snowball fight: this test's game in its window and a second game
/// in a process and on a screen of its own, both on one local service. This child opens the
/// friend's profile from the friends window, taps Snowballs!; the friend taps to accept; both
/// screens show the fight's scores with the other child's name tag over their avatar; this child
/// taps Leave and both screens say how the fight ended, the friend's that they won; then this child
/// walks into the house and is gone from the friend's town. Screens go to artifacts/screenshots/snowballs.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SnowballWindowTests : WorldWalkTest
{
    private const string Pass = "snow7fight";
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    private OtherGame? _other;

    public SnowballWindowTests()
        : base("snowballs")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _other?.Dispose();
        base.Dispose(disposing);
    }

    // Both children in the town, this one's invitation from the friend's profile accepted in the
    // friend's game: the fight open on both screens, this child hosting. Gives the fight and the friend's id.
    private (SnowballFight Fight, long Friend) FightOpened(string user)
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (userA, userB) = (user + tag, "omar" + tag);
        SignInToTown(userA, Pass, user);
        var (_, friend) = BefriendNewChild(userB, Pass, "Omar");

        _other = new OtherGame(Dir, "omar", Service.BaseAddress, userB, Pass, Path.Combine(Shots, "other-last-frame.png"));
        Pump(() => _other.Said("Ready: RuvaroDiviVived"), "the friend's game in its town");
        var players = Host!.Scenes.FindAll<RemotePlayers>().Single();
        Pump(() => players.Players.TryGetValue(friend, out var p) && p.AvatarDisplay?.Model is not null, "the friend's avatar in this town");
        Assert.NotNull(players.Players[friend].Object.Get<AvatarNameLabel>());
        // The two children stand apart, not inside one another.
        Assert.True(Vector3.Distance(players.Players[friend].Xform.Position, At) > 0.9f, "the friend stands on this child's spot");
        Paced(30);
        Shot("1-the-friend-in-town");

        Pump(() => !PopupManager.IsShowing, "no window open in this town");
        Tap(0x66);
        Pump(() => Host.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { } list && list.EntryNames.Any(), "the friend on the friends list");
        Paced(20);
        RealClick("Open");
        Pump(() => Host.Scenes.FindAll<UiSelectable>().Any(x => x.Object.Name == "PvPSnowballs" && x.IsInteractable && x.Object.IsActiveInTree), "the Snowballs button on the friend's profile");
        Paced(20);
        Shot("2-profile-with-snowballs");
        RealClick("PvPSnowballs");

        Pump(() => _other.Logged("[PvP] A battle invitation is on show"), "the invitation in the friend's game");
        Wait(TimeSpan.FromSeconds(1));
        _other.SaveScreen(Path.Combine(Shots, "3-the-friend-is-invited.png"));
        _other.ClickAt(InviteAcceptOnScreen(), Wait);

        Pump(() => Host.Scenes.FindAll<SnowballFight>().Any(f => f.IsAlive()), "the fight in this game");
        var fight = Host.Scenes.FindAll<SnowballFight>().Single(f => f.IsAlive());
        Assert.True(fight.IsHost);
        Pump(() => !PopupManager.IsShowing, "the profile closed");
        return (fight, friend);
    }

    [Fact]
    public void A_child_invites_a_friend_to_a_snowball_fight_from_the_profile_both_see_the_scores_and_a_leave_ends_it_on_both_screens()
    {
        var (fight, _) = FightOpened("nora");
        Wait(TimeSpan.FromSeconds(2));
        Shot("4-this-fight");
        _other!.SaveScreen(Path.Combine(Shots, "5-the-friend-fight.png"));
        Assert.Equal("Your Score: 0 / 10", fight.HostLine);
        Assert.Equal("Their Score: 0 / 10", fight.ClientLine);

        RealClick("SnowballsLeave");
        Pump(() => Host!.Scenes.FindAll<MessagePopup>().Any(m => m.IsAlive() && m.Body == "You left the PvP session"), "this child's end message");
        Pump(() => _other!.Logged("[PvP Snowballs] The fight ended: RemotePlayerLeft, won"), "the friend's win by this child's leaving");
        Wait(TimeSpan.FromSeconds(1));
        Shot("6-this-child-left");
        _other.SaveScreen(Path.Combine(Shots, "7-the-friend-won.png"));

        // This child walks into the house: gone from the friend's town.
        RealClick("Affirmative");
        Pump(() => !PopupManager.IsShowing, "the end message closed");
        IntoTheHouse();
        Pump(() => _other.Logged("[Town] A player left this area."), "this child gone from the friend's town");
        Wait(TimeSpan.FromSeconds(1));
        Shot("8-this-child-in-the-house");
        _other.SaveScreen(Path.Combine(Shots, "9-the-friend-s-town-without-this-child.png"));
    }

    [Fact]
    public void A_child_wins_a_snowball_fight_by_throwing_ten_snowballs_at_the_friend_and_is_paid_by_the_service()
    {
        var (fight, friend) = FightOpened("lena");
        var me = Host!.Scenes.FindAll<RemotePlayers>().Single();
        var coinsBefore = Service.Store.GetPlayer(Qel.Velmora.Platform.PlatformConnection.GetUserId())!.Coins;

        // This child steps back, then walks up to the friend and stops a throw away, facing them.
        // How far a snowball flies is how many frames T was held: from this far, one to three
        // frames' worth all come down on the friend, so the throws do not hang on how soon this
        // machine's window system hands the game the key's release.
        Vector3 Friend() => me.Players[friend].Xform.Position;
        var away = Vector3.Normalize(new Vector3(At.X - Friend().X, 0, At.Z - Friend().Z));
        ClickWalkTo(Friend() + away * 2.8f, "a little back from the friend");
        ClickWalkTo(Friend() + away * ThrowAway, "a throw away from the friend");
        Paced(10);
        var apart = Vector3.Distance(new Vector3(At.X, 0, At.Z), new Vector3(Friend().X, 0, Friend().Z));
        Shot("win-1-facing-the-friend");

        // H picks up at the pile at this child's feet, T throws: each snowball drops onto the friend.
        var thrower = Player.FindInChildren<PlayerPhysicsInteract>()!;
        Pump(() => thrower.ObjGrouping is not null, "the fight's snow pile under this child");
        Tap(H);
        Pump(() => thrower.CountLeft > 0, "snowballs in this child's hands");
        var speeds = new List<string>();
        for (var i = 0; i < 20 && fight.IsAlive() && fight.Score.HostScore < SnowballFight.WinningScore; i++)
        {
            // Let go as soon as the game has seen T held.
            X.Key(T, true);
            Pump(() => thrower.Force > 0, "T held");
            X.Key(T, false);
            Pump(() => thrower.Throws > i, "the throw");
            speeds.Add(thrower.LastThrown!.Get<Velmora.Engine.Physics.DynamicBody>()!.Velocity.Length().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            Pump(() => thrower.CooldownLeft <= 0, "the throw's cool-down");
            Paced(20);
            if (i == 2) Shot("win-2-throwing");
        }

        var told = " Thrown from " + apart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " m at " + string.Join(", ", speeds) + " m/s.";
        Assert.True(fight.Score.HostScore == SnowballFight.WinningScore, "The fight's score is " + fight.Score.HostScore + "." + told);
        Assert.True(thrower.Throws <= 12, "Ten hits took " + thrower.Throws + " throws." + told);
        Pump(() => Host.Scenes.FindAll<MessagePopup>().Any(m => m.IsAlive() && m.Body == "You win! Congrats!"), "this child's win");
        Pump(() => _other!.Logged("[PvP Snowballs] The fight ended: PlayerWon"), "the friend's loss");
        Wait(TimeSpan.FromSeconds(1));
        Shot("win-3-this-child-won");
        _other!.SaveScreen(Path.Combine(Shots, "win-4-the-friend-lost.png"));

        // Confirming the win, the service pays the coins once: it saw the ten throws and both games' counts.
        RealClick("Affirmative");
        Pump(() => Service.Store.GetPlayer(Qel.Velmora.Platform.PlatformConnection.GetUserId())!.Coins == coinsBefore + SnowballFight.WinnerCoins, "the winner's coins");
        Paced(30);
        Shot("win-5-the-coins");
    }

    private const ulong H = 0x68, T = 0x74;

    // Metres between the children when this one throws.
    private const float ThrowAway = 1.45f;

    private void Wait(TimeSpan time) => Pump(() => false, "a moment", time);

    private void Pump(Func<bool> condition, string what, TimeSpan? bound = null) => PumpBeside(_other, condition, what, bound, Generous);
}
