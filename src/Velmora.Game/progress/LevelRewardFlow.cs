using System.Globalization;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.Progression;

namespace Qel.Adventure;

/// <summary>
/// How an award reaches the player once its experience is worked out: the leaderboard entry, the
/// coins the service grants for its source, each new level's coins as a reward of their own, and the
/// reward window that confirms it. It knows nothing of the level bar's display.
/// </summary>
public sealed class LevelRewardFlow
{
    // The reward windows open and not yet confirmed, each answering its own award.
    private readonly List<Action> _openWindows = [];

    public int OpenWindows => _openWindows.Count;

    /// <summary>Pays the coins (when any) and shows the reward window (when anything was won); <paramref name="completion"/> hears whether it went through.</summary>
    public void Pay(ProgressWorld world, int xpShown, int bonus, string description, int otherCoins, TransactionContexts context, Action<bool> completion, string? source)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(completion);
        if (xpShown > 0) world.InsertLeaderboardEntry(xpShown);
        using var activitySource = Qel.Zentrel.Client.AwardSource.Naming(source);
        if (otherCoins != 0)
        {
            world.AdjustCoins(otherCoins,
                balance =>
                {
                    world.ReportCoinsAwarded(otherCoins, balance, context);
                    ShowReward(world, xpShown, bonus, description, otherCoins, () => completion(true));
                },
                e =>
                {
                    Log.Error("[PlayerLevelController] " + e);
                    completion(false);
                });
        }
        else if (xpShown != 0)
        {
            ShowReward(world, xpShown, bonus, description, 0, () => completion(true));
        }
        else
        {
            completion(true);
        }
    }

    // Each level reached pays its coins as a reward of its own ("reward:level-N"), which the service
    // grants once per level from its table, once it has the level.
    public static void PayLevelCoins(ProgressWorld world, PlayerProgressionSettings table, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(table);
        for (var reached = from + 1; reached <= Math.Min(to, table.MaxLevel); reached++)
        {
            var coins = table.GetLevel(reached).CoinReward;
            if (coins <= 0) continue;
            using var levelSource = Qel.Zentrel.Client.AwardSource.Naming(string.Create(CultureInfo.InvariantCulture, $"reward:level-{reached}"));
            world.AdjustCoins(coins, balance => world.ReportCoinsAwarded(coins, balance, TransactionContexts.PLAYER_LEVEL_REWARD),
                e => Log.Error("[PlayerLevelController] " + e));
        }
    }

    /// <summary>
    /// Reward windows that went with their scene unconfirmed (the award's reply came as the player left
    /// for a battle) count as confirmed: their coins and experience were paid before they opened, and the
    /// awards and level-ups after them must not wait behind them for the rest of the session.
    /// </summary>
    public void ConfirmClosedWithTheirScene(ProgressWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_openWindows.Count == 0 || world.RewardPopupOpen) return;
        Log.Info("[PlayerLevelController] " + _openWindows.Count.ToString(CultureInfo.InvariantCulture) + " reward window(s) closed with their scene unconfirmed; their awards go on as confirmed");
        foreach (var window in _openWindows.ToList()) window();
    }

    /// <summary>Forgets the open windows (the session ended; their awards are answered by their owner).</summary>
    public void Forget() => _openWindows.Clear();

    private void ShowReward(ProgressWorld world, int xp, int bonus, string description, int coins, Action confirmed)
    {
        Action? window = null;
        window = () =>
        {
            if (_openWindows.Remove(window!)) confirmed();
        };
        _openWindows.Add(window);
        world.ShowXPAndCoinRewardPopup(xp, bonus, description, coins, window);
    }
}
