using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

public enum UiLayoutKind
{
    Row,
    Column,
    Grid,
}

/// <summary>
/// Arranges the object's active children in sibling order: a row, a column, or a grid of fixed cells
/// with a fixed or fitted column count. Sizes come from <see cref="UiSizeHint"/>, a graphic's own
/// preferred size (text, sprites), a nested group's content, or the child's current size.
/// </summary>
public sealed class UiLayoutGroup : Component
{
    private readonly List<UiRect> _children = new();

    public UiLayoutKind Kind { get; set; }

    public float Spacing { get; set; }

    /// <summary>Spacing between grid rows (grids only; rows and columns use <see cref="Spacing"/>).</summary>
    public float RowSpacing { get; set; }

    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }

    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Grid columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Where the children sit in spare room.</summary>
    public TextAlign ChildAlign { get; set; } = TextAlign.TopLeft;

    /// <summary>Children take the group's inner size across the axis (height in a row, width in a column).</summary>
    public bool StretchAcross { get; set; }

    /// <summary>Spare room along the axis goes to children with a flexible hint.</summary>
    public bool ExpandAlong { get; set; } = true;

    /// <summary>The group's own size along its axis follows its content (for scroll content).</summary>
    public bool FitContent { get; set; }

    /// <summary>Content size (padding included) after the last arrangement.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Marks the layout for the next pass. Layout runs every frame, so this only documents intent.</summary>
    public void MarkDirty() { }

    /// <summary>Lays out the whole UI now.</summary>
    public void RebuildNow() => Object.World.Host.Ui.LayoutNow();

    internal void Arrange(UiRect self)
    {
        Collect();
        var content = Measure();
        ContentSize = content;
        if (FitContent)
        {
            if (Kind == UiLayoutKind.Row) self.SetSize(UiAxis.Horizontal, content.X);
            else self.SetSize(UiAxis.Vertical, content.Y);
        }
        var r = self.Rect;
        float left = Padding.X, top = Padding.Y, right = Padding.Z, bottom = Padding.W;
        var inner = new Vector2(MathF.Max(0, r.W - left - right), MathF.Max(0, r.H - top - bottom));
        var col = (int)ChildAlign % 3;
        var row = (int)ChildAlign / 3;
        switch (Kind)
        {
            case UiLayoutKind.Grid:
            {
                var cols = ColumnsFor(inner.X);
                var rows = (_children.Count + cols - 1) / cols;
                var usedW = cols * CellSize.X + (cols - 1) * Spacing;
                var usedH = rows * CellSize.Y + Math.Max(0, rows - 1) * RowSpacing;
                var x0 = left + Align(inner.X - usedW, col);
                var y0 = top + Align(inner.Y - usedH, row);
                for (var i = 0; i < _children.Count; i++)
                    Put(_children[i], x0 + i % cols * (CellSize.X + Spacing), y0 + i / cols * (CellSize.Y + RowSpacing), CellSize.X, CellSize.Y);
                break;
            }
            case UiLayoutKind.Row:
            case UiLayoutKind.Column:
            {
                var along = Kind == UiLayoutKind.Row;
                var space = along ? inner.X : inner.Y;
                var across = along ? inner.Y : inner.X;
                float total = 0, flex = 0;
                Span<Vector2> prefs = _children.Count <= 256 ? stackalloc Vector2[_children.Count] : new Vector2[_children.Count];
                for (var i = 0; i < _children.Count; i++)
                {
                    prefs[i] = Preferred(_children[i]);
                    total += along ? prefs[i].X : prefs[i].Y;
                    flex += Flexible(_children[i], along);
                }
                total += Spacing * Math.Max(0, _children.Count - 1);
                var spare = space - total;
                var grow = ExpandAlong && spare > 0 && flex > 0;
                var cursor = grow ? 0 : Align(spare, along ? col : row);
                for (var i = 0; i < _children.Count; i++)
                {
                    var c = _children[i];
                    var len = along ? prefs[i].X : prefs[i].Y;
                    if (grow) len += spare * Flexible(c, along) / flex;
                    var thick = StretchAcross ? across : along ? prefs[i].Y : prefs[i].X;
                    var off = Align(across - thick, along ? row : col);
                    if (along) Put(c, left + cursor, top + off, len, thick);
                    else Put(c, left + off, top + cursor, thick, len);
                    cursor += len + Spacing;
                }
                break;
            }
        }
    }

    private int ColumnsFor(float innerWidth) =>
        Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing) / MathF.Max(1, CellSize.X + Spacing)));

    private static float Align(float spare, int slot) => slot switch { 0 => 0f, 1 => spare * 0.5f, _ => spare };

    private void Collect()
    {
        _children.Clear();
        var x = Object.Xform;
        for (var i = 0; i < x.ChildCount; i++)
        {
            var o = x.Child(i).Object;
            if (!o.IsActive || o.Get<UiRect>() is not { } r) continue;
            if (o.Get<UiSizeHint>() is { IsEnabled: true, Ignore: true }) continue;
            _children.Add(r);
        }
    }

    /// <summary>The size the content asks for, padding included.</summary>
    public Vector2 Measure()
    {
        if (_children.Count == 0) Collect();
        var n = _children.Count;
        var pad = new Vector2(Padding.X + Padding.Z, Padding.Y + Padding.W);
        if (n == 0) return pad;
        if (Kind == UiLayoutKind.Grid)
        {
            var width = Object.Get<UiRect>()?.Rect.W ?? 0;
            var cols = Math.Min(n, ColumnsFor(width - pad.X));
            var rows = (n + cols - 1) / cols;
            return pad + new Vector2(cols * CellSize.X + (cols - 1) * Spacing, rows * CellSize.Y + (rows - 1) * RowSpacing);
        }
        float along = 0, across = 0;
        foreach (var c in _children)
        {
            var p = Preferred(c);
            if (Kind == UiLayoutKind.Row) { along += p.X; across = MathF.Max(across, p.Y); }
            else { along += p.Y; across = MathF.Max(across, p.X); }
        }
        along += Spacing * (n - 1);
        return pad + (Kind == UiLayoutKind.Row ? new Vector2(along, across) : new Vector2(across, along));
    }

    private static float Flexible(UiRect c, bool along) =>
        c.Object.Get<UiSizeHint>() is { IsEnabled: true } h ? (along ? h.FlexibleWidth : h.FlexibleHeight) : 0;

    /// <summary>A child's preferred size: hint, then graphic, then nested group, then its own size.</summary>
    public static Vector2 Preferred(UiRect c)
    {
        var own = c.AnchorLo == c.AnchorHi ? c.ExtraSize : c.Rect.Size;
        Vector2? fromContent = null;
        if (c.Object.Get<UiLayoutGroup>() is { IsEnabled: true } g)
        {
            g.Collect();
            fromContent = g.Measure();
        }
        else if (c.Object.Get<UiGraphic>() is { IsEnabled: true, PreferredSize: { } gp } && c.Object.Get<UiLabel>() is not null) fromContent = gp;
        var size = fromContent ?? own;
        if (c.Object.Get<UiSizeHint>() is { IsEnabled: true } h)
        {
            if (h.PreferredWidth >= 0) size.X = h.PreferredWidth;
            if (h.PreferredHeight >= 0) size.Y = h.PreferredHeight;
            size.X = MathF.Max(size.X, h.MinWidth);
            size.Y = MathF.Max(size.Y, h.MinHeight);
        }
        return size;
    }

    /// <summary>Places a child by its top-left from the group's top-left (y down), keeping its pivot.</summary>
    private static void Put(UiRect c, float x, float y, float w, float h)
    {
        c.AnchorLo = c.AnchorHi = new Vector2(0, 1);
        c.Offset = new Vector3(x + w * c.Pivot.X, -(y + h * (1 - c.Pivot.Y)), c.Offset.Z);
        c.ExtraSize = new Vector2(w, h);
    }
}
