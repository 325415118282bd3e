/*
 * Assembles the character creation scene from code in one pass: a camera, a building front made of
 * primitive shapes, a spawn point with the player spawner, then the popups. The popup host made
 * near the end is what the fillers register with, so it has to exist before them. The
 * constructor's flag chooses which popups are registered and which starter component is added
 * last. Build is an iterator that yields no waits, so nothing is made until the caller advances
 * it, and the first advance makes everything.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// Where a new player's character is made: the academy's front steps on a sunny morning, the player
/// standing on them facing the camera, and the character creator leading through its windows (look,
/// name, grade) before the academy opens.
/// </summary>
internal sealed class AcademyIntroScene : SceneBuilder
{
    private readonly bool _teacher;

    /// <param name="teacher">The teacher's appearance screen on the same steps, in place of the character creator.</param>
    public AcademyIntroScene(bool teacher = false) => _teacher = teacher;

    public override IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera");
        // Kept inactive until the shared name and type are set below, so the camera never becomes
        // active without them.
        camera.SetActive(false);
        var cam = camera.Add<Camera>();
        cam.Background = Color.FromHex("#8EC5EC");
        cam.Fov = 40;
        camera.Xform.Position = new Vector3(0, 2.4f, -9f);
        camera.Xform.LookAt(new Vector3(0, 1.6f, 0));
        var shared = camera.Add<Qel.Core.Vorn.SetSharedObject>();
        shared.sharedName = Qel.Avatar.CameraFollow.MainCameraName;
        shared.type = Qel.Core.Vorn.SetSharedObject.ObjectType.LocalGameObject;
        camera.SetActive(true);

        var ground = WorldSceneBuilder.Shape("Ground", Primitives.Cube, new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), Color.FromHex("#7DBE5A"));
        WorldSceneBuilder.Solid(ground);
        // The top is at 0.02 + 0.06 / 2 = 0.05, the height of the spawn point; moving one means
        // moving the other.
        WorldSceneBuilder.Shape("Steps", Primitives.Cube, new Vector3(0, 0.02f, 1.5f), new Vector3(8, 0.06f, 5), WorldSceneBuilder.Stone);
        WorldSceneBuilder.Shape("Academy", Primitives.Cube, new Vector3(0, 3, 7), new Vector3(16, 6, 3), Color.FromHex("#F2D29B"));
        WorldSceneBuilder.Shape("Eaves band", Primitives.Cube, new Vector3(0, 5.8f, 7), new Vector3(16.1f, 0.4f, 3.1f), WorldSceneBuilder.Trim);
        WorldSceneBuilder.Shape("Plinth", Primitives.Cube, new Vector3(0, 0.3f, 7), new Vector3(16.1f, 0.6f, 3.1f), Color.FromHex("#C79A62"));
        WorldSceneBuilder.Shape("Roof", Primitives.Cube, new Vector3(0, 6.4f, 7), new Vector3(17, 0.8f, 3.6f), Color.FromHex("#C0504D"));
        // The wall's front is at z = 7 - 1.5 = 5.5 and the plinth's at 5.45. The door spans 5.4 to
        // 5.5, so it shows in front of both.
        WorldSceneBuilder.Shape("Door", Primitives.Cube, new Vector3(0, 1.3f, 5.45f), new Vector3(2, 2.6f, 0.1f), WorldSceneBuilder.DoorWood);
        foreach (var x in new[] { -5f, -2.6f, 2.6f, 5f })
            WorldSceneBuilder.Shape("Window", Primitives.Cube, new Vector3(x, 3.4f, 5.45f), new Vector3(1.4f, 1.2f, 0.1f), WorldSceneBuilder.Glass);
        foreach (var x in new[] { -7f, 7f })
        {
            WorldSceneBuilder.Shape("Tree trunk", Primitives.Cylinder, new Vector3(x, 1, 3), new Vector3(0.4f, 2, 0.4f), WorldSceneBuilder.Wood);
            WorldSceneBuilder.Shape("Tree top", Primitives.Sphere, new Vector3(x, 2.8f, 3), new Vector3(2.4f, 2.4f, 2.4f), WorldSceneBuilder.Leaves);
        }

        var spawn = new SceneObject("Spawn point");
        spawn.Xform.Position = new Vector3(0, 0.05f, 0);
        // Half a turn, to face the camera at negative z.
        spawn.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        spawn.Add<Qel.App.SpawnPoint>().IsDefault = true;
        new SceneObject("LocalPlayerSpawner").Add<Qel.Avatar.LocalPlayerSpawner>();

        var host = Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups")).Object.Host;
        // Registered before the branch because both variants use it.
        Qel.Adventure.AppearancePopup.RegisterFiller(host);
        if (_teacher)
        {
            Qel.Adventure.TeacherAppearancePopup.RegisterFiller(host);
            new SceneObject("TeacherAppearanceScene").Add<Qel.Adventure.TeacherAppearanceStarter>();
            // Leaves before the name and grade fillers, which only the character creator's variant
            // registers.
            yield break;
        }

        Qel.Adventure.NameSetupPopup.RegisterFiller(host);
        Qel.Adventure.GradeSelectPopup.RegisterFiller(host);
        new SceneObject("CharacterCreator").Add<Qel.Adventure.CharacterCreator>();
        yield break;
    }
}
