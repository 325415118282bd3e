using System.Numerics;

namespace Qel.Tollard.Site;

/// <summary>
/// Evenly spread points for the camp's scenery: the Halton sequence, so scattered debris neither
/// clumps nor lines up however many pieces there are.
/// </summary>
public static class LowDiscrepancySequences
{
    /// <summary>The radical inverse in base <paramref name="b"/> of 1, 2, 3, …, worked out step by step without division of reals.</summary>
    public static IEnumerable<float> HaltonSequence(int b)
    {
        if (b < 2) throw new ArgumentOutOfRangeException(nameof(b), b, "A Halton base is at least 2.");
        var n = 0;
        var d = 1;
        while (true)
        {
            var x = d - n;
            if (x == 1)
            {
                n = 1;
                d *= b;
            }
            else
            {
                var y = d / b;
                while (y >= x) y /= b;
                n = (b + 1) * y - x;
            }

            yield return (float)n / d;
        }
    }

    /// <summary>Two sequences stepped together, one point each step.</summary>
    public static IEnumerable<Vector2> Halton2dSequence(int bx, int by)
    {
        using var xs = HaltonSequence(bx).GetEnumerator();
        using var ys = HaltonSequence(by).GetEnumerator();
        while (xs.MoveNext() && ys.MoveNext()) yield return new Vector2(xs.Current, ys.Current);
    }
}
