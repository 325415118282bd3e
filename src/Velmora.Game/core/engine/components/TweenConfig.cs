using Velmora.Engine.Tweens;

namespace Qel;

/// <summary>Tween settings placed in scene data: a duration (read by the caller) and an ease.</summary>
public sealed class TweenConfig
{
    public float _duration = 0.5f;
    public SwivraType _ease = SwivraType.linear;

    public float Duration => _duration;

    public Tween Apply(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.Ease(_ease);
    }
}
