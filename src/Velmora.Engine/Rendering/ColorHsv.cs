namespace Velmora.Engine;

/// <summary>Hue, saturation and value, each in [0, 1] (hue as a share of a full turn), with alpha.</summary>
public readonly record struct Hsv(float H, float S, float V, float A = 1f)
{
    /// <summary>The colour of <paramref name="c"/> as hue, saturation and value (alpha kept).</summary>
    public static Hsv FromRgb(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == c.R) h = (c.G - c.B) / d;
            else if (max == c.G) h = 2 + (c.B - c.R) / d;
            else h = 4 + (c.R - c.G) / d;
            h /= 6;
            if (h < 0) h += 1;
        }
        return new Hsv(h, max <= 0 ? 0 : d / max, max, c.A);
    }

    /// <summary>Back to red, green and blue; the hue wraps, saturation and value are clamped.</summary>
    public Color ToRgb()
    {
        var h = H - MathF.Floor(H);
        var s = Math.Clamp(S, 0, 1);
        var v = Math.Clamp(V, 0, 1);
        var sector = h * 6;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, A),
            1 => new Color(q, v, p, A),
            2 => new Color(p, v, t, A),
            3 => new Color(p, q, v, A),
            4 => new Color(t, p, v, A),
            _ => new Color(v, p, q, A),
        };
    }
}

/// <summary>Colour helpers built on <see cref="Hsv"/>.</summary>
public static class ColorHsv
{
    public static Hsv ToHsv(this Color c) => Hsv.FromRgb(c);

    /// <summary>The colour with its hue turned by <paramref name="turns"/> (1 = a full turn), as the "_HueShift" property does.</summary>
    public static Color ShiftHue(this Color c, float turns)
    {
        if (turns == 0) return c;
        var hsv = Hsv.FromRgb(c);
        return (hsv with { H = hsv.H + turns }).ToRgb();
    }

    /// <summary>A greyed look: the hue kept, no saturation, the brightness times <paramref name="brightness"/>.</summary>
    public static Color Greyed(this Color c, float brightness = 0.6f)
    {
        var hsv = Hsv.FromRgb(c);
        return (hsv with { S = 0, V = hsv.V * brightness }).ToRgb();
    }
}
