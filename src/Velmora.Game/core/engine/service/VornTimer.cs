/*
 * Enabling refills the countdown and registers a tick with VornThread, which subtracts real time
 * until nothing remains, then refills or unregisters before raising the event.
 */
using Qel.Zentrel;
using ITimer = Qel.Zentrel.ITimer;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// A main-thread timer counting down in unscaled time on the dispatcher's every-update list. When it
/// runs out it fires <see cref="OnComplete"/> and either starts over (auto reset) or switches off.
/// </summary>
public sealed class VornTimer : ITimer, IDisposable
{
    private readonly Action _tick;
    private float _intervalSeconds = 1f;
    private float _remaining = 1f;
    private bool _autoReset;
    private bool _enabled;
    private bool _disposed;

    public VornTimer() => _tick = Tick;

    public event Action? OnComplete;

    public bool Enabled => _enabled;

    public float RemainingSeconds => _remaining;

    public void SetEnabled(bool enabled)
    {
        // Enabling a timer that already runs does not restart its countdown.
        if (_disposed || enabled == _enabled) return;
        _enabled = enabled;
        if (enabled)
        {
            _remaining = _intervalSeconds;
            VornThread.RegisterUpdate(_tick);
        }
        else
        {
            VornThread.UnregisterUpdate(_tick);
        }
    }

    public void SetAutoReset(bool autoReset) => _autoReset = autoReset;

    public void SetIntervalMs(float intervalMs)
    {
        _intervalSeconds = Math.Max(0f, intervalMs / 1000f);
        _remaining = _intervalSeconds;
    }

    private void Tick()
    {
        if (!_enabled) return;
        _remaining -= EngineContext.Current?.Time.RealDelta ?? 0f;
        if (_remaining > 0) return;
        // Adding keeps the overshoot: a 1 s interval with -0.25 left restarts at 0.75, while a
        // zero interval fires every tick.
        if (_autoReset) _remaining += _intervalSeconds > 0 ? _intervalSeconds : 0;
        else SetEnabled(false);
        // Raised last, so a handler's restart or disposal is not overwritten here.
        OnComplete?.Invoke();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Must precede the flag, because SetEnabled returns early once disposed and the tick would
        // stay registered.
        SetEnabled(false);
        _disposed = true;
        OnComplete = null;
    }
}
