using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Duzaviz;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// The salon: a little shop by the square with a striped awning and a glowing mat at its door.
/// Stepping onto the mat asks whether to change one's look; yes opens the appearance editor, whose
/// "Done" closes it (new pictures of the avatar follow when the look changed). While the question
/// is open, or the editor is, stepping in again asks nothing. The salon holds no input or display
/// switch of its own: the windows hold and release theirs.
/// </summary>
public sealed class Salon : Component, ITriggerListener
{
    public static readonly Message OpenMessage = new("Salon", "Would you like a new look?");

    private bool _popupTriggered;

    public bool IsOpen => _popupTriggered;

    public int Visits { get; private set; }

    /// <summary>The shop and its door mat at <paramref name="at"/>, its door facing +z turned by <paramref name="yaw"/>.</summary>
    public static Salon Build(Vector3 at, Quaternion yaw)
    {
        var root = new SceneObject("Salon");
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        var body = WorldSceneBuilder.Local(root, "Salon walls", Primitives.Cube, new Vector3(0, 1.75f, 0), new Vector3(5, 3.5f, 4), Color.FromHex("#F7D6E6"));
        WorldSceneBuilder.Solid(body);
        body.Tag = "Building";
        WorldSceneBuilder.Local(root, "Salon roof", Primitives.Cube, new Vector3(0, 3.7f, 0), new Vector3(5.4f, 0.4f, 4.4f), Color.FromHex("#C2417A"));
        for (var i = 0; i < 5; i++)
            WorldSceneBuilder.Local(root, "Awning", Primitives.Cube, new Vector3(-2 + i, 2.7f, 2.35f), new Vector3(1, 0.25f, 0.8f), i % 2 == 0 ? Color.FromHex("#F07AB0") : Color.White);
        WorldSceneBuilder.Local(root, "Salon door", Primitives.Cube, new Vector3(0, 1.1f, 2.03f), new Vector3(1.3f, 2.2f, 0.08f), WorldSceneBuilder.DoorWood);
        WorldSceneBuilder.Local(root, "Mirror", Primitives.Cylinder, new Vector3(1.6f, 1.6f, 2.03f), new Vector3(0.9f, 0.05f, 0.9f), WorldSceneBuilder.Glass).Xform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var zone = new SceneObject("Salon door zone", root);
        zone.Xform.LocalPosition = new Vector3(0, 1, 3.2f);
        var box = zone.Add<BoxShape>();
        box.Size = new Vector3(2.4f, 2, 1.6f);
        box.TriggerOnly = true;
        WorldSceneBuilder.Local(zone, "Salon mat", Primitives.Cylinder, new Vector3(0, -0.97f, 0), new Vector3(1.6f, 0.04f, 1.6f), Color.FromHex("#F07AB0"));
        return zone.Add<Salon>();
    }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag || TriggerManager.IsIgnoringTriggersOf(Object.Host) || _popupTriggered) return;
        _popupTriggered = true;
        PopupManager.Of(Object.Host)?.ShowConfirmation(OpenMessage, Confirm, Cancel, launchFromMouse: false);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        _popupTriggered = false;
    }

    public void Confirm()
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host)?.Get<Qel.Adventure.Inventory>() is not { } inventory)
        {
            _popupTriggered = false;
            return;
        }

        Visits++;
        VidiruzOradorova.Of(Object.Host).InventorySalonVisit();
        PopupManager.Of(Object.Host)?.ShowAppearance(new LocalPlayerArgument(inventory.Container), CloseSalon, launchFromMouse: false);
    }

    public void Cancel() => _popupTriggered = false;

    public void CloseSalon()
    {
        Log.Info("[Salon] The appearance editor closed");
        _popupTriggered = false;
    }
}
