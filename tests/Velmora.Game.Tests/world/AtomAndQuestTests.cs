/*
 * Checks the atom model against the shipped element table, the building of the teacher page's
 * address, and the joining of fixtures to the world's scenes. The atom test feeds several elements
 * to a single Atom, so each check also shows whether anything is left over from the element
 * before. The fixture tests parse the scenes first and hand them to WorldFixtures.Join, which
 * writes into those same scene objects; what was joined is then read from the scenes.
 */
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The element card's atom model, the teacher page's checked address and the fixtures' checks.</summary>
public sealed class AtomAndQuestTests : VornTestBase
{
    private static PeriodicTableConcepts Table() =>
        PeriodicTableConcepts.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", PeriodicTableConcepts.Address)));

    [Fact]
    public void The_atom_shows_each_shell_on_its_own_orbit_and_a_nucleus_of_protons_and_neutrons_reused_from_element_to_element()
    {
        var table = Table();
        var atom = new SceneObject("Atom").Add<Atom>();
        Host.Step();
        atom.SetParticleConfig(table.GetElement(46)!);
        Assert.Equal([2, 8, 18, 18], atom.ElectronsPerOrbit);
        Assert.Equal((46, 60), (atom.ProtonCount, atom.NeutronCount));
        atom.SetParticleConfig(table.GetElement(66)!);
        // Only the sum is checked here, so how it divides into protons and neutrons is left open.
        Assert.Equal(162, atom.ProtonCount + atom.NeutronCount);
        atom.SetParticleConfig(table.GetElement(1)!);
        Assert.Equal([1], atom.ElectronsPerOrbit);
        Assert.Equal((1, 0), (atom.ProtonCount, atom.NeutronCount));
        // An element with one shell switches the other six orbits off but keeps them in the list,
        // ready for a larger element.
        Assert.Equal(6, atom.Orbits.Count(o => !o.IsActive));
        // Replaced by the next element with no frame between, so tweens left from this one would
        // push the count below past 8, which is two for each of four orbits.
        atom.SetParticleConfig(table.GetElement(19)!);
        atom.SetParticleConfig(table.GetElement(21)!);
        Assert.Equal([2, 8, 9, 2], atom.ElectronsPerOrbit);
        // Every orbit of the four spins and tumbles; the old element's tweens are gone.
        Assert.Equal(8, atom.RunningTweens);
        Host.StepFrames(30, 0.1f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, atom.Orbits[0].Xform.LocalRotation);
    }

    /// <summary>
    /// The id must be digits only, so a sign, a path or an empty text gives null. A slash at the
    /// end of the portal address is not doubled.
    /// </summary>
    [Theory]
    [InlineData("https://portal.example", "42", "https://portal.example/join/teachers/42")]
    [InlineData("http://127.0.0.1:5100/", "7", "http://127.0.0.1:5100/join/teachers/7")]
    [InlineData("https://portal.example", "42/../../admin", null)]
    [InlineData("https://portal.example", "-3", null)]
    [InlineData("https://portal.example", "", null)]
    [InlineData("javascript:alert(1)", "42", null)]
    [InlineData("file:///etc", "42", null)]
    [InlineData("", "42", null)]
    public void The_teachers_page_is_opened_only_for_a_whole_number_id_on_a_web_address(string portal, string id, string? expected)
    {
        Assert.Equal(expected, TeacherQuests.PortalAddress(portal, id)?.AbsoluteUri);
    }

    /// <summary>
    /// Each row holds one fault, and the scenes are parsed anew for it because Join changes them.
    /// </summary>
    [Theory]
    [InlineData("""[{"scene":"Nowhere"}]""", "\"Nowhere\" is no scene of the world")]
    [InlineData("""[{"scene":"Academy","doorKinds":{"no-door":"house-exit"}}]""", "no door \"no-door\"")]
    [InlineData("""[{"scene":"Academy","doorKinds":{"to-town":"trapdoor"}}]""", "unknown kind \"trapdoor\"")]
    [InlineData("""[{"scene":"Academy","pieces":[{"kind":"rocket","at":[0,0,0]}]}]""", "unknown kind \"rocket\"")]
    [InlineData("""[{"scene":"Academy","pieces":[{"kind":"bell","at":[0,"NaN",0]}]}]""", "needs 3 finite numbers")]
    [InlineData("""[{"scene":"Academy","pieces":[{"kind":"gondola","at":[0,0,0],"to":"Academy","spawn":"Nope"}]}]""", "has no spawn point \"Nope\"")]
    [InlineData("""[{"scene":"Academy","pieces":[{"kind":"snow-pile","at":[0,0,0],"amountOnGrab":0}]}]""", "amountOnGrab must be 1 or more")]
    public void Fixtures_that_name_what_is_not_there_are_refused_with_the_fault(string json, string fault)
    {
        var scenes = WorldSceneLoader.SceneAddresses.Select(a => WorldSceneLoader.ParseScene(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", a)), a)).ToList();
        var e = Assert.Throws<InvalidDataException>(() => WorldFixtures.Join(scenes, WorldFixtures.Parse(json)));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_fixtures_join_their_scenes_and_every_gondola_leads_to_an_arrival_point()
    {
        var scenes = WorldSceneLoader.SceneAddresses.Select(a => WorldSceneLoader.ParseScene(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", a)), a)).ToList();
        var fixtures = WorldFixtures.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", WorldFixtures.Address)));
        // Joined before Validate, so that the scenes are checked with the fixtures' pieces and
        // door kinds already in them.
        WorldFixtures.Join(scenes, fixtures);
        WorldSceneLoader.Validate(scenes, WorldSceneLoader.ParseLocations(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", WorldSceneLoader.LocationsAddress))));
        Assert.Equal(2, scenes.Sum(s => s.Pieces.Count(p => p.Kind == "gondola")));
        // Single also fails when the scene has no door or more than one.
        Assert.Equal(DoorKinds.HouseExit, scenes.Single(s => s.Scene == "HouseInteriorScene").Doors.Single().Kind);
    }
}
