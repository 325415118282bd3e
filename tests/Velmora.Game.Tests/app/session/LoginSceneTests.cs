/*
 * Plays the login scene as a child would, by clicking and typing into the real panels, while a
 * fake service records each request and leaves it open. A test decides when and how a request ends
 * by calling its Succeed or Fail, so the time in between, with the loading overlay up and the
 * buttons pressed again, can be checked. The constructor builds the overlay and then the login
 * view, and runs one loading token through the overlay so that every test starts with it down. The
 * theories on LoginMessages need no clicks and check how service errors become short texts. The
 * helpers at the end find controls by panel and name and turn them into screen positions to click.
 */
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Session;

/// <summary>The login scene driven headless through clicks and typing, against a service the test answers.</summary>
public sealed class LoginSceneTests : VornTestBase
{
    private readonly FakeLoginService _service = new();
    private readonly LoadingScreen _overlay;
    private readonly LoginManager _login;

    public LoginSceneTests()
    {
        Host.Step();
        _overlay = new SceneObject("LoadingScreen").Add<LoadingScreen>();
        _login = LoginView.Build(_service);
        Host.Step();
        // Boot is over: the overlay is down and the login panel takes input.
        _overlay.RegisterLoadingToken("Boot");
        // The overlay goes up with its first token and comes down when the last is released, so
        // this pair leaves it fading out.
        _overlay.UnregisterLoadingToken("Boot");
        // The fade needs frames to finish; 30 are enough for the overlay to be fully gone, as the
        // wrong-password test checks after the same number.
        Host.StepFrames(30);
    }

    protected override void Cleanup()
    {
        if (_overlay.IsAlive()) _overlay.Object.DestroyNow();
    }

    /// <summary>
    /// Read anew on each use, and valid only after LoginView.Build has set the screens up.
    /// </summary>
    private LoginScreens Screens => _login.Screens!;

    [Fact]
    public void A_child_types_a_name_and_a_masked_password_and_a_double_press_signs_in_once()
    {
        Assert.Equal(LoginScreens.SignInPanel, Screens.Current);
        TypeInto(LoginScreens.SignInPanel, "User name field", "Robin");
        var password = TypeInto(LoginScreens.SignInPanel, "Password field", "tiger12");

        // The name is typed as "Robin" and kept in lower case, which is also how it goes out in
        // the request.
        Assert.Equal("robin", _login.Username);
        // Seven characters typed give seven stars, so the label shows the length but not the text.
        Assert.Equal("*******", password.TextLabel!.Text);
        Assert.DoesNotContain("tiger", password.TextLabel.Text, StringComparison.Ordinal);

        ClickOn(LoginScreens.SignInPanel, "Sign in");
        // The first click has already sent the request. The direct call, the Enter key and the
        // second click all come while it is open and must add nothing.
        _login.ValidateLoginCredentials();
        Host.PressKey(Key.Enter);
        Host.StepFrames(3);
        ClickOn(LoginScreens.SignInPanel, "Sign in");

        var request = Assert.Single(_service.Requests);
        Assert.Equal("Login robin tiger12", request.Call);
        Assert.True(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));
        Assert.True(Screens.IsBusy);

        // The callback runs right here on the test's own thread, so the checks below need no frame
        // in between.
        request.Succeed();
        Assert.Equal(1, _service.Starts);
        Assert.False(_login.LoginPending);
        Assert.False(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));
        // The password is not kept once the sign-in has succeeded.
        Assert.Equal("", _login.Password);
    }

    [Fact]
    public void The_overlay_keeps_clicks_off_the_login_while_shown_or_fading_in_and_lets_them_through_as_it_fades_out()
    {
        var field = Field(LoginScreens.SignInPanel, "User name field");
        // The position is read once and used for all three clicks, so only the overlay's state
        // differs between them.
        var at = field.Object.Get<UiRect>()!.ScreenRect.Center;
        // Steps the overlay on, clicks the field and says whether the click reached it.
        bool ClickReachesField(int frames)
        {
            // The frames are stepped before the click, so the argument sets how far the fade has
            // come when the click lands. With 30 it is complete, with 1 it has just begun.
            Host.StepFrames(frames);
            ClickAt(at);
            return field.IsEditing;
        }

        // Shown for a load: a click on the field does not reach it.
        _overlay.RegisterLoadingToken("Load");
        Assert.False(ClickReachesField(30));

        // The load is over: while the overlay still fades out, the field takes the click and the typing.
        _overlay.UnregisterLoadingToken("Load");
        Assert.True(ClickReachesField(1));
        // Guards the check above: if the fade had already ended, the click would prove nothing
        // about a fading overlay.
        Assert.True(_overlay.IsAnyVisible, "the click came while the overlay was still fading out");
        Host.Type("Robin");
        Host.StepFrames(2);
        Assert.Equal("robin", _login.Username);

        // Coming up again for the next load: clicks are kept off at once, before it is fully shown.
        ClickAt(new Vector2(1, 1));
        // The click in the corner took the editing away. Were the field still being edited, the
        // next check would see IsEditing as true without any click reaching it.
        Assert.False(field.IsEditing);
        _overlay.RegisterLoadingToken("Next");
        Assert.False(ClickReachesField(1));
        Assert.False(_overlay.IsFullyVisible, "the click came while the overlay was still fading in");
    }

    [Fact]
    public void A_wrong_password_shows_its_message_releases_the_overlay_and_the_child_can_try_again()
    {
        TypeInto(LoginScreens.SignInPanel, "User name field", "robin");
        TypeInto(LoginScreens.SignInPanel, "Password field", "wrong");
        ClickOn(LoginScreens.SignInPanel, "Sign in");

        _service.Requests.Single().Fail("Login failed. Message: Invalid username/email or password");
        // The failure releases the token at once, but the overlay needs these frames to fade
        // before IsAnyVisible can be false.
        Host.StepFrames(30);

        Assert.Equal("Incorrect Username or Password", _login.AutoLoginValidator!.Error!.Text);
        Assert.False(_login.LoginPending);
        Assert.False(_overlay.IsAnyVisible);
        Assert.False(Screens.IsBusy);
        // The refused password has left its field: the child types it again.
        TypeInto(LoginScreens.SignInPanel, "Password field", "right1");
        ClickOn(LoginScreens.SignInPanel, "Sign in");
        // A second request shows that the failure ended the pending state; it is left unanswered,
        // so the game has not started.
        Assert.Equal(2, _service.Requests.Count);
        Assert.Equal(0, _service.Starts);
    }

    /// <summary>
    /// With both texts empty the name is the one complained about, as it is checked first. An empty
    /// expected text means that the check passes.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "", LoginMessages.EmptyUsername)]
    [InlineData("robin", "", "", LoginMessages.EmptyPassword)]
    [InlineData("", "", "", LoginMessages.EmptyUsername)]
    // A plain sign-in has no confirmation and never asks for one.
    [InlineData("robin", "pw", "", "")]
    [InlineData("robin", "pw", "other", "")]
    public void The_sign_in_check_names_the_first_missing_text(string name, string password, string confirm, string shown)
    {
        // The values are set on the manager directly, past the text fields, so the rows test the
        // check alone.
        _login.Username = name;
        _login.Password = password;
        _login.ConfirmPassword = confirm;
        // This call fills the error line; the next one decides whether a request goes out. Both
        // must agree: a complaint means no request, no complaint means one.
        _login.AutoLoginValidator!.ValidateLogin();
        _login.ValidateLoginCredentials();

        Assert.Equal(shown, _login.AutoLoginValidator.Error!.Text);
        Assert.Equal(shown.Length == 0 ? 1 : 0, _service.Requests.Count);
    }

    /// <summary>
    /// Three different connection failures, a broken reply, a refused connection and a time-out,
    /// share one message. The last two rows match no known case and come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Login failed. Message: Invalid username/email or password", "Incorrect Username or Password")]
    [InlineData("Error getting response stream (ReadDone1): ReceiveFailure", "Server not responding")]
    [InlineData("Error: NameResolutionFailure", "Check your Internet connection")]
    [InlineData("Login failed. Message: Internal error, failed to build service token ({:error, :secret_not_found})", "Please re-enter your Username and Password")]
    [InlineData("Request Finished with Error! Connection refused (127.0.0.1:9)\n", "Server not responding")]
    [InlineData("Connection Timed Out!", "Server not responding")]
    [InlineData("API Not Initialized", "API Not Initialized")]
    [InlineData("Login failed. Message: Something new", "Login failed. Message: Something new")]
    public void Sign_in_failures_read_as_short_messages_and_unknown_texts_as_they_are(string error, string shown) =>
        Assert.Equal(shown, LoginMessages.ForLogin(error));

    /// <summary>
    /// The second argument is the name the child typed, and the message depends on it: the
    /// service's long rule text for "robin hood" becomes the complaint about other signs. The
    /// missing-secret error stays as it is here, though ForLogin shortens it. Where the service's
    /// own words are kept, as in "A password is required", the part before them is cut off.
    /// </summary>
    [Theory]
    [InlineData("Registering Player failed. Message: Username (robin) is already in use", "robin is already in use")]
    [InlineData("Login failed. Message: Invalid username/email or password", "Incorrect Username or Password")]
    [InlineData("Error getting response stream (ReadDone1): ReceiveFailure", "Server not responding")]
    [InlineData("Error: NameResolutionFailure", "Check your Internet connection")]
    [InlineData("Login failed. Message: Internal error, failed to build service token ({:error, :secret_not_found})", "Login failed. Message: Internal error, failed to build service token ({:error, :secret_not_found})")]
    [InlineData("Registering Player failed. Message: A password is required", "A password is required")]
    [InlineData("Registering Player failed. Message: Username must be 3 to 32 letters, digits, '.', '_' or '-'", LoginMessages.NameHasOtherSigns)]
    [InlineData("Registering Player failed. Message: Please choose a password with at least 8 letters or numbers", "Please choose a password with at least 8 letters or numbers")]
    public void Account_creation_failures_read_as_short_messages(string error, string shown) =>
        Assert.Equal(shown, LoginMessages.ForAccountCreation(error, error.Contains("must be", StringComparison.Ordinal) ? "robin hood" : "robin"));

    /// <summary>
    /// Two of the codes give an empty text, so nothing is shown for them. An unknown code reads
    /// "Login failed" and is not shown itself, unlike in the two mappings above.
    /// </summary>
    [Theory]
    [InlineData("invalid_oauth_token", "Invalid oath token")]
    [InlineData("user_not_found", "User not found")]
    [InlineData("clear", "")]
    [InlineData("user_quit", "")]
    [InlineData("anything", "Login failed")]
    public void Single_sign_on_failures_read_as_short_messages(string error, string shown) =>
        Assert.Equal(shown, LoginMessages.ForSingleSignOn(error));

    [Fact]
    public void Creating_an_account_checks_the_name_then_the_two_passwords()
    {
        ClickOn(LoginScreens.SignInPanel, "New here? Create an account");
        Assert.Equal(LoginScreens.NewNamePanel, Screens.Current);

        ClickOn(LoginScreens.NewNamePanel, "Next");
        Assert.Equal(LoginMessages.EmptyUsername, _login.ErrorText!.Text);
        // An empty name is refused on the panel, before the service is asked.
        Assert.Empty(_service.Requests);

        TypeInto(LoginScreens.NewNamePanel, "Your new user name field", "Robin");
        ClickOn(LoginScreens.NewNamePanel, "Next");
        // Asks again while the first check is still open, which must not send a second request.
        _login.ValidateNewUsername();
        var check = Assert.Single(_service.Requests);
        Assert.Equal("UsernameExists robin", check.Call);

        // A taken name is refused by the service; the child stays on the name panel.
        check.Fail("Registering Player failed. Message: Username (robin) is already in use");
        Host.StepFrames(30);
        Assert.Equal("robin is already in use", _login.ErrorText.Text);
        Assert.Equal(LoginScreens.NewNamePanel, Screens.Current);

        ClickOn(LoginScreens.NewNamePanel, "Next");
        // The same name is asked about once more. Succeed on this request means that the name is
        // free, and that opens the password panel.
        _service.Requests[^1].Succeed();
        Host.StepFrames(30);
        Assert.Equal(LoginScreens.NewPasswordPanel, Screens.Current);
        Assert.False(_overlay.IsAnyVisible);

        TypeInto(LoginScreens.NewPasswordPanel, "Password field", "abcd1234");
        TypeInto(LoginScreens.NewPasswordPanel, "Type it again field", "abcd1235");
        ClickOn(LoginScreens.NewPasswordPanel, "Create my account");
        // The password panel has a validator with an error line of its own; the manager's
        // ErrorText used above belongs to the name step.
        var error = Screens.Panel(LoginScreens.NewPasswordPanel)!.Get<NewPasswordValidator>()!.Error!;
        Assert.Equal(LoginMessages.PasswordsDoNotMatch, error.Text);
        // Still the two name checks: passwords that differ in their last character never reach the
        // service.
        Assert.Equal(2, _service.Requests.Count);

        var confirm = Field(LoginScreens.NewPasswordPanel, "Type it again field");
        // The text is set whole because typing would add to what the field already holds.
        confirm.Text = "abcd1234";
        ClickOn(LoginScreens.NewPasswordPanel, "Create my account");
        // The click has sent the third request, so this repeated call must leave the count at 3.
        _login.ValidateAccountCreation();
        Assert.Equal(3, _service.Requests.Count);
        Assert.Equal("CreateAccount robin abcd1234", _service.Requests[^1].Call);

        _service.Requests[^1].Succeed();
        Assert.Equal(1, _service.Starts);
        Assert.False(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));
    }

    /// <summary>
    /// Null marks a name that passes. "ab" is one character short of the three needed, a space and
    /// an exclamation mark are not allowed, and the last name uses each of the allowed signs beside
    /// letters and digits.
    /// </summary>
    [Theory]
    [InlineData("ab", LoginMessages.NameTooShort)]
    [InlineData("robin hood", LoginMessages.NameHasOtherSigns)]
    [InlineData("robin!", LoginMessages.NameHasOtherSigns)]
    [InlineData("robin_h.2-x", null)]
    public void The_name_step_checks_the_names_rule_itself_before_asking_the_service(string name, string? shown)
    {
        ClickOn(LoginScreens.SignInPanel, "New here? Create an account");
        // The rule is there before the child types.
        Assert.Contains(Below(Screens.Panel(LoginScreens.NewNamePanel)!).Select(o => o.Get<UiLabel>()?.Text), t => t is not null && t.Contains(LoginMessages.NameRule, StringComparison.Ordinal));
        TypeInto(LoginScreens.NewNamePanel, "Your new user name field", name);
        ClickOn(LoginScreens.NewNamePanel, "Next");
        // This holds for the good name too, because its request is still unanswered and only a
        // reply moves the child on.
        Assert.Equal(LoginScreens.NewNamePanel, Screens.Current);
        if (shown is null)
        {
            Assert.Equal("UsernameExists " + name, Assert.Single(_service.Requests).Call);
            return;
        }
        Assert.Equal(shown, _login.ErrorText!.Text);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void A_short_password_is_refused_on_its_own_step_and_a_name_refused_at_registration_goes_back_to_the_name_step()
    {
        ClickOn(LoginScreens.SignInPanel, "New here? Create an account");
        TypeInto(LoginScreens.NewNamePanel, "Your new user name field", "robin");
        ClickOn(LoginScreens.NewNamePanel, "Next");
        _service.Requests.Single().Succeed();
        Host.StepFrames(30);
        Assert.Contains(Below(Screens.Panel(LoginScreens.NewPasswordPanel)!).Select(o => o.Get<UiLabel>()?.Text), t => t == LoginMessages.PasswordRule);

        // Both fields get the same five characters, so the passwords match and the length is the
        // only thing left to refuse.
        TypeInto(LoginScreens.NewPasswordPanel, "Password field", "tiger");
        TypeInto(LoginScreens.NewPasswordPanel, "Type it again field", "tiger");
        ClickOn(LoginScreens.NewPasswordPanel, "Create my account");
        var line = Screens.Panel(LoginScreens.NewPasswordPanel)!.Get<NewPasswordValidator>()!.Error!;
        Assert.Equal(LoginMessages.PasswordTooShort, line.Text);
        // The one request is the earlier name check; the short password sent none.
        Assert.Single(_service.Requests);

        // Typing again clears the old complaint.
        TypeInto(LoginScreens.NewPasswordPanel, "Password field", "1234");
        Assert.Equal("", line.Text);
        // The first field now holds "tiger" and the added "1234", so the second must be set to the
        // same nine characters for the account request to go out.
        Field(LoginScreens.NewPasswordPanel, "Type it again field").Text = "tiger1234";
        ClickOn(LoginScreens.NewPasswordPanel, "Create my account");
        // The name passed the earlier check and is refused only now, at registration, so the child
        // has to be taken back to a panel already left.
        _service.Requests[^1].Fail("Registering Player failed. Message: Username must be 3 to 32 letters, digits, '.', '_' or '-'");
        Host.StepFrames(30);
        Assert.Equal(LoginScreens.NewNamePanel, Screens.Current);
        Assert.Equal(LoginMessages.NameRule, _login.ErrorText!.Text);
        // Looks through all labels in the scenes, so the service's raw text may not turn up on the
        // other panel either.
        Assert.DoesNotContain(Host.Scenes.FindAll<UiLabel>(), l => l.Text.Contains("Registering Player failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_complaint_goes_once_the_child_types_and_a_refused_password_leaves_its_field()
    {
        // Pressing the button with both fields empty puts up the complaint that the typing below
        // must clear.
        ClickOn(LoginScreens.SignInPanel, "Sign in");
        var line = _login.AutoLoginValidator!.Error!;
        Assert.Equal(LoginMessages.EmptyUsername, line.Text);
        TypeInto(LoginScreens.SignInPanel, "User name field", "robin");
        Assert.Equal("", line.Text);

        var password = TypeInto(LoginScreens.SignInPanel, "Password field", "wrong");
        ClickOn(LoginScreens.SignInPanel, "Sign in");
        _service.Requests.Single().Fail("Login failed. Message: Invalid username/email or password");
        Host.StepFrames(30);
        Assert.Equal(LoginMessages.IncorrectCredentials, line.Text);
        // Both the field and the manager's copy are emptied, while the name stays so that only the
        // password has to be typed again.
        Assert.Equal("", password.Text);
        Assert.Equal("", _login.Password);
        Assert.Equal("robin", Field(LoginScreens.SignInPanel, "User name field").Text);

        // A service that did not answer refused nothing: the password stays, and the same button tries again.
        password = TypeInto(LoginScreens.SignInPanel, "Password field", "right1");
        ClickOn(LoginScreens.SignInPanel, "Sign in");
        // Unlike the refusal before, a time-out says nothing about the password, so it must
        // survive this failure.
        _service.Requests[^1].Fail("Connection Timed Out!");
        Host.StepFrames(30);
        Assert.Equal(LoginMessages.ServerNotResponding, line.Text);
        Assert.Equal("right1", _login.Password);
        ClickOn(LoginScreens.SignInPanel, "Sign in");
        // The refused password, the timed-out one and the retry make three; the retry needed no
        // typing.
        Assert.Equal(3, _service.Requests.Count);
    }

    [Fact]
    public void Leaving_the_scene_during_a_request_releases_the_overlay()
    {
        _login.Username = "robin";
        _login.Password = "pw";
        _login.ValidateLoginCredentials();
        Assert.True(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));
        // Destroying the login must release its token at once, as no frame is stepped before the
        // next check. Otherwise the overlay would stay up with nobody left to take it down.
        _login.Object.DestroyNow();
        Assert.False(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));

        // The late reply finds the scene gone and leaves the overlay alone.
        _overlay.RegisterLoadingToken(LoginManager.cLOADING_TOKEN);
        // The token has just been taken again under the same name, as another login would do. If
        // the late failure still released it, the check below would find it gone.
        _service.Requests.Single().Fail("Login failed. Message: Invalid username/email or password");
        Assert.True(_overlay.HoldsLoadingToken(LoginManager.cLOADING_TOKEN));
    }

    [Fact]
    public void The_skin_dresses_the_panel_and_follows_its_changes_while_enabled()
    {
        var skin = _login.Object.Get<LoginSkin>()!;
        // Single also checks that the view has exactly one panel gradient, the one followed
        // through the rest of the test.
        var gradient = skin.PanelGradients.Single();
        Assert.Equal(LoginView.DefaultSkin.PanelGradientColor1, gradient.From);

        var data = new LoginSkinData();
        skin.SkinData = data;
        // Switching the object off and on after the new data is assigned makes the skin take it
        // up, so the change made next is followed.
        skin.Object.SetActive(false);
        skin.Object.SetActive(true);
        data.PanelGradientColor2 = new Color(0.1f, 0.2f, 0.3f);
        // The gradient has changed with no frame stepped and no call to the skin, so a change in
        // the data is passed on directly.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), gradient.To);

        skin.Object.SetActive(false);
        data.PanelGradientColor2 = Color.Black;
        // The gradient keeps its last colour: a disabled skin no longer follows its data.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), gradient.To);
    }

    /// <summary>
    /// Find accepts buttons as well as fields, so a button's name passed here gives null in spite
    /// of the null-forgiving mark.
    /// </summary>
    private UiTextField Field(string panel, string name) => Find(Screens.Panel(panel)!, name).Get<UiTextField>()!;

    /// <summary>
    /// The click gives the field the focus, without which the typing would go elsewhere. New text
    /// is added to what is there, so typing "1234" after "tiger" gives "tiger1234". The field is
    /// returned for checks on its text and label.
    /// </summary>
    private UiTextField TypeInto(string panel, string fieldName, string text)
    {
        var field = Field(panel, fieldName);
        ClickAt(field.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.Type(text);
        Host.StepFrames(2);
        return field;
    }

    /// <summary>
    /// Clicks the screen position and does not call the button, so an overlay above it can keep the
    /// click away, as it would for a child.
    /// </summary>
    private void ClickOn(string panel, string buttonName) => ClickAt(Find(Screens.Panel(panel)!, buttonName).Get<UiRect>()!.ScreenRect.Center);

    private void ClickAt(Vector2 at)
    {
        Host.Click(at);
        // The frames let the click take effect before the caller checks anything.
        Host.StepFrames(3);
    }

    // The button or field of that name below the panel.
    private static SceneObject Find(SceneObject root, string name) =>
        Below(root).FirstOrDefault(o => o.Name == name && (o.Get<UiButton>() != null || o.Get<UiTextField>() != null))
        ?? throw new InvalidOperationException("No " + name + " under " + root.Name);

    /// <summary>
    /// Walks the tree depth first, each child before its own children, and leaves out the root
    /// itself. Find takes the first match in this order, so of two controls with the same name the
    /// earlier one is used.
    /// </summary>
    private static IEnumerable<SceneObject> Below(SceneObject root)
    {
        for (var i = 0; i < root.Xform.ChildCount; i++)
        {
            var child = root.Xform.Child(i).Object;
            yield return child;
            foreach (var deeper in Below(child)) yield return deeper;
        }
    }

    /// <summary>Records each sign-in call; the test answers it.</summary>
    private sealed class FakeLoginService : ILoginService
    {
        /// <summary>
        /// In the order of the calls, so the last entry is the newest request and the count shows
        /// whether a repeated press got through.
        /// </summary>
        public List<Request> Requests { get; } = new();

        /// <summary>
        /// Counts the starts of the game, so a test can tell one start from none or two.
        /// </summary>
        public int Starts { get; private set; }

        /// <summary>
        /// Nothing is answered here: both callbacks are stored, and the login stays pending until
        /// the test calls one of them.
        /// </summary>
        public void Login(string username, string password, Action onSuccess, Action<string> onError) => Requests.Add(new Request($"Login {username} {password}", onSuccess, onError));

        /// <summary>
        /// Success stands for a free name and a taken one arrives as an error, so Succeed lets the
        /// child go on.
        /// </summary>
        public void UsernameExists(string username, Action onFree, Action<string> onError) => Requests.Add(new Request($"UsernameExists {username}", onFree, onError));

        public void CreateAccount(string username, string password, Action onSuccess, Action<string> onError) => Requests.Add(new Request($"CreateAccount {username} {password}", onSuccess, onError));

        /// <summary>
        /// The recorded text puts the provider before the code, the other way round from the
        /// parameters.
        /// </summary>
        public void SingleSignOn(string code, string provider, string redirect, Action onSuccess, Action<string> onError) =>
            Requests.Add(new Request($"SingleSignOn {provider} {code} {redirect}", onSuccess, onError));

        public void SingleSignOn(Qel.Zentrel.Client.AppleSignInCredential credential, string redirect, Action onSuccess, Action<string> onError) =>
            Requests.Add(new Request($"SingleSignOn apple {credential.User} {redirect}", onSuccess, onError));

        public void StartVelmora() => Starts++;
    }

    /// <summary>
    /// Call is the method's name and its arguments in one line, for comparing in a single check.
    /// Succeed and Fail are the login's own callbacks and run at once when called. Nothing stops a
    /// test from calling them late, even after the scene is gone.
    /// </summary>
    private sealed record Request(string Call, Action Succeed, Action<string> Fail);
}
