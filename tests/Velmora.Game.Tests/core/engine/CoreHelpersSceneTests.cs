/*
 * Loads the smoke scene on the test host, lets it run two frames, and checks that it raised no
 * errors, dropped its Removed object and drew three meshes.
 */
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.VisualTests.Game;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class CoreHelpersSceneTests : VornTestBase
{
    [Fact]
    public void The_smoke_scene_frames_its_boxes_and_draws_them()
    {
        // The registered factory returns this same builder, so its Group can be inspected after
        // the load.
        var builder = new CoreHelpersScene();
        Host.Scenes.Register(CoreHelpersScene.Name, () => builder);
        var op = Host.Scenes.Load(CoreHelpersScene.Name);
        Assert.True(Host.RunUntil(() => op.Finished, 20));
        Host.StepFrames(2);
        Assert.Empty(Host.Errors);
        Assert.Equal(CoreHelpersScene.Name, Host.Scenes.Active.Name);
        Assert.Null(builder.Group!.Xform.FindPath("Removed"));
        Assert.Equal(3, Host.NullRenderer.LastMeshCount);
        Assert.All(builder.Group.FindAllInChildren<MeshView>(), m => Assert.True(m.IsVisible));
        Assert.True(VornThread.IsInitialized);
    }
}
