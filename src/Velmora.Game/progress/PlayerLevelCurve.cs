using Newtonsoft.Json;
using Qel.Core;
using Qel.Velmora.Progression;

namespace Qel.Adventure;

/// <summary>An entry of the remote "nextLevelXPOverride" value.</summary>
public sealed class LevelNextXPOverride
{
    [JsonProperty("level")]
    public int Level { get; set; }

    [JsonProperty("xpToNextLevel")]
    public int XpToNextLevel { get; set; }
}

/// <summary>The remote "nextLevelXPOverride" value: per-level experience that replaces the table's.</summary>
public sealed class PlayerXPCurveOverride
{
    [JsonProperty("overrides")]
    public List<LevelNextXPOverride>? Overrides { get; init; }
}

/// <summary>
/// The level data of the run: the table and the remote curve over it. The table lasts the whole
/// run, so each curve goes over the table's shipped requirements, never over an earlier curve: one
/// given for a session (or player) never carries into the next.
/// </summary>
public sealed class PlayerLevelCurve
{
    private (PlayerProgressionSettings Table, int[] Xp)? _shipped;

    /// <summary>Puts the shipped requirements back, then the curve's (JSON of <see cref="PlayerXPCurveOverride"/>; null or "{}" for none).</summary>
    public void Apply(PlayerProgressionSettings table, string? json)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (_shipped is not { } shipped || !ReferenceEquals(shipped.Table, table))
        {
            shipped = (table, Enumerable.Range(table.StartingLevelNumber, table.MaxLevel - table.StartingLevelNumber + 1)
                .Select(n => table.GetLevel(n).XPToNextLevel).ToArray());
            _shipped = shipped;
        }

        for (var i = 0; i < shipped.Xp.Length; i++) table.GetLevel(table.StartingLevelNumber + i).XPToNextLevel = shipped.Xp[i];

        if (string.IsNullOrWhiteSpace(json) || json.Trim() == "{}") return;
        PlayerXPCurveOverride? curve;
        try
        {
            curve = JsonConvert.DeserializeObject<PlayerXPCurveOverride>(json);
        }
        catch (JsonException e)
        {
            Log.Error("[PlayerLevelController] nextLevelXPOverride is not readable: " + e.Message);
            return;
        }

        foreach (var entry in curve?.Overrides ?? [])
        {
            if (entry is null || entry.Level < table.StartingLevelNumber || entry.Level > table.MaxLevel) continue;
            // Only the last level may need nothing: a level below it that needs nothing (or less)
            // would carry every award straight to the top.
            if (entry.XpToNextLevel < 0 || (entry.XpToNextLevel == 0 && entry.Level < table.MaxLevel))
            {
                Log.Warning("[PlayerLevelController] nextLevelXPOverride for level " + entry.Level + " is ignored: it needs " + entry.XpToNextLevel + " XP");
                continue;
            }

            table.GetLevel(entry.Level).XPToNextLevel = entry.XpToNextLevel;
        }
    }
}
