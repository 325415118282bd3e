using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The game's countable actions: each adds one to its statistic (which the achievements and daily
/// missions watch) and pays its experience and coins through the level controller. What each action
/// counts and pays is the progress catalogue's; a right answer's experience is the level table's.
/// Before a catalogue is read an action changes nothing.
/// </summary>
public sealed class ProgressActions
{
    private static readonly System.Collections.Frozen.FrozenDictionary<string, ProgressActionReward> s_none =
        System.Collections.Frozen.FrozenDictionary<string, ProgressActionReward>.Empty;

    private GameContext? _run;

    /// <summary>The actions of <paramref name="host"/>'s run.</summary>
    public static ProgressActions Of(GameHost host)
    {
        var run = GameContext.For(host);
        var actions = run.Get<ProgressActions>();
        actions._run ??= run;
        return actions;
    }

    /// <summary>What each action counts and pays, by the applied catalogue's action names (nothing before one is applied).</summary>
    // The level controller of this run, none before it is made.
    private PlayerLevelController? Levels => _run is null ? null : PlayerLevelController.In(_run);

    // The statistics store of this run, none before it is made.
    private PlayerStatsManager? Stats => _run is null ? null : PlayerStatsManager.In(_run);

    public IReadOnlyDictionary<string, ProgressActionReward> Rewards => (_run is null ? null : ProgressCatalogue.AppliedIn(_run))?.Actions ?? s_none;

    /// <summary>
    /// Questions answered right outside a battle (a battle pays its own questions). An activity that
    /// pays coins of its own at the same moment (the playground hunt's coach) hands them in here too,
    /// under its own context, so the child sees one reward window stating everything that was paid.
    /// </summary>
    public void RightAnswers(int count, Action<bool, Action?>? onAwarded = null, int activityCoins = 0,
        TransactionContexts activityContext = TransactionContexts.LEARNING_ACTIVITY_REWARD)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(activityCoins);
        var counted = count > 0 && Rewards.TryGetValue("rightAnswer", out var r) ? r : null;
        if (counted is null && activityCoins == 0)
        {
            onAwarded?.Invoke(false, null);
            return;
        }

        var xp = 0;
        var coins = activityCoins;
        if (counted is not null)
        {
            Stats?.AdjustRelative(counted.Stat, count);
            xp = count * (counted.Xp > 0 ? counted.Xp : Levels?.XpPerRightAnswer ?? 0);
            coins += count * counted.Coins;
        }

        Award(xp, coins, activityCoins > 0 ? activityContext : TransactionContexts.LEARNING_ACTIVITY_REWARD, onAwarded);
    }

    /// <summary>A battle won; the battle launcher applies each battle's results once, so it counts each battle once.</summary>
    public void BattleWon(Action<bool, Action?>? onAwarded = null) => Count("battleWon", TransactionContexts.BATTLE_REWARD, onAwarded);

    public void DuzavizCaught(Action<bool, Action?>? onAwarded = null) => Count("duzavizCaught", TransactionContexts.QUEST_REWARD, onAwarded);

    /// <summary>The entry for a finished minigame (the web minigames and the embedded players call it once per game played to its end).</summary>
    public void MinigameCompleted(Action<bool, Action?>? onAwarded = null) => Count("minigameCompleted", TransactionContexts.MINIGAME_REWARD, onAwarded);

    /// <summary>
    /// A battle's results counted (each result's statistic raised) without paying them: the battle
    /// pays what they are worth together with its own reward, in the one window the child confirms.
    /// </summary>
    public (int Xp, int Coins) CountBattle(bool battleWon, bool duzavizCaught)
    {
        var (xp, coins) = (0, 0);
        foreach (var action in new[] { battleWon ? "battleWon" : null, duzavizCaught ? "duzavizCaught" : null })
            if (action is not null && Tally(action) is { } r) (xp, coins) = (xp + r.Xp, coins + r.Coins);
        return (xp, coins);
    }

    private void Count(string action, TransactionContexts context, Action<bool, Action?>? onAwarded)
    {
        if (Tally(action) is not { } r)
        {
            onAwarded?.Invoke(false, null);
            return;
        }

        Award(r.Xp, r.Coins, context, onAwarded);
    }

    // Paid by this run's level controller; without one nothing is paid, and the caller hears so.
    private void Award(int xp, int coins, TransactionContexts context, Action<bool, Action?>? onAwarded)
    {
        if (Levels is { } levels) levels.AwardForAction(xp, coins, context, onAwarded);
        else onAwarded?.Invoke(false, null);
    }

    // The action's statistic raised by one; what it pays, or null when no catalogue counts it.
    private ProgressActionReward? Tally(string action)
    {
        if (!Rewards.TryGetValue(action, out var r))
        {
            Log.Warning("[ProgressActions] No progress catalogue counts \"" + action + "\"; nothing is counted");
            return null;
        }

        Stats?.AdjustRelative(r.Stat, 1);
        return r;
    }
}
