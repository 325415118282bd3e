using Qel.Core;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// What a battle pays: the coins of each duzaviz a win defeated, named to the service with the
/// battle's right answers when its question session ends (the service pays them; the game never
/// adds coins itself). The academy tutorial pays its first battle in the battler's talk instead.
/// </summary>
public static class BattleCoins
{
    /// <summary>The coins a won battle asks the service for.</summary>
    public static int ForWin(DuzavizAssetDataCollection content, bool wild, bool tutorialComplete, int defeated)
    {
        ArgumentNullException.ThrowIfNull(content);
        // The academy tutorial pays its first battle's coins itself, in the battler's talk and with a
        // reward window; paying them here as well paid that battle twice, once unseen.
        return wild || tutorialComplete ? defeated * content.CoinRewardPerDuzavizDefeated : 0;
    }

    /// <summary>Ends the battle's question session, asking for <paramref name="coins"/>; a refusal is logged.</summary>
    public static void EndSession(IBattleLaunchHost host, Guid battle, int rightAnswers, int coins)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.EndQuestionSession(battle, rightAnswers, coins, LogFailure);
    }

    private static void LogFailure(string error) => Log.Error("[BattleManager] The battle's coins could not be paid: " + error);
}
