/*
 * Checks how SphereWatch reports bounding spheres entering and leaving a camera's view. Setup
 * supplies the spheres but leaves Count alone; setting Count is what makes them take part, and
 * each report is kept as an (index, visible) pair in the order heard. Setup also hands over the
 * host, which the calling test must dispose.
 */
using System.Numerics;
using Velmora.Engine.Culling;

namespace Velmora.Engine.Tests.Culling;

public class SphereWatchTests
{
    private static (TestHost, SphereWatch, List<(int, bool)>) Setup(params BoundingSphere[] spheres)
    {
        var host = new TestHost();
        var cam = new SceneObject("cam").Add<Camera>(); // at the origin, looking along +Z
        var watch = new SphereWatch { Spheres = spheres, Camera = cam };
        var heard = new List<(int, bool)>();
        watch.Changed += (i, v) => heard.Add((i, v));
        return (host, watch, heard);
    }

    [Fact]
    public void Spheres_report_each_change_of_view_once_and_new_ones_at_once()
    {
        var (host, watch, heard) = Setup(new(new Vector3(0, 0, 10), 1), new(new Vector3(0, 0, -10), 1), new(new Vector3(40, 0, 10), 1), new(new Vector3(0, 0, 5), 1));
        using var _ = host;
        watch.Count = 3;
        Assert.Equal([(0, true)], heard); // tested as they join, before any frame
        host.StepFrames(3);
        Assert.Equal([(0, true)], heard); // no change, no report

        // Just outside the side of the view (the side plane leans, so 1.6 across is 1.12 away), then touching it.
        var halfWidth = MathF.Tan(30 * MathF.PI / 180) * 10 * (1280f / 720f);
        // Half the view's width at depth 10 is about 10.26, so the centre lies near x = 11.86. The
        // array is edited in place, and the next step must notice it.
        watch.Spheres[2] = new(new Vector3(halfWidth + 1.6f, 0, 10), 1);
        host.Step();
        Assert.Equal([(0, true)], heard);
        watch.Spheres[2] = new(new Vector3(halfWidth + 0.5f, 0, 10), 1);
        host.Step();
        Assert.Equal([(0, true), (2, true)], heard);

        watch.Count = 4;
        Assert.Equal((3, true), heard[^1]);
        watch.Camera!.Xform.LocalEuler = new Vector3(0, 180, 0);
        host.Step();
        // Facing backwards, the camera sees only the sphere at z = -10. The reports of one frame
        // come in index order.
        Assert.Equal([(0, false), (1, true), (2, false), (3, false)], heard[^4..]);
    }

    [Fact]
    public void Dropped_slots_forget_silently_and_no_camera_means_nothing_in_view()
    {
        var (host, watch, heard) = Setup(new(new Vector3(0, 0, 10), 1), new(new Vector3(1, 0, 10), 1));
        using var _ = host;
        watch.Count = 2;
        watch.Count = 1;
        Assert.Equal([(0, true), (1, true)], heard);
        // Only two spheres were supplied, so a count of 3 would reach past the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => watch.Count = 3);
        watch.Camera!.IsEnabled = false;
        host.Step();
        Assert.Equal((0, false), heard[^1]);
        Assert.False(watch.IsVisible(0));
        watch.Dispose();
        watch.Camera.IsEnabled = true;
        host.Step();
        // Two entries and one exit were heard before Dispose; the camera coming back must add
        // nothing.
        Assert.Equal(3, heard.Count);
    }
}
