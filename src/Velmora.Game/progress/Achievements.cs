using Qel.Core;

namespace Qel.Adventure;

public enum AchievementCategory
{
    Common = 0,
    Town = 1,
    Wilds = 2,
    School = 3,
}

/// <summary>One rung of an achievement: the statistic it takes and what collecting it gives (0 = none).</summary>
public sealed record AchievementTier(long StatThreshold, int RewardCoins = 0, ushort RewardItem = 0, ushort RewardTitle = 0, ushort RewardDuzaviz = 0);

/// <summary>An achievement watching one statistic, with its tiers easiest first.</summary>
public sealed class Achievement
{
    public AchievementId Id { get; init; }

    public string Title { get; init; } = "";

    public string Description { get; init; } = "";

    public AchievementCategory Category { get; init; }

    /// <summary>Not listed until its first tier is completed.</summary>
    public bool Hidden { get; init; }

    public PlayerStatId StatId { get; init; }

    public string StatUnit { get; init; } = "";

    /// <summary>Lower values are better: a tier is reached at or below its threshold.</summary>
    public bool MinimumStat { get; init; }

    public IReadOnlyList<AchievementTier> Tiers { get; init; } = [];

    public bool Disabled { get; init; }

    public string DescriptionTextToSpeechUrl { get; init; } = "";

    public bool Reaches(int tier, long value) => MinimumStat ? value <= Tiers[tier].StatThreshold : value >= Tiers[tier].StatThreshold;
}

/// <summary>The achievement catalogue, looked up by id.</summary>
public sealed class AchievementsData : Catalogue<AchievementId, Achievement>
{
    public IReadOnlyList<Achievement?> Achievements { get; init; } = [];

    protected override string NotFoundFormat => "Achievement {0} was not found in the cache!";

    protected override IEnumerable<Achievement?> Items => Achievements;

    protected override AchievementId IdOf(Achievement item) => item.Id;

    public Achievement? GetAchievement(AchievementId id) => Find(id);
}

/// <summary>Where a player stands on one achievement.</summary>
public sealed record AchievementStatus(int TiersCollected, int TiersCompleted, int TiersTotal, long? StatValue, long? NextStatThreshold, float? Progress);

/// <summary>The stored form of the collected tier counts per achievement.</summary>
public static class AchievementsRecord
{
    public const string UnknownVersionMessage = "Cannot deserialize Achievements, unknown serialization version {0}";

    public static string Encode(IReadOnlyDictionary<AchievementId, int> collected) => ProgressRecordCodec.Encode(buffer =>
    {
        buffer.Write7BitEncodedInt(collected.Count);
        foreach (var (id, count) in collected)
        {
            buffer.Write7BitEncodedUInt((uint)id);
            buffer.Write7BitEncodedInt(count);
        }
    });

    /// <summary>Reads the whole record or throws <see cref="ProgressRecordException"/>.</summary>
    public static Dictionary<AchievementId, int> Decode(string encoded) => ProgressRecordCodec.Decode(encoded, UnknownVersionMessage, buffer =>
    {
        var map = new Dictionary<AchievementId, int>();
        if (ProgressRecordCodec.AtEnd(buffer)) return map;
        var n = ProgressRecordCodec.ReadCount(buffer);
        for (var i = 0; i < n; i++)
        {
            var id = (AchievementId)buffer.Read7BitEncodedUInt();
            map[id] = buffer.Read7BitEncodedInt();
        }

        return map;
    });
}
