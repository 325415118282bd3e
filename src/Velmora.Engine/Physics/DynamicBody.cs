using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Makes the <see cref="SphereShape"/> on its object a moving body: it falls under the world's gravity,
/// slows with <see cref="Damping"/>, slides over scenery and knocks other bodies about on the fixed step.
/// A kinematic body moves by its velocity alone, through everything, and pushes dynamic bodies as if it
/// had no end of mass. Contacts are inelastic: speed into a surface is taken away, speed along it kept.
/// </summary>
public sealed class DynamicBody : Component
{
    private float _mass = 1f;
    private float _damping;
    private Vector3 _velocity;
    private bool _warned;

    /// <summary>The sphere this body moves, found on its object when first needed.</summary>
    internal SphereShape? Shape;

    public float Mass
    {
        get => _mass;
        set
        {
            Check.Positive(value, nameof(value));
            _mass = value;
        }
    }

    /// <summary>Share of speed lost per second (speed is divided by 1 + damping × step).</summary>
    public float Damping
    {
        get => _damping;
        set
        {
            Check.Radius(value, nameof(value));
            _damping = value;
        }
    }

    /// <summary>Whether the world's gravity pulls it.</summary>
    public bool Gravity { get; set; } = true;

    /// <summary>Moves by its velocity only; never pushed.</summary>
    public bool Kinematic { get; set; }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            Check.Finite(value, nameof(value));
            _velocity = value;
        }
    }

    /// <summary>Adds an impulse (mass times change of speed). Kinematic bodies ignore it.</summary>
    public void Push(Vector3 impulse)
    {
        Check.Finite(impulse, nameof(impulse));
        if (!Kinematic) _velocity += impulse / _mass;
    }

    /// <summary>Place in the world's body list this step, so each pair of bodies is met once.</summary>
    internal int StepIndex;

    internal float InverseMass => Kinematic ? 0 : 1 / _mass;

    /// <summary>The sphere to move, or null (warned once) when the object has none in the world.</summary>
    internal SphereShape? Resolve()
    {
        if (Shape is null || Shape.State == LifeState.Destroyed || Shape.Owner != Owner)
        {
            if (Shape is not null) Shape.Body = null;
            Shape = Object.Get<SphereShape>();
            if (Shape is not null)
            {
                Shape.Body = this;
                Shape.World?.ShapeEdited(Shape);
            }
        }
        if (Shape is { World: not null }) return Shape;
        if (!_warned)
        {
            _warned = true;
            EngineLog.Warning($"DynamicBody on \"{Object.Name}\" has no enabled SphereShape to move.");
        }
        return null;
    }

    protected internal override void Enabled() => Object.World.Host.Physics.AddBody(this);

    protected internal override void Disabled()
    {
        Object.World.Host.Physics.RemoveBody(this);
        if (Shape is not null) Shape.Body = null;
        Shape = null;
    }
}
