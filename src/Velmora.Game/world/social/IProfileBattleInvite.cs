using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// The part of another player's profile that invites them to a two-player game. The town game's
/// invitations fill it on the host's services; without them the profile shows no such part.
/// </summary>
public interface IProfileBattleInvite
{
    void Attach(SceneObject profile, long buddyUserId, string? buddyName, BuddyInviteInfo? invite, PlayerLocation? location, Action? onClose);
}
