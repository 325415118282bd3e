namespace Qel.Zentrel.Models.Inventory;

/// <summary>
/// The stored inventory as the service keeps it: the inventory text with its version, the
/// client's change counter and optional totals. The model never decodes its text.
/// </summary>
public class InventoryModel : ICloneable
{
    public InventoryModel() { }

    public InventoryModel(InventoryModel other)
        : this(other.Encoded, other.Version, other.Revision, other.Level, other.XP, other.Coins, other.BrainPower, other.Gems)
    {
    }

    public InventoryModel(string? encoded)
    {
        Encoded = encoded;
    }

    public InventoryModel(string? encoded, int version, int revision, int? level, int? xp, int? coins, int? brainPower, int? gems)
    {
        Encoded = encoded;
        Version = version;
        Revision = revision;
        Level = level;
        XP = xp;
        Coins = coins;
        BrainPower = brainPower;
        Gems = gems;
    }

    public string? Encoded { get; set; }
    /// <summary>The inventory version of <see cref="Encoded"/> (4 for every text this system writes).</summary>
    public int Version { get; set; }
    public int Revision { get; set; }
    public int? Level { get; set; }
    public int? XP { get; set; }
    public int? Coins { get; set; }
    public int? BrainPower { get; set; }
    public int? Gems { get; set; }

    public virtual object Clone() => Copy();

    public virtual InventoryModel Copy() => new(this);
}
