using Qel.Adventure.HumanInteraction;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>
/// The game's rounded panel without textures (answer backgrounds, grid borders, quest banners): a
/// drop shadow, the background with a four-corner gradient and an outline, drawn by the window's
/// rounded-shape shader from the engine's procedural quads. Screens recolour it by changing a colour
/// set and calling <see cref="UiProceduralImage.Rebuild"/>.
/// </summary>
public class QelProceduralImage : UiProceduralImage
{
    /// <summary>Corner colours and gradient turn; shared by reference between images.</summary>
    public class ColorData : UiCornerColors
    {
    }

    // As a layout element it asks for nothing: the rectangle it is given is its size.
    public float MinWidth => 0;

    public float PreferredWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Every point of the rectangle counts as a hit.</summary>
    public bool IsRaycastLocationValid() => true;

    protected override void Created()
    {
        base.Created();
        // The vertex channels reach the shader on every root already; a button's face must take hits.
        if (Object.Get<UiButton>() is not null || Object.Get<NoClickOnDragButton>() is not null) HitTarget = true;
    }
}
