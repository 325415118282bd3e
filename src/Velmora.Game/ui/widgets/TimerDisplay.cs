using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Rorezeda;

/// <summary>
/// A countdown shown as the fill of an image, synchronised from outside with revision numbers and run
/// down locally each frame. A synchronisation that keeps the running state and lies within
/// <see cref="_OffsetThreshold"/> of what is shown is ignored, so the bar never jitters.
/// </summary>
public sealed class TimerDisplay : Component
{
    public const float _OffsetThreshold = 0.1f;

    private float _currentNormalizedTime;
    private float _timeRemaining;
    private float _currentRemainingTime;
    private bool _timerRunning;
    private uint _revision;
    private float _currentFill;

    /// <summary>The image whose fill (0 to 1) shows the time left.</summary>
    public UiImage? timer { get; set; }

    public float CurrentFill => _currentFill;

    public uint Revision => _revision;

    /// <summary>Always newer than the last synchronisation.</summary>
    public void DisplayTime(float maxSeconds, float normalizedRemainingTime, bool running) =>
        DisplayTime(maxSeconds, normalizedRemainingTime, running, _revision + 1);

    public void DisplayTime(float maxSeconds, float normalizedRemainingTime, bool running, uint revision)
    {
        if (revision <= _revision) return;
        _revision = revision;
        if (running == _timerRunning && MathF.Abs(_currentFill - normalizedRemainingTime) < _OffsetThreshold) return;
        _timerRunning = running;
        _currentNormalizedTime = normalizedRemainingTime;
        _timeRemaining = _currentRemainingTime = maxSeconds * normalizedRemainingTime;
        // Callable from any thread: the image is touched only on the main thread's next update.
        GameContext.For(Object.Host).Scheduler.Post(() =>
        {
            if (timer.IsAlive()) timer!.FillRatio = normalizedRemainingTime;
        });
    }

    /// <summary>After a reset any revision from 1 upward is accepted again.</summary>
    public void ResetTimer()
    {
        _revision = 0;
        _currentFill = 0;
        _currentNormalizedTime = 0;
        _timeRemaining = 0;
    }

    protected override void Tick()
    {
        if (!_timerRunning) return;
        _currentRemainingTime -= Clock.Delta;
        _currentFill = _timeRemaining == 0 ? 0 : _currentNormalizedTime * Math.Clamp(_currentRemainingTime / _timeRemaining, 0, 1);
        if (timer is not null) timer.FillRatio = _currentFill;
    }
}
