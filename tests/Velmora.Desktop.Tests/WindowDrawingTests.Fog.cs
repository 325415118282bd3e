using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A draw lying wholly nearer than the fog's start is drawn without working out any fog. What may
/// go wrong is a draw taken for near that reaches past the start: its far part would lose its fog.
/// </summary>
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void A_box_whose_middle_is_near_but_whose_far_end_lies_past_the_fogs_start_fades_there()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Far = 400;
        camera.Xform.Position = new Vector3(0, 12, 0);
        camera.Xform.LookAt(new Vector3(0, 0, 40));
        // Turned, so its box in the world is wider than the box itself: its middle is 40 m off, its far
        // end about 85 m; a short box beside it lies wholly within 30 m.
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        Lit("Long box", Primitives.Cube, new Color(0.9f, 0.15f, 0.1f), new Vector3(0, 0, 40), new Vector3(3, 0.2f, 90), turn);
        Lit("Short box", Primitives.Cube, new Color(0.9f, 0.15f, 0.1f), new Vector3(-6, 0, 18), new Vector3(3, 0.2f, 3), turn);
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "fog-reach.png"));

        // Along the long box's top, one flat colour but for the fog: the same near it, fading far off.
        var along = Vector3.Transform(Vector3.UnitZ, turn);
        var near = At(shot, camera, new Vector3(0, 0.1f, 40) - along * 25);
        var far = At(shot, camera, new Vector3(0, 0.1f, 40) + along * 41);
        var shortTop = At(shot, camera, new Vector3(-6, 0.1f, 18));
        var farOff = Vector3.Distance(camera.Xform.Position, new Vector3(0, 0.1f, 40) + along * 41);
        Assert.True(farOff > LitShader.FogStart + 8, $"The far end is only {farOff:F1} m off.");
        Assert.True(Math.Abs(near.R - shortTop.R) <= 1 && Math.Abs(near.B - shortTop.B) <= 1, $"The long box's near end {near} and the short box {shortTop} differ, though neither is fogged.");
        // Fogged towards the sky (more blue, less red) by at least a twentieth.
        Assert.True(far.B - near.B >= 16 && near.R - far.R >= 6, $"The far end {far} is not fogged against the near end {near}.");
    }

    public static TheoryData<string> Placings => new() { "turned and stretched", "mirrored", "far off", "skinned, bones turned and scaled", "skinned, bones far apart" };

    [Theory]
    [MemberData(nameof(Placings))]
    public void The_reach_a_draw_is_given_is_never_nearer_than_its_farthest_corner(string placing)
    {
        using var host = new TestHost();
        var camera = new Vector3(3, 2, -4);
        var world = placing switch
        {
            "turned and stretched" => Matrix4x4.CreateScale(2, 0.5f, 9) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(5, 1, 20),
            "mirrored" => Matrix4x4.CreateScale(-3, 1, 1) * Matrix4x4.CreateTranslation(-8, 0, 12),
            "far off" => Matrix4x4.CreateTranslation(0, 0, 140),
            _ => Matrix4x4.Identity,
        };
        Mesh mesh;
        Matrix4x4[]? bones = null;
        Vector3[] corners;
        if (placing.StartsWith("skinned", StringComparison.Ordinal))
        {
            var root = new SceneObject("Figure");
            var rig = Rig.Build(root, [new BoneSpec("Lower", null, Vector3.Zero), new BoneSpec("Upper", "Lower", new Vector3(0, 1, 0))]);
            mesh = new SkinnedMeshBuilder()
                .Add(Primitives.Sphere, Matrix4x4.CreateScale(0.6f), 0)
                .Add(Primitives.Cylinder, Matrix4x4.CreateScale(0.3f, 1.2f, 0.3f) * Matrix4x4.CreateTranslation(0, 1, 0), _ => new BoneWeights(0, 0.4f, 1, 0.6f))
                .Build("Figure", root.Xform, rig.Bones);
            bones = placing.EndsWith("scaled", StringComparison.Ordinal)
                ? [Matrix4x4.CreateFromYawPitchRoll(1, 0.5f, 0) * Matrix4x4.CreateTranslation(2, 0, 10), Matrix4x4.CreateScale(1.8f) * Matrix4x4.CreateFromYawPitchRoll(-0.4f, 1.1f, 0) * Matrix4x4.CreateTranslation(2, 1, 10)]
                : [Matrix4x4.CreateTranslation(0, 0, 5), Matrix4x4.CreateTranslation(30, 0, 50)];
            corners = new Vector3[mesh.Positions.Length];
            mesh.Skin!.Bend(mesh.Positions, mesh.Normals, bones, corners, []);
        }
        else
        {
            mesh = Primitives.Sphere;
            corners = mesh.Positions.Select(p => Vector3.Transform(p, world)).ToArray();
        }

        // Without a pose there is nothing to bound a skinned mesh by: it counts as far.
        if (bones is not null) Assert.Equal(float.PositiveInfinity, RaylibPlatform.FarthestReach(mesh, world, [], camera));
        var farthest = corners.Max(c => Vector3.Distance(c, camera));
        var reach = RaylibPlatform.FarthestReach(mesh, world, bones, camera);
        Assert.True(reach >= farthest - 1e-3f, $"{placing}: the reach {reach:F2} m is nearer than the farthest corner, {farthest:F2} m.");
        // And close enough to be of use: within the mesh's own size in the world.
        Assert.True(reach <= farthest + 2 * corners.Max(c => Vector3.Distance(c, corners[0])), $"{placing}: the reach {reach:F2} m is far beyond the farthest corner, {farthest:F2} m.");
    }

    // The colour the screenshot shows where a point of the world is drawn.
    private static (byte R, byte G, byte B) At(Pixels shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreen(world);
        Assert.True(p.Z > 0 && p.X >= 0 && p.X < shot.Width && p.Y >= 0 && p.Y < shot.Height, $"{world} is not in view ({p}).");
        return shot[(int)p.X, (int)p.Y];
    }
}
