using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>How an icon that has arrived is put on its image, for every slot and loader that waits for one.</summary>
public static class IconImages
{
    /// <summary>No icon hides the image; an icon shows it, and an aspect fitter on it takes the icon's shape.</summary>
    public static void Show(UiImage image, Sprite? icon)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (icon is null)
        {
            image.Object.SetActive(false);
            return;
        }
        image.Object.SetActive(true);
        image.Sprite = icon;
        if (image.Object.Get<UiAspectFitter>() is { } fitter) fitter.Ratio = icon.Region.W / icon.Region.H;
    }
}
