using System.Collections;
using Qel.Adventure.HumanInteraction;
using AppInfo = Qel.App.AppInfo;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>
/// Turns hovering (after a delay) and clicking into scene events, with a click event of its own on
/// phones and tablets, where there is no hovering.
/// </summary>
public sealed class CrossPlatformHoverOrClickNotifier : DragAndClickBase
{
    private bool _hovering;

    public float _delayBeforeHoverStarts { get; set; }

    public SceneEvent _onHoverStarted { get; } = new();

    public SceneEvent _onHoverEnded { get; } = new();

    public bool _allowClickToShow { get; set; }

    public SceneEvent _onClickToShow { get; } = new();

    public SceneEvent _onMobileClickToShow { get; } = new();

    public bool IsHovering => _hovering;

    public void HoverStarted()
    {
        _hovering = true;
        _onHoverStarted.Invoke();
    }

    public void HoverEnded()
    {
        _hovering = false;
        _onHoverEnded.Invoke();
    }

    protected override void OnPointerEnter(PointerInfo eventData) => Run(HoverAfterDelay());

    private IEnumerator HoverAfterDelay()
    {
        yield return Wait.Seconds(_delayBeforeHoverStarts);
        HoverStarted();
    }

    protected override void OnPointerExit(PointerInfo eventData)
    {
        // Leaving before the hover counted cancels it quietly.
        if (!_hovering) StopRoutines();
        else HoverEnded();
    }

    protected override void OnPointerClick(PointerInfo eventData)
    {
        if (AppInfo.IsIOS || AppInfo.IsAndroid) _onMobileClickToShow.Invoke();
        else if (!_hovering && _allowClickToShow) _onClickToShow.Invoke();
    }
}
