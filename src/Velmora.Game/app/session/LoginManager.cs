using System.Globalization;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>
/// The login scene's logic: holds what the child typed and makes the sign-in, name-check and
/// account-creation requests, one at a time. While a request is under way the loading overlay is
/// held ("LoginToken"); every failure releases it and shows a message; a success starts the session.
/// </summary>
public sealed class LoginManager : Component
{
    public const string cLOADING_TOKEN = "LoginToken";

    /// <summary>The provider named with a code from the Google sign-in page.</summary>
    public const string GoogleProvider = "google";

    private const float MinMessageSize = 16;

    private string? _username = "";
    private float? _ssoLineSize;
    private bool _loginPending;

    /// <summary>The service the requests go to (the gateway's calls unless a test gives another).</summary>
    public ILoginService Service { get; set; } = new GatewayLoginService();

    /// <summary>The panels; the manager fires their triggers.</summary>
    public LoginScreens? Screens { get; set; }

    /// <summary>The sign-in panel's validator, which also shows its failures.</summary>
    public LoginValidator? AutoLoginValidator { get; set; }

    /// <summary>The name panel's message line.</summary>
    public UiLabel? ErrorText { get; set; }

    /// <summary>Where single sign-on messages show (the sign-in panel's line); the name panel's line when unset.</summary>
    public UiLabel? SSOErrorText { get; set; }

    /// <summary>Shown behind the sign-in page while it is up.</summary>
    public SceneObject? SSOBrowserBackground { get; set; }

    /// <summary>Leaves the sign-in page; the page keeps room for it at the bottom.</summary>
    public UiButton? SSOBackButton { get; set; }

    /// <summary>Told when the service refuses a sign-in, after the message shows (the sign-in panel empties its password).</summary>
    public Action? SignInRefused { get; set; }

    /// <summary>Shows a request's failure on the panel that made it; each panel installs its own.</summary>
    public Action<string>? OnLoginError { get; set; }

    /// <summary>The user name, kept (and sent) in lower case.</summary>
    public string? Username
    {
        get => _username;
        set => _username = value?.ToLower(CultureInfo.InvariantCulture);
    }

    public string Password { get; set; } = "";

    public string ConfirmPassword { get; set; } = "";

    /// <summary>No saved sign-in is ever kept on the device.</summary>
    public static bool HasCredentials => false;

    private GameHost? _host;

    /// <summary>A request is under way; holds the loading overlay while true.</summary>
    public bool LoginPending
    {
        get => _loginPending;
        set
        {
            if (_loginPending == value)
            {
                return;
            }

            _loginPending = value;
            // Kept from the request's start: a scene left during the request lets go in its tear-down,
            // when its object can no longer be asked for the host.
            var screen = LoadingScreen.Of(_host ??= Object.Host);
            if (value)
            {
                screen?.RegisterLoadingToken(cLOADING_TOKEN);
            }
            else
            {
                screen?.UnregisterLoadingToken(cLOADING_TOKEN);
            }
        }
    }

    /// <summary>The sign-in button: signs in when both texts are given and nothing is under way.</summary>
    public void ValidateLoginCredentials()
    {
        if (LoginPending || string.IsNullOrEmpty(Username) || string.IsNullOrEmpty(Password))
        {
            return;
        }

        Screens?.SetTrigger("Login");
        Login();
    }

    public void Login()
    {
        if (LoginPending || string.IsNullOrEmpty(Username) || string.IsNullOrEmpty(Password))
        {
            return;
        }

        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginQelAccount();
        LoginPending = true;
        Service.Login(Username, Password, Bound(CompleteStartUp), Bound<string>(error =>
        {
            HandleLoginError(error);
            // Only a refused name or password leaves its field; after no answer the same button tries again.
            if (LoginMessages.ForLogin(error) == LoginMessages.IncorrectCredentials) SignInRefused?.Invoke();
        }));
    }

    /// <summary>
    /// The name panel's next button: asks whether the name is free and moves on to the password
    /// panel when it is. A taken name is refused by the service and reads "name is already in use".
    /// </summary>
    public void ValidateNewUsername()
    {
        OnLoginError = ShowNameError;
        // The name's own rules are checked here, on its own step, before the service is asked.
        if (LoginMessages.CheckNewName(Username) is { } wrong)
        {
            ShowNameError(wrong);
            return;
        }

        if (LoginPending)
        {
            return;
        }

        ShowNameError("");
        // The check is a request like the others: one at a time, under the overlay.
        LoginPending = true;
        Screens?.SetTrigger("Login");
        Service.UsernameExists(Username!, Bound(NameIsFree), Bound<string>(HandleLoginError));
    }

    /// <summary>The password panel's create button: creates the account when the passwords match.</summary>
    public void ValidateAccountCreation()
    {
        if (LoginPending || LoginMessages.CheckNewPassword(Password) is not null || !string.Equals(Password, ConfirmPassword, StringComparison.Ordinal))
        {
            return;
        }

        Screens?.SetTrigger("Login");
        CreateAccount();
    }

    public void CreateAccount()
    {
        if (LoginPending || string.IsNullOrEmpty(Username) || string.IsNullOrEmpty(Password))
        {
            return;
        }

        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginNewAccount();
        LoginPending = true;
        var username = Username;
        Service.CreateAccount(Username, Password, Bound(() =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginAccountCreated(username);
            CompleteStartUp();
        }), Bound<string>(HandleLoginError));
    }

    /// <summary>Opens the sign-in panel (no sign-in is ever stored on the device).</summary>
    public void CheckForStoredCredentials() => Screens?.SetTrigger("NoCredentials");

    public void HandleLoginError(string error)
    {
        LoginPending = false;
        Screens?.SetTrigger("Error");
        OnLoginError?.Invoke(error);
    }

    /// <summary>
    /// The Google button: shows the identity page in the web view with room for the back button
    /// below it; the page's code signs in. Without a web view the message line says so.
    /// </summary>
    public void GoogleSSO()
    {
        if (LoginPending)
        {
            return;
        }

        OnLoginError = SSOError;
        SSOError("clear");
        if (SSOBackButton != null)
        {
            SSOBackButton.Interactable = false;
        }

        SSOBrowserBackground?.SetActive(true);
        Browser.GoogleSSOOn(Object.Host, Bound<string>(GoogleOnSignIn), Bound<string>(SSOError), BottomOffset(), Bound(() =>
        {
            if (SSOBackButton != null)
            {
                SSOBackButton.Interactable = true;
            }
        }));
    }

    /// <summary>The page's code arrived: sign in with it (the code itself is never logged).</summary>
    public void GoogleOnSignIn(string auth_code)
    {
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginGoogleSSO();
        Browser.GoogleSSOHidden();
        SSOBrowserBackground?.SetActive(false);
        if (string.IsNullOrEmpty(auth_code))
        {
            SSOError("Google sign in failed.");
            return;
        }

        Log.Info("[Login] A Google sign-in code arrived");
        LoginPending = true;
        Service.SingleSignOn(auth_code, GoogleProvider, PlatformConnection.GatewayOf(Object.Host).AuthenticationHost.TrimEnd('/') + Browser.IdentityPath, Bound(CompleteStartUp), Bound<string>(SSOError));
    }

    /// <summary>The back button under the sign-in page.</summary>
    public void CancelSSO()
    {
        SSOBrowserBackground?.SetActive(false);
        SSOError("user_quit");
        Browser.CancelGoogleSSOOf(Object.Host);
    }

    /// <summary>The Apple button (offered only where the platform has Apple sign-in); failures are only logged.</summary>
    public void AppleSSO()
    {
        if (LoginPending)
        {
            return;
        }

        Qel.App.AppleSSO.LoginOn(Object.Host, Bound<AppleSignInCredential>(credential =>
        {
            LoginPending = true;
            Service.SingleSignOn(credential, "", Bound(CompleteStartUp), Bound<string>(error =>
            {
                LoginPending = false;
                Log.Warning("[Login] Apple sign-in failed: " + error);
            }));
        }), message => Log.Warning("[Login] Apple sign-in failed: " + message));
    }

    /// <summary>A single sign-on failure: shown on the sign-in panel's line, the page and its backdrop go, and the request is over.</summary>
    public void SSOError(string error)
    {
        if ((SSOErrorText ?? ErrorText) is { } line)
        {
            ShowFitted(line, LoginMessages.ForSingleSignOn(error));
        }

        LoginPending = false;
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginError(error);
        Browser.GoogleSSOHidden();
        if (error != "clear")
        {
            SSOBrowserBackground?.SetActive(false);
        }
    }

    /// <summary>
    /// Signed in: the session starts and nothing typed is kept, least of all the password. The
    /// sign-in is reported once the session has started, when the player's id is known.
    /// </summary>
    public void CompleteStartUp()
    {
        Password = "";
        ConfirmPassword = "";
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginCompleteOnceStarted();
        Service.StartVelmora();
        LoginPending = false;
    }

    protected override void Started()
    {
        _host ??= Object.Host;
        Username = "";
        Password = "";
        ConfirmPassword = "";
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginStart();
        CheckForStoredCredentials();
    }

    protected override void Destroyed()
    {
        LoginPending = false;
        // A sign-in page left up would cover whatever scene comes next; the host is the one kept at the
        // start, as the object can no longer be asked for it here.
        if (_host is { } host) Browser.CancelGoogleSSOOf(host);
    }

    // A reply that comes after the scene has gone finds nothing to update.
    private Action Bound(Action action) => () =>
    {
        if (this.IsAlive())
        {
            action();
        }
    };

    private Action<T> Bound<T>(Action<T> action) => value =>
    {
        if (this.IsAlive())
        {
            action(value);
        }
    };

    // A browser's reason can be long: the line's text gets smaller, down to a still readable size,
    // until it fits its box.
    private void ShowFitted(UiLabel line, string text)
    {
        _ssoLineSize ??= line.Size;
        line.Size = _ssoLineSize.Value;
        line.Text = text;
        var box = line.Object.Get<UiRect>()?.Rect;
        while (box is { H: > 0 } b && line.Size > MinMessageSize && line.TextSize.Y > b.H)
        {
            line.Size -= 2;
        }
    }

    // Room under the page for the back button and a margin: (its height + 20) x the canvas scale, in
    // window pixels. Read from the design size, as the backdrop it sits on was hidden until now.
    private int BottomOffset()
    {
        if (SSOBackButton?.Object.Get<UiRect>() is not { } rect)
        {
            return 0;
        }

        var scale = SSOBackButton.Object.FindInParents<UiRoot>()?.Scale ?? 1f;
        return (int)((rect.ExtraSize.Y + 20) * scale);
    }

    private void NameIsFree()
    {
        LoginPending = false;
        Screens?.SetTrigger("CreateAccount");
    }

    /// <summary>A refusal of the name found only at registration: back to the name step, where it is shown.</summary>
    internal void ReturnToNameStep(string error)
    {
        Screens?.SetTrigger("NewAccount");
        ShowNameError(error);
    }

    private void ShowNameError(string error)
    {
        if (ErrorText != null)
        {
            ErrorText.Text = LoginMessages.IsNameRefusal(error) ? LoginMessages.ForAccountCreation(error, Username) : LoginMessages.ForLogin(error);
        }
    }
}
