/*
 * Drives AppleSSO and the login screen against a fake platform that keeps the callbacks of the
 * latest request until a test calls Answer or Fail. A test that wants Apple support must register
 * the fake in Host.Services before it logs in or builds the login view. Results land in two lists,
 * so the order and number of outcomes can be checked after several requests. NoService stands
 * behind the login view and records what it is asked to do instead of answering.
 */
using Qel.Core.Vorn;
using Qel.App;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Web;

/// <summary>Apple sign-in over a fake of the platform's service; the desktop has none and offers no button.</summary>
public sealed class AppleSignInTests : VornTestBase
{
    private readonly FakeApplePlatform _platform = new();
    private readonly List<AppleSignInCredential> _signedIn = new();
    private readonly List<string> _failures = new();

    protected override void Cleanup()
    {
        // The instance is reached through a static, so it is destroyed at once to keep it from the
        // next test; it is null when no platform was registered.
        AppleSSO.Instance?.Object.DestroyNow();
    }

    private void Login() => AppleSSO.Login(_signedIn.Add, _failures.Add);

    [Fact]
    public void Without_platform_support_there_is_no_instance_and_no_button()
    {
        Login();
        AppleSSO.QuickLogin(_signedIn.Add, _failures.Add);
        Assert.Null(AppleSSO.Instance);
        // Both refusals arrive inside the calls themselves, since no frame has been stepped yet.
        Assert.Equal([AppleSSO.NotSupported, AppleSSO.NotSupported], _failures);

        var login = LoginView.Build(new NoService());
        Host.Step();
        Assert.DoesNotContain(Host.Scenes.FindAll<Velmora.Engine.UI.UiButton>(), b => b.Object.Name == "Sign in with Apple");
        Assert.Contains(Host.Scenes.FindAll<Velmora.Engine.UI.UiButton>(), b => b.Object.Name == "Sign in with Google" && b.IsInteractable);
        login.Object.DestroyNow();
    }

    [Fact]
    public void Only_an_answer_carrying_the_state_of_the_request_signs_in()
    {
        Host.Services.Add<IAppleSignInPlatform>(_platform);
        var credential = new AppleIdCredential { User = "apple-user" };

        Login();
        // Answer must come after Login, because Login is what fills LastState and the callbacks.
        // Handing LastState back plays a platform that echoes the request's state.
        _platform.Answer(new AppleSignInResult(credential, _platform.LastState));
        Login();
        _platform.Answer(new AppleSignInResult(credential, "someone else's state"));
        Login();
        // The state is right here, but a password credential is neither a sign-in nor a failure:
        // it adds to neither list.
        _platform.Answer(new AppleSignInResult(new ApplePasswordCredential { User = "x" }, _platform.LastState));
        Login();
        _platform.Fail(AppleAuthorizationErrorCode.Canceled);

        // Four requests leave one sign-in and two failures: the first signs in, the second is a
        // state mismatch, the third is silent and the fourth reports its error code.
        Assert.Same(credential, Assert.Single(_signedIn));
        Assert.Equal([AppleSSO.StateMismatch, "[AppleSSO] Error: code Canceled"], _failures);
        // Each request must carry a fresh nonce, even when the earlier one succeeded.
        Assert.NotEqual(_platform.Nonces[0], _platform.Nonces[1]);
    }

    [Fact]
    public void Where_the_platform_has_it_the_login_screen_offers_apple_and_signs_in_with_the_credential()
    {
        Host.Services.Add<IAppleSignInPlatform>(_platform);
        var service = new NoService();
        var login = LoginView.Build(service);
        Host.Step();
        var apple = Assert.Single(Host.Scenes.FindAll<Velmora.Engine.UI.UiButton>(), b => b.Object.Name == "Sign in with Apple");
        Assert.True(apple.IsInteractable);

        login.AppleSSO();
        _platform.Fail(AppleAuthorizationErrorCode.Canceled);
        // A cancel at the platform ends the attempt before the service hears of it.
        Assert.False(login.LoginPending);
        Assert.Empty(service.AppleSignIns);

        login.AppleSSO();
        _platform.Answer(new AppleSignInResult(new AppleIdCredential { User = "apple-user" }, _platform.LastState));
        // The platform's answer alone does not finish the login: it stays pending until the
        // service calls back.
        Assert.True(login.LoginPending);
        var (user, redirect, ok, fail) = Assert.Single(service.AppleSignIns);
        Assert.Equal(("apple-user", ""), (user, redirect));
        fail("Login failed. Message: user_not_found");
        Assert.False(login.LoginPending);
        // The recorded callbacks stay callable, so the same request can play the success path
        // after the failure; success starts the session once.
        ok();
        Assert.Equal(1, service.Starts);
        login.Object.DestroyNow();
    }

    [Fact]
    public void A_quick_login_without_a_cached_user_says_so()
    {
        Host.Services.Add<IAppleSignInPlatform>(_platform);
        AppleSSO.QuickLogin(_signedIn.Add, _failures.Add);
        _platform.Fail(AppleAuthorizationErrorCode.Failed);
        // For a quick login, the code Failed becomes the NoCachedUser message and not the
        // "[AppleSSO] Error: code" text seen for a normal login.
        Assert.Equal([AppleSSO.NoCachedUser], _failures);
    }

    private sealed class FakeApplePlatform : IAppleSignInPlatform
    {
        private Action<AppleSignInResult>? _success;
        private Action<AppleAuthorizationErrorCode>? _error;

        public bool IsSupported => true;

        public string? LastState { get; private set; }

        public List<string> Nonces { get; } = new();

        public event Action? CredentialsRevoked;

        public void LoginWithAppleId(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError) =>
            Remember(nonce, state, onSuccess, onError);

        public void QuickLogin(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError) =>
            Remember(nonce, state, onSuccess, onError);

        /// <summary>
        /// Raises the revoked event for whatever user id is given; without subscribers it does
        /// nothing.
        /// </summary>
        public void GetCredentialState(string userId) => CredentialsRevoked?.Invoke();

        public void Update()
        {
        }

        /// <summary>
        /// Throws when no request was made before. The callback is not cleared, so one request can
        /// be answered repeatedly.
        /// </summary>
        public void Answer(AppleSignInResult result) => _success!(result);

        public void Fail(AppleAuthorizationErrorCode code) => _error!(code);

        /// <summary>
        /// A newer request replaces the callbacks and state of the one before, while the nonces
        /// pile up in request order for comparison.
        /// </summary>
        private void Remember(string nonce, string state, Action<AppleSignInResult> onSuccess, Action<AppleAuthorizationErrorCode> onError)
        {
            Nonces.Add(nonce);
            LastState = state;
            _success = onSuccess;
            _error = onError;
        }
    }

    /// <summary>
    /// The empty methods drop their callbacks, so a login started through them stays unanswered.
    /// </summary>
    private sealed class NoService : ILoginService
    {
        public void Login(string username, string password, Action onSuccess, Action<string> onError)
        {
        }

        public void UsernameExists(string username, Action onFree, Action<string> onError)
        {
        }

        public void CreateAccount(string username, string password, Action onSuccess, Action<string> onError)
        {
        }

        public void SingleSignOn(string code, string provider, string redirect, Action onSuccess, Action<string> onError)
        {
        }

        public List<(string? User, string Redirect, Action Ok, Action<string> Fail)> AppleSignIns { get; } = new();

        public int Starts { get; private set; }

        /// <summary>
        /// Keeps both callbacks in the list, leaving the test to decide when and how the service
        /// answers.
        /// </summary>
        public void SingleSignOn(AppleSignInCredential credential, string redirect, Action onSuccess, Action<string> onError) =>
            AppleSignIns.Add((credential.User, redirect, onSuccess, onError));

        public void StartVelmora() => Starts++;
    }
}
