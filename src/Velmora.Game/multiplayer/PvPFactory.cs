using Qel.Core;
using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Velmora.Engine;

namespace Qel.TownGameBridge;

/// <summary>
/// The two-player games the game knows, by type: each one's session settings, the data about the
/// local player that travels with an invitation and its acceptance, and the start of its session once
/// an invitation was accepted. The game puts its table on the host's services; the invitation windows
/// reach it through <see cref="PvPFactory"/>.
/// </summary>
public interface IPvPGames
{
    /// <summary>New validator and processor objects on every call; none for a type the game does not play.</summary>
    PvPConfig? GetConfig(PvPInviteType type);

    /// <summary>The local player's data sent with an invitation of this type, or none.</summary>
    string? GetInviteRequestPayload(PvPInviteType type);

    /// <summary>The local player's data sent with an acceptance of this type, or none.</summary>
    string? GetInviteAcceptedResponsePayload(PvPInviteType type);

    /// <summary>Starts the session of an accepted invitation (the caller runs it a moment later); none for an unknown type.</summary>
    Action? GetAcceptCallback(long remoteUserId, Guid gameId, PvPInviteType type, bool isHost, string? payload);

    /// <summary>What an invitation of this type tells about its sender: the level and the squad's types with their colours; none when it tells nothing.</summary>
    (int Level, IReadOnlyList<(string Name, Color Colour)> SquadTypes)? DescribeInvite(PvPInviteType type, string? payload);

    /// <summary>An accepted invitation whose host never answered: back to where the player was, then <paramref name="onReturned"/>.</summary>
    void ReturnAfterFailedStart(Action? onReturned);
}

/// <summary>Reaches the game's table of two-player games on the running host; without one every answer is none.</summary>
public static class PvPFactory
{
    private static IPvPGames? Games => GameContext.Current.Host is { } host ? Of(host) : null;

    /// <summary>The two-player games on <paramref name="host"/>'s services, or none when the game put none there.</summary>
    public static IPvPGames? Of(GameHost host) => host.Services.Get<IPvPGames>();

    public static PvPConfig? GetConfig(PvPInviteType type) => Games?.GetConfig(type);

    public static string? GetInviteRequestPayload(PvPInviteType type) => Games?.GetInviteRequestPayload(type);

    public static string? GetInviteAcceptedResponsePayload(PvPInviteType type) => Games?.GetInviteAcceptedResponsePayload(type);

    public static Action? GetAcceptCallback(long remoteUserId, Guid gameId, PvPInviteType type, bool isHost, string? payload) =>
        Games?.GetAcceptCallback(remoteUserId, gameId, type, isHost, payload);

    /// <summary>Takes the player back from a two-player game that did not start, through <paramref name="host"/>'s games.</summary>
    public static void ReturnAfterFailedStart(GameHost host, Action? onReturned)
    {
        if (Of(host) is { } games) games.ReturnAfterFailedStart(onReturned);
        else
        {
            Log.Warning("[PvP] No two-player games on this host; nothing to return from.");
            onReturned?.Invoke();
        }
    }
}
