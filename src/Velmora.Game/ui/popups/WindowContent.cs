using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>The one way a window's filler puts its screen in: a holder filling the content area, and the window's own close.</summary>
public static class WindowContent
{
    /// <summary>
    /// A holder named <paramref name="name"/> stretched over the window's content area, and the action
    /// that closes the window (as its close button does); false when the window has no content area.
    /// </summary>
    public static bool TryMake(PopupWindowSeam seam, string name, out SceneObject holder, out Action close)
    {
        ArgumentNullException.ThrowIfNull(seam);
        holder = null!;
        close = () => { };
        if (seam.ContentArea is not { } area) return false;
        holder = new SceneObject(name, area);
        holder.Add<UiRect>().Stretch();
        close = () => seam.Object.Get<Popup>()?.Dismiss();
        return true;
    }
}
