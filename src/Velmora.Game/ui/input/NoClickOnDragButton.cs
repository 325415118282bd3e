using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure.HumanInteraction;

/// <summary>
/// A button whose click is the accepted release of the pointer that pressed it, never a release that
/// ends a drag.
/// </summary>
public class NoClickOnDragButton : DragAndClickBase
{
    /// <summary>Listeners are set in the scene or added in code.</summary>
    public SceneEvent OnClick { get; } = new();

    protected override void OnPointerUp(PointerInfo eventData)
    {
        if (IsInteractable && !eventData.Dragging) OnClick.Invoke();
    }
}
