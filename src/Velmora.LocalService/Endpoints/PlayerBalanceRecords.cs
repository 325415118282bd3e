namespace Velmora.LocalService.Endpoints;

// These mirror the client's player change records member for member (same names, same order,
// which is also the binary field order). They stay here until the shared records library carries
// them; then the service uses those types.

public sealed class SetPlayerLevelRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
    public long CurrentLevel { get; set; }
    public long NewLevel { get; set; }
}

public sealed class SetPlayerLevelResponseData
{
    public int Level { get; set; }
}

public sealed class AddPlayerXpRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
    public long CurrentXp { get; set; }
    public long DeltaXp { get; set; }
}

public sealed class AddPlayerXpResponseData
{
    public int CurrentXp { get; set; }
}

public sealed class AdjustCurrencyRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
    public int CurrencyType { get; set; }

    /// <summary>The client's balance after the change.</summary>
    public int CurrentValue { get; set; }

    public int DeltaValue { get; set; }
}

public sealed class AdjustCurrencyResponseData
{
    public int Type { get; set; }
    public int NewValue { get; set; }
}
