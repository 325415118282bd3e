/*
 * Loads the boot scene into a headless host, steps a few frames and checks what the null renderer
 * and the frame's screen list recorded, so no window is needed.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

public class BootSceneTests
{
    [Fact]
    public void The_boot_scene_builds_headless_and_draws_buildings_and_its_caption()
    {
        using var host = new TestHost();
        host.Scenes.Register(BootScene.Name, () => new BootScene());
        var op = host.Scenes.Load(BootScene.Name);
        host.StepFrames(3);

        Assert.True(op.Ok, op.Error);
        Assert.Empty(host.Errors);
        Assert.NotNull(Camera.Main);
        Assert.True(host.NullRenderer.LastMeshCount > 20, $"only {host.NullRenderer.LastMeshCount} meshes in view");
        Assert.Equal(3, host.NullRenderer.LastScreenCount);
        Assert.Contains(Drawn(host), s => s == "Velmora");
    }

    [Fact]
    public void The_caption_shows_the_service_state_and_follows_its_changes()
    {
        using var host = new TestHost();
        var state = "Starting the local service...";
        // The lambda captures the local variable itself, so assigning `state` later changes what
        // the scene reads without reloading it.
        host.Scenes.Register(BootScene.Name, () => new BootScene(() => state));
        var op = host.Scenes.Load(BootScene.Name);
        host.StepFrames(2);

        Assert.True(op.Ok, op.Error);
        // One more than the scene built without a state source, which draws 3.
        Assert.Equal(4, host.NullRenderer.LastScreenCount);
        Assert.Contains(Drawn(host), s => s == "Startingthelocalservice...");

        state = "Local service ready";
        host.StepFrames(1);
        Assert.Contains(Drawn(host), s => s == "Localserviceready");
        Assert.DoesNotContain(Drawn(host), s => s == "Startingthelocalservice...");
    }

    /// <summary>The texts the frame's screen list draws, one per glyph run (spaces take no glyph).</summary>
    private static List<string> Drawn(TestHost host)
    {
        // Glyph commands hold no text, only a range into the list's shared glyph array: First = 5
        // and Count = 3 would select glyphs 5, 6 and 7, whose codepoints are joined into one
        // string.
        var list = host.Render.Frame.Screen;
        return list.Commands.Where(c => c.Kind == UiDrawKind.Glyphs)
            .Select(c => string.Concat(list.Glyphs.Skip(c.First).Take(c.Count).Select(g => (char)g.Codepoint)))
            .ToList();
    }
}
