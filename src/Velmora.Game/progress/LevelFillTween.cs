using Velmora.Engine.Tweens;

namespace Qel.Adventure;

/// <summary>
/// The level bar's fill moving from one share to another on the host's tween runner, in real time so
/// a paused game still shows it. One runs at a time: a new fill, or a cancel, ends the one before
/// without its completion.
/// </summary>
public sealed class LevelFillTween
{
    private Tween? _running;

    public float Duration { get; set; } = 0.5f;

    public SwivraType Ease { get; set; } = SwivraType.easeOutSine;

    /// <summary>Moves the fill from <paramref name="from"/> to <paramref name="to"/> through <paramref name="set"/>, then sets it to <paramref name="to"/> and calls <paramref name="done"/>.</summary>
    public void Run(float from, float to, Action<float> set, Action done)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(done);
        Cancel();
        Tween? tween = null;
        tween = Tween.Value(from, to, Duration, set)
            .Ease(Ease)
            .Unscaled()
            .OnComplete(() =>
            {
                if (_running != tween) return;
                _running = null;
                set(to);
                done();
            });
        _running = tween;
    }

    public void Cancel()
    {
        var running = _running;
        _running = null;
        running?.Cancel();
    }
}
