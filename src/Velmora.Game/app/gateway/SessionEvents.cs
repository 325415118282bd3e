namespace Qel.Velmora.Platform;

/// <summary>
/// The session's events of one run, kept in its context. Code that has a host subscribes here
/// (<see cref="PlatformConnection.EventsOf"/>) and removes its handler from the same object, so a
/// handler never lands in, or stays behind in, another run's list whichever run the thread names at
/// the time. <see cref="PlatformConnection"/>'s static events are the facades over the asking thread's
/// run for code that has no host; the gateway raises these.
/// </summary>
public sealed class SessionEvents
{
    internal Action? VelmoraStarted;
    internal Action? PreLoggedOut;
    internal Action? LoggedOut;
    internal Action? Destroyed;
    internal Action? ParentDataChanged;
    internal Action<int>? CoinsAdjusted;
    internal Action? PlayerLevelChanged;

    /// <summary>The game session started (after sign-in).</summary>
    public event Action? OnVelmoraStarted { add => VelmoraStarted += value; remove => VelmoraStarted -= value; }

    /// <summary>The session is about to end: what must still be sent goes now.</summary>
    public event Action? OnPreLoggedOut { add => PreLoggedOut += value; remove => PreLoggedOut -= value; }

    /// <summary>The session ended.</summary>
    public event Action? OnLoggedOut { add => LoggedOut += value; remove => LoggedOut -= value; }

    /// <summary>The gateway is being torn down.</summary>
    public event Action? OnDestroyed { add => Destroyed += value; remove => Destroyed -= value; }

    /// <summary>The parent records changed.</summary>
    public event Action? OnParentDataChanged { add => ParentDataChanged += value; remove => ParentDataChanged -= value; }

    /// <summary>A confirmed coin adjustment, with the requested change (not the new balance).</summary>
    public event Action<int>? OnCoinsAdjusted { add => CoinsAdjusted += value; remove => CoinsAdjusted -= value; }

    /// <summary>A confirmed level change (also one that changed nothing).</summary>
    public event Action? OnPlayerLevelChanged { add => PlayerLevelChanged += value; remove => PlayerLevelChanged -= value; }
}
