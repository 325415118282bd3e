/*
 * Fixes the forms in which collection records are stored and exchanged: the compact base64 squad
 * display, the service and local JSON, and the binary squad for player against player. It also
 * covers how the records compare, hash and choose a duzaviz to feed. Records are built by hand,
 * without a world or game content. Parse and Text turn squad displays from and into a short
 * notation, so that the encoding tests can compare plain strings, and Sample supplies the JSON and
 * binary tests with a filled record.
 */
using Newtonsoft.Json.Linq;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

public sealed class CollectionRecordTests
{
    private static DuzavizActiveSquadDisplayData Squad(params DuzavizDisplayState[] members) => new() { Squad = members };

    /// <summary>
    /// The bytes are a member count, then for each member a two-byte length, the species id, the
    /// level, the number of moves and the moves, high byte first. One variation byte per member
    /// follows after the last block and is not part of any length. For 258:5:7,9:2 the length is 2
    /// + 1 + 1 + 2 * 2 = 8.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        // An empty squad is one byte 0; a member without moves takes 6 bytes (length 4, id, level, 0).
        { "", "AA==" },
        { "258:5::0", Hex("01 0004 0102 05 00 00") },
        { "258:5:7,9:2", "AQAIAQIFAgAHAAkC" },
        { "1:3:4:1|2:7:5,6:3", Hex("02 0006 0001 03 01 0004 0008 0002 07 02 0005 0006 01 03") },
    };

    /// <summary>
    /// FromHexString rejects spaces, so those that group the bytes for reading are taken out first.
    /// </summary>
    private static string Hex(string hex) => Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));

    /// <summary>
    /// Reads members parted by "|", each as id:level:moves:variation. The empty text needs its own
    /// case, because splitting it gives one empty piece, which would fail to parse as a member.
    /// </summary>
    private static DuzavizActiveSquadDisplayData Parse(string text) => Squad(text.Length == 0 ? [] : text.Split('|').Select(m =>
    {
        var p = m.Split(':');
        return new DuzavizDisplayState
        {
            DuzavizID = ushort.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            Level = byte.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture),
            MoveIDs = p[2].Length == 0 ? [] : p[2].Split(',').Select(x => ushort.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
            VariationID = byte.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture),
        };
    }).ToArray());

    /// <summary>
    /// The reverse of Parse: equal strings mean equal members in the same order, with all four
    /// fields alike.
    /// </summary>
    private static string Text(DuzavizActiveSquadDisplayData d) => string.Join("|", d.Squad.Select(m => $"{m.DuzavizID}:{m.Level}:{string.Join(",", m.MoveIDs)}:{m.VariationID}"));

    [Theory]
    [MemberData(nameof(Encodings))]
    public void The_squad_display_encodes_byte_for_byte_and_decodes_back(string squad, string base64)
    {
        Assert.Equal(base64, Parse(squad).Encode());
        Assert.Equal(squad, Text(new DuzavizActiveSquadDisplayData().Decode(base64)));
    }

    /// <summary>
    /// Variation bytes are handed out from the first member on: a single byte 01 for two members
    /// gives 1 and 0.
    /// </summary>
    [Theory]
    // Without the trailing variation bytes (a text from before they existed), or with some of them only.
    [InlineData("01 0008 0102 05 02 0007 0009", "258:5:7,9:0")]
    [InlineData("02 0006 0001 03 01 0004 0008 0002 07 02 0005 0006", "1:3:4:0|2:7:5,6:0")]
    [InlineData("02 0006 0001 03 01 0004 0008 0002 07 02 0005 0006 01", "1:3:4:1|2:7:5,6:0")]
    public void Missing_variation_bytes_read_as_variation_zero(string hex, string squad) =>
        Assert.Equal(squad, Text(new DuzavizActiveSquadDisplayData().Decode(Hex(hex))));

    /// <summary>
    /// Unlike the variation bytes at the end, the count and the member blocks are required, so a
    /// text that stops within them throws instead of being filled with defaults.
    /// </summary>
    [Theory]
    [InlineData("")] // ends inside the count
    [InlineData("01 0008 0102 05 02 0007")] // ends inside a move list
    [InlineData("02 0006 0001 03 01 0004")] // ends before the second member
    [InlineData("01 00")] // ends inside a length
    public void A_text_that_ends_inside_the_count_or_a_member_block_is_refused_and_fills_nothing(string hex)
    {
        // Starts with a member already in place, so the last assertion can show that a failed
        // Decode leaves the earlier squad untouched.
        var record = Squad(new DuzavizDisplayState { DuzavizID = 9 });
        Assert.Throws<EndOfStreamException>(() => record.Decode(hex.Length == 0 ? "" : Hex(hex)));
        Assert.Equal(9, Assert.Single(record.Squad).DuzavizID);
    }

    [Fact]
    public void A_squad_member_missing_from_the_collection_cannot_be_encoded()
    {
        var data = new DuzavizCollectionData { Squads = [new DuzavizSquad { Members = [new SquadMember(4, 1)] }] };
        var display = data.GetActiveSquadDisplayData();
        // The lost member keeps its place as null instead of shortening the squad, and encoding is
        // where it fails.
        Assert.Null(display.Squad[0]);
        Assert.Throws<InvalidOperationException>(display.Encode);
    }

    /// <summary>
    /// Builds a new record on each call, so a test may change it freely. The duzaviz gives a value
    /// to all fifteen fields that the service form writes before the read-only ones, so that one
    /// lost on the way shows up.
    /// </summary>
    private static DuzavizCollectionData Sample() => new()
    {
        Squads = [new DuzavizSquad { Members = [new SquadMember(258, 1)] }],
        Collection = new DuzavizContainer
        {
            Duzavizs =
            [
                new DuzavizRecord
                {
                    DuzavizID = 258, CollectionID = 1, EquippedMoveIDs = [7, 9], HP = 30, Stats = new DuzavizStats(10, 11, 12), Level = 3, MaxLevel = 10, XP = 27,
                    InnerHP = 4, InnerStats = new DuzavizStats(1, 2, 3), Personality = -5, Born = 638000000000000000, Sessions = 2, VariationID = 2,
                    ActiveTreats = [new ActiveTreat(3, 99)],
                },
            ],
        },
        DuzavizsToCheckOut = [new DuzavizToCheckOut(258, 1) { NewMovesIDs = [9] }],
        RidingDuzaviz = new RidingDuzaviz(258, 1, 4),
        Revision = 7,
    };

    [Fact]
    public void The_service_form_writes_fields_in_order_then_the_read_only_values_and_reads_back_ignoring_them()
    {
        var json = DuzavizJson.ToService(Sample());
        Assert.Equal(["ActiveSquad", "Squads", "Collection", "DuzavizsToCheckOut", "HasEncounteredWildDuzavizs", "RidingDuzaviz", "Revision"],
            json.Properties().Select(p => p.Name));
        var duzaviz = (JObject)json["Collection"]!["Duzavizs"]![0]!;
        // The order counts as well as the names: stored fields first, then the values worked out
        // from them.
        Assert.Equal(["DuzavizID", "CollectionID", "EquippedMoveIDs", "HP", "Stats", "Level", "MaxLevel", "XP", "InnerHP", "InnerStats", "Personality", "Born", "Sessions", "VariationID", "ActiveTreats",
            "Power", "Defense", "Speed", "InnerPower", "InnerDefense", "InnerSpeed", "XPNext", "XPBase", "CurrentXPLimit"], duzaviz.Properties().Select(p => p.Name));
        // The total of 10, 11 and 12.
        Assert.Equal(33, (int)duzaviz["Stats"]!["Total"]!);
        // The next level is 4, which needs 4 cubed.
        Assert.Equal(64, (int)duzaviz["XPNext"]!);
        // The cap is level 10, so experience may rise to one short of level 11: 11 cubed is 1331,
        // less 1.
        Assert.Equal(1330, (int)duzaviz["CurrentXPLimit"]!);
        // Follows from NewMovesIDs, which holds move 9.
        Assert.True((bool)json["DuzavizsToCheckOut"]![0]!["HasNewMoves"]!);

        var back = DuzavizJson.FromService(json)!;
        // Both sides are turned into the local form, which leaves out the read-only values, so
        // this compares the stored fields alone.
        Assert.Equal(DuzavizJson.ToLocal(Sample()), DuzavizJson.ToLocal(back));
    }

    [Fact]
    public void The_local_form_has_fields_only_and_is_a_deep_copy()
    {
        var local = DuzavizJson.ToLocal(Sample());
        // These three are worked out from stored fields; the service form carries them, the local
        // one does not.
        Assert.DoesNotContain("XPNext", local, StringComparison.Ordinal);
        Assert.DoesNotContain("Total", local, StringComparison.Ordinal);
        Assert.DoesNotContain("HasNewMoves", local, StringComparison.Ordinal);
        var copy = DuzavizJson.Copy(Sample());
        Assert.Equal(local, DuzavizJson.ToLocal(copy));
    }

    [Theory]
    // Names in another case, unknown and read-only members, absent or null arrays and an absent riding record.
    [InlineData("""{"squads":[{"members":[{"duzavizid":3,"collectionid":1}]}],"collection":{"duzavizs":[{"DuzavizID":3,"CollectionID":1,"Level":2,"XPNext":9,"Wings":1}]},"revision":4}""", 0)]
    [InlineData("""{"Collection":{"Duzavizs":[{"DuzavizID":3,"CollectionID":1,"Level":2,"EquippedMoveIDs":null}]},"RidingDuzaviz":null,"Revision":4}""", 0)]
    [InlineData("""{"Collection":{"Duzavizs":[{"DuzavizID":3,"CollectionID":1,"Level":2,"EquippedMoveIDs":[5]}]},"RidingDuzaviz":{"DuzavizID":65535},"Revision":4}""", 1)]
    public void Reading_matches_names_in_any_case_and_leaves_missing_members_at_their_defaults(string json, int moves)
    {
        var record = DuzavizJson.FromService(JObject.Parse(json))!;
        var duzaviz = Assert.Single(record.Collection.Duzavizs);
        Assert.Equal((3, 1, 2), (duzaviz.DuzavizID, duzaviz.CollectionID, duzaviz.Level));
        // A null move list in the text still reads as an empty array, so callers may take its
        // length without a check.
        Assert.Equal(moves, duzaviz.EquippedMoveIDs.Length);
        Assert.Equal(4u, record.Revision);
        // None of the texts names this list, so it has to come from the record's own default.
        Assert.NotNull(record.DuzavizsToCheckOut);
        // No ride can appear in two ways, as null or as a record with the invalid id, and readers
        // have to accept both.
        Assert.True(record.RidingDuzaviz is null || record.RidingDuzaviz.DuzavizID == Constants.INVALID_DUZAVIZ);
    }

    [Fact]
    public void The_player_against_player_squad_uses_the_field_ids_and_leaves_out_personality_birth_and_sessions()
    {
        var container = new DuzavizContainer { Duzavizs = Sample().Collection.Duzavizs };
        // Asks the serializer which fields it covers and under which number, so adding, removing
        // or renumbering one makes the comparison below fail.
        var fields = Qel.Serialization.BinarySerializer.GetSerializedFields(typeof(DuzavizRecord)).ToDictionary(f => f.FieldInfo.Name, f => (int)f.ID);
        Assert.Equal(new Dictionary<string, int>
        {
            ["DuzavizID"] = 0, ["CollectionID"] = 1, ["EquippedMoveIDs"] = 2, ["HP"] = 3, ["Stats"] = 4, ["Level"] = 5, ["MaxLevel"] = 6, ["XP"] = 7,
            ["InnerHP"] = 8, ["InnerStats"] = 9, ["VariationID"] = 10, ["ActiveTreats"] = 11,
        }, fields);
        var back = Assert.Single(DuzavizJson.FromPvPBytes(DuzavizJson.ToPvPBytes(container)).Duzavizs);
        // Personality, Born and Sessions have no field id. The sample sets them to -5, a birth
        // time and 2, so zeros show that they were not carried over.
        Assert.Equal((0, 0L, (ushort)0), (back.Personality, back.Born, back.Sessions));
        Assert.Equal((258, 1, 3, 2, 27u), (back.DuzavizID, back.CollectionID, back.Level, back.VariationID, back.XP));
        Assert.Equal([7, 9], back.EquippedMoveIDs);
        Assert.Equal(99, Assert.Single(back.ActiveTreats).ExpirationTime);
    }

    [Fact]
    public void Squad_members_and_squads_compare_and_hash_by_their_pairs()
    {
        Assert.True(SquadMember.AreEqual(null, null));
        Assert.False(SquadMember.AreEqual(new SquadMember(1, 2), null));
        // The species id weighs 19 and the collection id 27, so 1/2 gives 73 and the swapped pair
        // 2/1 gives 65.
        Assert.Equal(1 * 19 + 2 * 27, new SquadMember(1, 2).GetHashCode());
        var a = new DuzavizSquad { Members = [new SquadMember(1, 2), new SquadMember(3, 4)] };
        var b = new DuzavizSquad { Members = [new SquadMember(1, 2), new SquadMember(3, 4)] };
        Assert.Equal(a, b);
        // The order of members is part of a squad's identity, as the first one leads.
        Assert.NotEqual(a, new DuzavizSquad { Members = [new SquadMember(3, 4), new SquadMember(1, 2)] });
        // Each member's hash is multiplied by its place, counted from 1: 2 + 1 * 73 + 2 * 165 =
        // 405. Swapping the members would give 313.
        Assert.Equal(2 + 1 * (19 + 54) + 2 * (57 + 108), a.GetHashCode());
    }

    [Fact]
    public void The_hungry_duzaviz_is_the_first_that_can_still_learn_in_the_squad_then_the_collection_then_the_leader()
    {
        DuzavizRecord D(ushort id, byte level, byte max, uint xp) => new() { DuzavizID = id, CollectionID = 1, Level = level, MaxLevel = max, XP = xp };
        // At level 10 of 10 with 1330 experience a duzaviz has reached its limit, 11 cubed less 1,
        // and cannot learn more.
        var full = D(1, 10, 10, 1330);
        var fullToo = D(2, 10, 10, 1330);
        var hungry = D(3, 4, 10, 64);
        var data = new DuzavizCollectionData
        {
            Squads = [new DuzavizSquad { Members = [new SquadMember(1, 1), new SquadMember(2, 1)] }],
            Collection = new DuzavizContainer { Duzavizs = [full, fullToo, hungry] },
        };
        // Both squad members are full, so the search goes on to the collection, where the third
        // can still learn.
        Assert.Same(hungry, data.GetFirstHungryDuzaviz());
        data.Collection.Duzavizs = [full, fullToo];
        // With nobody able to learn, the answer is the squad's leader and not null.
        Assert.Same(full, data.GetFirstHungryDuzaviz());
        data.Squads[0].Members = [];
        // Without a squad there is no leader, and the full duzaviz that stands first in the
        // collection is returned. Null is left for an empty record.
        Assert.Same(full, data.GetFirstHungryDuzaviz());
        Assert.Null(new DuzavizCollectionData().GetFirstHungryDuzaviz());
    }

    [Fact]
    public void Records_built_for_somebody_elses_squad_list_every_member()
    {
        var display = new DuzavizActiveSquadDisplayData().Decode("AQAIAQIFAgAHAAkC");
        var fromDisplay = new DuzavizCollectionData(display);
        var member = Assert.Single(fromDisplay.Squads[0].Members);
        // A display carries no collection ids, so the members built from it get 0.
        Assert.Equal((258, 0), (member.DuzavizID, member.CollectionID));
        // The lookup goes by the pair, so the stored duzaviz has to carry the same collection id 0
        // as its squad member.
        var d = fromDisplay.GetActiveSquadDuzaviz(0)!;
        Assert.Equal((258, 0, 5, 2), (d.DuzavizID, d.CollectionID, d.Level, d.VariationID));

        var container = new DuzavizContainer { Duzavizs = [new DuzavizRecord { DuzavizID = 4, CollectionID = 7 }, new DuzavizRecord { DuzavizID = 5, CollectionID = 1 }] };
        var fromContainer = new DuzavizCollectionData(container);
        Assert.Equal([(4, 7), (5, 1)], fromContainer.Squads[0].Members.Select(m => ((int)m.DuzavizID, (int)m.CollectionID)));
        // The argument is an upper bound: asking for 3 of two members gives both, asking for 1
        // cuts the squad.
        Assert.Equal(2, fromContainer.GetActiveSquadWithFullDuzavizs(3).Duzavizs.Length);
        Assert.Single(fromContainer.GetActiveSquadWithFullDuzavizs(1).Duzavizs);
    }
}
