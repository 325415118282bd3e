namespace Qel.App;

/// <summary>
/// Checks the sign-in panel's texts and shows its failures. A plain sign-in asks for no password
/// confirmation, so only the name and the password are checked.
/// </summary>
public sealed class LoginValidator : LoginPanelValidator
{
    /// <summary>Shows the first missing text (or clears the line) and takes the panel's failures.</summary>
    public void ValidateLogin()
    {
        if (Login == null)
        {
            return;
        }

        Login.OnLoginError = HandleLoginError;
        Show(string.IsNullOrEmpty(Login.Username) ? LoginMessages.EmptyUsername
            : string.IsNullOrEmpty(Login.Password) ? LoginMessages.EmptyPassword
            : "");
    }

    public void HandleLoginError(string error) => Show(LoginMessages.ForLogin(error));
}
