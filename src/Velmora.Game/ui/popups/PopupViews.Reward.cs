using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Velmora.UI;

public static partial class PopupViews
{
    /// <summary>A reward card: experience with its bonus, coins, a rewarded title, "Ok" and the leaderboard.</summary>
    public static SceneObject RewardPopup(SceneObject parent)
    {
        var (root, card) = Frame(parent, "RewardPopup", 640, 480);
        var reward = root.Add<RewardPopup>();
        reward.PopupRoot = card.Get<UiRect>();
        Text(Centered(card, "Heading", 0, 185, 580, 60), "Well done!", 44, Night);

        var xp = Centered(card, "Experience", 0, 95, 560, 90);
        reward.XpParent = xp;
        Text(Centered(xp, "Label", -170, 0, 200, 60), "XP", 36, Sky);
        reward.XpText = Text(Centered(xp, "Amount", 40, 0, 200, 70), "0", 48, Ink, TextAlign.Left);
        var bonus = Text(Centered(xp, "Bonus", 190, 0, 160, 50), "", 34, Leaf);
        var bonusRect = bonus.Object.Get<UiRect>()!;
        bonusRect.Stretch();
        bonusRect.AnchorLo = new Vector2(0.72f, -0.35f);
        bonusRect.AnchorHi = new Vector2(1f, 0.05f);
        reward.BonusXPText = bonus;
        reward.BonusXPDescription = Text(Centered(card, "BonusDescription", 0, 35, 560, 36), "", 24, Ink);

        var coins = Centered(card, "Coins", 0, -30, 560, 80);
        reward.CoinsParent = coins;
        Text(Centered(coins, "Label", -170, 0, 200, 60), "Coins", 36, Gold);
        reward.CoinsText = Text(Centered(coins, "Amount", 40, 0, 200, 70), "0", 48, Ink, TextAlign.Left);

        var title = Centered(card, "Title", 0, -30, 560, 70);
        reward.TitleParent = title;
        reward.TitleTitleText = Text(title, "", 36, Night);
        title.SetActive(false);

        var buttons = Centered(card, "Buttons", 0, -170, 560, 76);
        var ok = BoxButton(Centered(buttons, "Dismiss", -140, 0, 240, 76), "Ok", Leaf);
        reward.DismissButton = ok;
        reward.LeaderboardButton = BoxButton(Centered(buttons, "Leaderboard", 140, 0, 240, 76), "Leaderboard", Sky);
        root.SetActive(true);
        return root;
    }
}
