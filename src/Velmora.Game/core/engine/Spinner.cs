using System.Numerics;
using Velmora.Engine;

namespace Qel.UI;

/// <summary>A loading spinner: turns about its local z axis once per <see cref="CycleDuration"/> of unscaled time, so it keeps turning while the game is paused.</summary>
public sealed class Spinner : Component
{
    /// <summary>Seconds per full turn (scene data); a change takes effect on the next frame, also after the spinner woke.</summary>
    public float CycleDuration = 1f;

    private float _rotationRate;
    private float _rateFor = float.NaN;

    /// <summary>Degrees per second: −360 / <see cref="CycleDuration"/>, or 0 for a duration of (nearly) 0.</summary>
    public float RotationRate
    {
        get
        {
            if (_rateFor != CycleDuration) Recompute();
            return _rotationRate;
        }
    }

    protected override void Created() => Recompute();

    public void Recompute()
    {
        _rateFor = CycleDuration;
        _rotationRate = MathF.Abs(CycleDuration) < 0.00001f ? 0f : -360f / CycleDuration;
    }

    protected override void Tick()
    {
        var rate = RotationRate;
        if (rate == 0f) return;
        Xform.Rotate(Vector3.UnitZ, rate * Clock.RealDelta);
    }
}
