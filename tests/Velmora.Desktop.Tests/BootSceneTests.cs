using Velmora.Engine;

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
        Assert.Contains(host.Render.Frame.Screen, s => s.Text == "Velmora");
    }

    [Fact]
    public void The_caption_shows_the_service_state_and_follows_its_changes()
    {
        using var host = new TestHost();
        var state = "Starting the local service...";
        host.Scenes.Register(BootScene.Name, () => new BootScene(() => state));
        var op = host.Scenes.Load(BootScene.Name);
        host.StepFrames(2);

        Assert.True(op.Ok, op.Error);
        Assert.Equal(4, host.NullRenderer.LastScreenCount);
        Assert.Contains(host.Render.Frame.Screen, s => s.Text == "Starting the local service...");

        state = "Local service ready";
        host.StepFrames(1);
        Assert.Contains(host.Render.Frame.Screen, s => s.Text == "Local service ready");
        Assert.DoesNotContain(host.Render.Frame.Screen, s => s.Text == "Starting the local service...");
    }
}
