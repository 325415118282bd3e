/*
 * Checks the transform tree: how local poses combine into world poses, what Reparent keeps, how
 * children are searched, and that the local matrix matches its three factors. Positions are
 * compared through Near, which allows a distance of 1e-4 for rounding, while XformLocalMatrixTests
 * compares matrices exactly. Rotations go in as Euler angles in degrees but are checked as
 * quaternions or by the directions they produce, since different angles can describe one rotation.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Core;

public class XformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_parents_and_follows_later_changes()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        parent.Xform.Position = new Vector3(10, 0, 0);
        parent.Xform.LocalEuler = new Vector3(0, 90, 0);
        parent.Xform.LocalScale = new Vector3(2, 2, 2);
        child.Xform.LocalPosition = new Vector3(0, 0, 1);
        // +Z turned 90 degrees about Y points along +X; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Xform.Position);
        Near(Vector3.UnitX, child.Xform.Forward);
        parent.Xform.Position = Vector3.Zero;
        // Only the parent moved, from x = 10 to 0, and the child keeps its offset of 2. A world
        // pose remembered from the check above would still give 12.
        Near(new Vector3(2, 0, 0), child.Xform.Position);
        // A node's own world position is the origin of its local space, so the inverse gives zero;
        // the unit Z is added to both sides.
        Near(new Vector3(0, 0, 1), child.Xform.InverseTransformPoint(child.Xform.Position) + new Vector3(0, 0, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparent_keeps_the_world_pose_or_the_local_pose(bool keepWorld)
    {
        using var host = new TestHost();
        var a = new SceneObject("a");
        a.Xform.Position = new Vector3(5, 1, 0);
        a.Xform.LocalEuler = new Vector3(0, 45, 0);
        var o = new SceneObject("o");
        o.Xform.Position = new Vector3(1, 2, 3);
        o.Xform.Reparent(a.Xform, keepWorld);
        Assert.Equal(a, o.Parent);
        // An object with a parent is no longer a root, so Reparent must also update the scene's
        // root list.
        Assert.DoesNotContain(o, host.Scenes.Active.Roots);
        if (keepWorld) Near(new Vector3(1, 2, 3), o.Xform.Position);
        else Near(new Vector3(1, 2, 3), o.Xform.LocalPosition);
        // By now o hangs under a, so this call would close a loop in the tree and has to be
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Xform.Reparent(o.Xform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // equal. Comparing angles would be too strict, as 270 degrees may come back as -90.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Children_are_found_by_index_name_path_and_type()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var box = new SceneObject("Box", root);
        var symbol = new SceneObject("Symbol", box);
        var hidden = new SceneObject("Hidden", root);
        var counter = hidden.Add<TickCounter>();
        hidden.SetActive(false);
        Assert.Equal(box.Xform, root.Xform.Child(0));
        Assert.Equal(symbol.Xform, root.Xform.FindPath("Box/Symbol"));
        Assert.Null(root.Xform.FindPath("Box/Nope"));
        // The counter sits on an inactive object, which the search passes over unless asked to
        // include it.
        Assert.Null(root.FindInChildren<TickCounter>());
        Assert.Same(counter, root.FindInChildren<TickCounter>(includeInactive: true));
        // Arguments are evaluated left to right, so Add runs before the search. The match is on
        // symbol itself, which shows that FindInParents starts with the object it is called on.
        Assert.Same(symbol.Add<Probe>(), symbol.FindInParents<Probe>());
        root.SetLayerRecursive(5);
        // Unlike the search above, the layer change reaches inactive children without being asked.
        Assert.Equal(5, hidden.Layer);
        // A mask has one bit per layer: "UI" is layer 5, so its mask is 32.
        Assert.Equal(1 << 5, Layers.Mask("UI"));
        Assert.Throws<ArgumentException>(() => Layers.Mask("NoSuchLayer"));
        hidden.Xform.SiblingIndex = 0;
        Assert.Equal(hidden.Xform, root.Xform.Child(0));
    }

    [Fact]
    public void SendByName_calls_private_methods_and_counts_receivers()
    {
        using var host = new TestHost();
        var o = new SceneObject();
        var r = o.Add<Receiver>();
        Assert.Equal(1, o.SendByName("OnSignal", 4));
        Assert.Equal(4, r.Got);
        Assert.Equal(0, o.SendByName("Missing"));
    }

    private sealed class Receiver : Component
    {
        public int Got { get; private set; }

        /// <summary>
        /// Private, so a call from outside this class can reach it only by name.
        /// </summary>
        private void OnSignal(int value) => Got = value;
    }
}

public class XformLocalMatrixTests
{
    // Position, Euler angles (degrees) and scale.
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(3, -4, 5), Vector3.Zero, Vector3.One },
        { Vector3.Zero, new Vector3(90, 0, 0), Vector3.One },
        { Vector3.Zero, new Vector3(0, -90, 0), Vector3.One },
        { Vector3.Zero, new Vector3(0, 0, 180), Vector3.One },
        { new Vector3(1, 2, 3), new Vector3(30, 45, 60), new Vector3(2, 0.5f, 3) },
        { new Vector3(-7.25f, 0.125f, 1e4f), new Vector3(-170, 12.5f, 359), new Vector3(-1, 1, -2) },
        { new Vector3(1e-6f, -1e-6f, 0), new Vector3(0.001f, 0, 0), new Vector3(1e-3f, 1e3f, 1) },
        { new Vector3(20, 0, -12), new Vector3(0, 45, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Local_matrix_equals_scale_times_rotation_times_translation(Vector3 position, Vector3 euler, Vector3 scale)
    {
        using var host = new TestHost();
        var x = new SceneObject("o").Xform;
        x.LocalPosition = position;
        x.LocalEuler = euler;
        x.LocalScale = scale;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. LocalRotation is read back from the transform so that both sides start
        // from the same quaternion.
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(position);
        // No tolerance here: a shorter way of building the matrix must round exactly as this
        // product does, for the mirrored, tiny and zero scales among the poses too.
        Assert.Equal(expected, x.LocalMatrix);
        // Without a parent there is nothing to compose, so the world matrix must equal the local
        // one.
        Assert.Equal(expected, x.WorldMatrix);
    }
}
