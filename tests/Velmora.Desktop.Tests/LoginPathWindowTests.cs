using System.Diagnostics;
using System.Numerics;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The game in a real window against the local service, driven by synthetic clicks and typing: a fresh
/// profile sees the loading screen, then the login scene; a wrong password shows its message; the
/// service's refusal of a short password fits its panel; the child creates an account and reaches the
/// town; a service that cannot start says why in the critical message. Each step, in a large and a
/// small window, is saved as a screenshot under artifacts/screenshots/login-path for a person to look at.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class LoginPathWindowTests : GameWindowTest
{

    public LoginPathWindowTests()
        : base("login-path")
    {
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_fresh_profile_goes_from_the_loading_screen_through_the_login_scene_into_the_town(int width, int height)
    {
        var size = $"-{width}x{height}";
        using var ui = Open(width, height, "fresh" + width);

        Frames(2);
        Assert.True(LoadingScreen.Instance!.IsFullyVisible, "The loading screen is not up while the game starts.");
        Shot("1-loading" + size);

        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        var login = Login();
        Assert.Equal(LoginScreens.SignInPanel, login.Screens!.Current);
        AssertCardFits(width, height);
        Assert.True(Shares(Shot("2-login" + size)).Count(s => s > 0.01) >= 3, "The login scene was not drawn.");

        TypeInto("User name field", "Robin");
        TypeInto("Password field", "notmine99");
        Click("Sign in");
        var error = login.AutoLoginValidator!.Error!;
        Until(() => error.Text.Length > 0 && !LoadingScreen.Instance!.IsAnyVisible, "the wrong-password message");
        Assert.Equal("Incorrect Username or Password", error.Text);
        AssertInside(error, width, height);
        Shot("3-wrong-password" + size);

        Click("New here? Create an account");
        Assert.Equal(LoginScreens.NewNamePanel, login.Screens.Current);
        AssertInside(NamedLabel("Hint"), width, height);
        Shot("4-create-account-name" + size);
        Click("Next");
        Until(() => login.Screens.Current == LoginScreens.NewPasswordPanel && !LoadingScreen.Instance!.IsAnyVisible, "the password panel");

        // A short password is refused on its own step, before the service is asked.
        TypeInto("Password field", "tiger");
        TypeInto("Type it again field", "tiger");
        Click("Create my account");
        var refusal = Host!.Scenes.FindAll<NewPasswordValidator>().Single().Error!;
        Until(() => refusal.Text.Length > 0 && !LoadingScreen.Instance!.IsAnyVisible, "the short-password message");
        Assert.Equal(LoginMessages.PasswordTooShort, refusal.Text);
        AssertInside(refusal, width, height);
        Shot("5-short-password" + size);

        TypeInto("Password field", "tiger1234");
        TypeInto("Type it again field", "tiger1234");
        Shot("6-create-account-password" + size);

        Click("Create my account");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Frames(10);
        Assert.True(PlatformConnection.IsReady);
        Assert.Equal("robin", PlatformConnection.Api!.Store.Username);
        Assert.False(CriticalMessagePopup.Instance!.IsShowing, "A critical message is up in the town: " + CriticalMessagePopup.Instance.Message);
        var town = Shot("7-town" + size);
        Assert.True(Shares(town)[0] < 0.6, "The town was not drawn.");

        // The player's avatar stands on the square; once the service holds a dressed inventory, it
        // wears what that inventory says.
        var avatar = Host.Scenes.FindAll<Qel.Avatar.LocalPlayerAvatar>().Single();
        Until(() => avatar.Display?.Model != null, "the player's avatar");
        var dressed = new Qel.Zentrel.Models.Inventory.InventoryContainer();
        // The appearance options every child may choose (the service refuses items never bought).
        dressed.SetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.BODY, (Qel.Zentrel.Models.Inventory.ItemType)0x2002);
        dressed.SetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.LEGS, (Qel.Zentrel.Models.Inventory.ItemType)0x3002);
        dressed.SetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.HAIR, (Qel.Zentrel.Models.Inventory.ItemType)0xB003);
        dressed.SetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.HAIR_COLOR, (Qel.Zentrel.Models.Inventory.ItemType)0xC704);
        string? failure = null;
        PlatformConnection.SaveInventory(dressed.Encode(), null, Qel.Zentrel.Models.Inventory.InventoryContainer.CurrentVersion, _ => { }, e => failure = e);
        Until(() => failure != null || avatar.Display!.Look?.Shirt?.ItemType == (Qel.Zentrel.Models.Inventory.ItemType)0x2002, "the dressed avatar");
        Assert.Null(failure);
        Frames(4);
        Shot("8-town-dressed" + size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_shows_the_loading_screen_first_and_the_game_connects_once_the_service_has_started(bool starts)
    {
        var pending = new TaskCompletionSource<ServiceStart>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool? answered = null;
        using var ui = Open(1280, 720, "late", new AppStart { PendingService = pending.Task, ServiceAnswered = ok => answered = ok });
        var window = (RaylibPlatform)Host!.Window;

        // The first frame comes before the first scene is built: nothing in it, so nothing is shown.
        // The second draws the loading screen, without waiting for the service, and shows the window.
        Assert.False(window.IsShown, "The window was shown before anything was drawn in it.");
        Frames(1);
        Assert.False(window.IsShown, "The window was shown with a frame of nothing in it.");
        Frames(1);
        Assert.True(window.IsShown, "The window was not shown with the loading screen.");
        Assert.True(LoadingScreen.Instance!.IsFullyVisible, "The loading screen is not up while the service starts.");
        var first = Shot("0-first-frame-service-starting");
        Assert.True(Shares(first)[0] < 0.9, "The first frame shown is one colour.");
        Frames(20);
        Assert.Null(answered);
        Assert.False(CriticalMessagePopup.Instance!.IsShowing);

        if (starts)
        {
            pending.SetResult(new ServiceStart(StartService("late.db").BaseAddress, null));
            Until(() => answered is not null, "the service's answer");
            Assert.True(answered);
        }
        else
        {
            pending.SetResult(new ServiceStart(null, "The service could not start for profile \"late\"."));
            Until(() => CriticalMessagePopup.Instance is { IsShowing: true }, "the critical message");
            Assert.Equal("The service could not start for profile \"late\".", CriticalMessagePopup.Instance!.Message);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_service_that_cannot_start_says_why_naming_the_profile_and_no_path(int width, int height)
    {
        // The profile's database already held by another service: the embedded one cannot open it.
        var database = Path.Combine(Dir, "profiles", "maya", "localservice.db");
        using var holder = ServiceConnection.Open(null, database, "maya");
        using var refused = ServiceConnection.Open(null, database, "maya");
        Assert.NotNull(refused.Error);

        using var ui = Open(width, height, "maya", new AppStart { ServiceError = refused.Error });
        Until(() => CriticalMessagePopup.Instance is { IsShowing: true }, "the critical message");
        Frames(2);
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(refused.Error, popup.Message);
        Assert.Contains("profile \"maya\"", popup.Message);
        Assert.DoesNotContain(Dir, popup.Message);
        Assert.Equal("Exit", popup.CancelText);
        AssertInside(popup.MessageLabel!, width, height);
        Shot($"8-service-error-{width}x{height}");
    }

    private UiLabel NamedLabel(string name) => Host!.Scenes.FindAll<UiLabel>().Single(l => l.Object.Parent?.Name == name && l.IsEnabledInTree);

    // Every part of the login card lies inside the window.
    private void AssertCardFits(int width, int height)
    {
        var card = Login().Object.FindInChildren<UiTextField>()!.Object.Parent!.Parent!.Get<UiRect>()!.ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.W <= width && card.Y + card.H <= height, $"The login card {card} does not fit {width} x {height}.");
    }

    private IDisposable Open(int width, int height, string profile, AppStart? start = null)
    {
        if (start is null) StartService(profile + ".db");
        StartGame(profile, width, height);
        VelmoraApp.Install(Host!, start ?? new AppStart { ServiceHost = Service.BaseAddress });
        return Lease(Host!);
    }

    private void TypeInto(string field, string text)
    {
        Click(field);
        RealType(text);
        Frames(2);
        Assert.Equal(text, Named(field).Get<UiTextField>()!.Text);
    }

    private static List<double> Shares(string png) => WindowSmokeTests.ColourShares(png).Shares;
}
