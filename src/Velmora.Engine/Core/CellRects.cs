namespace Velmora.Engine;

/// <summary>
/// Joins the cells of a grid into few rectangles: each row's runs of cells of one kind, and a run
/// that lies under one of the same columns and kind in the row above joined to it. Used where a
/// set of cells is drawn as quads (the interface's picture tiles, the ground around its paving),
/// so fewer triangles cover the same cells.
/// </summary>
public static class CellRects
{
    /// <summary>
    /// Adds to <paramref name="byKind"/>[k] the rectangles, in cells ([X0, X1) by [Y0, Y1)), that
    /// together cover every cell of kind k once; <paramref name="kindAt"/> gives a cell's kind from
    /// its column and row, negative for a cell left out. A caller that joins every frame passes
    /// <paramref name="scratch"/>, one list a kind, which it keeps for the next call, so a frame
    /// allocates nothing.
    /// </summary>
    public static void Join(int cols, int rows, Func<int, int, int> kindAt, List<(int X0, int X1, int Y0, int Y1)>[] byKind, List<int>[]? scratch = null)
    {
        // The rectangles of each kind that reach the row being made, by their index.
        var open = scratch ?? new List<int>[byKind.Length];
        if (open.Length < byKind.Length) throw new ArgumentException("One scratch list is needed for each kind.", nameof(scratch));
        for (var k = 0; k < byKind.Length; k++)
        {
            if (open[k] is { } list) list.Clear();
            else open[k] = new List<int>();
        }
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                var kind = kindAt(x, y);
                if (kind < 0) continue;
                var start = x;
                while (x + 1 < cols && kindAt(x + 1, y) == kind) x++;
                Extend(byKind[kind], open[kind], start, x + 1, y);
            }
            // The rectangles that did not reach this row are closed (kept in place, with no closure
            // to allocate for every row).
            for (var k = 0; k < byKind.Length; k++)
            {
                var (rects, still, kept) = (byKind[k], open[k], 0);
                for (var n = 0; n < still.Count; n++)
                    if (rects[still[n]].Y1 > y) still[kept++] = still[n];
                still.RemoveRange(kept, still.Count - kept);
            }
        }
    }

    // The run [x0, x1) of row y joins the open rectangle of the same columns that ends on the row
    // above, or starts one of its own.
    private static void Extend(List<(int X0, int X1, int Y0, int Y1)> rects, List<int> open, int x0, int x1, int y)
    {
        foreach (var k in open)
        {
            var r = rects[k];
            if (r.X0 != x0 || r.X1 != x1 || r.Y1 != y) continue;
            rects[k] = r with { Y1 = y + 1 };
            return;
        }
        open.Add(rects.Count);
        rects.Add((x0, x1, y, y + 1));
    }
}
