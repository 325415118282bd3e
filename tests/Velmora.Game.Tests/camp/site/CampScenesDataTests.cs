/*
 * Checks CampScenesData.Parse against the scene file that ships with the game. One test reads the
 * file as it is, another replaces a single value per case and expects the matching refusal, and
 * the last passes text that is not JSON. Messages begin with the file's address, so a refusal says
 * which file is at fault.
 */
using Newtonsoft.Json.Linq;
using Qel.Tollard.Site;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>The camp's scene data: the shipped file reads whole, and a file with a fault is refused with its reason.</summary>
public sealed class CampScenesDataTests
{
    /// <summary>
    /// Read anew from the content folder beside the test binaries on each call, so no case sees
    /// another's change.
    /// </summary>
    private static string Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", CampScenesData.Address));

    [Fact]
    public void The_shipped_scenes_read_with_every_conversation_they_name_and_a_shelter_of_twenty_parts_over_three_piles()
    {
        var data = CampScenesData.Parse(Shipped());
        // Conversation is asked for every id the site and the welcome name, so a wrong reference
        // in the shipped file shows up here.
        foreach (var id in data.Site.ConversationIds.Values.Concat(data.Welcome.ConversationIds.Values)) Assert.NotEmpty(data.Conversation(id).Lines);
        Assert.Equal(20, data.Site.ShelterParts.Count);
        Assert.Equal(3, data.Site.Piles.Count);
        Assert.Equal([PileType.Tetrahedron, PileType.Triangle, PileType.Stack], data.Site.Piles.Select(p => p.Type));
        Assert.All(data.Conversations.Values, c => Assert.All(c.Lines, l => Assert.True(l.Length <= 60, "A line too long for a child to read at a glance: " + l)));
    }

    /// <summary>
    /// Path, replacement and expected reason. The replacement is JSON text, so a string carries its
    /// own quotes: "\"Heap\"" is a string, 99 a number.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "site.conversations.exploreIntro", "99", "the exploreIntro conversation 99 is not among the conversations" },
        { "conversations[0].lines", "[]", "conversation 1 says nothing" },
        { "conversations[1].id", "1", "conversation 1 is there twice" },
        { "site.piles[0].type", "\"Heap\"", "a pile's type is not Stack, Triangle or Tetrahedron" },
        { "site.shelter.parts[0].resource", "7", "a shelter part is made of resource 7, which the site does not have" },
        { "site.shelter.parts[0].shape", "\"tent\"", "a shelter part has the shape \"tent\", which the camp cannot make" },
        { "site.shelter.parts", "[]", "the shelter has no parts" },
        { "site.exploreIntroToTrailWaypoints", "[[0, 0, 0]]", "exploreIntroToTrailWaypoints needs at least two points" },
        { "site.helicopter.waypoints[0].duration", "-1", "duration must be 0 or more" },
        { "site.resources[0].colour", "\"brown\"", "colour is not a #RRGGBB colour" },
        { "welcome.camera.lookAt", "[0.5, 2.8, 9]", "camera looks at where it stands" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_with_a_fault_is_refused_naming_it(string path, string value, string reason)
    {
        var root = JObject.Parse(Shipped());
        // The path must exist in the shipped file; renaming a field there breaks the case here,
        // before Parse is reached.
        root.SelectToken(path)!.Replace(JToken.Parse(value));
        var e = Assert.Throws<InvalidDataException>(() => CampScenesData.Parse(root.ToString()));
        Assert.Equal(CampScenesData.Address + ": " + reason, e.Message);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => CampScenesData.Parse("{ not json"));
        // Only the start is compared, leaving room for details after it.
        Assert.StartsWith(CampScenesData.Address + ": is not JSON", e.Message, StringComparison.Ordinal);
    }
}
