/*
 * Adds, subtracts, multiplies and divides int fractions by cross-multiplying, leaving results
 * unreduced until ToSimplified is called. Constructors accept any denominator, zero included.
 */
using System.Globalization;

namespace Qel.Core;

/// <summary>Integer fraction. Nothing simplifies on its own; arithmetic wraps on overflow.</summary>
public struct Fraction
{
    public int Numerator;
    public int Denominator;

    public Fraction(int value)
    {
        Numerator = value;
        Denominator = 1;
    }

    public Fraction(int numerator, int denominator)
    {
        Numerator = numerator;
        Denominator = denominator;
    }

    /// <summary>
    /// The common denominator is the plain product: 1/2 + 1/4 gives (1*4 + 1*2)/(2*4) = 6/8.
    /// </summary>
    public static Fraction operator +(Fraction a, Fraction b) =>
        new(unchecked(a.Numerator * b.Denominator + b.Numerator * a.Denominator), unchecked(a.Denominator * b.Denominator));

    public static Fraction operator -(Fraction a, Fraction b) =>
        new(unchecked(a.Numerator * b.Denominator - b.Numerator * a.Denominator), unchecked(a.Denominator * b.Denominator));

    public static Fraction operator *(Fraction a, Fraction b) =>
        new(unchecked(a.Numerator * b.Numerator), unchecked(a.Denominator * b.Denominator));

    /// <summary>
    /// Multiplies by the reciprocal, so a zero divisor yields a zero denominator, not an exception.
    /// </summary>
    public static Fraction operator /(Fraction a, Fraction b) =>
        new(unchecked(a.Numerator * b.Denominator), unchecked(a.Denominator * b.Numerator));

    /// <summary>Divided by the greatest common divisor, with a positive denominator.</summary>
    public readonly Fraction ToSimplified()
    {
        // The divisor is at least 1. Negating it flips both signs: 6/-4 has g = 2, then -2, giving
        // -3/2. 0/5 stays 0/5.
        int g = MathUtils.GreatestCommonDivisor(Numerator, Denominator);
        if (Denominator < 0)
            g = -g;
        return new Fraction(Numerator / g, Denominator / g);
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Numerator}/{Denominator}");
}
