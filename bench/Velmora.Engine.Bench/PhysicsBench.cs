using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Bench;

/// <summary>
/// The physics layer's three loads, each a frame's worth: 1,000 rays into 10,000 static shapes on a
/// ground (so every ray ends on something, as a pointer or a foot ray in the town does); one
/// fixed step of 200 dynamic spheres piled in a walled box; 50 character movers walking a field of
/// boxes. Aim: each under 1 ms on one core, 0 B allocated.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private TestHost _rays = null!;
    private TestHost _bodies = null!;
    private TestHost _movers = null!;
    private readonly Ray[] _rayList = new Ray[1000];
    private readonly List<CharacterMover> _walkers = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        _rays = new TestHost(seed: 3);
        Wall(new Vector3(0, -0.5f, 0), new Vector3(420, 1, 420));
        for (var i = 0; i < 10_000; i++)
        {
            var at = new Vector3(i % 100 * 4 - 200, (float)rng.NextDouble() * 4, i / 100 * 4 - 200);
            var o = new SceneObject("s" + i);
            o.Xform.Position = at;
            o.Xform.LocalEuler = new Vector3(0, (float)rng.NextDouble() * 90, 0);
            switch (i % 3)
            {
                case 0: o.Add<BoxShape>().Size = new Vector3(1.5f); break;
                case 1: o.Add<SphereShape>().Radius = 0.8f; break;
                default: o.Add<CapsuleShape>().Height = 2; break;
            }
        }
        for (var i = 0; i < _rayList.Length; i++)
        {
            var from = new Vector3((float)rng.NextDouble() * 400 - 200, 10, (float)rng.NextDouble() * 400 - 200);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f));
            _rayList[i] = new Ray(from, dir);
        }

        _bodies = new TestHost(seed: 4);
        Wall(new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        Wall(new Vector3(4.5f, 3, 0), new Vector3(1, 7, 8));
        Wall(new Vector3(-4.5f, 3, 0), new Vector3(1, 7, 8));
        Wall(new Vector3(0, 3, 4.5f), new Vector3(8, 7, 1));
        Wall(new Vector3(0, 3, -4.5f), new Vector3(8, 7, 1));
        for (var i = 0; i < 200; i++)
        {
            var o = new SceneObject("b" + i);
            o.Xform.Position = new Vector3(i % 7 - 3, 0.5f + i / 49 * 1.1f, i / 7 % 7 - 3);
            o.Add<SphereShape>().Radius = 0.4f;
            o.Add<DynamicBody>();
        }
        _bodies.StepFrames(50, FrameTime.FixedStep);

        _movers = new TestHost(seed: 5);
        Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        for (var i = 0; i < 400; i++) Wall(new Vector3(i % 20 * 8 - 80, 0.5f, i / 20 * 8 - 80), new Vector3(2, 1 + i % 3 * 0.15f, 2));
        for (var i = 0; i < 50; i++)
        {
            var m = new SceneObject("m" + i).Add<CharacterMover>();
            m.Xform.Position = new Vector3(i % 10 * 8 - 40 + 2, 0, i / 10 * 8 - 40 + 2);
            m.StepUp = 0.35f;
            _walkers.Add(m);
        }
        for (var i = 0; i < 20; i++) Walk();
    }

    private static void Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("wall");
        o.Xform.Position = at;
        o.Add<BoxShape>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rays.Dispose();
        _bodies.Dispose();
        _movers.Dispose();
    }

    /// <summary>The three loads by name, for the interleaved runner.</summary>
    public IEnumerable<(string Name, Action Run)> Cases()
    {
        yield return ("rays 1000 into 10000 shapes", () => Rays_1000_into_10000_shapes());
        yield return ("bodies 200, one fixed step", Bodies_200_one_fixed_step);
        yield return ("movers 50, one move each", Movers_50_one_move_each);
    }

    [Benchmark]
    public int Rays_1000_into_10000_shapes()
    {
        _rays.MakeCurrent();
        var hits = 0;
        var w = _rays.Physics;
        foreach (var r in _rayList)
            if (w.CastRay(r, 50, out _)) hits++;
        return hits;
    }

    /// <summary>A frame of one fixed step's length: the step, and the little else an empty frame does.</summary>
    [Benchmark]
    public void Bodies_200_one_fixed_step() => _bodies.Step(FrameTime.FixedStep);

    [Benchmark]
    public void Movers_50_one_move_each()
    {
        _movers.MakeCurrent();
        Walk();
    }

    private void Walk()
    {
        _frame++;
        var a = _frame * 0.02f;
        for (var i = 0; i < _walkers.Count; i++)
        {
            var t = a + i;
            _walkers[i].Move(new Vector3(MathF.Cos(t) * 0.08f, -0.2f, MathF.Sin(t * 0.7f) * 0.08f));
        }
    }
}
