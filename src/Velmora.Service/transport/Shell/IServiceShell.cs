namespace Qel.Zentrel;

/// <summary>
/// What the service transport needs of the app shell and of the main-thread dispatcher. The game
/// fills it from its gateway object and dispatcher; tests use a manual shell of the test support project.
/// </summary>
public interface IServiceShell
{
    /// <summary>The device's unique id, sent in the "qel_device_id" cookie and used to locate the client bridge.</summary>
    string DeviceId { get; }

    /// <summary>The token handed over in a deep link, or null.</summary>
    string? DeepLinkAuthToken { get; }

    /// <summary>The service host of the current configuration (no trailing "/"), or empty.</summary>
    string AuthenticationHost { get; }

    /// <summary>The service connection is ready and a user is signed in.</summary>
    bool HasLoggedIn();

    /// <summary>The session's current assignment id (kept by the session cache).</summary>
    long? AssignmentId { get; set; }

    /// <summary>Raised on the main thread whenever the session ends.</summary>
    event Action? OnLoggedOut;

    /// <summary>Raised on the main thread with the new scene's name when the active scene changes.</summary>
    event Action<string>? OnActiveSceneChanged;

    /// <summary>Starts the once-a-second connectivity ping while failures last (no-op when already running).</summary>
    void BeginNetworkConnectivityCheck();

    /// <summary>Stops the connectivity ping (no-op when none runs).</summary>
    void EndNetworkConnectivityCheck();

    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }

    /// <summary>A uniform random number in [0, 1), for retry jitter.</summary>
    double NextRandom();

    /// <summary>True on the main thread.</summary>
    bool IsMainThread { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread at its next update; callable from any thread.</summary>
    void Post(Action action);

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of unscaled time, unless <paramref name="token"/> is cancelled first.</summary>
    void DelayUnscaled(float seconds, Action action, CancellationToken token);
}
