using System.Globalization;
using Qel.TownGame.Messages;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Hub;

// Player-against-player invitations. A player may ask after, invite and answer only a buddy or a
// player in the same area, and send a few invitations a minute. What an invitation carries is
// shown to another child, so its texts are checked and its pictures must be the sender's own on
// this service. The inviter's game id travels as the inviter made it, and is bound here to the
// inviter and the invitee: an id already in use is refused, and only that pair's states pass under it.
public sealed partial class TownGameNode
{
    /// <summary>How long an invitation waits for its answer; the inviter's own wait is shorter, a late acceptance still counts.</summary>
    public static readonly TimeSpan InviteAge = TimeSpan.FromMinutes(2);

    /// <summary>How long a game id stays bound to its pair after its last message.</summary>
    public static readonly TimeSpan PairAge = TimeSpan.FromMinutes(30);

    /// <summary>Invitations a player may send in any minute; a child pressing Battle waits 16 s for each answer.</summary>
    public const int InvitesPerMinute = 5;

    public const int MaxInviteTitle = 40;
    public const int MaxInviteMessage = 120;
    public const int MaxInviteName = 32;

    /// <summary>The game's own data of an invitation (Base64 text of the inviter's outfit and squad), within a town message's 1 KB.</summary>
    public const int MaxInviteData = TownMessageBufferSizer.DefaultSize;

    // Invitations waiting for an answer, by inviter and invitee; game ids bound to their pair, by id.
    // Both are kept in the store's expiring table, so the invitee may answer through another
    // process than the inviter's, and the pair's states pass on whichever process a player is.
    private readonly StoredTable<Guid> _pendingInvites;
    private readonly StoredTable<Pair> _pairs;
    private readonly StoredTable<SnowballGame> _snowballGames;
    private readonly StoredRate _inviteRate;
    private readonly Func<string> _publicAddress;

    /// <summary>A game id's inviter and invitee; <see cref="Accepted"/> once the invitee took the invitation.</summary>
    private sealed record Pair(long A, long B, bool Accepted = false);

    private static string InviteKey(long from, long to) => from.ToString(CultureInfo.InvariantCulture) + ">" + to.ToString(CultureInfo.InvariantCulture);

    private async Task<bool> InviteRelayAsync(Member member, TownMessage town, IBridgeRelay relay)
    {
        var userId = member.Connection.UserId;
        switch (town)
        {
            case PvPInviteStatusRequest status when Reachable(member, status.ToUserId) is { } target:
                await SendAsync(target, new PvPInviteStatusRequestMessage { UserId = userId, AssignmentId = NoAssignment, Mov = member.Mov, RemoteUserId = status.ToUserId }, relay).ConfigureAwait(false);
                return true;
            case PvPInviteStatusResponseRequest status when Reachable(member, status.ToUserId) is { } target:
                await SendAsync(target, new PvPInviteStatusResponseMessage { UserId = userId, AssignmentId = NoAssignment, Mov = member.Mov, RemoteUserId = status.ToUserId, StatusType = status.StatusType }, relay).ConfigureAwait(false);
                return true;
            case PvPInviteStatusResponseRequestV2 status when Reachable(member, status.ToUserId) is { } target:
                await SendAsync(target, new PvPInviteStatusResponseMessageV2
                {
                    UserId = userId,
                    AssignmentId = NoAssignment,
                    Mov = member.Mov,
                    RemoteUserId = status.ToUserId,
                    StatusType = status.StatusType,
                    VelmoraClientVersion = IsPlainText(status.VelmoraClientVersion, MaxInviteName) ? status.VelmoraClientVersion : null,
                }, relay).ConfigureAwait(false);
                return true;
            case PvPInviteStatusRequest or PvPInviteStatusResponseRequest or PvPInviteStatusResponseRequestV2:
                return true; // nobody this player may reach
            case PvPInviteRequest invite:
                await InviteAsync(member, invite, relay).ConfigureAwait(false);
                return true;
            case PvPInviteResponseRequest answer:
                await InviteAnswerAsync(member, answer, relay).ConfigureAwait(false);
                return true;
            case PvPStateRequest state:
                if (Playing(state.GameId, userId) is not null) ReadSnowballState(member, state.GameId, state.Payload);
                if (Playing(state.GameId, userId) is { } game && Target(game.Partner) is { } partner)
                    await SendAsync(partner, new PvPStateMessage { GameId = state.GameId, Revision = state.Revision, Payload = state.Payload, UserId = userId }, relay).ConfigureAwait(false);
                return true;
            case PvPLeaveRequest leave:
                if (Playing(leave.GameId, userId) is { } ended)
                {
                    SnowballLeft(member, leave.GameId, leave.Reason);
                    // The game is over; its id stays bound to the pair until it ages out, so nobody else takes it up.
                    _pairs.TryReplace(leave.GameId.ToString(), ended.Pair, ended.Pair with { Accepted = false });
                    if (Target(ended.Partner) is { } left)
                        await SendAsync(left, new PvPLeaveMessage { GameId = leave.GameId, UserId = userId, Reason = leave.Reason }, relay).ConfigureAwait(false);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>The connected player this one may ask after, invite or answer: a buddy, or a player in the same area.</summary>
    private Member? Reachable(Member member, long userId)
    {
        if (userId == member.Connection.UserId || Target(userId) is not { } target)
        {
            return null;
        }

        var sameArea = member.Area is { } area && target.Area == area;
        return sameArea || BuddyEndpoints.ConfirmedBuddies(_store, member.Connection.UserId).Contains(userId) ? target : null;
    }

    private async Task InviteAsync(Member member, PvPInviteRequest invite, IBridgeRelay relay)
    {
        var userId = member.Connection.UserId;
        if (invite.ToUserId == userId || Target(invite.ToUserId) is null)
        {
            return; // an invitation to nobody connected is dropped, as the invitee's busy answer would be
        }

        var payload = invite.Payload;
        var relayed = new PvPInviteMessage { UserId = userId, AssignmentId = NoAssignment, Mov = member.Mov, RemoteUserId = invite.ToUserId, Payload = payload };
        var refusal = Reachable(member, invite.ToUserId) is null ? "not_reachable"
            : payload is null || payload.GameId == Guid.Empty || !IsAcceptable(payload, userId) || !Fits(relayed) ? "invalid_invite"
            : !_inviteRate.TryTake(userId.ToString(CultureInfo.InvariantCulture)) ? "too_many_invites"
            : !BindGame(payload.GameId, userId, invite.ToUserId) ? "game_in_use"
            : null;
        if (refusal is null && payload!.Type == PvPInviteType.Snowballs)
        {
            _snowballGames.Set(payload.GameId.ToString(), userId, new SnowballGame(userId, invite.ToUserId));
        }
        if (refusal is not null)
        {
            _logger.InviteRefused(refusal);
            await RefuseInviteAsync(member, invite, refusal, relay).ConfigureAwait(false);
            return;
        }

        _pendingInvites.Set(InviteKey(userId, invite.ToUserId), userId, payload!.GameId);
        await SendAsync(Target(invite.ToUserId)!, relayed, relay).ConfigureAwait(false);
    }

    // Whether the message fits a town message: only a hand-made client can send an invitation or an
    // answer that would not (the game's own encoder stops at the same size), and it goes nowhere.
    private static bool Fits(TownMessage message)
    {
        try
        {
            Encoder.Serialize(message);
            return true;
        }
        catch (IndexOutOfRangeException)
        {
            return false;
        }
    }

    // A new id is bound to this pair; the same pair may send its own invitation again, anyone else
    // meets an id in use (waiting for its answer, played, or played a while ago) and is refused.
    private bool BindGame(Guid gameId, long inviter, long invitee)
    {
        var key = gameId.ToString();
        var pair = new Pair(inviter, invitee);
        return _pairs.TryAdd(key, inviter, pair) || (_pairs.TryGetValue(key, out var bound) && bound == pair);
    }

    // The inviter hears why, as the answer the game shows for an invitation that was not taken:
    // a refusal with a title and a message, under the invitee's id and the invitation's game.
    private static Task RefuseInviteAsync(Member member, PvPInviteRequest invite, string reason, IBridgeRelay relay)
    {
        var (title, message) = reason switch
        {
            "not_reachable" => ("Not now", "You can invite your friends and players near you."),
            "too_many_invites" => ("Not now", "You sent lots of invitations. Wait a minute, then try again."),
            "game_in_use" => ("Not sent", "That game is already being played. Please try again."),
            _ => ("Not sent", "That invitation could not be sent."),
        };
        return SendAsync(member, new PvPInviteResponseMessage
        {
            UserId = invite.ToUserId,
            AssignmentId = NoAssignment,
            RemoteUserId = member.Connection.UserId,
            IsAccepted = false,
            Payload = new PvPInvitePayload { GameId = invite.Payload?.GameId ?? Guid.Empty, InviteType = invite.Payload?.InviteType ?? 0, Title = title, Message = message },
        }, relay);
    }

    private async Task InviteAnswerAsync(Member member, PvPInviteResponseRequest answer, IBridgeRelay relay)
    {
        var userId = member.Connection.UserId;
        var relayed = new PvPInviteResponseMessage
        {
            UserId = userId,
            AssignmentId = NoAssignment,
            Mov = member.Mov,
            RemoteUserId = answer.ToUserId,
            IsAccepted = answer.IsAccepted,
            Payload = answer.Payload,
        };
        if ((answer.Payload is { } answered && !IsAcceptable(answered, userId)) || !Fits(relayed))
        {
            _logger.InviteRefused("invalid_answer");
            return;
        }

        // Only an invitation the inviter really sent to this player can be answered, and the answer
        // names that invitation's game, whatever id the answer carried.
        if (!_pendingInvites.TryTake(InviteKey(answer.ToUserId, userId), out var gameId) || Target(answer.ToUserId) is not { } inviter)
        {
            return;
        }

        var pair = new Pair(answer.ToUserId, userId);
        if (answer.IsAccepted && !_pairs.TryReplace(gameId.ToString(), pair, pair with { Accepted = true }))
        {
            return; // the id's binding is gone (aged out): there is no game to join
        }

        if (answer.IsAccepted && _snowballGames.TryGetValue(gameId.ToString(), out var snowballs) && snowballs.A == pair.A && snowballs.B == pair.B)
        {
            _snowballGames.Set(gameId.ToString(), pair.A, snowballs with { Accepted = true });
            member.SnowballGameId = inviter.SnowballGameId = gameId;
        }

        relayed.Payload ??= new PvPInvitePayload();
        relayed.Payload.GameId = gameId;
        await SendAsync(inviter, relayed, relay).ConfigureAwait(false);
    }

    /// <summary>What the winner of a snowball fight is paid, once for the game.</summary>
    public const int SnowballWinnerCoins = 100;

    /// <summary>
    /// The award source "snowball:GAMEID": a snowball fight this service paired the player in and
    /// the other player accepted, paying its winner's coins once for the game, to the winner the
    /// service decided from what it relayed (the throws, both games' counts, a leave); nobody else.
    /// </summary>
    public static void RegisterAwardSources(AwardLedger ledger, IServiceStore store, TimeProvider clock)
    {
        var snowballs = new StoredTable<SnowballGame>(store, "pvp_snowballs", clock, PairAge, 4);
        ledger.Register("snowball", new AwardBudget(10 * SnowballWinnerCoins, 0, 0, 0), (userId, id) =>
        {
            if (!Guid.TryParse(id, out var gameId) || !snowballs.TryGetValue(gameId.ToString(), out var game) || (game.A != userId && game.B != userId))
            {
                return null;
            }

            // A game the invitee accepted and this player won by the service's account (a leaver's partner wins too).
            var other = game.A == userId ? game.B : game.A;
            if (!game.Accepted || game.Winner != userId || store.AwardTotal(other, "snowball", gameId.ToString(), AwardLedger.Coins, null, gainsOnly: true) > 0)
            {
                return null;
            }

            return new AwardSourceCheck(new AwardBudget(SnowballWinnerCoins, 0, 0, 0), gameId.ToString());
        });
    }

    /// <summary>The accepted game of that id when the user plays in it, with the other player's id.</summary>
    private (Pair Pair, long Partner)? Playing(Guid gameId, long userId) =>
        _pairs.TryGetValue(gameId.ToString(), out var pair) && pair.Accepted && (pair.A == userId || pair.B == userId)
            ? (pair, pair.A == userId ? pair.B : pair.A)
            : null;

    /// <summary>
    /// Whether an invitation's or answer's texts and pictures may be shown to another child: short
    /// texts without control or format characters, a known kind of game, the game's data as Base64
    /// text of a bounded length, and pictures only of the sender's own on this service.
    /// </summary>
    private bool IsAcceptable(PvPInvitePayload payload, long senderId) =>
        IsPlainText(payload.Title, MaxInviteTitle)
        && IsPlainText(payload.Message, MaxInviteMessage)
        && IsPlainText(payload.AvatarName, MaxInviteName)
        && Enum.IsDefined((PvPInviteType)payload.InviteType)
        && (payload.Payload is null || (payload.Payload.Length <= MaxInviteData && IsBase64(payload.Payload)))
        && IsOwnPictureOrNone(payload.AvatarHeadshotUrl, senderId)
        && IsOwnPictureOrNone(payload.AvatarFullshotUrl, senderId);

    private static bool IsPlainText(string? text, int limit) =>
        text is null || (text.Length <= limit && !Accounts.PlayerNames.HasControlCharacters(text));

    private static readonly System.Buffers.SearchValues<char> Base64Letters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/");

    private static bool IsBase64(string text) =>
        text.Length % 4 == 0 && text.AsSpan().TrimEnd('=').Length >= text.Length - 2
        && text.AsSpan().TrimEnd('=').IndexOfAnyExcept(Base64Letters) < 0;

    private bool IsOwnPictureOrNone(string? url, long senderId) =>
        string.IsNullOrEmpty(url) || AvatarEndpoints.IsOwnPicture(url, senderId, _publicAddress());
}
