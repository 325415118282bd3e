using Velmora.Engine;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// How grippy a toy looks: its surface carries round bumps that grow from none (a smooth, slippery
/// toy) to big, deep knobs (a grippy one) in a few steps as its friction rises. The light is drawn
/// into the picture (a bright dome ringed by a shadowed groove, the same from every side so it reads
/// whichever way the toy turns), and the picture is grey, so the toy's own colour for its density
/// shows through unchanged. Each step is made once and shared by every toy showing it; one bump
/// fills one tile and the toy's tiling sets how many cover it.
/// </summary>
public sealed class ToySurface
{
    /// <summary>Smooth, then four growing levels of bumps.</summary>
    public const int Steps = 5;

    public const int Size = 64;

    /// <summary>The brightness of the plain surface between bumps.</summary>
    public const float Flat = 0.86f;

    private readonly Texture?[] _textures = new Texture?[Steps];

    /// <summary>The step a relief strength shows: its share of the strongest the tuning gives, rounded to the nearest step.</summary>
    public static int StepOf(float bumpScale, PhysicsToyConfig config)
    {
        var top = config.FrictionBumpScale.Y;
        if (!(top > 0) || !(bumpScale > 0)) return 0;
        return (int)MathF.Round(Math.Clamp(bumpScale / top, 0, 1) * (Steps - 1));
    }

    public static int StepOf(PhysicsToy toy) => StepOf(toy.Config.GetBumpScale(toy.NormalizedFriction), toy.Config);

    /// <summary>The shared picture of a step.</summary>
    public Texture Texture(int step)
    {
        step = Math.Clamp(step, 0, Steps - 1);
        if (_textures[step] is { } t) return t;
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var v = (byte)Math.Clamp((int)MathF.Round(Shade(step, x, y) * 255), 0, 255);
                var k = (y * Size + x) * 4;
                (px[k], px[k + 1], px[k + 2], px[k + 3]) = (v, v, v, 255);
            }
        }
        t = new Texture(Size, Size, px) { Name = "toy relief " + step };
        _textures[step] = t;
        return t;
    }

    /// <summary>
    /// The brightness at a pixel of a step's tile. The flat surface stays a little below full so
    /// the light has room above it; the knob keeps clear of the tile's border and the glint runs
    /// straight on into the next tile, so tiles meet without a seam.
    /// </summary>
    public static float Shade(int step, int x, int y)
    {
        step = Math.Clamp(step, 0, Steps - 1);
        if (step <= 1)
        {
            // Slippery toys shine instead: a soft glint across each tile, running on into the
            // next one, bright on the smoothest and fading as the bumps come.
            var d = ((x - y) % Size + Size) % Size;
            var off = MathF.Min(d, Size - d);
            var glint = (step == 0 ? 0.14f : 0.07f) * MathF.Max(0, 1 - off / 7f);
            return (step == 0 ? Flat : Bumps(0.25f, x, y)) + glint;
        }
        return Bumps(step / (float)(Steps - 1), x, y);
    }

    private static float Bumps(float s, int x, int y)
    {
        var half = Size / 2f;
        var r = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
        // The knob's radius grows with the grip, up to most of the tile; the groove lies just outside it.
        var knob = 0.35f + 0.45f * s;
        var groove = 0.14f;
        if (r < knob)
        {
            // A dome: brightest on top, falling off towards its foot.
            var h = MathF.Sqrt(1 - r / knob * (r / knob));
            return Flat + (0.12f + 0.6f * s) * (h - 0.35f);
        }
        if (r < knob + groove)
        {
            var g = MathF.Sin(MathF.PI * (r - knob) / groove);
            return Flat - (0.15f + 0.45f * s) * g;
        }
        return Flat;
    }
}
