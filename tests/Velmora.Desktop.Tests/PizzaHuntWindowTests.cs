using System.Numerics;
using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.VevodUvez;
using Velmora.LocalService.Games;
using Timer = System.Threading.Timer;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The ingredient hunt played in a real window with real keys and clicks: a signed-in child walks to
/// the pizza truck, joins the queue at its post with E, and with three other children waiting (played
/// by the test straight against the service's hunt) the hunt starts; the child runs into two search
/// spots, answers each question right on the card, carries the two ingredients in the cart, walks up
/// to the truck's counter where they are thrown in, and once the team has finished the hunt sees what
/// their duzaviz took and is paid.
/// Screens go to artifacts/screenshots/pizza-hunt.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PizzaHuntWindowTests : WorldWalkTest
{
    // The column east of the truck's post, clear of the truck, from which every spot is reached by
    // one walk along its row.
    private const float Lane = -45f;

    public PizzaHuntWindowTests()
        : base("pizza-hunt")
    {
    }

    private Qel.Web.QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<Qel.Web.QuestionDisplayRecovery>().Single();

    private bool Asking() => Qel.Velmora.UI.CharacterInput.Of(Host!).DisableTokens.Contains(VevodUvez.Token);

    /// <summary>Three other children in the truck's lobby, reporting to the service's hunt as their games would.</summary>
    private sealed class OtherChildren(HuntGames hunts, Guid game, Guid lobby, IReadOnlyList<long> ids) : IDisposable
    {
        private readonly Dictionary<long, uint> _revisions = [];
        private readonly object _gate = new();
        private Timer? _running;
        private volatile bool _finish;

        public OtherChildren Start()
        {
            // Every half second, as a child's game reports about once a second.
            _running = new Timer(_ =>
            {
                lock (_gate) Report();
            }, null, 0, 500);
            return this;
        }

        /// <summary>From now on they deliver what each round still needs.</summary>
        public void FinishTheHunt() => _finish = true;

        private void Report()
        {
            if (hunts.Find(game) is not { } hunt) return;
            var started = hunt.State >= VevodUvezGameState.GAME_START;
            foreach (var id in ids)
            {
                _revisions[id] = _revisions.GetValueOrDefault(id) + 1;
                var running = hunt.State is VevodUvezGameState.ROUND_ACTIVE or VevodUvezGameState.ROUND_END && hunt.RoundIndex < hunt.Config.Rounds.Length;
                hunts.Handle(id, new VevodUvezPlayerStateRequest
                {
                    GameId = game,
                    LobbyId = lobby,
                    Revision = _revisions[id],
                    Round = Math.Min(hunt.RoundIndex, hunt.Config.Rounds.Length - 1),
                    ConfigRevision = started ? hunt.Config.ConfigRevision : 0,
                    IngredientsCollected = _finish && running ? [.. hunt.Config.Rounds[hunt.RoundIndex].RequiredIngredientCounts] : null,
                }, () => true);
            }
        }

        public void Dispose() => _running?.Dispose();
    }

    [Fact]
    public void A_child_queues_at_the_truck_finds_two_ingredients_by_answering_throws_them_in_and_is_paid_at_the_end()
    {
        SignInToTown("pizzakid", "pizza-hunt-7", "pizza-hunt", webViews: true);
        var hunt = VevodUvez.Find(Host!)!;
        var truck = hunt.Truck!;
        var account = Service.Store.FindAccountByUsername("pizzakid")!;
        // The child has their first duzaviz, kept by the service, which feeds it at the hunt's end.
        Qel.Duzaviz.DuzavizSetup.LocalCollectionOf(Host!)!.AddDuzavizToCollection(Qel.Duzaviz.Battle.TownBattleButton.GetStarter(Qel.Duzaviz.DuzavizAssetManager.Find()!.World!)!);
        Until(() => Service.Store.GetRecord(account.Id, "duzaviz")?.Data.Contains("\"DuzavizID\"", StringComparison.Ordinal) == true, "the first duzaviz saved");
        Assert.Equal(VevodUvezTruckState.Ready, truck.TruckState);
        Shot("1-town");

        // West along the south side of the square and the road, then north to the truck's post.
        WalkTo(x: -34f, what: "the arcade's end of the road");
        WalkTo(x: Lane, what: "the lane east of the truck");

        // The chef by the truck's cab offers a hunt; the child says not yet and queues at the post.
        var chef = Host!.Scenes.FindAll<JobVevodUvezChef>().Single();
        var chefTalk = chef.Object.Get<Qel.Villagers.InteractionConversation>()!;
        WalkTo(z: chef.Object.Xform.Position.Z, what: "the chef's row");
        Hold(Left, () => chefTalk.IsLocalPlayerInRange, "the chef's talking range");
        Shot("2a-next-to-the-chef");
        Tap(E);
        var dialog = Qel.Villagers.DialogDisplay.Of(Host!)!;
        Until(() => dialog.IsOpen && !dialog.IsTyping, "the chef's first line");
        Assert.Equal(chef.ReadyConversation, chef.CurrentConversation);
        for (var i = 0; i < 6 && !dialog.PromptRoot!.IsActive; i++)
        {
            Until(() => !dialog.IsTyping, "a line typed out");
            if (dialog.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }

        Until(() => dialog.PromptRoot!.IsActive && !dialog.IsTyping, "the chef's question about the hunt");
        Shot("2b-the-chef-asks");
        RealClick("No");
        for (var i = 0; i < 10 && dialog.IsOpen; i++)
        {
            Until(() => !dialog.IsOpen || !dialog.IsTyping, "a line typed out");
            if (dialog.IsOpen) RealClick("Next");
            Paced(20);
        }

        Assert.False(dialog.IsOpen, "The chef's dialogue stayed open.");
        Assert.False(hunt.IsJoined, "A no to the chef queued the child.");
        WalkTo(x: Lane, what: "back to the lane");
        WalkTo(z: 32f, what: "the truck's row");
        Hold(Left, () => truck.JoinPost.IsLocalPlayerInRange, "the truck's post");
        Paced(20);
        Assert.Equal("Open for business!", truck.SignText);
        Shot("2-at-the-truck");

        Tap(E);
        Until(() => hunt.Joined, "the hunt joined through the truck's lobby");
        Assert.Equal(Qel.VevodUvez.VevodUvez.Title, hunt.Hud!.Header);
        var lobby = hunt.LobbyId!.Value;
        Until(() => hunt.Hud.Status.StartsWith("Waiting for", StringComparison.Ordinal), "the queue's status");
        Until(() => !Qel.App.LoadingScreen.Instance!.IsAnyVisible, "the joining overlay gone");
        Paced(20);
        Assert.False(truck.JoinPost.Indicator!.IsActive, "The post still offers to join a child already queued.");
        Shot("3-queued");

        // The other three wait in the same lobby, each with a duzaviz the service keeps: the line by
        // the truck shows theirs after the child's own.
        var otherIds = new List<long>();
        foreach (var (name, species) in new[] { ("mila", 1), ("theo", 4), ("ivy", 7) })
        {
            var other = Service.Accounts.CreateStudent(name + "hunt", "pizza-hunt-7", name, "H")!.Id;
            otherIds.Add(other);
            Service.Store.SaveRecord(other, "duzaviz", 1, "{\"Collection\":{\"Duzavizs\":[{\"DuzavizID\":" + species + ",\"CollectionID\":0,\"Level\":5,\"MaxLevel\":10,\"XP\":125}]},\"Revision\":1}", DateTimeOffset.UtcNow);
            Assert.Equal(lobby, Service.Lobbies.Join(other, "pizza_hunt", hunt.LobbyGrouping).Id);
        }

        Until(() => hunt.Queue!.Queued.Count == 4 && hunt.Queue.Positions.All(p => p is not null), "the other children's duzavizs in the waiting line");
        Paced(20);
        Shot("3b-waiting-line");
        using var others = new OtherChildren(Service.Hunts, hunt.GameId, lobby, otherIds).Start();
        Until(() => hunt.CurrentGameState == VevodUvezGameState.GAME_START, "the hunt's countdown");
        Paced(20);
        Shot("4-hunt-starting");
        Until(() => hunt.CurrentGameState == VevodUvezGameState.ROUND_ACTIVE, "the first round");
        Paced(30);
        Assert.Equal(5, hunt.ActiveSpots.Count);
        Assert.Equal(VevodUvezTruckState.Active, truck.TruckState);
        Shot("5-round-one");

        var coinsBefore = PlatformConnection.GetCoins();
        var savedBefore = Service.Store.GetPlayer(account.Id)!.Coins;
        for (var n = 1; n <= 2; n++)
        {
            var spot = Reachable(hunt);
            RunInto(spot.Object.Xform.Position, "spot " + n);
            AnswerRight(Recovery, n == 1 ? _ => Shot("6-first-question") : null);
            Until(() => !Asking(), "the walk given back after spot " + n);
            Until(() => hunt.Carried.Count == n, "ingredient " + n + " carried");
            Paced(20);
            Shot(n == 1 ? "7-one-carried" : "8-two-carried");
        }

        Assert.Equal(2, truck.CarriedObjects.Count);
        Assert.Equal("Return To Truck", hunt.Hud.Status);

        // Back to the lane and up to the truck's counter: the cart's ingredients fly into the truck.
        // A spot met on the way is found as any other: its question answered, its ingredient carried too.
        for (var tries = 0; tries < 4 && hunt.Carried.Count > 0; tries++)
        {
            if (Asking())
            {
                AnswerRight(Recovery);
                Until(() => !Asking(), "the walk given back on the way to the truck");
            }

            WalkTo(x: Lane, what: "the lane", stop: Asking);
            if (Asking()) continue;
            WalkTo(z: 33.5f, what: "the counter's row", stop: Asking);
            if (Asking()) continue;
            Hold(Left, () => hunt.Carried.Count == 0 || Asking(), "the truck's counter");
        }

        Assert.Empty(hunt.Carried);
        Paced(8);
        Shot("9-thrown-in");
        var delivered = hunt.DeliveredCount;
        Assert.InRange(delivered, 2, 3);
        Until(() => truck.Landed == delivered, "the ingredients landed in the truck");
        Until(() => Service.Hunts.Find(hunt.GameId)!.DeliveredBy(account.Id) == delivered, "the deliveries credited by the service");

        // The others finish the rounds; at the end the child is paid the last round's coins.
        others.FinishTheHunt();
        Until(() => hunt.CurrentGameState == VevodUvezGameState.ROUND_END || hunt.CurrentGameState == VevodUvezGameState.COMPLETE, "the first round done");
        Paced(10);
        Shot("10-round-done");
        // First the card of what the child's duzaviz took, as the service gave it; the coins once it is closed.
        Until(() => hunt.Summary!.IsShowing, "the hunt's duzaviz summary");
        var gain = hunt.LastDuzavizGain!;
        Assert.Equal("+" + gain.Gained + " XP", hunt.Summary!.Gained);
        Assert.True(gain.Gained > 0);
        var fed = Service.Store.GetRecord(account.Id, "duzaviz")!;
        Assert.Contains("\"XP\":" + gain.XpTo, fed.Data, StringComparison.Ordinal);
        Assert.Null(TopReward());
        Paced(60);
        Shot("11-duzaviz-grew");
        Click("HuntSummaryOk");
        Until(() => TopReward() is not null, "the hunt's reward window");
        var coins = hunt.LastCoinsPaid;
        Assert.Equal(500, coins);
        Until(() => PlatformConnection.GetCoins() >= coinsBefore + coins, "the coins paid in the game");
        ConfirmRewards("12-reward");
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins >= savedBefore + coins, "the coins kept by the service");
        Assert.False(hunt.IsJoined);
        Assert.Equal(VevodUvezTruckState.Serving, truck.TruckState);
        Assert.Equal("Congrats! Enjoy the pizza!", truck.SignText);
        Assert.True(truck.JoinPost.IsDisabled, "The post still takes children while the truck serves.");
        Paced(30);
        Shot("13-serving");
    }

    // An active spot the lane reaches without passing the truck (the spots west of it beside its body are left).
    private static VevodUvezSpot Reachable(VevodUvez hunt) =>
        hunt.ActiveSpots
            .Where(s => !(s.Object.Xform.Position.X < -50 && s.Object.Xform.Position.Z is > 27 and < 37))
            .OrderBy(s => MathF.Abs(s.Object.Xform.Position.X - At.X) + MathF.Abs(s.Object.Xform.Position.Z - At.Z))
            .First();

    // Along the lane to the spot's row, then across to it; a walk that meets another spot finds that one.
    private void RunInto(Vector3 spot, string what)
    {
        WalkTo(x: Lane, what: "the lane towards " + what, stop: Asking);
        WalkTo(z: spot.Z, what: what + "'s row", stop: Asking);
        WalkTo(x: spot.X, what: what, stop: Asking);
        for (var i = 0; i < 8 && !Asking(); i++)
        {
            var d = spot - At;
            Tap(MathF.Abs(d.X) > MathF.Abs(d.Z) ? (d.X > 0 ? Right : Left) : (d.Z > 0 ? Up : Down));
            Paced(4);
        }

        Until(Asking, what + "'s question");
    }
}
