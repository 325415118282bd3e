using System.Collections;
using System.Globalization;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Loads scenes by their <see cref="VelmoraScene"/> member behind the loading overlay, keeps the
/// active and target scene, raises the scene-change events and restarts the game through the empty
/// scene. Every scene change of the game goes through here.
/// </summary>
public static class LoadingManager
{
    // The asking thread's run's loading, behind the static members for code without a host.
    private static SceneLoading ThisRun => In(GameContext.Current);

    // The asking thread's run's scene events, behind the static events for code without a host.
    private static SceneEvents Events => GameContext.Current.Get<SceneEvents>();

    /// <summary>The scene loading of <paramref name="host"/>'s run: the way code that has a host loads and asks about scenes.</summary>
    public static SceneLoading Of(GameHost host) => In(GameContext.For(host));

    /// <summary>The scene loading of the run <paramref name="run"/> names (for code that holds its run rather than its host).</summary>
    public static SceneLoading In(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<SceneLoading>().Bind(run);
    }

    /// <summary>The scene events of <paramref name="host"/>'s run: shorthand for <c>Of(host).Events</c>.</summary>
    public static SceneEvents EventsOf(GameHost host) => GameContext.For(host).Get<SceneEvents>();

    public const string LoadSceneToken = "LoadSceneAsyncToken";
    public const string RestartToken = "RestartAppAsyncToken";

    /// <summary>The scene <paramref name="host"/>'s run has open: shorthand for <c>Of(host).ActiveScene</c>.</summary>
    public static VelmoraScene ActiveSceneOf(GameHost host) => Of(host).ActiveScene;

    /// <summary>The scene <paramref name="host"/>'s run is loading, or last loaded: shorthand for <c>Of(host).TargetScene</c>.</summary>
    public static VelmoraScene TargetSceneOf(GameHost host) => Of(host).TargetScene;

    public static VelmoraScene ActiveScene => ThisRun.ActiveScene;

    public static VelmoraScene TargetScene => ThisRun.TargetScene;

    /// <summary>Raised after every load that succeeded.</summary>
    public static event Action<VelmoraScene>? OnPostSceneChange
    {
        add => Events.OnPostSceneChange += value;
        remove => Events.OnPostSceneChange -= value;
    }

    /// <summary>Raised after the next load that succeeded, then emptied.</summary>
    public static event Action<VelmoraScene>? OnPostSceneChangeOneShot
    {
        add => Events.OnPostSceneChangeOneShot += value;
        remove => Events.OnPostSceneChangeOneShot -= value;
    }

    /// <summary>Raised with the scene and the reason when a load failed; the scene that was active stays.</summary>
    public static event Action<VelmoraScene, string>? OnSceneLoadFailed
    {
        add => Events.OnSceneLoadFailed += value;
        remove => Events.OnSceneLoadFailed -= value;
    }

    public static string GetSceneAddress(VelmoraScene scene) => scene == VelmoraScene.None ? "" : scene.ToString();

    public static bool IsBootstrapScene(VelmoraScene scene) => scene is VelmoraScene.TownSceneBootstrap or VelmoraScene.TollardBootstrap;

    public static bool IsCombatScene() => IsCombatScene(ActiveScene);

    /// <summary>Whether <paramref name="host"/>'s run is in a battle scene now.</summary>
    public static bool IsCombatSceneOf(GameHost host) => IsBattle(ActiveSceneOf(host));

    public static bool IsCombatScene(VelmoraScene scene) => IsBattle(scene);

    // Named apart from the class-wide IsCombatScene() so what a host asks never counts as asking the thread.
    private static bool IsBattle(VelmoraScene scene) => scene is VelmoraScene.CombatSummerForestScene or VelmoraScene.CombatWinterMountainScene;

    /// <summary>Starts loading <paramref name="scene"/> in the asking thread's run (see <see cref="SceneLoading.LoadSceneAsync"/>).</summary>
    public static void LoadSceneAsync(VelmoraScene scene, Action? onSceneLoad, Action<string>? onFailed = null) => ThisRun.LoadSceneAsync(scene, onSceneLoad, onFailed);

    /// <summary>Restarts the asking thread's run (see <see cref="SceneLoading.RestartAppAsync"/>).</summary>
    public static IEnumerator RestartAppAsync(Action? onComplete) => ThisRun.RestartAppAsync(onComplete);

    internal static void Load(GameContext run, VelmoraScene scene, Action? onSceneLoad, Action<string>? onFailed)
    {
        var address = GetSceneAddress(scene);
        if (address.Length == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Called LoadSceneAsync(\"{0}\") case not implemented", scene));
            return;
        }
        run.Scheduler.StartRoutine(LoadRoutine(run, scene, address, IsBootstrapScene(scene), onSceneLoad, onFailed));
    }

    internal static IEnumerator Restart(GameContext run, Action? onComplete)
    {
        Log.Info("Beginning RestartAppAsync()");
        var screen = LoadingScreen.In(run);
        var token = screen.IsAlive() ? screen!.RegisterLoadingToken(RestartToken) : null;
        yield return LoadRoutine(run, VelmoraScene.EmptyScene, GetSceneAddress(VelmoraScene.EmptyScene), false, null, null);
        // A stable sort: equal orders keep the order in which they were found.
        foreach (var listener in (run.Host?.Scenes.FindAll<RestartListener>() ?? []).Where(l => l.IsEnabledInTree).OrderBy(l => l.Order).ToList())
        {
            try
            {
                listener.OnRestart();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        yield return null;
        onComplete?.Invoke();
        if (token is not null && screen.IsAlive()) screen!.UnregisterLoadingToken(token);
        Log.Info("Finished RestartAppAsync()");
    }

    // The run whose scene changes: its host's scenes and clock, whatever thread later steps it.
    private static IEnumerator LoadRoutine(GameContext run, VelmoraScene scene, string address, bool additive, Action? onSceneLoad, Action<string>? onFailed)
    {
        Log.Info("Beginning LoadSceneAsync(\"" + address + "\")");
        var events = run.Get<SceneEvents>();
        var loading = In(run);
        loading.TargetScene = scene;
        var screen = LoadingScreen.In(run);
        var token = screen.IsAlive() ? screen!.RegisterLoadingToken(LoadSceneToken) : null;
        if (token is not null) yield return Wait.Until(() => !screen.IsAlive() || screen!.IsFullyVisible);
        Raise(() => Qel.Duzaviz.VidiruzOradorova.SceneStartLoad(scene));

        string? error = null;
        if (scene == VelmoraScene.SchoolMainScene)
        {
            Log.Warning("Loading deprecated School scene (Editor-only)");
        }
        else if (run.Host?.Scenes.IsRegistered(address) != true)
        {
            // Checked before the load starts, so the scene that is open stays open.
            error = "no scene is registered under that name";
        }
        else
        {
            var op = run.Host.Scenes.Load(address, additive ? LoadMode.Additive : LoadMode.Single);
            yield return Wait.For(op);
            error = op.Error;
            if (error is null) Log.Info("Finished LoadSceneAsync(\"" + address + "\")");
        }

        if (error is not null)
        {
            // A scene that is not there is never reported as loaded: the active scene stays and only the failure is told.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to LoadSceneAsync(\"{0}\") error: ({1})", address, error));
            if (token is not null && screen.IsAlive()) screen!.UnregisterLoadingToken(token);
            Raise(() => events.SceneLoadFailed?.Invoke(scene, error));
            if (onFailed is not null) Raise(() => onFailed(error));
            yield break;
        }

        loading.ActiveScene = scene;
        if (onSceneLoad is not null) Raise(onSceneLoad);
        if (!additive && token is not null)
        {
            yield return null;
            if (screen.IsAlive()) screen!.UnregisterLoadingToken(token);
        }
        Raise(() => events.PostSceneChange?.Invoke(scene));
        var oneShot = events.PostSceneChangeOneShot;
        events.PostSceneChangeOneShot = null;
        if (oneShot is not null) Raise(() => oneShot(scene));
        Raise(() => Qel.Duzaviz.VidiruzOradorova.SceneCompleteLoad(scene));
        if (!additive && !loading.InitialLoadReported)
        {
            loading.InitialLoadReported = true;
            // No hosting page on this build, so the engine's own load time is 0.
            var sceneMs = (long)Math.Round((run.Host?.Time.RealNow ?? 0) * 1000, MidpointRounding.AwayFromZero);
            Raise(() => Qel.Duzaviz.VidiruzOradorova.InitialLoadTime(0, sceneMs, scene));
        }
    }

    private static void Raise(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
