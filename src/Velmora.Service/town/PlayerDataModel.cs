namespace Qel.TownGame.Messages;

/// <summary>What other players may ask to see of a player.</summary>
public class PlayerDataModel : ICloneable
{
    public PlayerDataModel() { }

    public PlayerDataModel(int revision, int? coins, int? level, int? xp, string? duzavizsEncoded, string? houseEncoded)
    {
        Revision = revision;
        Coins = coins;
        Level = level;
        XP = xp;
        DuzavizsEncoded = duzavizsEncoded;
        HouseEncoded = houseEncoded;
    }

    public PlayerDataModel(PlayerDataModel other)
        : this(other.Revision, other.Coins, other.Level, other.XP, other.DuzavizsEncoded, other.HouseEncoded)
    {
    }

    /// <summary>Raised by one before every send.</summary>
    public int Revision { get; set; }
    public int? Coins { get; set; }
    public int? Level { get; set; }
    public int? XP { get; set; }
    /// <summary>The active squad in the duzaviz subsystem's encoded text, carried unchanged.</summary>
    public string? DuzavizsEncoded { get; set; }
    /// <summary>Base64 of the house revision as a 4-byte big-endian integer; empty when not set.</summary>
    public string? HouseEncoded { get; set; } = string.Empty;

    public virtual object Clone() => Copy();

    public virtual PlayerDataModel Copy() => new(this);

    /// <summary>False as soon as one asked flag is unmet; flags not asked are not looked at.</summary>
    public bool HasData(RemotePlayerDataRequestType type)
    {
        if (type.HasFlag(RemotePlayerDataRequestType.Coins) && !Coins.HasValue)
        {
            return false;
        }

        if (type.HasFlag(RemotePlayerDataRequestType.Xp) && !XP.HasValue)
        {
            return false;
        }

        if (type.HasFlag(RemotePlayerDataRequestType.Level) && !Level.HasValue)
        {
            return false;
        }

        if (type.HasFlag(RemotePlayerDataRequestType.Duzavizs) && string.IsNullOrEmpty(DuzavizsEncoded))
        {
            return false;
        }

        if (type.HasFlag(RemotePlayerDataRequestType.House) && string.IsNullOrEmpty(HouseEncoded))
        {
            return false;
        }

        return true;
    }
}
