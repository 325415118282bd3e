using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// An egg type's look, one rule for its icon and its model: the shell colour with its type's marks
/// (speckles, zigzag stripes or stars) laid on the egg's surface by direction from its centre, so the
/// icon paints the side a child sees and the model's shell wears the same marks all round.
/// </summary>
public static class DuzavizEggArt
{
    // Where the marks sit, as directions from the egg's centre (spread so each side shows a few).
    private static readonly System.Collections.Immutable.ImmutableArray<Vector3> s_marks =
    [
        Vector3.Normalize(new(-0.35f, 0.3f, 0.9f)), Vector3.Normalize(new(0.4f, -0.1f, 0.9f)), Vector3.Normalize(new(-0.1f, -0.55f, 0.8f)),
        Vector3.Normalize(new(0.35f, 0.6f, 0.7f)), Vector3.Normalize(new(0.95f, 0.2f, 0.1f)), Vector3.Normalize(new(-0.95f, -0.2f, 0.1f)),
        Vector3.Normalize(new(0.5f, 0.3f, -0.8f)), Vector3.Normalize(new(-0.5f, -0.35f, -0.8f)), Vector3.Normalize(new(0f, 0.9f, -0.3f)),
    ];

    /// <summary>Whether the shell at direction <paramref name="d"/> (a unit vector, y up) wears a mark of <paramref name="pattern"/>.</summary>
    public static bool IsMark(DuzavizEggPattern pattern, Vector3 d)
    {
        switch (pattern)
        {
            case DuzavizEggPattern.Stripes:
                // Two zigzag bands round the egg's middle.
                var around = MathF.Atan2(d.Z, d.X);
                var zig = 0.09f * MathF.Abs(((around / MathF.Tau * 10f) % 1f + 1f) % 1f * 2f - 1f) - 0.045f;
                return MathF.Abs(d.Y - 0.25f - zig) < 0.09f || MathF.Abs(d.Y + 0.2f - zig) < 0.09f;
            case DuzavizEggPattern.Stars:
                foreach (var c in s_marks)
                    if (Star(d, c, 0.26f)) return true;
                return false;
            default:
                foreach (var c in s_marks)
                    if (Vector3.Dot(d, c) > 0.975f) return true;
                return false;
        }
    }

    // A five-pointed star round the mark's centre, in the shell's tangent plane there.
    private static bool Star(Vector3 d, Vector3 centre, float size)
    {
        if (Vector3.Dot(d, centre) < 0.8f) return false;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(centre.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, centre));
        var up = Vector3.Cross(centre, side);
        var (x, y) = (Vector3.Dot(d, side) / size, Vector3.Dot(d, up) / size);
        var a = MathF.Atan2(y, x) + MathF.PI / 2;
        var r = MathF.Sqrt(x * x + y * y);
        return r < 0.42f + 0.4f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * a)), 4);
    }

    /// <summary>The shell's colour at direction <paramref name="d"/>.</summary>
    public static Color ShellAt(DuzavizEggType type, Vector3 d)
    {
        ArgumentNullException.ThrowIfNull(type);
        return IsMark(type.Pattern, d) ? type.SpotColor : type.ShellColor;
    }

    /// <summary>The texture the shared sphere's texture coordinates wrap round the egg (u round, v from the top down).</summary>
    public static Texture ShellTexture(DuzavizEggType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const int w = 96, h = 48;
        var px = new byte[w * h * 4];
        for (var j = 0; j < h; j++)
        {
            var phi = MathF.PI * (j + 0.5f) / h;
            for (var i = 0; i < w; i++)
            {
                var theta = MathF.Tau * (i + 0.5f) / w;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var c = ShellAt(type, d);
                var k = (j * w + i) * 4;
                (px[k], px[k + 1], px[k + 2], px[k + 3]) = (c.R8, c.G8, c.B8, 255);
            }
        }
        return new Texture(w, h, px) { Name = "egg shell " + type.Name };
    }

    /// <summary>An egg model under <paramref name="parent"/>: the shared sphere wearing its type's shell, which the model releases when it goes.</summary>
    public static SceneObject Build(SceneObject parent, DuzavizEggType? type, Vector3 at, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var shell = new SceneObject("Shell", parent);
        shell.Xform.LocalPosition = at;
        shell.Xform.LocalScale = scale;
        var view = shell.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        if (type is null)
        {
            view.Material = new Material { Color = Color.White };
            return shell;
        }
        var texture = ShellTexture(type);
        view.Material = new Material { Texture = texture };
        shell.Add<Qel.Core.Vorn.GpuParts>().Own(texture);
        return shell;
    }
}
