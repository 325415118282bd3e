using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Engine.Bench;

/// <summary>
/// One headless frame of a scene of 1,000 or 10,000 objects, each with a component that moves it every
/// tick. The variant with a camera and a mesh per object builds the frame's draw lists and culls them
/// too, for the null renderer, which draws nothing: these figures are the engine's side of a frame
/// (aim: 10,000 objects listed and culled under 1 ms a frame, and no allocation in the steady state);
/// <see cref="WindowFrames"/> times the same scene really drawn in a window.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private TestHost _host = null!;

    [Params(1000, 10_000)]
    public int Objects { get; set; }

    /// <summary>With a camera and a mesh per object: the draw lists built and culled (nothing drawn).</summary>
    [Params(false, true)]
    public bool DrawListAndCulling { get; set; }

    [GlobalSetup]
    public void Setup() => _host = Scene(Objects, DrawListAndCulling);

    /// <summary>
    /// A grid of moving objects, 40 to a row, a camera looking at its middle when drawn (a tenth of a
    /// 10,000-object grid falls outside its view, so culling has work), past its first frames.
    /// </summary>
    public static TestHost Scene(int objects, bool drawn)
    {
        var host = new TestHost(seed: 3);
        Populate(objects, drawn);
        // Past the first frames: starts done, lists at their working size.
        host.StepFrames(10);
        return host;
    }

    /// <summary>The grid of <see cref="Scene"/> in the current host; its objects, to take away again.</summary>
    public static List<SceneObject> Populate(int objects, bool drawn)
    {
        var made = new List<SceneObject>(objects + 1);
        var rows = objects / 40;
        if (drawn)
        {
            var cam = new SceneObject("camera").Add<Camera>();
            cam.Xform.Position = new Vector3(0, 20, -60);
            cam.Xform.LookAt(Vector3.Zero);
            made.Add(cam.Object);
        }
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.Xform.Position = new Vector3(i % 40 - 20, 0, i / 40 - rows / 2);
            o.Add<Wobble>().Phase = i * 0.01f;
            if (drawn) o.Add<MeshView>().Mesh = Primitives.Cube;
            made.Add(o);
        }
        return made;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>Turns and bobs its object every frame.</summary>
    public sealed class Wobble : Component
    {
        public float Phase { get; set; }

        protected override void Tick()
        {
            var xf = Xform;
            xf.Rotate(Vector3.UnitY, 45f * Clock.Delta);
            var p = xf.LocalPosition;
            xf.LocalPosition = new Vector3(p.X, MathF.Sin((float)Clock.Now + Phase), p.Z);
        }
    }
}
