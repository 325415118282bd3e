using System.Numerics;

namespace Velmora.Engine.UI;

public enum UiFill
{
    None,
    Bar,
    Radial,
}

/// <summary>
/// A region of a texture with a pivot (fractions of the region). A sprite over the whole of a file
/// texture whose size is not known yet (it is decoded on first draw) shows the whole texture.
/// </summary>
public sealed record Sprite(Texture Texture, UiBox Region, Vector2 Pivot)
{
    public Sprite(Texture texture) : this(texture, new UiBox(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Vector4 Uv => Texture.Width <= 0 || Texture.Height <= 0 || Region.W <= 0 || Region.H <= 0
        ? new Vector4(0, 0, 1, 1)
        : new(Region.X / Texture.Width, Region.Y / Texture.Height, (Region.X + Region.W) / Texture.Width, (Region.Y + Region.H) / Texture.Height);
}

/// <summary>A sprite or a flat colour: tint, keep-aspect, bar and radial fill.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public UiFill Fill { get; set; }

    /// <summary>0..1 of the image shown by the fill.</summary>
    public float FillRatio
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Bar fills grow from the left (or the bottom when vertical); radial fills clockwise from the top.</summary>
    public bool FillVertical { get; set; }

    public bool KeepAspect { get; set; }

    /// <summary>A named look for the window backend ("Grayscale"); null for the default.</summary>
    public string? Material { get; set; }

    /// <summary>
    /// Draws a plain (unsprited) image as a rounded shape with optional border and shadow instead of
    /// a square quad; null keeps the square.
    /// </summary>
    public UiShape? Shape { get; set; }

    public override Vector2? PreferredSize => Sprite is { } s ? s.Region.Size : null;

    /// <summary>The box actually covered, after keep-aspect.</summary>
    public UiBox DrawBox(UiBox rect)
    {
        if (!KeepAspect || Sprite is not { } s || s.Region.W <= 0 || s.Region.H <= 0) return rect;
        var aspect = s.Region.W / s.Region.H;
        if (rect.W / rect.H > aspect)
        {
            var w = rect.H * aspect;
            return rect with { X = rect.X + (rect.W - w) * 0.5f, W = w };
        }
        var h = rect.W / aspect;
        return rect with { Y = rect.Y + (rect.H - h) * 0.5f, H = h };
    }

    /// <summary>Turns the hue of the image ("_HueShift" of its material, 1 = a full turn); 0 for none.</summary>
    public float HueShift { get; set; }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var first = list.Commands.Count;
        PopulateImage(list, ctx);
        if (HueShift == 0) return;
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands);
        for (var i = first; i < commands.Length; i++) commands[i].HueShift = HueShift;
    }

    private void PopulateImage(UiDrawList list, in UiDrawContext ctx)
    {
        var box = DrawBox(ctx.Box);
        var uv = Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var tex = Sprite?.Texture;
        switch (Fill)
        {
            case UiFill.None when Shape is { } shape && tex is null:
                EmitShape(list, ctx, box, Color, shape, Material);
                break;
            case UiFill.None:
                EmitQuad(list, ctx, box, Color, tex, uv, Material);
                break;
            case UiFill.Bar when Shape is { } barShape && tex is null:
                if (_fill <= 0) return;
                EmitShape(list, ctx, FillVertical ? box with { H = box.H * _fill } : box with { W = box.W * _fill }, Color, barShape, Material);
                break;
            case UiFill.Bar:
                if (_fill <= 0) return;
                if (FillVertical)
                {
                    var filled = box with { H = box.H * _fill };
                    EmitQuad(list, ctx, filled, Color, tex, uv with { Y = uv.W - (uv.W - uv.Y) * _fill }, Material);
                }
                else
                {
                    var filled = box with { W = box.W * _fill };
                    EmitQuad(list, ctx, filled, Color, tex, uv with { Z = uv.X + (uv.Z - uv.X) * _fill }, Material);
                }
                break;
            case UiFill.Radial:
                Radial(list, ctx, box, uv, tex);
                break;
        }
    }

    private void Radial(UiDrawList list, in UiDrawContext ctx, UiBox box, Vector4 uv, Texture? tex)
    {
        if (_fill <= 0) return;
        var color = Fade(Color, ctx.Alpha);
        var first = list.BeginTriangles();
        var center = box.Center;
        var steps = Math.Max(2, (int)MathF.Ceiling(48 * _fill));
        // A shape rounded to a circle fills as a pie; otherwise the sweep runs to the box's outline.
        var round = Shape is { } shape && shape.Radius >= MathF.Min(box.W, box.H) / 2 - 1e-3f;
        var circle = MathF.Min(box.W, box.H) / 2;
        Vector2 Edge(float t)
        {
            // Clockwise from twelve o'clock.
            var ang = t * MathF.Tau;
            var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang));
            if (round) return center + dir * circle;
            var k = MathF.Min(box.W * 0.5f / MathF.Max(1e-6f, MathF.Abs(dir.X)), box.H * 0.5f / MathF.Max(1e-6f, MathF.Abs(dir.Y)));
            return center + dir * k;
        }
        Vector2 Uv(Vector2 p) => new(uv.X + (uv.Z - uv.X) * (p.X - box.X) / box.W, uv.W - (uv.W - uv.Y) * (p.Y - box.Y) / box.H);
        var prev = Edge(0);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(_fill * i / steps);
            list.Vertices.Add(new UiVertex(ctx.Screen(center), color, Uv(center)));
            list.Vertices.Add(new UiVertex(ctx.Screen(prev), color, Uv(prev)));
            list.Vertices.Add(new UiVertex(ctx.Screen(next), color, Uv(next)));
            prev = next;
        }
        list.EndTriangles(first, tex, Material);
    }
}
