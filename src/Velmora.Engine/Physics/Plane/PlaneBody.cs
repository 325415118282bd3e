using System.Numerics;

namespace Velmora.Engine.Physics.Plane;

/// <summary>What a body met: the other outline, the push it took (impulse), and where they touched.</summary>
public sealed record PlaneCollision(PlaneShape Shape, PlaneShape Other, Vector2 Impulse, IReadOnlyList<Vector2> Contacts);

/// <summary>
/// A rigid body moving in the X–Y plane and turning about Z. A dynamic body is pushed by contacts, its
/// own accelerations and forces; a kinematic one moves only by the velocity it is given (zero for a
/// wall) and pushes without being pushed. The world's gravity is none: a body that should fall adds
/// its own acceleration every step, whatever its mass.
/// </summary>
public sealed class PlaneBody
{
    private readonly List<PlaneShape> _shapes = [];
    private float _mass = 1f;
    private bool _kinematic;
    private Vector2 _force;
    private float _torque;
    private Vector2 _acceleration;

    internal PlaneBody(int id, Vector2 position, float angle, bool kinematic)
    {
        Id = id;
        Position = position;
        Angle = angle;
        _kinematic = kinematic;
    }

    /// <summary>Its place in the world's order: bodies are stepped, and ties settled, by it.</summary>
    public int Id { get; }

    public Vector2 Position { get; set; }

    /// <summary>Its turn about Z, in radians, anticlockwise.</summary>
    public float Angle { get; set; }

    public Vector2 Velocity { get; set; }

    /// <summary>Radians a second, anticlockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>What owns it in the game.</summary>
    public object? Owner { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            Check.Positive(value, nameof(value));
            _mass = value;
        }
    }

    /// <summary>
    /// Moves only by its velocity and is pushed by nothing. Made kinematic it stops where it is (its
    /// velocity and spin are cleared, and what was pushing it forgotten).
    /// </summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (value && !_kinematic)
            {
                Velocity = Vector2.Zero;
                AngularVelocity = 0;
                ClearForces();
            }
            _kinematic = value;
        }
    }

    public IReadOnlyList<PlaneShape> Shapes => _shapes;

    /// <summary>Heard at the first step two bodies touch, with the push this one took.</summary>
    public event Action<PlaneCollision>? CollisionEntered;

    /// <summary>A trigger outline of this body, or of another, starting to overlap one of this body's.</summary>
    public event Action<PlaneShape, PlaneShape>? TriggerEntered;

    /// <summary>Each later step the overlap lasts.</summary>
    public event Action<PlaneShape, PlaneShape>? TriggerStayed;

    public event Action<PlaneShape, PlaneShape>? TriggerExited;

    public PlaneShape Add(PlaneShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.Body is not null) throw new InvalidOperationException("The outline belongs to a body already.");
        shape.Body = this;
        _shapes.Add(shape);
        shape.Place(Position, Angle);
        return shape;
    }

    /// <summary>Takes an outline off (to put a resized one on); what it touched ends without a word.</summary>
    public bool Remove(PlaneShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!_shapes.Remove(shape)) return false;
        shape.Body = null;
        return true;
    }

    /// <summary>Adds an acceleration for the next step only (gravity of its own, say), the same whatever the mass.</summary>
    public void AddAcceleration(Vector2 acceleration) => _acceleration += acceleration;

    public void AddForce(Vector2 force) => _force += force;

    /// <summary>A force applied at a point of the world: off the centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point)
    {
        _force += force;
        _torque += PlaneShape.Cross(point - Position, force);
    }

    internal float InverseMass => _kinematic ? 0 : 1 / _mass;

    internal float InverseInertia { get; private set; }

    internal void UpdateInertia()
    {
        if (_kinematic || _shapes.Count == 0)
        {
            InverseInertia = 0;
            return;
        }
        float area = 0, perMass = 0;
        foreach (var s in _shapes)
        {
            if (s.IsTrigger) continue;
            area += s.Area;
            perMass += s.Area * s.InertiaPerMass();
        }
        InverseInertia = area > 0 && perMass > 0 ? 1 / (_mass * perMass / area) : 0;
    }

    internal void Integrate(float dt)
    {
        if (_kinematic) return;
        Velocity += (_force * InverseMass + _acceleration) * dt;
        AngularVelocity += _torque * InverseInertia * dt;
        ClearForces();
    }

    internal void ClearForces()
    {
        _force = Vector2.Zero;
        _torque = 0;
        _acceleration = Vector2.Zero;
    }

    internal void PlaceShapes()
    {
        foreach (var s in _shapes) s.Place(Position, Angle);
    }

    internal void RaiseCollision(PlaneCollision c) => CollisionEntered?.Invoke(c);

    internal void RaiseTrigger(int phase, PlaneShape own, PlaneShape other) =>
        (phase switch { 0 => TriggerEntered, 1 => TriggerStayed, _ => TriggerExited })?.Invoke(own, other);
}
