using Qel.Velmora.Progression;

namespace Qel.Adventure;

/// <summary>What an award of experience does to the player's level, worked out before anything is paid.</summary>
/// <param name="Awarded">The experience after the multiplier (or a stronger potion), rounded half to even.</param>
/// <param name="Bonus">What the multiplier added (<see cref="Awarded"/> minus the base).</param>
/// <param name="Description">The multiplier's or the potion's title.</param>
/// <param name="Level">The level after the award.</param>
/// <param name="Xp">The experience within that level after the award.</param>
/// <param name="ReportedXp">The experience that counted (at the highest level what overflows is dropped).</param>
/// <param name="LevelCoins">The coins of every level reached.</param>
/// <param name="Items">The items of every level reached, in order.</param>
/// <param name="Steps">The display steps to queue: each level reached with its fill after the level-up.</param>
/// <param name="FinalFill">Where the display's current fill goes first.</param>
/// <param name="LevelledUp">Whether at least one level was reached.</param>
public sealed record PlayerLevelAward(
    int Awarded,
    int Bonus,
    string Description,
    int Level,
    int Xp,
    int ReportedXp,
    int LevelCoins,
    IReadOnlyList<ushort> Items,
    IReadOnlyList<(int Level, float Fill)> Steps,
    float FinalFill,
    bool LevelledUp)
{
    /// <summary>
    /// The award rules: the multiplier or a stronger potion, then the walk up the table with each
    /// level's coins and items. With <paramref name="replaceLast"/> the display is still showing
    /// earlier steps, so the award's first fill replaces the last one queued (the caller removed it).
    /// Nothing is paid here; at the highest level (or for nothing awarded) no level changes.
    /// </summary>
    public static PlayerLevelAward Work(PlayerProgressionSettings table, int level, int currentXp, int xp, float multiplier, string description,
        (float Value, string Title)? potion, bool replaceLast)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (xp < 0) throw new ArgumentException("XP reward should never be negative", nameof(xp));
        if (potion is { } p && p.Value > multiplier) (multiplier, description) = (p.Value, p.Title);
        var awarded = (int)MathF.Round(multiplier * xp, MidpointRounding.ToEven);
        var bonus = awarded - xp;
        if (awarded == 0 || level >= table.MaxLevel)
            return new PlayerLevelAward(awarded, 0, "", level, currentXp, awarded, 0, [], [], 0, false);

        var steps = new List<(int Level, float Fill)>();
        var items = new List<ushort>();
        var need = table.GetLevel(level).XPToNextLevel;
        var total = currentXp + awarded;
        var levelCoins = 0;
        var reportedXp = awarded;
        float finalFill;
        if (total < need)
        {
            if (replaceLast)
            {
                finalFill = 1;
                steps.Add((level, (float)total / need));
            }
            else
            {
                finalFill = (float)total / need;
            }

            return new PlayerLevelAward(awarded, bonus, description, level, total, reportedXp, 0, items, steps, finalFill, false);
        }

        finalFill = 1;
        if (replaceLast) steps.Add((level, 1));
        while (true)
        {
            level++;
            var reached = table.GetLevel(level);
            levelCoins += reached.CoinReward;
            for (var i = 0; i < reached.RewardItemCount; i++) items.Add(reached.GetRewardItem(i));
            total -= need;
            if (level == table.MaxLevel)
            {
                reportedXp -= total;
                total = 0;
                steps.Add((level, 0));
                break;
            }

            var nextNeed = reached.XPToNextLevel;
            steps.Add((level, Math.Min((float)total / nextNeed, 1)));
            if (total < nextNeed) break;
            need = nextNeed;
        }

        return new PlayerLevelAward(awarded, bonus, description, level, total, reportedXp, levelCoins, items, steps, finalFill, true);
    }
}
