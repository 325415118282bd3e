/*
 * Holds the player profile and the plain request and reply bodies for grade level, subject areas,
 * the opened-house flag, player lookup, details and energy. These requests declare ApiRequirement
 * themselves instead of deriving from Request, and they have no ReadWrite, so they offer no binary
 * form of their own. Reference members are nullable, and a caller must expect null where nothing
 * was filled in.
 */
namespace Qel.Zentrel.Models.Players;

/// <summary>
/// The numbers are explicit because the currency records send them as ints; renumbering would
/// change what a stored or sent value means. No member is 0, so an unset CurrencyType matches none
/// of them.
/// </summary>
public enum CurrencyType
{
    GEMS = 1,
    COINS = 2,
    BRAIN_POWER = 3,
}

/// <summary>The player's profile as the service keeps it.</summary>
public class Player
{
    public long Id { get; set; }
    public string? Name { get; set; }
    public int Version { get; set; }
    public string? BuddyCode { get; set; }
    public int CurrentXp { get; set; }
    public int Level { get; set; }
    public int CoinsBalance { get; set; }
    public int BrainPowerBalance { get; set; }
    public bool BuddyListEnabled { get; set; }
    public bool OpenedHouse { get; set; }
    public SubjectAreaSelection[]? SubjectAreas { get; set; }
}

public class SubjectAreaSelection
{
    public string? StandardId { get; set; }
    public string? Label { get; set; }
    public string? ImageKey { get; set; }
    public bool IsSelected { get; set; }
}

public class GetGradeLevelRequest
{
    public string? ApiRequirement { get; set; }
}

public class GetGradeLevelResponseData
{
    public string? CurrentGradeLevel { get; set; }
    public string[]? AvailableGradeLevels { get; set; }
}

public class SetGradeLevelRequest
{
    public string? ApiRequirement { get; set; }
    public string? GradeLevel { get; set; }
}

public class SetGradeLevelResponseData
{
    public string? CurrentGradeLevel { get; set; }
    public string[]? AvailableGradeLevels { get; set; }
}

public class SelectSubjectAreaRequest
{
    public string? ApiRequirement { get; set; }
    public string? StandardId { get; set; }
    public long? UserId { get; set; }
}

public class SelectSubjectAreaResponseData
{
    public SubjectAreaSelection[]? SubjectAreas { get; set; }
}

public class SetOpenedHouseRequest
{
    /// <summary>
    /// Starts at "0.0.1", unlike the other requests here, whose ApiRequirement stays null until the
    /// caller sets it.
    /// </summary>
    public string? ApiRequirement { get; set; } = "0.0.1";
    public bool OpenHouse { get; set; }
}

public class GetPlayerRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
    /// <summary>
    /// No attribute pins the serialized name, so renaming this property also changes what a
    /// name-based serializer emits.
    /// </summary>
    public bool ForceCamalCase { get; set; }
}

public class GetPlayerResponseData
{
    public Player? Player { get; set; }
}

public class SetPlayerDetailsRequest
{
    public string? ApiRequirement { get; set; }
    public long PlayerId { get; set; }
}

public class SetPlayerEnergyRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
    public long CurrentEnergy { get; set; }
    public long NewEnergy { get; set; }
}

public class SetPlayerEnergyResponseData
{
    public int CurrentEnergy { get; set; }
}
