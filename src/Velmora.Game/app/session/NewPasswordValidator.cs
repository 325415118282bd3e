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
        if (LoginMessages.CheckNewPassword(Login.Password) is { } wrong)
        {
            Show(wrong);
        }
        else if (string.IsNullOrEmpty(Login.ConfirmPassword) || !string.Equals(Login.Password, Login.ConfirmPassword, StringComparison.Ordinal))
        {
            Show(LoginMessages.PasswordsDoNotMatch);
        }
    }

    public void HandleAccountCreationError(string error)
    {
        // A name the service refuses is the name step's business, not the password's.
        if (LoginMessages.IsNameRefusal(error) && Login is { } login)
        {
            Show("");
            login.ReturnToNameStep(error);
            return;
        }

        Show(LoginMessages.ForAccountCreation(error, Login?.Username));
    }

    /// <summary>Clears the line once the child types again.</summary>
    public void Clear() => Show("");
}
