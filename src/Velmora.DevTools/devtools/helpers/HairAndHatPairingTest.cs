using System.Numerics;

namespace Qel.Adventure;

/// <summary>
/// Lays avatars out in a grid with every hair style under every hat, to look at how each pair sits:
/// a row per hair style, a column per hat and a last column without one.
/// </summary>
public static class HairAndHatPairingTest
{
    /// <summary>
    /// Rows and columns of the grid: without a limit (negative <paramref name="maxCount"/>), a row per
    /// hair and a column per hat and one more; otherwise R = the square root of the limit rounded to
    /// even and C = limit / R, so at most <paramref name="maxCount"/> avatars; none for a limit of 0.
    /// A grid is never larger than the styles there are to fill it.
    /// </summary>
    public static (int Rows, int Columns) GridSize(int maxCount, int hairs, int hats)
    {
        if (maxCount == 0 || hairs <= 0) return (0, 0);
        if (maxCount < 0) return (hairs, hats + 1);
        var rows = (int)Math.Round(Math.Sqrt(maxCount), MidpointRounding.ToEven);
        var columns = maxCount / rows;
        return (Math.Min(rows, hairs), Math.Min(columns, hats + 1));
    }

    /// <summary>Where row r, column c stands: the grid centred on <paramref name="origin"/>, <paramref name="distance"/> apart.</summary>
    public static Vector3 Place(Vector3 origin, float distance, int rows, int columns, int row, int column) =>
        new(origin.X - distance * rows / 2f + row * distance, origin.Y, origin.Z - distance * columns / 2f + column * distance);
}
