using System.Collections;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// One run's scene loading, reached as <c>LoadingManager.Of(host)</c>: the scene it has open, the one
/// it is loading, its scene events, and the loads and restarts that change them.
/// </summary>
public sealed class SceneLoading
{
    private GameContext? _run;

    /// <summary>The scene the run has open.</summary>
    public VelmoraScene ActiveScene { get; internal set; } = VelmoraScene.None;

    /// <summary>The scene the run is loading, or last loaded.</summary>
    public VelmoraScene TargetScene { get; internal set; } = VelmoraScene.None;

    internal bool InitialLoadReported { get; set; }

    // Handed by the manager that made it; a loading with no run would change no scene at all.
    internal GameContext Run => _run ?? throw new InvalidOperationException("This scene loading was reached without its run.");

    /// <summary>The run's scene events: code that has a host subscribes here, and removes its handler from the same object.</summary>
    public SceneEvents Events => Run.Get<SceneEvents>();

    internal SceneLoading Bind(GameContext run)
    {
        _run ??= run;
        return this;
    }

    /// <summary>Starts loading <paramref name="scene"/>; <paramref name="onSceneLoad"/> runs once it has loaded, <paramref name="onFailed"/> with the reason when it could not.</summary>
    public void LoadSceneAsync(VelmoraScene scene, Action? onSceneLoad, Action<string>? onFailed = null) => LoadingManager.Load(Run, scene, onSceneLoad, onFailed);

    /// <summary>Loads the empty scene, calls its restart listeners in order, and runs <paramref name="onComplete"/>.</summary>
    public IEnumerator RestartAppAsync(Action? onComplete) => LoadingManager.Restart(Run, onComplete);
}
