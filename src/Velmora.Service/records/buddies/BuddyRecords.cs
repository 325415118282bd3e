namespace Qel.Zentrel.Models.Buddies;

public class SendInviteRequest
{
    public string? ApiRequirement { get; set; }
    public string? BuddyCode { get; set; }
}

public class BuddyUserIdRequest
{
    public string? ApiRequirement { get; set; }
    public long BuddyUserId { get; set; }
}

public class IgnoreInviteRequest
{
    public string? ApiRequirement { get; set; }
    public int InviteId { get; set; }
}

public class GetInvitesRequest
{
    public string? ApiRequirement { get; set; }
    public int Page { get; set; }
    public int PageSize { get; set; }
    public long? TeacherUserId { get; set; }
}

public class GetClassmateInvitesRequest
{
    public string? ApiRequirement { get; set; }
    public long TeacherUserId { get; set; }
}

public class SendInviteResponseData
{
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
    public SendInviteResultStatus SendInviteResultStatus { get; set; }
}

public class BuddyInfoResponseData
{
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
}

public class IgnoreInviteResponseData
{
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
}

public class GetInvitesResponseData
{
    /// <summary>Invites this player sent.</summary>
    public PagedResults<BuddyInviteInfo>? Requested { get; set; }
    /// <summary>Invites this player received.</summary>
    public PagedResults<BuddyInviteInfo>? Received { get; set; }
    public BuddyInviteInfo[]? Classmates { get; set; }
    public long? CurrentTeacherUserId { get; set; }
    public TeacherDisplayData[]? Teachers { get; set; }
}

public class GetClassmateInvitesResponseData
{
    public BuddyInviteInfo[]? Classmates { get; set; }
}

// The records below are part of the buddies area's shape but no operation of the game sends or
// reads them yet; they are kept so the wire model matches the service's.

public class AcceptInviteRequest
{
    public string? ApiRequirement { get; set; }
    public int InviteId { get; set; }
}

public class AcceptInviteResponseData
{
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
}

public class SearchByBuddyCodeRequest
{
    public string? ApiRequirement { get; set; }
    public string? BuddyCode { get; set; }
}

public class SearchByBuddyCodeResponseData
{
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
    public SearchBuddyResultStatus SearchBuddyResultStatus { get; set; }
}

public class GetOrInitBuddyCodeResponseData
{
    public string? BuddyCode { get; set; }
}

public class GetBuddyListRequest
{
    public string? ApiRequirement { get; set; }
    public int Page { get; set; }
    public int PageSize { get; set; }
}

public class GetBuddyListResponseData
{
    public PagedResults<Buddy>? Buddies { get; set; }
}

/// <summary>A buddy as listed; <see cref="RandomName"/> is the name shown for one without a name of its own.</summary>
public class Buddy
{
    public const string RandomName = "Random Citizen";

    public long Id { get; set; }
    public string? AvatarName { get; set; }
    public int Level { get; set; }
    public string? AvatarHeadshotUrl { get; set; }
}

/// <summary>An invite as listed; <see cref="RandomName"/> is the name shown for one without a name of its own.</summary>
public class Invite
{
    public const string RandomName = "Random Citizen";

    public long Id { get; set; }
    public string? AvatarName { get; set; }
    public int Level { get; set; }
    public string? AvatarHeadshotUrl { get; set; }
}
