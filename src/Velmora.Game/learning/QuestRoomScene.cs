using System.Collections;
using System.Numerics;
using Qel.Overworld;
using Velmora.Engine;

namespace Qel.Assignments;

/// <summary>
/// The quest room: a bright classroom seen from the door (the green board, the teacher's desk, two
/// small desks, a window and a plant) where the quests card opens at start-up and after a step,
/// so a quest's timeline always comes back on the same calm place of its own.
/// </summary>
public sealed class QuestRoomScene : SceneBuilder
{
    private static readonly Color Wall = Color.FromHex("#FCE8C3");
    private static readonly Color Floor = Color.FromHex("#D9A86C");
    private static readonly Color Board = Color.FromHex("#2F6B4F");
    private static readonly Color Desk = Color.FromHex("#E08E45");

    public override IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera");
        camera.SetActive(false);
        var cam = camera.Add<Camera>();
        cam.Background = Color.FromHex("#8EC5EC");
        cam.Fov = 45;
        camera.Xform.Position = new Vector3(0, 2.6f, -7.5f);
        camera.Xform.LookAt(new Vector3(0, 1.6f, 2));
        camera.SetActive(true);

        WorldSceneBuilder.Shape("Floor", Primitives.Cube, new Vector3(0, -0.05f, 0), new Vector3(16, 0.1f, 14), Floor);
        WorldSceneBuilder.Shape("Back wall", Primitives.Cube, new Vector3(0, 3, 4), new Vector3(16, 6, 0.2f), Wall);
        WorldSceneBuilder.Shape("Left wall", Primitives.Cube, new Vector3(-7, 3, 0), new Vector3(0.2f, 6, 14), Wall);
        WorldSceneBuilder.Shape("Right wall", Primitives.Cube, new Vector3(7, 3, 0), new Vector3(0.2f, 6, 14), Wall);
        WorldSceneBuilder.Shape("Board frame", Primitives.Cube, new Vector3(0, 2.6f, 3.85f), new Vector3(6.4f, 2.6f, 0.08f), WorldSceneBuilder.Wood);
        WorldSceneBuilder.Shape("Board", Primitives.Cube, new Vector3(0, 2.6f, 3.8f), new Vector3(6, 2.2f, 0.08f), Board);
        WorldSceneBuilder.Shape("Window", Primitives.Cube, new Vector3(-4.9f, 3, 3.85f), new Vector3(1.8f, 1.6f, 0.08f), WorldSceneBuilder.Glass);
        WorldSceneBuilder.Shape("Teacher's desk", Primitives.Cube, new Vector3(3.2f, 0.5f, 2.3f), new Vector3(2.4f, 1, 1.1f), Desk);
        foreach (var x in new[] { -2.2f, 2.2f })
        {
            WorldSceneBuilder.Shape("Desk", Primitives.Cube, new Vector3(x, 0.4f, -1.5f), new Vector3(1.6f, 0.8f, 1), Desk);
            WorldSceneBuilder.Shape("Chair", Primitives.Cube, new Vector3(x, 0.25f, -2.5f), new Vector3(0.8f, 0.5f, 0.8f), Color.FromHex("#5AA9E6"));
        }

        WorldSceneBuilder.Shape("Pot", Primitives.Cylinder, new Vector3(5.8f, 0.4f, 3), new Vector3(0.6f, 0.8f, 0.6f), Color.FromHex("#C0504D"));
        WorldSceneBuilder.Shape("Plant", Primitives.Sphere, new Vector3(5.8f, 1.3f, 3), new Vector3(1.2f, 1.2f, 1.2f), WorldSceneBuilder.Leaves);

        // Messages (the teacher's word, errors) open over the card.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        QuestsScreen.Build(new SceneObject("Quests"), withButton: false);
        return null;
    }
}
