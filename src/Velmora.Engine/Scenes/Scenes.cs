/*
 * Forwards each static call to the scene manager of the current host, so scene code needs no host
 * reference.
 */
namespace Velmora.Engine;

/// <summary>The current host's <see cref="SceneManager"/>.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up on every use, not cached, so a changed current host takes effect at the next call.
    /// </summary>
    private static SceneManager M => EngineContext.Require().Scenes;

    public static Scene Active => M.Active;

    public static SceneOp Load(string name, LoadMode mode = LoadMode.Single) => M.Load(name, mode);

    public static SceneOp Unload(string name) => M.Unload(name);

    public static void Register(string name, Func<SceneBuilder> factory) => M.Register(name, factory);

    public static void Register(string name, Action<Scene> build) => M.Register(name, build);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => M.FindAll<T>(includeInactive);

    /// <summary>
    /// A child is first detached from its parent, keeping its world placement.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj) => M.KeepAcrossLoads(obj);
}
