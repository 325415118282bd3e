using Velmora.Engine.UI;

namespace Qel.Adventure.HumanInteraction;

/// <summary>
/// Shows something on hover or tap: a mouse shows it on enter and hides it on exit, a tap on a touch
/// screen shows it and leaves it shown (the finger's exit is not passed on).
/// </summary>
public class TapOrRolloverHandler : DragAndClickBase
{
    private Action? _onTapOrRolloverEnter;
    private Action? _onTapOrRolloverExit;

    /// <summary>Stores both actions, replacing the earlier ones; either may be absent.</summary>
    public void Set(Action? onTapOrRolloverEnter, Action? onTapOrRolloverExit)
    {
        _onTapOrRolloverEnter = onTapOrRolloverEnter;
        _onTapOrRolloverExit = onTapOrRolloverExit;
    }

    protected override void OnPointerEnter(PointerInfo eventData) => OnTapOrRolloverEnter();

    protected override void OnPointerExit(PointerInfo eventData)
    {
        // Touches carry ids from 0: a finger leaving is a tap ending, and what it showed stays.
        if (eventData.PointerId < 0) OnTapOrRolloverExit();
    }

    protected virtual void OnTapOrRolloverEnter() => _onTapOrRolloverEnter?.Invoke();

    protected virtual void OnTapOrRolloverExit() => _onTapOrRolloverExit?.Invoke();
}
