using System.Collections;
using System.Text;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Core.UnitTests;

/// <summary>
/// Signs in on the login scene as a child would: the name and the password typed into the sign-in
/// panel's fields and its "Sign in" button pressed. The account is a stand-in of the local service
/// (made first when <see cref="createIfMissing"/> is set); neither the name nor the password is ever
/// written to the log.
/// </summary>
public sealed class RuntimeTestLoginStep : RuntimeTestStepBase
{
    public string username { get; set; } = "";

    public string pw { get; set; } = "";

    /// <summary>Sign the stand-in pupil up through the service's own sign-up call first (a refusal because it exists is fine).</summary>
    public bool createIfMissing { get; set; }

    public override ITestSteppable CreateStep() => new RuntimeLoginStep(this);
}

public sealed class RuntimeLoginStep(RuntimeTestLoginStep settings) : RuntimeStepBase
{
    public const string UserNameField = "User name field", PasswordField = "Password field", SignInButton = "Sign in";

    public override string StepName => "RuntimeLoginStep";

    public override IEnumerator GetStep(GameHost host)
    {
        var name = new Found<UiTextField>();
        yield return TestingExtensions.WaitUntilFound(host, UserNameField, null, name);
        if (settings.createIfMissing)
        {
            var made = SignUp(PlatformConnection.AuthenticationHost, settings.username, settings.pw);
            yield return PlayWait.ForCondition(() => made.IsCompleted, 30);
        }

        Type(name.Value!, settings.username);
        var password = new Found<UiTextField>();
        yield return TestingExtensions.WaitUntilFound(host, PasswordField, null, password);
        Type(password.Value!, settings.pw);
        var login = host.Scenes.FindAll<LoginManager>().FirstOrDefault();
        yield return PlayWait.ForCondition(() => login is null || (!string.IsNullOrEmpty(login.Username) && login.Password.Length > 0));
        yield return TestingExtensions.PressWhenShown(host, SignInButton);
        yield return PlayWait.ForCondition(PlatformConnection.HasLoggedIn);
        // Signed in means the scene the session starts in is open and takes input.
        yield return PlayWait.ForCondition(() => LoadingManager.ActiveSceneOf(host) is not (VelmoraScene.LoginScene or VelmoraScene.None)
            && LoadingScreen.Of(host)?.IsAnyVisible != true);
        yield return null;
    }

    // Set as typed: the field tells the login manager, as each key a child types does.
    private static void Type(UiTextField field, string text) => field.Text = text;

    // The form the game's create-account panel sends; the reply is not read, so nothing of it is logged.
    private static async Task SignUp(string serviceHost, string username, string password)
    {
        var body = new JObject
        {
            ["Fields"] = new JObject { ["Username"] = username, ["Password"] = password, ["PasswordConfirmation"] = password, ["FirstName"] = "Play", ["LastInitial"] = "T" },
            ["ApiRequirement"] = "0.1",
        };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var reply = await http.PostAsync(new Uri(new Uri(serviceHost.TrimEnd('/') + "/"), "api/services/auth/register_student"), content).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            // The sign-in that follows says whether the account is there.
        }
        catch (TaskCanceledException)
        {
        }
    }
}

/// <summary>Signs out, or opens the login scene when nobody is signed in.</summary>
public sealed class RuntimeTestLogoutStep : RuntimeTestStepBase
{
    public override ITestSteppable CreateStep() => new RuntimeLogoutStep();
}

public sealed class RuntimeLogoutStep : RuntimeStepBase
{
    public override string StepName => "RuntimeLogoutStep";

    public override IEnumerator GetStep(GameHost host)
    {
        if (PlatformConnection.HasLoggedIn())
        {
            PlatformConnection.Logout(null);
            yield return PlayWait.ForCondition(() => LoadingManager.ActiveSceneOf(host) == VelmoraScene.LoginScene);
            yield break;
        }

        var loaded = false;
        LoadingManager.LoadSceneAsync(VelmoraScene.LoginScene, () => loaded = true);
        yield return PlayWait.ForCondition(() => loaded);
        yield return null;
    }
}
