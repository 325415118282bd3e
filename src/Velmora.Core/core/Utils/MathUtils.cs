namespace Qel.Core;

public static class MathUtils
{
    /// <summary>The greatest common divisor above 1, else 1 (also when either value is 0).</summary>
    public static int GreatestCommonDivisor(int a, int b)
    {
        long x = Math.Abs((long)a), y = Math.Abs((long)b);
        if (x == 0 || y == 0)
            return 1;
        // Euclid gives the same number as counting down from the smaller value.
        while (y != 0)
            (x, y) = (y, x % y);
        return x > int.MaxValue ? 1 : (int)x;
    }

    public static bool EpsilonEquals(float lhs, float rhs, float epsilon) => Math.Abs(rhs - lhs) <= epsilon;

    /// <summary>Nearest integer, halves to even (2.5 → 2, 3.5 → 4).</summary>
    public static short RoundToShort(float f) => unchecked((short)(int)MathF.Round(f, MidpointRounding.ToEven));

    public static int Wrap(int value, int length)
    {
        if (length < 1)
            return 0;
        int r = value % length;
        return r < 0 ? r + length : r;
    }

    public static bool InRange(int value, int min, int max) => min <= value && value <= max;

    public static string ToOrdinalString(int number)
    {
        if (number < 1)
            return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int lastTwo = number % 100;
        string suffix = lastTwo is 11 or 12 or 13 ? "th" : (number % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
