using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>The two colour keys of a face gradient, kept apart from the effect that paints them.</summary>
public readonly record struct ColorGradient(Color From, Color To)
{
    public static ColorGradient Of(UiGradient face) => new(face.From, face.To);

    /// <summary>Both keys with all four channels multiplied by <paramref name="factor"/>.</summary>
    public ColorGradient Scaled(float factor) => new(Scale(From, factor), Scale(To, factor));

    /// <summary>The colour at <paramref name="t"/> along the gradient (clamped to 0..1).</summary>
    public Color Evaluate(float t) => Color.Lerp(From, To, Math.Clamp(t, 0f, 1f));

    /// <summary>Sets both keys on the face and redraws it.</summary>
    public void ApplyTo(UiGradient face)
    {
        face.From = From;
        face.To = To;
        face.Redraw();
    }

    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
}
