using System.Collections;
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle scene as far as it is built: a clearing with the two sides' places, the red and blue
/// combatants' collections and the battle driver under their shared names (the launcher finds them
/// there and starts the battle), and a board that shows each fighter's energy and what just happened.
/// The duzaviz models, the action panel and the summary take their places here as they come.
/// </summary>
public sealed class DuzavizBattleScene : SceneBuilder
{
    public override IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera");
        var cam = camera.Add<Camera>();
        cam.Background = Color.FromHex("#A9D8F0");
        cam.Fov = 45;
        camera.Xform.Position = new Vector3(0, 2.6f, -7.5f);
        camera.Xform.LookAt(new Vector3(0, 0.8f, 0));

        Shape("Ground", Primitives.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), Color.FromHex("#8CCB62"));
        Shape("Red place", Primitives.Cylinder, new Vector3(-BattleBoard.PlaceX, 0.02f, 0), new Vector3(2.2f, 0.06f, 2.2f), Color.FromHex("#F4A29A"));
        Shape("Blue place", Primitives.Cylinder, new Vector3(BattleBoard.PlaceX, 0.02f, 0), new Vector3(2.2f, 0.06f, 2.2f), Color.FromHex("#9CC3F2"));
        foreach (var (x, z) in new[] { (-11f, 13f), (10f, 14f), (-14f, 4f), (14f, 6f) })
        {
            Shape("Trunk", Primitives.Cylinder, new Vector3(x, 1, z), new Vector3(0.5f, 2, 0.5f), Color.FromHex("#7A5533"));
            Shape("Leaves", Primitives.Sphere, new Vector3(x, 3, z), new Vector3(2.6f, 2.8f, 2.6f), Color.FromHex("#3E8E41"));
        }

        var red = Shared(BattleManager.RedPlayerKey);
        red.Add<Qel.Duzaviz.DuzavizCollection>();
        var blue = Shared(BattleManager.BluePlayerKey);
        blue.Add<Qel.Duzaviz.DuzavizCollection>();
        var driver = Shared(BattleManager.SimulationKey);
        var simulation = driver.Add<DuzavizSimulation>();

        var board = new SceneObject("Battle board");
        board.Add<BattleBoard>().Simulation = simulation;
        return null;
    }

    /// <summary>An object registered under its shared name while it is enabled.</summary>
    private static SceneObject Shared(string name)
    {
        var o = new SceneObject(name);
        var shared = o.Add<SetSharedObject>();
        shared.sharedName = name;
        shared.type = SetSharedObject.ObjectType.LocalGameObject;
        return o;
    }

    private static void Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name);
        o.Xform.Position = position;
        o.Xform.LocalScale = scale;
        var view = o.Add<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material { Color = color };
    }
}
