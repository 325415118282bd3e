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
