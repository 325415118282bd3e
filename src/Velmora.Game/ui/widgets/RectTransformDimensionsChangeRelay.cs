using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>Passes the notice that this object's rectangle changed size on to an action set in code.</summary>
public sealed class RectTransformDimensionsChangeRelay : Component, IRectSizeListener
{
    private Action? _callback;

    public void SetCallback(Action? callback) => _callback = callback;

    public void RectSizeChanged(UiRect rect) => _callback?.Invoke();
}
