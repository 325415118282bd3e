using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Duzaviz.Battle;
using Qel.Overworld;
using Qel.TownGameBridge;
using Velmora.Desktop.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Two friends battle each other: this test's game in its window and a second game in a process and
/// on a screen of its own, both on one local service. This child opens the friend's profile by
/// clicking the friend's avatar, taps Battle; the friend's game shows the invitation and the friend
/// taps to accept; both games go into the arena for one battle between their squads.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PvPWindowTests : WorldWalkTest
{
    private const string Pass = "duel7castle";
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    private OtherGame? _other;

    public PvPWindowTests()
        : base("pvp")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _other?.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void A_child_invites_a_friend_to_battle_from_the_profile_and_both_games_enter_the_arena()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (userA, userB) = ("ines" + tag, "tomas" + tag);
        SignInToTown(userA, Pass, "ines");
        var (aId, bId) = BefriendNewChild(userB, Pass, "Tomas");

        // Each child brings a squad of three: this one's, and a copy of it stored as the friend's.
        var world = Qel.Duzaviz.DuzavizAssetManager.Find()!.World!;
        var local = TownBattleButton.LocalPlayerCollection()!;
        while (local.GetSquadSize() < 3)
            local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));
        Pump(() => Service.Store.GetRecord(aId, "duzaviz") is { } r
            && Qel.Duzaviz.DuzavizJson.FromService(Newtonsoft.Json.Linq.JObject.Parse(r.Data))?.Collection.Duzavizs.Length >= 3, "this child's squad stored");
        var stored = Service.Store.GetRecord(aId, "duzaviz")!;
        Service.Store.SaveRecord(bId, "duzaviz", stored.Revision, stored.Data, DateTimeOffset.UtcNow);

        _other = new OtherGame(Dir, "tomas", Service.BaseAddress, userB, Pass, Path.Combine(Shots, "other-last-frame.png"));
        Pump(() => _other.Said("Ready: RuvaroDiviVived"), "the friend's game in its town");

        var players = Host!.Scenes.FindAll<RemotePlayers>().Single();
        Pump(() => players.Players.TryGetValue(bId, out var p) && p.AvatarDisplay?.Model is not null, "the friend's avatar in this town");
        Paced(30);

        // The friend's profile from the friends window (the F key), as a child opens a buddy's.
        Pump(() => !Qel.Velmora.UI.PopupManager.IsShowing, "no window open in this town");
        Tap(0x66);
        Pump(() => Host.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { } list && list.EntryNames.Any(), "the friend on the friends list");
        Paced(20);
        RealClick("Open");
        Pump(() => Host.Scenes.FindAll<PlayerProfilePopup>().Count > 0, "the friend's profile");
        Pump(() => Host.Scenes.FindAll<UiSelectable>().Any(x => x.Object.Name == "PvPBattle" && x.IsInteractable && x.Object.IsActiveInTree), "the Battle button on the friend's profile");
        Paced(20);
        Shot("1-profile-with-battle");
        RealClick("PvPBattle");
        var invite = Host.Scenes.FindAll<BuddyBattleInvite>().Single();
        Pump(() => invite.PvPSentInviteDisplay?.IsActiveInTree == true, "the waiting note");
        Paced(10);
        Shot("2-waiting-for-the-friend");

        // The friend's game shows the invitation; the friend taps to accept.
        Pump(() => _other.Logged("[PvP] A battle invitation is on show"), "the invitation in the friend's game");
        Wait(TimeSpan.FromSeconds(1));
        _other.SaveScreen(Path.Combine(Shots, "3-the-friend-is-invited.png"));
        _other.ClickAt(InviteAcceptOnScreen(), Wait);

        // Both games go into the arena for one battle against each other.
        var manager = () => Host.Scenes.FindAll<BattleManager>().FirstOrDefault();
        Pump(() => manager()?.Simulation is { IsInitialized: true, IsPvP: true } && Host.Scenes.FindAll<BattleArena>().Count > 0, "this game's battle against the friend");
        Pump(() => _other.Said("Ready: CombatSummerForestScene"), "the friend's game in the arena");
        var simulation = manager()!.Simulation!;
        Pump(() => simulation.BattleState?.HasStarted == true, "the battle started by the host");
        Pump(() => !LoadingScreen.Instance!.IsAnyVisible, "the arena shown");
        Wait(TimeSpan.FromSeconds(6));
        Shot("4-this-arena");
        _other.SaveScreen(Path.Combine(Shots, "5-the-friend-arena.png"));
        Assert.False(simulation.HasFailed);
        Assert.True(PvPBase.IsActiveAndIncomplete);
        var spec = simulation.Controller!.Spec;
        Assert.True(spec.IsPvP);
        // The friend's squad stands on blue's side here, read from what the friend's game sent.
        Assert.True(spec.Squads[1].Participants.Length > 0);

        // One round: each child taps Moves and the first move; the host's rules decide it and the
        // friend's game shows the same round from its side.
        var hud = manager()!.Hud!;
        // What a round changes: energies, or the effects a move left (the squads' first moves differ from run to run).
        string Fighters() => string.Join(";", simulation.BattleState!.Squads.SelectMany(q => q.Participants).Select(p => p.HP + "/" + string.Join(",", p.ActiveEffects)));
        var before = Fighters();
        foreach (var caption in new[] { "Moves", null })
        {
            Pump(() => Ready(hud, caption) is not null, "the action panel's " + (caption ?? "first move"));
            Paced(10);
            var at = Ready(hud, caption)!.Button.Object.Get<UiRect>()!.ScreenRect.Center;
            RealClickAt(at);
            // The friend's game draws its panel in the same place.
            _other.ClickAt(at, Wait);
        }

        Pump(() => simulation.BattleState!.RoundsExecuted >= 1 && !simulation.DispatchPending, "the round fought on both sides");
        Wait(TimeSpan.FromSeconds(4));
        Shot("6-this-arena-after-a-round");
        _other.SaveScreen(Path.Combine(Shots, "7-the-friend-arena-after-a-round.png"));
        Assert.NotEqual(before, Fighters());
        Assert.False(simulation.HasFailed);
        Assert.False(_other.Logged("Ending the battle as an error"));
    }

    // The panel's button with that caption (none: its first move) once it takes taps.
    private static UIOptionWidget? Ready(BattleHud hud, string? caption) =>
        hud.ActionPanel.Widgets.Where(w => w.ClickEnabled && !w.IsAnimating)
            .FirstOrDefault(w => caption is null ? w.Option?.OptionType == UIActionButtonsPanel.OptionTypes.MOVE : w.Caption.Text == caption);

    private void Wait(TimeSpan time) => Pump(() => false, "a moment", time);

    private void Pump(Func<bool> condition, string what, TimeSpan? bound = null) => PumpBeside(_other, condition, what, bound, Generous);
}
