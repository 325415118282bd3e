using System.Numerics;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// UI inside the 3D view: a sign board turned in the world above a crate, a camera-space HUD that a
/// nearer crate covers, an overlay strip over everything, and a crate that takes pointer events.
/// </summary>
public static class BoardScenes
{
    public static UiRoot World()
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.Add<Camera>();
        cam.Background = new Color(0.62f, 0.78f, 0.92f);
        camObj.Xform.Position = new Vector3(0, 2.2f, -8);
        camObj.Xform.LookAt(new Vector3(0, 1.2f, 0));

        Box("Ground", new Vector3(0, -0.05f, 2), new Vector3(20, 0.1f, 20), new Color(0.45f, 0.65f, 0.4f));
        Box("Crate", new Vector3(-2.2f, 0.5f, 0), Vector3.One, new Color(0.7f, 0.5f, 0.3f));
        var near = Box("Near crate", new Vector3(2.2f, 2.1f, -4.5f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.35f, 0.4f, 0.75f));
        var target = near.Add<PointerShape>();
        target.Camera = cam;
        near.Add<TintOnHover>();

        // A sign above the far crate: 240 x 120 layout units at a hundredth of a world unit each.
        var sign = Root("Sign", new Vector2(240, 120));
        sign.Mode = UiRootMode.World;
        sign.Camera = cam;
        sign.PixelsPerUnit = 3;
        sign.Xform.Position = new Vector3(-2.2f, 2.0f, 0);
        sign.Xform.LocalEuler = new Vector3(0, -25, 0);
        sign.Xform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var plate = Panel(sign.Object, "Plate", 0, 0, 240, 120, new Color(0.98f, 0.95f, 0.85f));
        Label(plate.Object, "Crate shop", 10, 8, 220, 40, 28, Text.TextAlign.Center).Wrap = false;
        Button(plate.Object, "Open", 60, 62, 120, 44);

        // A HUD on the camera's plane 6 units ahead: the near crate stands in front of it.
        var hud = Root("Hud");
        hud.Mode = UiRootMode.CameraSpace;
        hud.Camera = cam;
        hud.PlaneDistance = 6;
        var card = Panel(hud.Object, "Card", 820, 120, 420, 220, new Color(1, 1, 1, 0.85f));
        Label(card.Object, "Camera-space card", 16, 12, 388, 36, 26).Wrap = false;
        Label(card.Object, "Nearer things cover it.", 16, 60, 388, 30, 20).Wrap = false;

        var overlay = Root("Overlay", order: 5);
        var strip = Panel(overlay.Object, "Strip", 0, 660, 1280, 60, new Color(0.1f, 0.12f, 0.18f, 0.9f));
        var caption = Label(strip.Object, "Overlay: drawn over the world", 20, 12, 800, 36, 24);
        caption.Color = Color.White;
        caption.Wrap = false;
        return overlay;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Cube;
        view.Material.Color = color;
        return o;
    }

    /// <summary>Lightens its object's mesh while a pointer is over it.</summary>
    private sealed class TintOnHover : Component, IPointerReceiver
    {
        public void PointerEnter(PointerInfo p) => Tint(new Color(1.3f, 1.3f, 1.3f));

        public void PointerExit(PointerInfo p) => Tint(null);

        private void Tint(Color? tint)
        {
            if (Object.Get<MeshView>() is { } view) view.Overrides.Tint = tint;
        }
    }
}
