using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

/// <summary>Cells joined into rectangles, with the scratch lists a caller keeps from frame to frame.</summary>
public sealed class CellRectsTests
{
    private static List<(int X0, int X1, int Y0, int Y1)> Join(string[] rows, List<int>[]? scratch)
    {
        var rects = new List<(int X0, int X1, int Y0, int Y1)>();
        CellRects.Join(rows[0].Length, rows.Length, (x, y) => rows[y][x] == '#' ? 0 : -1, [rects], scratch);
        return rects;
    }

    [Fact]
    public void Scratch_kept_from_a_call_before_joins_the_next_grid_as_fresh_lists_do()
    {
        // The first grid leaves rectangles open on its last row: a second call must not extend them.
        string[] first = ["##..", "##..", "####"];
        string[] second = ["####", "..##", "..##", "#..."];
        var scratch = new List<int>[1];
        Assert.Equal(Join(first, null), Join(first, scratch));
        var again = Join(second, scratch);
        Assert.Equal(Join(second, null), again);
        Assert.Equal([(0, 4, 0, 1), (2, 4, 1, 3), (0, 1, 3, 4)], again);
        Assert.Throws<ArgumentException>(() => CellRects.Join(1, 1, (_, _) => 1, [[], []], new List<int>[1]));
    }
}
