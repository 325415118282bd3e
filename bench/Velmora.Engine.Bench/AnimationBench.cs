using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Engine.Bench;

/// <summary>
/// One headless frame of 100 skinned figures of 20 bones each walking a keyframe clip through their
/// controllers (clip sampling, bone poses, skin matrices, bounds, culling and the draw list), and,
/// separately, the CPU skinning of all their vertices that the headless host offers. Aim: under 4 ms
/// a frame and no allocation in the steady state.
/// </summary>
[MemoryDiagnoser]
public class SkinnedFiguresBench
{
    private TestHost _host = null!;
    private readonly List<SkinnedMeshView> _skins = new();
    private Vector3[] _positions = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(seed: 3);
        var cam = new SceneObject("camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 8, -30);
        cam.Xform.LookAt(Vector3.Zero);
        Mesh? shared = null;
        for (var i = 0; i < 100; i++)
        {
            var (figure, animator, skin) = FigureKit.Build("figure " + i, shared: shared);
            shared = skin.Mesh;
            figure.Xform.Position = new Vector3(i % 10 * 2 - 10, 0, i / 10 * 2 - 10);
            animator.SetBool("Walk", true);
            _skins.Add(skin);
        }
        _positions = new Vector3[shared!.Positions.Length];
        // Past the first frames: starts done, fades over, lists at their working size.
        _host.StepFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Animates and draws every figure for one frame.</summary>
    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>Skins every figure's vertices on the CPU (the fallback of hosts without a GPU).</summary>
    [Benchmark]
    public void CpuSkinning()
    {
        foreach (var s in _skins) s.SkinVertices(_positions);
    }
}

/// <summary>
/// One headless frame of 10,000 live particles (a looping system in steady state: emission, motion,
/// gravity, drag, size and colour over life, retirement, bounds and the draw list). Aim: under 4 ms a
/// frame and no allocation in the steady state.
/// </summary>
[MemoryDiagnoser]
public class ParticlesBench
{
    private TestHost _host = null!;
    private ParticleSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(seed: 3);
        var cam = new SceneObject("camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 5, -20);
        cam.Xform.LookAt(Vector3.Zero);
        _system = new SceneObject("fountain").Add<ParticleSystem>();
        _system.Settings = new ParticleSettings
        {
            Rate = 10_000, LifetimeMin = 1, LifetimeMax = 1, SpeedMin = 3, SpeedMax = 5, Spread = 30, Gravity = 0.5f, Drag = 0.2f,
            StartSize = 0.2f, EndSize = 0, MaxParticles = 10_000,
            Colors = new Gradient([new ColorKey(0, Color.White), new ColorKey(0.5f, Color.FromHex("#FFB23F")), new ColorKey(1, Color.Red)], [new AlphaKey(0, 1), new AlphaKey(1, 0)]),
        };
        _system.Play();
        _host.StepFrames(120);
        if (_system.Count < 9_000) throw new InvalidOperationException($"Only {_system.Count} particles are alive.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
