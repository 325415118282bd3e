namespace Qel.Zentrel.Models.Buddies;

/// <summary>One other player as seen by the signed-in player: the entry of every invite and classmate list.</summary>
public class BuddyInviteInfo
{
    public int? InviteId { get; set; }
    public ReceivedInviteStatus ReceivedInviteStatus { get; set; }
    public UserInviteStatus UserInviteStatus { get; set; }
    public long AvatarUserId { get; set; }
    public string? PlayerName { get; set; }
    public string? AvatarName { get; set; }
    public string? AvatarHeadshotUrl { get; set; }
    public PlayerLocation? Location { get; set; }
    public bool OpenedHouse { get; set; }

    /// <summary>Seen within the last minute.</summary>
    public bool IsOnline => Location != null && Location.IsOnline;

    /// <summary>An accepted buddy who is online.</summary>
    public bool IsBuddyOnline => ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED && IsOnline;

    /// <summary>The friend test against a given current UTC time.</summary>
    public bool IsBuddyOnlineAt(DateTime utcNow) => ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED && Location is { } location && location.IsOnlineAt(utcNow);
}
