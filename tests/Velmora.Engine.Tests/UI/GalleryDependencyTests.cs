using System.Text.Json;

namespace Velmora.Engine.Tests.UI;

public sealed class GalleryDependencyTests
{
    // The engine's tests build the widget gallery headless; the gallery must come without the game,
    // so a change in the game never rebuilds or breaks the engine's tests.
    [Fact]
    public void The_engine_tests_and_their_gallery_load_nothing_of_the_game()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, typeof(GalleryDependencyTests).Assembly.GetName().Name + ".deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var libraries = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Velmora.WidgetGallery", libraries);
        Assert.DoesNotContain(libraries, l => l.StartsWith("Velmora.Game", StringComparison.Ordinal) || l == "Velmora.VisualTests" || l == "Velmora.Battle");
    }
}
