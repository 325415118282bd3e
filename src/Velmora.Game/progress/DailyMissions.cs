using Qel.Core;

namespace Qel.Adventure;

/// <summary>A mission of the day: reach a daily statistic's threshold, then collect the coins.</summary>
public sealed class DailyMission
{
    public DailyMissionId Id { get; init; }

    public string Title { get; init; } = "";

    public string Description { get; init; } = "";

    public PlayerStatId StatId { get; init; }

    public int StatThreshold { get; init; }

    public int RewardCoins { get; init; }

    /// <summary>Never drawn.</summary>
    public bool Disabled { get; init; }

    public string DescriptionTextToSpeechUrl { get; init; } = "";
}

/// <summary>The mission catalogue, looked up by id.</summary>
public sealed class DailyMissionData : Catalogue<DailyMissionId, DailyMission>
{
    public IReadOnlyList<DailyMission?> DailyMissions { get; init; } = [];

    protected override string NotFoundFormat => "Daily Mission {0} was not found in the cache!";

    protected override IEnumerable<DailyMission?> Items => DailyMissions;

    protected override DailyMissionId IdOf(DailyMission item) => item.Id;

    public DailyMission? GetDailyMission(DailyMissionId id) => Find(id);

    /// <summary>
    /// The day's draw: every enabled mission but mission 1, shuffled, the first three kept, then
    /// mission 1 (the last of that id) when the catalogue has one.
    /// </summary>
    public List<DailyMission> Draw(Random random)
    {
        DailyMission? all = null;
        var list = new List<DailyMission>();
        foreach (var m in DailyMissions)
        {
            if (m is null || m.Disabled) continue;
            if (m.Id == DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED) all = m;
            else list.Add(m);
        }

        EnumerableUtils.Shuffle(list, random);
        if (list.Count > 3) list.RemoveRange(3, list.Count - 3);
        if (all is not null) list.Add(all);
        return list;
    }
}

/// <summary>Where a player stands on one mission of the day.</summary>
public sealed record DailyMissionStatus(long StatValue, long StatThreshold, float Progress, bool Completed, bool Collected);

/// <summary>The stored form: the collected missions and the day's missions in order.</summary>
public static class DailyMissionRecord
{
    public const string UnknownVersionMessage = "Cannot deserialize DailyMissions, unknown serialization version {0}";

    public static string Encode(IReadOnlyCollection<DailyMissionId> collected, IReadOnlyList<DailyMissionId> day) => ProgressRecordCodec.Encode(buffer =>
    {
        buffer.Write7BitEncodedInt(collected.Count);
        foreach (var id in collected) buffer.Write7BitEncodedUInt((uint)id);
        buffer.Write7BitEncodedInt(day.Count);
        foreach (var id in day) buffer.Write7BitEncodedUInt((uint)id);
    });

    /// <summary>Reads the whole record or throws <see cref="ProgressRecordException"/>.</summary>
    public static (List<DailyMissionId> Collected, List<DailyMissionId> Day) Decode(string encoded) => ProgressRecordCodec.Decode(encoded, UnknownVersionMessage, buffer =>
        (ReadIds(buffer), ReadIds(buffer)));

    private static List<DailyMissionId> ReadIds(ByteBuffer buffer)
    {
        var ids = new List<DailyMissionId>();
        if (ProgressRecordCodec.AtEnd(buffer)) return ids;
        var n = ProgressRecordCodec.ReadCount(buffer);
        for (var i = 0; i < n; i++) ids.Add((DailyMissionId)buffer.Read7BitEncodedUInt());
        return ids;
    }
}
