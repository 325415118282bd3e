namespace Qel;

public static class NumberExtension
{
    /// <summary>Rounds to the nearest multiple in decimal arithmetic, halves away from zero; a multiple of 0 throws <see cref="DivideByZeroException"/>.</summary>
    public static float RoundToNearestMultiple(this float value, float multipleOf)
    {
        var quotient = (decimal)value / (decimal)multipleOf;
        return (float)Math.Round(quotient, MidpointRounding.AwayFromZero) * multipleOf;
    }
}
