using System.Numerics;
using Qel.Activities;
using Qel.Activities.MathCards;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Maths cards in a real 800×600 window with real keys and clicks: a child walks from the town into
/// the academy and to the maths cards station, uses it with E and presses Play; on the table they
/// pick a card and take it back with Undo, then solve the puzzle card by card while the playable
/// cards wiggle, leave through the success window's Exit and, back beside the station, have the
/// coins the service paid for the play it timed. Screens go to artifacts/screenshots/cards.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class MathCardsWindowTests : WorldWalkTest
{
    public MathCardsWindowTests()
        : base("cards")
    {
    }

    private int ServiceCoins => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Coins;

    private MathCardsActivity Cards => Host!.Scenes.FindAll<MathCardsActivity>().Single();

    private MathCardsActivity.TableState Table => Cards.Table;

    [Fact]
    public void A_child_walks_to_the_maths_cards_station_solves_a_puzzle_with_clicks_undoes_a_pick_and_is_paid_on_return()
    {
        SignInToTown("dealer", "maths-cards-4", "cards", width: 800, height: 600);
        Paced(20);

        var station = WalkToAcademyStation(VelmoraScene.MathCardsScene);
        Shot("1-at-the-station");
        var coins = ServiceCoins;
        Tap(E);
        var play = Button("Affirmative");
        Paced(30);
        Shot("2-offer");
        RealClick(play);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.MathCardsScene && Host!.Scenes.FindAll<MathCardsActivity>().Count == 1
            && Cards.Table.HandNumberViews.Count > 0 && Cards.PlayId is not null, "the maths cards table");
        Until(() => Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the overlay gone");
        Paced(40);
        Shot("3-table");
        Assert.False(station.IsAlive() && station.IsInteracting);
        var target = Cards.TargetNumber;
        Assert.Equal("Use all the numbers to reach " + target.Numerator, Cards.TargetLabel!.Text);

        // Every number card may start a move: they wiggle. A pick taken back returns to its place.
        Assert.Contains(Table.HandNumberViews, MathCardsActivity.Wiggling);
        var first = Table.HandNumberViews[0];
        ClickCard(first);
        Until(() => Table.Phase == MathCardsActivity.Phase.OperatorReady, "the first pick");
        Paced(20);
        Shot("4-picked-operators-wiggle");
        Assert.Contains(Table.HandOpViews, MathCardsActivity.Wiggling);
        RealClick(Named("Undo"));
        Until(() => Table.Phase == MathCardsActivity.Phase.LeftOperandReady && Table.HandNumberViews.IndexOf(first) == 0, "the pick taken back");
        Paced(20);

        // Exit asks first; saying no keeps the table as it was.
        RealClick(Named("Exit"));
        Until(() => PopupManager.IsShowing, "the exit question");
        Paced(30);
        Shot("4b-exit-question");
        RealClick("Negative");
        Until(() => !PopupManager.IsShowing, "the exit question closed");
        Assert.Equal(VelmoraScene.MathCardsScene, LoadingManager.ActiveScene);

        // The solution, found from the dealt cards, played by clicks.
        var moves = Solve([.. Table.HandNumberViews.Select(c => c.Value)], Cards.AllowedOps, target, Cards.Config)
            ?? throw new InvalidOperationException("The dealt puzzle has no solution.");
        var step = 0;
        foreach (var (left, op, right) in moves)
        {
            ClickCard(Table.HandNumberViews.First(c => MathCardsRules.SameValue(c.Value, left)));
            Until(() => Table.Phase == MathCardsActivity.Phase.OperatorReady, "the left card " + left);
            ClickCard(Table.HandOpViews.Single(o => o.Operation == op));
            Until(() => Table.Phase == MathCardsActivity.Phase.RightOperandReady, "the operator " + op);
            Paced(15);
            if (step == 0) Shot("5-right-cards-that-fit-wiggle");
            ClickCard(Table.HandNumberViews.First(c => MathCardsRules.SameValue(c.Value, right)));
            if (step == 0)
            {
                Paced(38);
                Shot("6-combining");
                Until(() => Cards.ResultRoot!.FindAllInChildren<MathCardNumber>().Count == 1, "the result card");
                Paced(2);
                Shot("6b-result-card");
            }

            Until(() => Table.Phase is not (MathCardsActivity.Phase.CalculatingResult or MathCardsActivity.Phase.RightOperandReady), "the combination " + step);
            step++;
        }

        Until(() => PopupManager.IsShowing, "the success window");
        Paced(30);
        Shot("7-great-job");
        Assert.Equal(MathCardsActivity.Phase.Success, Table.Phase);
        var asked = Cards.CoinRewardAtExit;
        Assert.InRange(asked, MathCardsRules.MinimumReward, 300);
        // The hand counts in the child's statistics: one hand, its time as the best (never under the fastest the service pays).
        var stats = Qel.Adventure.PlayerStatsManager.Of(Host!)!;
        Assert.Equal(1, stats.LifetimeOf(Cards.ConfigData.handsCompletedStat));
        Assert.Equal(Math.Max(Cards.LastSuccess!.Value.Seconds, MathCardsRules.FastestCountedHand), stats.LifetimeOf(Cards.ConfigData.completionTimeStat));
        RealClick("Negative");
        Until(() => Ready(VelmoraScene.Academy) && Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the academy again");
        Until(() => ServiceCoins > coins, "the coins on the service");
        Assert.InRange(ServiceCoins - coins, 1, asked);
        Until(() => PlatformConnection.GetCoins() == ServiceCoins, "the coins shown");
        ConfirmRewards("8-paid");
        Paced(20);
        Shot("9-back-by-the-station");
        // Back in front of the station, not at the gate.
        var back = Host!.Scenes.FindAll<ActivityStation>().Single(s => s.ActivityScene == VelmoraScene.MathCardsScene);
        Assert.True(Vector3.Distance(At, back.Xform.Position) < 4, "The child came back at " + At + ", far from the station.");
    }

    private void ClickCard(Component card)
    {
        var camera = Cards.TableCamera!;
        var at = camera.WorldToScreen(card.Xform.Position);
        RealClickAt(new Vector2(at.X, at.Y));
    }

    // Moves that leave one card equal to the target, each allowed by the settings; none when there are none.
    private static List<(Fraction Left, Operation Op, Fraction Right)>? Solve(List<Fraction> hand, IReadOnlyList<Operation> ops, Fraction target, MathCardsConfig config)
    {
        if (hand.Count == 1) return MathCardsRules.SameValue(hand[0], target) ? [] : null;
        for (var i = 0; i < hand.Count; i++)
        {
            for (var j = 0; j < hand.Count; j++)
            {
                if (i == j) continue;
                foreach (var op in ops)
                {
                    if (!MathCardsRules.ValidateRhs(config, op, hand[i], hand[j])) continue;
                    var rest = hand.Where((_, k) => k != i && k != j).Append(MathCardsRules.ApplyOperation(op, hand[i], hand[j])).ToList();
                    if (Solve(rest, ops, target, config) is { } after) return [(hand[i], op, hand[j]), .. after];
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The scripted maths cards at the academy's Card Challenge booth: a child solves two hands with
    /// clicks on the cards and the signs (a hand is not counted sooner than 8 s), presses Done and,
    /// back in the academy, is paid for the hands as the service's rules allow the time it measured.
    /// </summary>
    [Fact]
    public void A_child_plays_the_scripted_maths_cards_at_the_academy_booth_with_clicks_and_is_paid_for_the_hands_on_return()
    {
        SignInToTown("shuffler", "maths-cards-9", "cards", width: 800, height: 600, serviceContent: true);
        Paced(20);
        WalkToAcademyStation(VelmoraScene.MathCardsScene);
        var booth = Host!.Scenes.FindAll<Qel.Velmora.EmbeddedMinigame.EmbeddedMinigameLoader>().Single(l => l.Object.Parent!.Name == "Card Challenge booth");
        // Back to the courtyard's west path (the gondola's stop stands west of the stations), up to the
        // booth's row north of the fountain and across the courtyard to its east side.
        WalkTo(x: -4.4f, what: "the courtyard's west path");
        WalkTo(z: booth.Xform.Position.Z, what: "the booth's row");
        WalkTo(x: booth.Xform.Position.X, what: "the booth's post", stop: () => booth.IsLocalPlayerInRange);
        Until(() => booth.IsLocalPlayerInRange, "in reach of the booth");
        Paced(20);
        Shot("s1-at-the-booth");
        var coins = ServiceCoins;

        Tap(E);
        var play = Button("Affirmative");
        Paced(30);
        Shot("s2-booth-offer");
        RealClick(play);
        Until(() => Qel.Velmora.EmbeddedMinigame.LuaMinigames.Of(Host!).Playing?.Name == "Maths Cards" && Host!.Scenes.FindAll<Qel.Velmora.EmbeddedMinigame.Common.LuaBehaviour>().Count > 0, "the scripted cards");
        Until(() => Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the overlay gone");
        var cards = Host!.Scenes.FindAll<Qel.Velmora.EmbeddedMinigame.Common.LuaBehaviour>().Single(b => b.Object.Name == "Cards");
        var manager = Host!.Scenes.FindAll<EmbeddedMathCardsManager>().Single();
        long[] Values(string table) => [.. Enumerable.Range(1, 4).Select(i => (long)cards.Script!.Globals.Get(table).Table.Get(i).Number)];
        void Click(string name) => RealClick(Host!.Scenes.FindAll<Velmora.Engine.UI.UiButton>().Single(b => b.Object.Name == name && b.IsEnabledInTree).Object);
        string[] signs = ["Plus", "Minus", "Times", "Divide"];
        Paced(30);
        Shot("s3-a-hand");

        for (var hand = 1; hand <= 2; hand++)
        {
            Until(() => !cards.Script!.Globals.Get("locked").CastToBool(), "hand " + hand);
            var moves = CardsSolver.Solve(Values("start"), [true, true, true, true], (long)cards.Script!.Globals.Get("goal").Number)!;
            // A child takes a while over a hand.
            Paced(9 * 60);
            for (var m = 0; m < moves.Count; m++)
            {
                Click("Card " + moves[m].First);
                Click(signs[moves[m].Sign - 1]);
                if (hand == 1 && m == 0) Shot("s4-card-and-sign-picked");
                Click("Card " + moves[m].Second);
                Paced(10);
            }

            Until(() => manager.HandsCompleted == hand, "hand " + hand + " counted");
            if (hand == 1) Shot("s5-hand-made");
        }

        Assert.Equal(2, Qel.Adventure.PlayerStatsManager.Of(Host!)!.LifetimeOf((Qel.Adventure.PlayerStatId)612));
        Click("Done");
        Until(() => Ready(VelmoraScene.Academy) && Qel.Velmora.EmbeddedMinigame.LuaMinigames.Of(Host!).Playing is null, "back in the academy");
        Until(() => ServiceCoins > coins, "the hands' coins on the service");
        Assert.InRange(ServiceCoins - coins, 1, manager.CoinsEarned);
        ConfirmRewards("s6-paid");
        Shot("s7-back-by-the-booth");
    }
}
