using Qel.App;
using Qel.TownGameBridge;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The other children of a shared scene: the town game of the scene's area, the registry that shows
/// them, wired to each other, and the local player's moves sent to them once the player stands there.
/// Every scene children share (the town, the academy, a house, the quiz studio) builds it this one way.
/// </summary>
public static class TownPresence
{
    public static RemotePlayers Build(VelmoraScene scene)
    {
        var o = new SceneObject("TownGame");
        o.SetActive(false);
        var town = o.Add<Qel.TownGameBridge.TownGame>();
        town.Scene = scene;
        town.AreaFilter = Qel.TownGameBridge.TownGame.FilterOf(o.Host, scene);
        var players = o.Add<RemotePlayers>();
        town.PlayerJoined += (id, inventory, movement, data) => players.TryJoin(id, inventory, movement, data);
        town.PlayerMoved += players.Move;
        town.RideChanged += players.Ride;
        town.PlayerLeft += players.Leave;
        town.PlayerElsewhere += players.Elsewhere;
        town.InventoryChanged += players.Dress;
        players.LookRequested += town.RequestLook;
        town.AnimationPlayed += players.Animate;
        town.LookRevised += players.LookRevised;
        town.DataReceived += players.Data;
        town.PhysicsObjectMoved += players.Throw;
        players.DataRequested += town.SubmitRemotePlayerDataRequest;
        players.ProfileToggled += town.ToggleUserIgnoreMovement;
        o.SetActive(true);
        Qel.Avatar.LocalPlayerSpawner.RegisterOnLocalPlayerSpawnedOneShot(p =>
        {
            // A house is entered through its door, one child's at a time: only the shared places spread
            // the children arriving at one point, once another is found standing there.
            if (scene != VelmoraScene.HouseInteriorScene)
                p.Object.GetOrAdd<ArrivalSpread>().UserId = Qel.Velmora.Platform.PlatformConnection.GetUserId();
            p.Object.GetOrAdd<PlayerMovementSync>();
        });
        return players;
    }
}
