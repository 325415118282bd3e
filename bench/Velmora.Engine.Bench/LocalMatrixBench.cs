using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Engine.Bench;

/// <summary>
/// The local matrix of 1,000 transforms: built directly by <see cref="Xform.LocalMatrix"/> against
/// the product of scale, rotation and translation matrices it replaces (the baseline), in one run.
/// </summary>
public class LocalMatrixBench
{
    private TestHost _host = null!;
    private Xform[] _xforms = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(seed: 3);
        _xforms = new Xform[1000];
        for (var i = 0; i < _xforms.Length; i++)
        {
            var x = new SceneObject("o" + i).Xform;
            x.LocalPosition = new Vector3(i % 40 - 20, i * 0.01f, i / 40 - 12);
            x.LocalEuler = new Vector3(i * 0.7f, i * 1.3f, i * 0.1f);
            x.LocalScale = new Vector3(1 + i % 3, 1, 0.5f);
            _xforms[i] = x;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float TwoMultiplies()
    {
        var sum = 0f;
        foreach (var x in _xforms)
            sum += (Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition)).M11;
        return sum;
    }

    [Benchmark]
    public float Direct()
    {
        var sum = 0f;
        foreach (var x in _xforms)
            sum += x.LocalMatrix.M11;
        return sum;
    }
}
