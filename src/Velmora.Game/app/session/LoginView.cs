using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.App;

/// <summary>The login scene: built from <see cref="LoginView"/> when the scene loader opens it.</summary>
public sealed class LoginScene : SceneBuilder
{
    public override IEnumerator? Build(Scene scene)
    {
        LoginView.Build();
        return null;
    }
}

/// <summary>
/// Builds the login scene's interface: the game's name over a card that holds one of three panels
/// (sign in; choose a user name; choose a password) with big fields and buttons, and wires them to
/// the <see cref="LoginManager"/>. The Return key in a field presses its panel's main button.
/// </summary>
public static class LoginView
{
    public const int UsernameLimit = 32;
    public const int PasswordLimit = 64;

    /// <summary>
    /// The skin the game ships with: a warm cream card fading to light sky. Made for each login scene,
    /// since skin data is changeable and tells the skins showing it of each change: one kept in a static
    /// would be shared by every run, and a change made in one run would repaint another run's skin.
    /// </summary>
    public static LoginSkinData DefaultSkin => new()
    {
        PanelGradientColor1 = Cream,
        PanelGradientColor2 = Color.FromHex("#DCEBFA"),
    };

    /// <summary>Builds the scene's objects; returns the manager (with its panels, validators and fields).</summary>
    public static LoginManager Build(ILoginService? service = null)
    {
        var o = new SceneObject("Login");
        o.SetActive(false);
        var camera = new SceneObject("Camera", o).Add<Camera>();
        camera.Background = Night;

        var manager = o.Add<LoginManager>();
        if (service != null)
        {
            manager.Service = service;
        }

        var screens = o.Add<LoginScreens>();
        manager.Screens = screens;
        var skin = o.Add<LoginSkin>();
        skin.SkinData = DefaultSkin;
        var keys = o.Add<LoginKeys>();

        // The card is 600 wide: at the smallest window (800 x 600) the screen scales by its height,
        // so the smallest button stays 48 pixels or more.
        var canvas = ShellArt.Root(o, "LoginCanvas", 0, contentWidth: 900);
        Backdrop(canvas.Object, Night, Sea);
        Text(Centered(canvas.Object, "Title", 0, 302, 900, 100), "Velmora", 80, Cream);
        // Tall enough for a two-line message between the last field and the buttons; the single
        // sign-on buttons sit under it.
        var card = Centered(canvas.Object, "Card", 0, -25, 600, 530);
        Card(card, Color.White, Night, 4);
        skin.PanelGradients.Add(card.Add<UiGradient>());

        var signIn = SignInPanel(card, manager, screens, keys);
        var newName = NewNamePanel(card, manager, screens, keys);
        var newPassword = NewPasswordPanel(card, manager, screens, keys);
        manager.SSOErrorText = signIn.Error;
        SingleSignOnButtons(canvas.Object, manager);
        SingleSignOnBackdrop(canvas.Object, manager);
        screens.PanelShown += shown =>
        {
            // Names carry over between panels; passwords never do.
            manager.Password = "";
            manager.ConfirmPassword = "";
            foreach (var f in new[] { signIn.Password, newPassword.Password, newPassword.Confirm })
            {
                f.SetTextSilently("");
            }

            var name = manager.Username ?? "";
            signIn.Name.SetTextSilently(name);
            newName.Name.SetTextSilently(name);
            newPassword.Greeting.Text = "Pick a secret password, " + name + "!";
            UiFocus.Set(shown switch
            {
                LoginScreens.NewNamePanel => newName.Name,
                LoginScreens.NewPasswordPanel => newPassword.Password,
                _ => string.IsNullOrEmpty(name) ? signIn.Name : signIn.Password,
            });
        };

        o.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The row under the card: "Sign in with Google", and "Sign in with Apple" only where the
    /// platform has Apple sign-in (never on this desktop build).
    /// </summary>
    private static void SingleSignOnButtons(SceneObject canvas, LoginManager manager)
    {
        var apple = AppleSSO.IsSupportedOn(canvas.Host);
        var google = Button(Centered(canvas, "Sign in with Google", apple ? -150 : 0, -322, 290, 58), "Sign in with Google", Color.White);
        google.Caption.Color = Night;
        google.Caption.Size = 24;
        google.Button.Clicked += manager.GoogleSSO;
        // Shown only while the service offers a provider; remote configuration may arrive after the scene.
        var offer = canvas.Add<OfferedOnly>();
        offer.Target = google.Button.Object;
        offer.Offered = () => manager.Service.OffersGoogleSignIn;
        var appleButton = Button(Centered(canvas, "Sign in with Apple", 150, -322, 290, 58), "Sign in with Apple", Ink);
        appleButton.Caption.Size = 24;
        appleButton.Button.Clicked += manager.AppleSSO;
        appleButton.Button.Object.SetActive(apple);
    }

    /// <summary>What shows behind the sign-in page: a dimmed screen with a word for the child and the back button under the page.</summary>
    private static void SingleSignOnBackdrop(SceneObject canvas, LoginManager manager)
    {
        var backdrop = new SceneObject("SSOBrowserBackground", canvas);
        backdrop.Add<UiRect>().Stretch();
        // Nearly opaque: the login beneath must not show through the page's own edges and be mistaken for it.
        backdrop.Add<UiImage>().Color = new Color(0.07f, 0.12f, 0.25f, 0.96f);
        Text(Centered(backdrop, "Waiting", 0, 0, 900, 60), "Sign in on the Google page…", 32, Cream);
        var back = Button(BottomCentered(backdrop, "Back", 10, 240, 60), "Back", Sky).Button;
        back.Clicked += manager.CancelSSO;
        manager.SSOBackButton = back;
        manager.SSOBrowserBackground = backdrop;
        backdrop.SetActive(false);
    }

    private static (UiTextField Name, UiTextField Password, UiLabel Error) SignInPanel(SceneObject card, LoginManager manager, LoginScreens screens, LoginKeys keys)
    {
        var panel = Panel(card, LoginScreens.SignInPanel, screens, "Sign in");
        var name = LabelledField(panel, "User name", 140, "Type your user name", TextFieldKind.Standard, UsernameLimit);
        var password = LabelledField(panel, "Password", 45, "Type your password", TextFieldKind.Password, PasswordLimit);
        var validator = panel.Add<LoginValidator>();
        validator.Login = manager;
        validator.Error = ErrorLine(panel);
        manager.AutoLoginValidator = validator;
        name.Changed += text =>
        {
            manager.Username = text;
            validator.Clear();
        };
        password.Changed += text =>
        {
            manager.Password = text;
            validator.Clear();
        };
        // A refused password goes from its field, so the child types it afresh.
        manager.SignInRefused = () =>
        {
            manager.Password = "";
            password.SetTextSilently("");
            UiFocus.Set(password);
        };

        void SignIn()
        {
            validator.ValidateLogin();
            manager.ValidateLoginCredentials();
        }

        MainButton(panel, "Sign in", Leaf).Clicked += SignIn;
        SecondButton(panel, "New here? Create an account").Clicked += () => screens.SetTrigger("NewAccount");
        keys.Add(SignIn, name, password);
        return (name, password, validator.Error);
    }

    private static (UiTextField Name, UiLabel Error) NewNamePanel(SceneObject card, LoginManager manager, LoginScreens screens, LoginKeys keys)
    {
        var panel = Panel(card, LoginScreens.NewNamePanel, screens, "Create an account");
        // The rule shows before the child types, in the same words as when it is not met.
        Text(Centered(panel, "Hint", 0, 30, 520, 72), "Pick a name you will remember. " + LoginMessages.NameRule, 22, Ink, TextAlign.Center, wrap: true);
        var name = LabelledField(panel, "Your new user name", 140, "Type a user name", TextFieldKind.Standard, UsernameLimit);
        manager.ErrorText = ErrorLine(panel);
        name.Changed += text =>
        {
            manager.Username = text;
            manager.ErrorText.Text = "";
        };
        MainButton(panel, "Next", Sky).Clicked += manager.ValidateNewUsername;
        SecondButton(panel, "Back to sign in").Clicked += () => screens.SetTrigger("SignIn");
        keys.Add(manager.ValidateNewUsername, name);
        return (name, manager.ErrorText);
    }

    private static (UiTextField Password, UiTextField Confirm, UiLabel Greeting) NewPasswordPanel(SceneObject card, LoginManager manager, LoginScreens screens, LoginKeys keys)
    {
        var panel = Panel(card, LoginScreens.NewPasswordPanel, screens, "Choose a password");
        var greeting = Text(Centered(panel, "Greeting", 0, 196, 520, 32), "", 22, Ink);
        Text(Centered(panel, "Hint", 0, 170, 520, 28), LoginMessages.PasswordRule, 20, Ink);
        var password = LabelledField(panel, "Password", 140, "Type a password", TextFieldKind.Password, PasswordLimit);
        var confirm = LabelledField(panel, "Type it again", 45, "The same password again", TextFieldKind.Password, PasswordLimit);
        var validator = panel.Add<NewPasswordValidator>();
        validator.Login = manager;
        validator.Error = ErrorLine(panel);
        password.Changed += text =>
        {
            manager.Password = text;
            validator.Clear();
        };
        confirm.Changed += text =>
        {
            manager.ConfirmPassword = text;
            validator.Clear();
        };

        void Create()
        {
            validator.VerifyPasswords();
            manager.ValidateAccountCreation();
        }

        MainButton(panel, "Create my account", Leaf).Clicked += Create;
        SecondButton(panel, "Back").Clicked += () => screens.SetTrigger("NewAccount");
        keys.Add(Create, password, confirm);
        return (password, confirm, greeting);
    }

    private static SceneObject Panel(SceneObject card, string name, LoginScreens screens, string heading)
    {
        var panel = new SceneObject(name, card);
        panel.Add<UiRect>().Stretch();
        panel.Add<UiGroup>();
        Text(Centered(panel, "Heading", 0, 227, 540, 56), heading, 38, Night);
        screens.AddPanel(name, panel);
        return panel;
    }

    private static UiTextField LabelledField(SceneObject panel, string label, float y, string placeholder, TextFieldKind kind, int limit)
    {
        // Raised a little: the face's tall line would otherwise set the label on the field's rim.
        Text(Centered(panel, label, 0, y + 5, 520, 34), label, 24, Ink, TextAlign.Left);
        return Field(Centered(panel, label + " field", 0, y - 42, 520, 58), placeholder, kind, limit);
    }

    private static UiLabel ErrorLine(SceneObject panel) => Text(Centered(panel, "Error", 0, -66, 540, 72), "", 22, Berry, TextAlign.Center, wrap: true);

    private static UiButton MainButton(SceneObject panel, string text, Color colour) =>
        Button(Centered(panel, text, 0, -138, 520, 64), text, colour).Button;

    private static UiButton SecondButton(SceneObject panel, string text)
    {
        var (button, caption) = Button(Centered(panel, text, 0, -207, 520, 58), text, Color.FromHex("#E4ECF7"));
        caption.Color = Night;
        caption.Size = 24;
        return button;
    }
}

/// <summary>Shows <see cref="Target"/> only while <see cref="Offered"/> says so.</summary>
public sealed class OfferedOnly : Component
{
    public SceneObject? Target { get; set; }

    public Func<bool> Offered { get; set; } = () => true;

    protected override void Started() => Apply();

    protected override void Tick() => Apply();

    private void Apply()
    {
        var on = Offered();
        if (Target is { } target && target.IsActive != on) target.SetActive(on);
    }
}

/// <summary>Return in one of a panel's fields presses that panel's main button.</summary>
public sealed class LoginKeys : Component
{
    private readonly List<(Action Press, UiTextField[] Fields)> _panels = [];

    public void Add(Action press, params UiTextField[] fields) => _panels.Add((press, fields));

    protected override void Tick()
    {
        if (!Keys.Pressed(Key.Enter) && !Keys.Pressed(Key.KpEnter))
        {
            return;
        }

        var focused = UiFocus.Current;
        foreach (var (press, fields) in _panels)
        {
            if (Array.Exists(fields, f => f == focused && f.IsEnabledInTree))
            {
                press();
                return;
            }
        }
    }
}
