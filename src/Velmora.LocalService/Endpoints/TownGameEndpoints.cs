using Qel.ClientBridges.Models;
using Qel.TownGame.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Hub;

namespace Velmora.LocalService.Endpoints;

/// <summary>The town-game start: the client's own node and the one server node for every key.</summary>
internal static class TownGameEndpoints
{
    public static void Map(ServiceRouter router)
    {
        router.Map("/zentrel/town_game_v2/start_town_game", true, call => ServiceReply.Ok(new StartTownGameResponseData
        {
            TownGameClientRef = new NodeRef(TownGameConstants.ClientTownGameRefTypeId, Guid.NewGuid()),
            // One server node takes every key, so no key can appear in two maps.
            ServerNodeRefMaps = [],
            DefaultServerNodeRef = new NodeRef(TownGameNode.NodeTypeId, TownGameNode.NodeId),
            UserId = call.UserId,
            AssignmentId = TownGameNode.NoAssignment,
            VelmoraGameId = 1,
            ClientUUID = Guid.NewGuid(),
        }));
    }
}
