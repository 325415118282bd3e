using System.Collections.Frozen;
using System.Collections.Immutable;
namespace Qel.App;

/// <summary>The login screens' messages, and how the service's failure texts read to a child.</summary>
public static class LoginMessages
{
    public const string EmptyUsername = "Your Username cannot be empty";
    public const string EmptyPassword = "Your Password cannot be empty";
    public const string PasswordsDoNotMatch = "Passwords do not match";
    public const string IncorrectCredentials = "Incorrect Username or Password";
    public const string ServerNotResponding = "Server not responding";
    public const string CheckConnection = "Check your Internet connection";
    public const string ReEnter = "Please re-enter your Username and Password";

    /// <summary>How a refused registration of a taken name begins.</summary>
    public const string UsernameTakenPrefix = "Registering Player failed. Message: Username (";

    /// <summary>How the service's refusal of a too-short new password begins; what follows is already a sentence for the child.</summary>
    public const string ShortPasswordPrefix = "Registering Player failed. Message: Please choose a password";

    public const string InvalidCredentialsText = "Login failed. Message: Invalid username/email or password";

    // The service's texts for failures the child can do something about.
    private static readonly FrozenDictionary<string, string> Known = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [InvalidCredentialsText] = IncorrectCredentials,
        ["Error getting response stream (ReadDone1): ReceiveFailure"] = ServerNotResponding,
        ["Error: NameResolutionFailure"] = CheckConnection,
        ["Login failed. Message: Internal error, failed to build service token ({:error, :secret_not_found})"] = ReEnter,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // How this client's own network layer words an unreachable or silent service.
    private static readonly ImmutableArray<string> NoAnswerPrefixes = ["Request Finished with Error!", "Connection Timed Out!", "Processing the request Timed Out!"];

    /// <summary>The sign-in failure as shown on the login panel; unknown texts are shown as they are.</summary>
    public static string ForLogin(string? error) =>
        error != null && Known.TryGetValue(error, out var shown) ? shown : NoAnswer(error) ?? error ?? "";

    /// <summary>How every refused registration begins; the child never sees it.</summary>
    public const string RegistrationPrefix = "Registering Player failed. Message: ";

    /// <summary>How the service's refusal of a user name's shape begins, after the registration prefix.</summary>
    public const string NameShapeRefusal = "Username must";

    // The rules of a new account, in the words shown before the child types and when a rule is not met.
    public const int NameMinLength = 3;
    public const int NameMaxLength = 32;
    public const int PasswordMinLength = 8;
    public const string NameRule = "Use 3 to 32 letters or numbers. You can also use . _ or -";
    public const string PasswordRule = "Use at least 8 letters or numbers.";
    public const string NameTooShort = "Your name needs at least 3 letters or numbers.";
    public const string NameTooLong = "Your name can have at most 32 letters or numbers.";
    public const string NameHasOtherSigns = "Use only letters, numbers, . _ or - in your name (no spaces).";
    public const string PasswordTooShort = "Your password needs at least 8 letters or numbers.";

    /// <summary>Why a new user name cannot be used (the service's own rule, checked before asking it), or null when it can.</summary>
    public static string? CheckNewName(string? name)
    {
        var n = name ?? "";
        if (n.Length == 0) return EmptyUsername;
        if (n.Length < NameMinLength) return NameTooShort;
        if (n.Length > NameMaxLength) return NameTooLong;
        foreach (var c in n)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return NameHasOtherSigns;
        }

        return null;
    }

    /// <summary>Why a new password cannot be used, or null when it can.</summary>
    public static string? CheckNewPassword(string? password) =>
        string.IsNullOrEmpty(password) ? EmptyPassword : password.Length < PasswordMinLength ? PasswordTooShort : null;

    /// <summary>Whether a refused registration is about the user name (so it belongs on the name step).</summary>
    public static bool IsNameRefusal(string? error) =>
        error != null && (error.StartsWith(UsernameTakenPrefix, StringComparison.Ordinal) || error.StartsWith(RegistrationPrefix + NameShapeRefusal, StringComparison.Ordinal));

    /// <summary>The account-creation failure as shown; a taken name reads "name is already in use", and the service's prefix never shows.</summary>
    public static string ForAccountCreation(string? error, string? username)
    {
        if (error != null && error.StartsWith(UsernameTakenPrefix, StringComparison.Ordinal))
        {
            return Taken(username);
        }

        if (error != null && error.StartsWith(RegistrationPrefix + NameShapeRefusal, StringComparison.Ordinal))
        {
            return CheckNewName(username) ?? NameRule;
        }

        if (error != null && error.StartsWith(ShortPasswordPrefix, StringComparison.Ordinal))
        {
            return error[(error.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        }

        if (error != null && error.StartsWith(RegistrationPrefix, StringComparison.Ordinal))
        {
            return error[RegistrationPrefix.Length..];
        }

        return error is InvalidCredentialsText or "Error getting response stream (ReadDone1): ReceiveFailure" or "Error: NameResolutionFailure"
            ? Known[error]
            : NoAnswer(error) ?? error ?? "";
    }

    /// <summary>What the player reads when the sign-in page could not be shown, whatever the reason.</summary>
    public const string SignInPageFailed = "The Google sign-in page could not be opened. Please try again.";

    public static string Taken(string? username) => username + " is already in use";

    /// <summary>
    /// A single sign-on failure as shown; "clear" and "user_quit" empty the line. A missing web view
    /// says why (a sentence of ours, never an exception's text); a sign-in page that cannot be shown says so.
    /// </summary>
    public static string ForSingleSignOn(string? error) => error switch
    {
        not null when error.StartsWith(Browser.WebViewUnavailablePrefix, StringComparison.Ordinal) =>
            "Google sign-in cannot open here: " + error[Browser.WebViewUnavailablePrefix.Length..],
        // The browser's own reason (often an exception's text) is for the log, not for a child.
        not null when error.StartsWith(Browser.PageFailedPrefix, StringComparison.Ordinal) => SignInPageFailed,
        "invalid_oauth_token" => "Invalid oath token",
        "user_not_found" => "User not found",
        "clear" or "user_quit" => "",
        _ => "Login failed",
    };

    private static string? NoAnswer(string? error) =>
        error != null && NoAnswerPrefixes.Any(p => error.StartsWith(p, StringComparison.Ordinal)) ? ServerNotResponding : null;
}
