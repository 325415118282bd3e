using System.Numerics;
using Velmora.Engine;

namespace Qel.UI;

/// <summary>A loading spinner: turns about its local z axis once per <see cref="CycleDuration"/> of unscaled time, so it keeps turning while the game is paused.</summary>
public sealed class Spinner : Component
{
    public float CycleDuration = 1f;

    private float _rotationRate;

    public float RotationRate => _rotationRate;

    protected override void Created() => Recompute();

    public void Recompute() => _rotationRate = MathF.Abs(CycleDuration) < 0.00001f ? 0f : -360f / CycleDuration;

    protected override void Tick()
    {
        if (_rotationRate == 0f) return;
        Xform.Rotate(Vector3.UnitZ, _rotationRate * Clock.RealDelta);
    }
}
