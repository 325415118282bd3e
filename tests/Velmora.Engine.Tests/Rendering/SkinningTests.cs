using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Rendering;

public class SkinningTests
{
    // Two bones up the Y axis: "Lower" at the origin, "Upper" one unit above it. Four vertices: one on
    // each bone's own, and two shared half and half between them.
    private static (SceneObject Root, Rig Rig, SkinnedMeshView View) TwoBones()
    {
        var root = new SceneObject("Arm");
        var rig = Rig.Build(root, [new BoneSpec("Lower", null, Vector3.Zero), new BoneSpec("Upper", "Lower", new Vector3(0, 1, 0))]);
        Vector3[] positions = [new(0, 0.5f, 0), new(0, 2, 0), new(0, 1, 0), new(0, 1.5f, 0)];
        var mesh = new Mesh("two bones", positions, [.. positions.Select(_ => Vector3.UnitX)], new Vector2[4], [0, 1, 2, 0, 2, 3]);
        mesh.Skin = MeshSkin.Bind(root.Xform, rig.Bones, [BoneWeights.One(0), BoneWeights.One(1), BoneWeights.Two(0, 1, 0.5f), BoneWeights.Two(0, 1, 0.5f)]);
        var view = root.Add<SkinnedMeshView>();
        view.Mesh = mesh;
        view.Rebind(root.Xform);
        return (root, rig, view);
    }

    [Fact]
    public void Two_bones_bend_vertices_as_worked_out_by_hand()
    {
        using var host = new TestHost();
        var (root, rig, view) = TwoBones();
        // The upper bone turns a quarter about Z: points above it swing to -X. The whole arm then moves 5 along X.
        rig["Upper"].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.Xform.Position = new Vector3(5, 0, 0);
        view.UpdateSkin();
        var p = new Vector3[4];
        var n = new Vector3[4];
        view.SkinVertices(p, n);
        AssertNear(new Vector3(5, 0.5f, 0), p[0]); // on the lower bone only
        AssertNear(new Vector3(4, 1, 0), p[1]); // (0, 2) about the joint at (0, 1) by 90 degrees: (-1, 1)
        AssertNear(new Vector3(5, 1, 0), p[2]); // on the joint itself both bones agree
        AssertNear(new Vector3(4.75f, 1.25f, 0), p[3]); // halfway between (0, 1.5) and (-0.5, 1)
        AssertNear(Vector3.UnitY, n[1]); // the upper bone's normal +X turned a quarter is +Y
        // The bounds hold every skinned vertex.
        var b = Grown(view.WorldBounds);
        foreach (var v in p) Assert.True(b.Contains(v), $"{v} lies outside {b.Min}..{b.Max}");
    }

    [Fact]
    public void The_draw_carries_the_pose_and_a_rebind_by_name_falls_back_to_the_root_once()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 1, -6);
        var (root, rig, view) = TwoBones();
        host.Step();
        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        Assert.Same(view.SkinMatrices, draw.Bones);
        Assert.Equal(Matrix4x4.Identity, draw.World);

        // Another rig lacking "Upper": that bone follows the rig's root, and the gap is logged once.
        var other = new SceneObject("Other");
        Rig.Build(other, [new BoneSpec("Lower", null, new Vector3(0, 0, 0))]);
        view.Rebind(other.Xform);
        view.Rebind(other.Xform);
        Assert.Same(other.Xform, view.Bones[1]);
        Assert.Single(host.Logs.Entries, e => e.Message.Contains("no bone \"Upper\"", StringComparison.Ordinal));
        Assert.Equal(rig.Bones.Count, view.Bones.Count);
    }

    [Fact]
    public void A_figure_out_of_view_is_not_posed_but_its_bones_bring_it_back_into_view()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 1, -6);
        var (root, _, view) = TwoBones();
        host.Step();
        var drawnPose = view.SkinMatrices![0];

        // Moved behind the camera: culled, and its skin left as it was last drawn.
        root.Xform.Position = new Vector3(0, 0, -20);
        host.Step();
        Assert.Empty(host.NullRenderer.LastMeshes);
        Assert.Equal(drawnPose, view.SkinMatrices[0]);

        // Back in view, its box follows the bones before any posing, and the draw carries the new pose.
        root.Xform.Position = new Vector3(0.5f, 0, 0);
        host.Step();
        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        AssertNear(new Vector3(0.5f, 0, 0), draw.Bones![0].Translation - drawnPose.Translation);
    }

    [Fact]
    public void A_skin_that_does_not_fit_its_mesh_is_refused()
    {
        var mesh = new Mesh("m", [Vector3.Zero, Vector3.One, Vector3.UnitX], new Vector3[3], new Vector2[3], [0, 1, 2]);
        var poses = new[] { Matrix4x4.Identity };
        Assert.Throws<ArgumentException>(() => mesh.Skin = new MeshSkin(["A"], poses, [BoneWeights.One(0)]));
        Assert.Throws<ArgumentException>(() => new MeshSkin(["A"], poses, [BoneWeights.One(3)]));
        Assert.Throws<ArgumentException>(() => new MeshSkin(["A"], poses, [new BoneWeights(0, 0)]));
        Assert.Throws<ArgumentException>(() => new MeshSkin(new string[MeshSkin.MaxBones + 1], new Matrix4x4[MeshSkin.MaxBones + 1], []));
    }

    [Fact]
    public void A_walking_figure_moves_its_feet_and_stays_inside_its_bounds()
    {
        using var host = new TestHost();
        var (figure, animator, skin) = FigureKit.Build();
        animator.ManualUpdate = true;
        animator.SetBool("Walk", true);
        animator.Step(0.5f);
        skin.UpdateSkin();
        var rest = new Vector3[skin.Mesh!.Positions.Length];
        skin.SkinVertices(rest);
        animator.Step(0.25f);
        skin.UpdateSkin();
        var moved = new Vector3[rest.Length];
        skin.SkinVertices(moved);
        Assert.Contains(Enumerable.Range(0, rest.Length), i => Vector3.Distance(rest[i], moved[i]) > 0.1f);
        var b = Grown(skin.WorldBounds);
        Assert.All(moved, v => Assert.True(b.Contains(v)));
        Assert.Equal(FigureKit.BoneCount, skin.Bones.Count);
        Assert.DoesNotContain(skin.Bones, x => x == figure.Xform);
    }

    // Vertices on a box's face may round a hair outside it.
    private static Bounds Grown(Bounds b) => b with { Extents = b.Extents + new Vector3(1e-4f) };

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class FigureCloneTests
{
    [Fact]
    public void A_cloned_figure_plays_its_own_machine_on_its_own_bones()
    {
        using var host = new TestHost();
        var (template, _, _) = FigureKit.Build("Template");
        template.SetActive(false);
        var copy = Cloning.Clone(template);
        copy.SetActive(true);
        var animator = copy.Get<Velmora.Engine.Animation.Animator>()!;
        var skin = copy.FindInChildren<SkinnedMeshView>()!;
        Assert.NotSame(template.Get<Velmora.Engine.Animation.Animator>()!.Machine, animator.Machine);
        animator.SetBool("Walk", true);
        host.StepFrames(40);
        var thigh = Velmora.Engine.Animation.Rig.FindBone(copy.Xform, "ThighL")!;
        var templateThigh = Velmora.Engine.Animation.Rig.FindBone(template.Xform, "ThighL")!;
        Assert.NotEqual(Quaternion.Identity, thigh.LocalRotation);
        Assert.Equal(Quaternion.Identity, templateThigh.LocalRotation);
        Assert.All(skin.Bones, b => Assert.True(IsUnder(b!, copy.Xform)));
    }

    private static bool IsUnder(Xform x, Xform root)
    {
        for (var p = x; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
