using System.Collections;
using Qel.Core;
using Qel.Core.Assertions;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>The game-services platform's own state.</summary>
public enum GameServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>The game-services platform: an asynchronous start and an anonymous sign-in.</summary>
public interface IGameServicesPlatform
{
    GameServicesState State { get; }

    bool IsSignedIn { get; }

    /// <summary>The player's id as the analytics hub knows it.</summary>
    string? ExternalUserId { get; set; }

    Task InitializeAsync();

    Task SignInAnonymouslyAsync();
}

/// <summary>
/// The desktop's game services: nothing to reach over the network, so the start succeeds at once and
/// an anonymous sign-in gives this device a local player id for the run.
/// </summary>
public sealed class LocalGameServices : IGameServicesPlatform
{
    public GameServicesState State { get; private set; } = GameServicesState.Uninitialized;

    public bool IsSignedIn => PlayerId is not null;

    /// <summary>The anonymous player of this run, once signed in.</summary>
    public string? PlayerId { get; private set; }

    public string? ExternalUserId { get; set; }

    public Task InitializeAsync()
    {
        State = GameServicesState.Initialized;
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync()
    {
        PlayerId ??= Guid.NewGuid().ToString("N");
        return Task.CompletedTask;
    }
}

/// <summary>
/// Starts the game-services platform once per run and signs the device in anonymously. Callers that
/// need it started (analytics, remote configuration) register a callback that runs once the start is
/// over, successful or not, with the outcome.
/// </summary>
public sealed class GameServicesManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly List<Action<bool>?> s_onInitialized = new();
        public bool? s_initialized;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    /// <summary>A delay before the start, for trying out late starts; 0 or less is none.</summary>
    public int StartDelaySeconds { get; set; }

    /// <summary>The enabled manager of <paramref name="host"/> (it lives in the kept-across-loads scene), or none.</summary>
    public static GameServicesManager? Of(GameHost host) => SceneSingletons.Find<GameServicesManager>(host);

    /// <summary>
    /// The platform the manager starts: the one on its host's services, else the desktop's local
    /// stand-in (put there the first time, so every reader of the run finds the same one).
    /// </summary>
    public IGameServicesPlatform Platform => Object.Host.Services.GetOrAdd<IGameServicesPlatform>(() => new LocalGameServices());

    /// <summary>The outcome of the start: none until it has finished.</summary>
    public static bool? Initialized => ThisRun.s_initialized;

    /// <summary>Runs <paramref name="onInitialized"/> once the start has finished: at once when it already has.</summary>
    public static void RegisterOnInitialized(Action<bool>? onInitialized) => Await(ThisRun, onInitialized);

    /// <summary>As <see cref="RegisterOnInitialized"/>, for the start of <paramref name="host"/>'s run.</summary>
    public static void RegisterOnInitializedOf(GameHost host, Action<bool>? onInitialized) => Await(GameContext.For(host).Get<RunState>(), onInitialized);

    private static void Await(RunState run, Action<bool>? onInitialized)
    {
        if (run.s_initialized is not { } outcome)
        {
            run.s_onInitialized.Add(onInitialized);
            return;
        }

        Assert.IsTrue(run.s_onInitialized.Count == 0, "[GameServices] Callbacks are still waiting after the start finished");
        onInitialized?.Invoke(outcome);
    }

    protected override void Enabled()
    {
        Scenes.KeepAcrossLoads(Object);
        Assert.IsTrue(SceneSingletons.Of(Object.Host).Take(this) is null, "[GameServices] A second GameServicesManager was enabled");
    }

    protected override void Disabled()
    {
        Assert.IsTrue(SceneSingletons.Of(Object.Host).Release(this), "[GameServices] The GameServicesManager being disabled is not the registered one");
    }

    protected override void Started() => Run(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (OwnRun.s_initialized.HasValue)
        {
            yield break;
        }

        var platform = Platform;
        if (StartDelaySeconds >= 1)
        {
            Log.Warning("[GameServices] Delaying the start by " + StartDelaySeconds + " s");
            yield return Wait.RealSeconds(StartDelaySeconds);
        }

        Log.Info("[GameServices] Initializing, state " + platform.State);
        var start = Attempt(platform.InitializeAsync);
        yield return Wait.Until(() => start.IsCompleted);
        if (start.IsFaulted)
        {
            Log.Warning("[GameServices] The start failed: " + start.Exception?.GetBaseException().Message);
        }

        if (!platform.IsSignedIn)
        {
            Log.Info("[GameServices] Signing in anonymously, state " + platform.State);
            var signIn = Attempt(platform.SignInAnonymouslyAsync);
            yield return Wait.Until(() => signIn.IsCompleted);
            if (signIn.IsFaulted)
            {
                Log.Warning("[GameServices] The anonymous sign-in failed: " + signIn.Exception?.GetBaseException().Message);
            }
        }

        // The outcome is the platform's state alone: a failed sign-in on a started platform still counts.
        var outcome = platform.State == GameServicesState.Initialized;
        if (outcome)
        {
            Log.Info("[GameServices] Initialized, state " + platform.State);
        }
        else
        {
            Log.Error("[GameServices] Not initialized, bad state " + platform.State);
        }

        OwnRun.s_initialized = outcome;
        var waiting = OwnRun.s_onInitialized.ToArray();
        OwnRun.s_onInitialized.Clear();
        foreach (var callback in waiting)
        {
            try
            {
                callback?.Invoke(outcome);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    // A platform call that throws at once counts as a failed start, like one whose task fails.
    private static Task Attempt(Func<Task> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Task.FromException(e);
        }
    }
}
