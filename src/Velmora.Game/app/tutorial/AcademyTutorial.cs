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
/// the player has finished it, and the moment it completes. These three are the design's
/// <c>FTUE_Academy.IsActive</c>, <c>IsComplete</c> and <c>OnFtueComplete</c>, kept here for the layers
/// below the tutorial: thin forwards to the current run's <see cref="AcademyTutorialState"/>.
/// </summary>
public static class AcademyTutorial
{
    private static AcademyTutorialState ThisRun => GameContext.Current.Get<AcademyTutorialState>();

    /// <summary>A tutorial controller is registered in the scene now.</summary>
    public static bool IsActive => ThisRun.IsActive;

    /// <summary>The stored flag says the tutorial is done, or the running one has just finished.</summary>
    public static bool IsComplete => ThisRun.IsComplete;

    /// <summary>Raised once when the running tutorial completes.</summary>
    public static event Action? OnFtueComplete
    {
        add => ThisRun.Completed += value;
        remove => ThisRun.Completed -= value;
    }
}

/// <summary>
/// The academy tutorial of one run: the controller the academy scene registers while it runs and
/// the listeners of its end. The run's <see cref="GameContext"/> owns it; the controller and whoever
/// waits for it name it through their host (<see cref="Of"/>), so games in sequence never share it.
/// </summary>
public sealed class AcademyTutorialState
{
    private IAcademyTutorialRun? _active;

    /// <summary>The tutorial of the run on <paramref name="host"/>.</summary>
    public static AcademyTutorialState Of(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<AcademyTutorialState>();

    /// <summary>A tutorial controller is registered in the scene now.</summary>
    public bool IsActive => _active is not null;

    /// <summary>The stored flag says the tutorial is done, or the running one has just finished.</summary>
    public bool IsComplete => FTUE_Variables.HasFinishedFtue() || _active is { IsComplete: true };

    /// <summary>A tutorial runs and has not finished yet: what waits for it keeps waiting.</summary>
    public bool IsRunning => _active is { IsComplete: false };

    /// <summary>Raised once when the running tutorial completes.</summary>
    public event Action? Completed;

    /// <summary>A trip elsewhere was turned to the academy because the tutorial is not done; the tutorial says so and clears it.</summary>
    public bool SentBackToAcademy { get; set; }

    /// <summary>Registers <paramref name="run"/> unless another is registered; false when it is not the one.</summary>
    public bool Register(IAcademyTutorialRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (_active is not null && !ReferenceEquals(_active, run)) return false;
        _active = run;
        return true;
    }

    /// <summary>Forgets <paramref name="run"/> if it is the registered one.</summary>
    public void Unregister(IAcademyTutorialRun run)
    {
        if (ReferenceEquals(_active, run)) _active = null;
    }

    /// <summary>Tells every listener that the tutorial is done.</summary>
    public void RaiseComplete() => Completed?.Invoke();
}
