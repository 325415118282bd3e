/*
 * Takes the local player's town calls that TownGameInterface forwards to the instance set by
 * Present, until Withdraw clears it.
 */
using System.Numerics;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;

namespace Qel.TownGameBridge;

/// <summary>What the town game's scene object does with the local player's presence messages.</summary>
public interface ITownPresence
{
    /// <summary>
    /// A null ridingDuzaviz differs from one whose Trail alone is null, so test both.
    /// </summary>
    void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold);

    void PlayAnimation(ItemType item);

    void HoldPhysicsObject(PhysicsObjectType item, bool holding);

    void MovePhysicsObject(PhysicsObjectType item, float force, Vector3 spawnRot, bool holding);

    /// <summary>
    /// Returns nothing and takes no callback, so callers cannot wait on it.
    /// </summary>
    void RequestRemotePlayerPosition(long remoteUserId, string area, Vec3 position);

    void SubmitRemotePlayerDataRequest(long remotePlayerId, RemotePlayerDataRequestType type);
}
