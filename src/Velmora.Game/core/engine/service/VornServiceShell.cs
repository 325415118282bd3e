using Qel.Zentrel;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The service transport's shell seam served by the engine: main-thread posting, the thread test and
/// the cancelable unscaled delay go through the run's <see cref="VornScheduler"/>; scene changes come from the
/// host's scene manager. Identity, login state and the connectivity check belong to the app shell,
/// which sets the properties and overrides the virtual members.
/// </summary>
public class VornServiceShell : IServiceShell
{
    private readonly Random _random;
    private readonly VornScheduler _scheduler;

    public VornServiceShell(GameHost host, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The transport posts from its own threads, where no host is current: it keeps its run's scheduler.
        _scheduler = GameContext.For(host).Scheduler;
        _random = seed is { } s ? new Random(s) : new Random();
        host.Scenes.ActiveChanged += (_, now) => OnActiveSceneChanged?.Invoke(now.Name);
    }

    public virtual string DeviceId { get; set; } = "";

    public virtual string? DeepLinkAuthToken { get; set; }

    public virtual string AuthenticationHost { get; set; } = "";

    public virtual long? AssignmentId { get; set; }

    /// <summary>Set by the app shell when a user is signed in and the service connection is ready.</summary>
    public bool LoggedIn { get; set; }

    public virtual bool HasLoggedIn() => LoggedIn;

    public event Action? OnLoggedOut;

    public event Action<string>? OnActiveSceneChanged;

    /// <summary>
    /// Raises <see cref="OnLoggedOut"/> (the app shell calls it on the main thread when the session
    /// ends). Each listener runs in its own guard, so one failure cannot keep the others from
    /// forgetting the previous user.
    /// </summary>
    public void RaiseLoggedOut() => DelegateUtils.InvokeEachGuarded(OnLoggedOut);

    public virtual void BeginNetworkConnectivityCheck() { }

    public virtual void EndNetworkConnectivityCheck() { }

    public virtual DateTime UtcNow => DateTime.UtcNow;

    public virtual double NextRandom()
    {
        lock (_random) return _random.NextDouble();
    }

    public bool IsMainThread => ThreadUtils.IsMainThread;

    public void Post(Action action) => _scheduler.Post(action);

    public void DelayUnscaled(float seconds, Action action, CancellationToken token) =>
        _scheduler.After(action, seconds, realTime: true, token);
}
