/*
 * Numbers the states of buddy invites and the outcomes of sending or searching. Never cast between
 * the two invite enums: NOT_SENT is 1 in one and 4 in the other.
 */
namespace Qel.Zentrel.Models.Buddies;

public enum ReceivedInviteStatus
{
    INVALID = 0,
    NOT_SENT = 1,
    ACCEPTED = 2,
    PENDING = 3,
    IGNORED = 4,
}

public enum UserInviteStatus
{
    NONE = 0,
    SENT = 1,
    ACCEPTED = 2,
    REMOVED = 3,
    NOT_SENT = 4,
}

public enum SendInviteResultStatus
{
    OK = 0,
    MISSING_CODE = 1,
    PLAYER_NOT_FOUND = 2,
    YOUR_OWN_BUDDY_CODE = 3,
    ALL_READY_ACCEPTED = 4,
    ALREADY_SENT_BY_BUDDY = 5,
    /// <summary>
    /// Separate from ALL_READY_ACCEPTED, which is 4, so a check for one misses the other.
    /// </summary>
    ALREADY_ACCEPTED = 6,
    REQUEST_SENT = 7,
}

public enum SearchBuddyResultStatus
{
    OK = 0,
    MISSING_CODE = 1,
    PLAYER_NOT_FOUND = 2,
    YOUR_OWN_BUDDY_CODE = 3,
    ALL_READY_ACCEPTED = 4,
    ALREADY_SENT_BY_BUDDY = 5,
    ALREADY_ACCEPTED = 6,
    REQUEST_SENT = 7,
}
