/*
 * Shapes tween progress: Tween.Ease stores one of these delegates, and Step calls it with the
 * fraction of the current loop and applies the result unclamped.
 */
namespace Velmora.Engine;

/// <summary>Common easing functions on [0, 1]; the game maps its own ease names onto these.</summary>
public static class Easing
{
    public static readonly Func<float, float> Linear = t => t;
    public static readonly Func<float, float> InQuad = t => t * t;
    public static readonly Func<float, float> OutQuad = t => t * (2 - t);
    public static readonly Func<float, float> InOutQuad = t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
    public static readonly Func<float, float> InCubic = t => t * t * t;
    public static readonly Func<float, float> OutCubic = t => 1 - MathF.Pow(1 - t, 3);
    public static readonly Func<float, float> InOutCubic = t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
    public static readonly Func<float, float> InSine = t => 1 - MathF.Cos(t * MathF.PI / 2);
    public static readonly Func<float, float> OutSine = t => MathF.Sin(t * MathF.PI / 2);
    public static readonly Func<float, float> InOutSine = t => -(MathF.Cos(MathF.PI * t) - 1) / 2;

    public static readonly Func<float, float> OutBack = t =>
    {
        // With c3 = c1 + 1 the curve starts at exactly 0; it rises past 1 before settling there,
        // giving about 1.088 at t = 0.5.
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    };

    public static readonly Func<float, float> OutBounce = t =>
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment runs before the second factor is read, so both use the shifted t: 0.5
        // becomes about -0.045, giving 0.0156 + 0.75 = 0.766.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5 / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    };
}
