using Qel.Adventure;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Progress;

/// <summary>
/// The level controller of the first scene on the shipped level table, against the local service:
/// experience earned in the town walks the levels, pays the level's coins and opens the reward and
/// level-up popups, and the next session reads the new level back.
/// </summary>
public sealed class PlayerLevelSessionTests : CallsFixture
{
    public PlayerLevelSessionTests()
        : base(withContent: true)
    {
    }


    private List<PopupWindowSeam> Windows(string kind) =>
        PopupManager.Of(Host)?.Rect is { } hub ? hub.Object.FindAllInChildren<PopupWindowSeam>().Where(w => w.Kind == kind).ToList() : [];

    [Fact]
    public void Experience_earned_in_the_town_reaches_the_next_level_with_its_coins_and_both_popups()
    {
        SignIn();
        StepUntil(() => PlayerLevelController.Instance is { IsInitialized: true }, "the level controller");
        var controller = PlayerLevelController.Instance!;
        Assert.Equal((1, 0), (PlatformConnection.GetLevel(), PlatformConnection.GetXp()));
        Assert.Equal(1, PlayerLevelController.DisplayedLevelNumber);
        var coinsBefore = PlatformConnection.GetCoins();
        var shownLevels = new List<int>();
        PlayerLevelController.ListenToDisplayedLevelChanged(shownLevels.Add, false);

        // Twelve right answers are 120 experience: level 1 needs 100, so the player reaches level 2
        // with 20 of its 150, and level 2 pays 25 coins besides the activity's 10.
        bool? awarded = null;
        controller.AddCoinsAndXPBasedOnQuestions(12, 10, TransactionContexts.QUEST_REWARD, (ok, next) =>
        {
            awarded = ok;
            next?.Invoke();
        });
        StepUntil(() => RewardPopup.ActiveIn(Host).Count == 1, "the reward popup");
        var reward = RewardPopup.ActiveIn(Host)[0];
        StepUntil(() => reward.XpText!.Text == "120" && reward.CoinsText!.Text == "10", "the reward counted up");
        Assert.Null(awarded);
        reward.Dismiss();
        StepUntil(() => awarded == true, "the award confirmed");

        StepUntil(() => Windows("LevelUpPopup").Count == 1, "the level-up popup");
        var levelUp = Windows("LevelUpPopup")[0];
        Assert.Equal("Level Up!", levelUp.TitleText!.Text);
        Assert.Equal(2, ((LevelUpWindow)levelUp.Data!).Level);
        Assert.Equal([2], shownLevels);
        Assert.Equal(0, controller.DisplayedLevelProgress);
        levelUp.Object.Get<Popup>()!.Dismiss();
        StepUntil(() => Math.Abs(controller.DisplayedLevelProgress - 20f / 150) < 1e-4, "the new level's fill");

        StepUntil(() => PlatformConnection.GetLevel() == 2 && PlatformConnection.GetXp() == 20 && PlatformConnection.GetCoins() == coinsBefore + 35, "the service's level, experience and coins");
        PlatformConnection.StartVelmora();
        StepUntil(() => PlatformConnection.IsReady && PlatformConnection.GetLevel() == 2, "the next session");
        Assert.Equal(20, PlatformConnection.GetXp());
        Assert.Equal(2, PlayerLevelController.DisplayedLevelNumber);
        Assert.Equal(20f / 150, controller.DisplayedLevelProgress, 4);
        Assert.Same(controller, PlayerLevelController.Instance);
    }
}
