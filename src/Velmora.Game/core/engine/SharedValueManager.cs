using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Plain values by key ("MusicVolume", "TextToSpeechActive", ...) with change listeners, one set per
/// run (<see cref="SharedValues"/>). Code with a host reaches its run's as <see cref="Of(GameHost)"/>;
/// the static members are thin facades over the thread's run for code without one. Main thread only.
/// </summary>
public static class SharedValueManager
{
    private static SharedValues ThisRun => GameContext.Current.Get<SharedValues>();

    /// <summary>The shared values of <paramref name="host"/>'s run.</summary>
    public static SharedValues Of(GameHost host) => GameContext.For(host).Get<SharedValues>();

    /// <summary>Stores the value and calls every listener, also when it did not change.</summary>
    public static void SetSharedValue<T>(string? name, T value) => ThisRun.SetSharedValue(name, value);

    /// <summary>The stored value as <typeparamref name="T"/>; the default when unset, null or of another type (logged).</summary>
    public static T? GetSharedValue<T>(string? name) => ThisRun.GetSharedValue<T>(name);

    /// <summary>Subscribes; with <paramref name="callIfValueExists"/> and a stored value, calls it at once.</summary>
    public static void RegisterListener<T>(string? name, Action<T?>? listener, bool callIfValueExists) => ThisRun.RegisterListener(name, listener, callIfValueExists);

    public static void UnregisterListener<T>(string? name, Action<T?>? listener) => ThisRun.UnregisterListener(name, listener);
}
