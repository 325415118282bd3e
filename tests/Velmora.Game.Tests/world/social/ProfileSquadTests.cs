/*
 * Checks that BuddyProfileSquad.Encode turns a friend's stored collection into text that
 * DuzavizActiveSquadDisplayData can decode, and gives null when no squad can be read.
 */
using Newtonsoft.Json.Linq;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Overworld;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.World.Social;

public sealed class ProfileSquadTests
{
    /// <summary>
    /// The container owns one record, DuzavizID 4 with CollectionID 1. SquadMember(4, 1) therefore
    /// finds it, while SquadMember(9, 3) points at nothing.
    /// </summary>
    private static DuzavizCollectionData Collection(params SquadMember[] members) => new()
    {
        Squads = [new DuzavizSquad { Members = members }],
        Collection = new DuzavizContainer
        {
            Duzavizs = [new DuzavizRecord { DuzavizID = 4, CollectionID = 1, EquippedMoveIDs = [7], HP = 20, Stats = new DuzavizStats(5, 5, 5), Level = 5, MaxLevel = 10, VariationID = 1 }],
        },
    };

    [Fact]
    public void A_friends_stored_collection_gives_the_squad_other_players_see()
    {
        var text = BuddyProfileSquad.Encode(DuzavizJson.ToService(Collection(new SquadMember(4, 1))));
        var squad = new DuzavizActiveSquadDisplayData().Decode(text!);
        var member = Assert.Single(squad.Squad);
        // Level 5 and variation 1 come from the owned record, since the squad member itself was
        // given just the two ids.
        Assert.Equal((4, 5, 1), (member.DuzavizID, member.Level, member.VariationID));
    }

    [Fact]
    public void A_collection_without_a_readable_squad_gives_no_squad()
    {
        // A squad member the collection does not hold, a record of another shape, and none at all.
        Assert.Null(BuddyProfileSquad.Encode(DuzavizJson.ToService(Collection(new SquadMember(9, 3)))));
        // Text where a list belongs must end in null, not in an exception.
        Assert.Null(BuddyProfileSquad.Encode(new JObject { ["Squads"] = "not a list" }));
        Assert.Null(BuddyProfileSquad.Encode(null));
    }
}
