using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town in a real window, with real clicks and keys through the window system: its options
/// button and Escape open the options, the window's X closes them, and signing out from them
/// returns to the login scene.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownOptionsWindowTests : GameWindowTest
{
    private const string Pass = "secret-town-7";

    public TownOptionsWindowTests()
        : base("town-options")
    {
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_options_open_from_the_town_by_button_and_by_escape_and_sign_out_returns_to_the_login(int width, int height)
    {
        var size = $"-{width}x{height}";
        StartService("town.db");
        Assert.NotNull(Service.Accounts.CreateStudent("townie", Pass, "Tia", "T"));
        var host = StartGame("town", width, height);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=townie&pass=" + Pass });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.Academy && !LoadingScreen.Instance!.IsAnyVisible))
        {
            Assert.True(watch.Elapsed < StepLimit, "No town: at " + LoadingManager.ActiveScene + ", popup: " + CriticalMessagePopup.Instance?.Message + ", tokens " + LoadingScreen.Instance?.LoadingTokensCount);
            host.RunFrame();
            Thread.Sleep(1);
        }
        Paced(10);
        var button = Named("OptionsButton").Get<UiRect>()!.ScreenRect;
        Assert.True(button.W >= 48 && button.H >= 48, $"The options button is {button.W} x {button.H} pixels.");
        Shot("1-town" + size);

        RealClick("OptionsButton");
        Paced(30);
        Assert.True(PopupManager.IsShowing, "The options button opened nothing.");
        Shot("2-options" + size);
        RealClick("Close");
        Paced(30);
        Assert.False(PopupManager.IsShowing, "The options did not close.");

        Tap(Escape);
        Paced(27);
        Assert.True(PopupManager.IsShowing, "Escape opened nothing.");
        RealClick("Logout");
        Paced(30);
        Shot("3-sign-out-question" + size);
        RealClick("Affirmative");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login after signing out");
        Assert.False(PlatformConnection.HasLoggedIn());
        Shot("4-signed-out" + size);
    }
}
