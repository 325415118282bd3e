using System.Globalization;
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

    private string? _username = "";
    private bool _loginPending;

    /// <summary>The service the requests go to (the gateway's calls unless a test gives another).</summary>
    public ILoginService Service { get; set; } = new GatewayLoginService();

    /// <summary>The panels; the manager fires their triggers.</summary>
    public LoginScreens? Screens { get; set; }

    /// <summary>The sign-in panel's validator, which also shows its failures.</summary>
    public LoginValidator? AutoLoginValidator { get; set; }

    /// <summary>The name panel's message line.</summary>
    public UiLabel? ErrorText { get; set; }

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
            var screen = LoadingScreen.Instance;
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

        Qel.Duzaviz.VidiruzOradorova.LoginQelAccount();
        LoginPending = true;
        Service.Login(Username, Password, Bound(CompleteStartUp), Bound<string>(HandleLoginError));
    }

    /// <summary>
    /// The name panel's next button: asks whether the name is free and moves on to the password
    /// panel when it is. A taken name is refused by the service and reads "name is already in use".
    /// </summary>
    public void ValidateNewUsername()
    {
        OnLoginError = ShowNameError;
        if (string.IsNullOrEmpty(Username))
        {
            ShowNameError(LoginMessages.EmptyUsername);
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
        Service.UsernameExists(Username, Bound(NameIsFree), Bound<string>(HandleLoginError));
    }

    /// <summary>The password panel's create button: creates the account when the passwords match.</summary>
    public void ValidateAccountCreation()
    {
        if (LoginPending || string.IsNullOrEmpty(Password) || !string.Equals(Password, ConfirmPassword, StringComparison.Ordinal))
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

        Qel.Duzaviz.VidiruzOradorova.LoginNewAccount();
        LoginPending = true;
        var username = Username;
        Service.CreateAccount(Username, Password, Bound(() =>
        {
            Qel.Duzaviz.VidiruzOradorova.LoginAccountCreated(username);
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

    /// <summary>A single sign-on failure: shown on the name panel's line, and the request is over.</summary>
    public void SSOError(string error)
    {
        if (ErrorText != null)
        {
            ErrorText.Text = LoginMessages.ForSingleSignOn(error);
        }

        LoginPending = false;
        Qel.Duzaviz.VidiruzOradorova.LoginError(error);
    }

    /// <summary>
    /// Signed in: the session starts and nothing typed is kept, least of all the password. The
    /// sign-in is reported once the session has started, when the player's id is known.
    /// </summary>
    public void CompleteStartUp()
    {
        Password = "";
        ConfirmPassword = "";
        Qel.Duzaviz.VidiruzOradorova.LoginCompleteOnceStarted();
        Service.StartVelmora();
        LoginPending = false;
    }

    protected override void Started()
    {
        Username = "";
        Password = "";
        ConfirmPassword = "";
        Qel.Duzaviz.VidiruzOradorova.LoginStart();
        CheckForStoredCredentials();
    }

    protected override void Destroyed() => LoginPending = false;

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

    private void NameIsFree()
    {
        LoginPending = false;
        Screens?.SetTrigger("CreateAccount");
    }

    private void ShowNameError(string error)
    {
        if (ErrorText != null)
        {
            ErrorText.Text = error.StartsWith(LoginMessages.UsernameTakenPrefix, StringComparison.Ordinal) ? LoginMessages.Taken(Username) : LoginMessages.ForLogin(error);
        }
    }
}
