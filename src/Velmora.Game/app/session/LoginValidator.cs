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
        var message = string.IsNullOrEmpty(Login.Username) ? LoginMessages.EmptyUsername
            : string.IsNullOrEmpty(Login.Password) ? LoginMessages.EmptyPassword
            : "";
        if (message.Length > 0) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginError(message);
        Show(message);
    }

    /// <summary>Clears the line once the child types again, so an old complaint does not stay.</summary>
    public void Clear() => Show("");

    public void HandleLoginError(string error)
    {
        var shown = LoginMessages.ForLogin(error);
        // A text the table does not know is reported as the service sent it.
        if (shown == error) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).LoginError(error);
        Show(shown);
    }
}
