/*
 * Static front for the physics world of the current engine context, so callers can query and
 * configure it without holding a reference. Members that need a world reach it through one private
 * property, then forward their arguments unchanged and return its answer as is. No state is kept
 * here.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>The current host's <see cref="PhysicsWorld"/>: queries, layer pairs and gravity.</summary>
public static class Physics
{
    /// <summary>
    /// Resolved again on each access rather than cached, so a call follows whichever context is
    /// current at that moment; a stored world would outlive a change of host.
    /// </summary>
    private static PhysicsWorld W => EngineContext.Require().Physics;

    /// <summary>
    /// Belongs to the world resolved at the time of the call, so a value set under one context does
    /// not carry over to another world.
    /// </summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool CastRay(Ray ray, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false) =>
        W.CastRay(ray, maxDistance, out hit, mask, triggers);

    /// <summary>
    /// The caller owns the buffer, and its length caps how many hits can be stored, since a span
    /// cannot grow.
    /// </summary>
    public static int CastRayAll(Ray ray, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false) =>
        W.CastRayAll(ray, maxDistance, hits, mask, triggers);

    public static bool SweepSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false) =>
        W.SweepSphere(center, radius, direction, maxDistance, out hit, mask, triggers);

    /// <summary>
    /// Passing a span instead of an out argument picks this overload, which returns a count rather
    /// than a bool.
    /// </summary>
    public static int SweepSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false) =>
        W.SweepSphere(center, radius, direction, maxDistance, hits, mask, triggers);

    public static bool SweepCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false) =>
        W.SweepCapsule(a, b, radius, direction, maxDistance, out hit, mask, triggers);

    public static int SweepCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false) =>
        W.SweepCapsule(a, b, radius, direction, maxDistance, hits, mask, triggers);

    public static int ShapesInSphere(Vector3 center, float radius, Span<Shape> results, int mask = Layers.Everything, bool triggers = false) =>
        W.ShapesInSphere(center, radius, results, mask, triggers);

    /// <summary>
    /// Calls a static method with both poses given, so it bypasses W and this forwarding needs no
    /// current context.
    /// </summary>
    public static bool Penetration(Shape a, Pose poseA, Shape b, Pose poseB, out Vector3 direction, out float distance) =>
        PhysicsWorld.Penetration(a, poseA, b, poseB, out direction, out distance);

    public static void IgnorePair(int layerA, int layerB, bool ignore = true) => W.IgnorePair(layerA, layerB, ignore);

    public static bool IsPairIgnored(int layerA, int layerB) => W.IsPairIgnored(layerA, layerB);

    public static int ContactMask(int layer) => W.ContactMask(layer);
}
