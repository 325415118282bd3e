using System.Collections;
using System.Numerics;
using Qel.UI;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.VisualTests.Game;

/// <summary>
/// A small scene that shows the core helpers on real renderers: the core set-up and dispatcher, a
/// hierarchy of boxes framed by <see cref="RenderUtils.FocusCamera(Camera, SceneObject, float)"/>, a
/// tinted box, a subtree moved to another layer, a spinner, and a child removed with the safe destroy.
/// It opens in the visual test browser and runs headless under the game's tests.
/// </summary>
public sealed class CoreHelpersScene : SceneBuilder
{
    public const string Name = "core-helpers";

    /// <summary>The framed hierarchy, for checks after the build.</summary>
    public SceneObject? Group { get; private set; }

    public Camera? Camera { get; private set; }

    public override IEnumerator? Build(Scene scene)
    {
        new SceneObject("CoreSetup").Add<VornCoreSetup>();

        Group = new SceneObject("Group");
        for (var i = 0; i < 3; i++)
        {
            var box = new SceneObject("Box" + i, Group);
            box.Xform.LocalPosition = new Vector3(i * 2f - 2f, i * 0.5f, 0);
            var view = box.Add<MeshView>();
            view.Mesh = Primitives.Cube;
            view.Material = new Material { Color = Color.FromHex("#4A90D9") };
            if (i == 1)
            {
                RenderUtils.SetColor(view, ShaderProperty.Tint, Color.FromHex("#F5A623"));
                box.Add<Spinner>().CycleDuration = 4f;
            }
        }
        var doomed = new SceneObject("Removed", Group);
        doomed.Add<MeshView>().Mesh = Primitives.Cube;
        RenderUtils.Destroy(doomed);

        var hidden = new SceneObject("OtherLayer", Group);
        _ = new SceneObject("Child", hidden);
        RenderUtils.SetLayer(hidden, Layers.IndexOf("Snapshot"));

        var cameraObject = new SceneObject("Camera");
        cameraObject.Xform.LookAt(Vector3.UnitZ);
        Camera = cameraObject.Add<Camera>();
        Camera.Background = Color.FromHex("#20242C");
        // Bounds count only active objects, and the scene's objects wake once it is built.
        var focus = cameraObject.Add<FocusOnStart>();
        focus.Target = Group;
        return null;
    }

    private sealed class FocusOnStart : Component
    {
        public SceneObject? Target;

        protected override void Started()
        {
            if (Target.IsAlive()) RenderUtils.FocusCamera(Object.Get<Camera>()!, Target!, 150f);
        }
    }
}
