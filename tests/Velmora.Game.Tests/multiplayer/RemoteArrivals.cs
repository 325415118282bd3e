using System.Numerics;
using Qel.Adventure;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>Another child arriving as the town game tells it: at a place, in the catalogue's default look.</summary>
internal static class RemoteArrivals
{
    /// <summary>A look as a peer's game sends it: the default outfit's inventory text.</summary>
    public static InventoryModel Look(int revision = 1)
    {
        var o = new SceneObject("Look");
        var inventory = o.Add<Inventory>();
        inventory.SetInventory((InventoryModel?)null);
        var encoded = inventory.Encode();
        o.DestroyNow();
        return new InventoryModel(encoded) { Version = 4, Revision = revision };
    }

    public static PlayerMovement At(Vector3 at, int revision = 1, float speed = 0, string area = "5") =>
        new(revision, area, new Vec3(at.X, at.Y, at.Z), new Vec3(0, 0, 1), speed);

    /// <summary>The child joins with a place and a look, so their character is made at once.</summary>
    public static RemotePlayer Arrive(this RemotePlayers players, long userId, Vector3 at = default) =>
        players.Join(userId, Look(), At(at), null) ?? throw new InvalidOperationException("The child was not shown.");
}
