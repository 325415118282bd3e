using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel;

public static class UIExtensions
{
    /// <summary>
    /// Fades a widget group in or out over <paramref name="time"/> seconds. Hiding stops it taking
    /// input at once; showing lets it take input only once the fade has finished.
    /// </summary>
    public static Tween Toggle(this UiGroup canvasGroup, bool show, float time)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        if (!show)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksPointer = false;
            return Tween.Alpha(canvasGroup, 0f, time);
        }
        return Tween.Alpha(canvasGroup, 1f, time).OnComplete(() =>
        {
            canvasGroup.Interactable = true;
            canvasGroup.BlocksPointer = true;
        });
    }
}
