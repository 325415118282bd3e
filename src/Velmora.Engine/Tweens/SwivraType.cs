/*
 * Maps a progress value to an eased one, choosing the formula by kind in Ease.Apply. The
 * calculation keeps no state, so the same kind and progress give the same result in any order of
 * calls. Many "out" curves are the "in" curve mirrored as 1 - f(1 - t), and the "in-out" curves
 * join two halves at 0.5. The bounce kinds share OutBounce, and Returns tells a caller which kinds
 * finish back at their starting value.
 */
namespace Velmora.Engine.Tweens;

/// <summary>Easing kinds by name and number, as game scripts address them.</summary>
public enum SwivraType
{
    /// <summary>
    /// The numbers are part of the contract with scripts, so changing one would select a different
    /// curve for existing callers.
    /// </summary>
    notUsed = 0, linear = 1, easeOutQuad = 2, easeInQuad = 3, easeInOutQuad = 4, easeInCubic = 5,
    easeOutCubic = 6, easeInOutCubic = 7, easeInQuart = 8, easeOutQuart = 9, easeInOutQuart = 10,
    easeInQuint = 11, easeOutQuint = 12, easeInOutQuint = 13, easeInSine = 14, easeOutSine = 15,
    easeInOutSine = 16, easeInExpo = 17, easeOutExpo = 18, easeInOutExpo = 19, easeInCirc = 20,
    easeOutCirc = 21, easeInOutCirc = 22, easeInBounce = 23, easeOutBounce = 24, easeInOutBounce = 25,
    easeInBack = 26, easeOutBack = 27, easeInOutBack = 28, easeInElastic = 29, easeOutElastic = 30,
    easeInOutElastic = 31, easeSpring = 32, easeShake = 33, punch = 34, once = 35, clamp = 36,
    pingPong = 37, animationCurve = 38,
}

/// <summary>The easing functions: 0 maps to 0 and 1 to 1, except punch and shake, which return to 0.</summary>
public static class Ease
{
    /// <summary>
    /// With this constant easeInBack dips to about -0.1 near t = 0.42, and easeOutBack rises to
    /// about 1.1 near t = 0.58.
    /// </summary>
    private const float Back = 1.70158f;

    /// <summary>
    /// Progress is expected in 0 to 1 and is not clamped in general. Results can leave that range
    /// even for valid input, as the back and elastic kinds do.
    /// </summary>
    public static float Apply(SwivraType type, float t)
    {
        switch (type)
        {
            case SwivraType.easeInQuad: return t * t;
            case SwivraType.easeOutQuad: return 1 - (1 - t) * (1 - t);
            // Each half is scaled to meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            // Higher powers need larger factors for the same join, hence 4, 8 and 16 below.
            case SwivraType.easeInOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case SwivraType.easeInCubic: return t * t * t;
            case SwivraType.easeOutCubic: return 1 - MathF.Pow(1 - t, 3);
            case SwivraType.easeInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case SwivraType.easeInQuart: return MathF.Pow(t, 4);
            case SwivraType.easeOutQuart: return 1 - MathF.Pow(1 - t, 4);
            case SwivraType.easeInOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case SwivraType.easeInQuint: return MathF.Pow(t, 5);
            case SwivraType.easeOutQuint: return 1 - MathF.Pow(1 - t, 5);
            case SwivraType.easeInOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case SwivraType.easeInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case SwivraType.easeOutSine: return MathF.Sin(t * MathF.PI / 2);
            case SwivraType.easeInOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // The end checks make the limits exact. Without them t = 0 would give 2^-10, about
            // 0.001, instead of 0.
            case SwivraType.easeInExpo: return t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, 10 * t - 10);
            case SwivraType.easeOutExpo: return t <= 0 ? 0 : t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case SwivraType.easeInOutExpo:
                return t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Progress above 1 would make the root's argument negative and yield NaN.
            case SwivraType.easeInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case SwivraType.easeOutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case SwivraType.easeInOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case SwivraType.easeInBounce: return 1 - OutBounce(1 - t);
            case SwivraType.easeOutBounce: return OutBounce(t);
            // Each half runs a full bounce at double speed and half height. At t = 0.25
            // OutBounce(0.5) is 0.765625, so the result is about 0.117.
            case SwivraType.easeInOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case SwivraType.easeInBack: return (Back + 1) * t * t * t - Back * t * t;
            case SwivraType.easeOutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case SwivraType.easeInOutBack:
            {
                const float c = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case SwivraType.easeInElastic:
                // The checks matter here too, since the formula alone gives about -0.0005 at t =
                // 0.
                return t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case SwivraType.easeOutElastic:
                return t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case SwivraType.easeInOutElastic:
            {
                // This factor puts the sine at -1 when t = 0.5, so both branches give 0.5 there.
                const float c = 2 * MathF.PI / 4.5f;
                return t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) / 2 + 1;
            }
            case SwivraType.easeSpring:
                // The fractional power needs t no greater than 1, as a negative base gives NaN. At
                // t = 1 the oscillation has faded to 0 and the result is 1.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));
            // The factor 1 - t fades five full swings to nothing, while punch below makes two.
            case SwivraType.easeShake: return (1 - t) * MathF.Sin(t * MathF.PI * 10);
            case SwivraType.punch: return (1 - t) * MathF.Sin(t * MathF.PI * 4);
            // Kinds without a formula, such as notUsed, once, clamp, pingPong and animationCurve,
            // behave as linear, as do undefined numbers.
            default: return t;
        }
    }

    /// <summary>Whether the ease returns to the start (the end value is the peak offset, not the rest).</summary>
    public static bool Returns(SwivraType type) => type is SwivraType.punch or SwivraType.easeShake;

    /// <summary>
    /// Four parabolic arcs that meet at 1, because n equals d squared. The added constants are the
    /// low points of the later arcs.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The shift assigns t before the second factor is read, so both factors use the shifted
        // value. For t = 0.5 that is about -0.045, giving 0.015625 + 0.75.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
