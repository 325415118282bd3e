using Qel.TownGame.Messages;
using Velmora.LocalService.Games;

namespace Velmora.LocalService.Hub;

// The ingredient hunt: each player state is decided by the hunt's own rules here, answered to its
// sender, and passed on to the other players of the same hunt.
public sealed partial class TownGameNode
{
    private HuntGames? _hunts;

    /// <summary>The hunts this node decides (the host's, shared with its read-outs).</summary>
    public HuntGames Hunts
    {
        get => _hunts ??= new HuntGames(_store, _clock);
        init => _hunts = value;
    }

    private async Task HuntStateAsync(Member member, VevodUvezPlayerStateRequest hunt, IBridgeRelay relay)
    {
        if (hunt.GameId == Guid.Empty)
        {
            return;
        }

        var userId = member.Connection.UserId;
        var answer = Hunts.Handle(userId, hunt, () => InHuntLobby(userId, hunt));
        if (answer is null)
        {
            return;
        }

        await SetHuntGameAsync(member, hunt.Remove || answer is VevodUvezErrorMessage ? null : hunt.GameId).ConfigureAwait(false);
        await SendAsync(member, answer, relay).ConfigureAwait(false);
        if (answer is VevodUvezErrorMessage)
        {
            return;
        }

        // Once the hunt is over, each of the player's reports is answered with what it paid them too.
        if (Hunts.RewardMessage(hunt.GameId, userId) is { } reward)
        {
            await SendAsync(member, reward, relay).ConfigureAwait(false);
        }

        var remote = new VevodUvezRemotePlayerStateMessage
        {
            GameId = hunt.GameId,
            UserId = userId,
            Round = hunt.Round,
            HasShoppingCart = hunt.HasShoppingCart,
            IngredientsHeld = hunt.IngredientsHeld,
            IngredientsCollected = hunt.IngredientsCollected,
            Revision = hunt.Revision,
            MarkedForRemoval = hunt.Remove,
        };
        foreach (var other in Everyone().Where(m => m != member && m.HuntGameId == hunt.GameId).ToList())
        {
            await SendAsync(other, remote, relay).ConfigureAwait(false);
        }
    }

    // The player is in the hunt lobby whose game this is.
    private bool InHuntLobby(long userId, VevodUvezPlayerStateRequest hunt) =>
        hunt.LobbyId is { } lobbyId
        && _lobbies.Find(lobbyId) is { GameType: HuntGames.GameType } lobby
        && lobby.Members.Contains(userId)
        && _lobbies.GameOf(lobbyId, HuntGames.GameType, Guid.NewGuid) == hunt.GameId;
}
