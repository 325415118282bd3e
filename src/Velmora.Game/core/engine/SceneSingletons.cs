using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The components that are the one of their kind in the scene they live in (a scene's HUD, its talk
/// panel, its culling group), registered with the run of their host and gone with their scene. A
/// component claims its place when it is made or enabled and gives it back when disabled, or by being
/// destroyed; whoever needs it finds it through the host it runs on (<see cref="Find{T}(GameHost)"/>)
/// or the scene it lives in (<see cref="In{T}(GameHost, Scene)"/>), never through a static instance of
/// its own. What lasts the whole run derives from <see cref="LastingSingleton{T}"/> instead.
/// </summary>
public sealed class SceneSingletons
{
    private readonly Dictionary<Type, List<Component>> _byType = new();

    /// <summary>The registrations of <paramref name="host"/>'s run.</summary>
    public static SceneSingletons Of(GameHost host) => GameContext.For(host).Get<SceneSingletons>();

    /// <summary>The live <typeparamref name="T"/> of <paramref name="host"/>: the one in its active scene, else the one in another scene it has (the kept-across-loads set last).</summary>
    public static T? Find<T>(GameHost host) where T : Component => Of(host).Find<T>(host.Scenes.Active);

    /// <summary>The live <typeparamref name="T"/> living in <paramref name="scene"/> of <paramref name="host"/>, or null.</summary>
    public static T? In<T>(GameHost host, Scene scene) where T : Component
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Of(host).Live<T>().FirstOrDefault(c => c.Object.Scene == scene);
    }

    /// <summary>
    /// Registers <paramref name="component"/> as the <typeparamref name="T"/> of the scene its object is
    /// in; false (and nothing registered) when a live one already holds that scene.
    /// </summary>
    public bool Claim<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var scene = component.Object.Scene;
        if (Live<T>().Any(c => !ReferenceEquals(c, component) && c.Object.Scene == scene)) return false;
        var list = ListOf(typeof(T));
        if (!list.Contains(component)) list.Add(component);
        return true;
    }

    /// <summary>
    /// Registers <paramref name="component"/> as the <typeparamref name="T"/> of the scene its object is
    /// in, in place of the one there; returns the one it replaced, or null.
    /// </summary>
    public T? Take<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var scene = component.Object.Scene;
        var replaced = Live<T>().FirstOrDefault(c => !ReferenceEquals(c, component) && c.Object.Scene == scene);
        if (replaced is not null) ListOf(typeof(T)).Remove(replaced);
        var list = ListOf(typeof(T));
        if (!list.Contains(component)) list.Add(component);
        return replaced;
    }

    /// <summary>Gives <paramref name="component"/>'s place back; true when it held one.</summary>
    public bool Release<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return _byType.TryGetValue(typeof(T), out var list) && list.Remove(component);
    }

    /// <summary>Whether <paramref name="component"/> holds its scene's place.</summary>
    public bool Holds<T>(T component) where T : Component =>
        _byType.TryGetValue(typeof(T), out var list) && list.Contains(component);

    private T? Find<T>(Scene active) where T : Component
    {
        T? other = null;
        foreach (var c in Live<T>())
        {
            if (c.Object.Scene == active) return c;
            if (other is null || other.Object.Scene.IsPersistent) other = c;
        }
        return other;
    }

    // The registered ones still alive: a scene that unloads destroys its objects, whose components give
    // their place back, and one that could not is dropped here, so a place never outlives its scene.
    private List<T> Live<T>() where T : Component
    {
        var live = new List<T>();
        if (!_byType.TryGetValue(typeof(T), out var list)) return live;
        list.RemoveAll(c => !c.IsAlive() || !c.Object.IsAlive());
        foreach (var c in list) live.Add((T)c);
        return live;
    }

    private List<Component> ListOf(Type type)
    {
        if (!_byType.TryGetValue(type, out var list)) _byType[type] = list = new List<Component>();
        return list;
    }
}
