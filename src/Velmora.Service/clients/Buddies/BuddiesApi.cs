/*
 * Sends the friendship requests of a player and announces changed invites to the rest of the
 * program. All operations but the invite by code run through AreaRequest.Execute, which calls the
 * given handler only for a successful reply and turns a refusal into an ApiException. Inviting by
 * user id and removing a buddy also raise the static OnInviteUpdated event after the caller's
 * callback. Listing invites updates the alert flag in the shared user store, using IsWaitingForMe
 * to pick the requests that count.
 */
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.PlayerDetails;

namespace Qel.Zentrel.Client.Buddies;

/// <summary>Friendships between players: invites, removal, status, details, and the invite lists.</summary>
public sealed class Api
{
    private readonly IServiceInterface _serviceInterface;
    private readonly UserDataStore _store;

    public Api(IServiceInterface serviceInterface, UserDataStore store)
    {
        _serviceInterface = serviceInterface;
        _store = store;
    }

    /// <summary>Raised after an invite by user id or a removal succeeded, with the reply's invite (possibly null).</summary>
    public static event Action<BuddyInviteInfo?>? OnInviteUpdated;

    /// <summary>
    /// Unlike the overload by user id, this one does not raise OnInviteUpdated; only the caller
    /// learns the result.
    /// </summary>
    public void SendInvite(string buddyCode, ReferenceCallback<SendInviteResponseData?>? onComplete, Action<Exception>? onError)
    {
        _serviceInterface.ExecuteServiceRequestAsync<SendInviteResponseData, SendInviteRequest>("/zentrel/buddy/send_invite", new SendInviteRequest { ApiRequirement = "0.1", BuddyCode = buddyCode },
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    // The exception text is the service's bare error code, without the operation
                    // prefix or the message that the other requests use, and is empty when the
                    // reply is missing. With a null onError, Fail throws instead.
                    AreaRequest.Fail(reply?.Error ?? string.Empty, onError);
                    return;
                }

                onComplete?.Invoke(reply.Data);
            }, onError);
    }

    public void SendInvite(long buddyUserId, ReferenceCallback<SendInviteResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<SendInviteResponseData, BuddyUserIdRequest>(_serviceInterface, "/zentrel/buddy/send_user_invite", new BuddyUserIdRequest { ApiRequirement = "0.1", BuddyUserId = buddyUserId },
            "SendInvite failed. Message: ",
            r =>
            {
                // The caller is answered before the event's subscribers, so an exception thrown in
                // this callback would keep the event from being raised.
                onComplete?.Invoke(r.Data);
                // The event is static, so subscribers hear of invites sent through any instance.
                // They must accept null, which is what a reply without data gives them.
                OnInviteUpdated?.Invoke(r.Data?.BuddyInviteInfo);
            }, onError);

    public void RemoveBuddy(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<BuddyInfoResponseData, BuddyUserIdRequest>(_serviceInterface, "/zentrel/buddy/remove_buddy", new BuddyUserIdRequest { ApiRequirement = "0.1", BuddyUserId = buddyUserId },
            "RemoveBuddy failed. Message: ",
            r =>
            {
                onComplete?.Invoke(r.Data);
                // Raised for a removal as well, with the invite from the reply, so subscribers
                // have to read its statuses to tell a removal from a new invite.
                OnInviteUpdated?.Invoke(r.Data?.BuddyInviteInfo);
            }, onError);

    /// <summary>
    /// Only reads the status: a success goes to the caller alone, and OnInviteUpdated is not
    /// raised.
    /// </summary>
    public void GetBuddyStatus(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<BuddyInfoResponseData, BuddyUserIdRequest>(_serviceInterface, "/zentrel/buddy/get_buddy_status", new BuddyUserIdRequest { ApiRequirement = "0.1", BuddyUserId = buddyUserId },
            "GetBuddyStatus failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void GetBuddyPlayerDetails(long buddyUserId, ReferenceCallback<GetBuddyPlayerDetailResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetBuddyPlayerDetailResponse, GetBuddyPlayerDetailRequest>(_serviceInterface, "/zentrel/buddy/get_buddy_player_details", new GetBuddyPlayerDetailRequest { ApiRequirement = "0.1", BuddyUserId = buddyUserId },
            "GetBuddyPlayerDetails failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// Hands over the invite itself rather than the whole reply data, or null when the data is
    /// missing. OnInviteUpdated is not raised, so the caller has to refresh any list that shows
    /// this invite.
    /// </summary>
    public void IgnoreInvite(int inviteId, ReferenceCallback<BuddyInviteInfo?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<IgnoreInviteResponseData, IgnoreInviteRequest>(_serviceInterface, "/zentrel/buddy/ignore_invite", new IgnoreInviteRequest { ApiRequirement = "0.1", InviteId = inviteId },
            "IgnoreInvite failed. Message: ", r => onComplete?.Invoke(r.Data?.BuddyInviteInfo), onError);

    /// <summary>
    /// The teacher comes from the session in the store, not from the caller. Each success sets the
    /// alert flag afresh from the received entries in that reply; a missing list counts as empty
    /// and clears it. A received invite that is PENDING counts unless the user's own status is
    /// ACCEPTED.
    /// </summary>
    public void GetInvites(int page, int pageSize, ReferenceCallback<GetInvitesResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetInvitesResponseData, GetInvitesRequest>(_serviceInterface, "/zentrel/buddy/list_invites",
            new GetInvitesRequest { ApiRequirement = "0.1", Page = page, PageSize = pageSize, TeacherUserId = _store.SessionTeacherUserId },
            "GetInvites failed. Message: ",
            r =>
            {
                // An alert is a request still waiting for this player's answer, not a friendship it began.
                _store.HasBuddyAlerts = (r.Data?.Received?.Entries ?? []).Any(IsWaitingForMe);
                // Runs after the alert flag is set, so a callback that reads the store sees the
                // value belonging to this list.
                onComplete?.Invoke(r.Data);
            }, onError);

    /// <summary>A request another player sent that this player has not answered yet.</summary>
    public static bool IsWaitingForMe(BuddyInviteInfo? invite) =>
        invite is { ReceivedInviteStatus: ReceivedInviteStatus.PENDING } && invite.UserInviteStatus != UserInviteStatus.ACCEPTED;

    /// <summary>
    /// The teacher is named by the caller here, and the result leaves the store's alert flag
    /// unchanged, unlike GetInvites.
    /// </summary>
    public void GetClassmateInvites(long teacherUserId, ReferenceCallback<GetClassmateInvitesResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetClassmateInvitesResponseData, GetClassmateInvitesRequest>(_serviceInterface, "/zentrel/buddy/list_classmate_invites",
            new GetClassmateInvitesRequest { ApiRequirement = "0.1", TeacherUserId = teacherUserId },
            "GetClassmateInvites failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
}
