using System.Globalization;
using System.Text;

namespace Qel.Velmora.Progression;

/// <summary>One level of a progression: the experience that leads from it to the next.</summary>
public interface ILevel
{
    int XPToNextLevel { get; }
}

/// <summary>A table of levels; the player's levels and the learning subsystem's settings derive from it.</summary>
public abstract class ProgressionSettings
{
    public abstract int LevelCount { get; }

    public abstract ILevel GetLevelByIndex(int index);

    /// <summary>"0", then one line per level with its experience to the next; empty without levels.</summary>
    public string GetXPCurve(bool formatted)
    {
        if (LevelCount == 0) return "";
        var text = new StringBuilder("0");
        for (var i = 0; i < LevelCount; i++)
        {
            var xp = GetLevelByIndex(i).XPToNextLevel;
            text.Append('\n').Append(formatted ? xp.ToString("#,##0", CultureInfo.InvariantCulture) : xp.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}

/// <summary>One player level: what it takes to leave it and what reaching it gives.</summary>
public sealed class PlayerLevel : ILevel
{
    public PlayerLevel(int xpToNextLevel, int coinReward = 0, ushort[]? rewardItems = null, bool unlocksNewHouseRoom = false, bool showNativeGameRatingPopup = false)
    {
        XPToNextLevel = xpToNextLevel;
        CoinReward = coinReward;
        _rewardItems = rewardItems ?? [];
        UnlocksNewHouseRoom = unlocksNewHouseRoom;
        ShowNativeGameRatingPopup = showNativeGameRatingPopup;
    }

    private readonly ushort[] _rewardItems;

    /// <summary>Writable: the remote configuration may override it for the rest of the run.</summary>
    public int XPToNextLevel { get; set; }

    public int CoinReward { get; }

    public int RewardItemCount => _rewardItems.Length;

    public ushort GetRewardItem(int index) => _rewardItems[index];

    public bool ShowNativeGameRatingPopup { get; }

    public bool UnlocksNewHouseRoom { get; }
}

/// <summary>The player's level table and the experience rates of the activities that award it.</summary>
public sealed class PlayerProgressionSettings : ProgressionSettings
{
    public PlayerProgressionSettings(IReadOnlyList<PlayerLevel> levels, int startingLevelNumber = 1)
    {
        if (levels.Count == 0) throw new ArgumentException("A level table needs at least one level", nameof(levels));
        PlayerLevels = levels;
        StartingLevelNumber = startingLevelNumber;
    }

    public IReadOnlyList<PlayerLevel> PlayerLevels { get; }

    public int XpRewardInFTUEBattle { get; init; } = 30;

    public int XpPerQuestionAnsweredCorrectly { get; init; } = 10;

    public int XpPerMinigameFullProgress { get; init; } = 70;

    public int XpPerVideoFullProgress { get; init; } = 50;

    public float XpPerCoinAwardedInLearningActivities { get; init; } = 0.035f;

    public int XpPerEmbeddedMinigameQuestionCorrect { get; init; } = 10;

    /// <summary>0 means no cap.</summary>
    public int MaxXpForEmbeddedMinigame { get; init; }

    public int StartingLevelNumber { get; }

    public override int LevelCount => PlayerLevels.Count;

    public int MaxLevel => StartingLevelNumber + PlayerLevels.Count - 1;

    public override ILevel GetLevelByIndex(int index) => PlayerLevels[index];

    public PlayerLevel GetLevel(int levelNumber) => PlayerLevels[levelNumber - StartingLevelNumber];

    public int GetLevelNumber(PlayerLevel level)
    {
        for (var i = 0; i < PlayerLevels.Count; i++)
            if (ReferenceEquals(PlayerLevels[i], level)) return i + StartingLevelNumber;
        return -1;
    }

    /// <summary>The level's experience to the next; 0 outside the table.</summary>
    public int GetCurrentXPByLevel(int levelNumber) =>
        levelNumber < StartingLevelNumber || levelNumber > MaxLevel ? 0 : GetLevel(levelNumber).XPToNextLevel;

    /// <summary>
    /// A level bar's fill: the experience over the level's need. A level outside the table needs 0,
    /// which would fill the bar with infinity: there it is empty, or full at the top level.
    /// </summary>
    public float LevelBarFill(int levelNumber, int xp)
    {
        var need = GetCurrentXPByLevel(levelNumber);
        if (need > 0) return Math.Clamp((float)xp / need, 0f, 1f);
        return levelNumber > 0 && levelNumber >= MaxLevel ? 1f : 0f;
    }

    /// <summary>1 plus the levels up to <paramref name="currentLevel"/> that unlock a room.</summary>
    public int GetHouseRoomAvailable(int currentLevel)
    {
        var rooms = 1;
        for (var n = StartingLevelNumber; n <= currentLevel; n++)
            if (GetLevel(n).UnlocksNewHouseRoom) rooms++;
        return rooms;
    }

    /// <summary>The lowest level above <paramref name="currentLevel"/> that unlocks a room, or -1.</summary>
    public int GetNextLevelThatUnlocksNewHouseRoom(int currentLevel)
    {
        for (var n = Math.Max(currentLevel + 1, StartingLevelNumber); n <= MaxLevel; n++)
            if (GetLevel(n).UnlocksNewHouseRoom) return n;
        return -1;
    }
}
