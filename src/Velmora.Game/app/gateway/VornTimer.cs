using Qel.Core;
using Qel.Core.Assertions;
using Qel.Core.Vorn;
using Velmora.Engine;
using ITimer = Qel.Zentrel.ITimer;

namespace Qel.Velmora.Platform;

/// <summary>
/// A service-client timer counting down in unscaled time on the dispatcher's every-frame list, so it
/// keeps time while the game is paused. When it runs out it fires <see cref="OnComplete"/> once and
/// either starts over (auto reset) or switches itself off and forgets its listeners.
/// </summary>
public sealed class VornTimer : ITimer, IDisposable
{
    private readonly Action _step;
    private float _intervalSeconds = 1f;
    private float _remainingTimeSeconds = 1f;
    private bool _autoReset;
    private bool _enabled = true;
    private bool _isDisposed;

    private readonly GameContext _run;

    /// <summary>A timer stepped by <paramref name="run"/>'s scheduler in its host's frames, by their real time.</summary>
    public VornTimer(GameContext run)
    {
        _run = run ?? throw new ArgumentNullException(nameof(run));
        _step = Step;
        _run.Scheduler.Register(_step);
    }

    public event Action? OnComplete;

    public bool Enabled => _enabled;

    public bool IsDisposed => _isDisposed;

    public float RemainingSeconds => _remainingTimeSeconds;

    public void SetEnabled(bool enabled) => _enabled = enabled && !_isDisposed;

    public void SetAutoReset(bool autoReset) => _autoReset = autoReset;

    public void SetIntervalMs(float intervalMs)
    {
        _intervalSeconds = intervalMs / 1000f;
        _remainingTimeSeconds = _intervalSeconds;
    }

    private void Step()
    {
        if (!_enabled) return;
        _remainingTimeSeconds -= _run.Host?.Time.RealDelta ?? 0f;
        if (_remainingTimeSeconds > 0) return;
        // However long the frame was, it fires once.
        _remainingTimeSeconds = 0;
        _enabled = _autoReset;
        using (new ProfileScope("VornTimer.InvokeAction"))
        {
            DelegateUtils.InvokeEachGuarded(OnComplete);
        }
        if (_autoReset) _remainingTimeSeconds = _intervalSeconds;
        else OnComplete = null;
    }

    public void Dispose()
    {
        if (_isDisposed) return;
        _enabled = false;
        _isDisposed = true;
        Assert.AssertDelegateEmpty(OnComplete, "[TIMER] Disposed with listeners");
        _run.Scheduler.Unregister(_step);
    }
}
