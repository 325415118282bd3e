using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The out-of-energy message: besides its words and buttons, the energy bar as the child knows it
/// from the heads-up display, its segments marked and its bolt white while it is empty, so a child
/// who cannot read the message yet still sees why nothing happened.
/// </summary>
public sealed class EnergyEmptyPopup : MessagePopup
{
    /// <summary>The bolt's colour while there is some energy left.</summary>
    public static readonly Color NonEmptyIconColor = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>The bolt's colour with no energy at all.</summary>
    public static readonly Color EmptyIconColor = Color.White;

    private readonly List<SceneObject> _dividers = [];

    public UiImage? EnergyFillImage { get; set; }

    public SceneObject? DividerParent { get; set; }

    public UiImage? EnergyIcon { get; set; }

    /// <summary>The bar's fill as shown, 0 to 1.</summary>
    public float EnergyShown => EnergyFillImage?.FillRatio ?? 0;

    /// <summary>Shows <paramref name="share"/> of the energy in a bar of <paramref name="segments"/> segments.</summary>
    public void ShowEnergy(float share, int segments)
    {
        share = Math.Clamp(share, 0, 1);
        if (EnergyFillImage != null) EnergyFillImage.FillRatio = share;
        if (EnergyIcon != null) EnergyIcon.Color = share <= 0 ? EmptyIconColor : NonEmptyIconColor;
        foreach (var d in _dividers) d.Destroy();
        _dividers.Clear();
        if (DividerParent == null) return;
        for (int i = 1; i < segments; i++)
        {
            var d = new SceneObject("Divider", DividerParent);
            var rect = d.Add<UiRect>();
            rect.AnchorLo = new Vector2((float)i / segments, 0);
            rect.AnchorHi = new Vector2((float)i / segments, 1);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.ExtraSize = new Vector2(4, -8);
            var image = d.Add<UiImage>();
            image.Color = new Color(1, 1, 1, 0.85f);
            image.HitTarget = false;
            _dividers.Add(d);
        }
    }
}
