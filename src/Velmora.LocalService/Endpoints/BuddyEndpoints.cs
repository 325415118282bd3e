/*
 * Registers the player-to-player friendship routes and the heartbeat that keeps a player's
 * location. Friendship is stored as directed rows, one from A to B and another from B to A, each
 * with its own status, so checks usually read both directions. Invite moves a pair from no row
 * through pending to accepted; the remove and ignore routes move rows out again. Info turns the
 * two rows into the view of whoever asks, and the list, detail and invite replies are built from
 * it. The relation checks further down decide who gets names, details, the house or the location.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.PlayerDetails;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Buddies. There is no accept operation: inviting a player whose invite to you is pending makes
/// both of you buddies. Refusals carry the client's error codes as they are shown.
/// </summary>
internal static class BuddyEndpoints
{
    /// <summary>
    /// These strings are the stored status of one directed row, not of the pair: A to B can be
    /// Ignored while B to A is Pending.
    /// </summary>
    public const string Pending = "PENDING";
    public const string Accepted = "ACCEPTED";
    public const string Ignored = "IGNORED";
    public const string Removed = "REMOVED";

    /// <summary>
    /// The handlers capture the store and clock given here and act for call.UserId, so the acting
    /// player is not read from the request body. Without a play time ledger the heartbeat still
    /// keeps locations and only skips the play time.
    /// </summary>
    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, PlayTimeLedger? playTime = null)
    {
        router.Map("/zentrel/buddy/send_invite", true, call =>
        {
            // Typed codes are normalised before the lookup: " ab12 " becomes "AB12". A missing
            // code stays null and one made only of spaces becomes empty, and both are refused
            // below without touching the store.
            var code = call.Body<SendInviteRequest>().BuddyCode?.Trim().ToUpperInvariant();
            if (string.IsNullOrEmpty(code))
            {
                return Refuse(SendInviteResultStatus.MISSING_CODE, "missing_code", "A buddy code is required");
            }

            // The caller's own code is a valid lookup result here; Invite turns it down by
            // comparing the ids.
            var target = store.FindAccountByBuddyCode(code);
            return target is null
                ? Refuse(SendInviteResultStatus.PLAYER_NOT_FOUND, "player_not_found", "No player has that buddy code")
                : Invite(store, clock, call.UserId, target.Id);
        });

        router.Map("/zentrel/buddy/send_user_invite", true, call =>
        {
            // The account is checked first because Invite itself does not look the target up and
            // would write a pending row for an id nobody has.
            var targetId = call.Body<BuddyUserIdRequest>().BuddyUserId;
            return store.GetAccount(targetId) is null
                ? Refuse(SendInviteResultStatus.PLAYER_NOT_FOUND, "player_not_found", "There is no such player")
                : Invite(store, clock, call.UserId, targetId);
        });

        router.Map("/zentrel/buddy/remove_buddy", true, call =>
        {
            var other = call.Body<BuddyUserIdRequest>().BuddyUserId;
            var now = clock.GetUtcNow();
            // Only rows that exist are rewritten. Setting the status unconditionally would create
            // a row between strangers, and IsRelated counts a row in any state, so the two would
            // become related through a removal.
            if (store.GetInvite(call.UserId, other) is not null)
            {
                store.SetInvite(call.UserId, other, Removed, now);
            }

            // The reverse row needs the same change: an accept writes both rows, and a single one
            // left Accepted would still make the pair buddies.
            if (store.GetInvite(other, call.UserId) is not null)
            {
                store.SetInvite(other, call.UserId, Removed, now);
            }

            return ServiceReply.Ok(new BuddyInfoResponseData { BuddyInviteInfo = Info(store, clock, call.UserId, other) });
        });

        // Ids are sequential, so an unrelated player is answered exactly like one who does not
        // exist: no invite either way, no name.
        router.Map("/zentrel/buddy/get_buddy_status", true, call =>
        {
            var other = call.Body<BuddyUserIdRequest>().BuddyUserId;
            var info = IsRelated(store, call.UserId, other) ? Info(store, clock, call.UserId, other) : Unrelated(other);
            return ServiceReply.Ok(new BuddyInfoResponseData { BuddyInviteInfo = info });
        });

        router.Map("/zentrel/buddy/ignore_invite", true, call =>
        {
            var invite = store.GetInviteById(call.Body<IgnoreInviteRequest>().InviteId);
            // Only the receiver can ignore an invite, and only while it is pending, so an accepted
            // friendship cannot be turned into an ignored invite here. An unknown id, someone
            // else's invite and a settled one share one refusal.
            if (invite is null || invite.ToUser != call.UserId || invite.Status != Pending)
            {
                return ServiceReply.Refuse("invite_not_found", "There is no such invite for this player");
            }

            store.SetInvite(invite.FromUser, invite.ToUser, Ignored, clock.GetUtcNow());
            return ServiceReply.Ok(new IgnoreInviteResponseData { BuddyInviteInfo = Info(store, clock, call.UserId, invite.FromUser) });
        });

        router.Map("/zentrel/buddy/list_invites", true, call =>
        {
            var request = call.Body<GetInvitesRequest>();
            var invites = store.InvitesOf(call.UserId);
            // The "is Pending or Accepted" pattern binds tighter than &&, so both statuses stay
            // limited to rows this player sent. Since an accept marks both rows, a buddy made that
            // way appears under Requested and under Received.
            var sent = invites.Where(i => i.FromUser == call.UserId && i.Status is Pending or Accepted).Select(i => i.ToUser);
            var received = invites.Where(i => i.ToUser == call.UserId && i.Status is Pending or Accepted).Select(i => i.FromUser);
            // The class shown is the one asked for when the player is in it, else the player's first.
            var teachers = store.TeachersOf(call.UserId);
            // With teachers 7 and 9, asking for 9 gives 9, asking for 4 or for none gives 7; a
            // player without teachers gets null and an empty class list.
            long? current = request.TeacherUserId is { } asked && teachers.Contains(asked) ? asked : teachers.Count > 0 ? teachers[0] : null;
            // Both lists are turned into full lists before Page cuts them, because the page totals
            // count all entries. OfType drops teacher ids that have no account.
            return ServiceReply.Ok(new GetInvitesResponseData
            {
                Requested = Page(sent.Select(o => Info(store, clock, call.UserId, o)).ToList(), request.Page, request.PageSize),
                Received = Page(received.Select(o => Info(store, clock, call.UserId, o)).ToList(), request.Page, request.PageSize),
                Classmates = current is { } teacher ? Classmates(store, clock, call.UserId, teacher) : [],
                CurrentTeacherUserId = current,
                Teachers = [.. teachers.Select(store.GetAccount).OfType<AccountRow>().Select(t => new TeacherDisplayData
                {
                    UserId = t.Id,
                    Name = store.GetPlayer(t.Id)?.Name ?? t.FirstName ?? t.Username,
                    Code = t.BuddyCode,
                })],
            });
        });

        // Another class's children only for a player in that class.
        router.Map("/zentrel/buddy/list_classmate_invites", true, call =>
        {
            var teacher = call.Body<GetClassmateInvitesRequest>().TeacherUserId;
            return ServiceReply.Ok(new GetClassmateInvitesResponseData
            {
                Classmates = store.TeachersOf(call.UserId).Contains(teacher) ? Classmates(store, clock, call.UserId, teacher) : [],
            });
        });

        // Another player's details, for buddies, classmates and invite partners only. Unknown and
        // unrelated players get the same refusal, so the call cannot be used to probe for accounts.
        router.Map("/zentrel/buddy/get_buddy_player_details", true, call =>
        {
            var other = call.Body<GetBuddyPlayerDetailRequest>().BuddyUserId;
            if (store.GetPlayer(other) is not { } player || !MayReadDetails(store, call.UserId, other))
            {
                return ServiceReply.Refuse("not_allowed", "Only buddies, classmates and invite partners can see a player's details");
            }

            // Info fills the location only for an accepted pair, so a classmate or a pending
            // inviter who may read the details still gets a null Location.
            var info = Info(store, clock, call.UserId, other);
            // Parts without a stored record are null rather than a refusal. A classmate can
            // therefore see OpenedHouse as true while House is null, because MayVisitHouse asks
            // for an accepted invite.
            return ServiceReply.Ok(new GetBuddyPlayerDetailResponse
            {
                UserId = other,
                PlayerLevel = player.Level,
                PlayerXp = player.Xp,
                OpenedHouse = player.OpenedHouse,
                Inventory = store.GetRecord(other, StartDataBuilder.InventoryRecord) is { } inventory ? ServiceJson.Read<InventoryModel>(inventory.Data) : null,
                Duzavizs = store.GetRecord(other, StartDataBuilder.DuzavizRecord) is { } duzavizs ? ServiceJson.Parse(duzavizs.Data) as JObject : null,
                // A house is shown only to buddies, and only while its owner keeps it open.
                House = MayVisitHouse(store, call.UserId, other) && store.GetRecord(other, RecordEndpoints.House) is { } house ? ServiceJson.Read<HouseModel>(house.Data) : null,
                BuddyInviteInfo = info,
                Location = info.Location,
            });
        });

        // The heartbeat keeps the player's location with the service's own time, for buddies' online state.
        router.Map("/zentrel/velmora/on_heartbeat", true, call =>
        {
            // Play time is recorded before the location is looked at, so a heartbeat without a
            // location still counts.
            playTime?.Record(call.UserId, call.Body<VelmoraHeartbeatRequest>(), clock.GetUtcNow());
            // A missing Location, or one that is not an object, leaves the stored location as it
            // was.
            if (call.BodyObject().GetValue("Location", StringComparison.OrdinalIgnoreCase) is JObject location)
            {
                var now = clock.GetUtcNow();
                // The service's time replaces any UpdatedAt in the body, so online state does not
                // depend on the device's clock. It is written in UTC round-trip format.
                location["UpdatedAt"] = now.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
                store.SaveLocation(call.UserId, location.ToString(Newtonsoft.Json.Formatting.None), now);
            }

            return ServiceReply.Ok(new VelmoraHeartbeatResponseData());
        });
    }

    /// <summary>The confirmed buddies of a user, for the start data.</summary>
    public static IReadOnlyList<long> ConfirmedBuddies(IServiceStore store, long userId) =>
        store.InvitesOf(userId).Where(i => i.Status == Accepted).Select(i => i.FromUser == userId ? i.ToUser : i.FromUser).Distinct().ToList();

    /// <summary>
    /// Whether <paramref name="me"/> may read another player's details: themself, a buddy, a player
    /// whose invite to me is pending, or a classmate (a student of one of my teachers). My own
    /// pending invite does not count: anyone can send one to any id.
    /// </summary>
    private static bool MayReadDetails(IServiceStore store, long me, long other)
    {
        if (me == other)
        {
            return true;
        }

        var mine = store.GetInvite(me, other);
        var theirs = store.GetInvite(other, me);
        // A missing row gives a null status, which matches neither test. If A invites B, B may
        // read A's details at once, while A must wait for the accept unless they share a class.
        if (mine?.Status == Accepted || theirs?.Status is Pending or Accepted)
        {
            return true;
        }

        // A shared class is enough by itself, so classmates keep this access after an invite is
        // ignored or a buddy removed.
        return AreClassmates(store, me, other);
    }

    /// <summary>
    /// Whether <paramref name="visitor"/> may see <paramref name="owner"/>'s house: their own always,
    /// another's only when they are buddies (an accepted invite either way) and the owner opened it.
    /// Classmates and pending invites see no house.
    /// </summary>
    public static bool MayVisitHouse(IServiceStore store, long visitor, long owner)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (visitor == owner)
        {
            return true;
        }

        // Either direction is enough. The remove route rewrites both existing rows, so a visit is
        // refused from then on.
        var buddies = store.GetInvite(visitor, owner)?.Status == Accepted || store.GetInvite(owner, visitor)?.Status == Accepted;
        // The property pattern also fails for an owner without a player row, so no separate null
        // check is needed.
        return buddies && store.GetPlayer(owner) is { OpenedHouse: true };
    }

    /// <summary>
    /// True when at least one teacher id is in both lists; a player without teachers has no
    /// classmates.
    /// </summary>
    private static bool AreClassmates(IServiceStore store, long me, long other)
    {
        var theirTeachers = store.TeachersOf(other);
        return store.TeachersOf(me).Any(theirTeachers.Contains);
    }

    /// <summary>Any invite either way (whatever its state) or a shared class: the status may name the player.</summary>
    private static bool IsRelated(IServiceStore store, long me, long other) =>
        store.GetInvite(me, other) is not null || store.GetInvite(other, me) is not null || AreClassmates(store, me, other);

    /// <summary>
    /// Built from the id alone, without reading the store. Any field filled from a player's row
    /// would make an existing stranger distinguishable from an unused id.
    /// </summary>
    private static BuddyInviteInfo Unrelated(long other) => new()
    {
        InviteId = null,
        ReceivedInviteStatus = ReceivedInviteStatus.NOT_SENT,
        UserInviteStatus = UserInviteStatus.NOT_SENT,
        AvatarUserId = other,
        PlayerName = null,
        AvatarName = null,
        AvatarHeadshotUrl = null,
        Location = null,
        OpenedHouse = false,
    };

    /// <summary>The other children of a teacher's class, each with the friendship as the asker sees it.</summary>
    private static BuddyInviteInfo[] Classmates(IServiceStore store, TimeProvider clock, long me, long teacher) =>
        [.. store.StudentsOf(teacher).Where(id => id != me).Select(id => Info(store, clock, me, id))];

    /// <summary>
    /// Only incoming pending rows count, so accepting or ignoring the last one clears the alert;
    /// invites the player sent do not raise it.
    /// </summary>
    public static bool HasBuddyAlerts(IServiceStore store, long userId) =>
        store.InvitesOf(userId).Any(i => i.ToUser == userId && i.Status == Pending);

    /// <summary>
    /// Both invite routes end here. The order of the checks matters: self first, then an existing
    /// friendship, then the other's pending invite, and only then the caller's own.
    /// </summary>
    private static ServiceReply Invite(IServiceStore store, TimeProvider clock, long me, long other)
    {
        if (other == me)
        {
            return Refuse(SendInviteResultStatus.YOUR_OWN_BUDDY_CODE, "your_own_buddy_code", "That is your own buddy code");
        }

        var mine = store.GetInvite(me, other);
        var theirs = store.GetInvite(other, me);
        if (mine?.Status == Accepted || theirs?.Status == Accepted)
        {
            return Refuse(SendInviteResultStatus.ALREADY_ACCEPTED, "already_accepted", "You are already buddies");
        }

        var now = clock.GetUtcNow();
        // If A's invite to B is pending and B now invites A, this branch accepts it. It is tested
        // before the caller's own pending row, so a pair with both rows pending becomes buddies
        // instead of being refused.
        if (theirs?.Status == Pending)
        {
            store.SetInvite(other, me, Accepted, now);
            store.SetInvite(me, other, Accepted, now);
        }
        else if (mine?.Status == Pending)
        {
            return Refuse(SendInviteResultStatus.REQUEST_SENT, "request_sent", "The invite was already sent");
        }
        else
        {
            // Reached when neither row is pending or accepted. An Ignored or Removed row from the
            // caller goes back to Pending, so an invite can be sent again after either.
            store.SetInvite(me, other, Pending, now);
        }

        return ServiceReply.Ok(new SendInviteResponseData { BuddyInviteInfo = Info(store, clock, me, other), SendInviteResultStatus = SendInviteResultStatus.OK });
    }

    /// <summary>
    /// The status travels in the reply's data beside the error code, so a refused invite has the
    /// same data type as a successful one.
    /// </summary>
    private static ServiceReply Refuse(SendInviteResultStatus status, string error, string message) =>
        ServiceReply.Refuse(error, message, new SendInviteResponseData { SendInviteResultStatus = status });

    /// <summary>
    /// The result depends on the direction: "received" is the other player's row to me and "sent"
    /// is mine to them, so swapping the arguments swaps the two statuses.
    /// </summary>
    private static BuddyInviteInfo Info(IServiceStore store, TimeProvider clock, long me, long other)
    {
        var received = store.GetInvite(other, me);
        var sent = store.GetInvite(me, other);
        var player = store.GetPlayer(other);
        var accepted = received?.Status == Accepted || sent?.Status == Accepted;
        PlayerLocation? location = null;
        // The location is read only for an accepted pair; for others it stays null even when one
        // is stored.
        if (accepted && store.GetLocation(other) is { } stored)
        {
            location = ServiceJson.Read<PlayerLocation>(stored.Json);
        }

        // InviteId is the id of the received row, the one ignore_invite accepts from this player,
        // and null when only the sent row exists. An accept in either direction overrides both
        // statuses. A sender whose invite was ignored sees NOT_SENT, so the reply does not tell
        // them it was ignored.
        return new BuddyInviteInfo
        {
            InviteId = received is null ? null : (int)received.Id,
            ReceivedInviteStatus = accepted ? ReceivedInviteStatus.ACCEPTED : received?.Status switch
            {
                Pending => ReceivedInviteStatus.PENDING,
                Ignored => ReceivedInviteStatus.IGNORED,
                _ => ReceivedInviteStatus.NOT_SENT,
            },
            UserInviteStatus = accepted ? UserInviteStatus.ACCEPTED : sent?.Status switch
            {
                Pending => UserInviteStatus.SENT,
                Removed => UserInviteStatus.REMOVED,
                _ => UserInviteStatus.NOT_SENT,
            },
            AvatarUserId = other,
            PlayerName = player?.Name,
            AvatarName = player?.Name,
            AvatarHeadshotUrl = null,
            Location = location,
            OpenedHouse = player?.OpenedHouse ?? false,
        };
    }

    private static PagedResults<BuddyInviteInfo> Page(List<BuddyInviteInfo> all, int page, int pageSize)
    {
        // A size outside 1 to 100 falls back to 50 instead of the nearest bound, so 500 gives 50,
        // not 100. Pages count from 1, and zero or a negative number means the first.
        pageSize = pageSize is <= 0 or > 100 ? 50 : pageSize;
        page = Math.Max(page, 1);
        // The page count rounds up: 101 entries at 50 give (101 + 49) / 50 = 3, and an empty list
        // gives 0. A page just past the end has no entries but keeps its number and the totals.
        return new PagedResults<BuddyInviteInfo>
        {
            PageNumber = page,
            PageSize = pageSize,
            TotalEntries = all.Count,
            TotalPages = (all.Count + pageSize - 1) / pageSize,
            Entries = [.. all.Skip((page - 1) * pageSize).Take(pageSize)],
        };
    }
}
