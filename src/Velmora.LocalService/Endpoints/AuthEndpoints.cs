/*
 * Turns the anonymous account calls into service replies: each handler reads its typed body, puts
 * the request through its checks in order, and returns a refusal code with a message at the first
 * one that fails. Password sign-in, single sign-on and registration all finish in
 * AccountService.OpenSession, which is given the HTTP response along with the account and device.
 * The class keeps no state; accounts and sessions are reached through AccountService, and
 * failed-try counting through SignInThrottle. Map must run once at start-up to connect the
 * handlers to the router.
 */
using Qel.Zentrel.Models;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;

namespace Velmora.LocalService.Endpoints;

/// <summary>Registration, user-name check, sign-in, single sign-on and logout.</summary>
internal static class AuthEndpoints
{
    public const string TooManyAttempts = "too_many_attempts";
    public const string TooManyAttemptsMessage = "Too many tries. Please wait a little and try again.";

    /// <summary>
    /// All routes here pass false, while the avatar routes, whose handlers rely on call.UserId,
    /// pass true. A handler here must therefore cope with a caller who has no session, as Logout
    /// does.
    /// </summary>
    public static void Map(ServiceRouter router, AccountService accounts, SignInThrottle throttle)
    {
        router.Map("/auth/login", false, call => Login(call, accounts, throttle));
        router.Map("/auth/single_sign_on", false, call => SingleSignOn(call, accounts));
        router.Map("/auth/register_student", false, call => RegisterStudent(call, accounts));
        router.Map("/auth/username_exists", false, call => UsernameExists(call, accounts));
        router.Map("/auth/logout_session", false, call => Logout(call, accounts));
    }

    private static ServiceReply Login(ServiceCall call, AccountService accounts, SignInThrottle throttle)
    {
        var request = call.Body<LoginRequest>();
        var name = AccountService.NormaliseUsername(request.Username);
        // Every caller is 127.0.0.1: the device, not the address, tells one caller from another.
        var device = AccountService.DeviceIdOf(request.DeviceId, call.Http.Request);
        // Worked out once, before the password check, and reused below, so the lock test and the
        // recorded outcome refer to the same name, device and familiarity.
        var familiar = accounts.IsFamiliarDevice(name, device);
        // The lock is tested before the password, so a locked caller is refused even with the
        // right one, and that refused try is not reported to the throttle.
        if (throttle.IsLocked(name, device, familiar))
        {
            return ServiceReply.Refuse(TooManyAttempts, TooManyAttemptsMessage);
        }

        // A null account gives one reply whatever the cause, so the caller is not told whether the
        // name or the password was wrong.
        var account = accounts.CheckPassword(request.Username, request.Password);
        if (account is null)
        {
            throttle.Failed(name, device, familiar);
            return ServiceReply.Refuse("invalid_credentials", AccountService.InvalidCredentialsMessage);
        }

        throttle.Succeeded(name, device, familiar);
        return ServiceReply.Ok(accounts.OpenSession(account, device, request.RememberMe, call.Http.Response));
    }

    private static ServiceReply SingleSignOn(ServiceCall call, AccountService accounts)
    {
        var request = call.Body<SingleSignOnRequest>();
        // The service's own identity page stands in for Google, so its codes are taken under the
        // game's "google" provider as well as under the test provider's name; nothing else is known.
        if (!string.Equals(request.Provider, AccountService.LocalTestProvider, StringComparison.Ordinal)
            && !string.Equals(request.Provider, AccountService.GoogleProvider, StringComparison.Ordinal))
        {
            return ServiceReply.Refuse("invalid_oauth_token", "Only the service's own identity page can sign in here");
        }

        // The code is taken before the account is looked up, so a user_not_found refusal further
        // down comes after the code has been handed in.
        var code = accounts.TakeSingleSignOnCode(request.AuthorizationCode);
        if (code is null)
        {
            return ServiceReply.Refuse("invalid_oauth_token", "The sign-in code is unknown, used or expired");
        }

        var account = accounts.FindByEmail(code.Email);
        // An account is created only when the e-mail is unknown and SignUpMode is non-empty. With
        // SignUpMode null or "", an unknown e-mail ends in user_not_found; for a known e-mail the
        // mode is ignored.
        if (account is null && !string.IsNullOrEmpty(request.SignUpMode))
        {
            account = accounts.CreateSingleSignOnAccount(code.Email, code.FirstName, code.LastName);
        }

        if (account is null)
        {
            return ServiceReply.Refuse("user_not_found", "No account is linked to this sign-in");
        }

        var device = AccountService.DeviceIdOf(request.DeviceId, call.Http.Request);
        return ServiceReply.Ok(accounts.OpenSession(account, device, request.RememberMe, call.Http.Response));
    }

    private static ServiceReply RegisterStudent(ServiceCall call, AccountService accounts)
    {
        var request = call.Body<RegisterStudentRequest>();
        // A body without fields runs through the same checks as one with empty fields, instead of
        // failing on null.
        var fields = request.Fields ?? new RegisterStudentFields();
        var name = AccountService.NormaliseUsername(fields.Username);
        if (AccountService.CheckUsernameShape(name) is { } badName)
        {
            return ServiceReply.Refuse("invalid_username", badName);
        }

        // Must stay ahead of the length test, which reads Password.Length and would throw on null.
        if (string.IsNullOrEmpty(fields.Password))
        {
            return ServiceReply.Refuse("invalid_password", "A password is required");
        }

        if (fields.Password.Length < PlayerNames.MinPasswordLength)
        {
            return ServiceReply.Refuse("invalid_password", $"Please choose a password with at least {PlayerNames.MinPasswordLength} letters or numbers");
        }

        if (PlayerNames.Check(fields.FirstName, fields.LastInitial) is { } badNames)
        {
            return ServiceReply.Refuse("invalid_name", badNames);
        }

        // Ordinal comparison makes case count, and a missing confirmation is a mismatch, since the
        // password is known to be non-empty here.
        if (!string.Equals(fields.Password, fields.PasswordConfirmation, StringComparison.Ordinal))
        {
            return ServiceReply.Refuse("password_mismatch", "The passwords do not match");
        }

        // Null is answered as a taken name. An earlier username_exists call reserves nothing, so
        // this result decides. Names are trimmed only now; PlayerNames.Check saw them as sent.
        var account = accounts.CreateStudent(name, fields.Password, fields.FirstName?.Trim(), fields.LastInitial?.Trim());
        if (account is null)
        {
            return ServiceReply.Refuse("username_taken", AccountService.UsernameTakenMessage(name));
        }

        // The login screen starts the session right after registering, so the new account is signed in.
        var device = AccountService.DeviceIdOf(request.DeviceId, call.Http.Request);
        var session = accounts.OpenSession(account, device, request.RememberMe, call.Http.Response);
        // Session values are copied one by one, so a value added to the session reply reaches
        // newly registered players only if it is also copied here.
        return ServiceReply.Ok(new RegisterStudentResponseData
        {
            SessionId = session.SessionId,
            UserId = session.UserId,
            UserRole = session.UserRole,
            ServiceToken = session.ServiceToken,
            RememberMe = session.RememberMe,
            RememberMeToken = session.RememberMeToken,
            DeviceId = session.DeviceId,
            AuthToken = session.AuthToken,
            AuthTokenName = session.AuthTokenName,
        });
    }

    /// <summary>Success means the name is free; a taken name is a refusal with "username_taken".</summary>
    private static ServiceReply UsernameExists(ServiceCall call, AccountService accounts)
    {
        var request = call.Body<UsernameExistsRequest>();
        var name = AccountService.NormaliseUsername(request.Username);
        return accounts.UsernameExists(name)
            ? ServiceReply.Refuse("username_taken", AccountService.UsernameTakenMessage(name))
            : ServiceReply.Ok(new AckResponseData());
    }

    private static ServiceReply Logout(ServiceCall call, AccountService accounts)
    {
        // The cookie is expired before the null test, so a caller whose session is already gone
        // still has it cleared.
        var lookup = call.Session;
        AccountService.ExpireCookie(call.Http.Response);
        if (lookup is null)
        {
            // Having no session counts as success, with -1 as the user id, so logging out twice is
            // harmless to the client.
            return ServiceReply.Ok(new LogoutResponseData { SessionId = null, UserId = -1 });
        }

        accounts.EndSession(lookup.Id);
        return ServiceReply.Ok(new LogoutResponseData { SessionId = lookup.PublicId, UserId = lookup.UserId });
    }
}
