namespace Qel.Velmora.UI;

// The reward entries.
public sealed partial class PopupManager
{
    public static void ShowXPAndCoinRewardPopup(int xp, int bonusXP, string? bonusXPDescription, int coins, Action? onConfirm, bool launchFromMouse = true)
    {
        if (!Open<RewardPopup>("ShowXPAndCoinRewardPopup", p => p.RewardPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.Show(xp, bonusXP, bonusXPDescription, coins, at.Start, at.Target, at.Time, onConfirm);
    }

    public static void ShowCoinRewardPopup(int coins, Action? onConfirm, bool launchFromMouse = true) =>
        ShowXPAndCoinRewardPopup(0, 0, "", coins, onConfirm, launchFromMouse);
}
