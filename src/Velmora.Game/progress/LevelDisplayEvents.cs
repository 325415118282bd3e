using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// What the screens that show the player's level hear, for one run: the displayed level, the bar's
/// fill and the start of its fill's tween. The run's <see cref="GameContext"/> owns it; the level
/// controller raises it, and a session's end clears its listeners (the next session's screens add their own).
/// </summary>
public sealed class LevelDisplayEvents
{
    /// <summary>The displayed level changed to the one given.</summary>
    public event Action<int>? LevelChanged;

    /// <summary>The bar's fill changed to the share given.</summary>
    public event Action<float>? ProgressChanged;

    /// <summary>The bar began to fill over the seconds given.</summary>
    public event Action<float>? TweenStarted;

    /// <summary>The events of <paramref name="run"/>.</summary>
    public static LevelDisplayEvents In(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<LevelDisplayEvents>();
    }

    internal void RaiseLevel(int level) => LevelChanged?.Invoke(level);

    internal void RaiseProgress(float fill) => ProgressChanged?.Invoke(fill);

    internal void RaiseTweenStarted(float seconds) => TweenStarted?.Invoke(seconds);

    /// <summary>Forgets every listener.</summary>
    internal void Clear()
    {
        LevelChanged = null;
        ProgressChanged = null;
        TweenStarted = null;
    }
}
