/*
 * Wraps already encoded player state in separate types, so that each kind can serve as the data of
 * a state record. Nothing here parses or checks the content.
 */
namespace Qel.Zentrel.Models;

// Keyed models stored as per-user state; each carries its owner's encoded text unchanged.

public class PlayerStatsModel
{
    /// <summary>
    /// Lets a deserializer create the object first and set Encoded afterwards.
    /// </summary>
    public PlayerStatsModel() { }
    public PlayerStatsModel(string? encoded) { Encoded = encoded; }
    public string? Encoded { get; set; }
}

public class AchievementsModel
{
    public AchievementsModel() { }
    public AchievementsModel(string? encoded) { Encoded = encoded; }
    public string? Encoded { get; set; }
}

public class DailyMissionModel
{
    public DailyMissionModel() { }
    public DailyMissionModel(string? encoded) { Encoded = encoded; }
    public string? Encoded { get; set; }
}

public class VaultModel
{
    public VaultModel() { }
    public VaultModel(string? encoded) { Encoded = encoded; }
    public string? Encoded { get; set; }
}

public class CampModel
{
    public CampModel() { }
    /// <summary>
    /// Keeps the caller's dictionary without copying, so later changes to it show here. Version and
    /// Revision stay 0 until set.
    /// </summary>
    public CampModel(Dictionary<string, string>? encoded) { Encoded = encoded; }
    public Dictionary<string, string>? Encoded { get; set; }
    public int Version { get; set; }
    public int Revision { get; set; }
}
