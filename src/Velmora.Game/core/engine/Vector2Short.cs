/*
 * Holds an immutable pair of shorts whose equality members all go through the typed Equals, so
 * they cannot disagree.
 */
namespace Qel.Core.Vorn;

/// <summary>A 2D vector of signed 16-bit components.</summary>
public readonly struct Vector2Short : IEquatable<Vector2Short>
{
    private readonly short _x;
    private readonly short _y;

    public Vector2Short(short x, short y)
    {
        _x = x;
        _y = y;
    }

    public short X => _x;

    public short Y => _y;

    public bool Equals(Vector2Short other) => _x == other._x && _y == other._y;

    public override bool Equals(object? obj) => obj is Vector2Short other && Equals(other);

    /// <summary>
    /// Shifting Y makes swapped pairs differ, (1, 2) giving 9 and (2, 1) giving 6, yet unequal
    /// pairs can still collide: (5, 0) and (1, 1) both give 5.
    /// </summary>
    public override int GetHashCode() => _x.GetHashCode() ^ (_y.GetHashCode() << 2);

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}, {1})", _x, _y);

    public static bool operator ==(Vector2Short a, Vector2Short b) => a.Equals(b);

    public static bool operator !=(Vector2Short a, Vector2Short b) => !a.Equals(b);
}
