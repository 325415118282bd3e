using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The parts of a mesh put together in code, as far as its levels of detail go: for each part that is
/// a shared round primitive, its largest radius in mesh space. At a level, every round part is put in
/// the fewest segments that keep its outline within the largest round part's at that level's step of
/// <see cref="Primitives.RoundSteps"/> (level 0 keeps the largest as fine as it was given), and the
/// level is drawn while the whole looks small enough for that outline to stray under
/// <see cref="DetailLevels.PixelTolerance"/>.
/// </summary>
internal sealed class RoundParts
{
    private readonly List<(Mesh Shape, float Radius)> _parts = new();

    public int Count => _parts.Count;

    public void Add(Mesh shape, Matrix4x4 partToMesh) =>
        _parts.Add((shape, shape.Round is null ? 0f : LargestSide(shape.LocalBounds.Transformed(partToMesh)) / 2));

    /// <summary>Per part, the step of detail it is put in at a level (-1 for a part that is not round).</summary>
    public int[] Steps(int level)
    {
        var steps = new int[_parts.Count];
        var allowed = LargestError(level);
        var counts = Primitives.RoundSteps;
        for (var i = 0; i < _parts.Count; i++)
        {
            var (shape, radius) = _parts[i];
            if (shape.Round is not { } round)
            {
                steps[i] = -1;
                continue;
            }
            var step = Math.Max(round.Step, level);
            while (step + 1 < counts.Count && DetailLevels.OutlineError(radius, counts[step + 1]) <= allowed) step++;
            steps[i] = step;
        }
        return steps;
    }

    /// <summary>The part's shape at the given steps.</summary>
    public Mesh ShapeAt(int part, int[] steps) => steps[part] < 0 ? _parts[part].Shape : Primitives.Round(_parts[part].Shape, steps[part])!;

    /// <summary>Vertices of the mesh the parts make at the given steps.</summary>
    public int VertexCount(int[] steps)
    {
        var n = 0;
        for (var i = 0; i < _parts.Count; i++) n += ShapeAt(i, steps).Positions.Length;
        return n;
    }

    /// <summary>The coarser levels worth making for a finest mesh whose box's largest side is <paramref name="side"/>: their steps and sizes on screen.</summary>
    public List<(int[] Steps, float MaxPixels)> Coarser(float side)
    {
        var levels = new List<(int[], float)>();
        var previous = Steps(0);
        for (var level = 1; level < Primitives.RoundSteps.Count; level++)
        {
            var steps = Steps(level);
            if (steps.AsSpan().SequenceEqual(previous)) continue;
            var error = LargestError(level);
            if (!(error > 0) || !(side > 0)) break;
            levels.Add((steps, DetailLevels.PixelTolerance * side / error));
            previous = steps;
        }
        return levels;
    }

    // The biggest round part's outline error at a level's step: every part of that level stays within it.
    private float LargestError(int level)
    {
        var n = Primitives.RoundSteps[level];
        var error = 0f;
        foreach (var (shape, radius) in _parts)
            if (shape.Round is not null) error = MathF.Max(error, DetailLevels.OutlineError(radius, n));
        return error;
    }

    public static float LargestSide(Bounds b) => 2 * MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
}
