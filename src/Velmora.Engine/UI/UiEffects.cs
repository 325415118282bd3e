using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A linear gradient over a graphic's quad: colour keys from one side to the other, multiplied in.</summary>
public sealed class UiGradient : Component, IUiQuadEffect
{
    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.Black;

    /// <summary>True runs top to bottom, false left to right.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Colour at 0..1 along the gradient.</summary>
    public Color At(float t) => Color.Lerp(From, To, Math.Clamp(t, 0, 1));

    /// <summary>Nothing is cached: the next frame draws the new keys. Kept for callers that expect to ask.</summary>
    public void Redraw() { }

    public void Modify(ref Vector2 tl, ref Vector2 tr, ref Vector2 br, ref Vector2 bl, ref Color ctl, ref Color ctr, ref Color cbr, ref Color cbl)
    {
        if (Vertical)
        {
            ctl *= From; ctr *= From; cbr *= To; cbl *= To;
        }
        else
        {
            ctl *= From; cbl *= From; ctr *= To; cbr *= To;
        }
    }
}

/// <summary>Shears a graphic horizontally: the top edge moves right by <see cref="Amount"/> pixels, the bottom left.</summary>
public sealed class UiSkew : Component, IUiQuadEffect
{
    public float Amount { get; set; }

    public void Modify(ref Vector2 tl, ref Vector2 tr, ref Vector2 br, ref Vector2 bl, ref Color ctl, ref Color ctr, ref Color cbr, ref Color cbl)
    {
        var half = Amount * 0.5f;
        tl.X += half; tr.X += half; br.X -= half; bl.X -= half;
    }
}

/// <summary>Clips everything below this object (and pointer hits) to its rectangle.</summary>
public sealed class UiClip : Component
{
}

/// <summary>Layout hints for layout groups; negative means unset.</summary>
public sealed class UiSizeHint : Component
{
    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of spare room along the group's axis; 0 takes none.</summary>
    public float FlexibleWidth { get; set; }

    public float FlexibleHeight { get; set; }

    /// <summary>Left out of the group's arrangement.</summary>
    public bool Ignore { get; set; }
}

/// <summary>A graphic built from code: triangles in layout units relative to the rectangle's bottom-left.</summary>
public class UiMeshGraphic : UiGraphic
{
    private readonly List<UiVertex> _mesh = new();

    /// <summary>Vertices, three per triangle, positions relative to the rectangle's bottom-left (y up).</summary>
    public List<UiVertex> Mesh => _mesh;

    public Texture? Texture { get; set; }

    /// <summary>Called before each draw so subclasses can rebuild from the current rectangle.</summary>
    protected virtual void BuildMesh(List<UiVertex> mesh, UiBox rect) { }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        BuildMesh(_mesh, ctx.Box);
        var first = list.BeginTriangles();
        var origin = ctx.Box.Min;
        foreach (var v in _mesh)
            list.Vertices.Add(v with { Position = ctx.Screen(origin + v.Position), Color = Fade(v.Color * Color, ctx.Alpha) });
        list.EndTriangles(first, Texture);
    }

    /// <summary>Hits only inside a triangle.</summary>
    public override bool HitsAt(Vector2 layoutPoint)
    {
        var p = layoutPoint - RectNode.Rect.Min;
        for (var i = 0; i + 2 < _mesh.Count; i += 3)
            if (InTriangle(p, _mesh[i].Position, _mesh[i + 1].Position, _mesh[i + 2].Position)) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
