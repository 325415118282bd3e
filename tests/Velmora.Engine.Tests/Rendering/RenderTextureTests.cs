/*
 * Covers cameras that draw into a RenderTexture, and the hue shift of single renderers. The
 * drawing tests build a scene in a new TestHost, call Step to produce a frame, then look at the
 * passes, mesh draws or UI commands that frame recorded. Read-backs are requested before a Step
 * and their images are checked after it. The test that maps points between world and texture asks
 * the camera directly and needs no frame.
 */
using System.Numerics;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void A_camera_with_a_target_draws_only_its_layer_first_and_reads_back_through_the_codec()
    {
        using var host = new TestHost();
        var snapshot = Layers.IndexOf("Snapshot");
        var main = new SceneObject("Main").Add<Camera>();
        main.Xform.Position = new Vector3(0, 0, -5);
        // The two masks are complements: this clears the snapshot layer's bit and the portrait
        // camera sets that bit alone, so no mesh can show up in both passes.
        main.Mask = ~(1 << snapshot);
        var rt = new RenderTexture(64, 32);
        var portrait = new SceneObject("Portrait").Add<Camera>();
        portrait.Xform.Position = new Vector3(0, 0, -5);
        portrait.Target = rt;
        portrait.Mask = 1 << snapshot;
        portrait.Depth = 10;
        portrait.Background = Color.FromHex("#336699");
        var model = new SceneObject("Model");
        model.Layer = snapshot;
        model.Add<MeshView>().Mesh = Primitives.Cube;
        var crate = new SceneObject("Crate");
        crate.Add<MeshView>().Mesh = Primitives.Sphere;

        RgbaImage? image = null;
        host.Render.Readback(rt, i => image = i);
        host.Step();
        var passes = host.Render.Frame.Passes;
        Assert.Same(rt, passes[0].Target); // drawn before the screen, whatever its depth
        Assert.Equal([Primitives.Cube], passes[0].Meshes.Select(m => m.Mesh));
        Assert.Equal([Primitives.Sphere], passes[1].Meshes.Select(m => m.Mesh));
        // A camera with a target must not be taken for the main one, even with a Depth of 10.
        Assert.Same(main, Camera.Main);

        Assert.NotNull(image);
        Assert.Equal((64, 32), (image.Width, image.Height));
        var decoded = ImageCodec.Decode(ImageCodec.Encode(image.Pixels, image.Width, image.Height, ImageFormat.Png));
        Assert.Equal(image.Pixels, decoded.Pixels);
        // Four bytes make one RGBA pixel, so this is the first corner of the image, where the
        // background #336699 shows with full alpha.
        Assert.Equal(new byte[] { 0x33, 0x66, 0x99, 0xFF }, decoded.Pixels[..4]);
    }

    [Fact]
    public void A_switched_off_studio_camera_renders_once_by_hand_and_reads_back_a_region()
    {
        using var host = new TestHost();
        var rt = new RenderTexture(40, 20);
        var studio = new SceneObject("Studio").Add<Camera>();
        studio.Target = rt;
        studio.Background = Color.Red;
        studio.IsEnabled = false;
        host.Step();
        Assert.Empty(host.Render.Frame.Passes);

        // The camera stays disabled. The call earns it one pass in the next Step, and the Step
        // after that has none again.
        studio.RenderNow();
        RgbaImage? image = null;
        // The region is x, y, width, height. 30 + 10 = 40 and 10 + 10 = 20 reach the texture's far
        // edges exactly, which is still allowed.
        host.Render.Readback(rt, i => image = i, (30, 10, 10, 10));
        host.Step();
        Assert.Single(host.Render.Frame.Passes);
        Assert.Equal((10, 10), (image!.Width, image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Pixels[^4..]);
        host.Step();
        Assert.Empty(host.Render.Frame.Passes); // once only
        // 35 + 10 = 45 passes the width of 40, and the call itself throws, with no Step needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Render.Readback(rt, _ => { }, (35, 0, 10, 10)));
    }

    [Fact]
    public void A_target_camera_maps_the_world_onto_its_texture()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Portrait").Add<Camera>();
        cam.Target = new RenderTexture(200, 100);
        cam.Fov = 90;
        cam.Xform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreen(Vector3.Zero);
        // Half of 200 by 100 is (100, 50), and Z is the distance ahead of the camera, from -10 to
        // 0.
        Assert.Equal(new Vector3(100, 50, 10), centre);
        // At 10 ahead with a 90 degree view, 10 up is the top edge.
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(0, 10, 0)).Y, 2);
        // The right edge's middle, with the texture's 2:1 shape: tan 45 x 2 across for each unit ahead.
        var ray = cam.ScreenToRay(new Vector2(200, 50));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(2, 0, 1)), ray.Direction) < 1e-4f);
    }

    [Fact]
    public void A_hue_shift_is_per_renderer_and_reaches_the_draw_and_the_ui()
    {
        using var host = new TestHost();
        new SceneObject("Camera").Add<Camera>().Xform.Position = new Vector3(0, 0, -5);
        // Both renderers use one material, so a difference between their draws can only come from
        // the overrides.
        var shared = new Material();
        var a = new SceneObject("A").Add<MeshView>();
        var b = new SceneObject("B").Add<MeshView>();
        a.Mesh = b.Mesh = Primitives.Cube;
        a.Material = b.Material = shared;
        a.Overrides.HueShift = 0.25f;
        host.Step();
        Assert.Equal([0.25f, 0f], host.NullRenderer.LastMeshes.Select(d => d.HueShift));
        shared.SetFloat(RenderOverrides.HueShiftProperty, 0.5f);
        host.Step();
        // The override of 0.25 wins over the material's 0.5, while the renderer without one
        // follows the material.
        Assert.Equal([0.25f, 0.5f], host.NullRenderer.LastMeshes.Select(d => d.HueShift));

        var root = Engine.UI.UiBuild.Root("UI");
        var image = Engine.UI.UiBuild.Panel(root.Object, "Picture", 0, 0, 100, 100, Color.White);
        image.HueShift = 0.3f;
        host.Step();
        Assert.Contains(host.Ui.DrawList.Commands, c => c.HueShift == 0.3f);
    }
}
