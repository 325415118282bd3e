using Velmora.LocalService.Hub;

namespace Velmora.LocalService.Tests.Hub;

public sealed class TownAreaSceneTests
{
    [Theory]
    [InlineData("26", 26)]
    [InlineData("2~123456", 2)]
    [InlineData("5~school:17", 5)]
    [InlineData("town_summer", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    // More digits than any scene number has is no scene: it is not read as one.
    [InlineData("99999999999", null)]
    public void An_area_names_the_scene_it_begins_with(string? area, int? scene) => Assert.Equal(scene, TownGameNode.SceneOf(area));
}
