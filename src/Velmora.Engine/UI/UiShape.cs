using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// How a plain image is rounded: corner radius, a border of its own colour around the face and a
/// soft shadow beneath, all in layout units. Built as procedural quads (<see cref="UiProcedural"/>).
/// </summary>
public sealed record UiShape
{
    public float Radius { get; init; }

    /// <summary>Width of the border round the edge, inside the rectangle (the face is inset by it); 0 for none.</summary>
    public float Border { get; init; }

    public Color BorderColor { get; init; } = Color.Clear;

    /// <summary>How far the soft shadow spreads beyond the face; 0 for none.</summary>
    public float Shadow { get; init; }

    public Vector2 ShadowOffset { get; init; } = new(0, -3);

    public Color ShadowColor { get; init; } = new(0.05f, 0.08f, 0.2f, 0.28f);

    /// <summary>Adds shadow, border and face quads for a rectangle of <paramref name="size"/>.</summary>
    public void Build(List<UiVertex> mesh, Vector2 size, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft, float alpha)
    {
        var rect = new UiBox(0, 0, size.X, size.Y);
        var radius = MathF.Max(0, MathF.Min(Radius, MathF.Min(size.X, size.Y) / 2));
        // A see-through face would show a shadow or a solid border beneath it: it gets a ring instead.
        var solid = MathF.Min(MathF.Min(topLeft.A, topRight.A), MathF.Min(bottomRight.A, bottomLeft.A)) >= 0.99f;
        if (Shadow > 0 && ShadowColor.A > 0 && solid)
        {
            var c = ShadowColor with { A = ShadowColor.A * alpha };
            var grown = radius + Shadow;
            // The shadow is solid under the face and fades out over its spread.
            AddLayer(mesh, rect, new Vector2(2 * Shadow), ShadowOffset, grown, c, c, c, c, 2 * Shadow);
        }
        var border = Border > 0 && BorderColor.A > 0 ? MathF.Min(Border, MathF.Min(size.X, size.Y) / 2) : 0;
        if (border > 0)
        {
            var c = BorderColor with { A = BorderColor.A * alpha };
            if (solid)
            {
                AddLayer(mesh, rect, Vector2.Zero, Vector2.Zero, radius, c, c, c, c, 1);
            }
            else
            {
                var outer = MathF.Max(radius, border + 1);
                var inner = outer - border;
                UiProcedural.AddQuad(mesh, rect, Vector2.Zero, Vector2.Zero, outer, inner, c, c, c, c, outer, inner / outer);
            }
        }
        // A solid face sits inside its border; a see-through one fills the rectangle under its ring.
        var inset = solid ? border : 0;
        AddLayer(mesh, rect, new Vector2(-2 * inset), Vector2.Zero, MathF.Max(0, radius - inset), topLeft, topRight, bottomRight, bottomLeft, 1);
    }

    // A filled layer whose edge spreads over `softness` layout units.
    private static void AddLayer(List<UiVertex> mesh, UiBox rect, Vector2 delta, Vector2 offset, float radius,
        Color tl, Color tr, Color br, Color bl, float softness)
    {
        var reach = radius > 0 ? radius : MathF.Max(rect.W + delta.X, rect.H + delta.Y);
        UiProcedural.AddQuad(mesh, rect, delta, offset, radius, 0, tl, tr, br, bl, reach / MathF.Max(softness, 1e-3f), 0);
    }
}
