using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;

namespace Qel;

/// <summary>On creation, turns its object from one local rotation to another, looping as set.</summary>
public sealed class RotateTween : Component
{
    public float _duration = 1f;
    public Vector3 _startEulerAngles;
    public Vector3 _targetEulerAngles;
    public int _loopCount;

    public Tween? Running { get; private set; }

    protected override void Created()
    {
        Xform.LocalEuler = _startEulerAngles;
        Running = Tween.Rotate(Xform, _targetEulerAngles, _duration).Loops(_loopCount);
    }
}
