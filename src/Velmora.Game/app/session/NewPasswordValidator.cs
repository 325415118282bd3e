namespace Qel.App;

/// <summary>Checks the new account's password and its confirmation, and shows the panel's failures.</summary>
public sealed class NewPasswordValidator : LoginPanelValidator
{
    /// <summary>Complains of an empty password or a confirmation that differs; a match leaves the line as it is.</summary>
    public void VerifyPasswords()
    {
        if (Login == null)
        {
            return;
        }

        Login.OnLoginError = HandleAccountCreationError;
        if (string.IsNullOrEmpty(Login.Password))
        {
            Show(LoginMessages.EmptyPassword);
        }
        else if (string.IsNullOrEmpty(Login.ConfirmPassword) || !string.Equals(Login.Password, Login.ConfirmPassword, StringComparison.Ordinal))
        {
            Show(LoginMessages.PasswordsDoNotMatch);
        }
    }

    public void HandleAccountCreationError(string error) => Show(LoginMessages.ForAccountCreation(error, Login?.Username));
}
