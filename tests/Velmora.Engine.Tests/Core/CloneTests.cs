/*
 * Checks what SceneObject.Clone carries over. One test fills a component with references into and
 * out of the cloned tree and compares template and copy field by field; the other checks where a
 * copy lands under a new parent. Linked serves the first test: its Created hook notes what it
 * could see, so the order of wiring and waking can be read off the copy afterwards.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Core;

public class CloneTests
{
    private sealed class Linked : Component
    {
        public SceneObject? Target;
        public Linked? Partner;
        public Xform? Anchor;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public int[] Numbers = { 1, 2 };
        public int Value;
        public int CreatedCalls;
        public string? SeenChildAtCreate;

        protected override void Created()
        {
            CreatedCalls++;
            // Goes through Target, so a null here would mean the hook ran before that reference
            // was set.
            SeenChildAtCreate = Target?.Name;
        }
    }

    [Fact]
    public void Inner_references_point_into_the_copy_outer_ones_stay_and_collections_are_not_shared()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("box");
        template.SetActive(false); // a template: an inactive tree that never wakes
        var child = new SceneObject("symbol", template);
        var a = template.Add<Linked>();
        var b = child.Add<Linked>();
        a.Target = child;
        a.Partner = b;
        a.Anchor = child.Xform;
        // Not part of the template's tree, so there is no copied counterpart and the clone must
        // keep this same object.
        a.Outside = outside;
        a.Items.Add(child);
        a.Value = 7;
        template.Layer = 5;

        var copy = SceneObject.Clone(template);
        copy.SetActive(true);

        var ca = copy.Get<Linked>()!;
        var cchild = copy.Xform.Child(0).Object;
        Assert.NotSame(a, ca);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cchild.Get<Linked>(), ca.Partner);
        Assert.Same(cchild.Xform, ca.Anchor);
        Assert.Same(outside, ca.Outside);
        // Single also shows that the child was replaced within the list and not added beside the
        // template's own.
        Assert.Same(cchild, Assert.Single(ca.Items));
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(7, ca.Value);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(1, ca.CreatedCalls);
        Assert.Equal("symbol", ca.SeenChildAtCreate); // hooks ran after the whole copy was wired
        Assert.Equal(0, a.CreatedCalls); // the inactive template never woke
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_keeps_the_world_or_the_local_pose_under_its_new_parent(bool keepWorld)
    {
        using var host = new TestHost();
        var template = new SceneObject("t");
        template.Xform.Position = new Vector3(1, 2, 3);
        var parent = new SceneObject("p");
        parent.Xform.Position = new Vector3(10, 0, 0);
        var copy = SceneObject.Clone(template, parent, keepWorld);
        Assert.Equal(parent, copy.Parent);
        // Keeping the world pose leaves (1, 2, 3). Otherwise those numbers become local to a
        // parent at (10, 0, 0), which gives (11, 2, 3); plain addition is enough because the
        // parent has no rotation or scale set.
        var expected = keepWorld ? new Vector3(1, 2, 3) : new Vector3(11, 2, 3);
        Assert.True(Vector3.Distance(expected, copy.Xform.Position) < 1e-4f);
    }
}
