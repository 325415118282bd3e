/*
 * Loads the shipped scene and destination files from the test output's content folder and runs
 * them through the loader's parser and validator. One test takes the data as it is. The other
 * validation test damages one freshly parsed copy per case, so no fault carries over into the
 * next, and looks for the reason in the exception's message. Parsing faults are tried apart, on
 * JSON written in the test.
 */
using Qel.App;
using Qel.Overworld;

namespace Velmora.Game.Tests.World;

/// <summary>The shipped scenes pass their checks, and each kind of fault is named.</summary>
public sealed class SceneDataTests
{
    private static string Content(string address) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", address));

    /// <summary>
    /// Keeps the order of SceneAddresses, and the tests pick scenes by position: 0 is the town and
    /// 2 the house interior, an order the first test asserts. Reordering the addresses would make
    /// the faults land in another scene.
    /// </summary>
    private static List<WorldSceneData> Shipped() => WorldSceneLoader.SceneAddresses.Select(a => WorldSceneLoader.ParseScene(Content(a), a)).ToList();

    [Fact]
    public void The_shipped_scenes_and_destinations_are_valid_and_every_door_leads_to_a_spawn_point()
    {
        var scenes = Shipped();
        var locations = WorldSceneLoader.ParseLocations(Content(WorldSceneLoader.LocationsAddress));
        WorldSceneLoader.Validate(scenes, locations);
        Assert.Equal([VelmoraScene.RuvaroDiviVived, VelmoraScene.Academy, VelmoraScene.HouseInteriorScene, VelmoraScene.HouseScene], scenes.Select(s => s.SceneId));
        var town = scenes[0];
        Assert.Contains(town.Objects, o => o.Kind == "soccer");
        Assert.Contains(town.Objects, o => o.Kind == "arcade");
        Assert.Contains(town.Objects, o => o.Kind == "toys");
        Assert.True(town.Doors.Count >= 2 && town.PointsOfInterest.Count >= 5);
        foreach (var s in scenes) Assert.NotEmpty(s.Doors);
    }

    [Theory]
    [InlineData("kind", "unknown kind \"castle\"")]
    [InlineData("door-scene", "leads to \"Nowhere\", which is no scene of the world")]
    [InlineData("door-key", "has no spawn point \"Attic\"")]
    [InlineData("default", "no \"Default\" spawn point")]
    [InlineData("colour", "is no colour")]
    [InlineData("twice", "spawn key \"Default\" twice")]
    [InlineData("size", "sizes must be above 0")]
    [InlineData("scene", "is no scene of the game")]
    public void A_fault_is_refused_with_its_reason(string fault, string reason)
    {
        var scenes = Shipped();
        var house = scenes[2];
        switch (fault)
        {
            case "kind": house.Objects[0].Kind = "castle"; break;
            case "door-scene": house.Doors[0].To = "Nowhere"; break;
            case "door-key": house.Doors[0].Spawn = "Attic"; break;
            case "default": house.Spawns.RemoveAll(s => s.Key == "Default"); break;
            case "colour": house.Objects[0].Color = "red"; break;
            // The house already has a "Default" spawn, as the "default" case relies on, so this
            // one is the second.
            case "twice": house.Spawns.Add(new SpawnRecord { Key = "Default", At = [0, 0, 0] }); break;
            case "size": house.Doors[0].Size = [1, 0, 1]; break;
            case "scene": house.Scene = "7"; break;
        }
        // No destinations are passed, so the refusal has to come from the scenes.
        var e = Assert.Throws<InvalidDataException>(() => WorldSceneLoader.Validate(scenes, []));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_with_an_unknown_field_or_broken_json_names_the_file()
    {
        // The fields before "wings" are ones a scene can have, which leaves the unknown field as
        // the reason for the refusal.
        var e = Assert.Throws<InvalidDataException>(() => WorldSceneLoader.ParseScene("{\"scene\":\"Academy\",\"title\":\"A\",\"map\":{\"center\":[0,0],\"size\":[1,1]},\"spawns\":[],\"wings\":3}", "world/bad.json"));
        Assert.StartsWith("world/bad.json", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => WorldSceneLoader.ParseScene("{", "world/bad.json"));
    }
}
