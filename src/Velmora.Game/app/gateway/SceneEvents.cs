namespace Qel.App;

/// <summary>
/// The scene-change events of one run, kept in its context. Code that has a host subscribes here
/// (<see cref="LoadingManager.EventsOf"/>) and removes its handler from the same object, so a handler
/// never lands in, or stays behind in, another run's list. <see cref="LoadingManager"/>'s static events
/// are the facades over the asking thread's run for code that has no host; the loader raises these.
/// </summary>
public sealed class SceneEvents
{
    internal Action<VelmoraScene>? PostSceneChange;
    internal Action<VelmoraScene>? PostSceneChangeOneShot;
    internal Action<VelmoraScene, string>? SceneLoadFailed;

    /// <summary>Raised after every load that succeeded.</summary>
    public event Action<VelmoraScene>? OnPostSceneChange { add => PostSceneChange += value; remove => PostSceneChange -= value; }

    /// <summary>Raised after the next load that succeeded, then emptied.</summary>
    public event Action<VelmoraScene>? OnPostSceneChangeOneShot { add => PostSceneChangeOneShot += value; remove => PostSceneChangeOneShot -= value; }

    /// <summary>Raised with the scene and the reason when a load failed; the scene that was active stays.</summary>
    public event Action<VelmoraScene, string>? OnSceneLoadFailed { add => SceneLoadFailed += value; remove => SceneLoadFailed -= value; }
}
