using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The run's object that owns its shared-object registry (<see cref="SharedObjects"/>), kept across
/// scene loads. Code with a host reaches the registry as <see cref="Of(GameHost)"/>; the static members
/// are thin facades over the thread's run for code without one.
/// </summary>
public sealed class SharedObjectManager : Component
{
    private static SharedObjects ThisRun => Ready(GameContext.Current);

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private SharedObjects OwnRun => (_context ??= GameContext.For(Object.Host)).Get<SharedObjects>();

    /// <summary>How many objects this manager's run has registered under all keys.</summary>
    public int ObjectCount => OwnRun.ObjectCount;

    /// <summary>How many listeners this manager's run has registered under all keys.</summary>
    public int ListenerCount => OwnRun.ListenerCount;

    /// <summary>The shared objects of <paramref name="host"/>'s run (its manager object made when the host runs on this thread).</summary>
    public static SharedObjects Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Ready(GameContext.For(host));
    }

    // Creates the manager object once per run (again if its host went away). Held at once: while a
    // scene is being switched on, the new object's components wake only after it, and every
    // registration meanwhile would otherwise make a manager of its own.
    private static SharedObjects Ready(GameContext run)
    {
        var objects = run.Get<SharedObjects>();
        if (objects.Manager.IsAlive() || !run.RunsOnThisThread) return objects;
        objects.Manager = new SceneObject("SharedObjectManager").Add<SharedObjectManager>();
        return objects;
    }

    /// <summary>Creates the manager object of the thread's run once (again if its host went away).</summary>
    public static void Initialize() => _ = ThisRun;

    public static void SetSharedObject(string? name, object? value) => ThisRun.SetSharedObject(name, value);

    public static void RemoveSharedObject(string? name, object? value) => ThisRun.RemoveSharedObject(name, value);

    /// <summary>The front object under <paramref name="name"/> of the thread's run, as <see cref="SharedObjects.GetSharedObject{T}"/> answers it.</summary>
    public static T? GetSharedObject<T>(string? name) where T : class => ThisRun.GetSharedObject<T>(name);

    /// <summary>The front object under <paramref name="name"/> in <paramref name="host"/>'s run: shorthand for <c>Of(host).GetSharedObject</c>.</summary>
    public static T? Find<T>(GameHost host, string name) where T : class => Of(host).GetSharedObject<T>(name);

    public static void RegisterListener(string? name, Action? listener) => ThisRun.RegisterListener(name, listener);

    public static void UnregisterListener(string? name, Action? listener) => ThisRun.UnregisterListener(name, listener);

    protected override void Enabled()
    {
        if (OwnRun.Manager.IsAlive() && OwnRun.Manager != this)
        {
            RenderUtils.Destroy(Object);
            return;
        }
        OwnRun.Manager = this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Destroyed()
    {
        if (OwnRun.Manager == this) OwnRun.Manager = null;
    }
}
