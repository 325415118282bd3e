using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Implemented by components that hear about trigger shapes on their object: a shape entering (once),
/// staying (every fixed step) and leaving (once; also when it is disabled or destroyed). The trigger's
/// object and the other shape's object both hear.
/// </summary>
public interface ITriggerListener
{
    void TriggerEntered(Shape other)
    {
    }

    void TriggerStayed(Shape other)
    {
    }

    void TriggerExited(Shape other)
    {
    }
}

/// <summary>Implemented by components that hear about a dynamic body on their object touching something, or being touched.</summary>
public interface ICollisionListener
{
    void CollisionEntered(Contact contact)
    {
    }

    void CollisionStayed(Contact contact)
    {
    }

    void CollisionExited(Contact contact)
    {
    }
}

/// <summary>
/// A touch between a shape of the listener's object (<see cref="Shape"/>) and <see cref="Other"/>: the
/// contact point, the normal pointing out of the other shape towards this one, and how deep they were.
/// On exit the point and normal are those last seen.
/// </summary>
public readonly record struct Contact(Shape Shape, Shape Other, Vector3 Point, Vector3 Normal, float Depth);
