using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Gateway;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>
/// Two children's games, each with its own host and run, signed in to one local service on
/// loopback and walking in the town together: each sees the other arrive at a place of its own, a
/// walk of one ends on the other's screen where it ended, a wave and a throw of one show on the other's screen, and a child who goes into the house is
/// gone from the town and sees nobody of the town there; a snowball fight from a profile's
/// invitation ends with one winner on both screens; a lobby joined by both makes their game.
/// </summary>
public sealed class TwoGamesInTownTests : GatewayFixture
{
    private readonly TestHost _other;

    public TwoGamesInTownTests()
    {
        _other = new TestHost(seed: 2, configRoot: Path.Combine(Path.GetTempPath(), "velmora-other-" + Guid.NewGuid().ToString("N")));
    }

    protected override void Cleanup()
    {
        foreach (var root in _other.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in _other.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        _other.Dispose();
    }

    private void StepBoth(Func<bool> condition, string what, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"Timed out waiting for {what}. Log:\n{LogText}\nOther:\n"
                + string.Join("\n", _other.Logs.Entries.TakeLast(15).Select(e => e.Kind + ": " + e.Message)));
            Host.Step();
            _other.Step();
            Thread.Sleep(1);
        }
    }

    private void SignIn(TestHost host, string user)
    {
        RegisterAccount(user, "together5pass");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass=together5pass" });
    }

    // The game's entry points answer for the host whose frame runs: asked from a component of that host.
    private static T Within<T>(TestHost host, Func<T> ask)
    {
        var probe = new SceneObject("Probe", Town(host)!.Object).Add<Probe>();
        probe.Ask = () => ask();
        while (!probe.Answered) host.Step();
        probe.Object.Destroy();
        return (T)probe.Answer!;
    }

    private sealed class Probe : Component
    {
        public Func<object?>? Ask { get; set; }

        public object? Answer { get; private set; }

        public bool Answered { get; private set; }

        protected override void Tick()
        {
            if (Answered || Ask is null) return;
            Answer = Ask();
            Answered = true;
        }
    }

    private static long UserOf(TestHost host) => Within(host, PlatformConnection.GetUserId);

    private static TownGame? Town(TestHost host) => host.Scenes.FindAll<TownGame>().FirstOrDefault(t => t.IsAlive());

    private static RemotePlayers? Others(TestHost host) => host.Scenes.FindAll<RemotePlayers>().FirstOrDefault(p => p.IsAlive());

    private static SceneObject? Me(TestHost host) => host.Scenes.FindAll<LocalPlayer>().FirstOrDefault(p => p.IsAlive())?.Object;

    private static T? Find<T>(TestHost host) where T : Component => host.Scenes.FindAll<T>().FirstOrDefault(c => c.IsAlive());

    // The whole fight as the children play it: the invitation from the profile, the acceptance, hits
    // on both sides (the client's counted by the host), the end message on both screens and the
    // winner's coins from the service, once. Gives each screen's end message as "title|body".
    private (string Ana, string Ben) SnowballFightToItsWinner(long ana, long ben)
    {
        Within(Host, () =>
        {
            Others(Host)!.OpenProfile(Others(Host)!.Players[ben]);
            return true;
        });
        StepBoth(() => Find<Qel.Overworld.BuddyBattleInvite>(Host)?.PvPSnowballsButton is { } b && b.Object.IsActiveInTree, "the Snowballs button on Ben's profile");
        Within(Host, () =>
        {
            Find<Qel.Overworld.BuddyBattleInvite>(Host)!.PvPSendInviteToSnowballs();
            return true;
        });
        StepBoth(() => Find<Qel.Overworld.PvPInviteDisplay>(_other) is { IsShowing: true }, "the invitation in Ben's game");
        Within(_other, () =>
        {
            Find<Qel.Overworld.PvPInviteDisplay>(_other)!.OnAccept();
            return true;
        });
        StepBoth(() => Find<Qel.PvP.Snowballs.SnowballFight>(Host) is { } && Find<Qel.PvP.Snowballs.SnowballFight>(_other) is { }, "the fight open in both games");
        var host = Find<Qel.PvP.Snowballs.SnowballFight>(Host)!;
        var guest = Find<Qel.PvP.Snowballs.SnowballFight>(_other)!;
        Assert.True(host.IsHost);
        Assert.False(guest.IsHost);
        var coinsBefore = Service.Store.GetPlayer(ana)!.Coins;
        var gameId = Find<PvPBase>(Host)!.GameId.ToString();

        // Ben hits Ana three times: the host counts them, and Ben's screen shows the host's count.
        for (int i = 0; i < 3; i++) Within(_other, () => { guest.Hit(ana); return true; });
        StepBoth(() => guest.ClientLine == "Your Score: 3 / 10" && host.ClientLine == "Their Score: 3 / 10", "Ben's three hits on both screens");
        // Ana throws ten snowballs, each one hitting Ben, and wins: the service saw the throws.
        for (int i = 0; i < Qel.PvP.Snowballs.SnowballFight.WinningScore; i++)
            Within(Host, () =>
            {
                PlatformConnection.TownGameMovePhysicsObject(PhysicsObjectType.SNOWBALL, 300, new Vector3(-12, 90, 0), true);
                host.Hit(ben);
                return true;
            });
        StepBoth(() => Find<MessagePopup>(Host) is { } && Find<MessagePopup>(_other) is { }, "the end message on both screens");
        string Said(TestHost h) => Find<MessagePopup>(h)!.Title + "|" + Find<MessagePopup>(h)!.Body;
        var said = (Said(Host), Said(_other));
        Assert.Null(Find<Qel.PvP.Snowballs.SnowballFight>(Host));
        Assert.Null(Find<Qel.PvP.Snowballs.SnowballFight>(_other));

        // Ana confirms: the service pays the game's winner once, whatever is asked again.
        Within(Host, () => { Find<MessagePopup>(Host)!.OnAffirmativeButton(); return true; });
        Within(_other, () => { Find<MessagePopup>(_other)!.OnAffirmativeButton(); return true; });
        StepBoth(() => Service.Store.GetPlayer(ana)!.Coins == coinsBefore + Qel.PvP.Snowballs.SnowballFight.WinnerCoins, "the winner's coins");
        var source = "snowball:" + gameId;
        Within(Host, () =>
        {
            using (Qel.Zentrel.Client.AwardSource.Naming(source)) PlatformConnection.AdjustCoins(Qel.PvP.Snowballs.SnowballFight.WinnerCoins, _ => { });
            return true;
        });
        for (int i = 0; i < 100; i++)
        {
            Host.Step();
            _other.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(coinsBefore + Qel.PvP.Snowballs.SnowballFight.WinnerCoins, Service.Store.GetPlayer(ana)!.Coins);
        Assert.Equal(0, Service.Store.AwardTotal(ben, "snowball", gameId, "coins", null, gainsOnly: true));
        return said;
    }

    private (long Ana, long Ben) BothInTown()
    {
        RegisterLoginScene();
        _other.Scenes.Register(nameof(VelmoraScene.LoginScene), _ => { });
        SignIn(Host, "ana" + Guid.NewGuid().ToString("N")[..6]);
        SignIn(_other, "ben" + Guid.NewGuid().ToString("N")[..6]);
        StepBoth(() => Town(Host) is { IsJoined: true } && Town(_other) is { IsJoined: true }, "both games in the town game");
        return (UserOf(Host), UserOf(_other));
    }

    [Fact]
    public void Two_children_join_one_lobby_both_join_the_game_made_for_it_and_one_leaving_leaves_the_other_alone()
    {
        BothInTown();
        var joined = new List<(Guid GameId, Guid LobbyId)>[] { [], [] };
        var key = new Qel.LobbyKey("rorezeda", "together_" + Guid.NewGuid().ToString("N")[..6]);
        Qel.LobbyJoinData Joiner(int who) => new(key.GameType, key.Grouping, null, ids => joined[who].Add(ids), autoJoinGame: true, leaveLobbyOnGameJoin: false);
        Within(Host, () => { Qel.LobbyController.Obtain(Host).JoinLobby(Joiner(0)); return true; });
        Within(_other, () => { Qel.LobbyController.Obtain(_other).JoinLobby(Joiner(1)); return true; });
        Qel.LobbyController Lobbies(TestHost h) => Qel.LobbyController.Of(h)!;
        StepBoth(() => joined[0].Count == 1 && joined[1].Count == 1 && Lobbies(Host).Lobbies.GetValueOrDefault(key)?.MemberCount == 2, "both children in the lobby's game");
        Assert.Equal(joined[0][0], joined[1][0]);
        Assert.True(Lobbies(Host).JoinerOf(key)!.Joined);

        // Ben leaves: Ana's lobby has her alone; Ben's game no longer asks after it.
        Within(_other, () => { Lobbies(_other).LeaveLobby(key); return true; });
        StepBoth(() => Lobbies(Host).Lobbies.GetValueOrDefault(key)?.MemberCount == 1, "Ana alone in the lobby");
        Assert.False(Lobbies(_other).Lobbies.ContainsKey(key));
        Assert.Single(joined[0]);
    }

    [Fact]
    public void Two_children_see_each_other_in_the_town_a_walk_ends_where_it_ended_and_one_in_the_house_is_gone_from_the_town()
    {
        var (ana, ben) = BothInTown();
        var events = new List<string>();
        Town(Host)!.PlayerJoined += (id, _, _, _) => events.Add("ana saw join " + id);
        Town(Host)!.PlayerLeft += id => events.Add("ana saw leave " + id);
        Town(_other)!.PlayerJoined += (id, _, _, _) => events.Add("ben saw join " + id);
        Town(_other)!.PlayerLeft += id => events.Add("ben saw leave " + id);
        StepBoth(() => Others(Host)!.Players.ContainsKey(ben) && Others(_other)!.Players.ContainsKey(ana),
            $"each child in the other's town (ana {ana} sees {string.Join(",", Others(Host)!.Players.Keys)}, ben {ben} sees {string.Join(",", Others(_other)!.Players.Keys)}; {string.Join("; ", events)})", 20);

        // Each finds the other on the spot it arrived at and steps to a place of its own; each wears a name tag in the other's town.
        StepBoth(() => Vector3.Distance(Me(Host)!.Xform.Position, Me(_other)!.Xform.Position) > 0.9f, "both children stand on one spot", 5);
        Assert.NotNull(Others(Host)!.Players[ben].Object.Get<AvatarNameLabel>());

        // Ana walks four metres along x and stops: on Ben's screen she ends where she stopped.
        var me = Me(Host)!;
        var start = me.Xform.Position;
        for (int i = 1; i <= 40; i++)
        {
            me.Xform.Position = start + new Vector3(0.1f * i, 0, 0);
            Host.Step();
            _other.Step();
            Thread.Sleep(2);
        }

        var end = me.Xform.Position;
        var seen = Others(_other)!.Players[ana];
        StepBoth(() => Vector3.Distance(seen.Xform.Position, end) < 0.01f, "Ana's walk to end on Ben's screen where it ended", 30);

        // Ana waves: on Ben's screen her character waves, standing where she is.
        Qel.Adventure.InventoryAssetManager.Install(_other, Velmora.Game.Tests.Avatar.ItemCatalogueTests.Shipped.Value);
        RemotePlayer? AnaOnBensScreen() => Others(_other)!.Players.GetValueOrDefault(ana);
        StepBoth(() => AnaOnBensScreen()?.AvatarDisplay?.Model is not null, "Ana's avatar built on Ben's screen");
        Within(Host, () =>
        {
            PlatformConnection.TownGamePlayAnimation((Qel.Zentrel.Models.Inventory.ItemType)0x5001);
            return true;
        });
        StepBoth(() => AnaOnBensScreen() is { IsEmoting: true, AvatarDisplay.PlayingEmote: not null }, "Ana's wave on Ben's screen");

        // Ana throws a snowball and keeps holding the rest: Ben's game shows it on her avatar.
        Within(Host, () =>
        {
            PlatformConnection.TownGameMovePhysicsObject(PhysicsObjectType.SNOWBALL, 300, new Vector3(-12, 90, 0), true);
            return true;
        });
        StepBoth(() => seen.Object.Get<Qel.Overworld.PhysicsInteract>() is { HoldingType: PhysicsObjectType.SNOWBALL }, "Ana's snowball in Ben's town");

        // Ana invites Ben to a snowball fight from his profile; Ben accepts in his game.
        var fights = SnowballFightToItsWinner(ana, ben);
        Assert.Equal("Snowballs Ended|You win! Congrats!", fights.Ana);
        Assert.Equal("Snowballs Ended|You lost, better luck next time.", fights.Ben);

        // Ana goes into the house: she is gone from Ben's town, and in the house she sees nobody of the town.
        Within(Host, () =>
        {
            LoadingManager.LoadSceneAsync(VelmoraScene.HouseInteriorScene, null);
            return true;
        });
        StepBoth(() => Town(Host) is { Scene: VelmoraScene.HouseInteriorScene, IsJoined: true }, "Ana in her house");
        StepBoth(() => !Others(_other)!.Players.ContainsKey(ana), "Ana gone from Ben's town");
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            _other.Step();
            Thread.Sleep(2);
        }

        Assert.Empty(Others(Host)!.Players);
        Assert.False(Others(_other)!.Players.ContainsKey(ana));
    }

    [Fact]
    public void A_child_riding_up_a_slope_is_seen_riding_and_followed_without_height_jumps_and_getting_off_is_seen_too()
    {
        var (ana, _) = BothInTown();
        StepBoth(() => Others(_other)!.Players.ContainsKey(ana), "Ana in Ben's town", 20);
        var flags = new List<bool>();
        Town(_other)!.PlayerMoved += (id, _, _, noHeightJumps) => { if (id == ana) flags.Add(noHeightJumps); };

        // Ana mounts and rides up a slope whose height the others should follow smoothly.
        var me = Me(Host)!;
        var riding = new RiddenDuzaviz(3, 1, null);
        me.Get<DuzavizRideController>()!.SetRidingDuzaviz(riding);
        me.Get<PlayerMovementSync>()!.DisableYWarpThreshold = true;
        var start = me.Xform.Position;
        for (int i = 1; i <= 30; i++)
        {
            me.Xform.Position = start + new Vector3(0.1f * i, 0.05f * i, 0);
            Host.Step();
            _other.Step();
            Thread.Sleep(2);
        }

        DuzavizRideController? Mount() => Others(_other)!.Players[ana].Object.Get<DuzavizRideController>();
        StepBoth(() => Mount()?.RidingDuzaviz == riding && flags.Contains(true), "Ana riding on Ben's screen, her moves asking for no height jumps", 20);

        // She gets off and walks on: Ben sees her on foot.
        me.Get<DuzavizRideController>()!.SetRidingDuzaviz(null);
        me.Get<PlayerMovementSync>()!.DisableYWarpThreshold = false;
        for (int i = 1; i <= 20; i++)
        {
            me.Xform.Position = start + new Vector3(3 - 0.1f * i, 1.5f, 0);
            Host.Step();
            _other.Step();
            Thread.Sleep(2);
        }

        StepBoth(() => Mount()?.RidingDuzaviz is null && flags[^1] == false, "Ana on foot on Ben's screen", 20);
    }

    [Theory]
    [InlineData(42, false, 7, true)]
    [InlineData(-3, false, 7, true)]
    [InlineData(42, true, 7, true)]
    [InlineData(0, true, 7, false)]
    [InlineData(-3, true, 7, false)]
    [InlineData(-7, true, 7, true)]
    public void The_bot_rule_drops_senders_below_one_only_when_bots_are_ignored_and_never_this_player_s_own_stand_in(long sender, bool ignoreBots, long self, bool heard) =>
        Assert.Equal(heard, TownGame.ShouldNotIgnore(sender, ignoreBots, self));
}
