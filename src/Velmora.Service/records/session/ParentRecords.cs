namespace Qel.Zentrel.Models;

public class GetParentsDataRequest
{
    public string? ApiRequirement { get; set; }
}

public class GetParentsDataResponseData
{
    public List<ParentData>? Parents { get; set; }
}

public class SendParentLinkRequest
{
    public string? ApiRequirement { get; set; }
    public string? Email { get; set; }
}

/// <summary>A linked parent; also the data of the start key "parents_data".</summary>
public class ParentData
{
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? Email { get; set; }
    /// <summary>The parent's account once the link is confirmed; null before.</summary>
    public long? UserId { get; set; }
    public DateTime UpdatedAt { get; set; }

    public bool IsVerified => !string.IsNullOrEmpty(Email) && UserId.HasValue;

    public bool UnVerified => !string.IsNullOrEmpty(Email) && !UserId.HasValue;

    /// <summary>Unverified, and the link was last changed more than <paramref name="days"/> whole days before now.</summary>
    public bool UnVerifiedOverXDays(int days) => UnVerifiedOverXDays(days, DateTime.UtcNow);

    /// <summary>The same test against a given current UTC time.</summary>
    public bool UnVerifiedOverXDays(int days, DateTime utcNow)
    {
        return UnVerified && UpdatedAt.ToUniversalTime().AddDays(days) < utcNow;
    }
}
