/*
 * Keeps battle progress for storage, with each collection starting empty so that a new history can
 * be filled without null checks.
 */
namespace Qel.Zentrel.Models.BattleHistory;

/// <summary>The stored battle history ("qel.vlm.usr.battle.hist", version 1).</summary>
public class BattleHistory
{
    public const int DataVersion = 1;

    public int BattlesWonSinceLastDuzavizAward { get; set; }
    public Dictionary<ushort, long> BattlersInCooldown { get; set; } = new();
    public List<ushort> DefeatedTrainersIDs { get; set; } = new();
    public Dictionary<ushort, long> BattlersAwaitingRefresh { get; set; } = new();
}
