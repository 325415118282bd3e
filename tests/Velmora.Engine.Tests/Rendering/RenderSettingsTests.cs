/*
 * Checks camera projections, clipping planes and the render settings, both on their own and as
 * they arrive in a frame. Tests with a host set values, step, and read the frame's passes, since a
 * change reaches them only with the next step. The others call the setters directly and expect
 * values out of range to be refused.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void A_projection_override_steers_drawing_culling_and_screen_rays_until_reset()
    {
        using var host = new TestHost();
        var cam = new SceneObject("cam").Add<Camera>(); // at the origin looking along +Z
        var box = new SceneObject("box");
        box.Xform.Position = new Vector3(30, 0, 10); // far off to the right of the normal view
        box.Add<MeshView>().Mesh = Primitives.Cube;
        host.Step();
        Assert.Empty(host.Render.Frame.Passes[0].Meshes);

        // A frustum looking off to the right: at unit distance it spans x from 2 to 4 (view space looks down -Z).
        var offCentre = Matrix4x4.CreatePerspectiveOffCenter(2 * 0.1f, 4 * 0.1f, -0.5f * 0.1f, 0.5f * 0.1f, 0.1f, 100);
        // The box lies at x / depth = 30 / 10 = 3, the middle of the 2 to 4 span, so it comes into
        // view while the camera itself stays where it was.
        cam.ProjectionOverride = offCentre;
        host.Step();
        Assert.Single(host.Render.Frame.Passes[0].Meshes);
        Assert.Equal(offCentre, host.Render.Frame.Passes[0].Projection);
        var pixel = cam.WorldToScreen(box.Xform.Position);
        Assert.InRange(pixel.X, 0, 1280);
        var ray = cam.ScreenToRay(new Vector2(pixel.X, pixel.Y));
        // Walks along the ray by the box's distance from its origin. That ends at the box only if
        // the direction has unit length and the ray uses the same override as WorldToScreen.
        var back = ray.Origin + ray.Direction * (Vector3.Distance(ray.Origin, box.Xform.Position));
        Assert.True(Vector3.Distance(back, box.Xform.Position) < 0.05f, $"the ray through the pixel misses the box: {back}");

        cam.ResetProjection();
        host.Step();
        Assert.Empty(host.Render.Frame.Passes[0].Meshes);
        // An all-zero matrix can't be inverted, which screen rays need.
        Assert.Throws<ArgumentException>(() => cam.ProjectionOverride = new Matrix4x4());
    }

    [Fact]
    public void Each_frame_carries_the_settings_and_each_pass_its_cameras_wireframe_switch()
    {
        using var host = new TestHost();
        var a = new SceneObject("a").Add<Camera>();
        var b = new SceneObject("b").Add<Camera>();
        // The higher depth puts b's pass after a's, which fixes the order of the switches compared
        // below.
        b.Depth = 1;
        b.Wireframe = true;
        host.Render.Settings.RenderScale = 0.5f;
        host.Render.Settings.SetGlobalFloat("_ClipHeightWS", 3);
        host.Step();
        var frame = host.Render.Frame;
        Assert.Equal(0.5f, frame.Settings.RenderScale);
        Assert.Equal(3f, frame.Settings.GetGlobalFloat("_ClipHeightWS"));
        Assert.Equal([false, true], frame.Passes.Select(p => p.Wireframe));
        _ = a;
    }

    [Theory]
    [InlineData(0.1f, 30f, true)]
    [InlineData(0.1f, 0.05f, false)] // far before near
    [InlineData(0f, 30f, false)]
    [InlineData(0.1f, float.PositiveInfinity, false)]
    [InlineData(float.NaN, 30f, false)]
    public void Clipping_planes_must_be_in_order_and_finite(float near, float far, bool ok)
    {
        using var host = new TestHost();
        var cam = new SceneObject("cam").Add<Camera>();
        // Both setters sit in one function because either may be the one to throw: an infinite far
        // plane fails at the first, a near plane of 0 or NaN at the second.
        void Set()
        {
            cam.Far = far;
            cam.Near = near;
        }
        if (ok)
        {
            Set();
            Assert.Equal(far, cam.Far);
            Assert.Equal(near, cam.Near);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(Set);
        }
    }

    [Fact]
    public void Settings_keep_their_values_and_refuse_ones_out_of_range()
    {
        var s = new RenderSettings();
        s.RenderScale = 0.5f;
        s.ShadowDistance = 12;
        s.SetGlobalFloat("_ClipHeightWS", 1.25f);
        s.SetGlobalFloat("_ClipHeightWS", 2.5f);
        Assert.Equal(0.5f, s.RenderScale);
        Assert.Equal(12f, s.ShadowDistance);
        Assert.Equal(2.5f, s.GetGlobalFloat("_ClipHeightWS"));
        // A name that was never set gives back the caller's fallback.
        Assert.Equal(-1f, s.GetGlobalFloat("_Missing", -1));
        // Setting the same name twice replaces the value, so one entry remains.
        Assert.Equal(1, s.GlobalFloats.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.RenderScale = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.RenderScale = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ShadowDistance = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetGlobalFloat("_X", float.NaN));
        // Assert.Throws wants the exact type, so a blank name must give a plain ArgumentException
        // and not the out-of-range kind used for bad values.
        Assert.Throws<ArgumentException>(() => s.SetGlobalFloat(" ", 1));
    }
}
