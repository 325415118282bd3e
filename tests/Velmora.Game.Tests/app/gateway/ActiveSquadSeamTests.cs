using Newtonsoft.Json.Linq;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>
/// The running game's squad for other players (no test double): the shell asks the encoder the game
/// put on the host's services, and that is the duzavizs' own.
/// </summary>
public sealed class ActiveSquadSeamTests : CallsFixture
{
    [Fact]
    public void The_gateway_encodes_the_active_squad_of_the_service_s_collection_through_the_duzavizs()
    {
        BootWithoutSession();
        Assert.IsType<ActiveSquadEncoder>(Host.Services.Get<IActiveSquadEncoder>());
        var collection = JObject.Parse("""
            {"ActiveSquad":0,"Squads":[{"Members":[{"DuzavizID":258,"CollectionID":1}]}],
             "Collection":{"Duzavizs":[{"DuzavizID":258,"CollectionID":1,"Level":5,"EquippedMoveIDs":[7,9],"VariationID":2}]},"Revision":1}
            """);
        var hooks = new GatewayHooks(PlatformConnection.Instance!);
        Assert.Equal("AQAIAQIFAgAHAAkC", hooks.EncodeActiveSquad(collection));
    }
}
