namespace Qel.TownGame.Hunt;

/// <summary>
/// What a hunt pays one player at its end, the same on the game and on the service: nothing
/// without a completed round or without a delivery of their own, whatever the team did; otherwise
/// the coins of the last completed round (not a sum) and its share of a level for a duzaviz.
/// </summary>
public static class VevodUvezRewards
{
    public static int Coins(VevodUvezGameConfig config, int completedRounds, int delivered)
    {
        ArgumentNullException.ThrowIfNull(config);
        return completedRounds <= 0 || delivered <= 0 || config.Rounds.Length == 0 ? 0 : config.Rounds[Math.Min(completedRounds, config.Rounds.Length) - 1].RewardCoins;
    }

    /// <summary>The share of a level a duzaviz gains: the last completed round's.</summary>
    public static float Levels(VevodUvezGameConfig config, int completedRounds, int delivered)
    {
        ArgumentNullException.ThrowIfNull(config);
        return completedRounds <= 0 || delivered <= 0 || config.Rounds.Length == 0 ? 0 : config.Rounds[Math.Min(config.Rounds.Length - 1, completedRounds - 1)].RewardDuzavizLevels;
    }

    /// <summary>
    /// A duzaviz's experience for <paramref name="levels"/> of its current level's span, never past
    /// its experience limit; 0 when nothing is left to give.
    /// </summary>
    public static uint DuzavizXp(float levels, long xp, long xpBase, long xpNext, long xpLimit)
    {
        if (levels <= 0) return 0;
        var wanted = levels * (double)Math.Max(0, xpNext - xpBase);
        var room = (double)Math.Max(0, xpLimit - xp);
        return (uint)Math.Max(0, Math.Min(wanted, room));
    }
}
