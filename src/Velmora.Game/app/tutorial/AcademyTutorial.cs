using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>What every part of the game may ask of the academy's first-time tutorial while it runs.</summary>
public interface IAcademyTutorialRun
{
    /// <summary>Whether the running tutorial has reached its end.</summary>
    bool IsComplete { get; }
}

/// <summary>
/// The academy tutorial as the rest of the game sees it: whether one runs in the scene now, whether
/// the player has finished it, and the moment it completes. The controller itself lives with the
/// academy scene and registers here; the state is the run's, so games in sequence never share it.
/// </summary>
public static class AcademyTutorial
{
    private sealed class RunState
    {
        public IAcademyTutorialRun? Active;
        public Action? Completed;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>A tutorial controller is registered in the scene now.</summary>
    public static bool IsActive => ThisRun.Active is not null;

    /// <summary>The stored flag says the tutorial is done, or the running one has just finished.</summary>
    public static bool IsComplete => FTUE_Variables.HasFinishedFtue() || ThisRun.Active is { IsComplete: true };

    /// <summary>A tutorial runs and has not finished yet: what waits for it keeps waiting.</summary>
    public static bool IsRunning => ThisRun.Active is { IsComplete: false };

    /// <summary>Raised once when the running tutorial completes.</summary>
    public static event Action? OnFtueComplete
    {
        add => ThisRun.Completed += value;
        remove => ThisRun.Completed -= value;
    }

    /// <summary>Registers <paramref name="run"/> unless another is registered; false when it is not the one.</summary>
    public static bool Register(IAcademyTutorialRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var state = ThisRun;
        if (state.Active is not null && !ReferenceEquals(state.Active, run)) return false;
        state.Active = run;
        return true;
    }

    /// <summary>Forgets <paramref name="run"/> if it is the registered one.</summary>
    public static void Unregister(IAcademyTutorialRun run)
    {
        var state = ThisRun;
        if (ReferenceEquals(state.Active, run)) state.Active = null;
    }

    /// <summary>Tells every listener that the tutorial is done.</summary>
    public static void RaiseComplete() => ThisRun.Completed?.Invoke();
}
