using Velmora.Engine;

namespace Qel;

/// <summary>A component a spawn point passes on to what it spawns.</summary>
public interface IComponentCopyable
{
    Component CopyComponent(SceneObject destination);
}

/// <summary>
/// Copies itself onto a spawned object: the copy is added there, initialised from this object's
/// <typeparamref name="T"/> and marked initialised. Derived components copy their settings in <see cref="Initialize"/>.
/// </summary>
public abstract class SpawnComponentCopy<T> : Component, IComponentCopyable where T : SpawnComponentCopy<T>, new()
{
    public virtual bool IsInitialized { get; set; }

    public virtual Component CopyComponent(SceneObject destination) => Copy(destination);

    public T Copy(SceneObject destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var copy = destination.Add<T>();
        copy.Initialize(Object.Get<T>()!);
        copy.IsInitialized = true;
        return copy;
    }

    public virtual void Initialize(T source) { }
}
