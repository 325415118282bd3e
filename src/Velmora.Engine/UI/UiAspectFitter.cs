namespace Velmora.Engine.UI;

public enum AspectMode
{
    None,

    /// <summary>The width stays; the height follows the ratio.</summary>
    WidthControlsHeight,

    /// <summary>The height stays; the width follows the ratio.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent at the ratio, centred.</summary>
    FitInParent,

    /// <summary>As small as covers the parent at the ratio, centred.</summary>
    EnvelopeParent,
}

/// <summary>Keeps the rectangle at a width-to-height ratio; applied in the layout pass right after the rectangle is placed.</summary>
public sealed class UiAspectFitter : Component
{
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    /// <summary>Width divided by height.</summary>
    public float Ratio { get; set; } = 1f;

    internal void Apply(UiRect rect, UiBox parent)
    {
        if (Ratio <= 0 || !float.IsFinite(Ratio)) return;
        var r = rect.Rect;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.Rect = r with { Y = r.Y + (r.H - r.W / Ratio) * rect.Pivot.Y, H = r.W / Ratio };
                break;
            case AspectMode.HeightControlsWidth:
                rect.Rect = r with { X = r.X + (r.W - r.H * Ratio) * rect.Pivot.X, W = r.H * Ratio };
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var wide = parent.W / MathF.Max(1e-6f, parent.H) > Ratio;
                var byHeight = Mode == AspectMode.FitInParent ? wide : !wide;
                var w = byHeight ? parent.H * Ratio : parent.W;
                var h = byHeight ? parent.H : parent.W / Ratio;
                rect.Rect = new UiBox(parent.X + (parent.W - w) * 0.5f, parent.Y + (parent.H - h) * 0.5f, w, h);
                break;
            }
        }
    }
}
