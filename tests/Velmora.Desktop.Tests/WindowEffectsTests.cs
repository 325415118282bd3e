/*
 * Checks render textures and skinned meshes by the pixels they leave in the window or in a picture
 * read back from the GPU. The helpers build unlit shapes in plain colours, so a simple threshold
 * tells shape from background. The bar tests turn a bone, run frames, and ask the camera through
 * WorldToScreen which pixel the bar's tip must cover. The last test counts the platform's meshes
 * instead, before, during and after a bar's life.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Imaging;

namespace Velmora.Desktop.Tests;

/// <summary>Render textures and GPU skinning in a real window, read back as pixels.</summary>
public sealed partial class WindowDrawingTests
{
    /// <summary>
    /// Unlit, so the pixels carry the material's own colour whatever the light or the angle of the
    /// face.
    /// </summary>
    private static MeshView Flat(string name, Mesh mesh, Color color, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Xform.Position = at;
        var v = o.Add<MeshView>();
        v.Mesh = mesh;
        v.Material = new Material { Color = color, Lit = false };
        return v;
    }

    [Fact]
    public void A_camera_draws_only_its_layer_into_a_render_texture_read_back_the_right_way_up()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var snapshot = Layers.IndexOf("Snapshot");
        var main = new SceneObject("Main").Add<Camera>();
        main.Xform.Position = new Vector3(0, 0, -6);
        // A mask has one bit for each layer. This one takes all layers but the snapshot's and the
        // portrait camera's takes that one alone, so neither camera may show the other's object.
        main.Mask = ~(1 << snapshot);
        var rt = new RenderTexture(80, 60);
        var cam = new SceneObject("Portrait").Add<Camera>();
        cam.Target = rt;
        cam.Mask = 1 << snapshot;
        cam.Background = new Color(0, 0, 1);
        cam.Xform.Position = new Vector3(0, 0, -6);
        // A red box in the upper half on the snapshot layer; a green ball in the lower half on the default layer.
        Flat("Model", Primitives.Cube, new Color(1, 0, 0), new Vector3(0, 1.2f, 0), snapshot);
        Flat("Scenery", Primitives.Sphere, new Color(0, 1, 0), new Vector3(0, -1.2f, 0));
        window.Frames(2);
        RgbaImage? image = null;
        // The picture arrives through the callback during a later frame, so image is still null
        // here and one more frame is run before it is checked.
        window.Host.Render.Readback(rt, i => image = i);
        window.Frames(1);
        Assert.NotNull(image);
        Assert.Equal((80, 60), (image.Width, image.Height));
        // Goes through PNG and back, so the checks also cover the row order and the channels a
        // saved picture would have.
        var png = ImageCodec.Decode(ImageCodec.Encode(image.Pixels, image.Width, image.Height, ImageFormat.Png));
        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes a pixel, rows from the top: at width 80, pixel (2, 58) starts at byte (58
            // * 80 + 2) * 4 = 18568.
            var i = (y * png.Width + x) * 4;
            return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
        }
        var red = 0;
        var redAbove = 0;
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 80; x++)
            {
                var (r, g, b) = At(x, y);
                Assert.True(g < 40, $"the default layer shows at ({x}, {y})");
                // Passes over the blue background and any edge pixel mixed with it; only clear red
                // counts as the model.
                if (r <= 200 || b >= 60) continue;
                red++;
                if (y < 30) redAbove++;
            }
        }
        Assert.True(red > 40, $"the model covers {red} pixels");
        Assert.Equal(red, redAbove); // the top of the picture is the top row
        // A pixel near the bottom left corner, away from the model, must have the camera's own
        // background colour.
        Assert.Equal((0, 0, 255), At(2, 58));

        // The main camera shows the ball but not the model.
        var shot = window.Shoot(Path.Combine(_dir, "render-texture-main.png"));
        // Screen y grows downwards, so the ball, below the middle of the world, is looked for 60
        // pixels under the window's centre.
        Assert.True(shot[320, 180 + 60].G > 200);
        Assert.True(shot[320, 180 - 60].B > 200, "the sky, not the model, above the ball");
    }

    // A white bar of two bones, the upper one above the lower; each bar bends by its own rig.
    private static (SkinnedMeshView View, Xform Upper) SkinnedBar(string name, Vector3 at, Mesh? mesh = null)
    {
        var bar = new SceneObject(name);
        var rig = Rig.Build(bar, [new BoneSpec("Lower", null, Vector3.Zero), new BoneSpec("Upper", "Lower", new Vector3(0, 1, 0))]);
        var view = bar.Add<SkinnedMeshView>();
        // A mesh passed in is shared, not built again; the bar still gets a rig of its own, so two
        // bars can hold different poses of one mesh.
        if (mesh is null)
        {
            var builder = new SkinnedMeshBuilder();
            // Each box is scaled and then lifted: the lower covers y 0 to 1, the upper 1 to 2. The
            // last argument is the index of the bone that moves it, in the order the rig lists
            // them, so the upper box hinges at its own bottom.
            builder.Add(Primitives.Cube, Matrix4x4.CreateScale(0.3f, 1, 0.3f) * Matrix4x4.CreateTranslation(0, 0.5f, 0), 0);
            builder.Add(Primitives.Cube, Matrix4x4.CreateScale(0.3f, 1, 0.3f) * Matrix4x4.CreateTranslation(0, 1.5f, 0), 1);
            mesh = builder.Build("bar", bar.Xform, rig.Bones);
        }
        view.Mesh = mesh;
        view.Material = new Material { Color = Color.White, Lit = false };
        // Set after the mesh is built, so the bar is still at the origin when its bones are bound;
        // the mesh does not depend on where the bar will stand.
        bar.Xform.Position = at;
        return (view, rig["Upper"]);
    }

    /// <summary>
    /// Stands level with the hinge at y = 1 and looks at the bars from 6 units away. Against black,
    /// a white bar's presence shows in the red channel alone.
    /// </summary>
    private static Camera BlackCamera()
    {
        var main = new SceneObject("Main").Add<Camera>();
        main.Background = Color.Black;
        main.Xform.Position = new Vector3(0, 1, -6);
        return main;
    }

    /// <summary>
    /// A quarter turn about Z takes up to left: a point 0.8 above the hinge, at (0, 1.8), moves to
    /// (-0.8, 1).
    /// </summary>
    private static readonly Quaternion BentLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [Fact]
    public void The_gpu_bends_a_skinned_bar_where_the_cpu_says()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var main = BlackCamera();
        var (_, upper) = SkinnedBar("Bar", Vector3.Zero);
        upper.LocalRotation = BentLeft;
        window.Frames(2);
        var shot = window.Shoot(Path.Combine(_dir, "skinned-bar.png"));
        // Both points lie 0.8 along an upper half that is 1 long, so they are sampled inside the
        // bar and not on its edge.
        var bentTip = main.WorldToScreen(new Vector3(-0.8f, 1, 0));
        var straightTip = main.WorldToScreen(new Vector3(0, 1.8f, 0));
        Assert.True(shot[(int)bentTip.X, (int)bentTip.Y].R > 200, "the upper half points left");
        Assert.True(shot[(int)straightTip.X, (int)straightTip.Y].R < 50, "nothing stands where the unbent tip would be");
    }

    [Fact]
    public void Two_bars_of_one_mesh_each_show_their_own_newest_pose_and_a_pose_left_alone_stays()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var main = BlackCamera();
        var (first, firstUpper) = SkinnedBar("First", Vector3.Zero);
        // Stands far enough to the right that its bent tip, at x = 1.7, stays clear of the first
        // bar.
        var (_, secondUpper) = SkinnedBar("Second", new Vector3(2.5f, 0, 0), first.Mesh);

        // Looks at both tips of both bars, so a bar drawn in the other's pose fails, and so does
        // one drawn in two poses at once.
        void Shows(string picture, bool firstBent, bool secondBent)
        {
            var shot = window.Shoot(Path.Combine(_dir, picture));
            foreach (var (x, bent, which) in new[] { (0f, firstBent, "first"), (2.5f, secondBent, "second") })
            {
                var bentTip = main.WorldToScreen(new Vector3(x - 0.8f, 1, 0));
                var straightTip = main.WorldToScreen(new Vector3(x, 1.8f, 0));
                // The comparison binds before the equality: this reads (R > 200) == bent, so the
                // pixel must be white when the bar is bent and dark when it is not.
                Assert.True(shot[(int)bentTip.X, (int)bentTip.Y].R > 200 == bent, $"{picture}: the {which} bar's upper half {(bent ? "does not point" : "points")} left");
                Assert.True(shot[(int)straightTip.X, (int)straightTip.Y].R > 200 == !bent, $"{picture}: the {which} bar {(bent ? "still stands" : "does not stand")} straight");
            }
        }

        firstUpper.LocalRotation = BentLeft;
        window.Frames(2);
        Shows("skinned-bars-first-bent.png", firstBent: true, secondBent: false);

        // The poses swap: each bar's copy is bent again, not the other's nor the last frame's.
        firstUpper.LocalRotation = Quaternion.Identity;
        secondUpper.LocalRotation = BentLeft;
        window.Frames(2);
        Shows("skinned-bars-second-bent.png", firstBent: false, secondBent: true);

        // Poses that do not change are not bent again, and still draw where they were.
        window.Frames(3);
        Shows("skinned-bars-still.png", firstBent: false, secondBent: true);
    }

    [Fact]
    public void A_skinned_bar_that_goes_gives_its_bent_copy_back_with_its_mesh()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        BlackCamera();
        // Run before counting, so meshes the host needs for itself are already in the number.
        window.Frames(2);
        var before = window.Platform.MeshCount;
        var (view, upper) = SkinnedBar("Bar", Vector3.Zero);
        upper.LocalRotation = BentLeft;
        window.Frames(2);
        Assert.Equal(before + 2, window.Platform.MeshCount); // the mesh's own copy and the bar's bent one

        // Kept in a local because the view goes with its object, and the mesh has to be released
        // separately.
        var mesh = view.Mesh!;
        view.Object.DestroyNow();
        mesh.Release();
        // The copies need not be gone at once; the count is compared only after these frames have
        // passed.
        window.Frames(61);
        Assert.Equal(before, window.Platform.MeshCount);
    }
}
