using System.Numerics;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Web;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The playground hunt played in a real window with real keys and clicks: a signed-in child walks
/// up to the playground coach, talks with E and says yes on the dialogue, runs into each star,
/// answers its maths question right on the card, and hands the stars in to the coach for coins.
/// Screens go to artifacts/screenshots/hunt.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PlaygroundHuntWindowTests : WorldWalkTest
{
    // The row along the playground's south side, clear of the slide, the ball machine and the
    // blue house, from which every star is reached by one straight walk north.
    private const float Lane = 13f;

    public PlaygroundHuntWindowTests()
        : base("hunt")
    {
    }

    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    // A star's question holds the player's walking until it is answered.
    private bool Asking() => CharacterInput.Of(Host!).DisableTokens.Contains(PlaygroundHuntController.InputToken);

    [Fact]
    public void A_child_talks_to_the_coach_runs_into_every_star_answers_its_question_and_is_paid_coins_on_handing_in()
    {
        SignInToTown("hunter", "star-hunt-7", "hunt", webViews: true);
        var hunt = PlaygroundHuntController.Find()!;
        var manager = VillagerManager.Find()!;
        var coach = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobPlaygroundCoach)!;
        var job = (JobPlaygroundCoach)coach.CurrentJob!;
        var pitch = job.CurrentConversation;
        var talk = coach.Object.Get<InteractionConversation>()!;
        var account = Service.Store.FindAccountByUsername("hunter")!;
        Assert.Equal(PlaygroundHuntGameState.Idle, hunt.GameState);
        Assert.Null(hunt.Target);
        Shot("1-town");

        // Along the road east, up the path to the playground and left to the coach beside it.
        ToRoadEast();
        WalkTo(x: 22f, what: "the path to the playground");
        WalkTo(z: 12f, what: "the playground's gate");
        Hold(Left, () => talk.IsLocalPlayerInRange, "the coach's talking range");
        Shot("2-next-to-the-coach");

        var display = TalkToTheCoach();
        for (var i = 0; i < 6 && !display.PromptRoot!.IsActive; i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }

        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the coach's question about the hunt");
        Shot("3-the-coach-asks");
        RealClick("Yes");
        FinishTalk(display);
        Until(() => hunt.GameState == PlaygroundHuntGameState.Playing, "the hunt under way");
        Assert.Equal("Stars 0 / " + hunt.TargetsNeeded, hunt.ScoreText);
        Assert.NotEqual(pitch, job.CurrentConversation);
        var spots = hunt.SpawnPoints!.Points;
        Paced(30);
        Shot("4-hunt-started");
        // The hunt's card at the top leaves the energy bar beside it in full view.
        var card = Host!.Scenes.FindAll<Velmora.Engine.UI.UiRect>().Single(r => r.Object.Name == "Hunt card").ScreenRect;
        var energy = Host.Scenes.FindAll<Qel.Adventure.EnergyDisplay>().Single().BarRect;
        Assert.True(card.Intersect(energy) is { W: 0 } or { H: 0 }, "The hunt's card " + card + " covers the energy bar " + energy + ".");

        var coinsBefore = PlatformConnection.GetCoins();
        var savedBefore = Service.Store.GetPlayer(account.Id)!.Coins;
        var last = Vector3.Zero;
        for (var n = 1; n <= hunt.TargetsNeeded; n++)
        {
            var star = hunt.CurrentTargetPosition;
            Assert.Contains(star, spots);
            Assert.True(hunt.Target is { IsActive: true }, "Star " + n + " does not show.");
            // Each star shows a run away: the first from the child by the coach, the others from the last one found.
            var from = n == 1 ? At with { Y = 0 } : last;
            Assert.True(Vector3.Distance(star, from) >= hunt.MinimumDistanceBetweenTargetSpawns, "Star " + n + " at " + star + " showed next to " + from + ".");
            RunInto(star, "star " + n, n == 1 ? () => Shot("5-off-to-the-first-star") : null);
            AnswerRight(Recovery, n == 1 ? _ => Shot("6-first-star-question") : null);
            Until(() => !Asking(), "the walk given back after star " + n);
            Assert.Equal(n, hunt.TargetsCollected);
            Assert.Equal("Stars " + n + " / " + hunt.TargetsNeeded, hunt.ScoreText);
            last = star;
            Paced(10);
            if (n == 2) Shot("7-two-stars");
        }

        // All found: the star is gone and the clock stops until the stars are handed in.
        Assert.Equal(PlaygroundHuntGameState.TimeToTurnIn, hunt.GameState);
        Assert.False(hunt.Target!.IsActive, "The star still shows after the last one was found.");
        var time = hunt.ElapsedGameTime;
        Paced(20);
        Assert.Equal(time, hunt.ElapsedGameTime);
        Shot("8-all-stars-found");

        // Back to the coach, who now talks about the stars found and pays.
        WalkTo(z: 12f, what: "the coach's row");
        if (!talk.IsLocalPlayerInRange) Hold(At.X > coach.Object.Xform.Position.X ? Left : Right, () => talk.IsLocalPlayerInRange, "the coach again");
        display = TalkToTheCoach();
        Shot("9-coach-well-done");
        FinishTalk(display);
        // The coach pays by the time taken, and the right answers bring their own coins and
        // experience, shown in the reward window.
        var paid = PlaygroundHuntRules.RewardCoins(hunt.TimeRewardTiers, time) + hunt.TargetsNeeded * Qel.Adventure.ProgressActions.Of(Host!).Rewards["rightAnswer"].Coins;
        Until(() => PlatformConnection.GetCoins() == coinsBefore + paid, "the coins paid in the game");
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins == savedBefore + paid, "the coins kept by the service");
        Assert.Equal(PlaygroundHuntGameState.Completed, hunt.GameState);
        Assert.Null(hunt.Target);
        Assert.Equal("", hunt.ScoreText);
        Assert.Equal(pitch, job.CurrentConversation);
        Until(() => TopReward() is not null, "the reward window for the right answers");
        ConfirmRewards("10-reward");
        Paced(30);
        Shot("11-paid-and-back-to-the-town");
        Assert.False(PlaygroundHuntController.IsPlaying);
    }

    // E next to the coach, and the first line typed out.
    private DialogDisplay TalkToTheCoach()
    {
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        Until(() => display.IsOpen && !display.IsTyping, "the coach's first line");
        return display;
    }

    // Clicks on through the coach's lines until the dialogue closes.
    private void FinishTalk(DialogDisplay display)
    {
        for (var i = 0; i < 10 && display.IsOpen; i++)
        {
            Until(() => !display.IsOpen || !display.IsTyping, "a line typed out");
            if (display.IsOpen) RealClick("Next");
            Paced(20);
        }

        Assert.False(display.IsOpen, "The coach's dialogue stayed open.");
    }

    // Along the lane to the star's column, then north or south through it; a walk that passes a
    // little beside it steps over until it is touched. <paramref name="setOff"/> runs before setting off.
    private void RunInto(Vector3 star, string what, Action? setOff = null)
    {
        setOff?.Invoke();
        WalkTo(z: Lane, what: "the lane towards " + what, stop: Asking);
        WalkTo(x: star.X, what: what + "'s column", stop: Asking);
        WalkTo(z: star.Z, what: what, stop: Asking);
        for (var i = 0; i < 8 && !Asking(); i++)
        {
            var d = star - At;
            Tap(MathF.Abs(d.X) > MathF.Abs(d.Z) ? (d.X > 0 ? Right : Left) : (d.Z > 0 ? Up : Down));
            Paced(4);
        }

        Until(Asking, what + "'s question");
    }
}
