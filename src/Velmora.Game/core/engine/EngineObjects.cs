using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Liveness of anything that may be an engine object (scene object, component or transform). A
/// destroyed engine object and an absent one are both dead; other objects are alive while present.
/// </summary>
public static class EngineObjects
{
    public static bool IsEngineObject(object? value) => value is SceneObject or Component or Xform;

    public static bool IsAlive(object? value) => value switch
    {
        null => false,
        SceneObject o => o.IsAlive(),
        Component c => c.IsAlive(),
        Xform x => x.Object.IsAlive(),
        _ => true,
    };

    /// <summary>The scene object behind an engine object, or null.</summary>
    public static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o => o,
        Component c when c.IsAlive() => c.Object,
        Xform x => x.Object,
        _ => null,
    };
}
