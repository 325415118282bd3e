using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A line through points (a rope, a pointer between two things), drawn as a strip facing the camera,
/// <see cref="Width"/> wide and coloured along its length by <see cref="Colors"/> (0 at the first point,
/// 1 at the last). Points are in the world, or in the object's space when <see cref="WorldSpace"/> is false.
/// </summary>
public sealed class LineStrip : Component
{
    private Vector3[] _points = [];

    public float Width { get; set; } = 0.1f;

    public Gradient Colors { get; set; } = new();

    public bool WorldSpace { get; set; } = true;

    /// <summary>The points (a copy of what is given); fewer than two draw nothing.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        foreach (var p in points)
            if (!float.IsFinite(p.X + p.Y + p.Z)) throw new ArgumentException("A line's points must be finite.", nameof(points));
        if (_points.Length != points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
    }

    /// <summary>The i-th point in the world.</summary>
    public Vector3 WorldPoint(int i) => WorldSpace ? _points[i] : Xform.TransformPoint(_points[i]);

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}
