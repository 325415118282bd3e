using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Velmora.Desktop.Tests;

public sealed partial class WindowDrawingTests
{
    // A figure's triangles buried in a part that moves with them are left out when it is built: drawn
    // bent into a pose, close up at its finest and far off at a coarse level, from the front, the back
    // and the side, it shows every pixel it shows built with all of them (to a rounding).
    [Fact]
    public void A_figure_built_without_its_buried_triangles_shows_what_it_shows_with_them()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Background = new Color(0, 0, 0);
        var palette = new Texture(4, 1, [230, 70, 60, 255, 70, 200, 90, 255, 60, 90, 230, 255, 240, 200, 120, 255]);
        Vector2 red = new(0.125f, 0.5f), green = new(0.375f, 0.5f), blue = new(0.625f, 0.5f), skin = new(0.875f, 0.5f);
        static Matrix4x4 At(Vector3 size, Vector3 at) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
        // A body and head on one bone with tufts half in the head; an arm on another, its sleeve's
        // ends in the balls of its shoulder and hand, and its shoulder half in the body.
        (Mesh Shape, Matrix4x4 At, int Bone, Vector2 Uv)[] parts =
        [
            (Primitives.Sphere, At(new(0.6f, 0.9f, 0.45f), new(0, 1f, 0)), 0, red),
            (Primitives.Sphere, At(new(0.5f), new(0, 1.7f, 0)), 0, skin),
            (Primitives.Sphere, At(new(0.25f), new(0.2f, 1.85f, -0.05f)), 0, blue),
            (Primitives.Sphere, At(new(0.25f), new(-0.2f, 1.85f, -0.05f)), 0, blue),
            (Primitives.Sphere, At(new(0.3f), new(0, 1.8f, -0.2f)), 0, blue),
            (Primitives.Sphere, At(new(0.2f), new(0.32f, 1.25f, 0)), 1, green),
            (Primitives.Cylinder, At(new(0.12f, 0.5f, 0.12f), new(0.32f, 1.0f, 0)), 1, green),
            (Primitives.Sphere, At(new(0.15f), new(0.32f, 0.75f, 0)), 1, skin),
        ];
        var root = new SceneObject("Figure");
        var rig = Rig.Build(root, [new BoneSpec("Body", null, Vector3.Zero), new BoneSpec("Arm", "Body", new Vector3(0.32f, 1.25f, 0))]);
        var body = new SceneObject("Body", root).Add<SkinnedMeshView>();
        body.Material = new Material { Color = Color.White, Texture = palette };
        Mesh Figure(bool leaveOut)
        {
            var b = new SkinnedMeshBuilder { LeavesOutBuried = leaveOut };
            foreach (var (shape, at, bone, uv) in parts) b.Add(shape, at, bone, uv);
            return b.Build(leaveOut ? "Figure" : "Figure whole", body.Xform, rig.Bones);
        }
        var trimmed = Figure(true);
        var whole = Figure(false);
        Assert.True(trimmed.Indices.Length < whole.Indices.Length, "Nothing was left out of the figure.");
        body.Mesh = trimmed;
        body.Rebind(root.Xform);
        // The arm lifted out from the body: its parts move with it, off the body's.
        rig.Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);

        (string View, Vector3 From, bool Far)[] views =
        [
            ("front", new Vector3(0.4f, 1.5f, 2.6f), false),
            ("back", new Vector3(-0.6f, 1.8f, -2.4f), false),
            ("side", new Vector3(2.6f, 1.3f, 0.3f), false),
            ("far", new Vector3(1.5f, 1.6f, 14f), true),
        ];
        var settings = window.Host.Render.Settings;
        var tolerance = settings.DetailTolerance;
        foreach (var (view, from, far) in views)
        {
            // Close up at its finest throughout; far off at the level the town would draw.
            settings.DetailTolerance = far ? tolerance : 0.01f;
            camera.Xform.Position = from;
            camera.Xform.LookAt(new Vector3(0, 1.3f, 0));
            body.Mesh = trimmed;
            window.Frames(3);
            var level = body.DetailLevel;
            Assert.True(far ? level > 0 : level == 0, $"{view}: the figure draws level {level}.");
            var shown = window.Shoot(Path.Combine(_dir, $"buried-{view}-left-out.png"));
            body.Mesh = whole;
            window.Frames(3);
            Assert.Equal(level, body.DetailLevel);
            var all = window.Shoot(Path.Combine(_dir, $"buried-{view}-whole.png"));
            // A level of rounding apart at most: the corners are bent in batches, so the same corner
            // may land a rounding away once its neighbours are others.
            var (differ, covered) = Differences(shown, all, 2);
            Assert.True(covered > (far ? 300 : 5_000), $"{view}: the figure covers only {covered} pixels.");
            Assert.True(differ == 0, $"{view}: {differ} of the figure's {covered} pixels differ from it built with every triangle.");
        }
    }
}
