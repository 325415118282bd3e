using Qel.Core;

namespace Qel.Adventure;

/// <summary>
/// The counted values of one player: a lifetime and a daily value per statistic (each may be
/// absent on its own) and sets of distinct elements seen. Engine-free; the store adds lifecycle,
/// events and saving.
/// </summary>
public sealed class PlayerStatsData
{
    public const string UnknownVersionMessage = "[PlayerStatsManager] Cannot deserialize PlayerStats, invalid serialization version {0}";

    public Dictionary<PlayerStatId, long> Lifetime { get; } = new();

    public Dictionary<PlayerStatId, long> Daily { get; } = new();

    public Dictionary<PlayerStatId, HashSet<long>> CompletionSets { get; } = new();

    /// <summary>Unix seconds of the last change that took effect; 0 when none.</summary>
    public long LastUpdateTime { get; set; }

    public long? GetLifetime(PlayerStatId id) => Lifetime.TryGetValue(id, out var v) ? v : null;

    public long? GetDaily(PlayerStatId id) => Daily.TryGetValue(id, out var v) ? v : null;

    public void Clear()
    {
        Lifetime.Clear();
        Daily.Clear();
        CompletionSets.Clear();
        LastUpdateTime = 0;
    }

    /// <summary>
    /// Applies <paramref name="f"/> to the lifetime and daily value separately. Returns the change,
    /// or null when both values stayed as they were (then nothing is touched, not even the time).
    /// </summary>
    public PlayerStatChange? Change(PlayerStatId id, Func<long?, long?> f, long unixNow)
    {
        var prevLifetime = GetLifetime(id);
        var prevDaily = GetDaily(id);
        var newLifetime = f(prevLifetime);
        var newDaily = f(prevDaily);
        if (newLifetime == prevLifetime && newDaily == prevDaily) return null;
        LastUpdateTime = unixNow;
        Put(Lifetime, id, newLifetime);
        Put(Daily, id, newDaily);
        return new PlayerStatChange(id, prevLifetime, prevDaily, newLifetime, newDaily);
    }

    private static void Put(Dictionary<PlayerStatId, long> map, PlayerStatId id, long? value)
    {
        if (value is { } v) map[id] = v;
        else map.Remove(id);
    }

    public static Func<long?, long?> Relative(long delta) => v => (v ?? 0) + Math.Max(delta, 0);

    public static Func<long?, long?> Absolute(long value) => _ => value;

    public static Func<long?, long?> Minimum(long value) => v => v is { } c ? Math.Min(c, value) : value;

    public static Func<long?, long?> Maximum(long value) => v => v is { } c ? Math.Max(c, value) : value;

    public static readonly Func<long?, long?> Cleared = _ => null;

    public string Encode() => ProgressRecordCodec.Encode(buffer =>
    {
        buffer.Write7BitEncodedLong(LastUpdateTime);
        WriteValues(buffer, Lifetime);
        WriteValues(buffer, Daily);
        buffer.Write7BitEncodedInt(CompletionSets.Count);
        foreach (var (id, set) in CompletionSets)
        {
            buffer.Write7BitEncodedUInt((uint)id);
            buffer.Write7BitEncodedInt(set.Count);
            foreach (var element in set) buffer.Write7BitEncodedLong(element);
        }
    });

    /// <summary>Reads a stored text whole, or throws <see cref="ProgressRecordException"/> and gives nothing.</summary>
    public static PlayerStatsData Decode(string encoded) => ProgressRecordCodec.Decode(encoded, UnknownVersionMessage, buffer =>
    {
        var data = new PlayerStatsData { LastUpdateTime = buffer.Read7BitEncodedLong() };
        ReadValues(buffer, data.Lifetime);
        ReadValues(buffer, data.Daily);
        if (!ProgressRecordCodec.AtEnd(buffer))
        {
            var n = ProgressRecordCodec.ReadCount(buffer);
            for (var i = 0; i < n; i++)
            {
                var id = (PlayerStatId)buffer.Read7BitEncodedUInt();
                var k = ProgressRecordCodec.ReadCount(buffer);
                var set = new HashSet<long>();
                for (var j = 0; j < k; j++) set.Add(buffer.Read7BitEncodedLong());
                data.CompletionSets[id] = set;
            }
        }
        return data;
    });

    private static void WriteValues(ByteBuffer buffer, Dictionary<PlayerStatId, long> map)
    {
        buffer.Write7BitEncodedInt(map.Count);
        foreach (var (id, value) in map)
        {
            buffer.Write7BitEncodedUInt((uint)id);
            buffer.Write7BitEncodedLong(value);
        }
    }

    private static void ReadValues(ByteBuffer buffer, Dictionary<PlayerStatId, long> map)
    {
        if (ProgressRecordCodec.AtEnd(buffer)) return;
        var n = ProgressRecordCodec.ReadCount(buffer);
        for (var i = 0; i < n; i++)
        {
            var id = (PlayerStatId)buffer.Read7BitEncodedUInt();
            map[id] = buffer.Read7BitEncodedLong();
        }
    }
}
