/*
 * Writes numbers, byte sizes and durations into a StringBuilder, with "." and "," fixed whatever
 * the culture. The long overload produces the digits; the float overload scales its value to an
 * integer and passes the whole and fractional parts to it. The byte and time methods choose units
 * and build on these two.
 */
using System.Text;

namespace Qel.Core;

public static partial class StringUtils
{
    /// <summary>
    /// Indexed by the number of decimals, so the entries for 0 to 10 must match the clamp in the
    /// float overload.
    /// </summary>
    private static readonly long[] PowersOfTen = [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000];

    /// <summary>Decimal digits, zero-padded to <paramref name="minDigits"/> (at most 18), optionally grouped by 3 with ",".</summary>
    public static StringBuilder AppendFast(StringBuilder output, long value, bool groupDigits = false, int minDigits = 0)
    {
        Span<char> digits = stackalloc char[20];
        // Work on the magnitude as unsigned so long.MinValue is exact too.
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        int n = 0;
        do
        {
            // Digits are stored lowest first and read backwards below; the do loop gives zero its
            // one digit.
            digits[n++] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
        }
        while (magnitude != 0);
        int pad = Math.Min(Math.Max(minDigits, 0), 18);
        while (n < pad)
            digits[n++] = '0';
        if (value < 0)
            output.Append('-');
        for (int i = n - 1; i >= 0; i--)
        {
            output.Append(digits[i]);
            // Here i is how many digits are still to come, so 1234567 gets commas at i = 6 and i =
            // 3: 1,234,567.
            if (groupDigits && i > 0 && i % 3 == 0)
                output.Append(',');
        }
        return output;
    }

    /// <summary>Fixed-point text with between <paramref name="minDecimals"/> and <paramref name="maxDecimals"/> decimals (at most 10).</summary>
    public static StringBuilder AppendFast(StringBuilder output, float value, int minDecimals, int maxDecimals, bool groupDigits = false)
    {
        int d = Math.Clamp(maxDecimals, 0, 10);
        int m = Math.Min(minDecimals, d);
        double v = value;
        if (v < 0)
        {
            output.Append('-');
            v = -v;
        }
        long scale = PowersOfTen[d];
        // Rounding before the split lets a carry reach the whole part: 1.996 at two decimals
        // becomes 200, then 2 and 00.
        long r = (long)Math.Round(v * scale, MidpointRounding.ToEven);
        AppendFast(output, r / scale, groupDigits, 0);
        long f = r % scale;
        if (m <= 0 && f == 0)
            return output;
        output.Append('.');
        // Trims trailing zeros down to the minimum: 1.5 with 1 to 3 decimals has f = 500, which
        // ends as 5 with d = 1.
        while (d > m && d > 0 && f % 10 == 0)
        {
            f /= 10;
            d--;
        }
        // Padding to d restores the fraction's leading zeros: 1.05 leaves f = 5 and d = 2, written
        // as "05".
        return AppendFast(output, f, false, d);
    }

    public static StringBuilder AppendBytes(StringBuilder output, long numBytes)
    {
        if (numBytes < 512)
            return AppendFast(output, numBytes).Append(" B");
        // Each unit takes over at half its size, so 512 bytes reads "0.5 KB".
        if (numBytes < 524288)
            return AppendFast(output, numBytes / 1024f, 1, 1).Append(" KB");
        if (numBytes < 536870912)
            return AppendFast(output, (numBytes / 1024) / 1024f, 1, 1).Append(" MB");
        return AppendFast(output, (numBytes / 1048576) / 1024f, 2, 2).Append(" GB");
    }

    public static string FormatBytes(long numBytes)
    {
        using var scope = CollectionCache.AcquireStringBuilderScoped();
        return AppendBytes(scope.Value, numBytes).ToString();
    }

    /// <summary>"h:mm:ss.t", "m:ss.t" or "s.t" in tenths of a second.</summary>
    public static StringBuilder AppendTimeHHMMSS(StringBuilder output, double seconds)
    {
        // Rounding to tenths before splitting carries into minutes: 59.96 gives 600 tenths,
        // written "1:00.0" and not "60.0".
        long t = (long)Math.Round(seconds * 10, MidpointRounding.ToEven);
        long h = t / 36000, mm = t / 600 % 60, ss = t / 10 % 60, tenth = t % 10;
        if (t >= 36000)
        {
            AppendFast(output, h).Append(':');
            AppendFast(output, mm, false, 2).Append(':');
            AppendFast(output, ss, false, 2);
        }
        else if (mm >= 1)
        {
            AppendFast(output, mm).Append(':');
            AppendFast(output, ss, false, 2);
        }
        else
        {
            AppendFast(output, ss);
        }
        return AppendFast(output.Append('.'), tenth);
    }
}
