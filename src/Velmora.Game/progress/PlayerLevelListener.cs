using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Where a level number and its bar learn a player's level: the local player's from the level
/// controller (<see cref="LocalPlayerLevelListener"/>), another player's from what the town game tells
/// of them. A panel binds to one through its <see cref="PlayerLevelNumberPanel.Listener"/>; the level
/// button asks it to open that player's profile.
/// </summary>
public abstract class PlayerLevelListener : Component
{
    /// <summary>Called once the profile this listener opened has closed.</summary>
    public Action? OnPlayerProfilePopupDismiss { get; set; }

    /// <summary>Opens the profile of the player whose level this is.</summary>
    public abstract void OnPlayerLevelButton();

    /// <summary>Hears the level shown; with <paramref name="callImmediatelyWhenInitialized"/> the current one at once.</summary>
    public abstract void ListenToDisplayedLevelChanged(Action<int> callback, bool callImmediatelyWhenInitialized);

    public abstract void StopListeningToDisplayedLevelChanged(Action<int> callback);

    /// <summary>Hears the bar's fill and the start of each fill animation; with the flag, the current fill at once.</summary>
    public abstract void ListenToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged, bool callImmediatelyWhenInitialized);

    public abstract void StopListeningToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged);
}

/// <summary>The local player's level, as the level controller shows it; the button opens the player's own profile.</summary>
public sealed class LocalPlayerLevelListener : PlayerLevelListener
{
    public override void OnPlayerLevelButton() => PlayerProfileStandIn.Open(Object.Host, OnPlayerProfilePopupDismiss);

    private Qel.Core.Vorn.GameContext? _run;

    // This listener's run, kept from its first ask, so the removal from its tear-down still finds it.
    private Qel.Core.Vorn.GameContext OwnRun => _run ??= Qel.Core.Vorn.GameContext.For(Object.Host);

    public override void ListenToDisplayedLevelChanged(Action<int> callback, bool callImmediatelyWhenInitialized) =>
        PlayerLevelController.ListenToDisplayedLevelChangedIn(OwnRun, callback, callImmediatelyWhenInitialized);

    public override void StopListeningToDisplayedLevelChanged(Action<int> callback) =>
        PlayerLevelController.StopListeningToDisplayedLevelChangedIn(OwnRun, callback);

    public override void ListenToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged, bool callImmediatelyWhenInitialized) =>
        PlayerLevelController.ListenToDisplayedLevelProgressChangedIn(OwnRun, onTweenStarted, onProgressChanged, callImmediatelyWhenInitialized);

    public override void StopListeningToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged) =>
        PlayerLevelController.StopListeningToDisplayedLevelProgressChangedIn(OwnRun, onTweenStarted, onProgressChanged);
}
