using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Rendering;

public class DetailLevelTests
{
    private static readonly MeshDetail[] ThreeLevels =
    [
        new(Primitives.CreateSphere(8, 16), 52),
        new(Primitives.CreateSphere(6, 12), 29),
        new(Primitives.CreateSphere(4, 8), 13),
    ];

    public static TheoryData<string, float, int, int> Choices => new()
    {
        // case, pixels on screen, level drawn last frame, level drawn now
        { "large stays finest", 400, 0, 0 },
        { "clearly below the first limit steps down", 40, 0, 1 },
        { "just below the first limit holds on to the finer level", 50, 0, 0 },
        { "the same size keeps the coarser level it has", 50, 1, 1 },
        { "growing past a level's limit goes finer at once", 53, 1, 0 },
        { "growing past two limits goes two levels finer", 30, 3, 1 },
        { "tiny goes to the coarsest in one step", 10, 0, 3 },
        { "between two levels' bands holds on", 25, 1, 1 },
        { "clearly below the second limit steps down", 24, 1, 2 },
        { "a box reaching the camera is finest", float.PositiveInfinity, 3, 0 },
        { "a level past the last one is read as the coarsest", 12, 7, 3 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_level_follows_the_size_on_screen_with_a_margin_before_going_coarser(string @case, float pixels, int current, int expected)
    {
        Assert.True(expected == DetailLevels.Choose(ThreeLevels, pixels, current), @case);
    }

    // A unit sphere straight ahead of the default test camera (60 degrees, 720 pixels high, at z = -10).
    private static MeshView SphereAhead(float distance)
    {
        var mv = new SceneObject("ball").Add<MeshView>();
        mv.Mesh = Primitives.Sphere;
        mv.Xform.Position = new Vector3(0, 0, -10 + distance);
        return mv;
    }

    [Fact]
    public void A_sphere_walked_away_and_back_draws_fewer_triangles_far_off_and_never_flickers_at_a_boundary()
    {
        using var host = new TestHost();
        CameraTests.MakeCamera();
        var ball = SphereAhead(3);
        var drawn = new List<(int Level, int Triangles)>();
        // Out to the distance, back a little (inside the margin), then close again.
        foreach (var d in new[] { 3f, 13.5f, 20f, 40f, 80f, 200f, 50f, 45f, 20f, 13.5f, 12f, 3f })
        {
            ball.Xform.Position = new Vector3(0, 0, -10 + d);
            host.Step();
            drawn.Add((ball.DetailLevel, Assert.Single(host.NullRenderer.LastMeshes).Mesh.TriangleCount));
        }
        // Coming back it keeps each coarser level until it grows past that level's size, so at 13.5 m
        // it draws a level coarser than on the way out.
        Assert.Equal([0, 1, 3, 5, 6, 7, 6, 5, 3, 2, 1, 0], drawn.Select(x => x.Level));
        Assert.Equal(Primitives.Sphere.TriangleCount, drawn[0].Triangles);
        // Each level drawn is its own mesh, each coarser one with fewer triangles than the one before.
        var byLevel = drawn.DistinctBy(x => x.Level).OrderBy(x => x.Level).Select(x => x.Triangles).ToArray();
        Assert.Equal(7, byLevel.Length);
        Assert.True(byLevel.Zip(byLevel.Skip(1)).All(p => p.First > p.Second), string.Join(", ", byLevel));
    }

    [Fact]
    public void At_half_resolution_a_part_draws_the_level_it_would_at_full_resolution_twice_as_far_off()
    {
        static int LevelAt(float scale, float distance)
        {
            using var host = new TestHost();
            host.Render.Settings.RenderScale = scale;
            CameraTests.MakeCamera();
            var ball = SphereAhead(distance);
            host.Step();
            return ball.DetailLevel;
        }

        float[] distances = [3f, 10f, 20f, 40f];
        var half = distances.Select(d => LevelAt(0.5f, d)).ToArray();
        Assert.Equal(distances.Select(d => LevelAt(1f, d * 2)), half);
        Assert.NotEqual(distances.Select(d => LevelAt(1f, d)), half);
    }

    [Fact]
    public void Under_a_software_rasteriser_a_part_draws_the_level_a_gpu_would_as_many_times_as_far_off_as_its_tolerance_is_larger_unless_the_settings_say()
    {
        static int LevelAt(RenderDevice device, float distance, float? tolerance = null)
        {
            using var host = new TestHost(device: device);
            host.Render.Settings.DetailTolerance = tolerance;
            CameraTests.MakeCamera();
            var ball = SphereAhead(distance);
            host.Step();
            return ball.DetailLevel;
        }

        var gpu = RenderDevice.Named("AMD Radeon RX 6600");
        var software = RenderDevice.Named("llvmpipe (LLVM 15.0.6, 256 bits)");
        float[] distances = [3f, 10f, 20f, 40f];
        var soft = distances.Select(d => LevelAt(software, d)).ToArray();
        Assert.Equal(distances.Select(d => LevelAt(gpu, d * DetailLevels.SoftwarePixelTolerance / DetailLevels.PixelTolerance)), soft);
        Assert.NotEqual(distances.Select(d => LevelAt(gpu, d)), soft);
        // A tolerance set in the settings holds on either device.
        Assert.Equal(distances.Select(d => LevelAt(gpu, d)), distances.Select(d => LevelAt(software, d, DetailLevels.PixelTolerance)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderSettings().DetailTolerance = 0f);
    }

    [Fact]
    public void A_picture_made_into_a_texture_keeps_the_finest_level_however_small_the_thing_in_it()
    {
        using var host = new TestHost();
        var studio = new SceneObject("studio camera").Add<Camera>();
        studio.Target = new RenderTexture(64, 64, "portrait");
        studio.Xform.Position = new Vector3(0, 0, -10);
        var ball = SphereAhead(150);
        host.Step();
        Assert.Equal(0, ball.DetailLevel);
        Assert.Same(Primitives.Sphere, Assert.Single(host.NullRenderer.LastMeshes).Mesh);

        // With the screen's camera beside it, the one level drawn is still the finest in both passes.
        CameraTests.MakeCamera();
        host.Step();
        Assert.Equal(0, ball.DetailLevel);
        Assert.All(host.Render.Frame.Passes, p => Assert.Same(Primitives.Sphere, Assert.Single(p.Meshes).Mesh));
    }

    [Fact]
    public void Of_two_cameras_the_one_that_sees_the_mesh_largest_sets_its_level()
    {
        using var host = new TestHost();
        CameraTests.MakeCamera();
        var near = new SceneObject("near camera").Add<Camera>();
        near.Depth = 1;
        near.ClearsBackground = false;
        var ball = SphereAhead(150);
        near.Xform.Position = ball.Xform.Position - new Vector3(0, 0, 4);
        host.Step();
        Assert.Equal(0, ball.DetailLevel);
        // Turned away, the near camera no longer shows it, and the far one sets its level.
        near.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        Assert.Equal(7, ball.DetailLevel);
        // Nor does a studio camera drawing a picture elsewhere keep it fine.
        near.Target = new RenderTexture(64, 64, "portrait");
        host.Step();
        Assert.Equal(7, ball.DetailLevel);
    }

    [Fact]
    public void A_built_figure_gets_coarser_levels_on_the_same_bones_with_its_small_round_parts_in_fewer_segments()
    {
        using var host = new TestHost();
        var root = new SceneObject("figure");
        var rig = Rig.Build(root, [new BoneSpec("Root", null, Vector3.Zero), new BoneSpec("Head", "Root", new Vector3(0, 1.5f, 0))]);
        var b = new SkinnedMeshBuilder();
        b.Add(Primitives.Sphere, Matrix4x4.CreateScale(0.6f, 1.2f, 0.5f) * Matrix4x4.CreateTranslation(0, 0.8f, 0), 0);
        // Clear of the body, so none of either lies buried in the other.
        b.Add(Primitives.Cylinder, Matrix4x4.CreateScale(0.9f, 0.24f, 0.9f) * Matrix4x4.CreateTranslation(0, 0.07f, 0), 0);
        // A nose far smaller than the body: its outline is as close to round in 6 segments as the body's in 24.
        b.Add(Primitives.Sphere, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(0, 1.5f, 0.3f), 1);
        b.Add(Primitives.Cube, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(0, 1.9f, 0), 1);
        var mesh = b.Build("Figure", root.Xform, rig.Bones);

        var sphereVertices = Primitives.Sphere.Positions.Length;
        var cylinderVertices = Primitives.Cylinder.Positions.Length;
        var smallest = Primitives.CreateSphere(3, 6).Positions.Length;
        Assert.Equal(sphereVertices + cylinderVertices + smallest + Primitives.Cube.Positions.Length, mesh.Positions.Length);
        Assert.Equal(mesh.Positions.Length, b.VertexCount);

        Assert.Equal(8, mesh.Coarser.Count);
        var previous = mesh;
        foreach (var level in mesh.Coarser)
        {
            Assert.True(level.Mesh.Positions.Length < previous.Positions.Length, $"{level.Mesh.Name} has {level.Mesh.Positions.Length} vertices");
            Assert.Equal(mesh.Skin!.BoneNames, level.Mesh.Skin!.BoneNames);
            Assert.Equal(mesh.Skin.BindPoses, level.Mesh.Skin.BindPoses);
            // The same shape: its box within the level's outline error of the finest's (the error its
            // size on screen allows, in the figure's units), the nose still on the head's bone.
            var error = DetailLevels.PixelTolerance * 2.05f / level.MaxPixels;
            Assert.True(Vector3.Distance(mesh.LocalBounds.Extents, level.Mesh.LocalBounds.Extents) < 0.02f + 2 * error, $"{level.Mesh.Name}: {level.Mesh.LocalBounds.Extents}");
            Assert.Contains(level.Mesh.Skin.Weights, w => w.Bone0 == 1);
            previous = level.Mesh;
        }
        // Each level is drawn only while its outline stays within the tolerance: the whole figure
        // (2.05 high) small enough that the body's outline, 1 - cos(pi / 20) of its 0.6 radius off
        // at 20 segments, strays less than half a pixel.
        Assert.Equal(2.05f, mesh.LocalBounds.Extents.Y * 2, 0.001f);
        Assert.Equal(DetailLevels.PixelTolerance * 2.05f / DetailLevels.OutlineError(0.6f, 20), mesh.Coarser[0].MaxPixels, 0.01f);
    }

    // A head of the figure's own making (its normals turned for the face) is put in fewer segments at
    // the coarser levels by the same rule as the shared sphere, from the step it is given at.
    [Fact]
    public void A_round_shape_of_ones_own_goes_coarser_with_the_figure_as_the_shared_sphere_does()
    {
        using var host = new TestHost();
        Mesh Figure(Mesh head)
        {
            var root = new SceneObject("figure");
            var rig = Rig.Build(root, [new BoneSpec("Root", null, Vector3.Zero)]);
            var b = new SkinnedMeshBuilder();
            b.Add(Primitives.Sphere, Matrix4x4.CreateScale(0.6f, 1.2f, 0.5f), 0);
            b.Add(head, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0.9f, 0), 0);
            return b.Build("Figure", root.Xform, rig.Bones);
        }
        var made = 0;
        var own = Primitives.RoundOfOwn(n => { made++; return Primitives.CreateSphere(n / 2, n); }, 1);
        var figure = Figure(own);
        var shared = Figure(Primitives.Sphere);

        // Half the body's size, the head needs fewer segments than it is given at every level: each
        // level draws it as the figure with the shared sphere for a head does.
        Assert.True(figure.Coarser.Count >= 4, $"{figure.Coarser.Count} levels");
        Assert.Equal(shared.Positions.Length, figure.Positions.Length);
        Assert.Equal(shared.Coarser.Select(l => (l.Mesh.Positions.Length, l.MaxPixels)), figure.Coarser.Select(l => (l.Mesh.Positions.Length, l.MaxPixels)));
        Assert.True(figure.Coarser[^1].Mesh.Positions.Length * 3 < figure.Positions.Length, $"{figure.Coarser[^1].Mesh.Positions.Length} of {figure.Positions.Length}");
        // Only the steps drawn are made.
        Assert.True(made < Primitives.RoundSteps.Count, $"{made} made");
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.RoundOfOwn(n => Primitives.CreateSphere(n / 2, n), Primitives.RoundSteps.Count));
    }

    [Fact]
    public void A_rigid_mesh_of_the_same_parts_gets_the_same_levels_and_shades_a_squashed_sphere_round()
    {
        using var host = new TestHost();
        var root = new SceneObject("hat");
        var rig = Rig.Build(root, [new BoneSpec("Head", null, Vector3.Zero)]);
        (Mesh Shape, Matrix4x4 At)[] parts =
        [
            (Primitives.Sphere, Matrix4x4.CreateScale(0.5f, 0.25f, 0.5f)),
            (Primitives.Cylinder, Matrix4x4.CreateScale(0.6f, 0.05f, 0.6f)),
            (Primitives.Sphere, Matrix4x4.CreateScale(0.08f) * Matrix4x4.CreateTranslation(0, 0.2f, 0)),
        ];
        var skinned = new SkinnedMeshBuilder();
        var rigid = new PartMeshBuilder();
        foreach (var (shape, at) in parts)
        {
            skinned.Add(shape, at, 0);
            rigid.Add(shape, at);
        }
        var bent = skinned.Build("hat", root.Xform, rig.Bones);
        var hat = rigid.Build("hat");

        Assert.Null(hat.Skin);
        Assert.Equal(bent.Positions.Length, hat.Positions.Length);
        Assert.Equal(bent.Coarser.Select(l => (l.Mesh.Positions.Length, l.MaxPixels)), hat.Coarser.Select(l => (l.Mesh.Positions.Length, l.MaxPixels)));
        Assert.NotEmpty(hat.Coarser);
        // The flattened sphere (its first vertices) shades as the ellipsoid it is, rigid or skinned:
        // each normal along the surface's gradient (x / a², y / b², z / a²), not the round sphere's
        // normal squashed with it.
        for (var i = 0; i < Primitives.Sphere.Positions.Length; i++)
        {
            var p = hat.Positions[i];
            var gradient = Vector3.Normalize(new Vector3(p.X / (0.25f * 0.25f), p.Y / (0.125f * 0.125f), p.Z / (0.25f * 0.25f)));
            Assert.True(Vector3.Dot(gradient, hat.Normals[i]) > 0.999f, $"vertex {i} at {p} faces {hat.Normals[i]}");
            Assert.True(Vector3.Dot(gradient, bent.Normals[i]) > 0.999f, $"skinned, vertex {i} at {p} faces {bent.Normals[i]}");
        }
    }

    [Fact]
    public void A_skinned_figure_far_off_draws_its_coarse_level_bent_by_the_same_pose()
    {
        using var host = new TestHost();
        CameraTests.MakeCamera();
        var root = new SceneObject("figure");
        var rig = Rig.Build(root, [new BoneSpec("Root", null, Vector3.Zero), new BoneSpec("Arm", "Root", new Vector3(0, 1, 0))]);
        var b = new SkinnedMeshBuilder();
        b.Add(Primitives.Sphere, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(0, 0.4f, 0), 0);
        b.Add(Primitives.Sphere, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0, 1.2f, 0), 1);
        var body = new SceneObject("Body", root).Add<SkinnedMeshView>();
        body.Mesh = b.Build("Figure", body.Xform, rig.Bones);
        body.Rebind(root.Xform);
        root.Xform.Position = new Vector3(0, 0, 600);
        rig["Arm"].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        host.Step();

        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        Assert.Same(body.Mesh.Coarser[^1].Mesh, draw.Mesh);
        Assert.Same(body.SkinMatrices, draw.Bones);
        Assert.Equal(body.Mesh.Coarser.Count, body.DetailLevel);
    }

    [Fact]
    public void Releasing_a_mesh_gives_back_the_gpu_copies_of_the_levels_drawn_in_its_place()
    {
        using var host = new TestHost();
        CameraTests.MakeCamera();
        var mesh = Primitives.CreateSphere();
        mesh.SetCoarser([new MeshDetail(Primitives.CreateSphere(4, 8), 30)]);
        var ball = SphereAhead(3);
        ball.Mesh = mesh;
        host.Step();
        ball.Xform.Position = new Vector3(0, 0, 140);
        host.Step();
        var meshes = host.NullRenderer.Meshes;
        Assert.True(meshes.IsHeld(mesh) && meshes.IsHeld(mesh.Coarser[0].Mesh), "both levels were drawn");
        ball.Object.DestroyNow();
        mesh.Release();
        host.Step();
        Assert.False(meshes.IsHeld(mesh));
        Assert.False(meshes.IsHeld(mesh.Coarser[0].Mesh));
    }

    public static TheoryData<string, Func<Mesh, MeshDetail[]>> BadLevels => new()
    {
        { "sizes that grow", _ => [new(Primitives.CreateSphere(8, 16), 20), new(Primitives.CreateSphere(4, 8), 30)] },
        { "a size of 0", _ => [new(Primitives.CreateSphere(8, 16), 0)] },
        { "a size that is not a number", _ => [new(Primitives.CreateSphere(8, 16), float.NaN)] },
        { "the mesh itself", m => [new(m, 20)] },
        { "a level with levels of its own", _ => [new(Primitives.Sphere, 20)] },
        { "a skinned level of a rigid mesh", _ => [new(SkinnedBall(), 20)] },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void Levels_that_could_not_stand_in_for_the_mesh_are_refused(string @case, Func<Mesh, MeshDetail[]> levels)
    {
        var mesh = Primitives.CreateSphere();
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetCoarser(levels(mesh)));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), @case);
        Assert.Empty(mesh.Coarser);
    }

    private static Mesh SkinnedBall()
    {
        var ball = Primitives.CreateSphere(4, 8);
        ball.Skin = new MeshSkin(["Root"], [Matrix4x4.Identity], Enumerable.Repeat(BoneWeights.One(0), ball.Positions.Length).ToArray());
        return ball;
    }
}
