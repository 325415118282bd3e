using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>Why the platform's Apple sign-in ended without a credential.</summary>
public enum AppleAuthorizationErrorCode
{
    Unknown = 1000,
    Canceled = 1001,
    InvalidResponse = 1002,
    NotHandled = 1003,
    Failed = 1004,
}

/// <summary>What the platform's Apple sign-in hands back: the credential and the state the request carried.</summary>
public sealed record AppleSignInResult(AppleSignInCredential Credential, string? State);

/// <summary>
/// The platform's Sign in with Apple service. Only some platforms have it; where it is missing
/// <see cref="IsSupported"/> is false and the game offers no Apple sign-in.
/// </summary>
public interface IAppleSignInPlatform
{
    bool IsSupported { get; }

    /// <summary>Raised when the platform revokes the signed-in user's Apple credentials.</summary>
    event Action? CredentialsRevoked;

    /// <summary>Signs in with an Apple ID, asking for the full name and e-mail.</summary>
    void LoginWithAppleId(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError);

    /// <summary>Signs in a cached user without asking.</summary>
    void QuickLogin(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError);

    /// <summary>Asks for the credential state of a user; the answer is not used.</summary>
    void GetCredentialState(string userId);

    /// <summary>Runs the platform's pending callbacks (once a frame).</summary>
    void Update();
}

/// <summary>The desktop has no Apple sign-in.</summary>
public sealed class NoAppleSignIn : IAppleSignInPlatform
{
    public bool IsSupported => false;

    public event Action? CredentialsRevoked
    {
        add { }
        remove { }
    }

    public void LoginWithAppleId(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError) =>
        onError(AppleAuthorizationErrorCode.NotHandled);

    public void QuickLogin(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError) =>
        onError(AppleAuthorizationErrorCode.NotHandled);

    public void GetCredentialState(string userId)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// Sign in with Apple for the login screen, over the platform's service. The instance exists only
/// where the platform supports it; it checks that each answer carries the state of the request it
/// made, so an answer to someone else's request is refused.
/// </summary>
public sealed class AppleSSO : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public AppleSSO? s_instance;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    public const string NotSupported = "[AppleSSO] Platform not supported";
    public const string StateMismatch = "[AppleSSO] State does not match";
    public const string NoCachedUser = "[AppleSSO] No cached user found";

    private IAppleSignInPlatform _platform = new NoAppleSignIn();
    private string? _state;

    // The platform's Apple sign-in of a run: the one on the host's services, else none (the desktop has none).
    private static IAppleSignInPlatform PlatformIn(GameContext context) => context.Seam<IAppleSignInPlatform>(() => new NoAppleSignIn());

    // The current run's, behind the design's instance.
    private static IAppleSignInPlatform Platform => PlatformIn(GameContext.Current);

    /// <summary>Whether Apple sign-in can be offered in the run on <paramref name="host"/>.</summary>
    public static bool IsSupportedOn(global::Velmora.Engine.GameHost host) =>
        PlatformIn(GameContext.For(host)).IsSupported;

    /// <summary>The instance, made on first use where the platform supports Apple sign-in; none elsewhere.</summary>
    public static AppleSSO? Instance => In(GameContext.Current);

    private static AppleSSO? In(GameContext context)
    {
        var run = context.Get<RunState>();
        if (run.s_instance.IsAlive())
        {
            return run.s_instance;
        }

        run.s_instance = null;
        var platform = PlatformIn(context);
        if (!platform.IsSupported || !context.RunsOnThisThread)
        {
            return null;
        }

        var o = new SceneObject("AppleSSO");
        Scenes.KeepAcrossLoads(o);
        run.s_instance = o.Add<AppleSSO>();
        run.s_instance.Initialize(platform);
        return run.s_instance;
    }

    public static void Login(Action<AppleSignInCredential> onSuccess, Action<string> onFail) => LoginWith(Instance, onSuccess, onFail);

    /// <summary>Signs in with Apple on <paramref name="host"/>'s run; where the platform has no Apple sign-in the failure callback hears so.</summary>
    public static void LoginOn(global::Velmora.Engine.GameHost host, Action<AppleSignInCredential> onSuccess, Action<string> onFail) =>
        LoginWith(In(GameContext.For(host)), onSuccess, onFail);

    private static void LoginWith(AppleSSO? instance, Action<AppleSignInCredential> onSuccess, Action<string> onFail)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFail);
        if (instance is not { } self)
        {
            onFail(NotSupported);
            return;
        }

        var nonce = Guid.NewGuid().ToString();
        var state = Guid.NewGuid().ToString();
        self._state = state;
        self._platform.LoginWithAppleId(nonce, state, result =>
        {
            if (result.Credential is not AppleIdCredential)
            {
                return;
            }

            if (!string.Equals(result.State, self._state, StringComparison.Ordinal))
            {
                onFail(StateMismatch);
                return;
            }

            onSuccess(result.Credential);
        }, code => onFail("[AppleSSO] Error: code " + code));
    }

    public static void QuickLogin(Action<AppleSignInCredential> onSuccess, Action<string> onFail)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFail);
        if (Instance is not { } self)
        {
            onFail(NotSupported);
            return;
        }

        self._platform.QuickLogin(Guid.NewGuid().ToString(), Guid.NewGuid().ToString(), result => onSuccess(result.Credential), _ => onFail(NoCachedUser));
    }

    public void CredientialCheck(string userId) => _platform.GetCredentialState(userId);

    protected override void Created() => _ = OwnRun;

    protected override void Tick() => _platform.Update();

    protected override void Destroyed()
    {
        _platform.CredentialsRevoked -= Revoked;
        if (ReferenceEquals(OwnRun.s_instance, this))
        {
            OwnRun.s_instance = null;
        }
    }

    private void Initialize(IAppleSignInPlatform platform)
    {
        _platform = platform;
        _platform.CredentialsRevoked += Revoked;
    }

    private static void Revoked()
    {
        Log.Warning("[AppleSSO] Sign in with Apple Credentials were revoked, redirect to login.");
        PlatformConnection.Logout();
    }
}
