namespace Qel.Zentrel;

/// <summary>
/// The service asks for a sign-in. When the refused request carried the current session, the
/// exception carries a re-send action that runs once the app shell has signed in again.
/// </summary>
public class AuthenticationRequiredException : ApiException
{
    private static readonly object _lock = new();
    private static Action? _onReAuthSuccess;

    public AuthenticationRequiredException(string? message, string? redirectUrl, bool attemptAutoAuthentication, Action? onReAuthSuccess, Exception? innerException = null)
        : base(message, innerException)
    {
        this.redirectUrl = redirectUrl;
        this.attemptAutoAuthentication = attemptAutoAuthentication;
        if ((attemptAutoAuthentication || IsAttemptingAutoReAuth) && onReAuthSuccess != null)
        {
            _OnReAuthSuccess += onReAuthSuccess;
        }
    }

    /// <summary>Where the service asks the player to go; only an https address or one on the configured host.</summary>
    public readonly string? redirectUrl;

    /// <summary>The refused request carried the current session, so a renewed sign-in can re-send it.</summary>
    public readonly bool attemptAutoAuthentication;

    /// <summary>Set by the app shell while it signs in again with remembered credentials.</summary>
    public static bool IsAttemptingAutoReAuth { get; set; }

    /// <summary>Re-send actions of refused requests, raised after a successful renewed sign-in.</summary>
    public static event Action? _OnReAuthSuccess
    {
        add { lock (_lock) { _onReAuthSuccess += value; } }
        remove { lock (_lock) { _onReAuthSuccess -= value; } }
    }

    public static void InvokeAuthSuccess()
    {
        Action? handlers;
        lock (_lock)
        {
            handlers = _onReAuthSuccess;
        }

        handlers?.Invoke();
    }

    public static void ResetAuthAttempt()
    {
        lock (_lock)
        {
            IsAttemptingAutoReAuth = false;
            _onReAuthSuccess = null;
        }
    }
}
