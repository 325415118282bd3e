using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qel.Avatar;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Ui.Bench;

/// <summary>
/// The world's rendering helpers per frame, headless: a ring of 200 walls round the character (ten of
/// them between it and the camera) with one physics step a frame, the wall checker on and off; and a
/// scene's culling group taking and dropping 1000 spheres.
/// </summary>
[MemoryDiagnoser]
public class WorldBench
{
    private TestHost _host = null!;
    private HideableWallChecker _checker = null!;
    private readonly Action<bool>[] _owners = new Action<bool>[1000];

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var cam = new SceneObject("Camera");
        cam.Add<Camera>();
        cam.Xform.Position = new Vector3(0, 3, -8);
        cam.Xform.LookAt(new Vector3(0, 1, 0));
        var follow = cam.Add<CameraFollow>();
        follow.MinZoom = 6;
        var body = new SceneObject("Character") { Layer = 10 };
        var mover = body.Add<CharacterMover>();
        for (var i = 0; i < 200; i++)
        {
            var angle = i * MathF.Tau / 200;
            // Ten walls stacked behind the character towards the camera, the rest round the room.
            var at = i < 10 ? new Vector3(0, 1, -1 - i * 0.4f) : new Vector3(MathF.Sin(angle) * 12, 1, MathF.Cos(angle) * 12);
            var wall = new SceneObject("Wall " + i);
            wall.Xform.Position = at;
            wall.Xform.LocalScale = new Vector3(3, 2, 0.1f);
            wall.Add<MeshView>().Mesh = Primitives.Cube;
            wall.Add<BoxShape>().Size = Vector3.One;
            wall.Add<HideableWall>();
        }
        _checker = new SceneObject("Checker").Add<HideableWallChecker>();
        _checker._character = mover;
        _checker._camera = follow;
        _checker._wallsLayerMask = ~(1 << 10);
        LocalPlayerSpawner.Spawned(body.Add<LocalPlayer>());
        for (var i = 0; i < _owners.Length; i++) _owners[i] = _ => { };
        _host.StepFrames(30, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutChecker()
    {
        _checker.IsEnabled = false;
        _host.Step(0.02f);
    }

    [Benchmark]
    public int FrameWithChecker()
    {
        _checker.IsEnabled = true;
        _host.Step(0.02f);
        return _checker.HiddenCount;
    }

    [Benchmark]
    public void RegisterAndUnregister1000Spheres()
    {
        for (var i = 0; i < _owners.Length; i++) CullingGroupManager.Register(new Vector3(i % 40, 0, i / 40), 1, _owners[i]);
        for (var i = _owners.Length - 1; i >= 0; i--) CullingGroupManager.Unregister(_owners[i]);
    }
}
