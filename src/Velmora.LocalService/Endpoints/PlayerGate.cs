namespace Velmora.LocalService.Endpoints;

/// <summary>
/// One gate for every read-modify-write of a player's values and records (balances, progress,
/// inventory, the answers kept for once-only requests), so two racing changes cannot both apply
/// against the same old value.
/// </summary>
internal static class PlayerGate
{
    public static readonly object Lock = new();
}
