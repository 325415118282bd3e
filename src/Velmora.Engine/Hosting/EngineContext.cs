namespace Velmora.Engine;

/// <summary>
/// The host the static facades (<see cref="Clock"/>, <see cref="Keys"/>, <see cref="Scenes"/>, ...) resolve to.
/// Thread-static, so parallel test classes each drive their own host.
/// </summary>
public static class EngineContext
{
    [ThreadStatic]
    private static GameHost? _current;

    public static GameHost? Current
    {
        get => _current;
        internal set => _current = value;
    }

    /// <summary>The current host, or a clear error when none runs on this thread.</summary>
    public static GameHost Require() => _current ?? NoHost();

    // Apart, so Require stays small enough to inline into the facades (a component reads the clock every tick).
    private static GameHost NoHost() =>
        throw new InvalidOperationException("No engine host is running on this thread; create a GameHost or TestHost first.");
}
