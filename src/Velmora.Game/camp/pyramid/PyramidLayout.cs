using System.Numerics;
using Qel.Fluency;
using Qel.Zentrel.Models;

namespace Qel.Tollard.Pyramid;

/// <summary>
/// Where a pyramid of hexagons places its items, headless: rows from the top, row k holding k + 1
/// items, each row a little lower than three quarters of an item. Positions are centres in a
/// rectangle whose y grows upward.
/// </summary>
public static class PyramidLayout
{
    /// <summary>The rows <paramref name="count"/> items fill, counted item by item (a triangle number n(n+1)/2 gives n).</summary>
    public static int Rows(int count)
    {
        int r = 0, k = 0;
        for (var i = 0; i < count; i++)
        {
            if (k + 1 > r)
            {
                r++;
                k = 0;
            }
            else
            {
                k++;
            }
        }

        return r;
    }

    /// <summary>
    /// The item size: the template's, scaled down (keeping its shape) when it is taller than the rows
    /// leave room for, H = (height − paddings − spacing × (r − 2)) / (r − 2). Every focus has six rows
    /// or more, so the divisor is never small; fewer than three rows keep the template's size.
    /// </summary>
    public static Vector2 ItemSize(int rows, float height, Vector2 template, float spacing, float topPadding, float bottomPadding)
    {
        if (rows <= 2) return template;
        var h = (height - topPadding - bottomPadding - spacing * (rows - 2)) / (rows - 2);
        return template.Y > h && template.Y > 0 ? template * (h / template.Y) : template;
    }

    /// <summary>The centres of <paramref name="count"/> items in placing order (the top first, each row from its right end leftwards).</summary>
    public static List<Vector2> Place(int count, float centreX, float top, Vector2 item, float spacing, float topPadding)
    {
        var points = new List<Vector2>(count);
        var topY = top - item.Y / 2 - topPadding;
        for (var k = 0; points.Count < count; k++)
        {
            var y = topY - k * (0.75f * item.Y + spacing);
            var x = k == 0 ? centreX : centreX + (k * (item.X + spacing) - 2) / 2;
            for (var i = 0; i <= k && points.Count < count; i++)
            {
                points.Add(new Vector2(x, y));
                x -= item.X + spacing;
            }
        }

        return points;
    }

    /// <summary>The group a placed item shows: the last group first, so the top holds the highest pair and the bottom row runs (0, n) on the right to (0, 0) on the left.</summary>
    public static int GroupIndex(int count, int placed) => count - 1 - placed;
}

/// <summary>Which corners of a fact table's cell are rounded.</summary>
[Flags]
public enum CellCorners
{
    None = 0,
    UpperLeft = 1,
    UpperRight = 2,
    LowerLeft = 4,
    LowerRight = 8,
}

/// <summary>One cell of a fact table: its place, its fact, whether it shows empty, and its rounded corners.</summary>
public readonly record struct FactCell(int Row, int Column, GroupFact Fact, bool Empty, CellCorners Corners)
{
    public const float CornerRadius = 12;

    public string Text => Empty ? "" : Fact.a + " " + GroupFact.Sign(Fact.op) + " " + Fact.b;
}

/// <summary>The fact table of one operation in a focus, headless.</summary>
public static class FactTable
{
    /// <summary>The grid's columns and its first column: division has no column 0.</summary>
    public static (int Columns, int First) Columns(FluencyFocusType focus, FluencyFactOperation op)
    {
        var n = FluencyFactGroups.HighestOperand(focus);
        return op == FluencyFactOperation.DIV ? (n, 1) : (n + 1, 0);
    }

    /// <summary>
    /// The cells row by row: (i, j) for addition and multiplication, (i + j, j) for subtraction and
    /// (i × j, j) for division, each looked up among the groups' facts of the operation; a pair without
    /// a fact has no cell. In the smallest addition focus cells with i + j above 5 are empty.
    /// </summary>
    public static List<FactCell> Cells(FluencyFocusType focus, FluencyFactOperation op, IEnumerable<FluencyFactGroup> groups)
    {
        var facts = new Dictionary<(int, int), GroupFact>();
        foreach (var f in groups.SelectMany(g => g.facts))
            if (f.op == op) facts[(f.a, f.b)] = f;
        var n = FluencyFactGroups.HighestOperand(focus);
        var (_, first) = Columns(focus, op);
        var cells = new List<FactCell>();
        for (var i = 0; i <= n; i++)
        {
            for (var j = 0; j <= n; j++)
            {
                var key = op switch
                {
                    FluencyFactOperation.SUB => (i + j, j),
                    FluencyFactOperation.DIV => (i * j, j),
                    _ => (i, j),
                };
                if (!facts.TryGetValue(key, out var fact)) continue;
                var corners = CellCorners.None;
                if (i == 0 && j == first) corners |= CellCorners.UpperLeft;
                if (i == 0 && j == n) corners |= CellCorners.UpperRight;
                if (i == n && j == first) corners |= CellCorners.LowerLeft;
                if (i == n && j == n) corners |= CellCorners.LowerRight;
                cells.Add(new FactCell(i, j, fact, focus == FluencyFocusType.ADD5 && i + j > 5, corners));
            }
        }

        return cells;
    }

    public static string Title(FluencyFactOperation op) => op switch
    {
        FluencyFactOperation.ADD => "Addition Fact Table",
        FluencyFactOperation.SUB => "Subtraction Fact Table",
        FluencyFactOperation.MUL => "Multiplication Fact Table",
        _ => "Division Fact Table",
    };
}
