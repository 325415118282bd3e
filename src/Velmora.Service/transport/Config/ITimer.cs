namespace Qel.Zentrel;

/// <summary>A main-thread timer made by the app shell.</summary>
public interface ITimer
{
    event Action? OnComplete;
    void SetEnabled(bool enabled);
    void SetAutoReset(bool autoReset);
    void SetIntervalMs(float intervalMs);
}
