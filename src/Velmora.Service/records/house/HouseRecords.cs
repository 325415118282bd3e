/*
 * Carries a stored house through load and save messages: the save request and both replies wrap
 * the same HouseModel, whose version and revision travel beside the text as plain numbers that are
 * not checked here.
 */
namespace Qel.Zentrel.Models.House;

/// <summary>The stored house: its text is the house subsystem's own and is not decoded here.</summary>
public class HouseModel
{
    /// <summary>
    /// Declared because the second constructor would otherwise suppress the implicit parameterless
    /// one.
    /// </summary>
    public HouseModel() { }

    public HouseModel(string? encoded, int version, int revision)
    {
        Encoded = encoded;
        Version = version;
        Revision = revision;
    }

    public string? Encoded { get; set; }
    public int Version { get; set; }
    public int Revision { get; set; }
}

public class LoadHouseRequest
{
    public int Version { get; set; }
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
}

public class LoadHouseResponseData
{
    public HouseModel? House { get; set; }
}

public class SaveHouseRequest
{
    public string? ApiRequirement { get; set; }
    public HouseModel? House { get; set; }
    public long? UserId { get; set; }
}

public class SaveHouseResponseData
{
    public HouseModel? House { get; set; }
}
