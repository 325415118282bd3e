using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// Where every network failure ends, and everything that ends a session: logout, the logged-out
// trigger, the redirect to the login scene, restart hooks and destruction; the connectivity ping
// while requests are retried, and focus handling.
public sealed partial class PlatformConnection
{
    public const string LogoutFailureFormat = "Erroring performing post logout clean up logic: {0}";
    public const string SessionEndedTitle = "Session Ended";
    public const string SessionEndedMessage = "Please log back in to continue.";
    public const string NetworkIssueTitle = "Network Issue";
    public const string UpdateTitle = "Update";
    public const string UpdateMessage = "This version is out of date. Please update to the latest version to enjoy the new features!";

    internal void OnNetworkError(Exception e, Request? request)
    {
        switch (e)
        {
            case AuthenticationRequiredException auth:
            {
                var wasLoggedIn = OwnSide.LoggedIn;
                // The service has dropped the session: what analytics holds waits for the next one.
                if (wasLoggedIn) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).SessionLost();
                RaiseLoggedOut(OwnSide);
                var manual = _manualLogout;
                _manualLogout = false;
                if (!wasLoggedIn)
                {
                    RedirectToLoginScene(null);
                    return;
                }

                var run = RunContext;
                Action? followUp = manual ? null : () => CriticalMessagePopup.ShowIn(run, SessionEndedTitle, SessionEndedMessage, null, null, "Exit", null);
                // The transport keeps a redirect only when it is https or on the configured host. A
                // desktop window cannot become that page, so the game still goes back to its login.
                if (!string.IsNullOrEmpty(auth.redirectUrl) && IsTrustedOn(auth.redirectUrl, OwnSide.Gateway?._config?.AuthenticateHost ?? ""))
                    global::Velmora.Engine.App.OpenUrl(auth.redirectUrl);
                RedirectToLoginScene(followUp);
                return;
            }
            case NoNetworkConnectivityException:
                if (_isRedirectingToLogin || LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.LoginScene || !OwnSide.LoggedIn) return;
                ShowNetworkIssue(e.Message);
                return;
            case ServerStorageFullException:
                Log.Error("Network Error - " + e.Message);
                TellNotSaved();
                return;
            case NoServerPoolAvailableException:
                CriticalMessagePopup.ShowIn(RunContext, UpdateTitle, UpdateMessage, null, null, "Exit", OpenUpdatePage);
                return;
            default:
                Log.Error("Network Error - " + e.Message + (request is null ? "" : " for " + request.Url));
                Log.Exception(e);
                return;
        }
    }

    public const string NotSavedTitle = "Not saved";
    public const string NotSavedMessage = "Your game could not be saved because the server is full. Please tell your teacher.";

    // Said once a session: every later write is refused the same way until room is made.
    private bool _toldNotSaved;

    private void TellNotSaved()
    {
        if (_toldNotSaved || CriticalMessagePopup.Of(Object.Host) is not { IsShowing: false } popup) return;
        _toldNotSaved = true;
        popup.Show(NotSavedTitle, NotSavedMessage, "OK", null, null, null);
    }

    /// <summary>Only an https address, or one on the configured service host, is opened for the player.</summary>
    private static bool IsTrustedOn(string address, string serviceHost)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return Uri.TryCreate(serviceHost, UriKind.Absolute, out var host) && uri.Scheme == host.Scheme
            && string.Equals(uri.Host, host.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == host.Port;
    }

    // No store page on the desktop: the player updates the game and starts it again.
    private static void OpenUpdatePage() => VornEditorUtils.Quit();

    /// <summary>Ends the session and returns to the login scene, where the message is shown.</summary>
    private void ShowNetworkIssue(string message)
    {
        var run = RunContext;
        void Popup() => CriticalMessagePopup.ShowIn(run, NetworkIssueTitle, message, null, null, "Exit", null);
        RaiseLoggedOut(OwnSide);
        // Already there (a sign-in whose session start failed): the message shows at once.
        if (LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.LoginScene && !_isRedirectingToLogin) Popup();
        else RedirectToLoginScene(Popup);
    }

    public static void TriggerOnLoggedOut() => ThreadGateway.TriggerOnLoggedOut();

    private static void RaiseLoggedOut(Side side)
    {
        RaiseGuarded(side.State.OnPreLoggedOut, LogoutFailureFormat);
        RaiseGuarded(side.State.OnLoggedOut, LogoutFailureFormat);
        // The root client and its network layer forget the user last.
        side.Gateway?._shell?.RaiseLoggedOut();
    }

    internal void RedirectToLoginScene(Action? onRedirect)
    {
        if (_isRedirectingToLogin || LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.LoginScene) return;
        _isRedirectingToLogin = true;
        var token = RegisterToken(RedirectingToLoginToken);
        LoadingManager.Of(Object.Host).LoadSceneAsync(VelmoraScene.LoginScene,
            () =>
            {
                _isRedirectingToLogin = false;
                onRedirect?.Invoke();
                ReleaseToken(token);
            },
            error =>
            {
                _isRedirectingToLogin = false;
                ReleaseToken(token);
            });
    }

    /// <summary>What the game signed out by a sign-in elsewhere says on the login scene.</summary>
    public const string SignedInElsewhereMessage = "You signed in to Velmora somewhere else, so this game has signed out. Please log back in to continue.";

    /// <summary>
    /// The account signed in somewhere else: this game signs out, goes to the login scene and says why
    /// (a plain logout would leave the child in the town with no session behind it).
    /// </summary>
    internal void SignOutSignedInElsewhere()
    {
        Log.Warning("[PlatformConnection] The account signed in somewhere else; signing out here");
        var run = RunContext;
        void Tell() => CriticalMessagePopup.ShowIn(run, SessionEndedTitle, SignedInElsewhereMessage, null, null, "Exit", null);
        SignOut(OwnSide, () => RedirectToLoginScene(Tell), _ =>
        {
            // Refused or unanswered: the session here is over all the same.
            RaiseLoggedOut(OwnSide);
            RedirectToLoginScene(Tell);
        });
    }

    public static void Logout() => ThreadGateway.Logout();

    /// <summary>Signs this gateway's own session out (what the class-wide <see cref="Logout()"/> does for the asking run).</summary>
    public void SignOutHere(Action<Exception>? onError = null) => SignOut(OwnSide, null, onError);

    public static void Logout(Action<Exception>? onError) => ThreadGateway.Logout(onError);

    private static void SignOut(Side side, Action? onLoggedOut, Action<Exception>? onError)
    {
        var self = side.Gateway;
        var run = side.Run;
        if (self is null || side.Api is null)
        {
            onError?.Invoke(new ApiException("API Not Initialized"));
            return;
        }

        self._manualLogout = true;
        // Analytics ends its session and uploads first: once the logout is answered the service
        // takes nothing more from this session.
        Qel.Duzaviz.VidiruzOradorova.EndSession(() =>
        {
            if (In(run) != self || run.Get<RunState>()._api is not { } api)
            {
                self._manualLogout = false;
                onError?.Invoke(new ApiException("API Not Initialized"));
                return;
            }

            api.Logout(() =>
            {
                RaiseLoggedOut(SideOf(run));
                // Signed out by the child's own choice: back to the login, where the next session begins
                // (or where the caller says). Nothing of the old session is left to fail later, so the
                // flag is done with.
                self._manualLogout = false;
                if (onLoggedOut is not null) onLoggedOut();
                else if (In(run) == self) self.RedirectToLoginScene(null);
            }, e =>
            {
                // A refusal as unauthenticated goes on to the funnel, which reads and clears the flag; any
                // other failure leaves the session as it was, so the next real expiry must still be told.
                if (e is not AuthenticationRequiredException) self._manualLogout = false;
                onError?.Invoke(e);
            });
        });
    }

    internal bool IsManualLogoutPending => _manualLogout;

    internal bool IsRedirectingToLogin => _isRedirectingToLogin;

    public static void BeginNetworkConnectivityCheck() => ThreadGateway.BeginNetworkConnectivityCheck();

    public static void EndNetworkConnectivityCheck() => ThreadGateway.EndNetworkConnectivityCheck();

    internal bool IsCheckingConnectivity => _checkingNetworkConnectivity is { IsRunning: true };

    // Keeps the network layer's view of connectivity fresh while requests are retried.
    private IEnumerator PingLoop()
    {
        while (true)
        {
            _config?.Network?.ExecutePing(1f);
            yield return Wait.RealSeconds(1);
        }
    }

    protected override void AppFocusChanged(bool focused) => OnApplicationFocus(focused);

    internal void OnApplicationFocus(bool focused)
    {
        if (PlayModeTesting || !IsInstance) return;
        Log.Info("[PlatformConnection] OnApplicationFocus: " + (focused ? "True" : "False"));
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).ApplicationFocusEvent(focused);
        // Signed in somewhere else meanwhile: the session client logs out when the times differ.
        if (focused && OwnSide.LoggedIn) OwnRun._api!.VelmoraApi.GetCurrentSignInAt();
    }

    public void StartRestarting() => RaiseLoggedOut(OwnSide);

    public void FinishRestarting() => OnAPIInitialized();

    /// <summary>Would sign in again with a kept password; the gateway keeps none, so this never happens.</summary>
    public static bool IsAttemptingAutoAuthentication(Action<string>? onError) => false;

    protected override void Released()
    {
        if (!_builtConfiguration) return;
        Log.Info("[PlatformConnection] Destroyed");
        RaiseLoggedOut(OwnSide);
        OwnRun.OnLoggedOut -= HandleLoggedOut;
        var destroyed = OwnRun.OnDestroyed;
        destroyed?.Invoke();
        Qel.Core.Assertions.Assert.AssertDelegateEmpty(OwnRun.OnDestroyed, "[PlatformConnection] OnDestroyed still has subscribers");
        RunContext.Get<CoinBalance>().Forget();
        OwnRun._api?.Dispose();
        OwnRun._api = null;
        (_config?.TimerFactory as IDisposable)?.Dispose();
        if (_config?.Network is PellWebRequestNetwork network)
        {
            network.OnNetworkError -= OnNetworkError;
            network.Dispose();
        }
        _config = null;
        if (_checkingNetworkConnectivity is { } loop) Stop(loop);
        _checkingNetworkConnectivity = null;
        _builtConfiguration = false;
    }

    public sealed partial class Gateway
    {
        /// <summary>Raises the logged-out events; every listener runs in its own guard.</summary>
        public void TriggerOnLoggedOut() => RaiseLoggedOut(Side);

        public void Logout() => Logout(null);

        public void Logout(Action<Exception>? onError) => SignOut(Side, null, onError);

        public void BeginNetworkConnectivityCheck()
        {
            var self = Live;
            if (self is null || self._checkingNetworkConnectivity is { IsRunning: true }) return;
            self._checkingNetworkConnectivity = self.Run(self.PingLoop());
            Log.Warning("[PlatformConnection] Beginning network connectivity check");
        }

        public void EndNetworkConnectivityCheck()
        {
            var self = Live;
            if (self?._checkingNetworkConnectivity is not { IsRunning: true } loop) return;
            self.Stop(loop);
            self._checkingNetworkConnectivity = null;
            Log.Warning("[PlatformConnection] Ended network connectivity check");
        }
    }
}
