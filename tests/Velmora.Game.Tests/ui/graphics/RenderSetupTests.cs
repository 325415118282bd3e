/*
 * Exercises the rendering helpers: the setup that applies a platform's settings record, the
 * overrides for shadow distance and camera, the scrolling texture, the wireframe view and the
 * threaded picture rescale. Component tests build an object, set its fields, step the host and
 * read the outcome from Host.Render.Settings or the camera. The pure calculations (YawFor, Build,
 * Bands and Bilinear) are called directly with numbers worked out by hand. The setup instance and
 * the sphere mesh are static, so both are cleared after each test.
 */
using System.Numerics;
using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Ui.Graphics;

public sealed class RenderSetupTests : VornTestBase
{

    /// <summary>
    /// The setup sits in a persistent scene and is reachable through a static, so it is destroyed
    /// at once. The mesh reference is a separate static and is cleared on its own.
    /// </summary>
    protected override void Cleanup()
    {
        RenderSetup.Instance?.Object.DestroyNow();
        VisibilityTester.SphereMesh = null;
    }

    /// <summary>
    /// The object stays inactive until the mesh and the caller's records are in place, because
    /// activation applies the settings. A record assigned afterwards would miss that first
    /// application.
    /// </summary>
    private static RenderSetup Setup(Action<RenderSetup>? configure = null)
    {
        var o = new SceneObject("RenderSetup");
        o.SetActive(false);
        var setup = o.Add<RenderSetup>();
        setup.defaultSphereMesh = Primitives.Sphere;
        configure?.Invoke(setup);
        o.SetActive(true);
        return setup;
    }

    [Fact]
    public void The_running_platform_s_settings_are_applied_and_the_sphere_mesh_installed_for_the_whole_run()
    {
        // Only the Linux record is filled in below, so on another system the expected values would
        // never be applied. This states the reason before the later checks could fail confusingly.
        Assert.True(OperatingSystem.IsLinux(), "The desktop build's tests run on Linux.");
        var setup = Setup(s => s.linuxDefaults = new() { targetFrameRate = 30, vSyncCount = 1, renderScale = 0.5f, logCallstacks = RenderSetup.LogTypeFlag.Error });
        var settings = Host.Render.Settings;
        Assert.Same(setup, RenderSetup.Instance);
        Assert.Equal((30, 1, 0.5f), (settings.TargetFrameRate, settings.VSyncCount, settings.RenderScale));
        Assert.Equal(RenderSetup.LogTypeFlag.Error, setup.LogCallstacks);
        Assert.Same(Primitives.Sphere, VisibilityTester.SphereMesh);
        Assert.True(setup.Object.Scene.IsPersistent);

        // Disabling withdraws the instance and puts the render scale back from 0.5 to 1.
        setup.IsEnabled = false;
        Assert.Null(RenderSetup.Instance);
        Assert.Equal(1f, settings.RenderScale);
    }

    [Theory]
    [InlineData(PlatformMask.Windows, 16)]
    [InlineData(PlatformMask.OSX, 32)]
    [InlineData(PlatformMask.Android, 2)]
    public void Each_platform_takes_its_own_record(PlatformMask platform, int expectedRate)
    {
        // The three rates differ, so reading the wrong platform's record gives the wrong number.
        // Activation has already applied the running platform's record; ApplyFor then replaces it
        // with the one asked for.
        var setup = Setup(s =>
        {
            s.windowsDefaults = new() { targetFrameRate = 16 };
            s.osxDefaults = new() { targetFrameRate = 32 };
            s.androidDefaults = new() { targetFrameRate = 2 };
        });
        setup.ApplyFor(platform);
        Assert.Equal(expectedRate, Host.Render.Settings.TargetFrameRate);
    }

    [Fact]
    public void An_unknown_platform_warns_and_keeps_the_engine_s_defaults_and_a_missing_mesh_is_reported()
    {
        var o = new SceneObject("RenderSetup");
        o.SetActive(false);
        var setup = o.Add<RenderSetup>();
        // Called while the object is still inactive, so nothing has been applied before. An
        // unknown platform must leave Applied null and the frame rate unset, and not fall back on
        // some other record.
        setup.ApplyFor(PlatformMask.None);
        Assert.Null(setup.Applied);
        Assert.Null(Host.Render.Settings.TargetFrameRate);
        Assert.True(Logger.Has("warning", "[RenderSetup] Unhandled platform "));

        // No mesh was assigned, so it is activation that logs the assertion.
        o.SetActive(true);
        Assert.True(Logger.Has("assert", "[RenderSetup] No default sphere mesh is set."));
    }

    [Fact]
    public void A_render_scale_within_a_hundred_thousandth_is_left_alone_and_one_out_of_range_is_refused()
    {
        var settings = Host.Render.Settings;
        settings.RenderScale = 0.5f;
        // The change is 0.000005, below the tolerance of 0.00001, so the stored value stays
        // exactly 0.5. The step to 0.75 is far above it and goes through.
        RenderSetup.RenderScale = 0.500005f;
        Assert.Equal(0.5f, settings.RenderScale);
        RenderSetup.RenderScale = 0.75f;
        Assert.Equal(0.75f, settings.RenderScale);
        // A refused value is not clamped: the scale stays at 0.75 and an error is logged.
        RenderSetup.RenderScale = 2f;
        Assert.Equal(0.75f, settings.RenderScale);
        Assert.True(Logger.Has("error", "Render scale 2 refused"));
    }

    [Fact]
    public void Every_shadow_restore_returns_to_the_first_distance_seen()
    {
        var settings = Host.Render.Settings;
        settings.ShadowDistance = 50;
        ShadowDistanceOverride.OverrideShadowDistance(10);
        Assert.Equal(10, settings.ShadowDistance);
        ShadowDistanceOverride.RestoreOriginalShadowDistance();
        Assert.Equal(50, settings.ShadowDistance);
        // The original distance is recorded once, at the first override. The 70 set here is
        // therefore not remembered, and the next restore goes back to 50.
        settings.ShadowDistance = 70;
        ShadowDistanceOverride.OverrideShadowDistance(5);
        ShadowDistanceOverride.RestoreOriginalShadowDistance();
        Assert.Equal(50, settings.ShadowDistance);

        var o = new SceneObject("Interior");
        // The field is set after the component was added, and the step lets the override take it
        // up. Deactivating the object restores the same recorded 50.
        o.Add<ShadowDistanceOverride>().shadowDistance = 12;
        Host.Step();
        Assert.Equal(12, settings.ShadowDistance);
        o.SetActive(false);
        Assert.Equal(50, settings.ShadowDistance);
    }

    [Fact]
    public void The_far_plane_override_reaches_the_main_camera()
    {
        var cam = new SceneObject("Main camera").Add<Camera>();
        // The override finds its target by this shared name and not through a reference, so the
        // camera must be registered before the step. The entry is removed again at the end.
        SharedObjectManager.SetSharedObject(CameraFollow.MainCameraName, cam.Object);
        new SceneObject("Interior").Add<CameraFarPlaneOverride>().farPlane = 45;
        Host.Step();
        Assert.Equal(45, cam.Far);
        SharedObjectManager.RemoveSharedObject(CameraFollow.MainCameraName, cam.Object);
    }

    /// <summary>
    /// The yaw runs linearly from 10 at 4:3 to 20 at 16:9 and is clamped outside. An aspect of
    /// 1.5555556 is halfway between the two, which gives 15, while 1.0 stays at 10 and 2.4 at 20.
    /// </summary>
    [Theory]
    [InlineData(1.5555556f, 15f)]
    [InlineData(1.3333334f, 10f)]
    [InlineData(1.0f, 10f)]
    [InlineData(1.7777778f, 20f)]
    [InlineData(2.4f, 20f)]
    public void The_camera_s_yaw_follows_the_screen_s_shape_between_4_3_and_16_9(float aspect, float yaw)
    {
        Assert.Equal(yaw, CameraRotatorByAspectRatio.YawFor(aspect, new Vector2(1.3333334f, 1.7777778f), new Vector2(10, 20)), 3);
    }

    [Fact]
    public void The_yaw_is_set_on_the_camera_keeping_its_other_angles()
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        // The pitch of 20 must survive the yaw being written. The two equal results below have
        // different sources: Y is the upper end of the yaw range, and X is this pitch.
        cam.Xform.LocalEuler = new Vector3(20, 0, 0);
        var rotator = new SceneObject("Rotator").Add<CameraRotatorByAspectRatio>();
        rotator._camera = cam;
        rotator._yRotationRatioRange = new Vector2(10, 20);
        Host.Step();
        // The test screen is 16:9.
        Assert.Equal(20, cam.Xform.LocalEuler.Y, 2);
        Assert.Equal(20, cam.Xform.LocalEuler.X, 2);
    }

    [Fact]
    public void The_off_centre_frustum_matches_the_classic_matrix_and_goes_when_the_camera_is_cleared()
    {
        const float aspect = 16f / 9f, near = 0.3f, far = 100f;
        var m = OffCenterProjection.Build(aspect, -0.2f, 0.4f, -0.1f, 0.3f, 1.5f, near, far);
        // The multiplier scales all four edges and the aspect only the horizontal ones. Here l is
        // about -0.533 and r about 1.067, a width of 1.6, so M11 is 1.25 and M31 a third.
        // Vertically b is -0.15 and t is 0.45, so M22 is about 3.333 and M32 is 0.5.
        float l = aspect * -0.2f * 1.5f, r = aspect * 0.4f * 1.5f, b = -0.1f * 1.5f, t = 0.3f * 1.5f;
        // Row-vector form: the classic matrix's first two rows are this one's first two columns.
        Assert.Equal(2 / (r - l), m.M11, 4);
        Assert.Equal((r + l) / (r - l), m.M31, 4);
        Assert.Equal(2 / (t - b), m.M22, 4);
        Assert.Equal((t + b) / (t - b), m.M32, 4);
        // This makes W the distance in front of the camera, as the view looks along negative Z.
        // The depth checks below therefore divide by W before comparing.
        Assert.Equal(-1, m.M34);
        // Depth runs 0 at the near plane to 1 at the far one.
        var atNear = Vector4.Transform(new Vector4(0, 0, -near, 1), m);
        var atFar = Vector4.Transform(new Vector4(0, 0, -far, 1), m);
        Assert.Equal(0, atNear.Z / atNear.W, 4);
        Assert.Equal(1, atFar.Z / atFar.W, 4);

        var cam = new SceneObject("Camera").Add<Camera>();
        var projection = new SceneObject("Frustum").Add<OffCenterProjection>();
        projection.Camera = cam;
        projection.FieldOfViewMultiplier = 2;
        Host.Step();
        Assert.Equal(OffCenterProjection.Build(cam.Aspect, -0.2f, 0.2f, -0.2f, 0.2f, 2, cam.Near, cam.Far), cam.ProjectionOverride);
        // Taking the camera away clears its override at once, without a step. Otherwise the
        // released camera would keep a frustum that nothing updates any more.
        projection.Camera = null;
        Assert.Null(cam.ProjectionOverride);

        projection.Camera = cam;
        // A multiplier of zero collapses the edges onto each other, so r - l would be zero and the
        // matrix would divide by it. The component logs an error and leaves the camera without an
        // override.
        projection.FieldOfViewMultiplier = 0;
        Host.Step();
        Assert.Null(cam.ProjectionOverride);
        Assert.True(Logger.Has("error", "[OffCenterProjection]"));
        // The refusal is not final: a usable multiplier brings the override back on the next step,
        // and disabling the component removes it again.
        projection.FieldOfViewMultiplier = 1;
        Host.Step();
        Assert.NotNull(cam.ProjectionOverride);
        projection.IsEnabled = false;
        Assert.Null(cam.ProjectionOverride);
    }

    [Fact]
    public void A_scrolling_texture_moves_its_offset_without_wrapping_and_keeps_its_tiling()
    {
        var o = new SceneObject("River");
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Plane;
        var scroll = o.Add<ScrollingUV>();
        scroll.Tiling = new Vector2(2, 3);
        scroll.ScrollRate = new Vector2(0.5f, -0.25f);
        // Forty steps of 0.1 s make 4 s, so the offset reaches 0.5 × 4 = 2 and -0.25 × 4 = -1.
        // Wrapped into 0 to 1, both would read about 0.
        Host.StepFrames(40, 0.1f);
        Assert.Equal(2f, scroll.Offset.X, 3);
        Assert.Equal(-1f, scroll.Offset.Y, 3);
        // X and Y hold the tiling, Z and W the offset. Only the offset is rounded, because it is
        // summed over many frames.
        var st = view.Overrides.TextureScaleOffset!.Value;
        Assert.Equal(new Vector4(2, 3, 2, -1), new Vector4(st.X, st.Y, MathF.Round(st.Z, 3), MathF.Round(st.W, 3)));
        Assert.Same(view.Material, o.Get<MeshView>()!.Material);
    }

    [Fact]
    public void The_wireframe_view_draws_edges_on_black_and_restores_the_camera()
    {
        var o = new SceneObject("Camera");
        var cam = o.Add<Camera>();
        // Starts from false, so both the switch to true and the later return are visible. The
        // component must remember this flag and the background colour when it is enabled.
        cam.ClearsBackground = false;
        var sky = cam.Background;
        var wire = o.Add<WireframeRendering>();
        Assert.True(cam.Wireframe);
        Assert.True(cam.ClearsBackground);
        Assert.Equal(new Color(0, 0, 0, 1), cam.Background);
        wire.IsEnabled = false;
        Assert.False(cam.Wireframe);
        Assert.False(cam.ClearsBackground);
        Assert.Equal(sky, cam.Background);
    }

    /// <summary>
    /// The band count is the smaller of processors and rows, and the size is rows divided by bands,
    /// rounded down. For 100 rows on 8 processors that is 12 each, and the last band starts at 84
    /// and takes 16. With 5 rows only 5 bands are made, so none is empty.
    /// </summary>
    [Theory]
    [InlineData(8, 100, 8, 12, 84)]
    [InlineData(8, 5, 5, 1, 4)]
    [InlineData(1, 64, 1, 64, 0)]
    public void A_rescale_splits_its_rows_into_bands_with_the_remainder_on_the_last(int processors, int rows, int bands, int size, int lastStart)
    {
        var split = TextureScale.Bands(processors, rows);
        Assert.Equal(bands, split.Length);
        // A band runs from its start up to but not including its end, so each end equals the next
        // start and no row is skipped or done twice.
        for (var i = 0; i < bands - 1; i++) Assert.Equal(new TextureScale.ThreadData(i * size, (i + 1) * size), split[i]);
        Assert.Equal(new TextureScale.ThreadData(lastStart, rows), split[^1]);
    }

    /// <summary>
    /// Red holds the column and green the row, so a sampled pixel tells where it was read from. The
    /// values wrap as bytes past 255, which happens to green in pictures taller than 256 rows.
    /// </summary>
    private static RgbaImage Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)x, (byte)y, (byte)((x * 7 + y * 3) & 255), 255);
            }
        return new RgbaImage(w, h, px);
    }

    [Fact]
    public void Halving_a_256_picture_samples_source_column_255_128ths_of_x_on_every_band_split()
    {
        var source = Gradient(256, 256);
        var one = TextureScale.Bilinear(source, 128, 128, processors: 1);
        Assert.Equal(128, one.Width);
        // Column 127 reads source column 127 × 255/128 ≈ 253.0, row 64 source row ≈ 127.5.
        var last = (64 * 128 + 127) * 4;
        // 127 × 255/128 is 253.008, which comes out as 253 in red. Row 64 falls at 127.5, between
        // green 127 and 128, and comes out as 128.
        Assert.Equal(253, one.Pixels[last]);
        Assert.Equal(128, one.Pixels[last + 1]);
        // The single-band result is the reference. Seven bands must give the same bytes, so a
        // pixel may not depend on which band computed it.
        Assert.Equal(one.Pixels, TextureScale.Bilinear(source, 128, 128, processors: 7).Pixels);
    }

    [Fact]
    public void Rescales_may_overlap_and_a_one_pixel_picture_scales_without_reading_past_its_edge()
    {
        var a = Gradient(200, 120);
        var b = Gradient(90, 300);
        // The references are made one at a time before the overlapping runs. The two jobs differ
        // in source and target size, so state shared between calls would show up as wrong bytes or
        // a wrong length.
        var expectedA = TextureScale.Bilinear(a, 64, 48, processors: 1).Pixels;
        var expectedB = TextureScale.Bilinear(b, 33, 77, processors: 1).Pixels;
        var results = new byte[8][];
        Parallel.For(0, 8, i => results[i] = (i % 2 == 0 ? TextureScale.Bilinear(a, 64, 48, 4) : TextureScale.Bilinear(b, 33, 77, 4)).Pixels);
        for (var i = 0; i < 8; i++) Assert.Equal(i % 2 == 0 ? expectedA : expectedB, results[i]);

        // Bilinear sampling blends with the neighbour to the right and below, and a single pixel
        // has neither. All 12 output pixels must therefore repeat it exactly.
        var dot = new RgbaImage(1, 1, [10, 20, 30, 255]);
        var grown = TextureScale.Bilinear(dot, 4, 3, processors: 3);
        for (var i = 0; i < 12; i++) Assert.Equal(new byte[] { 10, 20, 30, 255 }, grown.Pixels.AsSpan(i * 4, 4).ToArray());
        // A target width of zero is refused with an exception and does not yield an empty picture.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScale.Bilinear(dot, 0, 3));
    }
}
