/*
 * Opens the reward popup in three forms: XP with coins; coins with an item, title and duzaviz; or
 * an egg. The static entries find the run's hub through ThisRun.Hub and forward to an instance
 * method, so without a hub nothing opens and onConfirm is not called. The instance methods have
 * Open supply the popup's content and its start, target and time, then pass these with the rewards
 * to a Show overload. Narrower entries fill the rewards they lack with 0, empty text,
 * ItemType.EMPTY or null.
 */
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Velmora.UI;

// The reward entries.
public sealed partial class PopupManager
{
    public static void ShowXPAndCoinRewardPopup(int xp, int bonusXP, string? bonusXPDescription, int coins, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowXPAndCoinRewardPopup")?.ShowXPAndCoinReward(xp, bonusXP, bonusXPDescription, coins, onConfirm, launchFromMouse);

    public void ShowXPAndCoinReward(int xp, int bonusXP, string? bonusXPDescription, int coins, Action? onConfirm, bool launchFromMouse = true)
    {
        // When Open returns false, the method ends before content and at are used, and onConfirm
        // is dropped without being called.
        if (!Open<RewardPopup>("ShowXPAndCoinRewardPopup", p => p.RewardPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.Show(xp, bonusXP, bonusXPDescription, coins, at.Start, at.Target, at.Time, onConfirm);
    }

    /// <summary>
    /// A call with 50 coins becomes XP 0, bonus 0, an empty description and coins 50, and opens
    /// under the XP-and-coin entry name.
    /// </summary>
    public static void ShowCoinRewardPopup(int coins, Action? onConfirm, bool launchFromMouse = true) =>
        ShowXPAndCoinRewardPopup(0, 0, "", coins, onConfirm, launchFromMouse);

    public void ShowCoinReward(int coins, Action? onConfirm, bool launchFromMouse = true) =>
        ShowXPAndCoinReward(0, 0, "", coins, onConfirm, launchFromMouse);

    /// <summary>Coins, an item, a title and a duzaviz (each may be left out: 0, empty codes, none).</summary>
    public static void ShowCoinItemTitleDuzavizRewardPopup(int coins, ItemType item, ItemType titleItem, DuzavizRecord? duzaviz, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowCoinItemTitleDuzavizRewardPopup")?.ShowCoinItemTitleDuzavizReward(coins, item, titleItem, duzaviz, onConfirm, launchFromMouse);

    /// <summary>Coins, an item, a title and a duzaviz (each may be left out: 0, empty codes, none).</summary>
    public void ShowCoinItemTitleDuzavizReward(int coins, ItemType item, ItemType titleItem, DuzavizRecord? duzaviz, Action? onConfirm, bool launchFromMouse = true)
    {
        // The name given to Open is the static entry's, so both ways in open under the same one.
        if (!Open<RewardPopup>("ShowCoinItemTitleDuzavizRewardPopup", p => p.RewardPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.Show(coins, item, titleItem, duzaviz, at.Start, at.Target, at.Time, onConfirm);
    }

    public static void ShowDuzavizRewardPopup(DuzavizRecord duzaviz, Action? onConfirm, bool launchFromMouse = true) =>
        ShowCoinItemTitleDuzavizRewardPopup(0, ItemType.EMPTY, ItemType.EMPTY, duzaviz, onConfirm, launchFromMouse);

    public void ShowDuzavizReward(DuzavizRecord duzaviz, Action? onConfirm, bool launchFromMouse = true) =>
        ShowCoinItemTitleDuzavizReward(0, ItemType.EMPTY, ItemType.EMPTY, duzaviz, onConfirm, launchFromMouse);

    /// <summary>
    /// Item and title are neighbouring ItemType parameters, so swapping them would still compile;
    /// the item goes first.
    /// </summary>
    public static void ShowItemRewardPopup(ItemType item, Action? onConfirm, bool launchFromMouse = true) =>
        ShowCoinItemTitleDuzavizRewardPopup(0, item, ItemType.EMPTY, null, onConfirm, launchFromMouse);

    public static void ShowDuzavizEggRewardPopup(DuzavizEggData egg, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDuzavizEggRewardPopup")?.ShowDuzavizEggReward(egg, onConfirm, launchFromMouse);

    public void ShowDuzavizEggReward(DuzavizEggData egg, Action? onConfirm, bool launchFromMouse = true)
    {
        if (!Open<RewardPopup>("ShowDuzavizEggRewardPopup", p => p.RewardPopupPrefab, launchFromMouse, out var content, out var at)) return;
        // The egg argument picks the Show overload.
        content.Show(egg, at.Start, at.Target, at.Time, onConfirm);
    }
}
