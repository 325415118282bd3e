namespace Velmora.Engine;

/// <summary>
/// The explicit liveness test: false for null and for anything destroyed. Use it instead of a null
/// check wherever an object might have been destroyed since it was stored.
/// </summary>
public static class Liveness
{
    public static bool IsAlive(this SceneObject? obj) => obj is not null && obj.State != LifeState.Destroyed;

    public static bool IsAlive(this Component? component) => component is not null && component.State != LifeState.Destroyed;

    public static bool IsAlive(this Xform? xform) => xform is not null && xform.Object.State != LifeState.Destroyed;
}
