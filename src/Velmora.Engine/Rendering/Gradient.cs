namespace Velmora.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour at a time in [0, 1].</summary>
public readonly record struct ColorKey(float Time, Color Color);

/// <summary>An alpha key of a <see cref="Gradient"/>: an alpha at a time in [0, 1].</summary>
public readonly record struct AlphaKey(float Time, float Alpha);

/// <summary>
/// Colours along 0..1 from colour keys and, separately, alpha keys, blended linearly between the keys
/// on either side (held flat before the first and after the last). No keys: white; no alpha keys: opaque.
/// </summary>
public sealed class Gradient
{
    private ColorKey[] _colors = [];
    private AlphaKey[] _alphas = [];

    public Gradient()
    {
    }

    public Gradient(ColorKey[] colors, AlphaKey[]? alphas = null)
    {
        Colors = colors;
        Alphas = alphas ?? [];
    }

    /// <summary>From one colour to another, alphas taken from the two colours.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new ColorKey(0, from), new ColorKey(1, to)], [new AlphaKey(0, from.A), new AlphaKey(1, to.A)]);

    /// <summary>The colour keys, kept sorted by time (a copy of what is given).</summary>
    public ColorKey[] Colors
    {
        get => _colors;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var k in value)
                if (!float.IsFinite(k.Time)) throw new ArgumentException("A gradient key's time must be finite.", nameof(value));
            _colors = value.OrderBy(k => k.Time).ToArray();
        }
    }

    public AlphaKey[] Alphas
    {
        get => _alphas;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var k in value)
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Alpha)) throw new ArgumentException("A gradient key must be finite.", nameof(value));
            _alphas = value.OrderBy(k => k.Time).ToArray();
        }
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1).</summary>
    public Color At(float t)
    {
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0, 1);
        var c = Color.White;
        var keys = _colors;
        if (keys.Length == 1 || (keys.Length > 1 && t <= keys[0].Time)) c = keys[0].Color;
        else if (keys.Length > 1 && t >= keys[^1].Time) c = keys[^1].Color;
        else
        {
            for (var i = 1; i < keys.Length; i++)
            {
                if (t > keys[i].Time) continue;
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                c = span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
                break;
            }
        }
        return c with { A = AlphaAt(t) };
    }

    private float AlphaAt(float t)
    {
        var keys = _alphas;
        if (keys.Length == 0) return 1;
        if (t <= keys[0].Time) return keys[0].Alpha;
        if (t >= keys[^1].Time) return keys[^1].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span;
        }
        return keys[^1].Alpha;
    }

    /// <summary>A copy with its own key arrays.</summary>
    public Gradient Copy() => new() { _colors = (ColorKey[])_colors.Clone(), _alphas = (AlphaKey[])_alphas.Clone() };
}
