using System.Numerics;
using Qel.Velmora.EmbeddedMinigame;
using Qel.Velmora.EmbeddedMinigame.Common;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The scripted minigames in a real window with real keys and clicks: a child walks from the
/// square to a minigame's booth, uses it with E and presses Play; the signed bundle downloads from
/// the service and its Lua scene opens; the child answers every question (with the digit keys in
/// the garden, with the arrow keys and Space or a click on a planet in the rocket game), goes back
/// with the end card's button, stands where they were and has the coins the service paid for the
/// play it timed. Screens go to artifacts/screenshots/scripted.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ScriptedMinigameWindowTests : WorldWalkTest
{
    public ScriptedMinigameWindowTests()
        : base("scripted")
    {
    }

    private int ServiceCoins => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Coins;

    private LuaBehaviour Script(string name) => Host!.Scenes.FindAll<LuaBehaviour>().Single(b => b.Object.Name == name);

    private static double Number(LuaBehaviour b, string global) => b.Script!.Globals.Get(global).CastToNumber() ?? -1;

    private static bool Flag(LuaBehaviour b, string global) => b.Script!.Globals.Get(global).CastToBool();

    [Fact]
    public void A_child_walks_to_each_booth_plays_its_maths_game_to_the_end_is_paid_and_stands_where_they_were()
    {
        SignInToTown("gardener", "sum-garden-5", "scripted", serviceContent: true);
        Paced(20);
        Shot("0-town");

        // Sum Garden, beside the path north of the square: answered with the digit keys. Up the
        // square's east side and round to the front of its booth, whose post faces the path.
        WalkTo(x: 6.5f, what: "the square's east side");
        WalkTo(z: 17f, what: "the lane south of the garden's booth");
        WalkTo(x: 3.3f, what: "the garden's post's side");
        var spot = Reach("Sum Garden", z: 20f);
        var coins = ServiceCoins;

        // First the service has no bundle for it (404): the child is told and stays, nothing is kept,
        // and the next try downloads it.
        var run = LuaMinigames.Of(Host!);
        var fetched = 0;
        run.Fetch = (_, _) =>
        {
            fetched++;
            return Task.FromResult((404, (byte[]?)null));
        };
        Tap(E);
        RealClick(Button("Affirmative"));
        Until(() => fetched == 1 && !LoadingScreen()!.HoldsLoadingToken(IVelmoraEmbeddedMinigameBridge.LoadingToken), "the missing bundle's fallback");
        Paced(40);
        Shot("1a-no-bundle-yet");
        RealClick(Button("Affirmative"));
        Paced(20);
        Assert.Empty(run.Cache);
        Assert.Null(run.Playing);
        Assert.Equal(Qel.App.VelmoraScene.RuvaroDiviVived, Qel.App.LoadingManager.ActiveScene);
        run.Fetch = null;
        Play("Sum Garden", "1");
        var garden = Script("Garden");
        for (var round = 1; round <= 5; round++)
        {
            Until(() => !Flag(garden, "locked") && Number(garden, "round") == round, "garden round " + round);
            if (round == 1) Shot("2-garden-question");
            var key = (ulong)('0' + (int)Number(garden, "correct"));
            Tap(key);
            Until(() => Number(garden, "right") == round, "the garden's right answer " + round);
            if (round == 1)
            {
                Paced(40);
                Shot("3-garden-flower-grows");
            }
        }
        Until(() => Flag(garden, "finished"), "the garden's end card");
        Paced(50);
        Shot("4-garden-end");
        RealClick(Host!.Scenes.FindAll<UiButton>().Single(b => b.Object.Name == "Back" && b.IsEnabledInTree).Object);
        BackAt(spot, "Sum Garden");
        Until(() => ServiceCoins > coins, "the garden's coins on the service");
        var paid = ServiceCoins - coins;
        // Five right answers ask 500 coins; the service pays at most 100 for every 3 s it timed.
        Assert.InRange(paid, 1, 5 * LuaMathsManager.CoinsPerRightAnswer);
        Until(() => PlatformConnection.GetCoins() == ServiceCoins, "the coins shown");
        ConfirmRewards("5-garden-paid");
        Shot("6-back-at-the-garden");
        AssertNoMinigameTokens();

        // The town's booth is new with its scene: asked twice, it asks the service for the details
        // once and offers the game from them again; Cancel leaves the child in the town.
        var garden0 = Loader("Sum Garden");
        Assert.True(LuaMinigames.Of(Host!).Cache.ContainsKey((201, 1)));
        for (var ask = 0; ask < 2; ask++)
        {
            Tap(E);
            RealClick(Button("Negative"));
            Until(() => !garden0.IsInteracting, "the offer closed");
            Paced(10);
        }
        Assert.Equal(1, garden0.DetailsRequests);
        Assert.Null(LuaMinigames.Of(Host!).Playing);

        // Times Rocket, south-east: steered with the arrow keys and launched with Space, the last
        // round with a click on the planet.
        WalkTo(x: 0f, what: "the path north");
        WalkTo(z: 30f, what: "the path below the academy");
        spot = Reach("Times Rocket", x: -3.3f);
        coins = ServiceCoins;
        var rocketFrom = DateTimeOffset.UtcNow.AddSeconds(-1);
        Play("Times Rocket", "7");
        var rocket = Script("Rocket pilot");
        for (var round = 1; round <= 5; round++)
        {
            Until(() => !Flag(rocket, "locked") && Number(rocket, "round") == round, "rocket round " + round);
            var correct = (int)Number(rocket, "correct");
            if (round == 5)
            {
                RealClick(Host!.Scenes.FindAll<UiButton>().Single(b => b.Object.Name == "Planet " + correct).Object);
            }
            else
            {
                while (Number(rocket, "lane") != correct)
                {
                    Tap(Number(rocket, "lane") < correct ? Right : Left);
                    Paced(15);
                }
                if (round == 1) Shot("8-rocket-steered");
                Tap(Space);
            }
            Until(() => Number(rocket, "right") == round, "the rocket's right answer " + round);
            if (round == 1)
            {
                Paced(20);
                Shot("9-rocket-reached-the-planet");
            }
        }
        Until(() => Flag(rocket, "finished"), "the rocket's end card");
        Paced(50);
        Shot("10-rocket-end");
        Tap(Return);
        BackAt(spot, "Times Rocket");
        Until(() => ServiceCoins > coins, "the rocket's coins on the service");
        // The game's own pay (a level reached on the way pays its reward beside it, under its own name).
        Assert.InRange(Service.Store.AwardTotal(PlatformConnection.GetUserId(), "minigame", null, "coins", rocketFrom, gainsOnly: true), 1, 5 * LuaMathsManager.CoinsPerRightAnswer);
        ConfirmRewards();
        Shot("11-back-at-the-rocket");
        Assert.Empty(Host!.Scenes.FindAll<EmbeddedMinigameManager>());
        AssertNoMinigameTokens();
    }

    // The last steps into reach of a booth's post, E then in reach.
    private Vector3 Reach(string title, float? x = null, float? z = null)
    {
        var loader = Loader(title);
        WalkTo(x: x, z: z, what: title + "'s post", stop: () => loader.IsLocalPlayerInRange);
        Until(() => loader.IsLocalPlayerInRange, "in reach of " + title);
        Paced(20);
        return At;
    }

    private EmbeddedMinigameLoader Loader(string title) =>
        Host!.Scenes.FindAll<EmbeddedMinigameLoader>().Single(l => l.Object.Parent!.Name == title + " booth");

    // E offers the game; Play downloads it and opens its scene once its script lets the overlay go.
    private void Play(string title, string shot)
    {
        Shot(shot + "-at-the-" + title.Replace(' ', '-').ToLowerInvariant());
        Tap(E);
        var play = Button("Affirmative");
        Paced(30);
        Shot(shot + "b-offer");
        RealClick(play);
        Until(() => LuaMinigames.Of(Host!).Playing?.Name == title && Host!.Scenes.FindAll<LuaBehaviour>().Count > 0, title + "'s scene");
        Until(() => LoadingScreen() is { IsAnyVisible: false }, "the overlay gone over " + title);
        Paced(20);
    }

    // Nothing of a minigame holds the loading overlay once the child is back.
    private void AssertNoMinigameTokens()
    {
        var screen = LoadingScreen()!;
        Assert.False(screen.HoldsLoadingToken(IVelmoraEmbeddedMinigameBridge.LoadingToken));
        Assert.False(screen.HoldsLoadingToken(EmbeddedMinigameLoader.ManagerInstancingToken));
        Assert.Equal(0, screen.LoadingTokensCount);
    }

    private Qel.App.LoadingScreen? LoadingScreen() => Qel.App.LoadingScreen.Of(Host!);

    // Back in the town at the very spot the game was started from.
    private void BackAt(Vector3 spot, string title)
    {
        Until(() => Qel.App.LoadingManager.ActiveScene == Qel.App.VelmoraScene.RuvaroDiviVived && Host!.Scenes.FindAll<LuaBehaviour>().Count == 0
            && LoadingScreen() is { IsAnyVisible: false } && LuaMinigames.Of(Host!).Playing is null, "the town again after " + title);
        Until(() => Vector3.Distance(At, spot) < 0.6f, "the spot before " + title + " (" + spot + ", now " + At + ")");
    }
}
